/*
 * Drives a slider with simulated pointer input and with writes from code, then checks its value,
 * the anchors of its fill and handle, and the change and release events. Each test builds a Bench,
 * whose listeners record the events, and acts through it with clicks, drags or direct writes. Drag
 * steps the host after every pointer action, so each move is a frame of its own.
 */
using System.Numerics;
using Stackora.Engine.UI;

namespace Stackora.Engine.Tests;

public sealed class SliderTests
{
    // A 600 x 80 track in the middle of a 540 x 960 screen (canvas scale 0.5: 300 x 40 pixels, from x 120 to 420),
    // with a fill and a handle, and the calls it makes written down.
    private sealed class Bench
    {
        public readonly UiScene S = new(540, 960);
        public readonly Slider Slider;
        public readonly RectTransform Fill, Handle;
        public readonly List<float> Changes = new();
        public int Releases;

        public Bench(float start = 0f)
        {
            Image track = S.Image("Track", new Vector2(600, 80));
            Slider = track.SceneObject.AddComponent<Slider>();
            Fill = S.Element("Fill", new Vector2(0, 0), track.Transform);
            Fill.AnchorMin = new Vector2(0f, 0f);
            Fill.AnchorMax = new Vector2(0f, 1f);
            Handle = S.Element("Handle", new Vector2(60, 60), track.Transform);
            Handle.AnchorMin = Handle.AnchorMax = new Vector2(0f, 0.5f);
            Slider.FillRect = Fill;
            Slider.HandleRect = Handle;
            // Set silently and before the listeners are added, so Changes holds only what the test
            // itself causes.
            Slider.SetValueWithoutNotify(start);
            Slider.OnValueChanged.AddListener(Changes.Add);
            Slider.OnRelease.AddListener(() => Releases++);
            S.Host.Step();
        }

        /// <summary>
        /// Screen point for a share of the track: 0.25 gives x = 120 + 75 = 195. Shares outside 0
        /// to 1 land off the track, such as 1.4 at x = 540.
        /// </summary>
        public static Vector2 At(float share) => new(120f + 300f * share, 480f);

        public void Drag(float from, float to, int steps)
        {
            S.Host.PointerAt(At(from).X, At(from).Y);
            S.Host.Step();
            S.Host.PointerDown();
            S.Host.Step();
            for (int k = 1; k <= steps; k++)
            {
                // The cast keeps the division from truncating to 0, and the last step lands on the
                // end point itself.
                Vector2 p = Vector2.Lerp(At(from), At(to), k / (float)steps);
                S.Host.PointerAt(p.X, p.Y);
                S.Host.Step();
            }
            S.Host.PointerUp();
            S.Host.Step();
        }
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 0.9f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    public void A_click_on_the_track_puts_the_value_there_and_tells_once(float share, float expected)
    {
        // The start has to differ from the clicked share, because a press that leaves the value
        // alone raises no event.
        var b = new Bench(start: share == 0f ? 0.6f : 0f);

        b.S.Click(Bench.At(share));

        Assert.Equal(expected, b.Slider.Value, 0.001f);
        Assert.Equal(expected, Assert.Single(b.Changes), 0.001f);
        Assert.Equal(1, b.Releases);
        // The fill reaches the value and the handle stands on it.
        Assert.Equal(expected, b.Fill.AnchorMax.X, 0.001f);
        Assert.Equal(0f, b.Fill.AnchorMin.X);
        Assert.Equal(expected, b.Handle.AnchorMin.X, 0.001f);
        Assert.Equal(expected, b.Handle.AnchorMax.X, 0.001f);
        Rect handle = b.Handle.GetScreenRect();
        Assert.Equal(Bench.At(expected).X, handle.X + handle.Width / 2f, 0.5f);
    }

    [Theory]
    [InlineData(0.2f, 0.8f, 0.8f)]
    [InlineData(0.7f, 0.1f, 0.1f)]
    // Past either end the value stays at the end.
    [InlineData(0.5f, 1.4f, 1f)]
    [InlineData(0.5f, -0.5f, 0f)]
    public void A_drag_carries_the_value_along_and_ends_with_one_release(float from, float to, float expected)
    {
        var b = new Bench();

        b.Drag(from, to, steps: 6);

        Assert.Equal(expected, b.Slider.Value, 0.001f);
        // The press counts as a change too. From 0.5 to -0.5 the shares are 0.5, 0.33, 0.17 and 0,
        // then stay clamped, which makes exactly 4.
        Assert.True(b.Changes.Count >= 4, $"the value followed the pointer only {b.Changes.Count} times");
        Assert.Equal(from, b.Changes[0], 0.001f);
        Assert.Equal(expected, b.Changes[^1], 0.001f);
        // The comparison is strict, so moves beyond an end, which clamp to the same value, must
        // not be told again.
        for (int i = 1; i < b.Changes.Count; i++)
            Assert.True(to > from ? b.Changes[i] > b.Changes[i - 1] : b.Changes[i] < b.Changes[i - 1], "the value went back during the drag");
        Assert.Equal(1, b.Releases);
    }

    [Fact]
    public void A_slider_that_cannot_be_used_keeps_its_value_and_says_nothing()
    {
        var b = new Bench(start: 0.3f);
        b.Slider.Interactable = false;

        b.Drag(0.6f, 0.9f, steps: 4);
        b.S.Click(Bench.At(0.1f));

        Assert.Equal(0.3f, b.Slider.Value);
        Assert.Empty(b.Changes);
        Assert.Equal(0, b.Releases);
    }

    [Fact]
    public void A_press_that_changes_nothing_tells_nothing()
    {
        var b = new Bench(start: 0.5f);

        b.S.Click(Bench.At(0.5f));

        Assert.Empty(b.Changes);
        // The release is silent as well: it is told only after a press that changed something.
        Assert.Equal(0, b.Releases);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_value_set_in_code_is_kept_between_0_and_1_and_only_a_real_change_is_told(float set, float expected)
    {
        var b = new Bench(start: 0.6f);

        b.Slider.SetValueWithoutNotify(0.6f);
        b.Slider.Value = set;
        // The repeat must be judged after clamping: 1.7 is 1 again, and NaN, which never equals
        // itself, is 0 again.
        b.Slider.Value = set;

        Assert.Equal(expected, b.Slider.Value);
        Assert.Equal([expected], b.Changes);
        Assert.Equal(expected, b.Handle.AnchorMin.X);

        // A silent write still moves the fill; only the event is left out.
        b.Slider.SetValueWithoutNotify(0.2f);
        Assert.Equal(0.2f, b.Slider.Value);
        Assert.Equal(0.2f, b.Fill.AnchorMax.X);
        Assert.Single(b.Changes);
    }
}
