/*
 * Starts the program as a separate process through AppProcess and judges it from outside, by exit
 * status, output and the files left behind. The refusals cover a missing display, a bad command
 * line, a malformed or missing recording, and an output path that cannot be written. The last test
 * is the counterpart that must succeed, with a recording saved into folders that did not exist.
 * Tests that need files work in a TempFolder of their own.
 */
namespace Stackora.Desktop.Tests;

/// <summary>The executable's refusals: each is one clear message and exit status 2, never a crash. No window is opened.</summary>
public class ProgramExitTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData(":4711", null)]
    [InlineData("not-a-display", null)]
    [InlineData(null, "wayland-0")]
    public void WithoutAUsableDisplay_SaysHowToGetOneInOneLine(string? display, string? wayland)
    {
        // An X server for display 4711 would have its socket here, and the ":4711" row would then
        // no longer stand for an unusable display.
        Assert.False(File.Exists("/tmp/.X11-unix/X4711"), "this test expects no X server on :4711");
        using var data = new TempFolder();

        AppResult r = AppProcess.Run(["--frames", "5", "--data-dir", data.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Single(r.StdErrLines);
        Assert.StartsWith("Stackora: ", r.StdErr);
        Assert.Contains(DisplayProbe.HowToGetOne, r.StdErr);
        Assert.DoesNotContain("dotnet run", r.StdErr);
        Assert.Equal("", r.StdOut);
    }

    /// <summary>
    /// The two --headless rows give neither a frame count nor a recording, while the headless runs
    /// expected to work in these tests give one of them. The --replay row adds a seed although a
    /// recording carries its own. The usage text must follow the reason, so a single line of stderr
    /// is not asked for here.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--no-such-option")]
    [InlineData("--size", "50x50")]
    [InlineData("--headless")]
    [InlineData("--headless", "--seed", "3")]
    [InlineData("--replay", "run.txt", "--seed", "3")]
    [InlineData("--lang", "fr")]
    public void ABadCommandLine_GivesTheReasonAndTheUsage(params string[] args)
    {
        AppResult r = AppProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.StartsWith("Stackora: ", r.StdErr);
        Assert.Contains("Usage: Stackora [options]", r.StdErr);
        Assert.Equal("", r.StdOut);
    }

    [Theory]
    [InlineData("stackora-input 1\nseed 1\nsize 540 960\ndt 0.0166667\nframe 3 move 10 10\nframe 4 jump 1 2\n", 6, true)]
    [InlineData("stackora-input 1\nseed 1\nsize 540 960\ndt 0.0166667\nframe 3 move 10 10\nframe 4 jump 1 2\n", 6, false)]
    [InlineData("stackora-input 1\nseed x\n", 2, true)]
    [InlineData("not a recording\n", 1, true)]
    [InlineData("stackora-input 1\nseed 1\nsize 540 960\ndt 0.0166667\nframe 9 move 1 1\nframe 8 move 2 2\n", 6, true)]
    [InlineData("stackora-input 1\nseed 1\nsize 2147483647 2147483647\ndt 0.0166667\n", 3, false)]
    [InlineData("stackora-input 1\nseed 1\nsize 16384 16384\ndt 0.0166667\n", 3, true)]
    [InlineData("stackora-input 1\nseed 1\nsize 540 960\ndt 0.0166667\nframe 2 resize 100000 100000\n", 5, false)]
    public void AMalformedRecording_NamesItsLine(string text, int line, bool headless)
    {
        using var dir = new TempFolder();
        string file = dir.File("bad.txt");
        File.WriteAllText(file, text);
        var args = new List<string> { "--replay", file, "--data-dir", dir.Path };
        if (headless) args.Add("--headless");

        // Without a display on purpose: the recording is read and refused before any window is tried.
        AppResult r = AppProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Single(r.StdErrLines);
        Assert.Contains($"line {line}: ", r.StdErr);
        // Lines of a .NET stack trace begin this way, so finding one would mean an exception had
        // reached the console.
        Assert.DoesNotContain("   at ", r.StdErr);
    }

    [Fact]
    public void AMissingRecording_IsRefusedInOneLine()
    {
        using var dir = new TempFolder();

        AppResult r = AppProcess.Run(["--headless", "--replay", dir.File("none.txt"), "--data-dir", dir.Path]);

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Single(r.StdErrLines);
        Assert.Contains("none.txt", r.StdErr);
    }

    /// <summary>
    /// Each path fails in its own way: "plain" is a file, so nothing can lie beneath it; "folder"
    /// is a directory; /dev/null is a device and not an ordinary file.
    /// </summary>
    [Theory]
    [InlineData("--record", "plain/sub/run.txt", true)]
    [InlineData("--record", "folder", true)]
    [InlineData("--record", "/dev/null", true)]
    [InlineData("--screenshot", "plain/shot.png", false)]
    public void AFileThatCannotBeWritten_IsRefusedBeforeTheRunInOneLine(string option, string where, bool headless)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain"), "a file");
        Directory.CreateDirectory(dir.File("folder"));
        // Rooted paths such as /dev/null are used as they stand; the others are placed in the
        // temporary folder.
        string path = Path.IsPathRooted(where) ? where : dir.File(where);
        var args = new List<string> { option, path, "--frames", "5", "--data-dir", dir.File("data") };
        if (headless) args.Add("--headless");

        // No display for the window run: the file is refused before one is looked for.
        AppResult r = AppProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(r.ExitCode == 2, r.ToString());
        string line = Assert.Single(r.StdErrLines);
        Assert.StartsWith($"Stackora: {option} {path} cannot be written: ", line);
        // The message has to speak of the path the user gave, not of a helper file next to it.
        Assert.DoesNotContain(".tmp", line);
        Assert.DoesNotContain(".probe", line);
        Assert.Equal("", r.StdOut);
        // Refused before anything is made, the data folder included.
        Assert.Equal(["folder", "plain"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void ARecordingIntoNewFolders_IsSavedThereWithNothingElseBesideIt()
    {
        using var dir = new TempFolder();
        string path = dir.File("new/sub/run.txt");

        AppResult r = AppProcess.Run(["--record", path, "--headless", "--frames", "3", "--data-dir", dir.File("data")]);

        Assert.True(r.ExitCode == 0, r.ToString());
        // The exact listing also fails if a temporary file is left beside the finished recording.
        Assert.Equal(["run.txt"], Directory.GetFileSystemEntries(dir.File("new/sub")).Select(Path.GetFileName));
        Assert.StartsWith("stackora-input 1\n", File.ReadAllText(path));
    }
}
