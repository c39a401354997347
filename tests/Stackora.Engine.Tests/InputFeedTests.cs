using System.Numerics;
using Stackora.Engine.Platform;

namespace Stackora.Engine.Tests;

/// <summary>
/// The input seam: every source (a script, a recording, a player writing the pointer itself, a recorded source)
/// reaches the runtime through one feed, and the layer over the game sees each of their frames the same way.
/// </summary>
public class InputFeedTests
{
    [Fact]
    public void AReplay_GivesTheRuntimeThePointerInEnginePixels_AndEachKeyForOneFrame()
    {
        var recording = new InputRecording(1, 200, 100, 1.0 / 60.0,
        [
            RecordedEvent.Move(2, 20, 10),
            RecordedEvent.Down(3, 20, 10),
            RecordedEvent.Up(3, 20, 10),
            RecordedEvent.KeyPress(4, Key.Space),
            RecordedEvent.Resize(5, 300, 400),
        ]);
        var rt = new Runtime(new RuntimeOptions { Width = 640, Height = 480 });
        var replay = new ReplayInput(recording);
        var host = new HeadlessHost(rt, input: replay);

        host.Step();
        Assert.Equal((200, 100), (rt.Screen.Width, rt.Screen.Height));
        // No pointer yet: the middle of the screen, as the headless host has it.
        Assert.Equal(new System.Numerics.Vector2(100, 50), rt.Input.MousePosition);

        host.Step();
        // Window pixels from the top-left, engine pixels from the bottom-left.
        Assert.Equal(new System.Numerics.Vector2(20, 90), rt.Input.MousePosition);

        host.Step();
        Assert.True(rt.Input.GetMouseButtonDown(0), "a click within one frame is still a press");
        host.Step();
        Assert.True(rt.Input.GetMouseButtonUp(0));
        Assert.True(rt.Input.GetKeyDown(Key.Space));
        host.Step();
        Assert.True(rt.Input.GetKeyUp(Key.Space));
        Assert.Equal((300, 400), (rt.Screen.Width, rt.Screen.Height));
        Assert.Equal(new System.Numerics.Vector2(20, 390), rt.Input.MousePosition);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(90, 150)]
    [InlineData(int.MaxValue - 60, int.MaxValue)]
    [InlineData(int.MaxValue - 59, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void AReplay_RunsASecondPastItsLastEvent_AndNeverWrapsAroundTheFrameCount(int lastFrame, int frames)
    {
        RecordedEvent[] events = lastFrame == 0 ? [] : [RecordedEvent.KeyPress(lastFrame, Key.Escape)];
        var replay = new ReplayInput(new InputRecording(1, 540, 960, 1.0 / 60.0, events));

        Assert.Equal(frames, replay.DefaultFrameCount);
    }

    /// <summary>A mouse and keyboard as a window reads them: fractional positions, three buttons, keys held over frames.</summary>
    private sealed class LiveLike : IInputSource
    {
        public void Read(Runtime rt, int frame, FrameInput input)
        {
            input.SetWindowPointer(10.75f + frame * 3.5f, 40.25f - frame);
            // Held in frames 3 to 5; a click shorter than a frame in 8; the right button held in 4 to 9.
            input.SetButton(0, frame is >= 3 and <= 5, frame is 3 or 8);
            input.SetButton(1, frame is >= 4 and <= 9, frame == 4);
            // Space held from frame 6 to 8, Escape tapped between frames 10 and 11.
            input.SetKey(Key.Space, frame is >= 6 and <= 8, frame == 6);
            input.SetKey(Key.Escape, false, frame == 11);
        }
    }

    private readonly record struct Seen(Vector2 Pointer, bool Held, bool Down, bool Up, bool Right, bool SpaceDown, bool Space, bool EscapeDown);

    private static List<Seen> Run(IInputSource source, int frames)
    {
        var rt = new Runtime(new RuntimeOptions { Width = 200, Height = 100 });
        var host = new HeadlessHost(rt, input: source);
        var seen = new List<Seen>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            Input inp = rt.Input;
            seen.Add(new Seen(inp.MousePosition, inp.GetMouseButton(0), inp.GetMouseButtonDown(0), inp.GetMouseButtonUp(0), inp.GetMouseButton(1),
                inp.GetKeyDown(Key.Space), inp.GetKey(Key.Space), inp.GetKeyDown(Key.Escape)));
        }
        return seen;
    }

    [Fact]
    public void ARecordedSource_GivesTheGameWhatItsRecordingGivesItWhenPlayedBack()
    {
        var recorder = new InputRecorder();
        recorder.Begin(5, 200, 100, 1.0 / 60.0);
        List<Seen> live = Run(new RecordedInput(new LiveLike(), recorder), 14);
        InputRecording file = InputRecording.Parse(recorder.ToRecording().ToText());

        List<Seen> replayed = Run(new ReplayInput(file), 14);

        Assert.Equal(live, replayed);
        // In the recording's own terms: whole window pixels, the primary button only, each key for one frame.
        Assert.Equal(new Vector2(14, 100 - 39), live[0].Pointer);
        Assert.True(live[2].Down && live[7].Down && live[8].Up, "the held press and the short click both reach the game");
        Assert.DoesNotContain(live, s => s.Right);
        Assert.True(live[5].SpaceDown && !live[6].Space, "a held key is a press of one frame");
        Assert.True(live[10].EscapeDown, "a key tapped between two frames is pressed");
        Assert.Contains(file.Events, e => e.Kind == RecordedEventKind.Key && e.Key == Key.Escape && e.Frame == 11);
    }

    /// <summary>Takes every press that lands on the left half of the window, and the keys while it holds one.</summary>
    private sealed class LeftHalf : IInputFilter
    {
        public readonly List<Vector2> Seen = new();

        public void Filter(Runtime rt, FrameInput input)
        {
            Vector2 p = input.WindowPointer(rt.Screen.Height);
            Seen.Add(p);
            if (p.X >= rt.Screen.Width / 2f) return;
            input.ReleaseButtons();
            input.KeysTaken = true;
        }
    }

    // Frames 1 to 4 press on the left (window pixel 50, 20), frames 5 to 8 on the right (150, 20); Space in frames 2 and 6.
    private static IInputSource Source(string kind)
    {
        switch (kind)
        {
            case "script":
                return new ScriptSteps();
            case "replay":
                return new ReplayInput(new InputRecording(1, 200, 100, 1.0 / 60.0,
                [
                    RecordedEvent.Down(1, 50, 20), RecordedEvent.KeyPress(2, Key.Space), RecordedEvent.Up(3, 50, 20),
                    RecordedEvent.Down(5, 150, 20), RecordedEvent.KeyPress(6, Key.Space), RecordedEvent.Up(7, 150, 20),
                ]));
            default:
                // A player that writes its own frames, as the autoplayer does.
                return new AutoplayInput((rt, frame, input) =>
                {
                    bool held = frame is 1 or 2 or 5 or 6;
                    input.SetPointer(frame <= 4 ? 50 : 150, 80);
                    input.SetButton(0, held, held && !rt.Input.GetMouseButton(0));
                });
        }
    }

    private sealed class ScriptSteps : IInputSource
    {
        private readonly ScriptedInput _script = new(0, 0);

        public void Read(Runtime rt, int frame, FrameInput input)
        {
            _script.PointerAt(frame <= 4 ? 50 : 150, 80);
            if (frame is 1 or 5) _script.PointerDown();
            if (frame is 3 or 7) _script.PointerUp();
            _script.Read(rt, frame, input);
            if (frame is 2 or 6) input.SetKey(Key.Space, true, true);
        }
    }

    [Theory]
    [InlineData("script")]
    [InlineData("replay")]
    [InlineData("autoplay")]
    public void TheLayerOverTheGame_SeesEverySourcesFrame_AndWhatItTakesNeverReachesTheGame(string kind)
    {
        var rt = new Runtime(new RuntimeOptions { Width = 200, Height = 100 });
        var filter = new LeftHalf();
        var host = new HeadlessHost(rt, input: Source(kind), filter: filter);
        var presses = new List<int>();
        var spaces = new List<int>();
        for (int frame = 1; frame <= 8; frame++)
        {
            host.Step();
            if (rt.Input.GetMouseButtonDown(0)) presses.Add(frame);
            if (rt.Input.GetKeyDown(Key.Space)) spaces.Add(frame);
        }

        Assert.Equal([5], presses);
        Assert.Equal(kind == "autoplay" ? [] : [6], spaces);
        Assert.Equal(Enumerable.Repeat(new Vector2(50, 20), 4).Concat(Enumerable.Repeat(new Vector2(150, 20), 4)), filter.Seen);
    }

    [Fact]
    public void ARecordedAutoplayer_IsRecordedAsAMouse_SoTheBannerTakesItsPressLiveAndReplayed()
    {
        (bool Opened, bool GamePressed) Press(Func<Runtime, PlatformOverlay, IInputSource> source)
        {
            var rt = new Runtime(new RuntimeOptions { Width = 540, Height = 960 });
            var overlay = new PlatformOverlay(rt);
            var host = new HeadlessHost(rt, filter: overlay);
            var ads = (TestAdClient)rt.Services.Get<IAdClient>()!;
            ads.LoadDelaySeconds = 0f;
            ads.Initialize("app");
            IBannerAd banner = ads.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
            banner.Load(new AdRequestBuilder().Build());
            bool opened = false, pressed = false;
            banner.Opening += () => opened = true;
            host.Step();
            host.Input = source(rt, overlay);
            for (int i = 0; i < 4; i++)
            {
                host.Step();
                pressed |= rt.Input.GetMouseButtonDown(0);
            }
            return (opened, pressed);
        }

        var recorder = new InputRecorder();
        recorder.Begin(1, 540, 960, 1.0 / 60.0);
        // On the banner strip at the bottom, held for two frames.
        Action<Runtime, int, FrameInput> play = (rt, frame, input) =>
        {
            input.SetPointer(30, 20);
            input.SetButton(0, frame <= 3, frame <= 3 && !rt.Input.GetMouseButton(0));
        };

        Assert.Equal((false, true), Press((_, overlay) => new AutoplayInput(play, overlay)));
        Assert.Equal((true, false), Press((_, overlay) => new RecordedInput(new AutoplayInput(play, overlay), recorder)));
        Assert.Equal((true, false), Press((_, _) => new ReplayInput(recorder.ToRecording())));
    }
}
