using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;
using Stackora.Game.Autoplay;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

/// <summary>
/// Play from the keys and a pad, recorded and played back: the replay logs what the run logged, a recording of the
/// keys alone is written as it always was (version 1), and everything drawn on top of the board, switched off,
/// leaves a run's log as it was.
/// </summary>
public sealed class PlayerActionsRecordingTests : IDisposable
{
    private const int W = 540, H = 960;
    private const float Dt = 1f / 60f;

    public PlayerActionsRecordingTests() => StackoraGame.ResetStatics();

    public void Dispose() => StackoraGame.ResetStatics();

    /// <summary>A click on the menu's play button, then keys and pad buttons pressed at given frames, the stick pushed in some.</summary>
    private sealed class Script(Dictionary<int, Key[]> keys, Dictionary<int, PadButton[]> pads, Dictionary<int, float> stickUp) : IInputSource
    {
        public const int PlayFrame = 61;

        public void Read(Runtime rt, int frame, FrameInput input)
        {
            Rect r = rt.Find(Pages.PlayButton)?.GetComponent<RectTransform>()?.GetScreenRect() ?? new Rect(0, 0, W, H);
            input.SetPointer(frame < 150 ? r.X + r.Width / 2f : W - 10, frame < 150 ? r.Y + r.Height / 2f : 10);
            input.SetButton(0, frame is PlayFrame, frame == PlayFrame);
            if (keys.TryGetValue(frame, out Key[]? k)) foreach (Key key in k) input.SetKey(key, true, true);
            if (pads.TryGetValue(frame, out PadButton[]? b)) foreach (PadButton button in b) input.SetPadButton(button, true, true);
            input.SetPadAxis(PadAxis.LeftY, stickUp.TryGetValue(frame, out float y) ? -y : 0f);
        }
    }

    private static string Run(int seed, IInputSource input, int frames)
    {
        StackoraGame.ResetStatics();
        var rt = new Runtime(new RuntimeOptions { Seed = seed, Width = W, Height = H });
        var host = new HeadlessHost(rt, Dt, input, new PlatformOverlay(rt));
        StackoraGame.Install(rt);
        host.Step(frames);
        return string.Concat(rt.Log.Lines.Select(l => l + "\n"));
    }

    // Pick, carry, turn, drop; the next piece by Tab, dropped at once; a put-back; a pause and back.
    private static Dictionary<int, Key[]> KeyPlay() => new()
    {
        [200] = [Key.Digit1], [205] = [Key.Up], [210] = [Key.W], [215] = [Key.R], [220] = [Key.Left], [230] = [Key.Enter],
        [260] = [Key.Tab], [265] = [Key.Down], [270] = [Key.Down], [275] = [Key.Space], [280] = [Key.Enter],
        [300] = [Key.Digit3], [305] = [Key.Escape], [320] = [Key.Escape], [360] = [Key.Escape],
        [400] = [Key.Tab], [405] = [Key.Right], [410] = [Key.D], [415] = [Key.Enter],
    };

    [Fact]
    public void KeyboardPlay_Recorded_ReplaysToTheSameLog_FromAVersionOneFile()
    {
        const int seed = 31, frames = 480;
        var recorder = new InputRecorder();
        recorder.Begin(seed, W, H, Dt);
        string played = Run(seed, new RecordedInput(new Script(KeyPlay(), [], []), recorder), frames);
        string text = recorder.ToRecording().ToText();

        string replayed = Run(seed, new ReplayInput(InputRecording.Parse(text)), frames);

        Assert.StartsWith("stackora-input 1\n", text);
        Assert.Contains("frame 215 key R\n", text);
        Assert.Equal(played, replayed);
        // The keys played: a turn, pieces placed (a board with cubes on it), a pause and the round again.
        Assert.Contains(" SOLO CLICK\n", played);
        Assert.Contains(" 1 ", played.Split(" PLAYING\n", 2)[1]);
        Assert.True(played.Split(" PLAYING_inicio\n").Length >= 3, "no pause and back");
    }

    [Fact]
    public void GamepadPlay_Recorded_ReplaysToTheSameLog_FromAVersionTwoFile()
    {
        const int seed = 32, frames = 420;
        var pads = new Dictionary<int, PadButton[]>
        {
            [200] = [PadButton.RightBumper], [205] = [PadButton.DpadLeft], [210] = [PadButton.X], [220] = [PadButton.A],
            [250] = [PadButton.Y], [255] = [PadButton.B], [260] = [PadButton.DpadUp], [290] = [PadButton.A],
            [320] = [PadButton.Start], [360] = [PadButton.Start],
        };
        var stick = new Dictionary<int, float>();
        for (int f = 262; f < 285; f++) stick[f] = 0.5f + (f - 262) * 0.0213f;
        var recorder = new InputRecorder();
        recorder.Begin(seed, W, H, Dt);
        string played = Run(seed, new RecordedInput(new Script([], pads, stick), recorder), frames);
        string text = recorder.ToRecording().ToText();

        string replayed = Run(seed, new ReplayInput(InputRecording.Parse(text)), frames);

        Assert.StartsWith("stackora-input 2\n", text);
        Assert.Contains("frame 262 axis LeftY -0.5\n", text);
        Assert.Contains("frame 220 pad A\n", text);
        Assert.Equal(played, replayed);
        Assert.Contains(" SOLO CLICK\n", played);
        Assert.True(played.Split(" PLAYING_inicio\n").Length >= 3, "no pause and back");
    }

    /// <summary>Switches off what is drawn on top (the preview, the keys' and pad's play) as soon as each is there.</summary>
    private sealed class WithoutTheExtras(IInputSource inner) : IInputSource
    {
        public void Read(Runtime rt, int frame, FrameInput input)
        {
            rt.Find("VistaPrevia")?.SetActive(false);
            rt.Find("AccionesJugador")?.SetActive(false);
            inner.Read(rt, frame, input);
        }
    }

    [Fact]
    public void WithThePreviewAndTheKeysSwitchedOff_AnAutoplayedRunLogsExactlyTheSame()
    {
        const int seed = 5, frames = 2400;
        var on = new AutoPlayer();
        string withExtras = Run(seed, new AutoplayInput(on.Feed), frames);
        var off = new AutoPlayer();
        string without = Run(seed, new WithoutTheExtras(new AutoplayInput(off.Feed)), frames);

        Assert.True(on.Drops >= 20, $"{on.Drops} drops");
        Assert.Equal(without, withExtras);
    }
}
