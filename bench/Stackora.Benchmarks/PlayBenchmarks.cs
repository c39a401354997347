using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackora.Engine;
using Stackora.Game;
using Stackora.Game.Autoplay;
using Stackora.Game.Core;
using Stackora.Game.Flow;

namespace Stackora.Benchmarks;

/// <summary>
/// Whole frames of the game, headless. The game opens on its menu: play is clicked through the pointer, as a
/// player does, and the benchmark waits for the round. "Steady" is then a round in play with three pieces
/// waiting and the pointer at rest; "Drag" is a frame with a piece held and the pointer moving, so the piece
/// is lifted and carried by a ray cast every frame. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PlayBenchmarks
{
    private HeadlessGame m_Game = null!;
    private (int X, int Y) m_A, m_B;
    private bool m_Flip;

    private void StartRound()
    {
        m_Game = new HeadlessGame(seed: 42, record: false);
        m_Game.EnterRound();
        // Past the best score's count-up and the round's opening effects.
        m_Game.Step(120);
    }

    [GlobalSetup(Target = nameof(Steady))]
    public void SetupSteady()
    {
        StartRound();
        // Warm every path the frame takes.
        m_Game.Step(300);
    }

    [GlobalSetup(Target = nameof(Drag))]
    public void SetupDrag()
    {
        StartRound();
        SceneObject piece = m_Game.WaitingPiece(0) ?? throw new InvalidOperationException("no piece waits in the first place");
        Camera cam = m_Game.Camera;
        DragThrow drag = piece.GetComponent<DragThrow>()!;
        if (!AutoPlayer.TryDropPixel(cam, drag, 3, 3, out Vector2 a) || !AutoPlayer.TryDropPixel(cam, drag, 4, 3, out Vector2 b))
            throw new InvalidOperationException("the ground is not under the board");
        m_A = HeadlessGame.WindowPixel(a);
        m_B = HeadlessGame.WindowPixel(b);
        m_Game.PickUp(piece);
        for (int i = 0; i < 300; i++) Drag();
        if (piece.Transform.Position.Y != DragThrow.LiftHeight) throw new InvalidOperationException("the piece is not carried");
    }

    [GlobalCleanup]
    public void Cleanup() => StackoraGame.ResetStatics();

    [Benchmark]
    public void Steady() => m_Game.Step();

    [Benchmark]
    public void Drag()
    {
        m_Flip = !m_Flip;
        (int x, int y) = m_Flip ? m_A : m_B;
        m_Game.MoveTo(x, y);
        m_Game.Step();
    }
}

/// <summary>
/// A long headless run with the autoplayer at its normal pace (60 frames per second of game time): frames
/// per second of wall time, drops per second, rounds, peak memory and allocation per frame.
/// Run: dotnet run -c Release --project bench/Stackora.Benchmarks -- soak [frames] [seed]
/// </summary>
public static class AutoplaySoak
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 42;
        const int warmUp = 3_000;

        string dir = Path.Combine(Path.GetTempPath(), "stackora-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        try
        {
            StackoraGame.ResetStatics();
            var rt = new Runtime(new RuntimeOptions { Seed = seed, DataDirectory = dir, SettingsFileName = GameFiles.Settings });
            var host = new HeadlessHost(rt);
            StackoraGame.Install(rt);
            var player = new AutoPlayer();
            host.Input = new AutoplayInput(player.Feed);

            host.Step(warmUp);
            int drops0 = player.Drops, rounds0 = player.Rounds, taps0 = player.Taps;
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            long allocStart = GC.GetAllocatedBytesForCurrentThread();
            long quietFrames = 0, busiest = 0;
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (used == 0) quietFrames++;
                else if (used > busiest) busiest = used;
            }
            clock.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;

            double seconds = clock.Elapsed.TotalSeconds;
            int drops = player.Drops - drops0;
            using Process self = Process.GetCurrentProcess();
            self.Refresh();
            Console.WriteLine(FormattableString.Invariant($"autoplay soak: {frames} frames after {warmUp} warm-up, seed {seed}"));
            Console.WriteLine(FormattableString.Invariant($"  wall time        {seconds:0.000} s ({frames / seconds:0} frames/s, {seconds * 1e6 / frames:0.0} us/frame)"));
            Console.WriteLine(FormattableString.Invariant($"  game time        {frames / 60.0:0} s at 60 frames/s"));
            Console.WriteLine(FormattableString.Invariant($"  drops            {drops} ({drops / seconds:0} per wall second, {drops / (frames / 60.0):0.00} per game second), taps {player.Taps - taps0}, rejected {player.Rejected}, missed presses {player.MissedPresses}"));
            Console.WriteLine(FormattableString.Invariant($"  rounds finished  {player.Rounds - rounds0}"));
            Console.WriteLine(FormattableString.Invariant($"  allocated        {allocated} B in all ({(double)allocated / frames:0.0} B/frame on average)"));
            Console.WriteLine(FormattableString.Invariant($"  frames with no allocation {quietFrames} of {frames} ({100.0 * quietFrames / frames:0.0} %), most in one frame {busiest} B"));
            Console.WriteLine(FormattableString.Invariant($"  collections      gen0 {GC.CollectionCount(0) - gc0}, gen1 {GC.CollectionCount(1) - gc1}, gen2 {GC.CollectionCount(2) - gc2}"));
            Console.WriteLine(FormattableString.Invariant($"  peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MiB, managed heap now {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0} MiB"));
            return player.Rejected == 0 ? 0 : 1;
        }
        finally
        {
            StackoraGame.ResetStatics();
            Directory.Delete(dir, recursive: true);
        }
    }
}
