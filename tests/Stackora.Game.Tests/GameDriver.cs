using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Autoplay;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

/// <summary>Where a <see cref="GameDriver"/> leaves the game when it is made.</summary>
internal enum GameStart
{
    /// <summary>Installed, not a frame run: the opening itself is what the test looks at.</summary>
    Installed,

    /// <summary>On the menu, the opening clips over.</summary>
    Menu,

    /// <summary>On the board by a click on play, the camera there and every clip over.</summary>
    Board,
}

/// <summary>
/// The whole game in a headless runtime with its sounds recorded, driven as a player drives it: the pointer goes to
/// a button's place on the screen and clicks there, a piece is pressed, carried and let go, keys are pressed in
/// frames. The one fixture for the pages, the rounds on the board and the drags.
/// </summary>
internal sealed class GameDriver
{
    private const int SettleCap = 600;

    public static readonly Vector3 MenuView = new(0f, 25f, 0f);
    public static readonly Vector3 BoardView = Vector3.Zero;

    public GameDriver(int seed = 7, string? dataDir = null, GameStart start = GameStart.Menu, int layout = RuntimeOptions.LatestLayout)
    {
        Rt = new Runtime(new RuntimeOptions { Seed = seed, DataDirectory = dataDir, SettingsFileName = GameFiles.Settings, Layout = layout }) { RethrowRoutineErrors = true };
        Host = new HeadlessHost(Rt);
        Audio = RecordingAudioOutput.Install(Rt);
        StackoraGame.Install(Rt);
        if (start == GameStart.Installed) return;
        Settle();
        if (start == GameStart.Menu) return;
        // The game opens on its menu; a round on the board is what the play button gives.
        Click(Pages.PlayButton);
        Settle();
        Host.PointerAt(Rt.Screen.Width / 2f, Rt.Screen.Height / 2f);
    }

    /// <summary>A round in play with the best score's count-up from the stored value over.</summary>
    public static GameDriver Round(int seed = 7, string? dataDir = null, int layout = RuntimeOptions.LatestLayout)
    {
        var g = new GameDriver(seed, dataDir, GameStart.Board, layout);
        g.Step(5);
        Assert.Equal(GameState.PLAYING, ManagerGameSingleton.Instance.gameState);
        g.Step(30);
        return g;
    }

    public Runtime Rt { get; }
    public HeadlessHost Host { get; }
    public RecordingAudioOutput Audio { get; }
    public Log Log => Rt.Log;

    public void Step(int frames = 1) => Host.Step(frames);

    // ---- What is on the screen

    public ManagerUI Ui => ManagerUI.main!;
    public string Page => Ui.currentPage;
    public GameState State => ManagerGameSingleton.Instance.gameState;
    public Vector3 Rig => ManagerCamara.main!.Transform.Position;
    public ManagerGame3d Game => Find<ManagerGame3d>("ManagerGame");
    public Camera Cam => Rt.MainCamera!;
    public Carrusel Carousel => Rt.FindObjectOfType<Carrusel>(includeInactive: true)!;
    public BaseContador Score => Game.cBaseContador!;
    public BaseContador Best => Game.cBaseContadorScore!;

    public SceneObject Object(string name) => Rt.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public T Find<T>(string objectName) where T : class =>
        Rt.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");

    /// <summary>The middle of a UI element on the screen, in engine pixels.</summary>
    public Vector2 CentreOf(string name)
    {
        Rect r = Object(name).GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    /// <summary>True when the topmost UI element under the element's middle is the element or a part of it.</summary>
    public bool Hits(string name)
    {
        Graphic? hit = UiSystem.Get(Rt).Raycast(CentreOf(name));
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.Name == name) return true;
        return false;
    }

    public SceneObject[] RoundObjects() => Rt.FindObjectsWithTag(MapMaker.RoundObjectsTag);

    public SceneObject Floor() => Assert.Single(RoundObjects(), o => o.Name == "Suelo");

    /// <summary>How many times the effect has been played.</summary>
    public int Sounds(tipoSonido tipo) => Audio.CountPlayed(tipo.ToString());

    public int LogCount(string line)
    {
        int n = 0;
        foreach (string l in Log.Lines)
            if (l.EndsWith(" " + line, StringComparison.Ordinal)) n++;
        return n;
    }

    public IEnumerable<string> LogTexts => Rt.Log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]);

    // ---- The pages

    /// <summary>Press and release on the element's middle, a frame each.</summary>
    public void Click(string name)
    {
        Vector2 at = CentreOf(name);
        Host.PointerAt(at.X, at.Y);
        Host.PointerDown();
        Step();
        Host.PointerUp();
        Step();
    }

    public void Key(Key key)
    {
        Host.PressKey(key);
        Step();
    }

    /// <summary>Steps until no panel clip is under way and the camera rests at one of its two places.</summary>
    public void Settle()
    {
        Vector3 last = new(float.NaN);
        int still = 0;
        for (int n = 0; n < SettleCap; n++)
        {
            Step();
            Vector3 p = ManagerCamara.main?.Transform.Position ?? Vector3.Zero;
            // The view at rest too: it eases to make room for the game-over card and back.
            bool atRest = (p == MenuView || p == BoardView) && Rt.MainCamera?.GetComponent<BoardViewFitter>()?.Easing != true;
            still = CPanel.uiAnimation == 0 && atRest && p == last ? still + 1 : 0;
            last = p;
            if (still >= 2) return;
        }
        throw new InvalidOperationException($"the screens did not settle: page '{Page}', {CPanel.uiAnimation} clips, camera at {last}");
    }

    /// <summary>Steps until the counters have stopped counting.</summary>
    public void SettleCounters(int frames = 60) => Step(frames);

    /// <summary>A horizontal drag across the carousel, released after it.</summary>
    public void Swipe(float dx)
    {
        float y = CentreOf(Pages.CarouselName).Y;
        float x = Rt.Screen.Width / 2f;
        Host.PointerAt(x, y);
        Host.PointerDown();
        Step();
        for (int k = 1; k <= 4; k++)
        {
            Host.PointerAt(x + dx * k / 4f, y);
            Step();
        }
        Host.PointerUp();
        Step();
    }

    /// <summary>Ends the round the way the game-over search does, and waits for the game-over page.</summary>
    public void LoseRound()
    {
        ManagerGameSingleton.Instance.SetGameState(GameState.DIED);
        Settle();
    }

    /// <summary>From a fresh menu to the named page, by clicks.</summary>
    public void GoTo(string page)
    {
        switch (page)
        {
            case PageNames.Menu:
                return;
            case PageNames.MoreGames:
                Click(Pages.MoreGamesButton);
                break;
            case PageNames.Game:
                Click(Pages.PlayButton);
                break;
            case PageNames.WinPause:
                Click(Pages.PlayButton);
                Settle();
                Click(Pages.PauseButton);
                break;
            case PageNames.GameOver:
                Click(Pages.PlayButton);
                Settle();
                LoseRound();
                break;
            case PageNames.Settings:
                Click(SettingsPage.MenuButtonName);
                break;
        }
        Settle();
        Assert.Equal(page, Page);
    }

    // ---- The board

    public SceneObject Piece(int slot) => Game.FichasObject[slot]!;

    /// <summary>Replaces the waiting piece in a slot by a shape in a fixed quarter turn.</summary>
    public SceneObject SetPiece(int slot, int shape, int angle = 0)
    {
        ManagerGame3d game = Game;
        Rt.DestroyImmediate(game.FichasObject[slot]);
        MapMaker maker = Find<MapMaker>("MapMaker");
        SceneObject piece = maker.MakeMap(new FixedTurn(MapFichas.Create(shape, Rt.Random)!, angle), game.PosFicha(slot));
        game.FichasObject[slot] = piece;
        Step();
        return piece;
    }

    public static Vector3[] CubePositions(SceneObject piece)
    {
        var p = new Vector3[piece.Transform.ChildCount];
        for (int i = 0; i < p.Length; i++) p[i] = piece.Transform.GetChild(i).Position;
        return p;
    }

    public static (int row, int column)[] Cells(SceneObject piece) =>
        CubePositions(piece).Select(p => (FitSearch.Cell(p.X), FitSearch.Cell(p.Z))).ToArray();

    /// <summary>Press and release on a piece without moving.</summary>
    public void Tap(SceneObject piece)
    {
        Vector2 at = AutoPlayer.PressPixel(Cam, piece);
        Host.PointerAt(at.X, at.Y);
        Host.PointerDown();
        Step();
        Host.PointerUp();
        Step();
    }

    /// <summary>Press on the piece, hold, move over a few frames to <paramref name="to"/>, release there.</summary>
    public void DragToPixel(SceneObject piece, Vector2 to, int frames = 5)
    {
        HoldToPixel(piece, to, frames);
        Host.PointerUp();
        Step();
    }

    /// <summary>Press on the piece and carry it over a few frames to <paramref name="to"/>, without letting go.</summary>
    public void HoldToPixel(SceneObject piece, Vector2 to, int frames = 5)
    {
        Vector2 from = AutoPlayer.PressPixel(Cam, piece);
        Host.PointerAt(from.X, from.Y);
        Host.PointerDown();
        Step(2);
        for (int k = 1; k <= frames; k++)
        {
            Vector2 p = Vector2.Lerp(from, to, k / (float)frames);
            Host.PointerAt(p.X, p.Y);
            Step();
        }
    }

    /// <summary>Press on the piece and carry it until its root is over (x, z), without letting go.</summary>
    public void Hold(SceneObject piece, float x, float z)
    {
        Assert.True(AutoPlayer.TryDropPixel(Cam, piece.GetComponent<DragThrow>()!, x, z, out Vector2 to));
        HoldToPixel(piece, to);
    }

    /// <summary>Drags a piece so that its root comes down over (x, z).</summary>
    public void DragTo(SceneObject piece, float x, float z, int frames = 5)
    {
        Assert.True(AutoPlayer.TryDropPixel(Cam, piece.GetComponent<DragThrow>()!, x, z, out Vector2 to));
        DragToPixel(piece, to, frames);
    }

    /// <summary>A cube on the board that belongs to no offered piece, as left by earlier drops.</summary>
    public SceneObject PutCube(int row, int column)
    {
        SceneObject holder = Rt.Find("Relleno") ?? new SceneObject(Rt, "Relleno") { Tag = MapMaker.RoundObjectsTag };
        SceneObject cube = ManagerContenido.main!.GetItem("CuboBase");
        cube.Name = $"Relleno-{row}-{column}";
        cube.Transform.SetParent(holder.Transform, worldPositionStays: false);
        cube.Transform.Position = new Vector3(row, 0.6f, column);
        cube.SetActive(true);
        Game.tablero[row, column] = 1;
        Game.tableroObj[row, column] = cube;
        return cube;
    }

    public int[,] BoardCopy() => (int[,])Game.tablero.Clone();

    /// <summary>Active effects cloned from the named template.</summary>
    public List<SceneObject> Effects(string template)
    {
        var all = new List<ParticleManager>();
        Rt.FindObjectsOfType(all);
        return all.Select(p => p.SceneObject).Where(o => o.Name == template && o.Transform.Parent is null).ToList();
    }

    /// <summary>The cubes of each waiting piece and the board, to tell a round left alone from one touched.</summary>
    public string Snapshot()
    {
        var sb = new System.Text.StringBuilder();
        ManagerGame3d game = Game;
        for (int k = 0; k < 3; k++)
        {
            SceneObject? piece = game.FichasObject[k];
            sb.Append(piece is null ? "none" : piece.Name + "#" + piece.GetHashCode()).Append(':');
            if (piece is not null)
                foreach (Transform c in piece.Transform.Children) sb.Append(c.Position).Append(' ');
            sb.Append('\n');
        }
        foreach (int cell in game.tablero) sb.Append(cell);
        return sb.ToString();
    }
}

/// <summary>Shape data with its starting quarter turn chosen by the test instead of drawn.</summary>
internal sealed class FixedTurn(IMapData inner, int angle) : IMapData
{
    public string Nombre => inner.Nombre;
    public string ModeloNombre => inner.ModeloNombre;
    public int Angulo => angle;
    public Vector3[] CubePos => inner.CubePos;
    public Color CubeColor(int i) => inner.CubeColor(i);
    public Vector3 CubeScale => inner.CubeScale;
    public RotatingObject[]? RotObj => inner.RotObj;
    public bool isDragDrop => inner.isDragDrop;
}

