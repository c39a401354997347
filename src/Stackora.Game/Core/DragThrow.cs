using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Audio;
using Stackora.Game.Presentation;

namespace Stackora.Game.Core;

/// <summary>
/// Carries a waiting piece under the pointer and settles it on the board, or sends it back.
/// A press and release without movement is a tap, which turns the piece a quarter turn in place.
/// The keys and a gamepad carry a piece cell by cell and let it go through the same release (DragThrow.Carry.cs).
/// </summary>
public sealed partial class DragThrow : Behaviour
{
    public const string TapLog = "SOLO CLICK";

    /// <summary>Height at which a dragged piece floats over the board.</summary>
    public const float LiftHeight = 1.5f;

    /// <summary>How far the drag ray reaches.</summary>
    public const float RayLength = 200f;

    /// <summary>Count-up speed of the counters for points earned in play: slow enough to add one a frame.</summary>
    public const float PlaySpeed = 0.0001f;

    private const float NoMovement = 1e-10f;

    // A piece has a handful of cubes; larger groups fall back to the heap.
    private const int StackCubes = 16;

    public Rigidbody? rigidbodyObj;
    public Vector3 currentPosition;
    public Collider? groundCollider;
    public Collider? objCollider;
    public SceneObject? ground;
    public Vector3 primeraPosition;
    public ManagerGame3d? managerGame;

    /// <summary>True once the piece has settled on the board.</summary>
    public bool IsSettled => objCollider is not null && !objCollider.Enabled;

    protected override void Start() => FetchReferences();

    private void FetchReferences()
    {
        rigidbodyObj ??= SceneObject.GetComponent<Rigidbody>();
        objCollider ??= SceneObject.GetComponent<Collider>();
        if (groundCollider is null && ground.Alive()) groundCollider = ground!.GetComponent<Collider>();
        if (!managerGame.Alive()) managerGame = Runtime.Find("ManagerGame")?.GetComponent<ManagerGame3d>();
    }

    protected override void OnPointerPress()
    {
        // A press can come before the first tick of a piece built in the same frame.
        if (managerGame is null || groundCollider is null) FetchReferences();
        // A piece carried by the keys is let go first: the mouse picks it up from where it waits.
        if (m_Carried) PutBack();
        primeraPosition = Transform.Position;
    }

    protected override void OnPointerDrag()
    {
        Vector2 delta = MouseHelper.mouseDelta;
        if (delta.LengthSquared() < NoMovement) return;
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(p.X, LiftHeight, p.Z);
        readPosition();
    }

    protected override void OnPointerRelease() => Release();

    /// <summary>
    /// The release decision, for the pointer's release and for a drop asked for by the keys or a pad alike: a
    /// tap when the piece is still where it was picked up, else the drop, which settles it or sends it back.
    /// </summary>
    public void Release()
    {
        m_Carried = false;
        if (FitSearch.SamePosition(Transform.Position, primeraPosition))
        {
            Tap();
            return;
        }
        Drop();
    }

    private void readPosition()
    {
        Camera? cam = Runtime.MainCamera;
        if (cam is null || groundCollider is null) return;
        Ray ray = cam.ScreenPointToRay(Input.MousePosition);
        if (!groundCollider.Raycast(ray, out RaycastHit hit, RayLength)) return;
        currentPosition = new Vector3(hit.Point.X + 1f, Transform.Position.Y + 0f, hit.Point.Z + 1f);
        Transform.Position = currentPosition;
    }

    private void Tap()
    {
        Log.Write(TapLog);
        ManagerAudio.PlaySound(tipoSonido.TOQUE2);
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform cube = t.GetChild(i);
            Rotating? r = cube.SceneObject.GetComponent<Rotating>();
            // A cube without a turning record has nothing to turn about: it stays.
            if (r is not null) cube.RotateAround(r.point, r.axis, 90f);
        }
    }

    private void Drop()
    {
        ManagerGame3d? game = managerGame;
        Transform t = Transform;
        int n = t.ChildCount;
        Span<int> rows = n <= StackCubes ? stackalloc int[StackCubes] : new int[n];
        Span<int> columns = n <= StackCubes ? stackalloc int[StackCubes] : new int[n];
        Span<Vector3> offsets = n <= StackCubes ? stackalloc Vector3[StackCubes] : new Vector3[n];
        offsets = offsets[..n];

        // The cells are taken once, from the root at release, and exactly those are written below.
        Vector3 root = t.Position;
        for (int i = 0; i < n; i++) offsets[i] = t.GetChild(i).Position - root;
        bool fits = game is not null && DropCells.Compute(root, offsets, game.tablero, rows, columns);

        if (!fits || game is null)
        {
            ManagerAudio.PlaySound(tipoSonido.UFF);
            t.Position = primeraPosition;
            return;
        }

        ManagerAudio.PlaySound(tipoSonido.TOQUE1);
        (int rootRow, int rootColumn) = DropCells.RootCell(root);
        t.Position = new Vector3(rootRow, 0f, rootColumn);
        if (objCollider is not null) objCollider.Enabled = false;

        int placed = 0;
        for (int i = 0; i < n; i++)
        {
            Transform cube = t.GetChild(i);
            int row = rows[i], column = columns[i];
            // Each cube sits exactly on the cell it is recorded in, so the board and the picture agree.
            cube.Position = new Vector3(row, cube.Position.Y, column);
            game.tablero[row, column] = 1;
            game.tableroObj[row, column] = cube.SceneObject;
            placed++;
        }
        bool firstBest = actualizarContador(placed);
        game.numFichasDisponibles -= 1;
        game.check();
        game.AvisarColocada(SceneObject, placed, firstBest);
    }

    // True when this drop was the round's first to pass the best.
    private bool actualizarContador(int n)
    {
        ManagerGame3d? game = managerGame;
        if (game is null) return false;
        bool firstBest = false;
        BaseContador? score = game.cBaseContador;
        BaseContador? best = game.cBaseContadorScore;
        Camera? cam = Runtime.MainCamera;

        // Both counters are taken where they are going, not where their count-ups have got to: points of an
        // earlier drop still being counted are points all the same, and a best still counting up from zero at
        // round start is the stored best, not the part of it shown so far.
        if (score is not null && best is not null && score.Destino + n > best.Destino)
        {
            if (!game.primeraVez)
            {
                ManagerAudio.PlaySound(tipoSonido.LEVEL);
                game.primeraVez = true;
                firstBest = true;
            }
            Spawn(game.ParticleScore, cam, best);
            int d = (int)(best.Destino - score.Destino);
            best.updateSpeed = PlaySpeed;
            best.SumarConUpdate(n - d);
            // The new total, not the value shown so far (which is only one step along the count-up):
            // a kill right after a new best must not lose the points. Flushed at once for the same reason.
            Runtime.Settings.SetFloat(ManagerGame3d.BestScoreKey, best.Target);
            Runtime.Settings.Save();
        }

        if (score is null) return firstBest;
        Spawn(game.ParticleContador, cam, score);
        score.updateSpeed = PlaySpeed;
        score.SumarConUpdate(n);
        return firstBest;
    }

    // The counter's position read as a screen point (x, y pixels, z depth), turned into the world point there.
    private static void Spawn(SceneObject? effect, Camera? cam, BaseContador counter)
    {
        if (effect is null || cam is null) return;
        ParticleManager.Nuevo(effect, cam.ScreenToWorldPoint(counter.Transform.Position), true);
    }
}
