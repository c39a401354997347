using System.Numerics;
using Stackora.Desktop;
using Stackora.Engine;
using Stackora.Game;
using Stackora.HostChecks;

namespace Stackora.Desktop.Tests;

/// <summary>A recording played into the bench scene, whose logger writes every press (with what it hit), key and resize.</summary>
internal static class BenchRecording
{
    public const int Seed = 4242;
    public const int Width = 540, Height = 960;

    /// <summary>Frames a replay of <see cref="Write"/> runs: its last event plus a second.</summary>
    public const int Frames = 47 + 60;

    /// <summary>Runs the program on the bench scene.</summary>
    public static AppResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        AppProcess.RunChecks(HostCheckScenes.Bench, args, environment);

    /// <summary>Presses on a tile and a cube (found with the scene's own camera), two keys, a resize and a press after it.</summary>
    public static string Write(string path)
    {
        var rt = new Runtime(new RuntimeOptions { Width = Width, Height = Height });
        HostCheckScenes.BuildBench(rt);
        Camera cam = rt.MainCamera!;
        (int tx, int ty) = WindowPixel(cam, new Vector3(4f, 0f, 4f));
        (int cx, int cy) = WindowPixel(cam, rt.Find("Cube 0")!.Transform.Position);

        var events = new List<RecordedEvent>
        {
            RecordedEvent.Move(10, tx, ty),
            RecordedEvent.Down(12, tx, ty),
            RecordedEvent.Up(14, tx, ty),
            // Down and up within one frame: a click shorter than a frame still counts.
            RecordedEvent.Down(20, cx, cy),
            RecordedEvent.Up(20, cx, cy),
            RecordedEvent.KeyPress(30, Key.Escape),
            RecordedEvent.KeyPress(31, Key.Space),
            RecordedEvent.Resize(40, 600, 900),
            RecordedEvent.Down(45, 300, 450),
            RecordedEvent.Up(47, 310, 460),
        };
        new InputRecording(Seed, Width, Height, 1.0 / 60.0, events).Save(path);
        return path;
    }

    private static (int X, int Y) WindowPixel(Camera cam, Vector3 world)
    {
        Vector3 p = cam.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(cam.Screen.Height - p.Y));
    }

    public static string LogOf(string dataDir) => File.ReadAllText(Path.Combine(dataDir, GameFiles.Log));

    /// <summary>The lines the recording must produce, so that equal logs cannot be equal by being empty.</summary>
    public static void AssertPlayed(string log)
    {
        Assert.Contains($"0 seed {Seed}\n", log);
        Assert.Contains("12 press button 0 at", log);
        Assert.Contains("on Tile 4,4\n", log);
        Assert.Contains("14 release button 0 at", log);
        Assert.Contains("20 press button 0 at", log);
        Assert.Contains("on Cube 0\n", log);
        Assert.Contains("21 release button 0 at", log);
        Assert.Contains("30 key Escape\n", log);
        Assert.Contains("31 key Space\n", log);
        // The resize lands in the input poll, before the clock of frame 40 starts.
        Assert.Contains(" screen 600x900\n", log);
        Assert.Contains("45 press button 0 at 300 450", log);
        Assert.Contains("47 release button 0 at 310 440", log);
    }
}

public class HeadlessReplayTests
{
    [Fact]
    public void TheSameRecording_ReplayedHeadlessTwice_GivesTheSameLog()
    {
        using var dir = new TempFolder();
        string rec = BenchRecording.Write(dir.File("run.txt"));
        string a = dir.File("a"), b = dir.File("b");

        AppResult ra = BenchRecording.Run(["--headless", "--replay", rec, "--data-dir", a]);
        AppResult rb = BenchRecording.Run(["--headless", "--replay", rec, "--data-dir", b]);

        Assert.True(ra.ExitCode == 0, ra.ToString());
        Assert.True(rb.ExitCode == 0, rb.ToString());
        string logA = BenchRecording.LogOf(a);
        BenchRecording.AssertPlayed(logA);
        Assert.Equal(logA, BenchRecording.LogOf(b));
        // The console carries the same lines as the file.
        Assert.Equal(logA, ra.StdOut);
    }

    [Fact]
    public void AHeadlessReplay_RunsASecondPastTheLastEvent()
    {
        using var dir = new TempFolder();
        string rec = BenchRecording.Write(dir.File("run.txt"));

        AppResult r = BenchRecording.Run(["--headless", "--replay", rec, "--data-dir", dir.Path],
            new Dictionary<string, string?> { [Program.MeasureVariable] = "1" });

        Assert.True(r.ExitCode == 0, r.ToString());
        // The meter needs 420 frames and says how many ran.
        Assert.Contains($"only {BenchRecording.Frames} frames ran", r.StdErr);
    }
}

[Collection(WindowCollection.Name)]
public class WindowReplayTests(VirtualDisplay display)
{
    [WindowFact]
    public void AReplayInTheWindow_LogsExactlyWhatAHeadlessReplayLogs()
    {
        using var dir = new TempFolder();
        string rec = BenchRecording.Write(dir.File("run.txt"));
        string headless = dir.File("headless"), window = dir.File("window");

        AppResult rh = BenchRecording.Run(["--headless", "--replay", rec, "--data-dir", headless]);
        AppResult rw = BenchRecording.Run(["--replay", rec, "--data-dir", window], display.Environment());

        Assert.True(rh.ExitCode == 0, rh.ToString());
        Assert.True(rw.ExitCode == 0, rw.ToString());
        string log = BenchRecording.LogOf(window);
        BenchRecording.AssertPlayed(log);
        Assert.Equal(BenchRecording.LogOf(headless), log);
    }

    [WindowFact]
    public void RecordingInTheWindow_WritesTheRunsSeedSizeAndFrameTime_AndReplays()
    {
        using var dir = new TempFolder();
        string rec = dir.File("rec.txt");

        AppResult r = BenchRecording.Run(["--record", rec, "--seed", "77", "--size", "400x700", "--frames", "20", "--data-dir", dir.File("d1")],
            display.Environment());

        Assert.True(r.ExitCode == 0, r.ToString());
        InputRecording recording = InputRecording.Load(rec);
        Assert.Equal(77, recording.Seed);
        Assert.Equal((400, 700), (recording.Width, recording.Height));
        Assert.Equal(1.0 / 60.0, recording.FrameTime, 6);
        // Made on today's screen, and named so: a replay puts its presses on that screen's buttons.
        Assert.Equal(RuntimeOptions.LatestLayout, recording.Layout);
        Assert.Contains($"\nlayout {RuntimeOptions.LatestLayout}\n", File.ReadAllText(rec));
        // Frame 1 places the pointer wherever the (untouched) mouse is.
        Assert.Equal(RecordedEventKind.Move, recording.Events[0].Kind);
        Assert.Equal(1, recording.Events[0].Frame);

        AppResult replay = BenchRecording.Run(["--headless", "--replay", rec, "--data-dir", dir.File("d2")]);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Contains("0 seed 77\n", BenchRecording.LogOf(dir.File("d2")));
    }
}
