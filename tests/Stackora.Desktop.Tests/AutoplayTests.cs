using System.Text.RegularExpressions;
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Game;
using Stackora.Game.Autoplay;

namespace Stackora.Desktop.Tests;

/// <summary>The game playing itself headless: it gets going, and the same seed plays the same game.</summary>
public partial class AutoplayTests
{
    [Fact]
    public void HeadlessAutoplay_PlaysRounds_AndASeedPlaysTheSameGame()
    {
        using var dir = new TempFolder();
        string[] args = ["--headless", "--autoplay", "--frames", "3000", "--seed", "5"];

        AppResult a = AppProcess.Run([.. args, "--data-dir", dir.File("a")]);
        AppResult b = AppProcess.Run([.. args, "--data-dir", dir.File("b")]);

        Assert.True(a.ExitCode == 0, a.ToString());
        string log = BenchRecording.LogOf(dir.File("a"));
        Match summary = Summary().Match(log);
        Assert.True(summary.Success, "no autoplay summary in the log\n" + log);
        int drops = int.Parse(summary.Groups[1].Value), cubes = int.Parse(summary.Groups[2].Value);
        int newRounds = int.Parse(summary.Groups[3].Value), sentBack = int.Parse(summary.Groups[4].Value);
        int ended = log.Split(" fin GAMEOVER\n").Length - 1;
        // Fifty seconds of play: pieces go down all the time, and round after round ends on a full board.
        Assert.True(drops >= 50, summary.Value);
        Assert.True(cubes >= drops, summary.Value);
        Assert.Equal(0, sentBack);
        Assert.True(ended >= 2, $"{ended} rounds ended: {summary.Value}");
        // Each game over is followed by a new round, but the last may still be waiting when the run stops.
        Assert.InRange(newRounds, ended - 1, ended);

        // The round history holds every round that ended, with its cubes; the best of them is the stored best.
        using var history = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.File("a"), GameFiles.Rounds)));
        System.Text.Json.JsonElement totals = history.RootElement.GetProperty("totals");
        int[] scores = [.. history.RootElement.GetProperty("rounds").EnumerateArray().Select(r => r.GetProperty("score").GetInt32())];
        Assert.Equal(ended, totals.GetProperty("rounds").GetInt32());
        Assert.Equal(ended, scores.Length);
        Assert.InRange(totals.GetProperty("cubes").GetInt32(), 1, cubes);
        Assert.Equal(scores.Max(), totals.GetProperty("best").GetInt32());
        Assert.Contains($"\"scoreMax\": \"{scores.Max()}\"", File.ReadAllText(Path.Combine(dir.File("a"), GameFiles.Settings)));
        Assert.Equal(log, BenchRecording.LogOf(dir.File("b")));
    }

    [Fact]
    public void OnTheBoard_TheAutoplayerPlaysRoundAfterRound_ClosingTheInterstitialsBetweenThem()
    {
        // Onto the board as a player gets there (the play button), then the autoplayer takes over.
        (int px, int py) = HostLookTests.PlayAt();
        var recording = new InputRecording(HostLookTests.Seed, HostLookTests.W, HostLookTests.H, HostLookTests.Dt,
            [RecordedEvent.Move(60, px, py), RecordedEvent.Down(61, px, py), RecordedEvent.Up(63, px, py)]);
        using var run = new InProcessRun(recording);
        run.Host.Step(70);
        var player = new AutoPlayer();
        run.Host.Input = new AutoplayInput(player.Feed, run.Overlay);
        var ads = (TestAdClient)run.Rt.Services.Get<IAdClient>()!;

        for (int i = 0; i < 60_000 && player.Rounds < 3; i++) run.Host.Step();

        Assert.True(player.Rounds >= 3, $"{player.Rounds} new rounds, {player.Drops} drops");
        Assert.True(player.Drops > 0);
        // Every second round ends with an interstitial; none is left standing in the way.
        Assert.Contains(ads.Interstitials, ad => ad.TimesShown > 0);
        Assert.Null(ads.ShowingInterstitial);
    }

    [Fact]
    public void AutoplayWithARecording_IsRefusedWithTheReason()
    {
        using var dir = new TempFolder();

        AppResult r = AppProcess.Run(["--headless", "--autoplay", "--frames", "5", "--record", dir.File("r.txt"), "--data-dir", dir.Path]);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("Stackora: --autoplay cannot be used with --record", r.StdErr);
    }

    [GeneratedRegex(@"autoplay: (\d+) drops, (\d+) cubes, (\d+) new rounds, \d+ turns, (\d+) sent back")]
    private static partial Regex Summary();
}
