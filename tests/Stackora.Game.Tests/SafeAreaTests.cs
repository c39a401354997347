/*
 * Checks how a screen gets its safe area and how ResolucionAjuste fits a panel and the camera's
 * view to it. DeviceScreen.Apply sets a screen's size, safe area and orientation from the device
 * profiles, and Rig builds a small scene around such a screen. The fitter works as the host steps
 * frames, so tests change the screen or a field, step, then read the panel's anchors, the camera
 * size and the log. Anchors are the safe area's edges divided by the screen's width and height.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Presentation;

namespace Stackora.Game.Tests;

public class SafeAreaTests
{
    /// <summary>A main camera, a canvas and a full-screen panel fitted by the behaviour, on a screen set up first.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// With device false only the size is set, which gives a notched size without its insets.
        /// setUp runs while the fitter is still inactive.
        /// </summary>
        public Rig(int width, int height, bool device = true, Action<ResolucionAjuste>? setUp = null)
        {
            Runtime = new Runtime();
            // Lets an error inside a routine fail the test instead of going unnoticed.
            Runtime.RethrowRoutineErrors = true;
            if (device) DeviceScreen.Apply(Runtime.Screen, width, height);
            else Runtime.Screen.SetSize(width, height);
            Host = new HeadlessHost(Runtime);
            SceneObject camObj = Runtime.CreateObject("Main Camera");
            camObj.Tag = Camera.MainCameraTag;
            Camera = camObj.AddComponent<Camera>();
            Camera.Orthographic = true;
            Camera.OrthographicSize = 5f;
            UiSystem.Install(Runtime);
            Canvas = Ui.CreateCanvas(Runtime, "Canvas");
            Panel = Ui.CreateStretched("SafeArea", Canvas.Transform);
            // Created inactive so that the canvas, the panel and whatever setUp changes are in
            // place before the behaviour first runs; SetActive comes last for that reason.
            SceneObject o = Runtime.CreateObject("ResolucionAjuste", active: false);
            Fitter = o.AddComponent<ResolucionAjuste>();
            Fitter.canvas = Canvas;
            Fitter.panel = Panel;
            setUp?.Invoke(Fitter);
            o.SetActive(true);
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public Camera Camera { get; }
        public Canvas Canvas { get; }
        public RectTransform Panel { get; }
        public ResolucionAjuste Fitter { get; }

        /// <summary>
        /// Cuts each line after its first space, which leaves the message without its prefix.
        /// </summary>
        public List<string> Lines => Runtime.Log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
    }

    private static void Anchors(RectTransform panel, float minX, float minY, float maxX, float maxY)
    {
        Assert.Equal(minX, panel.AnchorMin.X, 6);
        Assert.Equal(minY, panel.AnchorMin.Y, 6);
        Assert.Equal(maxX, panel.AnchorMax.X, 6);
        Assert.Equal(maxY, panel.AnchorMax.Y, 6);
    }

    /// <summary>
    /// Upright, 1125 x 2436 loses 102 at one end and 2436 - 102 - 2202 = 132 at the other. On its
    /// side it loses 132 left and right, 2436 - 264 = 2172, and 63 along one long edge. Sizes
    /// without insets get the whole screen.
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, 0f, 102f, 1125f, 2202f)]
    [InlineData(2436, 1125, 132f, 63f, 2172f, 1062f)]
    [InlineData(1242, 2688, 0f, 102f, 1242f, 2454f)]
    [InlineData(1080, 1920, 0f, 0f, 1080f, 1920f)]
    [InlineData(1000, 1000, 0f, 0f, 1000f, 1000f)]
    public void A_device_screen_reports_its_phones_safe_area(int w, int h, float x, float y, float sw, float sh)
    {
        var screen = new Screen();
        // A leftover area that Apply must replace, also for sizes that have no insets.
        screen.SafeArea = new Rect(1, 2, 3, 4);

        DeviceScreen.Apply(screen, w, h);

        Assert.Equal((w, h), (screen.Width, screen.Height));
        Assert.Equal(new Rect(x, y, sw, sh), screen.SafeArea);
        Assert.Equal(screen.SafeArea, DeviceProfiles.SafeAreaFor(w, h));
        // A square screen counts as portrait.
        Assert.Equal(h >= w ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft, screen.Orientation);
    }

    [Fact]
    public void Every_listed_safe_area_lies_inside_its_screen_both_ways_up()
    {
        foreach (DeviceProfile upright in DeviceProfiles.All)
        {
            // The list holds each device one way up, so the swapped size is looked up as well and
            // must give an area that fits the turned screen.
            foreach ((int w, int h) in new[] { (upright.Width, upright.Height), (upright.Height, upright.Width) })
            {
                Assert.True(DeviceProfiles.TryGet(w, h, out DeviceProfile p), upright.Name);
                Rect r = p.SafeArea;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= w && r.YMax <= h && r.Width > 0 && r.Height > 0, $"{p.Name} {w}x{h}: {r}");
            }
        }
        Assert.True(DeviceProfiles.TryGet(1125, 2436, out DeviceProfile x) && x.HasInsets);
        // Passes whether the size is not listed or is listed without insets.
        Assert.False(DeviceProfiles.TryGet(1080, 1920, out DeviceProfile plain) && plain.HasInsets);
    }

    [Fact]
    public void On_the_notched_screen_the_panel_keeps_to_the_safe_area_and_the_view_is_taller()
    {
        var rig = new Rig(1125, 2436);
        rig.Host.Step();

        // 102 / 2436 = 0.0418719 and (102 + 2202) / 2436 = 0.9458128.
        Anchors(rig.Panel, 0f, 0.0418719f, 1f, 0.9458128f);
        Assert.Equal(12.18f, rig.Camera.OrthographicSize);
        Assert.Equal(new Rect(0, 102, 1125, 2202), rig.Fitter.lastSafeArea);
        Assert.True(rig.Fitter.ResolucionTest);
        List<string> lines = rig.Lines;
        Assert.Contains("\n Screen.safeArea.size: (1125.0, 2202.0)\n Screen.width / height: (1125, 2436)", lines);
        Assert.Contains(ResolucionAjuste.NotchedMessage, lines);
        // The log rounds to one decimal, so the anchors 0.0419 and 0.9458 appear as 0.0 and 0.9.
        Assert.Contains(
            "ApplySafeArea:\n Screen.orientation: Portrait\n Screen.safeArea.position: (0.0, 102.0)\n Screen.safeArea.size: (1125.0, 2202.0)" +
            "\n Screen.width / height: (1125, 2436)\n canvas.pixelRect.size: (1125.0, 2436.0)\n anchorMin: (0.0, 0.0)\n anchorMax: (1.0, 0.9)", lines);

        // The panel's rectangle on the screen is the safe area itself.
        Rect onScreen = rig.Panel.GetScreenRect();
        Assert.Equal(102f, onScreen.Y, 2);
        Assert.Equal(2202f, onScreen.Height, 2);
        Assert.Equal(1125f, onScreen.Width, 2);
    }

    [Theory]
    [InlineData(1080, 1920, true, 9.6f, false)]
    [InlineData(1125, 2436, false, 12.18f, true)]
    public void Other_screens_and_a_notched_size_without_insets_fill_the_whole_screen(int w, int h, bool device, float view, bool notched)
    {
        // The second case shows that the size alone decides the notched message and the taller
        // view, while the panel follows the safe area, here the whole screen.
        var rig = new Rig(w, h, device);
        rig.Host.Step();

        Anchors(rig.Panel, 0f, 0f, 1f, 1f);
        Assert.Equal(view, rig.Camera.OrthographicSize);
        Assert.Contains(notched ? ResolucionAjuste.NotchedMessage : ResolucionAjuste.PlainMessage, rig.Lines);
        Assert.Equal(new Rect(0, 0, w, h), rig.Fitter.lastSafeArea);
    }

    [Fact]
    public void The_notched_phone_held_sideways_at_start_stays_an_ordinary_screen_after_turning_upright()
    {
        // The fitter judges the screen by its size at the start, and 2436 x 1125 is not the
        // upright notched size. The panel therefore fills the screen although this screen does
        // have insets.
        var rig = new Rig(2436, 1125);
        rig.Host.Step();
        Anchors(rig.Panel, 0f, 0f, 1f, 1f);
        Assert.Equal(9.6f, rig.Camera.OrthographicSize);
        Assert.Contains(ResolucionAjuste.PlainMessage, rig.Lines);

        DeviceScreen.Apply(rig.Runtime.Screen, 1125, 2436);
        rig.Host.Step();

        // Turning does not repeat that judgement: the new size is applied and logged with its real
        // safe area, but the panel still fills the screen and the view keeps its size.
        Assert.False(rig.Fitter.ResolucionTest);
        Anchors(rig.Panel, 0f, 0f, 1f, 1f);
        Assert.Equal(new Rect(0, 0, 1125, 2436), rig.Fitter.lastSafeArea);
        Assert.Equal(9.6f, rig.Camera.OrthographicSize);
        Assert.Contains(rig.Lines, l => l.StartsWith("ApplySafeArea:\n Screen.orientation: Portrait\n Screen.safeArea.position: (0.0, 102.0)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_debug_switch_applies_the_notched_rectangle_on_any_screen()
    {
        var rig = new Rig(1080, 1920, setUp: f => f.debugEDITOR_iphoneX = true);
        rig.Host.Step();

        // The simulated area takes its offset of 102 and height of 2202 from the notched phone and
        // its width from the screen. Its upper edge is (102 + 2202) / 1920 = 1.2, so the anchor
        // goes past 1.
        Anchors(rig.Panel, 0f, 102f / 1920f, 1f, 1.2f);
        Assert.Equal(new Rect(0, 102, 1080, 2202), rig.Fitter.lastSafeArea);
        // The log shows the screen's own safe area, not the simulated one.
        Assert.Contains(rig.Lines, l => l.StartsWith("ApplySafeArea:", StringComparison.Ordinal) &&
                                        l.Contains("\n Screen.safeArea.position: (0.0, 0.0)\n Screen.safeArea.size: (1080.0, 1920.0)") &&
                                        l.EndsWith("\n anchorMin: (0.0, 0.1)\n anchorMax: (1.0, 1.2)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_quiet_frame_sets_nothing_and_logs_nothing_and_a_change_is_picked_up_on_the_next()
    {
        var rig = new Rig(1125, 2436);
        rig.Host.Step();
        int lines = rig.Runtime.Log.Lines.Count;
        // A mark set by hand: had the fitter written the anchors again during the quiet frames, it
        // would be gone.
        rig.Panel.AnchorMin = new Vector2(0.3f, 0.3f);

        rig.Host.Step(3);

        Assert.Equal(lines, rig.Runtime.Log.Lines.Count);
        Assert.Equal(new Vector2(0.3f, 0.3f), rig.Panel.AnchorMin);

        // Only the safe area changes, not the size, and that alone must bring one new fit and one
        // log line.
        rig.Runtime.Screen.SafeArea = new Rect(0, 0, 1125, 2304);
        rig.Host.Step();
        Anchors(rig.Panel, 0f, 0f, 1f, 2304f / 2436f);
        Assert.Equal(lines + 1, rig.Runtime.Log.Lines.Count);
    }

    [Fact]
    public void With_another_camera_size_handler_the_view_size_is_left_alone()
    {
        var rig = new Rig(1125, 2436, setUp: f => f.isCameraSizeHandler = true);
        rig.Host.Step(2);

        // 5 is the size the rig gave the camera; the panel is fitted all the same.
        Assert.Equal(5f, rig.Camera.OrthographicSize);
        Anchors(rig.Panel, 0f, 0.0418719f, 1f, 0.9458128f);
    }
}
