using Stackora.Desktop;
using Stackora.Game;

namespace Stackora.Desktop.Tests;

/// <summary>
/// Play of earlier builds, kept with the log their build wrote. On the first screen layout (before the board was
/// framed larger and the pages gained their later buttons; these files have no layout line): three rounds with
/// shares, turns and an advert closed, replayed once by that build; and two rounds recorded in its window, with
/// presses where the later menu has its statistics and settings and the later pause page its share pill, drags, a
/// turn, pause and resume, and the game-over card's share and play-again buttons. On the second: a short visit of the
/// menu's statistics, a few drops and the pause page's settings, recorded in the window.
/// Today's build must replay each to the same log.
/// </summary>
internal static class KeptRecording
{
    public const string FirstLayoutThreeRounds = "first-layout-three-rounds";
    public const string FirstLayoutTwoRounds = "first-layout-two-rounds";
    public const string SecondLayoutShort = "second-layout-short";

    /// <summary>Where the recording run kept its data folder, as its log names it.</summary>
    public const string DataFolderMark = "{data}";

    public static string Recording(string name) => Path.Combine(AppContext.BaseDirectory, "Recordings", name + ".txt");

    public static string KeptLog(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Recordings", name + ".log"));

    /// <summary>
    /// The game's lines of a log: without what the program writes about the run itself (its version, the machine's
    /// sound and window, the replay or the recording), the data folder written as the kept logs write it.
    /// </summary>
    public static string GameLines(string log, string? dataDir)
    {
        if (dataDir is not null) log = log.Replace(dataDir, DataFolderMark, StringComparison.Ordinal);
        return string.Join('\n', log.Split('\n').Where(l =>
            !l.StartsWith("0 Stackora ", StringComparison.Ordinal) &&
            !l.StartsWith("0 replaying ", StringComparison.Ordinal) &&
            !l.StartsWith("0 no sound device", StringComparison.Ordinal) &&
            !l.StartsWith("0 sound: ", StringComparison.Ordinal) &&
            !l.StartsWith("0 window ", StringComparison.Ordinal) &&
            !l.Contains(" recording saved to ", StringComparison.Ordinal)));
    }

    /// <summary>What a kept run did, so that equal logs cannot be equal by being short.</summary>
    public static void AssertPlayed(string log, int roundsEnded)
    {
        Assert.Contains(" SOLO CLICK\n", log);
        Assert.True(log.Split(" sitio encontrado\n").Length > 4, "fewer than four drops");
        Assert.Equal(roundsEnded, log.Split(" fin GAMEOVER\n").Length - 1);
        if (roundsEnded > 0) Assert.Contains(" ShareScreenshotWithText_Score\n", log);
        Assert.True(log.Split(" PLAYING_inicio\n").Length - 1 >= 2, "fewer than two round starts and returns to the board");
    }

    public static string LogOf(string dataDir) => File.ReadAllText(Path.Combine(dataDir, GameFiles.Log));
}

public class KeptRecordingHeadlessTests
{
    [Theory]
    [InlineData(KeptRecording.FirstLayoutThreeRounds, 3)]
    [InlineData(KeptRecording.FirstLayoutTwoRounds, 2)]
    [InlineData(KeptRecording.SecondLayoutShort, 0)]
    public void AKeptRun_ReplaysHeadlessToTheLogItsBuildWrote(string name, int roundsEnded)
    {
        using var dir = new TempFolder();
        string data = dir.File("d");

        AppResult r = AppProcess.Run(["--headless", "--replay", KeptRecording.Recording(name), "--data-dir", data]);

        Assert.True(r.ExitCode == 0, r.ToString());
        string expected = KeptRecording.GameLines(KeptRecording.KeptLog(name), null);
        KeptRecording.AssertPlayed(expected, roundsEnded);
        Assert.Equal(expected, KeptRecording.GameLines(KeptRecording.LogOf(data), data));
    }
}

[Collection(WindowCollection.Name)]
public class KeptRecordingWindowTests(VirtualDisplay display)
{
    // The shortest of each layout: a window replay takes the recording's frames one by one.
    [WindowTheory]
    [InlineData(KeptRecording.FirstLayoutThreeRounds)]
    [InlineData(KeptRecording.SecondLayoutShort)]
    public void AKeptRun_ReplaysInTheWindowToTheLogItsBuildWrote(string name)
    {
        using var dir = new TempFolder();
        string data = dir.File("d");

        AppResult r = AppProcess.Run(["--replay", KeptRecording.Recording(name), "--data-dir", data],
            display.Environment((Program.UncappedVariable, "1")),
            TimeSpan.FromMinutes(4));

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(KeptRecording.GameLines(KeptRecording.KeptLog(name), null), KeptRecording.GameLines(KeptRecording.LogOf(data), data));
    }
}
