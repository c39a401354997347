/*
 * Checks the real window's output against values worked out in-process. Recorded input is saved to
 * a file and replayed by the desktop program on the virtual display, which leaves a screenshot to
 * inspect. For the rims, an in-process run of the same recording says which pixels to read and
 * which colours to expect. For full screen, a probe run comes first, because the recording can
 * only be built once the click positions are known. The framing theory needs no window and
 * compares two calculations directly.
 */
using System.Numerics;
using Stackora.Desktop;
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;
using Stackora.Game.Core;
using Stackora.Game.Presentation;

namespace Stackora.Desktop.Tests;

/// <summary>The pieces' rims as the window draws them, the room kept for the banner, and full screen asked for by the game.</summary>
[Collection(WindowCollection.Name)]
public class BoardLookTests(VirtualDisplay display)
{
    private const int W = HostLookTests.W, H = HostLookTests.H, Seed = HostLookTests.Seed;

    /// <summary>
    /// Projects the cubes' top corners in-process to find each piece's highest point, then reads
    /// the screenshot there for the rim and, a little higher, for the sky.
    /// </summary>
    [WindowFact]
    public void EachWaitingPiece_IsOutlinedInItsRimTone_ThreeToOneFromTheSkyBehindIt()
    {
        using var dir = new TempFolder();
        (int px, int py) = HostLookTests.PlayAt();
        // Both runs must stop at this same frame, or the projected corners would not line up with
        // the screenshot.
        const int frames = 420;
        var recording = new InputRecording(Seed, W, H, HostLookTests.Dt,
            [RecordedEvent.Move(60, px, py), RecordedEvent.Down(61, px, py), RecordedEvent.Up(63, px, py), RecordedEvent.Move(70, 2, 2)]);
        string rec = dir.File("play.txt"), shot = dir.File("pieces.png");
        recording.Save(rec);
        AppResult r = AppProcess.Run(["--replay", rec, "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", dir.File("data")],
            display.Environment());
        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage png = PngImage.Load(shot);

        using var run = new InProcessRun(recording);
        run.Host.Step(frames);
        Camera cam = run.Rt.MainCamera!;
        ManagerGame3d game = run.Rt.Find("ManagerGame")!.GetComponent<ManagerGame3d>()!;
        int looked = 0;
        foreach (SceneObject? piece in game.FichasObject)
        {
            Assert.NotNull(piece);
            // The piece's highest point on the screen is a corner of a top face with nothing but sky above it.
            (double X, double Y) apex = (0, double.MaxValue);
            Material? material = null;
            foreach (Transform cube in piece!.Transform.Children)
            foreach (float dx in new[] { -0.5f, 0.5f })
            foreach (float dz in new[] { -0.5f, 0.5f })
            {
                (double X, double Y) p = run.Pixel(cam, cube.Position + new Vector3(dx, 0.5f, dz));
                // Pixel rows count downwards, so the smallest Y is the highest point. Starting
                // from double.MaxValue lets the first corner win, which sets the material for any
                // piece with at least one cube.
                if (p.Y < apex.Y)
                {
                    apex = p;
                    material = cube.SceneObject.GetComponent<MeshRenderer>()!.Material;
                }
            }
            Color expected = EdgeContrast.Rim(material!.Color, material.RimTone);
            Assert.NotEqual(0f, material.RimTone);

            // Just under the corner the rim is drawn; the sky lies a few pixels over it.
            int x = (int)Math.Round(apex.X), top = (int)Math.Ceiling(apex.Y);
            (byte R, byte G, byte B, byte A) best = png[x, top];
            double bestDistance = double.MaxValue;
            // Four rows are searched because the rim need not fall on the first one. An apex at
            // 300.2 gives top 301, so rows 301 to 304 are tried and the sky is read at row 297.
            for (int y = top; y <= top + 3; y++)
            {
                var c = png[x, y];
                // The expected colour runs from 0 to 1 and the pixel from 0 to 255, hence the
                // scaling. The limit of 45 below is for the three channels together, about 15
                // each.
                double d = Math.Abs(c.R - expected.R * 255) + Math.Abs(c.G - expected.G * 255) + Math.Abs(c.B - expected.B * 255);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = c;
                }
            }
            var sky = png[x, top - 4];
            Assert.True(bestDistance <= 45, $"no pixel under the corner at ({x}, {top}) is the rim {expected} (nearest {best}, {bestDistance} off)\n{r}");
            // Contrast is measured on the pixel found, not on the expected colour, so it judges
            // what the window shows.
            float rimLight = EdgeContrast.Luminance(new Color(best.R / 255f, best.G / 255f, best.B / 255f));
            float skyLight = EdgeContrast.Luminance(new Color(sky.R / 255f, sky.G / 255f, sky.B / 255f));
            float ratio = EdgeContrast.Ratio(rimLight, skyLight);
            Assert.True(ratio >= EdgeContrast.MinimumRatio - 0.1f,
                $"the rim {best} of the piece in the window stands only {ratio:0.00}:1 from the sky {sky} above it");
            looked++;
        }
        // Without this count an empty piece list would pass, since the loop would check nothing.
        Assert.Equal(3, looked);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(240, 320)]
    [InlineData(1125, 2436)]
    [InlineData(2400, 1080)]
    public void TheFramingKeepsClearOfTheBannerTheHostDraws(int width, int height)
    {
        var layout = new OverlayLayout();
        layout.Update(width, height, AdSize.Banner, bannerTop: false);
        // The two heights must match exactly; a smaller allowance in the framing would let the
        // board reach behind the banner.
        Assert.Equal(layout.BannerStrip.Height, BoardViewFitter.BannerPixels(AdSize.Banner.Height, width, height));
    }

    [WindowFact]
    public void TheSettingsPagesFullScreenSwitch_FillsTheScreen()
    {
        using var dir = new TempFolder();
        // Where the settings button and the switch are, from the game itself.
        (int sx, int sy) = (0, 0);
        (int fx, int fy) = (0, 0);
        using (var probe = new InProcessRun(new InputRecording(Seed, W, H, HostLookTests.Dt, [])))
        {
            probe.Host.Step(60);
            (sx, sy) = WindowCentre(probe.Rt, "BotonAjustes");
            // The page is opened by code here, as the probe has no input; its switch is measured
            // after 60 more frames.
            Stackora.Game.Flow.ManagerUI.main!.ShowPage(Stackora.Game.Flow.PageNames.Settings);
            probe.Host.Step(60);
            (fx, fy) = WindowCentre(probe.Rt, "InterruptorPantalla");
        }
        // The second click starts 77 frames after the first is released, by when the settings page
        // must be showing, and 57 frames remain after it before the screenshot run ends.
        var recording = new InputRecording(Seed, W, H, HostLookTests.Dt,
        [
            RecordedEvent.Move(60, sx, sy), RecordedEvent.Down(61, sx, sy), RecordedEvent.Up(63, sx, sy),
            RecordedEvent.Move(140, fx, fy), RecordedEvent.Down(141, fx, fy), RecordedEvent.Up(143, fx, fy),
        ]);
        string rec = dir.File("full.txt"), shot = dir.File("full.png");
        recording.Save(rec);

        AppResult r = AppProcess.Run(["--replay", rec, "--frames", "200", "--screenshot", shot, "--data-dir", dir.File("data")],
            display.Environment());
        Assert.True(r.ExitCode == 0, r.ToString());
        // The virtual screen's size, not the recording's window.
        PngImage png = PngImage.Load(shot);
        Assert.Equal((1920, 1200), (png.Width, png.Height));
    }

    /// <summary>
    /// Screen rectangles measure Y up from the bottom, recorded pointer events down from the top.
    /// On a 960 high screen, a rectangle at Y 100 with height 40 has its centre at 120, which
    /// becomes 840.
    /// </summary>
    private static (int X, int Y) WindowCentre(Runtime rt, string name)
    {
        Rect r = rt.Find(name)!.GetComponent<RectTransform>()!.GetScreenRect();
        return ((int)(r.X + r.Width / 2f), (int)(rt.Screen.Height - (r.Y + r.Height / 2f)));
    }
}
