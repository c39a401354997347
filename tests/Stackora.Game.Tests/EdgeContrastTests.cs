using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Autoplay;
using Stackora.Game.Content;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;

namespace Stackora.Game.Tests;

public sealed class EdgeContrastTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(1f, 0f, 0f, 0.2126f)]
    [InlineData(0f, 1f, 0f, 0.7152f)]
    [InlineData(0f, 0f, 1f, 0.0722f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.2140f)]
    [InlineData(0.02f, 0.02f, 0.02f, 0.00155f)]
    public void Luminance_is_the_relative_luminance_of_the_srgb_colour(float r, float g, float b, float expected) =>
        Assert.Equal(expected, EdgeContrast.Luminance(new Color(r, g, b)), 0.0005f);

    [Theory]
    [InlineData(1f, 0f, 21f)]
    [InlineData(0f, 1f, 21f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.2140f, 0f, 5.28f)]
    public void Ratio_is_lighter_plus_a_twentieth_over_darker_plus_a_twentieth(float a, float b, float expected) =>
        Assert.Equal(expected, EdgeContrast.Ratio(a, b), 0.01f);

    // Faces from black to white, greys, strong and pale colours, and the floors' own colours (a piece that matches
    // its floor is the one that would vanish into it).
    public static readonly Color[] Faces =
    [
        new(0f, 0f, 0f), new(0.03f, 0.03f, 0.05f), new(0.2f, 0.05f, 0.1f), new(0.5f, 0.5f, 0.5f), new(0.35f, 0.4f, 0.45f),
        new(0.97f, 0.97f, 0.97f), new(1f, 1f, 1f), new(1f, 0.9f, 0.2f), new(0.1f, 0.3f, 1f), new(0.9f, 0.1f, 0.1f),
        new(0.1f, 0.8f, 0.3f), new(0.6f, 0.35f, 0.8f),
        FloorLooks.Average(1), FloorLooks.Average(2), FloorLooks.Average(3), FloorLooks.Average(4), FloorLooks.Average(5),
    ];

    // Skies the gradient can paint (its top is bright, its bottom middling): each an end of the range behind a piece.
    public static readonly Color[] Skies =
    [
        new(0f, 0f, 0.5f), new(0.5f, 0.5f, 0.5f), new(1f, 1f, 1f), new(1f, 1f, 0f), new(0.7f, 0.2f, 0.2f), new(0.09f, 0.1f, 0.25f),
        new(0.3f, 0.3f, 0.3f), new(0.7f, 0.35f, 0.6f), new(0.2f, 0.7f, 0.4f),
    ];

    public static TheoryData<int> FaceIndices() => new(Enumerable.Range(0, Faces.Length));

    private static void AssertRim(Color face, float low, float high, string what)
    {
        float tone = EdgeContrast.Tone(face, low, high);
        float rim = EdgeContrast.Luminance(EdgeContrast.Rim(face, tone));
        float worst = EdgeContrast.WorstRatio(rim, low, high);
        Assert.True(worst >= EdgeContrast.MinimumRatio,
            $"the rim of {face} (tone {tone:0.###}, luminance {rim:0.###}) stands only {worst:0.##}:1 from {what} ({low:0.###} to {high:0.###})");
        // Never the face itself: a rim shows between cubes side by side.
        Assert.True(MathF.Abs(tone) >= EdgeContrast.LeastTone - 1e-6f, $"the rim of {face} hardly differs from it (tone {tone})");
        // Whole steps, as drawn.
        Assert.Equal(MathF.Round(tone * EdgeContrast.Steps), tone * EdgeContrast.Steps, 0.001f);
    }

    [Theory]
    [MemberData(nameof(FaceIndices))]
    public void Every_face_gets_a_rim_that_stands_three_to_one_from_each_floors_tiles(int face)
    {
        var g = new GameDriver(start: GameStart.Installed);
        Vector3 shade = CubeRims.TopShade(g.Rt);
        for (int tipo = 1; tipo <= FloorLooks.Count; tipo++)
        {
            (float low, float high) = CubeRims.FloorRange(tipo, shade, 0.1f);
            AssertRim(Faces[face], low, high, FloorLooks.Names[tipo - 1]);
        }
    }

    [Theory]
    [MemberData(nameof(FaceIndices))]
    public void Every_face_gets_a_rim_that_stands_three_to_one_from_each_sky_behind_a_piece(int face)
    {
        foreach (Color top in Skies)
        foreach (Color bottom in Skies)
        {
            // The rows of sky behind a cube: a twelfth of the gradient from top to bottom.
            for (float f = 0f; f < 1f; f += 1f / 12f)
            {
                float a = EdgeContrast.Luminance(Color.Lerp(bottom, top, f));
                float b = EdgeContrast.Luminance(Color.Lerp(bottom, top, f + 1f / 12f));
                // Where the gradient runs from dark to light within one cube's height no single rim can serve; it is
                // skipped here and answered by the nearer of black and white below.
                if (!Feasible(MathF.Min(a, b), MathF.Max(a, b))) continue;
                AssertRim(Faces[face], MathF.Min(a, b), MathF.Max(a, b), $"a sky from {bottom} to {top}");
            }
        }
    }

    private static bool Feasible(float low, float high) =>
        (low + 0.05f) / 0.05f >= EdgeContrast.MinimumRatio || 1.05f / (high + 0.05f) >= EdgeContrast.MinimumRatio;

    [Theory]
    // Light faces on dark grounds keep light rims, dark faces on light grounds dark ones: the least change.
    [InlineData(1f, 1f, 1f, 0.01f, 0.02f, 1)]
    [InlineData(0f, 0f, 0f, 0.6f, 0.7f, -1)]
    [InlineData(0.9f, 0.8f, 0.55f, 0.32f, 0.53f, -1)]
    [InlineData(0.05f, 0.05f, 0.2f, 0f, 0.03f, 1)]
    public void The_rim_goes_the_shorter_way_and_no_further_than_it_must(float r, float g, float b, float low, float high, int way)
    {
        var face = new Color(r, g, b);
        float tone = EdgeContrast.Tone(face, low, high);
        Assert.Equal(way, MathF.Sign(tone));
        // One step less would not do, unless the least change is what it is.
        float less = tone - way / (float)EdgeContrast.Steps;
        if (MathF.Abs(tone) > EdgeContrast.LeastTone + 0.01f)
            Assert.True(EdgeContrast.WorstRatio(EdgeContrast.Luminance(EdgeContrast.Rim(face, less)), low, high) < EdgeContrast.MinimumRatio);
    }

    [Fact]
    public void A_ground_from_dark_to_light_gets_the_nearer_of_black_and_white_in_full()
    {
        Assert.Equal(-1f, EdgeContrast.Tone(new Color(0.5f, 0.5f, 0.5f), 0.06f, 0.9f));
        Assert.Equal(1f, EdgeContrast.Tone(new Color(0.5f, 0.5f, 0.5f), 0.01f, 0.35f));
    }

    // ---- on the board ----

    [Fact]
    public void In_a_round_every_piece_has_a_rim_apart_from_its_floor_or_its_sky_and_the_round_is_the_same_without_rims()
    {
        string Play(bool rims, int seed, out int checkedCubes)
        {
            var s = new GameDriver(seed: seed);
            s.Swipe(-200f);
            s.Settle();
            s.GoTo(PageNames.Game);
            CubeRims r = s.Object("ManagerGame").GetComponent<CubeRims>()!;
            r.Enabled = rims;
            var player = new AutoPlayer { DragFrames = 4, PauseFrames = 1, RestartFrames = 30 };
            s.Host.Input = new AutoplayInput(player.Feed);
            checkedCubes = 0;
            for (int n = 0; n < 30; n++)
            {
                s.Step(40);
                if (rims) checkedCubes += CheckRims(s, r);
            }
            s.Host.Input = s.Host.Script;
            var sb = new System.Text.StringBuilder(string.Join("\n", s.Log.Lines));
            foreach (int cell in s.Game.tablero) sb.Append(cell);
            return sb.ToString();
        }

        string with = Play(true, 17, out int cubes);
        Assert.True(cubes > 200, $"only {cubes} cubes were looked at");
        Assert.Equal(Play(false, 17, out _), with);
    }

    // Each live cube's tone against what is behind it now; returns how many were looked at.
    private static int CheckRims(GameDriver s, CubeRims rims)
    {
        (float floorLow, float floorHigh) = rims.Floor(s.Game.PisoRonda);
        GradientBackground sky = s.Cam.GetComponent<GradientBackground>()!;
        int n = 0;
        foreach (SceneObject root in s.RoundObjects())
        {
            if (root.GetComponent<DragThrow>() is null) continue;
            foreach (Transform cube in root.Transform.Children)
            {
                if (!cube.SceneObject.ActiveInHierarchy) continue;
                Material m = cube.SceneObject.GetComponent<MeshRenderer>()!.Material;
                Vector3 p = cube.Position;
                bool board = p.X is >= -0.5f and <= 8.5f && p.Z is >= -0.5f and <= 8.5f;
                float low = floorLow, high = floorHigh;
                if (!board)
                {
                    float f = s.Cam.WorldToScreenPoint(p).Y / s.Rt.Screen.Height;
                    low = high = EdgeContrast.Luminance(Color.Lerp(sky.bottomColor, sky.topColor, Math.Clamp(f, 0f, 1f)));
                }
                float rim = EdgeContrast.Luminance(EdgeContrast.Rim(m.Color, m.RimTone));
                if (Feasible(low, high))
                    Assert.True(EdgeContrast.WorstRatio(rim, low, high) >= EdgeContrast.MinimumRatio,
                        $"{cube.SceneObject.Name} at {p} (tone {m.RimTone}) stands {EdgeContrast.WorstRatio(rim, low, high):0.##}:1 from {(board ? "the floor" : "the sky")}");
                Assert.NotEqual(0f, m.RimTone);
                n++;
            }
        }
        return n;
    }
}
