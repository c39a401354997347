using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;
using Stackora.Game.Autoplay;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

/// <summary>
/// A replay and an autoplaying run in this process, through the headless host with the game installed, give the
/// log the real program gives for the same recording or seed.
/// </summary>
public class InProcessRunTests
{
    private const int W = 540, H = 960;
    private const float Dt = 1f / 60f;

    /// <summary>The game as the program sets a headless run up: the host with its doubles and the overlay, the version, the debug overlay.</summary>
    private sealed class Run
    {
        public Run(int seed, string dataDir, string version, Func<PlatformOverlay, IInputSource> input)
        {
            // The program makes its data folder before anything is written there.
            Directory.CreateDirectory(dataDir);
            Rt = new Runtime(new RuntimeOptions { Seed = seed, Width = W, Height = H, DataDirectory = dataDir });
            var overlay = new PlatformOverlay(Rt);
            Host = new HeadlessHost(Rt, Dt, input(overlay), overlay);
            Rt.Services.Set(new ProgramVersion(version));
            DebugOverlay.Install(Rt).Enabled = false;
            StackoraGame.Install(Rt);
        }

        public Runtime Rt { get; }
        public HeadlessHost Host { get; }

        /// <summary>The log, the data folder's path written as the program's run wrote its own.</summary>
        public string Log(string dataDir, string asDir) =>
            string.Concat(Rt.Log.Lines.Select(l => l + "\n")).Replace(dataDir, asDir, StringComparison.Ordinal);
    }

    /// <summary>A click on the menu's play button, as a player makes it, then the autoplayer's pointer on the board.</summary>
    private sealed class PlayThenAutoplay(IInputSource autoplayer) : IInputSource
    {
        public const int PressFrame = 61, HandOverFrame = 140;

        public void Read(Runtime rt, int frame, FrameInput input)
        {
            if (frame >= HandOverFrame)
            {
                autoplayer.Read(rt, frame, input);
                return;
            }
            Rect r = rt.Find(Pages.PlayButton)?.GetComponent<RectTransform>()?.GetScreenRect() ?? new Rect(0, 0, W, H);
            input.SetPointer(r.X + r.Width / 2f, r.Y + r.Height / 2f);
            input.SetButton(0, frame is >= PressFrame and < PressFrame + 2, frame == PressFrame);
        }
    }

    [Fact]
    public void AReplayInProcess_LogsWhatTheProgramLogsReplayingItHeadless()
    {
        using var dir = new TempDir();
        string played = Path.Combine(dir.Path, "played"), replayed = Path.Combine(dir.Path, "replayed"), program = Path.Combine(dir.Path, "program");
        const int seed = 21, frames = 420;
        string version = ProgramRun.Headless(Path.Combine(dir.Path, "version"), "--frames", "1").Version;

        // A few seconds of play, recorded as a window records its mouse.
        var recorder = new InputRecorder();
        recorder.Begin(seed, W, H, Dt);
        var player = new AutoPlayer { RestartFrames = int.MaxValue };
        var live = new Run(seed, played, version,
            overlay => new RecordedInput(new PlayThenAutoplay(new AutoplayInput(player.Feed, overlay)), recorder));
        live.Host.Step(frames);
        string file = Path.Combine(dir.Path, "play.txt");
        recorder.Save(file);

        var replay = new Run(seed, replayed, version, _ => new ReplayInput(InputRecording.Load(file)));
        replay.Host.Step(frames);
        ProgramRun run = ProgramRun.Headless(program, "--replay", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(player.Drops >= 3, $"the recording has {player.Drops} drops");
        string log = live.Log(played, program);
        Assert.Contains(" PLAYING_inicio\n", log);
        Assert.Equal(log, replay.Log(replayed, program));
        Assert.Equal(log, run.GameLog);
    }

    [Fact]
    public void AutoplayInProcess_PlaysTheProgramsGameForTheSameSeed_DroppingPiecesRoundAfterRound()
    {
        using var dir = new TempDir();
        string inProcess = Path.Combine(dir.Path, "in"), program = Path.Combine(dir.Path, "program");
        const int seed = 5, frames = 3000;
        ProgramRun run = ProgramRun.Headless(program, "--autoplay", "--seed", "5", "--frames", "3000");
        Assert.True(run.ExitCode == 0, run.ToString());

        var player = new AutoPlayer();
        var game = new Run(seed, inProcess, run.Version, overlay => new AutoplayInput(player.Feed, overlay));
        game.Host.Step(frames);

        string log = game.Log(inProcess, program);
        Assert.Equal(run.GameLog, log);
        Assert.Contains($" autoplay: {player.Drops} drops, {player.CubesPlaced} cubes, {player.Rounds} new rounds,", run.StdOut);
        Assert.True(player.Drops >= 50, $"{player.Drops} drops in {frames} frames");
        Assert.True(player.CubesPlaced >= 2 * player.Drops, $"{player.CubesPlaced} cubes in {player.Drops} drops");
        // The menu's round and at least two after a game over, each ended on the board.
        Assert.True(player.Rounds >= 3, $"{player.Rounds} new rounds");
        Assert.True(log.Split(" fin GAMEOVER\n").Length - 1 >= 2, "fewer than two rounds ended");
        Assert.Equal(0, player.Rejected);
    }
}
