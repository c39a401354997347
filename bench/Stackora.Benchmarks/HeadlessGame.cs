using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game;
using Stackora.Game.Autoplay;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Scenes;

namespace Stackora.Benchmarks;

/// <summary>
/// The whole game headless, with the platform services the executable installs, played through the pointer as
/// a player (or a replay) plays it: window pixels from the top-left, the primary button, a frame at a time.
/// With <c>record</c> set every pointer change is kept as a recording event, so that the run can be written
/// out as an input recording and replayed by the real program, in a window or headless, to the same frames.
/// </summary>
internal sealed class HeadlessGame : IInputSource
{
    public const int Width = 540, Height = 960;
    public const double FrameTime = 1.0 / 60.0;

    private const int SettleCap = 900;
    private static readonly Vector3 MenuView = new(0f, 25f, 0f);
    private static readonly Vector3 BoardView = Vector3.Zero;

    private readonly List<RecordedEvent>? _events;
    private int _x = Width / 2, _y = Height / 2;
    private bool _down, _wasDown;

    public HeadlessGame(int seed, bool record)
    {
        Seed = seed;
        StackoraGame.ResetStatics();
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, Width = Width, Height = Height });
        Runtime.RethrowRoutineErrors = true;
        // With the headless doubles the executable's headless runs and replays have, so the game takes the same turns.
        Host = new HeadlessHost(Runtime, (float)FrameTime, input: this);
        DebugOverlay.Install(Runtime).Enabled = false;
        StackoraGame.Install(Runtime);
        if (record)
        {
            _events = new List<RecordedEvent>();
            // The first frame places the pointer, as a replay would otherwise put it in the middle anyway.
            _events.Add(RecordedEvent.Move(1, _x, _y));
        }
    }

    public int Seed { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    /// <summary>Frames run so far; the next one is <c>Frame + 1</c>.</summary>
    public int Frame => Runtime.Time.FrameCount;

    public GameState State => ManagerGameSingleton.Instance.gameState;

    public ManagerGame3d Board => Runtime.Find("ManagerGame")?.GetComponent<ManagerGame3d>()
                                  ?? throw new InvalidOperationException("no round on the board");

    public Camera Camera => Runtime.MainCamera ?? throw new InvalidOperationException("no main camera");

    public InputRecording ToRecording() =>
        new(Seed, Width, Height, FrameTime, _events ?? throw new InvalidOperationException("this run was not recorded"));

    // What a replay gives the runtime for a frame.
    void IInputSource.Read(Runtime rt, int frame, FrameInput input)
    {
        input.SetWindowPointer(_x, _y);
        input.SetButton(0, _down, _down && !_wasDown);
        _wasDown = _down;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The pointer goes to this window pixel from the next frame on.</summary>
    public void MoveTo(int x, int y)
    {
        if (x == _x && y == _y) return;
        _x = x;
        _y = y;
        _events?.Add(RecordedEvent.Move(Frame + 1, x, y));
    }

    public void Press(int x, int y)
    {
        _x = x;
        _y = y;
        _down = true;
        _events?.Add(RecordedEvent.Down(Frame + 1, x, y));
    }

    public void Release(int x, int y)
    {
        _x = x;
        _y = y;
        _down = false;
        _events?.Add(RecordedEvent.Up(Frame + 1, x, y));
    }

    /// <summary>A window pixel of an engine screen point (bottom-left origin).</summary>
    public static (int X, int Y) WindowPixel(Vector2 screen) => ((int)MathF.Round(screen.X), (int)MathF.Round(Height - screen.Y));

    /// <summary>Steps until no panel clip is under way and the camera rests at the menu's or the board's place.</summary>
    public void Settle()
    {
        Vector3 last = new(float.NaN);
        int still = 0;
        for (int n = 0; n < SettleCap; n++)
        {
            Step();
            Vector3 p = ManagerCamara.main?.Transform.Position ?? Vector3.Zero;
            bool atRest = p == MenuView || p == BoardView;
            still = CPanel.uiAnimation == 0 && atRest && p == last ? still + 1 : 0;
            last = p;
            if (still >= 2) return;
        }
        throw new InvalidOperationException($"the screens did not settle: {CPanel.uiAnimation} clips under way, camera at {last}");
    }

    /// <summary>Press and release on the middle of a UI element, a frame each, as a mouse click.</summary>
    public void Click(string name)
    {
        SceneObject button = Runtime.Find(name) ?? throw new InvalidOperationException($"no active '{name}' to click");
        Rect r = button.GetComponent<RectTransform>()!.GetScreenRect();
        (int x, int y) = WindowPixel(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        MoveTo(x, y);
        Step();
        Press(x, y);
        Step();
        Release(x, y);
        Step();
    }

    /// <summary>From the opening menu into a round, by a click on play, with every clip over.</summary>
    public void EnterRound()
    {
        Settle();
        Click(Pages.PlayButton);
        Settle();
        if (State != GameState.PLAYING) throw new InvalidOperationException($"the round did not start: the game is in {State}");
    }

    /// <summary>Cubes on the board and in the waiting pieces.</summary>
    public int CubesShown()
    {
        ManagerGame3d game = Board;
        int n = 0;
        foreach (int cell in game.tablero)
            if (cell != 0) n++;
        for (int k = 0; k < 3; k++)
        {
            SceneObject? piece = game.FichasObject[k];
            DragThrow? drag = piece.Alive() && piece!.ActiveInHierarchy ? piece.GetComponent<DragThrow>() : null;
            if (drag is not null && !drag.IsSettled) n += piece!.Transform.ChildCount;
        }
        return n;
    }

    /// <summary>The waiting piece in the slot, or null when the slot is empty.</summary>
    public SceneObject? WaitingPiece(int slot)
    {
        SceneObject? piece = Board.FichasObject[slot];
        DragThrow? drag = piece.Alive() && piece!.ActiveInHierarchy ? piece.GetComponent<DragThrow>() : null;
        return drag is null || drag.IsSettled || drag.groundCollider is null ? null : piece;
    }

    /// <summary>Where a waiting piece fits as it lies, if anywhere; pieces that need no turn come first.</summary>
    public bool TryFindFit(out int slot, out FitResult fit)
    {
        ManagerGame3d game = Board;
        slot = -1;
        fit = default;
        Span<PieceInput> one = stackalloc PieceInput[1];
        Span<Vector3> place = stackalloc Vector3[1];
        for (int k = 0; k < 3; k++)
        {
            SceneObject? piece = WaitingPiece(k);
            if (piece is null) continue;
            Transform t = piece.Transform;
            one[0] = new PieceInput { Root = t.Position };
            for (int i = 0; i < t.ChildCount && one[0].Cubes.Count < PieceCubes.Capacity; i++)
            {
                SceneObject cube = t.GetChild(i).SceneObject;
                Rotating? rot = cube.GetComponent<Rotating>();
                one[0].Cubes.Add(cube.Transform.Position, rot?.point ?? Vector3.Zero, rot?.axis ?? Vector3.Zero);
            }
            place[0] = game.PosFicha(k);
            FitResult r = FitSearch.Find(one, place, game.tablero);
            if (!r.Found || (slot >= 0 && r.AngleIndex >= fit.AngleIndex)) continue;
            slot = k;
            fit = r;
        }
        return slot >= 0;
    }

    /// <summary>Presses on the waiting piece and holds it one frame, as the drag needs; the pixel pressed is returned.</summary>
    public (int X, int Y) PickUp(SceneObject piece)
    {
        (int x, int y) = WindowPixel(AutoPlayer.PressPixel(Camera, piece));
        MoveTo(x, y);
        Step();
        Press(x, y);
        Step();
        if (!ReferenceEquals(Runtime.Pointer.Pressed, piece))
            throw new InvalidOperationException($"the press at ({x}, {y}) did not catch {piece.Name}");
        Step();
        return (x, y);
    }

    /// <summary>The pointer travels in a straight line to the window pixel over the frames, moving every frame.</summary>
    public void Travel((int X, int Y) from, (int X, int Y) to, int frames)
    {
        for (int s = 1; s <= frames; s++)
        {
            float t = s / (float)frames;
            int x = (int)MathF.Round(from.X + (to.X - from.X) * t), y = (int)MathF.Round(from.Y + (to.Y - from.Y) * t);
            // A pointer at rest does not carry the piece that frame.
            if (x == _x && y == _y) y += 1;
            MoveTo(x, y);
            Step();
        }
    }

    /// <summary>
    /// Drops one waiting piece where it fits, or turns one that fits only turned: press, carry, release.
    /// False when no piece fits at all (the round is over).
    /// </summary>
    public bool PlayOne()
    {
        if (!TryFindFit(out int slot, out FitResult fit)) return false;
        SceneObject piece = Board.FichasObject[slot]!;
        if (fit.AngleIndex > 0)
        {
            // A tap turns it a quarter; the next call sees the turned piece.
            (int tx, int ty) = WindowPixel(AutoPlayer.PressPixel(Camera, piece));
            MoveTo(tx, ty);
            Step();
            Press(tx, ty);
            Step();
            Release(tx, ty);
            Step(8);
            return true;
        }
        DragThrow drag = piece.GetComponent<DragThrow>()!;
        if (!AutoPlayer.TryDropPixel(Camera, drag, fit.X, fit.Z, out Vector2 dropPixel))
            throw new InvalidOperationException("the ground is not under the board");
        (int X, int Y) drop = WindowPixel(dropPixel);
        (int X, int Y) press = PickUp(piece);
        Travel(press, drop, 12);
        Release(drop.X, drop.Y);
        Step(2);
        if (!drag.IsSettled) throw new InvalidOperationException($"{piece.Name} was sent back from ({fit.X}, {fit.Z})");
        Step(6);
        return true;
    }

    /// <summary>Waits for a line being cleared to be gone.</summary>
    public void WaitForClears()
    {
        for (int n = 0; n < SettleCap && Board.BorrandoLineas; n++) Step();
    }
}
