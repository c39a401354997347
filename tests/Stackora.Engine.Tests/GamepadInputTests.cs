/*
 * Tests gamepad input at three levels: the recording's text format, the runtime's view of buttons
 * and axes, and the repeat timing of a held direction. The format tests build text with Header,
 * parse it and compare events or errors. The runtime tests drive a HeadlessHost from its script,
 * or from an input source passed in, and query rt.Input after each Step, because input is read
 * once per frame. The live-against-replay test joins the two: it records a pad, writes the
 * recording as text, parses it and expects the same frames again.
 */
using Stackora.Engine.Platform;

namespace Stackora.Engine.Tests;

/// <summary>
/// A gamepad through the input seam: its buttons as the keys are (pressed, held, taken once), its axes as plain
/// values; recorded as "pad" and "axis" lines under the header "stackora-input 2", while a recording without a pad
/// keeps version 1.
/// </summary>
public class GamepadInputTests
{
    private static string Header(int version, string events) =>
        $"stackora-input {version}\nseed 1\nsize 540 960\ndt 0.02\n" + events;

    [Fact]
    public void APadRecording_ReadsBack_AndIsWrittenAsVersionTwo_WhileOneWithoutAPadStaysVersionOne()
    {
        // Written exactly as ToText writes it, with no trailing zeros and "1" rather than "1.0",
        // since the test also expects the same text back.
        string text = Header(2,
            "frame 3 pad A\n" +
            "frame 3 axis LeftX -0.75\n" +
            "frame 4 key Enter\n" +
            "frame 5 axis LeftY 1\n" +
            "frame 6 axis LeftX 0\n" +
            "frame 7 pad DpadUp\n" +
            "frame 8 axis RightY 0.001\n");

        InputRecording r = InputRecording.Parse(text);

        Assert.True(r.HasPad);
        // Axis values are held as whole thousandths: -0.75 becomes -750, 1 becomes 1000 and 0.001
        // becomes 1.
        Assert.Equal(
            [
                RecordedEvent.PadPress(3, PadButton.A),
                RecordedEvent.AxisAt(3, PadAxis.LeftX, -750),
                RecordedEvent.KeyPress(4, Key.Enter),
                RecordedEvent.AxisAt(5, PadAxis.LeftY, 1000),
                RecordedEvent.AxisAt(6, PadAxis.LeftX, 0),
                RecordedEvent.PadPress(7, PadButton.DpadUp),
                RecordedEvent.AxisAt(8, PadAxis.RightY, 1),
            ],
            r.Events);
        Assert.Equal(text, r.ToText());

        // Holds a key but no pad event, and the version written follows from the content, so the
        // header must say 1.
        var keysOnly = new InputRecording(1, 540, 960, 0.02, [RecordedEvent.KeyPress(4, Key.Enter)]);
        Assert.StartsWith("stackora-input 1\n", keysOnly.ToText());
        // A version-2 file without pad lines reads as well; written again it says what it holds.
        Assert.Equal(keysOnly.ToText(), InputRecording.Parse(Header(2, "frame 4 key Enter\n")).ToText());
    }

    [Theory]
    [InlineData(1, "frame 3 pad A\n", "'pad' lines need the header 'stackora-input 2'")]
    [InlineData(1, "frame 3 axis LeftX 0.5\n", "'axis' lines need the header 'stackora-input 2'")]
    [InlineData(2, "frame 3 pad\n", "expected a button name after 'pad'")]
    [InlineData(2, "frame 3 pad a\n", "unknown pad button 'a'")]
    [InlineData(2, "frame 3 pad None\n", "unknown pad button 'None'")]
    [InlineData(2, "frame 3 pad A B\n", "unexpected 'B' after 'frame 3 pad A'")]
    [InlineData(2, "frame 3 axis Wheel 0.5\n", "unknown axis 'Wheel'")]
    [InlineData(2, "frame 3 axis LeftX\n", "missing the axis value")]
    [InlineData(2, "frame 3 axis LeftX 1.5\n", "from -1 to 1 with three decimals at most, such as -0.75, found '1.5'")]
    [InlineData(2, "frame 3 axis LeftX 0.1234\n", "found '0.1234'")]
    [InlineData(2, "frame 3 axis LeftX 5e-1\n", "found '5e-1'")]
    [InlineData(2, "frame 3 axis LeftX NaN\n", "found 'NaN'")]
    [InlineData(2, "frame 3 jump\n", "unknown event 'jump'; expected move, down, up, key, resize, pad or axis")]
    public void AMalformedPadLine_IsRefusedWithItsLineNumber(int version, string events, string expected)
    {
        var e = Assert.Throws<RecordingFormatException>(() => InputRecording.Parse(Header(version, events)));

        Assert.Equal(5, e.LineNumber);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void TheRecorder_WritesAxesOnlyWhenTheyMove_AndOnePressOfAButtonPerFrame()
    {
        var rec = new InputRecorder();
        rec.Begin(1, 540, 960, 0.02);
        // Axes start at 0, so this changes nothing and gets no line. Of the two calls with 500
        // only frame 2 is written, and the return to 0 in frame 4 is a change again.
        rec.Axis(1, PadAxis.LeftX, 0);      // where every axis starts
        rec.Axis(2, PadAxis.LeftX, 500);
        rec.Axis(3, PadAxis.LeftX, 500);
        rec.PadPress(3, PadButton.B);
        // A second press of the same button within one frame is dropped, leaving one "pad B" line
        // for frame 3.
        rec.PadPress(3, PadButton.B);
        rec.Axis(4, PadAxis.LeftX, 0);

        Assert.Equal(Header(2, "frame 2 axis LeftX 0.5\nframe 3 pad B\nframe 4 axis LeftX 0\n"), rec.ToRecording().ToText());
        Assert.Throws<ArgumentOutOfRangeException>(() => rec.PadPress(5, PadButton.None));
        // The range ends at 1000 thousandths, so 1001 is the first value refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => rec.Axis(5, PadAxis.LeftY, 1001));
    }

    [Fact]
    public void PadButtons_ArePressedHeldAndTakenOnceAsKeysAre_AndAxesReadAsGiven()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        ScriptedInput script = host.Script;

        // HoldPad lasts until ReleasePad, whereas PressPad, used below, lasts a single frame.
        script.HoldPad(PadButton.DpadLeft);
        script.SetAxis(PadAxis.LeftY, -0.4f);
        host.Step();
        Assert.True(rt.Input.GetPadButtonDown(PadButton.DpadLeft));
        Assert.Equal(-0.4f, rt.Input.GetPadAxis(PadAxis.LeftY));
        // Taking the press uses it up: from here the button reads as neither down nor held,
        // although the script still holds it.
        Assert.True(rt.Input.TakePadButtonDown(PadButton.DpadLeft));

        host.Step();
        Assert.False(rt.Input.GetPadButton(PadButton.DpadLeft), "a taken press does not come back while the button stays held");
        Assert.False(rt.Input.GetPadButtonDown(PadButton.DpadLeft));

        script.ReleasePad(PadButton.DpadLeft);
        script.PressPad(PadButton.Start);
        host.Step();
        Assert.True(rt.Input.GetPadButtonDown(PadButton.Start));
        Assert.False(rt.Input.GetPadButton(PadButton.DpadLeft));
        host.Step();
        // The step after a PressPad reports the release without any call to ReleasePad.
        Assert.True(rt.Input.GetPadButtonUp(PadButton.Start));
        // The axis was set once, before the first step, and keeps its value through the later
        // frames.
        Assert.Equal(-0.4f, rt.Input.GetPadAxis(PadAxis.LeftY));
    }

    private sealed class Covering : IInputFilter
    {
        /// <summary>
        /// Only the key flag is set, so the test shows that the same flag also blanks the pad's
        /// buttons and axes.
        /// </summary>
        public void Filter(Runtime runtime, FrameInput input) => input.KeysTaken = true;
    }

    [Fact]
    public void ALayerThatTakesTheKeys_TakesThePadToo()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt, filter: new Covering());
        host.Script.PressPad(PadButton.A);
        host.Script.SetAxis(PadAxis.LeftX, 1f);

        host.Step();

        Assert.False(rt.Input.GetPadButtonDown(PadButton.A));
        Assert.Equal(0f, rt.Input.GetPadAxis(PadAxis.LeftX));
    }

    [Fact]
    public void AnInterstitial_ClosesOnThePadsB_AsOnEsc_AndTheGameSeesNeitherPress()
    {
        var rt = new Runtime(new RuntimeOptions { Width = 540, Height = 960 });
        var overlay = new PlatformOverlay(rt);
        var host = new HeadlessHost(rt, filter: overlay);
        var ads = (TestAdClient)rt.Services.Get<IAdClient>()!;
        // With no delay the advert is ready after the one Step that follows Load, so Show can be
        // called straight after it.
        ads.LoadDelaySeconds = 0f;
        ads.Initialize("app");
        IInterstitialAd ad = ads.CreateInterstitial("unit");
        ad.Load(new AdRequestBuilder().Build());
        host.Step();
        ad.Show();
        Assert.NotNull(ads.ShowingInterstitial);

        // A is the counterpart to B: it must neither close the advert nor reach the game beneath.
        host.Script.PressPad(PadButton.A);
        host.Step();
        Assert.NotNull(ads.ShowingInterstitial);
        Assert.False(rt.Input.GetPadButtonDown(PadButton.A), "the advert covers the game");

        host.Script.PressPad(PadButton.B);
        host.Step();
        Assert.Null(ads.ShowingInterstitial);
        // The advert is already gone when this is asked, yet the press that closed it must not
        // fall through to the game in the same frame.
        Assert.False(rt.Input.GetPadButtonDown(PadButton.B));
    }

    /// <summary>A pad as a live source gives it: a button held over frames 2 to 5, the stick pushed from frame 3.</summary>
    private sealed class LivePad : IInputSource
    {
        public void Read(Runtime runtime, int frame, FrameInput input)
        {
            // The second argument is the held state and the third the press itself, so X is held
            // for four frames but pressed in frame 2 alone.
            input.SetPadButton(PadButton.X, frame is >= 2 and <= 5, frame == 2);
            // Has more than three decimals on purpose: the recording can keep only 0.123, and the
            // live game must see that rounded value too.
            input.SetPadAxis(PadAxis.LeftX, frame >= 3 ? 0.123456f : 0.01f);
            // A press that was over before the frame was read: pressed, but not held.
            if (frame == 6) input.SetPadButton(PadButton.A, false, true);
        }
    }

    [Fact]
    public void ARecordedPad_IsSeenByTheGameLiveExactlyAsItsReplayIsSeen()
    {
        static List<string> Seen(IInputSource source)
        {
            var rt = new Runtime();
            var host = new HeadlessHost(rt, input: source);
            var seen = new List<string>();
            for (int f = 1; f <= 8; f++)
            {
                host.Step();
                // The R format prints a float so that it reads back exactly, so even the smallest
                // difference between live and replay changes the line.
                seen.Add($"{f} X:{rt.Input.GetPadButton(PadButton.X)}/{rt.Input.GetPadButtonDown(PadButton.X)} " +
                         $"A:{rt.Input.GetPadButtonDown(PadButton.A)} x:{rt.Input.GetPadAxis(PadAxis.LeftX):R}");
            }
            return seen;
        }

        var recorder = new InputRecorder();
        // Begin comes before the first frame is read, as the recorder is filled while the live run
        // goes on.
        recorder.Begin(1, 540, 960, 1.0 / 60.0);
        List<string> live = Seen(new RecordedInput(new LivePad(), recorder));
        InputRecording recording = recorder.ToRecording();

        // The replay goes through text rather than the recording object, so a loss in writing or
        // parsing would show here as well.
        Assert.Equal(live, Seen(new ReplayInput(InputRecording.Parse(recording.ToText()))));
        // In the recording's terms: a press lasts one frame and an axis keeps three decimals.
        Assert.Equal("2 X:True/True A:False x:0.01", live[1]);
        // The pad itself still holds X in frame 3, but a recorded press lasts one frame, so the
        // live game sees it released.
        Assert.Equal("3 X:False/False A:False x:0.123", live[2]);
        Assert.Equal("6 X:False/False A:True x:0.123", live[5]);
        Assert.StartsWith("stackora-input 2\n", recording.ToText());
    }

    /// <summary>
    /// Each row gives frame times and whether a step is due in that frame. The times are sums of
    /// powers of two, which floats hold exactly, so a step due at 3/8 s falls on the fourth frame
    /// and not one later through rounding.
    /// </summary>
    public static TheoryData<float[], bool[]> Holds => new()
    {
        // Held from the first frame at 1/8 s a frame, delay 3/8 s, every 1/4 s: steps at 0, 3/8, 5/8 and 7/8 s.
        { [0f, 0.125f, 0.125f, 0.125f, 0.125f, 0.125f, 0.125f, 0.125f], [true, false, false, true, false, true, false, true] },
        // A frame longer than the interval still steps once.
        { [0f, 1f, 1f], [true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void AHeldDirection_StepsAtOnce_ThenAfterTheDelay_ThenEveryInterval(float[] frames, bool[] steps)
    {
        var repeat = new HeldRepeat(0.375f, 0.25f);
        var got = new bool[frames.Length];
        for (int i = 0; i < frames.Length; i++) got[i] = repeat.Step(true, frames[i]);

        Assert.Equal(steps, got);
        // A frame without the direction gives no step and clears the wait, so the next held frame
        // steps although only 0.1 s has passed.
        Assert.False(repeat.Step(false, 0.1f));
        Assert.True(repeat.Step(true, 0.1f), "let go and held again, it steps at once");
    }
}
