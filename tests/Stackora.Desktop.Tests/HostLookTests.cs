using System.Numerics;
using Stackora.Desktop;
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;
using Stackora.Game;
using Stackora.HostChecks;
using RlColor = Raylib_cs.Color;

namespace Stackora.Desktop.Tests;

/// <summary>
/// The game and the check scenes run in-process without a window, fed the same recording as a window run, so
/// the test knows where things are on the screen; the window's screenshot is then held against that.
/// </summary>
internal sealed class InProcessRun : IDisposable
{
    public InProcessRun(InputRecording recording, string? scene = null)
    {
        StackoraGame.ResetStatics();
        Rt = new Runtime(new RuntimeOptions { Seed = recording.Seed, Width = recording.Width, Height = recording.Height });
        Overlay = new PlatformOverlay(Rt);
        // As the executable's headless replay has it: the headless doubles, the version, the font files' widths.
        Host = new HeadlessHost(Rt, (float)recording.FrameTime, new ReplayInput(recording), Overlay);
        Rt.Services.Set(new ProgramVersion(BuildInfo.Version));
        (string? regular, string? bold) = FontFiles.Find();
        Metrics = TextMetrics.FromFiles(regular, bold);
        if (Metrics is not null) UiSystem.Get(Rt).TextMeasurer = Metrics;
        if (scene is null) StackoraGame.Install(Rt);
        else HostCheckScenes.Install(Rt, scene);
    }

    public Runtime Rt { get; }
    public HeadlessHost Host { get; }
    public PlatformOverlay Overlay { get; }
    public TextMetrics? Metrics { get; }

    /// <summary>A world point in window pixels (top-left origin).</summary>
    public (double X, double Y) Pixel(Camera cam, Vector3 world)
    {
        Vector3 p = cam.WorldToScreenPoint(world);
        return (p.X, Rt.Screen.Height - p.Y);
    }

    // Leaves no class-wide field of the game pointing into this run for whatever else the test does next.
    public void Dispose() => StackoraGame.ResetStatics();
}

/// <summary>What the window shows: pictured tiles, the UI's texts and shapes, the banner, the share sheet; and the size it keeps.</summary>
[Collection(WindowCollection.Name)]
public class HostLookTests(VirtualDisplay display)
{
    internal const int W = 540, H = 960, Seed = 11;
    internal const double Dt = 1.0 / 60.0;

    // The menu's play button (the game's scene names it so).
    private const string PlayButton = "BotonJugar";

    [WindowFact]
    public void TheBoard_ShowsPicturedTilesInACheckerboard_UnderTheBannerStrip()
    {
        using var dir = new TempFolder();
        // Where the play button is, from the game itself; then the round that pressing it starts.
        (int px, int py) = PlayAt();
        const int frames = 200;
        var recording = new InputRecording(Seed, W, H, Dt,
            [RecordedEvent.Move(60, px, py), RecordedEvent.Down(61, px, py), RecordedEvent.Up(63, px, py)]);
        string rec = dir.File("play.txt"), shot = dir.File("board.png");
        recording.Save(rec);

        AppResult r = AppProcess.Run(["--replay", rec, "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", dir.File("data")],
            display.Environment());
        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage png = PngImage.Load(shot);

        using var run = new InProcessRun(recording);
        run.Host.Step(frames);
        Camera cam = run.Rt.MainCamera!;
        (MeshRenderer a, MeshRenderer b) = NeighbouringTiles(run.Rt);
        var ca = Patch(png, run.Pixel(cam, TopCentre(a)), 4);
        var cb = Patch(png, run.Pixel(cam, TopCentre(b)), 4);

        // Both tiles show the same picture, tinted by the two greys of the checkerboard (0.8 and 0.85).
        double ratio = Math.Min(ca.Mean.R, cb.Mean.R) / Math.Max(ca.Mean.R, cb.Mean.R);
        Assert.True(ratio > 0.9 && ratio < 0.975, $"neighbouring tiles {Show(ca.Mean)} and {Show(cb.Mean)} are not one picture in two greys (ratio {ratio:0.000})\n{r}");
        double ratioB = Math.Min(ca.Mean.B, cb.Mean.B) / Math.Max(ca.Mean.B, cb.Mean.B);
        Assert.True(Math.Abs(ratio - ratioB) < 0.025, $"the tint is not grey: {Show(ca.Mean)} and {Show(cb.Mean)}");
        Assert.True(Math.Max(ca.Max, cb.Max) < 250, "a tile's top is clipped to white");
        // A picture, not a flat colour: its grain shows within a tile.
        Assert.True(ca.Spread >= 4 && cb.Spread >= 4, $"the tiles look flat (spread {ca.Spread}, {cb.Spread})");

        AssertBannerStrip(png);
    }

    [WindowFact]
    public void TheUi_DrawsTextWhereItsLayoutMeasuredIt_AndPlainShadedAndPicturedShapes()
    {
        using var dir = new TempFolder();
        string shot = dir.File("ui.png"), rec = dir.File("none.txt");
        var recording = new InputRecording(Seed, W, H, Dt, []);
        recording.Save(rec);

        AppResult r = AppProcess.RunChecks(HostCheckScenes.ProbeUi, ["--replay", rec, "--frames", "5", "--screenshot", shot, "--data-dir", dir.File("data")],
            display.Environment());
        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage png = PngImage.Load(shot);

        using var run = new InProcessRun(recording, HostCheckScenes.ProbeUi);
        run.Host.Step(5);
        Assert.NotNull(run.Metrics);
        var list = new UiDrawList();
        UiSystem.Get(run.Rt).BuildDrawList(list);
        UiTextLine line = Assert.Single(list.Texts.ToArray());
        float width = run.Metrics!.MeasureWidth(HostCheckScenes.UiText, line.FontSize, false);
        Rect panel = WindowRect(run.Rt, "Panel");

        // The text's ink: white on the panel's blue, between the line's ends (less the glyphs' side bearings).
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1, ink = 0;
        for (int y = (int)panel.Y; y < (int)panel.YMax; y++)
            for (int x = (int)panel.X; x < (int)panel.XMax; x++)
            {
                var (r8, g8, b8, _) = png[x, y];
                if (r8 < 230 || g8 < 230 || b8 < 230) continue;
                ink++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        float bearing = 0.12f * line.FontSize;
        Assert.True(ink > 500, $"only {ink} text pixels\n{r}");
        Assert.InRange(left, line.Position.X - 1.5f, line.Position.X + bearing);
        Assert.InRange(right, line.Position.X + width - bearing, line.Position.X + width + 1.5f);
        Assert.InRange(top, line.Position.Y, line.Position.Y + 0.4f * line.FontSize);
        Assert.InRange(bottom, line.Position.Y + 0.5f * line.FontSize, line.Position.Y + line.FontSize);

        AssertColour(png, (int)panel.X + 4, (int)panel.Y + 4, HostCheckScenes.UiPanelColour, 2, "the panel");
        Rect g = WindowRect(run.Rt, "Gradient");
        AssertColour(png, (int)(g.X + g.Width / 2), (int)g.Y + 1, HostCheckScenes.GradientTop, 8, "the gradient's top");
        AssertColour(png, (int)(g.X + g.Width / 2), (int)g.YMax - 2, HostCheckScenes.GradientBottom, 8, "the gradient's bottom");
        Rect p = WindowRect(run.Rt, "Picture");
        for (int q = 0; q < 4; q++)
        {
            int x = (int)(p.X + p.Width * (q % 2 == 0 ? 0.25f : 0.75f)), y = (int)(p.Y + p.Height * (q < 2 ? 0.25f : 0.75f));
            AssertColour(png, x, y, HostCheckScenes.PictureQuarters[q], 4, $"quarter {q} of the picture");
        }
    }

    [WindowFact]
    public void TheWindowSize_IsRememberedForTheNextRun_UnlessASizeIsAsked()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        var env = display.Environment();

        AppResult first = AppProcess.RunChecks(HostCheckScenes.Bench, ["--size", "420x700", "--frames", "3", "--data-dir", data], env);
        Assert.True(first.ExitCode == 0, first.ToString());
        AppResult second = AppProcess.RunChecks(HostCheckScenes.Bench, ["--frames", "3", "--screenshot", dir.File("second.png"), "--data-dir", data], env);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal((420, 700), Size(PngImage.Load(dir.File("second.png"))));

        AppResult third = AppProcess.RunChecks(HostCheckScenes.Bench, ["--size", "500x800", "--frames", "3", "--screenshot", dir.File("third.png"), "--data-dir", data], env);
        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.Equal((500, 800), Size(PngImage.Load(dir.File("third.png"))));
    }

    [WindowFact]
    public void TheShareSheet_ShowsTheSharedPictureAndText_AndItsButtonsWorkAsInAHeadlessReplay()
    {
        using var dir = new TempFolder();
        int share = HostCheckScenes.ShareFrame;
        var layout = new OverlayLayout();
        layout.Update(W, H, AdSize.Banner, false);
        (int cx, int cy) = Centre(layout.SheetCopy);
        (int kx, int ky) = Centre(layout.SheetClose);
        // Copy a little after the sheet opens; close it later.
        var recording = new InputRecording(Seed, W, H, Dt,
        [
            RecordedEvent.Move(share + 20, cx, cy), RecordedEvent.Down(share + 20, cx, cy), RecordedEvent.Up(share + 22, cx, cy),
            RecordedEvent.Move(share + 50, kx, ky), RecordedEvent.Down(share + 50, kx, ky), RecordedEvent.Up(share + 51, kx, ky),
        ]);
        string rec = dir.File("share.txt"), shot = dir.File("sheet.png"), data = dir.File("window");
        recording.Save(rec);
        // Stopped while the sheet is up, after the copy.
        AppResult r = AppProcess.RunChecks(HostCheckScenes.ProbeShare, ["--replay", rec, "--frames", (share + 40).ToString(), "--screenshot", shot, "--data-dir", data],
            display.Environment());
        Assert.True(r.ExitCode == 0, r.ToString());
        string log = BenchRecording.LogOf(data);
        // The release is read in frame share + 22's input poll, before its clock starts: the line carries the frame before.
        Assert.Contains($"{share + 21} share text copied to the clipboard\n", log);

        PngImage png = PngImage.Load(shot);
        // The game behind is dimmed; the panel and the copy button (saying so) are drawn.
        AssertColour(png, 3, 3, Dim(new Color(0.1f, 0.5f, 0.2f)), 6, "the dimmed background");
        AssertColour(png, (int)layout.SheetPanel.X + 4, (int)(layout.SheetPanel.Y + layout.SheetPanel.Height / 2), ToColour(PlatformLayer.PanelColour), 2, "the panel");
        // The copy button is the blue one (lighter while the pointer is over it).
        Assert.True(Count(png, layout.SheetCopy, (r8, g8, b8) => b8 > 220 && r8 < 50 && g8 > 100 && g8 < 140) > layout.SheetCopy.Width * layout.SheetCopy.Height / 2,
            "the copy button is not drawn");
        // The picture is the capture of the scene (its yellow cube), made before the sheet was drawn over it.
        Assert.True(Count(png, layout.SheetPicture, (r8, g8, b8) => r8 > 200 && g8 > 200 && b8 < 60) > 200, "the shared picture is not in the sheet");
        Assert.True(Count(png, layout.SheetText, (r8, g8, b8) => r8 < 120 && g8 < 120 && b8 < 140) > 50, "the share text is not in the sheet");
        PngImage capture = PngImage.Load(Path.Combine(data, HostCheckScenes.ShareImageName));
        Assert.Equal(0, Count(capture, new Rect(0, 0, W, H), (r8, g8, b8) => (r8, g8, b8) == (PlatformLayer.PanelColour.R, PlatformLayer.PanelColour.G, PlatformLayer.PanelColour.B)));

        // The whole recording headless: the same copy, then the close; the scene never saw a press.
        string headless = dir.File("headless");
        AppResult h = AppProcess.RunChecks(HostCheckScenes.ProbeShare, ["--headless", "--replay", rec, "--data-dir", headless]);
        Assert.True(h.ExitCode == 0, h.ToString());
        string hlog = BenchRecording.LogOf(headless);
        Assert.Contains($"{share + 21} share text copied to the clipboard\n", hlog);
        Assert.Contains($"{share + 51} {HostCheckScenes.SheetClosedLine}\n", hlog);
        Assert.DoesNotContain(HostCheckScenes.PressReachedScene, hlog);
        Assert.DoesNotContain(HostCheckScenes.PressReachedScene, log);
    }

    // ---- helpers ----

    /// <summary>The menu's play button, in window pixels, once the menu has settled.</summary>
    internal static (int X, int Y) PlayAt()
    {
        using var run = new InProcessRun(new InputRecording(Seed, W, H, Dt, []));
        run.Host.Step(60);
        SceneObject button = run.Rt.Find(PlayButton) ?? throw new InvalidOperationException($"the menu has no '{PlayButton}'");
        Rect r = WindowRect(run.Rt, button);
        return Centre(r);
    }

    private static (MeshRenderer, MeshRenderer) NeighbouringTiles(Runtime rt)
    {
        var renderers = new List<MeshRenderer>();
        rt.FindObjectsOfType(renderers);
        MeshRenderer? Tile(int row, int col)
        {
            foreach (MeshRenderer mr in renderers)
            {
                if (mr.SharedMaterial?.MainTexture is null || !mr.SceneObject.ActiveInHierarchy) continue;
                Vector3 p = mr.Transform.Position;
                if (Math.Abs(p.X - row) < 0.01f && Math.Abs(p.Z - col) < 0.01f) return mr;
            }
            return null;
        }
        MeshRenderer a = Tile(4, 4) ?? throw new InvalidOperationException("no pictured tile at the board's middle (is the round on?)");
        MeshRenderer b = Tile(4, 5) ?? throw new InvalidOperationException("no pictured tile beside the board's middle");
        return (a, b);
    }

    private static Vector3 TopCentre(MeshRenderer mr) => Vector3.Transform(new Vector3(0f, 0.5f, 0f), mr.Transform.LocalToWorld);

    private readonly record struct Rgb(double R, double G, double B);

    private sealed record PatchStats(Rgb Mean, int Max, int Spread);

    /// <summary>The pixels within <paramref name="half"/> of a point: their mean, brightest channel and the spread of red.</summary>
    private static PatchStats Patch(PngImage png, (double X, double Y) at, int half)
    {
        int cx = (int)at.X, cy = (int)at.Y;
        double r = 0, g = 0, b = 0;
        int n = 0, max = 0, lo = 255, hi = 0;
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++)
            {
                var (r8, g8, b8, _) = png[x, y];
                r += r8; g += g8; b += b8; n++;
                max = Math.Max(max, Math.Max(r8, Math.Max(g8, b8)));
                lo = Math.Min(lo, r8);
                hi = Math.Max(hi, r8);
            }
        return new PatchStats(new Rgb(r / n, g / n, b / n), max, hi - lo);
    }

    private static string Show(Rgb c) => $"({c.R:0.0}, {c.G:0.0}, {c.B:0.0})";

    /// <summary>The strip is the banner's grey from edge to edge along the window's bottom, with the labelled advert in it.</summary>
    private static void AssertBannerStrip(PngImage png)
    {
        var l = new OverlayLayout();
        l.Update(png.Width, png.Height, AdSize.Banner, false);
        Color strip = ToColour(PlatformLayer.StripColour);
        foreach (int y in new[] { (int)l.BannerStrip.Y + 2, png.Height - 2 })
        {
            AssertColour(png, 1, y, strip, 1, "the banner strip's left end");
            AssertColour(png, png.Width - 2, y, strip, 1, "the banner strip's right end");
        }
        var (r8, g8, b8, _) = png[1, (int)l.BannerStrip.Y - 3];
        Assert.NotEqual((PlatformLayer.StripColour.R, PlatformLayer.StripColour.G, PlatformLayer.StripColour.B), (r8, g8, b8));
        RlColor badge = PlatformLayer.BadgeColour;
        Assert.True(Count(png, l.BannerCreative, (r, g, b) => (r, g, b) == (badge.R, badge.G, badge.B)) > 100, "the banner has no \"Test Ad\" label");
        Assert.True(Count(png, l.BannerCreative, (r, g, b) => r == 255 && g == 255 && b == 255) > 1000, "the banner's advert is missing");
    }

    private static Rect WindowRect(Runtime rt, string name) =>
        WindowRect(rt, rt.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the scene"));

    private static Rect WindowRect(Runtime rt, SceneObject o)
    {
        Rect r = o.GetComponent<RectTransform>()!.GetScreenRect();
        return new Rect(r.X, rt.Screen.Height - r.YMax, r.Width, r.Height);
    }

    private static (int X, int Y) Centre(Rect r) => ((int)(r.X + r.Width / 2f), (int)(r.Y + r.Height / 2f));

    private static (int, int) Size(PngImage png) => (png.Width, png.Height);

    private static int Count(PngImage png, Rect r, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)r.Y); y < Math.Min(png.Height, (int)r.YMax); y++)
            for (int x = Math.Max(0, (int)r.X); x < Math.Min(png.Width, (int)r.XMax); x++)
            {
                var (r8, g8, b8, _) = png[x, y];
                if (match(r8, g8, b8)) n++;
            }
        return n;
    }

    private static Color ToColour(RlColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>A colour under the sheet's backdrop.</summary>
    private static Color Dim(Color c)
    {
        float a = PlatformLayer.BackdropColour.A / 255f;
        return new Color(c.R * (1 - a), c.G * (1 - a), c.B * (1 - a));
    }

    private static void AssertColour(PngImage png, int x, int y, Color expected, int tolerance, string what)
    {
        var (r8, g8, b8, _) = png[x, y];
        int er = (int)MathF.Round(expected.R * 255), eg = (int)MathF.Round(expected.G * 255), eb = (int)MathF.Round(expected.B * 255);
        Assert.True(Math.Abs(r8 - er) <= tolerance && Math.Abs(g8 - eg) <= tolerance && Math.Abs(b8 - eb) <= tolerance,
            $"{what} at ({x}, {y}) is ({r8}, {g8}, {b8}), expected about ({er}, {eg}, {eb})");
    }
}
