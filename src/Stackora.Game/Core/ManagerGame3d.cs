using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Stackora.Engine;
using Stackora.Game.Audio;
using Stackora.Game.Flow;
using Stackora.Game.Outreach;
using Stackora.Game.Presentation;

namespace Stackora.Game.Core;

/// <summary>
/// Owns one round: the board model, the cubes on it and the three offered pieces. It follows the game
/// state every frame: sets up a round, refills the pieces, and turns a lost round into the game-over page.
/// </summary>
public sealed partial class ManagerGame3d : Behaviour
{
    public const string ScreenshotFile = GameFiles.Screenshot;
    public const string BestScoreKey = "scoreMax";

    public int filas = 9;
    public int columnas = 9;
    public int[,] tablero = new int[9, 9];
    public SceneObject?[,] tableroObj = new SceneObject?[9, 9];
    public int numFichasDisponibles;
    public BaseContador? cBaseContador;
    public BaseContador? cBaseContadorScore;
    public GradientBackground? cGradientBackground;
    public bool primeraVez;
    public Carrusel? cCarrusell;
    public SceneObject? ParticleFondo2;
    public SceneObject? ParticleContador;
    public SceneObject? ParticleScore;
    public SceneObject? ParticleNuevaFicha;
    public SceneObject? ParticleContenedor;
    public SceneObject[] Particles = Array.Empty<SceneObject>();
    public AdsController? cAdsController;
    private MapMaker stage = null!;
    private Vector3 posFicha1 = new(-5f, 0f, 0.8f);
    private Vector3 posFicha2 = new(-4.5f, 0f, -4.5f);
    private Vector3 posFicha3 = new(0.8f, 0f, -5f);
    public SceneObject?[] FichasObject = new SceneObject?[3];

    private readonly List<SceneObject> _roundObjects = new();
    private readonly PieceInput[] _searchPieces = new PieceInput[3];
    // The search runs on a bit-packed copy of the board: the same answer as on tablero, in about half the time.
    private BoardMask _searchBoard;
    private readonly Vector3[] _waitingPlaces = new Vector3[3];

    // The round's record: its floor, the lines it cleared and the cells they emptied (the cubes: RecuentoRonda).
    private RoundHistory? m_Historial;
    private int m_PisoRonda;
    private int m_LineasRonda;
    private int m_CeldasBorradas;
    // A best stored before the round began: the player has played, recorded or not.
    private bool m_YaJugado;

    /// <summary>
    /// After each settled drop: the piece, the points it earned, and whether it was the round's first to pass the
    /// best (the moment the new-best sound plays). For what is drawn over the board; it changes nothing of the round.
    /// </summary>
    public event Action<SceneObject, int, bool>? PiezaColocada;

    internal void AvisarColocada(SceneObject piece, int points, bool firstBest) => PiezaColocada?.Invoke(piece, points, firstBest);

    /// <summary>The floor type the round is played on (1 to 5), 0 before the first round.</summary>
    public int PisoRonda => m_PisoRonda;

    public Vector3 PosFicha(int slot) => slot switch { 0 => posFicha1, 1 => posFicha2, _ => posFicha3 };

    protected override void OnCreate()
    {
        stage = Runtime.Find("MapMaker")?.GetComponent<MapMaker>()
                ?? throw new InvalidOperationException("The game scene needs an object named \"MapMaker\" with a MapMaker.");
        var particles = new List<SceneObject>();
        if (ParticleContenedor is not null)
            for (int i = 0; i < ParticleContenedor.Transform.ChildCount; i++)
                particles.Add(ParticleContenedor.Transform.GetChild(i).SceneObject);
        particles.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        Particles = particles.ToArray();
        ManagerGameSingleton holder = ManagerGameSingleton.Instance;
        cBaseContador = holder.cBaseContador;
        cBaseContadorScore = holder.cBaseContadorScore;
        cAdsController = holder.cAdsController;
        _waitingPlaces[0] = posFicha1;
        _waitingPlaces[1] = posFicha2;
        _waitingPlaces[2] = posFicha3;
        m_Historial = Runtime.Services.Get<RoundHistory>();
    }

    protected override void Start() => cCarrusell = Runtime.Find("Carrusel")?.GetComponent<Carrusel>();

    protected override void Tick()
    {
        ManagerGameSingleton holder = ManagerGameSingleton.Instance;
        if (m_CapturaPendiente) EsperarCaptura(holder);
        switch (holder.gameState)
        {
            case GameState.PLAYING_inicio:
                if (holder.managerUI?.previousPage != PageNames.WinPause) NuevaRonda();
                holder.SetGameState(GameState.PLAYING);
                break;
            case GameState.PLAYING:
                if (numFichasDisponibles <= 0)
                {
                    crearFichas();
                    ComprobarHuecosFin();
                }
                break;
            case GameState.DIED:
                FinRonda(holder);
                break;
            case GameState.MAINMENU_inicio:
                PlayEffect(ParticleFondo2);
                LimpiarRonda();
                holder.SetGameState(GameState.MAINMENU);
                break;
        }
    }

    private void NuevaRonda()
    {
        // What was asked to be saved (a best, a switch) is on disk before the round's first frame, so no write is left over into play.
        Runtime.Files.Flush();
        PlayEffect(ParticleFondo2);
        if (cGradientBackground is not null)
        {
            cGradientBackground.Enabled = false;
            cGradientBackground.Enabled = true;
        }
        LimpiarRonda();
        if (cBaseContador is not null)
        {
            cBaseContador.contador = 0;
            cBaseContador.actualizar();
        }
        float best = Runtime.Settings.GetFloat(BestScoreKey, 0f);
        m_YaJugado = best > 0f;
        if (cBaseContadorScore is not null)
        {
            cBaseContadorScore.contador = 0;
            cBaseContadorScore.updateSpeed = 15;
            // A stored best beyond what the counter can show is shown at its limit, and its count-up ends there.
            cBaseContadorScore.SumarConUpdate(cBaseContadorScore.Limitado(best));
        }
        int tipo = (cCarrusell?.pageActivo ?? 0) + 1;
        m_PisoRonda = tipo;
        m_LineasRonda = 0;
        m_CeldasBorradas = 0;
        stage.MakeMap(new MapSuelo(tipo), Vector3.Zero);
        crearFichas();
        tablero = new int[filas, columnas];
        tableroObj = new SceneObject?[filas, columnas];
        primeraVez = false;
        debugPRINT();
    }

    private void FinRonda(ManagerGameSingleton holder)
    {
        holder.SetGameState(GameState.GAMEOVER);
        ManagerAudio.PlaySound(tipoSonido.FINAL);
        // Recorded before the page comes up, so the page shows how this round compares.
        Registrar(cBaseContador?.Destino ?? 0f);
        holder.managerUI?.ShowPage(PageNames.GameOver);
        // The picture to share is taken once the page has come up and the counters show the round's end.
        m_CapturaPendiente = true;
        float best = Runtime.Settings.GetFloat(BestScoreKey, 0f);
        // The last drop usually ends the round in the frame it lands, while its points are still being
        // counted up on screen: the round's score is where the counter is going, not what it shows yet.
        float score = cBaseContador?.Destino ?? 0f;
        float target = best;
        if (score > best)
        {
            Runtime.Settings.SetFloat(BestScoreKey, score);
            Runtime.Settings.Save();
            target = score;
        }
        if (cBaseContadorScore is not null)
        {
            cBaseContadorScore.contador = 0;
            cBaseContadorScore.updateSpeed = 15;
            cBaseContadorScore.SumarConUpdate(cBaseContadorScore.Limitado(target));
        }
        cAdsController?.showInterstitialGame(1);
    }

    /// <summary>The round's lines cleared so far, and the cubes placed: those on the board plus those cleared with lines.</summary>
    public (int Lines, int Cubes) RecuentoRonda
    {
        get
        {
            // Only placement fills cells and only line clearing empties them, so the board holds what was placed less what was cleared.
            int onBoard = 0;
            foreach (int cell in tablero) if (cell == 1) onBoard++;
            return (m_LineasRonda, onBoard + m_CeldasBorradas);
        }
    }

    private void Registrar(float score)
    {
        if (m_Historial is null) return;
        int piso = m_PisoRonda > 0 ? m_PisoRonda : (cCarrusell?.pageActivo ?? 0) + 1;
        (int lines, int cubes) = RecuentoRonda;
        m_Historial.Add((int)Math.Clamp(MathF.Round(score), 0f, int.MaxValue), piso, cubes, lines, m_YaJugado);
    }

    // ---- the game-over picture ----

    private bool m_CapturaPendiente;

    /// <summary>True from the end of a round until its picture for sharing has been asked for.</summary>
    public bool CapturaPendiente => m_CapturaPendiente;

    // Runs before the state's own work each tick, so the texts that show the counters catch up before drawing.
    private void EsperarCaptura(ManagerGameSingleton holder)
    {
        if (holder.gameState == GameState.GAMEOVER)
        {
            ManagerUI? ui = holder.managerUI;
            if (ui.Alive() && ui!.dPagesOffBack.ContainsKey(PageNames.GameOver) &&
                (ui.currentPage != PageNames.GameOver || CPanel.uiAnimation > 0)) return;
        }
        // The page has settled (or the round's end was left some other way): counters still on their way
        // are brought to their end, and the picture is of this frame.
        TomarCapturaFinal();
    }

    /// <summary>
    /// Takes the round's picture now if it is still waiting, with the counters at their final values; a share
    /// asked for before the page has settled calls this first.
    /// </summary>
    public void TomarCapturaFinal()
    {
        if (!m_CapturaPendiente) return;
        m_CapturaPendiente = false;
        cBaseContador?.Completar();
        cBaseContadorScore?.Completar();
        Runtime.Capture.CaptureScreenshot(ScreenshotFile);
    }

    /// <summary>Destroys, at once, the floor and every piece of the round.</summary>
    private void LimpiarRonda()
    {
        Runtime.FindObjectsWithTag(MapMaker.RoundObjectsTag, _roundObjects);
        for (int i = 0; i < _roundObjects.Count; i++) Runtime.DestroyImmediate(_roundObjects[i]);
        _roundObjects.Clear();
    }

    private void PlayEffect(SceneObject? template)
    {
        if (template is not null) ParticleManager.Nuevo(template, template.Transform.Position, true);
    }

    private void crearFichas()
    {
        for (int k = 0; k < 3; k++)
            if (ParticleNuevaFicha is not null)
                ParticleManager.Nuevo(ParticleNuevaFicha, PosFicha(k) + new Vector3(1f, 0.1f, 1f), true);
        IMapData f1 = NewShape(), f2 = NewShape(), f3 = NewShape();
        FichasObject[0] = stage.MakeMap(f1, posFicha1);
        FichasObject[1] = stage.MakeMap(f2, posFicha2);
        FichasObject[2] = stage.MakeMap(f3, posFicha3);
        numFichasDisponibles = 3;
    }

    private IMapData NewShape()
    {
        int n = Runtime.Random.Range(1, stage.numFichas + 1);
        return stage.newFicha(n)
               ?? throw new InvalidOperationException($"numFichas must lie between 1 and 9; shape {n} does not exist.");
    }

    public void debugPRINT()
    {
        var sb = new StringBuilder(filas * (columnas * 2 + 1));
        for (int r = 0; r < filas; r++)
        {
            for (int c = 0; c < columnas; c++)
            {
                sb.Append(tablero[r, c].ToString(CultureInfo.InvariantCulture));
                sb.Append(' ');
            }
            sb.Append('\n');
        }
        Log.Write(sb.ToString());
    }

    /// <summary>The game-over search: ends the round when no waiting piece fits anywhere in any quarter turn.</summary>
    private void ComprobarHuecosFin()
    {
        for (int k = 0; k < 3; k++)
        {
            ref PieceInput p = ref _searchPieces[k];
            p.Cubes.Clear();
            SceneObject? root = FichasObject[k];
            if (!root.Alive())
            {
                // Gone pieces are not waiting anywhere.
                p.Root = new Vector3(float.MaxValue);
                continue;
            }
            p.Root = root!.Transform.Position;
            Transform t = root.Transform;
            for (int i = 0; i < t.ChildCount && p.Cubes.Count < PieceCubes.Capacity; i++)
            {
                SceneObject cube = t.GetChild(i).SceneObject;
                Rotating? rot = cube.GetComponent<Rotating>();
                p.Cubes.Add(cube.Transform.Position, rot?.point ?? Vector3.Zero, rot?.axis ?? Vector3.Zero);
            }
        }
        _searchBoard.Load(tablero);
        FitResult result = FitSearch.Find(_searchPieces, _waitingPlaces, in _searchBoard);
        FitSearch.WriteLog(result, Log);
        if (result.GameOver) ManagerGameSingleton.Instance.SetGameState(GameState.DIED);
    }

    // ---- line clearing ----

    private readonly List<int> _fullRows = new(9);
    private readonly List<int> _fullColumns = new(9);

    /// <summary>Clears every full row and column at once, then prints the board and runs the game-over search.</summary>
    public void check()
    {
        _fullRows.Clear();
        _fullColumns.Clear();
        for (int r = 0; r < filas; r++)
        {
            int n = 0;
            for (int c = 0; c < columnas; c++) if (tablero[r, c] == 1) n++;
            if (n == columnas) _fullRows.Add(r);
        }
        for (int c = 0; c < columnas; c++)
        {
            int n = 0;
            for (int r = 0; r < filas; r++) if (tablero[r, c] == 1) n++;
            if (n == filas) _fullColumns.Add(c);
        }
        for (int i = 0; i < _fullRows.Count; i++)
        {
            int r = _fullRows[i];
            TrackLine(StartRoutine(nameof(efectoParticulasBorrarFilas), efectoParticulasBorrarFilas(r)));
            for (int c = 0; c < columnas; c++) tablero[r, c] = 0;
        }
        for (int i = 0; i < _fullColumns.Count; i++)
        {
            int c = _fullColumns[i];
            TrackLine(StartRoutine(nameof(efectoParticulasBorrarColumnas), efectoParticulasBorrarColumnas(c)));
            for (int r = 0; r < filas; r++) tablero[r, c] = 0;
        }
        m_LineasRonda += _fullRows.Count + _fullColumns.Count;
        // A cell where a full row crosses a full column is emptied once.
        m_CeldasBorradas += _fullRows.Count * columnas + _fullColumns.Count * filas - _fullRows.Count * _fullColumns.Count;
        // Each routine holds its own line's cubes now, so the freed cells can forget them: a cube dropped
        // there before the routine passes is the cell's new cube, and no routine touches it.
        for (int i = 0; i < _fullRows.Count; i++)
            for (int c = 0; c < columnas; c++) tableroObj[_fullRows[i], c] = null;
        for (int i = 0; i < _fullColumns.Count; i++)
            for (int r = 0; r < filas; r++) tableroObj[r, _fullColumns[i]] = null;
        debugPRINT();
        ComprobarHuecosFin();
    }

    private readonly List<Routine> _lineRoutines = new(18);

    /// <summary>True while a cleared line's cubes are still being removed.</summary>
    public bool BorrandoLineas
    {
        get
        {
            for (int i = _lineRoutines.Count - 1; i >= 0; i--)
                if (_lineRoutines[i].IsFinished) _lineRoutines.RemoveAt(i);
            return _lineRoutines.Count > 0;
        }
    }

    private void TrackLine(Routine r)
    {
        if (!r.IsFinished) _lineRoutines.Add(r);
    }

    private static readonly WaitForSeconds CellWait = new(0.02f);

    private IEnumerator efectoParticulasBorrarFilas(int f)
    {
        // The line's cubes are taken now: a piece dropped later into a freed cell is not part of this line.
        var cubes = new SceneObject?[columnas];
        for (int c = 0; c < columnas; c++) cubes[c] = tableroObj[f, c];
        return BorrarLinea(cubes);
    }

    private IEnumerator efectoParticulasBorrarColumnas(int c)
    {
        var cubes = new SceneObject?[filas];
        for (int r = 0; r < filas; r++) cubes[r] = tableroObj[r, c];
        return BorrarLinea(cubes);
    }

    private IEnumerator BorrarLinea(SceneObject?[] cubes)
    {
        int i = Particles.Length > 0 ? Runtime.Random.Range(0, Particles.Length) : -1;
        for (int k = 0; k < cubes.Length; k++)
        {
            SceneObject? cube = cubes[k];
            if (cube.Alive())
            {
                cube!.SetActive(false);
                if (i >= 0) ParticleManager.Nuevo(Particles[i], cube.Transform.Position, true);
            }
            yield return CellWait;
            if (cube.Alive()) Runtime.Destroy(cube);
        }
    }
}
