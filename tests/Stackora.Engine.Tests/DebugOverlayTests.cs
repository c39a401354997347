/*
 * Exercises the debug overlay through a test World: handlers that implement IDebugGui lay out
 * boxes and buttons, and the tests read back the overlay's item list and the clicks that the
 * buttons returned. PanelGui is the handler used where a layout is needed; it calls the overlay
 * during a frame and records what it was told. A test makes a World, installs the overlay, sets
 * Enabled, then moves the pointer and calls Step, since pointer changes and layout take effect
 * only when a frame runs. Covered are the switched-off state, item order, press and release, hover
 * and hold, calls outside the pass, and allocation.
 */
using System.Numerics;

namespace Stackora.Engine.Tests;

/// <summary>A panel with a box and two buttons, counting the clicks it is told of.</summary>
internal sealed class PanelGui : Behaviour, IDebugGui
{
    /// <summary>
    /// Encloses both buttons: it spans x 10 to 110 and y 10 to 160, while the buttons take y 40 to
    /// 90 and 100 to 150. A point such as (50, 20) is therefore on the panel but on neither button,
    /// which the click cases rely on.
    /// </summary>
    public static readonly Rect Frame = new(10, 10, 100, 150);
    public static readonly Rect First = new(20, 40, 80, 50);
    public static readonly Rect Second = new(20, 100, 80, 50);

    public int Calls;
    public readonly List<string> Clicks = new();

    public void OnDebugGui(DebugOverlay overlay)
    {
        Calls++;
        overlay.Box(Frame, "panel");
        // The frame number is stored with the label, so a test can pin the exact frame in which
        // Button returned true, and a click reported twice would show as a second entry.
        if (overlay.Button(First, "one")) Clicks.Add($"{Time.FrameCount} one");
        if (overlay.Button(Second, "two")) Clicks.Add($"{Time.FrameCount} two");
    }
}

public sealed class DebugOverlayTests
{
    // Overlay pixels count from the top-left; the pointer's from the bottom-left of a 540 x 960 screen.
    private static void PointerAtOverlay(World w, float x, float y) => w.Host.PointerAt(x, w.Rt.Screen.Height - y);

    [Fact]
    public void While_off_nobody_is_asked_and_nothing_is_drawn()
    {
        var w = new World();
        PanelGui gui = w.Make<PanelGui>("panel");
        DebugOverlay overlay = DebugOverlay.Install(w.Rt);
        w.Step(3);
        Assert.False(DebugOverlay.IsEnabled(w.Rt));
        Assert.Equal(0, gui.Calls);
        Assert.True(overlay.Items.IsEmpty);

        overlay.Enabled = true;
        w.Step();
        Assert.True(DebugOverlay.IsEnabled(w.Rt));
        Assert.Equal(1, gui.Calls);
        // One handler gives three items: the box and its two buttons.
        Assert.Equal(3, overlay.Items.Length);
    }

    [Fact]
    public void Each_frame_lists_what_active_handlers_laid_out_in_call_order()
    {
        var w = new World();
        // Made before the overlay, as the game's scenes are before the host installs it.
        PanelGui early = w.Make<PanelGui>("early");
        DebugOverlay overlay = DebugOverlay.Install(w.Rt);
        overlay.Enabled = true;
        PanelGui late = w.Make<PanelGui>("late");
        w.Step();

        DebugOverlayItem[] items = overlay.Items.ToArray();
        Assert.Equal(6, items.Length);
        Assert.Equal(new DebugOverlayItem(DebugOverlayItemKind.Box, PanelGui.Frame, "panel", false, false), items[0]);
        Assert.Equal(new DebugOverlayItem(DebugOverlayItemKind.Button, PanelGui.First, "one", false, false), items[1]);
        Assert.Equal(new DebugOverlayItem(DebugOverlayItemKind.Button, PanelGui.Second, "two", false, false), items[2]);
        // Both panels use the same rectangles and labels, so the second half of the list must
        // equal the first by value.
        Assert.Equal(items[..3], items[3..]);

        // One handler is switched off and the other destroyed. Both stop being called, so their
        // counts stay at 1, but only the destroyed one leaves the handler list, hence a
        // HandlerCount of 1.
        late.SceneObject.SetActive(false);
        w.Rt.DestroyImmediate(early.SceneObject);
        w.Step();
        Assert.True(overlay.Items.IsEmpty);
        Assert.Equal(1, overlay.HandlerCount);
        Assert.Equal((1, 1), (early.Calls, late.Calls));
    }

    [Theory]
    [InlineData(50f, 60f, 50f, 60f, "one")] // down and up on the first button
    [InlineData(50f, 120f, 60f, 140f, "two")] // moved within the second
    [InlineData(50f, 60f, 50f, 120f, "")] // let go over another button
    [InlineData(50f, 20f, 50f, 60f, "")] // went down outside any button
    [InlineData(50f, 60f, 300f, 300f, "")] // dragged off before letting go
    [InlineData(50f, 900f, 50f, 900f, "")] // the first button's place counted from the bottom: not it
    public void A_button_clicks_when_the_press_begins_and_ends_over_it(float downX, float downY, float upX, float upY, string clicked)
    {
        var w = new World();
        PanelGui gui = w.Make<PanelGui>("panel");
        DebugOverlay overlay = DebugOverlay.Install(w.Rt);
        overlay.Enabled = true;
        w.Step();

        PointerAtOverlay(w, downX, downY);
        w.Host.PointerDown();
        w.Step();
        Assert.Empty(gui.Clicks);
        w.Step(2);
        PointerAtOverlay(w, upX, upY);
        w.Step();
        Assert.Empty(gui.Clicks);
        w.Host.PointerUp();
        w.Step();
        // Three more frames with the pointer up, so a click that repeated after the release would
        // add further entries.
        w.Step(3);

        // The release is seen in frame 6: one step before the press, one with it, two while held,
        // one after the move, then the one after PointerUp.
        Assert.Equal(clicked == "" ? Array.Empty<string>() : new[] { "6 " + clicked }, gui.Clicks);
    }

    [Fact]
    public void Items_show_the_hovered_and_the_held_button()
    {
        var w = new World();
        w.Make<PanelGui>("panel");
        DebugOverlay overlay = DebugOverlay.Install(w.Rt);
        overlay.Enabled = true;
        PointerAtOverlay(w, 30f, 45f);
        w.Step();
        Assert.True(overlay.IsPointerOver);
        // The point (30, 45) lies in the box and in the first button, but above the second, which
        // begins at y 100.
        Assert.Equal(new[] { true, true, false }, overlay.Items.ToArray().Select(i => i.Hovered));
        Assert.DoesNotContain(overlay.Items.ToArray(), i => i.Held);

        w.Host.PointerDown();
        // The press needs a frame of its own before the pointer moves, or it would never be seen
        // over the first button.
        w.Step();
        PointerAtOverlay(w, 300f, 500f);
        w.Step();
        Assert.False(overlay.IsPointerOver);
        // Still held though the pointer left it: the press belongs to the first button until let go.
        Assert.Equal(new[] { false, true, false }, overlay.Items.ToArray().Select(i => i.Held));
        w.Host.PointerUp();
        w.Step();
        Assert.DoesNotContain(overlay.Items.ToArray(), i => i.Held);
    }

    [Fact]
    public void Calls_outside_the_overlay_pass_draw_nothing_and_never_click()
    {
        var w = new World();
        DebugOverlay overlay = DebugOverlay.Install(w.Rt);
        overlay.Enabled = true;
        PointerAtOverlay(w, 50f, 60f);
        w.Host.PointerDown();
        w.Step();
        overlay.Box(PanelGui.Frame, "stray");
        w.Host.PointerUp();
        w.Step();
        // Made between steps, with the pointer still where a press and a release took place, so
        // only being outside the pass can make this false.
        Assert.False(overlay.Button(PanelGui.First, "stray"));
        Assert.True(overlay.Items.IsEmpty);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_with_the_overlay_idle_or_drawn_allocate_nothing(bool enabled)
    {
        var w = new World();
        w.Make<PanelGui>("a");
        w.Make<PanelGui>("b");
        DebugOverlay overlay = DebugOverlay.Install(w.Rt);
        overlay.Enabled = enabled;
        PointerAtOverlay(w, 30f, 45f);
        // Warm-up frames, so that work done once, such as growing lists or compiling methods,
        // falls before the measured 200.
        w.Step(60);

        Assert.Equal(0, Allocations.During(() => w.Step(200)));
        Assert.Equal(enabled ? 6 : 0, overlay.Items.Length);
    }
}
