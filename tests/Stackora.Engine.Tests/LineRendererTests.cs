/*
 * Checks how a LineRenderer turns its points into a ribbon that faces the camera, and how it keeps
 * its points, version and material. GetRibbonPoint gives position, width and colour along the run,
 * and BuildRibbon writes two vertices per ribbon point into buffers of the caller, so point i owns
 * entries 2i and 2i + 1. Line and LookingAlongZ build the usual scene, a line object left where it
 * is created and a camera ten units back on z. No frames are stepped: results are read straight
 * after the calls. The last tests cover change tracking, cloning and sharing a material.
 */
using System.Numerics;

namespace Stackora.Engine.Tests;

public sealed class LineRendererTests
{
    /// <summary>
    /// Compares by distance with an absolute tolerance. A NaN coordinate makes the comparison
    /// false, so it fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static LineRenderer Line(Runtime rt, params Vector3[] points)
    {
        // Width, colours and loop keep their defaults, and some tests rely on that, such as the
        // one that expects a width of 0.1.
        var line = rt.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    private static Camera LookingAlongZ(Runtime rt, bool orthographic)
    {
        var cam = rt.CreateObject("Camera").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        return cam;
    }

    [Fact]
    public void Growing_the_point_count_keeps_the_points_and_adds_new_ones_at_the_origin()
    {
        var rt = new Runtime();
        LineRenderer line = Line(rt, new(1, 2, 3), new(4, 5, 6), new(7, 8, 9));

        // Shrinking drops the last two points for good. After growing to five, index 1 must read
        // zero and not the old (4, 5, 6).
        line.PositionCount = 1;
        line.PositionCount = 5;

        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(0));
        for (int i = 1; i < 5; i++) Assert.Equal(Vector3.Zero, line.GetPosition(i));
        // Index 5 is one past the end of five points: setting a point never grows the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(5, Vector3.One));
        // A negative count is taken as zero and does not throw.
        line.PositionCount = -2;
        Assert.Equal(0, line.PositionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Points_in_local_space_follow_the_object_and_world_points_stay(bool worldSpace)
    {
        var rt = new Runtime();
        LineRenderer line = Line(rt, new Vector3(1, 0, 0));
        line.UseWorldSpace = worldSpace;
        line.Transform.Position = new Vector3(0, 5, 0);
        line.Transform.Rotation = Turning.Euler(0f, 90f, 0f);
        line.Transform.LocalScale = new Vector3(2, 2, 2);

        Vector3 expected = worldSpace ? new Vector3(1, 0, 0) : line.Transform.TransformPoint(new Vector3(1, 0, 0));
        Near(expected, line.GetWorldPosition(0));
        // Worked by hand, so the test does not rest on TransformPoint alone: (1, 0, 0) scaled by 2
        // is (2, 0, 0), a quarter turn about y makes it (0, 0, -2), and the object's position
        // lifts it to (0, 5, -2).
        if (!worldSpace) Near(new Vector3(0, 5, -2), line.GetWorldPosition(0));
    }

    // An open line runs from its first point to its last; a loop closes on its first point, where the run ends.
    [Theory]
    [InlineData(false, 4, new[] { 0f, 1f / 3f, 2f / 3f, 1f })]
    [InlineData(true, 5, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    public void Ribbon_points_spread_width_and_colour_over_the_run(bool loop, int expectedPoints, float[] fractions)
    {
        var rt = new Runtime();
        LineRenderer line = Line(rt, new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0));
        line.Loop = loop;
        line.StartWidth = 1f;
        line.EndWidth = 3f;
        line.WidthMultiplier = 0.5f;
        line.StartColor = new Color(1, 0, 0, 1);
        line.EndColor = new Color(0, 0, 1, 0);

        // Four points give four ribbon points when open and five when closed, as the first is
        // repeated at the end. The segments are one fewer, 3 or 4.
        Assert.Equal(expectedPoints, line.RibbonPointCount);
        Assert.Equal(expectedPoints - 1, line.SegmentCount);
        for (int i = 0; i < expectedPoints; i++)
        {
            line.GetRibbonPoint(i, out Vector3 world, out float width, out Color color);
            float t = fractions[i];
            Assert.Equal(t, line.RibbonFraction(i), 5);
            // Width runs from 1 to 3 and is then halved by the multiplier: at t = 0.5 it is 2 ×
            // 0.5 = 1.
            Assert.Equal((1f + 2f * t) * 0.5f, width, 5);
            Assert.Equal(1f - t, color.R, 5);
            Assert.Equal(t, color.B, 5);
            Assert.Equal(1f - t, color.A, 5);
            // The remainder maps the closing ribbon point 4 back to point 0. An open line never
            // reaches it.
            Near(line.GetPosition(i % 4), world);
        }
    }

    [Fact]
    public void A_line_of_fewer_than_two_points_draws_nothing()
    {
        var rt = new Runtime();
        LineRenderer line = Line(rt, new Vector3(1, 1, 1));
        // Closing a single point on itself must not count as a segment, so the ribbon stays empty.
        line.Loop = true;
        Camera cam = LookingAlongZ(rt, orthographic: true);
        var v = new Vector3[8];
        var c = new Color[8];

        Assert.Equal(0, line.RibbonPointCount);
        Assert.Equal(0, line.BuildRibbon(cam, v, c));
        line.PositionCount = 2;
        // The loop is still on, so two points make three ribbon points and six vertices.
        Assert.Equal(6, line.BuildRibbon(cam, v, c));
        // Five places cannot hold six vertices. The answer is zero, with no exception and no count
        // for a partial ribbon.
        Assert.Equal(0, line.BuildRibbon(cam, v.AsSpan(0, 5), c));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ribbon_lies_across_the_line_and_across_the_view(bool orthographic)
    {
        var rt = new Runtime();
        Camera cam = LookingAlongZ(rt, orthographic);
        // A bent line in front of the camera: along x, then up and away from it.
        LineRenderer line = Line(rt, new(-2, 0, 0), new(0, 0, 0), new(1, 2, 3));
        line.StartWidth = line.EndWidth = 0.4f;
        line.StartColor = Color.White;
        line.EndColor = Color.Black;
        var v = new Vector3[6];
        var c = new Color[6];

        Assert.Equal(6, line.BuildRibbon(cam, v, c));
        for (int i = 0; i < 3; i++)
        {
            Vector3 p = line.GetPosition(i);
            Vector3 a = v[2 * i], b = v[2 * i + 1];
            // The two vertices lie evenly on both sides of the point, and their distance is the
            // width.
            Near(p, (a + b) * 0.5f);
            Assert.Equal(0.4f, Vector3.Distance(a, b), 4);
            Vector3 across = Vector3.Normalize(a - b);
            // The direction at a point runs from its previous neighbour to its next one, with the
            // index clamped at the ends. For the middle point that is (1, 2, 3) - (-2, 0, 0) = (3,
            // 2, 3), so the ribbon leans halfway through the bend.
            Vector3 tangent = Vector3.Normalize(line.GetPosition(Math.Min(i + 1, 2)) - line.GetPosition(Math.Max(i - 1, 0)));
            // An orthographic camera looks the same way at every point, while a perspective one
            // has its own direction from the eye to each point.
            Vector3 view = orthographic ? cam.Transform.Forward : Vector3.Normalize(p - cam.Transform.Position);
            Assert.Equal(0f, Vector3.Dot(across, tangent), 4);
            Assert.Equal(0f, Vector3.Dot(across, view), 4);
            Assert.Equal(c[2 * i], c[2 * i + 1]);
        }
        // The first straight stretch runs along x, seen from straight on: its sides are straight up and down.
        Near(new Vector3(-2, 0.2f, 0), v[0] with { Y = MathF.Abs(v[0].Y) });
        // The middle of three points is half way by index, although the first stretch is 2 long
        // and the second about 3.7. Spread by length, the red value would be near 0.65.
        Assert.Equal(0.5f, c[2].R, 5);
    }

    [Fact]
    public void A_doubled_point_or_an_end_on_stretch_still_gives_a_finite_ribbon()
    {
        var rt = new Runtime();
        Camera cam = LookingAlongZ(rt, orthographic: false);
        // The doubled first point leaves no direction between its two copies, and the stretch to z
        // = 5 runs exactly along the view, where line and view span no plane to stand across.
        LineRenderer line = Line(rt, new(0, 0, 0), new(0, 0, 0), new(0, 0, 5), new(1, 0, 5));
        var v = new Vector3[8];
        var c = new Color[8];

        Assert.Equal(8, line.BuildRibbon(cam, v, c));
        foreach (Vector3 p in v)
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"not finite: {p}");
        // Finite is not enough: at the awkward points too, the ribbon keeps its full default width
        // and does not collapse.
        for (int i = 0; i < 4; i++) Assert.Equal(0.1f, Vector3.Distance(v[2 * i], v[2 * i + 1]), 4);
    }

    [Fact]
    public void A_closed_line_turns_smoothly_through_its_first_point()
    {
        var rt = new Runtime();
        Camera cam = LookingAlongZ(rt, orthographic: true);
        // A square: at its first corner the ribbon leans along the diagonal, the same at both ends of the loop.
        LineRenderer line = Line(rt, new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0));
        line.Loop = true;
        var v = new Vector3[10];
        var c = new Color[10];

        Assert.Equal(10, line.BuildRibbon(cam, v, c));
        // The closing pair has to match the first pair, side for side, or the loop would show a
        // gap or a twist there.
        Near(v[0], v[8]);
        Near(v[1], v[9]);
        Vector3 across = Vector3.Normalize(v[0] - v[1]);
        // The neighbours of the first corner are (0, 1, 0) and (1, 0, 0), so the line passes it
        // along (1, -1, 0) and the ribbon stands along (1, 1, 0). Either side may come first,
        // hence the absolute value.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(across, Vector3.Normalize(new Vector3(1, 1, 0)))), 4);
    }

    [Fact]
    public void The_version_moves_on_real_changes_only()
    {
        var rt = new Runtime();
        LineRenderer line = Line(rt, new(0, 0, 0), new(1, 0, 0));
        int v0 = line.Version;
        // Writes the values the line already has, two of them its defaults. Such writes must leave
        // the version alone.
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.Loop = false;
        line.StartColor = Color.White;
        Assert.Equal(v0, line.Version);

        line.SetPosition(1, new Vector3(2, 0, 0));
        // Only a difference is asked for, so the size of the step is left open.
        Assert.NotEqual(v0, line.Version);
        int v1 = line.Version;
        line.EndWidth = 0.5f;
        Assert.NotEqual(v1, line.Version);
    }

    [Fact]
    public void A_clone_has_its_own_points_and_starts_on_the_template_look()
    {
        var rt = new Runtime();
        LineRenderer template = Line(rt, new(0, 0, 0), new(1, 0, 0));
        var look = new Material("Rope") { Color = new Color(0.5f, 0.2f, 0.1f) };
        template.SharedMaterial = look;

        LineRenderer copy = rt.Instantiate(template.SceneObject).GetComponent<LineRenderer>()!;
        // Changes a point and the count on the copy alone. If the two shared their storage, the
        // template would show it below.
        copy.SetPosition(1, new Vector3(9, 9, 9));
        copy.PositionCount = 3;
        // Goes through Material, which gives the copy a material of its own before the colour
        // changes. Through SharedMaterial the same write would recolour the template's look.
        copy.Material.Color = Color.Black;

        Assert.Equal(2, template.PositionCount);
        Assert.Equal(new Vector3(1, 0, 0), template.GetPosition(1));
        Assert.Same(look, template.SharedMaterial);
        Assert.Equal(new Color(0.5f, 0.2f, 0.1f), look.Color);
        Assert.NotSame(look, copy.SharedMaterial);
        // Cloning has to register the new renderer as well, since it did not come from
        // AddComponent in the test.
        Assert.Contains(copy, rt.Registry.AllRenderers);
    }

    [Fact]
    public void A_texture_offset_set_on_a_shared_material_moves_every_renderer_that_shares_it()
    {
        var rt = new Runtime();
        var shared = new Material("Sky");
        var a = rt.CreateObject("A").AddComponent<MeshRenderer>();
        var b = rt.CreateObject("B").AddComponent<MeshRenderer>();
        LineRenderer c = Line(rt, new(0, 0, 0), new(1, 0, 0));
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        c.SharedMaterial = shared;

        // GetSharedMaterial hands out the shared material without making a private one, so the
        // offset reaches b and c, and a still has no material of its own.
        a.GetSharedMaterial()!.SetTextureOffset(MaterialTextures.MainTex, new Vector2(0.25f, 0f));

        Assert.False(a.HasOwnMaterial);
        // Read by the literal name here and through MainTextureOffset on the next line, which
        // shows that both lead to the slot set by the constant.
        Assert.Equal(new Vector2(0.25f, 0f), b.SharedMaterial!.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(0.25f, 0f), c.GetSharedMaterial()!.MainTextureOffset);
        // A texture name without an offset slot is refused with an exception and not silently
        // ignored.
        Assert.Throws<ArgumentException>(() => shared.SetTextureOffset("_BumpMap", Vector2.One));
    }
}
