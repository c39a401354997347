/*
 * Runs the app or a check scene as a child process on the virtual display and judges it by its
 * exit code, its screenshot and its output. For the probe scenes the same scene is built a second
 * time in a Runtime without a window, and that copy's cameras and light say where each marker must
 * lie and how bright each face must be. The copy has to have the size and projection of the
 * child's window, or the expected places are wrong. AssertMarker checks positions,
 * AssertFaceShades and AssertLitMesh check lighting.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Stackora.Desktop;
using Stackora.Engine;
using Stackora.HostChecks;

namespace Stackora.Desktop.Tests;

/// <summary>The real executable in a window on the virtual display: what it draws and what it costs.</summary>
[Collection(WindowCollection.Name)]
public partial class WindowTests(VirtualDisplay display)
{
    [WindowTheory]
    [InlineData(null, 540, 960)]
    [InlineData("360x640", 360, 640)]
    [InlineData("800x450", 800, 450)]
    public void TheGamesScreenshot_HasTheWindowSize_AndShowsAScene(string? size, int width, int height)
    {
        using var dir = new TempFolder();
        // The space in the name shows that the path reaches the app as one argument.
        string shot = dir.File("shots/last frame.png");
        var args = new List<string> { "--frames", "30", "--seed", "1", "--screenshot", shot, "--data-dir", dir.File("data") };
        // Without --size the app picks its own window size, which the first row expects to be 540
        // x 960.
        if (size is not null) args.AddRange(["--size", size]);

        AppResult r = AppProcess.Run(args, display.Environment());

        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // A cleared window with nothing drawn in it would be one colour from edge to edge.
        (int colours, double commonest) = png.ColourSpread();
        // Both halves are needed: a few stray pixels could supply four colours, while the 90 %
        // limit demands that the scene covers a real part of the window.
        Assert.True(colours >= 4 && commonest < 0.9, $"{colours} colours, the commonest covering {commonest:P0} of the screenshot\n{r}");
        Assert.False(File.Exists(shot + ".tmp"));
        Assert.Contains("30 screenshot saved to " + shot, r.StdOut);
    }

    [WindowTheory]
    [InlineData(HostCheckScenes.Probe, 480, 640, 1.0)]
    [InlineData(HostCheckScenes.ProbePerspective, 640, 400, 1.5)]
    public void WhatIsDrawn_IsWhereTheCameraMathSaysAndLit(string scene, int width, int height, double tolerance)
    {
        using var dir = new TempFolder();
        string shot = dir.File("probe.png");

        AppResult r = AppProcess.RunChecks(scene, ["--frames", "3", "--size", $"{width}x{height}", "--screenshot", shot, "--data-dir", dir.Path],
            display.Environment());

        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));

        // The same scene without a window gives the camera math to hold the picture against.
        var rt = new Runtime(new RuntimeOptions { Width = width, Height = height });
        // The projection follows the scene under test, orthographic for Probe and perspective for
        // the other, which is also allowed 1.5 px of error instead of 1.
        HostCheckScenes.BuildProbe(rt, orthographic: scene == HostCheckScenes.Probe);
        Camera main = rt.MainCamera!;
        Camera inset = rt.Find("Inset Camera")!.GetComponent<Camera>()!;

        AssertMarker(png, main, HostCheckScenes.RedMarkerAt, "red", (r8, g8, b8) => r8 > 200 && g8 < 60 && b8 < 60, tolerance);
        AssertMarker(png, main, HostCheckScenes.BlueMarkerAt, "blue", (r8, g8, b8) => b8 > 200 && r8 < 60 && g8 < 60, tolerance);
        AssertMarker(png, main, HostCheckScenes.YellowMeshAt, "yellow mesh", (r8, g8, b8) => r8 > 200 && g8 > 200 && b8 < 60, tolerance);
        // Green exists on the inset's layer twice; only the inset camera may draw it.
        AssertMarker(png, inset, HostCheckScenes.GreenMarkerAt, "green", (r8, g8, b8) => g8 > 200 && r8 < 60 && b8 < 60, 1.0);
        Assert.Equal(0, png.Centroid((r8, g8, b8) => r8 > 200 && b8 > 200 && g8 < 60).Count);

        // The inset cleared its own rectangle (black) and nothing beyond it.
        Rect pr = inset.PixelRect;
        (int ix, int iy) = ((int)(pr.X + 3), (int)(height - pr.YMax + 3));
        // The sample lies 3 px inside the inset's top-left corner. Engine Y grows upward, so the
        // rectangle's upper edge YMax is picture row height - YMax.
        Assert.Equal((0, 0, 0), Rgb(png[ix, iy]));
        // The expected background goes through the renderer's own colour conversion, so both sides
        // are rounded alike.
        Assert.Equal(Rgb(RaylibRenderer.ToRl(HostCheckScenes.ProbeBackground)), Rgb(png[2, 2]));

        AssertFaceShades(png, rt, main);
        AssertLitMesh(png, rt, main);
    }

    [WindowFact]
    public void AfterAResize_TheSceneAndTheOverlayFillTheNewWindow()
    {
        using var dir = new TempFolder();
        string shot = dir.File("resized.png"), rec = dir.File("resize.txt");
        // The recording starts at 480 x 640 and carries one resize to 420 x 700, so the screenshot
        // has the new size just when the replay applied it.
        new InputRecording(5, 480, 640, 1.0 / 60.0, [RecordedEvent.Resize(3, 420, 700)]).Save(rec);

        AppResult r = AppProcess.RunChecks(HostCheckScenes.Probe, ["--replay", rec, "--frames", "12", "--debug", "--screenshot", shot, "--data-dir", dir.Path],
            display.Environment());

        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage png = PngImage.Load(shot);
        Assert.Equal((420, 700), (png.Width, png.Height));
        // The camera math uses the size after the resize; a picture still projected for 480 x 640
        // would put the red marker elsewhere.
        var rt = new Runtime(new RuntimeOptions { Width = 420, Height = 700 });
        HostCheckScenes.BuildProbe(rt, orthographic: true);
        AssertMarker(png, rt.MainCamera!, HostCheckScenes.RedMarkerAt, "red", (r8, g8, b8) => r8 > 200 && g8 < 60 && b8 < 60, 1.0);
        // The debug overlay's frame counter, drawn in raylib's lime at the top-left corner.
        int lime = 0;
        // The scan covers the top-left 120 x 40 pixels and counts exact matches, so blended edge
        // pixels do not add to the 50 needed.
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 120; x++)
                if (Rgb(png[x, y]) == (0, 158, 47)) lime++;
        Assert.True(lime > 50, $"the overlay is missing after the resize ({lime} lime pixels)");
    }

    [WindowTheory]
    [InlineData(HostCheckScenes.Bench, "81 tiles and 15 cubes")]
    [InlineData(HostCheckScenes.ProbeUi, "a UI of text, shapes and a picture")]
    [InlineData(HostCheckScenes.ProbeShare, "an open share sheet with its picture")]
    public void SteadyFrames_AllocateNoManagedMemory(string scene, string what)
    {
        using var dir = new TempFolder();

        AppResult r = AppProcess.RunChecks(scene, ["--frames", "420", "--data-dir", dir.Path], display.Environment(
            (Program.MeasureVariable, "1"), (Program.UncappedVariable, "1")));

        Assert.True(r.ExitCode == 0, r.ToString());
        Match m = AllocatedLine().Match(r.StdErr);
        // A run that printed no measure fails here and cannot pass as one that allocated nothing.
        Assert.True(m.Success, r.ToString());
        Assert.True(m.Groups[1].Value == "0", $"300 steady frames of {what} allocated {m.Groups[1].Value} bytes: {m.Value}");
    }

    [GeneratedRegex(@"allocated (\d+) bytes")]
    private static partial Regex AllocatedLine();

    /// <summary>
    /// Compares the centre of all pixels of one colour with the projected world point. The centroid
    /// is taken over the whole picture, so the colour must belong to the marker alone: a second
    /// patch would pull the centre away. At a picture height of 640, a screen Y of 200 is expected
    /// at row 440.
    /// </summary>
    private static void AssertMarker(PngImage png, Camera cam, Vector3 world, string name, Func<byte, byte, byte, bool> match, double tolerance)
    {
        Vector3 expected = cam.WorldToScreenPoint(world);
        // Engine pixels count from the bottom, the picture's rows from the top.
        double ex = expected.X, ey = png.Height - expected.Y;
        (double x, double y, int count) = png.Centroid(match);
        // The count comes first, because the centre of no or very few pixels says nothing about a
        // position.
        Assert.True(count > 20, $"the {name} marker is missing (expected near {ex:0.0}, {ey:0.0})");
        Assert.True(Math.Abs(x - ex) <= tolerance && Math.Abs(y - ey) <= tolerance,
            string.Create(CultureInfo.InvariantCulture, $"the {name} marker is at ({x:0.00}, {y:0.00}); the camera puts it at ({ex:0.00}, {ey:0.00})"));
    }

    /// <summary>The big cube's three visible faces have the shades ambient + light x cos(angle) give them, and differ.</summary>
    private static void AssertFaceShades(PngImage png, Runtime rt, Camera cam)
    {
        Light light = rt.FindObjectOfType<Light>()!;
        // The light shines along its Forward, so the way towards it is the opposite vector, and a
        // face turned to the light gets a positive dot product.
        Vector3 toLight = -Vector3.Normalize(light.Transform.Forward);
        // Red stands for all channels, as the check below also demands equal red, green and blue.
        float ambient = rt.RenderSettings.AmbientLight.R;
        float half = HostCheckScenes.BigCubeSize / 2f;
        Vector3 c = HostCheckScenes.BigCubeAt;
        var faces = new (string Name, Vector3 Normal)[] { ("top", Vector3.UnitY), ("front", -Vector3.UnitZ), ("right", Vector3.UnitX) };
        var seen = new List<int>();
        foreach ((string faceName, Vector3 n) in faces)
        {
            // The centre of a face is the cube's centre moved half an edge along the normal.
            Vector3 p = cam.WorldToScreenPoint(c + n * half);
            var (r8, g8, b8, _) = png[(int)p.X, (int)(png.Height - p.Y)];
            float shade = ambient + light.Intensity * MathF.Max(0f, Vector3.Dot(n, toLight));
            // With an ambient of 0.2, an intensity of 1 and a cosine of 0.5 the shade is 0.7, and
            // 0.8 x 0.7 x 255 rounds to 143. Anything above full white is cut to 255.
            int expected = (int)MathF.Round(Math.Min(1f, 0.8f * shade) * 255f);
            Assert.True(Math.Abs(r8 - expected) <= 3 && r8 == g8 && g8 == b8,
                $"the {faceName} face is ({r8}, {g8}, {b8}); ambient and light give {expected}");
            seen.Add(r8);
        }
        // Each pair must differ by 12 levels, well beyond the tolerance of 3, so a cube painted in
        // one flat shade cannot pass.
        for (int i = 0; i < seen.Count; i++)
            for (int j = i + 1; j < seen.Count; j++)
                Assert.True(Math.Abs(seen[i] - seen[j]) >= 12, $"two faces look alike: {string.Join(", ", seen)}");
    }

    /// <summary>A grey mesh of its own, lit through its (worked-out, then turned) normal.</summary>
    private static void AssertLitMesh(PngImage png, Runtime rt, Camera cam)
    {
        Light light = rt.FindObjectOfType<Light>()!;
        SceneObject mesh = rt.Find("Lit Mesh")!;
        // The expected normal is straight up turned by the mesh's rotation, so a renderer that
        // left the normal unturned would give another shade wherever the turn changes its angle to
        // the light.
        Vector3 n = Vector3.Transform(Vector3.UnitY, mesh.Transform.Rotation);
        float shade = rt.RenderSettings.AmbientLight.R + light.Intensity * MathF.Max(0f, Vector3.Dot(n, -Vector3.Normalize(light.Transform.Forward)));
        int expected = (int)MathF.Round(Math.Min(1f, HostCheckScenes.LitMeshGrey * shade) * 255f);
        Vector3 p = cam.WorldToScreenPoint(mesh.Transform.Position);
        var (r8, g8, b8, _) = png[(int)p.X, (int)(png.Height - p.Y)];
        Assert.True(Math.Abs(r8 - expected) <= 3 && r8 == g8 && g8 == b8, $"the lit mesh is ({r8}, {g8}, {b8}); ambient and light give {expected}");
    }

    /// <summary>
    /// Alpha is dropped and the bytes widen to int, so a picture's pixel and a raylib colour
    /// compare as the same kind of tuple.
    /// </summary>
    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    private static (int, int, int) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);
}
