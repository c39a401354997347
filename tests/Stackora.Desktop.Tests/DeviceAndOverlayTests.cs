/*
 * Runs the program in a window on the virtual display, has it save a screenshot, and holds the
 * pixels and the log against expected places, sizes and colours. The line and text test builds the
 * same probe scene in-process and projects world points through its camera; the others work from
 * the device size and the overlay's own rectangles. Pixel turns camera coordinates into image
 * ones, while Bounds and CountRows find the text's pixels. Being in the window collection, the
 * class does not run in parallel with that collection's other tests.
 */
using System.Numerics;
using Stackora.Desktop;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Behaviours;
using Stackora.HostChecks;

namespace Stackora.Desktop.Tests;

/// <summary>Lines and 3D texts on the screen, a phone's screen imitated in the window, and the debug overlay.</summary>
[Collection(WindowCollection.Name)]
public class DeviceAndOverlayTests(VirtualDisplay display)
{
    [WindowFact]
    public void LinesAndTexts_AreDrawnWhereTheCameraSees_Them_UprightAndByLayer()
    {
        const int w = 480, h = 640;
        using var dir = new TempFolder();
        string shot = dir.File("lines.png");
        AppResult r = AppProcess.RunChecks(HostCheckScenes.ProbeLines, ["--frames", "3", "--size", $"{w}x{h}", "--screenshot", shot, "--data-dir", dir.Path],
            display.Environment());
        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage png = PngImage.Load(shot);

        // Only the scene and camera are wanted here. The size must equal the --size given to the
        // program, or the projected points would not match the screenshot.
        var rt = new Runtime(new RuntimeOptions { Width = w, Height = h });
        HostCheckScenes.BuildProbeLines(rt);
        Camera cam = rt.MainCamera!;
        // Pixels per world unit: the orthographic size is half the visible height, so a size of 5
        // would give 640 / 10 = 64.
        float unit = h / (2f * cam.OrthographicSize);

        // The ribbon: centred on the line, as long as the line and as wide as its width.
        var magenta = png.Centroid((r8, g8, b8) => r8 > 200 && b8 > 200 && g8 < 60);
        (double mx, double my) = Pixel(cam, (HostCheckScenes.LineFrom + HostCheckScenes.LineTo) / 2f, h);
        Assert.InRange(magenta.X, mx - 2, mx + 2);
        Assert.InRange(magenta.Y, my - 2, my + 2);
        // Length times width is in square world units, hence unit twice. The 15% either way allows
        // for blended edge pixels that miss or pass the colour test.
        double area = Vector3.Distance(HostCheckScenes.LineFrom, HostCheckScenes.LineTo) * HostCheckScenes.LineWidth * unit * unit;
        Assert.InRange(magenta.Count, area * 0.85, area * 1.15);
        // On a layer the camera leaves out.
        Assert.Equal(0, png.Centroid((r8, g8, b8) => g8 > 200 && b8 > 200 && r8 < 60).Count);

        // The text: one unit tall with its left middle on its origin, and upright (a T is wide at the top).
        (int x0, int y0, int x1, int y1, int count) = Bounds(png, (r8, g8, b8) => g8 > 200 && r8 < 60 && b8 < 60);
        // Checked before the corners are used, since without a match they hold only Bounds' start
        // values.
        Assert.True(count > 200, $"the text is missing ({count} green pixels)");
        (double tx, double ty) = Pixel(cam, HostCheckScenes.TextAt, h);
        // More room on the right than on the left, because a glyph's ink starts a little after its
        // origin.
        Assert.InRange(x0, tx - 2, tx + 12);
        Assert.InRange((y0 + y1) / 2.0, ty - unit * 0.3, ty + unit * 0.3);
        Assert.InRange(y1 - y0, unit * 0.4, unit * 1.05);
        // A fifth of the height, but at least one row. CountRows includes both ends, so a
        // difference of 50 gives a band of 10 and counts 11 rows.
        int band = Math.Max(1, (y1 - y0) / 5);
        int top = CountRows(png, x0, x1, y0, y0 + band), bottom = CountRows(png, x0, x1, y1 - band, y1);
        Assert.True(top > 2 * bottom, $"the text is upside down: {top} green pixels in its top band, {bottom} in its bottom band");
    }

    [WindowFact]
    public void ADevice_SetsTheScreenAndSafeArea_AndTheWindowKeepsItsShape()
    {
        using var dir = new TempFolder();
        string shot = dir.File("phone.png");
        AppResult r = AppProcess.Run(["--device", "1125x2436", "--frames", "60", "--seed", "4", "--screenshot", shot, "--data-dir", dir.Path],
            display.Environment());
        Assert.True(r.ExitCode == 0, r.ToString());

        // The default window's height, the phone's shape.
        PngImage png = PngImage.Load(shot);
        Assert.Equal(960, png.Height);
        // 960 * 1125 / 2436 is about 443.3, with a pixel either way for rounding.
        Assert.InRange(png.Width, 442, 444);

        // The fitting saw the notched screen and its safe area.
        string log = r.StdOut;
        // These are the phone's own pixels, not the smaller window's: the game must be told the
        // imitated size.
        Assert.Contains("\n Screen.safeArea.size: (1125.0, 2202.0)\n Screen.width / height: (1125, 2436)", log);
        Assert.Contains(" " + Stackora.Game.Presentation.ResolucionAjuste.NotchedMessage + "\n", log);
        Assert.DoesNotContain(Stackora.Game.Presentation.ResolucionAjuste.PlainMessage, log);
        // The safe area runs from 102 to 102 + 2202 = 2304, leaving 132 pixels at the top. Values
        // are printed to one decimal, so a share such as 102 / 2436, about 0.04, reads 0.0.
        Assert.Contains("ApplySafeArea:\n Screen.orientation: Portrait\n Screen.safeArea.position: (0.0, 102.0)\n" +
                        " Screen.safeArea.size: (1125.0, 2202.0)\n Screen.width / height: (1125, 2436)\n" +
                        " canvas.pixelRect.size: (1125.0, 2436.0)\n anchorMin: (0.0, 0.0)\n anchorMax: (1.0, 0.9)", log);
    }

    [WindowFact]
    public void WithDebug_TheGamesOverlayPanelIsDrawn()
    {
        using var dir = new TempFolder();
        string shot = dir.File("debug.png");
        AppResult r = AppProcess.Run(["--debug", "--frames", "40", "--seed", "4", "--screenshot", shot, "--data-dir", dir.Path],
            display.Environment());
        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage png = PngImage.Load(shot);
        // Fixed first, because the pixels picked below are only right at this size.
        Assert.Equal((540, 960), (png.Width, png.Height));

        // Inside "Stage 1", clear of its label and of the frame counter: the button's fill over the menu.
        Rect b = GameUI.Stage1Rect;
        (byte R, byte G, byte B, byte _) p = png[(int)b.X + 4, (int)(b.Y + b.Height) - 4];
        var fill = DebugLayer.ButtonFill;
        // The fill lies over the menu, so each channel may be off by up to 23.
        Assert.True(Math.Abs(p.R - fill.R) < 24 && Math.Abs(p.G - fill.G) < 24 && Math.Abs(p.B - fill.B) < 24,
            $"expected the button's fill near ({fill.R}, {fill.G}, {fill.B}), got ({p.R}, {p.G}, {p.B})");
        // The box's border, left of the buttons.
        (byte R, byte G, byte B, byte _) edge = png[(int)GameUI.PanelRect.X, 130];
        Assert.True(edge.R > 150 && edge.G > 150 && edge.B > 150, $"the box's border is missing: ({edge.R}, {edge.G}, {edge.B})");
    }

    /// <summary>
    /// The camera's y grows upwards and the image's downwards: at a height of 640, a y of 600
    /// becomes row 40.
    /// </summary>
    private static (double X, double Y) Pixel(Camera cam, Vector3 world, int height)
    {
        Vector3 p = cam.WorldToScreenPoint(world);
        return (p.X, height - p.Y);
    }

    /// <summary>
    /// The corners are inclusive. With no match the count is 0, X0 and Y0 are int.MaxValue, and X1
    /// and Y1 are -1.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1, int Count) Bounds(PngImage png, Func<byte, byte, byte, bool> match)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var c = png[x, y];
                if (!match(c.R, c.G, c.B)) continue;
                n++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return (x0, y0, x1, y1, n);
    }

    /// <summary>
    /// Returns green pixels, not rows, by the same thresholds as the text's Bounds call. Both ends
    /// are included and must lie within the image.
    /// </summary>
    private static int CountRows(PngImage png, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var c = png[x, y];
                if (c.G > 200 && c.R < 60 && c.B < 60) n++;
            }
        return n;
    }
}
