using System.Globalization;
using System.Numerics;

namespace Stackora.Engine.Tests;

public class ParticleQuadsTests
{
    private static readonly Vector3 At = new(1f, 2f, 3f);

    /// <summary>A camera at the origin looking along +z (right is +x, up is +y) and one system of size-2 particles at <see cref="At"/>.</summary>
    private static (QueueRig Rig, Camera Cam, ParticleSystem Ps) Scene(float rotation = 0f, float stretch = 0f, float speed = 0f)
    {
        var rig = new QueueRig();
        Camera cam = rig.Rt.CreateObject("Camera").AddComponent<Camera>();
        SceneObject o = rig.Rt.CreateObject("fx");
        o.Transform.Position = At;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSize = 2f;
        ps.Main.StartRotation = rotation;
        ps.Main.StartSpeed = speed;
        ps.Main.StartLifetime = 100f;
        ps.Shape.Enabled = false;
        ps.VelocityStretch = stretch;
        return (rig, cam, ps);
    }

    private static Vector3[] Corners(QueueRig rig, ParticleQuads quads)
    {
        rig.Build();
        quads.Build(rig.Queue.ItemsOf(rig.Queue.Passes[0]), rig.Queue.Passes[0].Camera);
        return quads.Corners.ToArray();
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // Corners go round (-1, -1), (1, -1), (1, 1), (-1, 1) of the quad's own axes.
    [Theory]
    [InlineData(0f, 0f, 0f, "0 1 3|2 1 3|2 3 3|0 3 3")]
    // A quarter turn: the quad's x is the camera's up.
    [InlineData(90f, 0f, 0f, "2 1 3|2 3 3|0 3 3|0 1 3")]
    // Moving up at 2 units a second and stretched by 0.5: 1.5 along the motion either way, 1 across.
    [InlineData(0f, 0.5f, 2f, "2 0.5 3|2 3.5 3|0 3.5 3|0 0.5 3")]
    // Stretching a particle that does not move leaves it a plain spot.
    [InlineData(0f, 0.5f, 0f, "0 1 3|2 1 3|2 3 3|0 3 3")]
    public void A_quad_faces_the_camera_turned_by_the_particle_or_stretched_along_its_motion(float rotation, float stretch, float speed, string corners)
    {
        (QueueRig rig, _, ParticleSystem ps) = Scene(rotation, stretch, speed);
        ps.Emit(1);
        Vector3[] got = Corners(rig, new ParticleQuads());
        string[] expected = corners.Split('|');
        Assert.Equal(4, got.Length);
        for (int k = 0; k < 4; k++)
        {
            float[] v = Array.ConvertAll(expected[k].Split(' '), s => float.Parse(s, CultureInfo.InvariantCulture));
            Near(new Vector3(v[0], v[1], v[2]), got[k]);
        }
    }

    [Fact]
    public void A_quad_lies_across_a_turned_cameras_view_with_its_x_along_the_cameras_right()
    {
        (QueueRig rig, Camera cam, ParticleSystem ps) = Scene();
        cam.Transform.Rotation = Turning.Euler(35f, 45f, 10f);
        ps.Emit(1);
        Vector3[] c = Corners(rig, new ParticleQuads());
        Vector3 fwd = cam.Transform.Forward, right = cam.Transform.Right, up = cam.Transform.Up;
        Near(right * 2f, c[1] - c[0]);
        Near(up * 2f, c[3] - c[0]);
        Near(At, (c[0] + c[2]) * 0.5f);
        Assert.True(MathF.Abs(Vector3.Dot(c[2] - c[0], fwd)) < 1e-4f);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 9f)]
    [InlineData(ParticleSimulationSpace.World, 4f)]
    public void Particles_in_the_emitters_space_follow_it_and_world_particles_stay(ParticleSimulationSpace space, float centreZ)
    {
        (QueueRig rig, _, ParticleSystem ps) = Scene();
        ps.Main.SimulationSpace = space;
        ps.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        // Born a unit further along z (the offset is scaled with the emitter), then the emitter moves 5 units on.
        ps.Shape.Offset = new Vector3(0f, 0f, 1f / 3f);
        ps.Emit(1);
        ps.Transform.Position += new Vector3(0f, 0f, 5f);
        Vector3[] c = Corners(rig, new ParticleQuads());
        Near(new Vector3(At.X, At.Y, centreZ), (c[0] + c[2]) * 0.5f);
        // The size is in world units, whatever the emitter's scale.
        Near(new Vector3(2f, 0f, 0f), c[1] - c[0]);
    }

    [Fact]
    public void Quads_keep_the_queues_order_and_carry_each_particles_colour_look_and_blend_and_skip_what_cannot_show()
    {
        var rig = new QueueRig();
        Camera cam = rig.Rt.CreateObject("Camera").AddComponent<Camera>();
        ParticleSystem added = rig.Particles("added", new Vector3(0f, 0f, 5f), 3, ParticleBlendMode.Additive);
        added.Look = ParticleLook.Sparkle;
        ParticleSystem blended = rig.Particles("blended", new Vector3(0f, 0f, 9f), 0);
        blended.Look = ParticleLook.Square;
        blended.Main.StartColor = new Color(1f, 0.5f, 0f, 0.25f);
        blended.Main.StartSize = 0.5f;
        blended.Emit(2);
        // Nothing to see: faded out, or of no size.
        ParticleSystem faded = rig.Particles("faded", new Vector3(0f, 0f, 7f), 0);
        faded.Main.StartColor = Color.White.WithAlpha(0.001f);
        faded.Emit(4);
        ParticleSystem tiny = rig.Particles("tiny", new Vector3(0f, 0f, 8f), 0);
        tiny.Main.StartSize = 0f;
        tiny.Emit(4);

        var quads = new ParticleQuads();
        rig.Build();
        Assert.Equal("blended tiny faded added", QueueRig.Names(rig.Queue.ItemsOf(rig.Queue.Passes[0], RenderStage.Particles)));
        int n = quads.Build(rig.Queue.ItemsOf(rig.Queue.Passes[0]), cam);

        Assert.Equal(5, n);
        Assert.Equal(20, quads.Corners.Length);
        ParticleQuad[] q = quads.Quads.ToArray();
        var orange = new ParticleQuad(new Color32(255, 128, 0, 64), ParticleLook.Square, false);
        var white = new ParticleQuad(new Color32(255, 255, 255, 255), ParticleLook.Sparkle, true);
        Assert.Equal([orange, orange, white, white, white], q);
        Near(new Vector3(-0.25f, -0.25f, 9f), quads.Corners[0]);
        Near(new Vector3(-0.1f, -0.1f, 5f), quads.Corners[8]);

        // A later build starts afresh.
        blended.Clear();
        Assert.Equal(3, quads.Build(rig.Queue.ItemsOf(rig.Queue.Passes[0]), cam));
    }
}
