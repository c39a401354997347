using System.Numerics;
using System.Text.RegularExpressions;
using Stackora.Engine;
using Stackora.Game.Autoplay;
using Stackora.Game.Core;

namespace Stackora.Benchmarks.Window;

/// <summary>
/// An input recording that puts the real program into a state worth measuring, and the frames to measure in.
/// <see cref="Boards"/> are the board prints the game logs on the way (frame and cells), which a replay of the
/// recording must log alike: that is how a run is known to have played what was meant.
/// </summary>
internal sealed record RoundRecording(string Name, InputRecording Recording, int WarmupFrames, int MeasuredFrames, IReadOnlyList<BoardPrint> Boards)
{
    /// <summary>Frames a measured run of the recording lasts: the warm-up and the measured frames.</summary>
    public int RunFrames => WarmupFrames + MeasuredFrames;

    /// <summary>The board prints a run of <paramref name="frames"/> frames must log.</summary>
    public IEnumerable<BoardPrint> BoardsUpTo(int frames) => Boards.Where(b => b.Frame <= frames);
}

/// <summary>A board as the game prints it to its log after a drop: the frame and the nine rows.</summary>
internal readonly record struct BoardPrint(int Frame, string Cells);

/// <summary>
/// Makes the recordings of the window benchmark by playing the game headless in this process through the pointer:
/// a click on play, then pieces dropped where they fit until about 40 cubes show (the board of a round under way),
/// then either nothing (steady) or a piece held and carried round in a circle over the board (dragging), which is
/// dropped once the measured frames are over.
/// </summary>
internal static partial class RoundRecordings
{
    /// <summary>Cubes on the board and in the waiting pieces before the measured frames.</summary>
    public const int CubesWanted = 40;

    // Quiet frames after the last drop: the score's count-up and the effects are over by then.
    private const int QuietFrames = 120;

    // The carried piece goes round once every two seconds, 90 pixels from the board's middle.
    public const int CirclePeriod = 120;
    public const float CircleRadius = 90f;
    private const int CircleLeadIn = 60;

    public static RoundRecording Steady(int seed, int measured)
    {
        HeadlessGame g = FillBoard(seed);
        g.Step(QuietFrames);
        int warmup = g.Frame;
        // The recording ends with its last event; the run goes on to the measured frames' end.
        return new RoundRecording("steady", g.ToRecording(), warmup, measured, Prints(g));
    }

    public static RoundRecording Drag(int seed, int measured)
    {
        HeadlessGame g = FillBoard(seed);
        g.Step(QuietFrames);
        // The piece that fits somewhere, so the drop at the end lands and is logged.
        if (!g.TryFindFit(out int slot, out FitResult fit) || fit.AngleIndex != 0)
            throw new InvalidOperationException($"seed {seed}: no waiting piece fits unturned after the board was filled; choose another --seed");
        SceneObject piece = g.Board.FichasObject[slot]!;
        DragThrow drag = piece.GetComponent<DragThrow>()!;
        if (!AutoPlayer.TryDropPixel(g.Camera, drag, 4f, 4f, out Vector2 middle) || !AutoPlayer.TryDropPixel(g.Camera, drag, fit.X, fit.Z, out Vector2 dropAt))
            throw new InvalidOperationException("the ground is not under the board");
        (int X, int Y) centre = HeadlessGame.WindowPixel(middle);

        (int X, int Y) press = g.PickUp(piece);
        g.Travel(press, OnCircle(centre, 0), 10);
        int turn = 0;
        for (int i = 0; i < CircleLeadIn; i++) g.PointAt(OnCircle(centre, ++turn)).Step();
        if (piece.Transform.Position.Y != DragThrow.LiftHeight || !ReferenceEquals(g.Runtime.Pointer.Pressed, piece))
            throw new InvalidOperationException($"{piece.Name} is not carried by the circling pointer");
        int warmup = g.Frame;
        // Past the measured frames, so a run that stops there never sees the drop.
        for (int i = 0; i < measured + 30; i++) g.PointAt(OnCircle(centre, ++turn)).Step();
        (int X, int Y) drop = HeadlessGame.WindowPixel(dropAt);
        g.Travel(OnCircle(centre, turn), drop, 10);
        g.Release(drop.X, drop.Y);
        g.Step(2);
        if (!drag.IsSettled) throw new InvalidOperationException($"{piece.Name} was sent back at the end of the drag");
        return new RoundRecording("drag", g.ToRecording(), warmup, measured, Prints(g));
    }

    private static (int X, int Y) OnCircle((int X, int Y) centre, int step)
    {
        float a = step * MathF.Tau / CirclePeriod;
        return ((int)MathF.Round(centre.X + CircleRadius * MathF.Cos(a)), (int)MathF.Round(centre.Y + CircleRadius * MathF.Sin(a)));
    }

    private static HeadlessGame PointAt(this HeadlessGame g, (int X, int Y) p)
    {
        g.MoveTo(p.X, p.Y);
        return g;
    }

    private static HeadlessGame FillBoard(int seed)
    {
        var g = new HeadlessGame(seed, record: true);
        g.EnterRound();
        for (int tries = 0; g.CubesShown() < CubesWanted; tries++)
        {
            if (tries > 200 || !g.PlayOne())
                throw new InvalidOperationException($"seed {seed}: the round ended before {CubesWanted} cubes showed; choose another --seed");
            g.WaitForClears();
        }
        return g;
    }

    private static List<BoardPrint> Prints(HeadlessGame g) => BoardPrints(string.Join("\n", g.Runtime.Log.Lines) + "\n");

    /// <summary>The board prints in a log's text, in order.</summary>
    public static List<BoardPrint> BoardPrints(string log)
    {
        var list = new List<BoardPrint>();
        foreach (Match m in BoardPrintPattern().Matches(log))
            list.Add(new BoardPrint(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value));
        return list;
    }

    [GeneratedRegex(@"(?m)^(\d+) ((?:\d+ ){9}\n(?:(?:\d+ ){9}\n){8})")]
    private static partial Regex BoardPrintPattern();
}
