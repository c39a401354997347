/*
 * Builds small scenes and checks what RenderQueue makes of them: camera passes in order, the items
 * of each pass by stage, and the lights of the frame. QueueRig holds a Runtime and the queue under
 * test; a test adds cameras and objects through it, calls Build, then reads Passes, Items and
 * Lights, mostly as object names joined by spaces. The results are those of the latest Build, so a
 * change to the scene shows after the next one. Sorting is by depth along the view, so tests make
 * the camera first and place things with QueueRig.At. Objects are named for what they stand for,
 * since the names are what the tests compare.
 */
using System.Globalization;
using System.Numerics;

namespace Stackora.Engine.Tests;

/// <summary>A runtime with a render queue, a camera and things to draw made to order, at known depths from the camera.</summary>
internal sealed class QueueRig
{
    /// <summary>
    /// The viewport tests expect pixel numbers worked out from this size, for example a quarter of
    /// the width as 50.
    /// </summary>
    public const int Width = 200, Height = 100;

    public Runtime Rt { get; } = new(new RuntimeOptions { Width = Width, Height = Height });
    /// <summary>
    /// The same queue is kept for the life of the rig, so a test that calls Build twice also checks
    /// that nothing of the earlier frame is left in it.
    /// </summary>
    public RenderQueue Queue { get; } = new();

    /// <summary>
    /// The default mask of -1 has all bits set, so such a camera sees all layers.
    /// </summary>
    public Camera Camera(string name = "Camera", float depth = 0f, int mask = -1)
    {
        var cam = Rt.CreateObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
        // Turned, so depth along the view is not simply z.
        cam.Transform.Rotation = Turning.Euler(30f, 45f, 0f);
        cam.Transform.Position = new Vector3(1f, 2f, 3f);
        return cam;
    }

    /// <summary>A world point <paramref name="depth"/> in front of the camera, moved sideways by <paramref name="side"/>.</summary>
    public static Vector3 At(Camera cam, float depth, float side = 0f) =>
        cam.Transform.Position + cam.Transform.Forward * depth + cam.Transform.Right * side;

    /// <summary>
    /// Without a material the cube counts as plain, and without a mesh of its own it gets the
    /// shared Mesh.Cube, which the queue draws as a primitive. To test a renderer with no mesh, set
    /// Mesh to null afterwards, as passing null here gives the cube.
    /// </summary>
    public MeshRenderer Cube(string name, Material? material = null, Vector3 at = default, Mesh? mesh = null)
    {
        SceneObject o = Rt.CreateObject(name);
        o.Transform.Position = at;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh ?? Mesh.Cube;
        mr.SharedMaterial = material;
        return mr;
    }

    /// <summary>
    /// An alpha below 1 at both ends makes the line see-through; at 1 it goes to the Lines stage.
    /// The points are world positions as the tests use them, since the object itself stays where it
    /// was created.
    /// </summary>
    public LineRenderer Line(string name, float alpha, params Vector3[] points)
    {
        var line = Rt.CreateObject(name).AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.StartColor = line.EndColor = Color.White.WithAlpha(alpha);
        return line;
    }

    public TextMesh Text(string name, string text = "Hi", Vector3 at = default)
    {
        SceneObject o = Rt.CreateObject(name);
        o.Transform.Position = at;
        var t = o.AddComponent<TextMesh>();
        t.Content = text;
        return t;
    }

    /// <summary>A system holding <paramref name="count"/> still particles at <paramref name="at"/>.</summary>
    public ParticleSystem Particles(string name, Vector3 at = default, int count = 1, ParticleBlendMode blend = ParticleBlendMode.Alpha)
    {
        SceneObject o = Rt.CreateObject(name);
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        // With no play on awake, no speed, no shape and a long life, the system holds the
        // particles emitted below and they stay at its position. That makes its depth known. Emit
        // comes last, after the settings that new particles start with.
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartLifetime = 100f;
        ps.Shape.Enabled = false;
        ps.BlendMode = blend;
        ps.Emit(count);
        return ps;
    }

    /// <summary>
    /// A single triangle, made anew on each call. Being other than the built-in cube, it is queued
    /// as a Mesh rather than a Primitive.
    /// </summary>
    public static Mesh OwnMesh() => new("Own") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 2] };

    public void Build() => Queue.Build(Rt, Width, Height);

    /// <summary>
    /// A span cannot go through LINQ, hence the loop. An empty span gives an empty string, which is
    /// how tests check that nothing is drawn.
    /// </summary>
    public static string Names(ReadOnlySpan<DrawItem> items)
    {
        var names = new List<string>();
        foreach (DrawItem item in items) names.Add(item.Renderer.SceneObject.Name);
        return string.Join(" ", names);
    }

    public string Names(int pass) => Names(Queue.ItemsOf(Queue.Passes[pass]));
    public string Names(int pass, RenderStage stage) => Names(Queue.ItemsOf(Queue.Passes[pass], stage));
}

public class RenderQueueTests
{
    /// <summary>
    /// Lower depth is drawn first, so higher cameras paint over lower ones. In the second case c1
    /// and c3 share -1 and must stay in that order, which an unstable sort could break.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f }, "c0")]
    // Equal depths keep the order the cameras appeared in.
    [InlineData(new[] { 2f, -1f, 0f, -1f }, "c1 c3 c2 c0")]
    [InlineData(new[] { 5f, 4f, 3f, 2f, 1f, 0f }, "c5 c4 c3 c2 c1 c0")]
    public void Cameras_are_drawn_by_depth(float[] depths, string order)
    {
        var rig = new QueueRig();
        for (int i = 0; i < depths.Length; i++) rig.Camera("c" + i, depths[i]);
        rig.Build();
        var names = new List<string>();
        foreach (CameraPass pass in rig.Queue.Passes) names.Add(pass.Camera.SceneObject.Name);
        Assert.Equal(order, string.Join(" ", names));
    }

    [Fact]
    public void Cameras_that_are_off_inactive_destroyed_or_cover_no_pixel_draw_nothing()
    {
        // Just one camera here can draw. "outside" starts at 1.2 × 200 = 240, past the right edge,
        // and "sliver" is 0.001 × 200 = 0.2 pixels wide, which rounds to none.
        var rig = new QueueRig();
        rig.Camera("on");
        rig.Camera("disabled").Enabled = false;
        rig.Camera("inactive").SceneObject.SetActive(false);
        rig.Rt.DestroyImmediate(rig.Camera("destroyed").SceneObject);
        rig.Camera("outside").Rect = new Rect(1.2f, 0f, 0.5f, 1f);
        rig.Camera("sliver").Rect = new Rect(0f, 0f, 0.001f, 1f);
        rig.Cube("cube");
        rig.Build();
        CameraPass pass = Assert.Single(rig.Queue.Passes.ToArray());
        Assert.Equal("on", pass.Camera.SceneObject.Name);
        Assert.Equal("cube", rig.Names(0));
    }

    /// <summary>
    /// Edges are rounded, not sizes. In the last case the left edge is 66.6, so 67, and the right
    /// edge 133.2, so 133, which leaves 66; rounding the width of 66.6 itself would give 67.
    /// Rounding edges lets neighbouring views meet without a gap or overlap.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 200, 100)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f, 50, 50, 100, 50)]
    // Clipped to the target.
    [InlineData(-0.5f, 0f, 1f, 1f, 0, 0, 100, 100)]
    [InlineData(0.5f, 0.5f, 1f, 1f, 100, 50, 100, 50)]
    [InlineData(0.333f, 0f, 0.333f, 1f, 67, 0, 66, 100)]
    public void A_pass_carries_its_viewport_in_pixels_from_the_bottom_left_and_its_clear(float x, float y, float w, float h, int vx, int vy, int vw, int vh)
    {
        var rig = new QueueRig();
        Camera cam = rig.Camera();
        cam.Rect = new Rect(x, y, w, h);
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
        cam.CullingMask = 0b1010;
        rig.Build();
        CameraPass pass = rig.Queue.Passes[0];
        Assert.Equal(new PixelRect(vx, vy, vw, vh), pass.Viewport);
        Assert.Equal(CameraClearFlags.Depth, pass.ClearFlags);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), pass.BackgroundColor);
        Assert.Equal(0b1010, pass.CullingMask);
    }

    [Fact]
    public void A_camera_draws_what_is_on_its_layers_enabled_and_active_and_nothing_else()
    {
        // The things that must not be drawn stay on layer 0, which "low" does see, so it is their
        // own state that keeps them out and not the mask.
        var rig = new QueueRig();
        rig.Camera("low", depth: 0f, mask: 1 << 0 | 1 << 3);
        rig.Camera("high", depth: 1f, mask: 1 << 5);
        rig.Cube("cube0");
        rig.Cube("cube3").SceneObject.Layer = 3;
        rig.Cube("cube5").SceneObject.Layer = 5;
        rig.Line("line5", 1f, Vector3.Zero, Vector3.One).SceneObject.Layer = 5;
        rig.Text("text3").SceneObject.Layer = 3;
        rig.Particles("sparks5").SceneObject.Layer = 5;
        rig.Particles("sparks0");
        rig.Cube("off").Enabled = false;
        rig.Cube("hidden").SceneObject.SetActive(false);
        SceneObject parent = rig.Rt.CreateObject("parent", null, active: false);
        // The child is active itself; it is hidden because its parent is not.
        rig.Cube("child").Transform.SetParent(parent.Transform);
        rig.Rt.DestroyImmediate(rig.Cube("gone").SceneObject);
        rig.Cube("meshless").Mesh = null;
        rig.Particles("spent", count: 0);
        rig.Particles("quiet").Enabled = false;
        // One point makes no segment, so there is nothing to draw.
        rig.Line("dot", 1f, Vector3.One);

        rig.Build();

        Assert.Equal(2, rig.Queue.Passes.Length);
        // Names come out by stage, then by order of creation within it: cubes, then the text as
        // see-through, then particles.
        Assert.Equal("cube0 cube3 text3 sparks0", rig.Names(0));
        Assert.Equal("cube5 line5 sparks5", rig.Names(1));
    }

    [Fact]
    public void A_pass_goes_plain_pictured_lines_meshes_see_through_particles_each_drawn_its_own_way()
    {
        // The see-through things are put at depths 5, 4, 3, 2 and 1 so that their order is settled
        // by distance, whatever their kind. "fx" is as far away as the farthest of them and still
        // comes last, because the stage is compared before the depth.
        var rig = new QueueRig();
        Camera cam = rig.Camera();
        var glass = new Material("Glass") { Transparent = true };
        var picture = new Material("Picture") { MainTexture = new Texture("T", 1, 1, new byte[4]) };
        // Registered in a jumble; the queue puts them in their places.
        rig.Particles("fx", QueueRig.At(cam, 5f));
        rig.Cube("glassCube", glass, QueueRig.At(cam, 5f));
        rig.Cube("ownMesh", mesh: QueueRig.OwnMesh());
        rig.Text("label", at: QueueRig.At(cam, 4f));
        rig.Line("faintLine", 0.5f, QueueRig.At(cam, 3f), QueueRig.At(cam, 3f, 1f));
        rig.Cube("picturedCube", picture);
        rig.Line("solidLine", 1f, Vector3.Zero, Vector3.One);
        rig.Cube("plainCube");
        rig.Cube("glassMesh", glass, QueueRig.At(cam, 2f), QueueRig.OwnMesh());
        // A see-through picture is see-through first.
        rig.Cube("glassPicture", new Material(picture) { Transparent = true }, QueueRig.At(cam, 1f));

        rig.Build();

        var seen = new List<string>();
        // Stage and Kind are checked together because they are independent: a cube is a Primitive
        // in three different stages, and an own mesh is a Mesh whether solid or see-through.
        foreach (DrawItem item in rig.Queue.ItemsOf(rig.Queue.Passes[0]))
            seen.Add($"{item.Renderer.SceneObject.Name}:{item.Stage}:{item.Kind}");
        Assert.Equal(
            [
                "plainCube:Plain:Primitive",
                "picturedCube:Pictured:Primitive",
                "solidLine:Lines:Line",
                "ownMesh:Meshes:Mesh",
                "glassCube:SeeThrough:Primitive",
                "label:SeeThrough:Text",
                "faintLine:SeeThrough:Line",
                "glassMesh:SeeThrough:Mesh",
                "glassPicture:SeeThrough:Primitive",
                "fx:Particles:Particles",
            ], seen);
        Assert.Equal("plainCube", rig.Names(0, RenderStage.Plain));
        Assert.Equal("glassCube label faintLine glassMesh glassPicture", rig.Names(0, RenderStage.SeeThrough));
        // With one camera its pass must cover the whole item list, with nothing outside it.
        Assert.Equal(rig.Queue.Items.Length, rig.Queue.ItemsOf(rig.Queue.Passes[0]).Length);
    }

    // Items as "kind name order depth": cube, text, or line (sorted by the middle of its points, which lie 4 nearer
    // and 4 further, and off to the sides).
    [Theory]
    [InlineData("cube a 0 5|cube b 0 9|cube c 0 1", "b a c")]
    [InlineData("cube a 1 9|cube b 0 1|cube c -1 2", "c b a")]
    // Equal order and depth: as they appeared.
    [InlineData("cube a 0 5|text b 0 5|cube c 0 5", "a b c")]
    [InlineData("text a 0 5|cube b 0 5", "a b")]
    [InlineData("line a 0 6|cube b 0 7|text c 0 2|line d 0 8", "d b a c")]
    [InlineData("text a 2 1|line b 2 9|cube c 0 0.5", "c b a")]
    public void See_through_things_go_by_sorting_order_then_far_before_near(string items, string order)
    {
        // In the fifth case the lines span depths 2 to 10 and 4 to 12 around their middles 6 and
        // 8. Sorting by middles gives d b a c; nearest points would put b before d, and farthest
        // points would put a before b.
        var rig = new QueueRig();
        Camera cam = rig.Camera();
        var glass = new Material("Glass") { Transparent = true };
        foreach (string entry in items.Split('|'))
        {
            string[] f = entry.Split(' ');
            int sorting = int.Parse(f[2], CultureInfo.InvariantCulture);
            float depth = float.Parse(f[3], CultureInfo.InvariantCulture);
            Renderer r = f[0] switch
            {
                "cube" => rig.Cube(f[1], glass, QueueRig.At(cam, depth)),
                "line" => rig.Line(f[1], 0.5f, QueueRig.At(cam, depth - 4f, -1f), QueueRig.At(cam, depth, 3f), QueueRig.At(cam, depth + 4f)),
                _ => rig.Text(f[1], at: QueueRig.At(cam, depth)),
            };
            // Set after creation and before Build. A lower sorting order is drawn first whatever
            // the depth: in the last case c at depth 0.5 comes before b at depth 9, as its order
            // is 0 against 2.
            r.SortingOrder = sorting;
        }
        rig.Build();
        Assert.Equal(order, rig.Names(0, RenderStage.SeeThrough));
    }

    // Systems as "name blend order depth"; blend A is blended, + is added.
    [Theory]
    [InlineData("a A 0 5|b A 0 9|c A 0 1", "b a c")]
    [InlineData("a + 0 9|b A 0 1|c + 0 5|d A 0 3", "d b a c")]
    [InlineData("a A 1 9|b A 0 1|c + -5 9|d A -1 2", "d b a c")]
    [InlineData("a + 0 4|b + 0 4|c A 0 4", "c a b")]
    public void Particles_go_blended_then_added_then_by_sorting_order_then_far_before_near(string systems, string order)
    {
        // Blend mode is compared first. In the third case c has the lowest order, -5, yet comes
        // last because it is added; the blended ones go by order -1, 0, 1 as d b a, though a is
        // the farthest.
        var rig = new QueueRig();
        Camera cam = rig.Camera();
        foreach (string entry in systems.Split('|'))
        {
            string[] f = entry.Split(' ');
            ParticleSystem ps = rig.Particles(f[0], QueueRig.At(cam, float.Parse(f[3], CultureInfo.InvariantCulture), 1f),
                blend: f[1] == "+" ? ParticleBlendMode.Additive : ParticleBlendMode.Alpha);
            ps.SortingOrder = int.Parse(f[2], CultureInfo.InvariantCulture);
        }
        rig.Build();
        Assert.Equal(order, rig.Names(0, RenderStage.Particles));
    }

    [Fact]
    public void Pictured_primitives_are_grouped_by_picture_in_the_order_each_picture_was_first_met()
    {
        // The group key is the texture, not the material: s2 uses a copy with other tiling and
        // still lands between s1 and s3. Inside a group the order is that of creation.
        var rig = new QueueRig();
        rig.Camera();
        var wood = new Material("Wood") { MainTexture = new Texture("Wood", 1, 1, new byte[4]) };
        var stone = new Material("Stone") { MainTexture = new Texture("Stone", 1, 1, new byte[4]) };
        // Another material with the same picture joins its group.
        var stoneTiled = new Material(stone) { MainTextureScale = new Vector2(2f, 2f) };
        rig.Cube("s1", stone);
        rig.Cube("w1", wood);
        rig.Cube("plain");
        rig.Cube("s2", stoneTiled);
        rig.Cube("w2", wood);
        rig.Cube("s3", stone);
        rig.Build();
        Assert.Equal("plain", rig.Names(0, RenderStage.Plain));
        Assert.Equal("s1 s2 s3 w1 w2", rig.Names(0, RenderStage.Pictured));

        // The groups are found again for every pass and every frame.
        rig.Rt.Find("s1")!.SetActive(false);
        rig.Build();
        // With s1 hidden, w1 is the first picture met, so wood now leads. Group numbers kept from
        // the first Build would still put stone in front.
        Assert.Equal("w1 w2 s2 s3", rig.Names(0, RenderStage.Pictured));
    }

    [Theory]
    [InlineData(true, "Hi", 1f, true)]
    [InlineData(false, "Hi", 1f, false)]
    [InlineData(true, "", 1f, false)]
    [InlineData(true, "Hi", 0f, false)]
    public void A_text_is_drawn_when_the_host_can_and_there_is_something_to_see(bool hostDrawsTexts, string text, float alpha, bool drawn)
    {
        var rig = new QueueRig();
        rig.Camera();
        rig.Text("label", text).Color = Color.White.WithAlpha(alpha);
        // The flag is read while the queue is built, so it must be set before Build. Texts are
        // drawn unless it is turned off; the other tests rely on that.
        rig.Queue.DrawsTexts = hostDrawsTexts;
        rig.Build();
        Assert.Equal(drawn ? "label" : "", rig.Names(0));
    }

    [Fact]
    public void The_frame_is_lit_by_the_enabled_directional_lights_on_active_objects()
    {
        var rig = new QueueRig();
        rig.Rt.RenderSettings.AmbientLight = new Color(0.1f, 0.2f, 0.3f);
        // Lights start turned 90 degrees about x, which swings forward from +z to straight down.
        // The moon is turned back below, so the two expected directions differ.
        Light Add(string name, LightType type, float intensity)
        {
            SceneObject o = rig.Rt.CreateObject(name);
            o.Transform.Rotation = Turning.Euler(90f, 0f, 0f);
            Light l = o.AddComponent<Light>();
            l.Type = type;
            l.Intensity = intensity;
            l.Color = new Color(1f, 0.5f, 0.25f);
            return l;
        }
        Add("sun", LightType.Directional, 2f);
        Add("bulb", LightType.Point, 1f);
        Add("off", LightType.Directional, 1f).Enabled = false;
        Add("hidden", LightType.Directional, 1f).SceneObject.SetActive(false);
        Add("moon", LightType.Directional, 0.5f).Transform.Rotation = Quaternion.Identity;

        rig.Build();

        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), rig.Queue.Ambient);
        // Lights keep the order of creation, sun then moon. Colours are already multiplied by
        // intensity: (1, 0.5, 0.25) × 2 is (2, 1, 0.5). These fractions are exact in binary, so
        // they are compared exactly, while the directions come from a rotation and need a
        // tolerance.
        FrameLight[] lights = rig.Queue.Lights.ToArray();
        Assert.Equal(2, lights.Length);
        Assert.True(Vector3.Distance(-Vector3.UnitY, lights[0].Direction) < 1e-5f, $"the sun points {lights[0].Direction}");
        Assert.Equal(new Vector3(2f, 1f, 0.5f), lights[0].Colour);
        Assert.True(Vector3.Distance(Vector3.UnitZ, lights[1].Direction) < 1e-5f);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0.125f), lights[1].Colour);
    }

    [Fact]
    public void A_smaller_frame_keeps_nothing_of_a_larger_one()
    {
        var rig = new QueueRig();
        rig.Camera();
        rig.Camera("second", 1f);
        for (int i = 0; i < 100; i++) rig.Cube("c" + i);
        rig.Build();
        // Items holds all passes together: 100 cubes seen by 2 cameras.
        Assert.Equal(200, rig.Queue.Items.Length);

        for (int i = 1; i < 100; i++) rig.Rt.DestroyImmediate(rig.Rt.Find("c" + i));
        rig.Rt.DestroyImmediate(rig.Rt.Find("second"));
        rig.Build();
        // Reads the whole item list rather than the slice of a pass, so leftovers of the 200
        // earlier items would show up here.
        Assert.Equal("c0", QueueRig.Names(rig.Queue.Items));
        Assert.Single(rig.Queue.Passes.ToArray());
    }

    [Fact]
    public void Steady_frames_build_the_queue_and_the_particle_quads_without_allocating()
    {
        // The scene has something for each stage, two passes, both blend modes, turning particles
        // and one stretched system, so that the paths which might allocate are all taken.
        var rig = new QueueRig();
        Camera cam = rig.Camera();
        rig.Camera("inset", 1f).Rect = new Rect(0f, 0f, 0.5f, 0.5f);
        var glass = new Material("Glass") { Transparent = true };
        var picture = new Material("Picture") { MainTexture = new Texture("T", 1, 1, new byte[4]) };
        for (int i = 0; i < 40; i++)
        {
            rig.Cube("plain" + i, at: new Vector3(i, 0f, 0f));
            rig.Cube("pictured" + i, picture, new Vector3(i, 1f, 0f));
            rig.Cube("glass" + i, glass, new Vector3(i, 2f, i));
        }
        rig.Cube("own", mesh: QueueRig.OwnMesh());
        rig.Line("line", 1f, Vector3.Zero, Vector3.One);
        rig.Line("faint", 0.5f, Vector3.Zero, Vector3.One, 2f * Vector3.One);
        rig.Text("label");
        rig.Rt.CreateObject("sun").AddComponent<Light>();
        for (int i = 0; i < 6; i++)
        {
            ParticleSystem ps = rig.Particles("fx" + i, new Vector3(i, 0f, 3f), 30, i % 2 == 0 ? ParticleBlendMode.Alpha : ParticleBlendMode.Additive);
            ps.Main.RotationSpeed = 90f;
            ps.VelocityStretch = i == 3 ? 0.1f : 0f;
            ps.Main.Loop = true;
            ps.Emission.RateOverTime = 30f;
            // Shortened after the rig has emitted its first 30, so particles now keep being born
            // and dying. At 30 a second and half a second each, about 15 live per system, or 90
            // over the six.
            ps.Main.StartLifetime = 0.5f;
            ps.Play();
        }
        var host = new HeadlessHost(rig.Rt);
        var quads = new ParticleQuads();
        void Frame()
        {
            // The step moves the particles before the queue is built, and the quads read the
            // queue's items, so the order matters.
            host.Step();
            rig.Build();
            foreach (CameraPass pass in rig.Queue.Passes) quads.Build(rig.Queue.ItemsOf(pass, RenderStage.Particles), pass.Camera);
        }
        // Warm-up: lists and buffers may grow during these frames, until births and deaths
        // balance. Without it that first growth would be counted as allocation.
        for (int i = 0; i < 120; i++) Frame();

        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 600; i++) Frame();
        });

        // The checks after this one prove that the measured frames did real work, as an empty
        // queue would allocate nothing either. 42 is the 40 glass cubes, the faint line and the
        // label.
        Assert.Equal(0, allocated);
        Assert.Equal(2, rig.Queue.Passes.Length);
        Assert.Equal(42, rig.Queue.ItemsOf(rig.Queue.Passes[0], RenderStage.SeeThrough).Length);
        Assert.True(quads.Count > 60, $"only {quads.Count} particle quads");
        Assert.Same(cam, rig.Queue.Passes[0].Camera);
    }
}
