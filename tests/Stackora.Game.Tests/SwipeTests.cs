/*
 * Drives the SwipeGestures component with a simulated pointer, frame by frame, and checks what it
 * reports in ThisFrame. Each test builds a Pad, which holds a runtime, a headless host and the
 * component, and whose pointer methods change the pointer and then step one frame. The last two
 * tests disable the component, so that a press or release between two reads of ThisFrame goes
 * unnoticed.
 */
using Stackora.Engine;
using Stackora.Game.Flow;

namespace Stackora.Game.Tests;

public sealed class SwipeTests
{
    /// <summary>
    /// Where a press lands unless told otherwise, in pixels with y growing upwards. It lies inside
    /// the smallest screen used here, 540 x 960.
    /// </summary>
    private const float X0 = 500f, Y0 = 900f;

    private sealed class Pad
    {
        /// <summary>
        /// The object stays inactive until configure has run, so the component wakes with its
        /// settings in place. The step lets it start before the first press.
        /// </summary>
        public Pad(int width = 1080, int height = 1920, Action<SwipeGestures>? configure = null)
        {
            Runtime = new Runtime(new RuntimeOptions { Width = width, Height = height }) { RethrowRoutineErrors = true };
            Host = new HeadlessHost(Runtime);
            var o = new SceneObject(Runtime, "Swipes", active: false);
            S = o.AddComponent<SwipeGestures>();
            configure?.Invoke(S);
            o.SetActive(true);
            Host.Step();
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public SwipeGestures S { get; }

        public void Press(float x = X0, float y = Y0)
        {
            Host.PointerAt(x, y);
            Host.PointerDown();
            Host.Step();
        }

        public void MoveTo(float x, float y)
        {
            Host.PointerAt(x, y);
            Host.Step();
        }

        public void Release()
        {
            Host.PointerUp();
            Host.Step();
        }

        /// <summary>
        /// Leaves the button held, so a test can go on moving or release it. The press and the move
        /// fall in separate frames, which gives the component a start to measure from.
        /// </summary>
        public SwipeGesture Drag(float dx, float dy)
        {
            Press();
            MoveTo(X0 + dx, Y0 + dy);
            return S.ThisFrame;
        }
    }

    /// <summary>
    /// The thresholds fit minDelta squared times the smaller side: 0.2 x 0.2 x 1080 = 43.2 and 0.5
    /// x 0.5 x 1080 = 270. On 1920 x 1080 the larger side would ask for 76.8, and 44 would not
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.2f, 44f, 0f, SwipeGesture.SwipeRight)]
    [InlineData(1080, 1920, 0.2f, 43f, 0f, SwipeGesture.None)]       // the threshold is 43.2 pixels
    [InlineData(1080, 1920, 0.2f, 50f, 100f, SwipeGesture.SwipeRight)] // horizontal wins
    [InlineData(1080, 1920, 0.2f, -50f, -100f, SwipeGesture.SwipeLeft)]
    [InlineData(1080, 1920, 0.2f, 0f, -44f, SwipeGesture.SwipeDown)]
    [InlineData(1080, 1920, 0.2f, 10f, 44f, SwipeGesture.SwipeUp)]
    [InlineData(1080, 1920, 0.2f, -43f, 43f, SwipeGesture.None)]
    [InlineData(1920, 1080, 0.2f, 0f, 44f, SwipeGesture.SwipeUp)]    // the smaller side counts
    [InlineData(540, 960, 0.2f, 22f, 0f, SwipeGesture.SwipeRight)]   // 21.6 pixels
    [InlineData(540, 960, 0.2f, 21f, 0f, SwipeGesture.None)]
    [InlineData(1080, 1920, 0.5f, -269f, 0f, SwipeGesture.None)]     // 270 pixels
    [InlineData(1080, 1920, 0.5f, -271f, 0f, SwipeGesture.SwipeLeft)]
    public void A_drag_past_the_threshold_gives_its_direction(int w, int h, float minDelta, float dx, float dy, SwipeGesture expected)
    {
        var p = new Pad(w, h, s => s._minDelta = minDelta);
        Assert.Equal(expected, p.Drag(dx, dy));
    }

    [Fact]
    public void A_press_gives_at_most_one_gesture_which_stays_after_the_release()
    {
        var p = new Pad();
        Assert.Equal(SwipeGesture.None, p.S.ThisFrame);
        Assert.Equal(SwipeGesture.SwipeRight, p.Drag(60f, 0f));

        // Both moves are well past the threshold from the start of the press, yet the first
        // gesture stands.
        p.MoveTo(X0 - 200f, Y0);
        p.MoveTo(X0, Y0 + 200f);
        Assert.Equal(SwipeGesture.SwipeRight, p.S.ThisFrame);
        p.Release();
        p.Host.Step(3);
        Assert.Equal(SwipeGesture.SwipeRight, p.S.ThisFrame);

        Assert.Equal(SwipeGesture.SwipeDown, p.Drag(0f, -60f));
        // The button is still down and 60 pixels from its start, but a cleared gesture is not
        // recognised again within the same press.
        p.S.ThisFrame = SwipeGesture.None;
        Assert.Equal(SwipeGesture.None, p.S.ThisFrame);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_the_mouse_nothing_is_recognised(bool useMouse, bool mousePresent)
    {
        // Either condition alone is enough to block a drag of 100 pixels, far over the threshold.
        var p = new Pad(configure: s => s.UseMouse = useMouse);
        p.Runtime.Input.MousePresent = mousePresent;
        Assert.Equal(SwipeGesture.None, p.Drag(100f, 0f));
    }

    [Fact]
    public void A_press_while_an_unseen_release_left_its_start_stored_starts_afresh()
    {
        // Not ticking: only reads of ThisFrame evaluate input, so frames between reads go unseen.
        var p = new Pad();
        p.S.Enabled = false;
        p.Press();
        // This read is what stores the start of the first press.
        Assert.Equal(SwipeGesture.None, p.S.ThisFrame);
        p.Host.PointerUp();
        p.Host.PointerAt(X0 + 300f, Y0);
        p.Host.Step(); // the release, unseen
        p.Host.PointerDown();
        p.Host.Step();

        Assert.Equal(SwipeGesture.None, p.S.ThisFrame); // measured from the new press, 300 pixels on
        p.MoveTo(X0 + 300f + 43f, Y0);
        Assert.Equal(SwipeGesture.None, p.S.ThisFrame);
        // 44 pixels left of the second press but still 256 right of the first, so a left swipe
        // proves which start is used.
        p.MoveTo(X0 + 300f - 44f, Y0);
        Assert.Equal(SwipeGesture.SwipeLeft, p.S.ThisFrame);
    }

    [Fact]
    public void A_start_whose_release_went_unseen_is_dropped_once_the_button_is_seen_up()
    {
        var p = new Pad();
        p.S.Enabled = false;
        p.Press();
        Assert.Equal(SwipeGesture.None, p.S.ThisFrame);
        p.Release(); // unseen
        p.MoveTo(X0 + 200f, Y0);

        // The pointer is 200 pixels from the stored start, enough for a swipe if the button were
        // not up.
        Assert.Equal(SwipeGesture.None, p.S.ThisFrame);
    }
}
