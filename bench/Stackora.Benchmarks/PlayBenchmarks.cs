using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackora.Engine;
using Stackora.Game;
using Stackora.Game.Behaviours;
using Stackora.Game.Core;
using Stackora.Game.Flow;

namespace Stackora.Benchmarks;

/// <summary>
/// Whole frames of the game, headless. "Steady" is a round in play with three pieces waiting and the
/// pointer at rest; "Drag" is a frame with a piece held and the pointer moving, so the piece is lifted
/// and carried by a ray cast every frame. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PlayBenchmarks
{
    private Runtime m_Runtime = null!;
    private HeadlessHost m_Host = null!;
    private Vector2 m_A, m_B;
    private bool m_Flip;

    private void StartRound()
    {
        StackoraGame.ResetStatics();
        m_Runtime = new Runtime(new RuntimeOptions { Seed = 42 });
        m_Host = new HeadlessHost(m_Runtime);
        StackoraGame.Install(m_Runtime);
        // Past the scene load, the round start and the best score's count-up.
        m_Host.Step(120);
        if (ManagerGameSingleton.Instance.gameState != GameState.PLAYING)
            throw new InvalidOperationException("the round did not start");
    }

    [GlobalSetup(Target = nameof(Steady))]
    public void SetupSteady()
    {
        StartRound();
        // Warm every path the frame takes.
        m_Host.Step(300);
    }

    [GlobalSetup(Target = nameof(Drag))]
    public void SetupDrag()
    {
        StartRound();
        ManagerGame3d game = m_Runtime.Find("ManagerGame")!.GetComponent<ManagerGame3d>()!;
        SceneObject piece = game.FichasObject[0]!;
        Camera cam = m_Runtime.MainCamera!;
        Vector2 press = AutoPlayer.PressPixel(cam, piece);
        DragThrow drag = piece.GetComponent<DragThrow>()!;
        if (!AutoPlayer.TryDropPixel(cam, drag, 3, 3, out m_A) || !AutoPlayer.TryDropPixel(cam, drag, 4, 3, out m_B))
            throw new InvalidOperationException("the ground is not under the board");
        m_Host.PointerAt(press.X, press.Y);
        m_Host.PointerDown();
        m_Host.Step(2);
        if (!ReferenceEquals(m_Runtime.Pointer.Pressed, piece)) throw new InvalidOperationException("the press missed the piece");
        for (int i = 0; i < 300; i++) Drag();
        if (piece.Transform.position.Y != DragThrow.LiftHeight) throw new InvalidOperationException("the piece is not carried");
    }

    [Benchmark]
    public void Steady() => m_Host.Step();

    [Benchmark]
    public void Drag()
    {
        m_Flip = !m_Flip;
        Vector2 p = m_Flip ? m_A : m_B;
        m_Host.PointerAt(p.X, p.Y);
        m_Host.Step();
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
            var rt = new Runtime(new RuntimeOptions { Seed = seed, DataDirectory = dir });
            var host = new HeadlessHost(rt);
            StackoraGame.Install(rt);
            var player = new AutoPlayer();
            host.InputSource = player.Feed;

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
