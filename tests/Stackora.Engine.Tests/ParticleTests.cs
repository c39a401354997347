/*
 * Tests particle emitters and velocity-driven 2D bodies by running a runtime without a display and
 * checking its state after a counted number of frames. A ParticleRig builds the runtime, host and
 * simulation; a test takes an emitter from it, sets its modules, starts it with Play or
 * PlayOnAwake, and steps. Particles born in a step end that step at age zero, so n further steps
 * give them n/60 s of age, and many expected values rest on this. Each rig owns its runtime, so
 * tests that use one share no state.
 */
using System.Numerics;

namespace Stackora.Engine.Tests;

/// <summary>A runtime at 60 frames per second with its particle simulation, and emitters made to order.</summary>
internal sealed class ParticleRig
{
    /// <summary>
    /// Frame length in seconds given to the host. Frame counts turn into game time by dividing by
    /// 60, so 30 steps are 0.5 s while the time scale is 1.
    /// </summary>
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The seed makes a run repeatable: two rigs with the same seed and the same emitters produce
    /// equal particles. The simulation is installed here, before a test can add its first emitter.
    /// </summary>
    public ParticleRig(int seed = 1)
    {
        Rt = new Runtime(new RuntimeOptions { Seed = seed }) { RethrowRoutineErrors = true };
        Host = new HeadlessHost(Rt, Dt);
        Sim = ParticleSimulation.Install(Rt);
    }

    public Runtime Rt { get; }
    public HeadlessHost Host { get; }
    public ParticleSimulation Sim { get; }

    /// <summary>An emitter that waits for <see cref="ParticleSystem.Play"/>: long-lived still particles at its origin.</summary>
    public ParticleSystem Emitter(string name = "fx", bool active = true, Vector3 at = default)
    {
        SceneObject o = Rt.CreateObject(name, null, active);
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        // The automatic start is turned off before a frame has run, so a test can set bursts and
        // modules first and then call Play. Tests of the automatic start set this back to true
        // before the emitter's first active frame.
        ps.Main.PlayOnAwake = false;
        // A life of 100 s outlasts the runs that keep it, so in those tests the particle count
        // equals the number emitted. Tests about ageing set a shorter life.
        ps.Main.StartLifetime = 100f;
        ps.Main.StartSpeed = 0f;
        ps.Main.Duration = 1f;
        // With the shape off and no start speed, particles are born at the emitter's position and
        // rest there unless gravity pulls them. Shape.Offset still moves the birth point while the
        // shape is off.
        ps.Shape.Enabled = false;
        return ps;
    }

    public void Step(int frames = 1) => Host.Step(frames);
}

public class ParticleEmissionTests
{
    /// <summary>
    /// The last row asks for 50 with room for 20 and gets 20: what exceeds the cap is dropped, not
    /// queued for later frames.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 1)]
    [InlineData(7, 100, 7)]
    [InlineData(40, 100, 40)]
    [InlineData(50, 20, 20)]
    public void A_burst_at_the_start_gives_its_count_up_to_the_cap(int burst, int max, int expected)
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        ps.Main.MaxParticles = max;
        ps.Emission.Bursts = [new ParticleBurst(0f, burst)];
        ps.Play();
        rig.Step();
        Assert.Equal(expected, ps.ParticleCount);
        // Half a second later the count must be unchanged, which shows both that the burst did not
        // fire again and that no particle has died.
        rig.Step(30);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Later_bursts_fire_when_the_cycle_clock_passes_them_and_not_again()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        ps.Emission.Bursts = [new ParticleBurst(0f, 3), new ParticleBurst(0.5f, 4)];
        ps.Play();
        rig.Step(29); // clock 29/60 s: the second burst is still ahead
        Assert.Equal(3, ps.ParticleCount);
        // Two more frames bring the clock to 31/60 s, about 0.517, past the burst time of 0.5 s,
        // so 3 + 4 = 7 particles exist.
        rig.Step(2);
        Assert.Equal(7, ps.ParticleCount);
        // By now 151 frames, about 2.5 s, have run against a cycle of 1 s that does not loop.
        // Emission is therefore over, but the system still counts as playing because its
        // long-lived particles remain.
        rig.Step(120);
        Assert.Equal(7, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void A_looping_cycle_repeats_its_bursts()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        // Three cycles of 0.5 s begin within 1.25 s and each fires the burst at its own time zero,
        // giving 3 x 5 = 15. The run ends in the middle of a cycle, away from a boundary where
        // rounding could decide the count.
        ps.Main.Duration = 0.5f;
        ps.Main.Loop = true;
        ps.Emission.Bursts = [new ParticleBurst(0f, 5)];
        ps.Play();
        rig.Step(75); // 1.25 s: cycles began at 0, 0.5 and 1.0
        Assert.Equal(15, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Theory]
    [InlineData(30f, 1f, 30)]
    [InlineData(12f, 0.5f, 6)]
    public void A_rate_emits_that_many_a_second_while_the_cycle_runs(float rate, float duration, int expected)
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        ps.Main.Duration = duration;
        ps.Emission.RateOverTime = rate;
        ps.Play();
        // Two seconds exceed both durations, so the count is rate times duration: 12 a second for
        // 0.5 s gives 6. One fewer is accepted because the frame times are summed in floating
        // point and the last particle may fall just past the end.
        rig.Step(120);
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_once_the_behaviours_on_it_have_started()
    {
        var rig = new ParticleRig();
        // The emitter is made inactive so that its behaviour has not started when the first frames
        // run. This lets the test watch the order of activation, Start and first emission.
        ParticleSystem ps = rig.Emitter(active: false);
        ps.Main.PlayOnAwake = true;
        ps.Emission.Bursts = [new ParticleBurst(0f, 4)];
        ps.SceneObject.AddBehaviour<MoveOnStart>().to = new Vector3(0f, 0f, 5f);
        rig.Step(3);
        Assert.Equal(0, ps.ParticleCount); // inactive: nothing plays

        // Switched on during a frame: its behaviour starts only in the next frame, and the effect waits for it.
        rig.Rt.CreateObject("switch").AddBehaviour<SwitchOnInTick>().target = ps.SceneObject;
        // The switch ticks in this frame and activates the emitter's object. ActiveSelf is already
        // true at the end of the frame, yet no particle may exist, because MoveOnStart has not
        // moved the object.
        rig.Step();
        Assert.True(ps.SceneObject.ActiveSelf);
        Assert.Equal(0, ps.ParticleCount);
        rig.Step();
        Assert.Equal(4, ps.ParticleCount);
        // A depth of 5 is the proof of order: had the burst come before Start, the particles would
        // have been born at z 0 and stayed there, since they have no speed.
        foreach (Particle p in ps.Particles) Assert.Equal(5f, p.Position.Z, 4);
    }

    [Fact]
    public void Going_inactive_drops_the_particles_and_coming_back_plays_again()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        ps.Main.PlayOnAwake = true;
        ps.Emission.Bursts = [new ParticleBurst(0f, 4)];
        rig.Step();
        Assert.Equal(4, ps.ParticleCount);

        // Deactivation must discard the particles and the playing state, not merely pause them.
        // The later count of 4 then comes from a fresh burst, with no call to Play.
        ps.SceneObject.SetActive(false);
        rig.Step();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.SceneObject.SetActive(true);
        rig.Step();
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_particles_live_and_clear_removes_them()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        ps.Main.Loop = true;
        ps.Emission.RateOverTime = 60f;
        ps.Play();
        rig.Step(10);
        int before = ps.ParticleCount;
        // Ten frames at 60 a second make ten particles, or nine if rounding leaves the last one
        // just short of due.
        Assert.InRange(before, 9, 10);

        ps.Stop();
        // The looping emitter would have added about ten more in these frames, so an equal count
        // shows that Stop ended emission while leaving the living particles alone.
        rig.Step(10);
        Assert.Equal(before, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        Assert.False(ps.IsEmitting);

        // Clear takes effect at once, without a step. As emission was already stopped, removing
        // the last particles also ends playing.
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);

        // Play works again after Stop and Clear. Stopping with clear set then does both jobs in
        // one call, and again no step is needed before the count is zero.
        ps.Play();
        rig.Step(5);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_destroyed_emitter_leaves_the_simulation()
    {
        var rig = new ParticleRig();
        ParticleSystem a = rig.Emitter("a"), b = rig.Emitter("b");
        // The comparison covers order as well as membership: systems are listed in the order their
        // emitters were made.
        Assert.Equal(new[] { a, b }, rig.Sim.Systems);
        rig.Rt.Destroy(a.SceneObject);
        rig.Step();
        Assert.Equal(new[] { b }, rig.Sim.Systems);
    }

    [Fact]
    public void Installing_late_finds_the_emitters_already_there_and_installing_twice_is_one_simulation()
    {
        // This test builds its own runtime because a rig would install the simulation before the
        // emitter exists. Install has to pick up components already present, and a second call
        // must return the same instance rather than register another.
        var rt = new Runtime();
        var ps = rt.CreateObject("early").AddComponent<ParticleSystem>();
        ParticleSimulation sim = ParticleSimulation.Install(rt);
        Assert.Same(sim, ParticleSimulation.Install(rt));
        Assert.Same(sim, rt.GetSystem<ParticleSimulation>());
        Assert.Contains(ps, sim.Systems);
    }

    /// <summary>
    /// Moves its object in Start, so that a particle's birth position tells whether Start ran
    /// before the burst.
    /// </summary>
    private sealed class MoveOnStart : Behaviour
    {
        public Vector3 to;

        protected internal override void Start() => Transform.Position = to;
    }

    private sealed class SwitchOnInTick : Behaviour
    {
        public SceneObject? target;

        protected internal override void Tick()
        {
            // The target is dropped after its first use, so later ticks do nothing and cannot undo
            // a deactivation made by a test.
            target?.SetActive(true);
            target = null;
        }
    }
}

public class ParticleLifeTests
{
    [Fact]
    public void Particles_end_when_their_lifetime_is_over_and_the_system_stops_playing()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        // The cycle ends after 0.1 s, well before the particles do, so the death of the last
        // particle is what ends playing.
        ps.Main.Duration = 0.1f;
        ps.Main.StartLifetime = 0.5f;
        ps.Emission.Bursts = [new ParticleBurst(0f, 10)];
        ps.Play();
        rig.Step(27); // 26 frames of age: 0.43 s
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        rig.Step(6); // 0.53 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_random_lifetime_stays_within_its_range()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        ps.Main.StartLifetime = new ParticleRange(0.2f, 0.6f);
        ps.Emission.Bursts = [new ParticleBurst(0f, 200)];
        ps.Play();
        rig.Step();
        foreach (Particle p in ps.Particles) Assert.InRange(p.Lifetime, 0.2f, 0.6f);
        // Constant on a two-value range gives its upper end, here 0.6.
        Assert.Equal(0.6f, ps.Main.StartLifetime.Constant);
        // 37 more frames are about 0.617 s of age, just beyond the longest possible life of 0.6 s.
        rig.Step(37); // past 0.6 s of age: every one is over
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Colour_over_lifetime_multiplies_the_start_colour_along_the_gradient()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        ps.Main.StartLifetime = 1f;
        ps.Main.StartColor = new Color(1f, 1f, 0.5f, 1f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new ParticleGradient(new Color(1f, 0f, 0f, 1f), new Color(0f, 0f, 1f, 0f));
        ps.Emission.Bursts = [new ParticleBurst(0f, 1)];
        ps.Play();
        rig.Step();
        // At age zero the gradient gives opaque red. Multiplied by the start colour channel by
        // channel it stays (1, 0, 0, 1).
        AssertColor(new Color(1f, 0f, 0f, 1f), ps.Particles[0].Color);
        rig.Step(30); // half its life
        // Halfway, the gradient is (0.5, 0, 0.5, 0.5); the start colour's blue of 0.5 halves that
        // blue to 0.25. StartColor must keep its birth value, or the product would compound from
        // frame to frame.
        AssertColor(new Color(0.5f, 0f, 0.25f, 0.5f), ps.Particles[0].Color);
        Assert.Equal(new Color(1f, 1f, 0.5f, 1f), ps.Particles[0].StartColor);
    }

    [Theory]
    [InlineData(-1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(0.125f, 0.5f, 0f, 0f, 1f)]
    [InlineData(0.25f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 1f)]
    [InlineData(0.75f, 0f, 1f, 0f, 1f)]
    [InlineData(0.875f, 0.5f, 1f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 1f, 1f, 0f)]
    [InlineData(2f, 1f, 1f, 1f, 0f)]
    public void A_four_key_gradient_blends_between_its_neighbouring_keys(float t, float r, float g, float b, float a)
    {
        // Keys are unevenly spaced, so a blend must use the distance within its own segment. For t
        // = 0.875 that is halfway from 0.75 to 1: between opaque green and transparent white,
        // giving (0.5, 1, 0.5, 0.5). Times below 0 or above 1 take the end key's colour.
        var gradient = new ParticleGradient(
            new GradientKey(0f, Color.Black),
            new GradientKey(0.25f, new Color(1f, 0f, 0f)),
            new GradientKey(0.75f, new Color(0f, 1f, 0f)),
            new GradientKey(1f, new Color(1f, 1f, 1f, 0f)));
        AssertColor(new Color(r, g, b, a), gradient.Evaluate(t));
    }

    [Fact]
    public void A_gradient_takes_two_to_four_keys_in_order_and_a_copy_owns_its_keys()
    {
        // One key, five keys and falling times are each refused with an ArgumentException. A
        // default gradient, which has never been through the constructor, must still evaluate, and
        // gives white.
        Assert.Throws<ArgumentException>(() => new ParticleGradient(new GradientKey(0f, Color.White)));
        Assert.Throws<ArgumentException>(() => new ParticleGradient(
            new GradientKey(0f, Color.White), new GradientKey(0.2f, Color.White), new GradientKey(0.4f, Color.White),
            new GradientKey(0.6f, Color.White), new GradientKey(1f, Color.White)));
        Assert.Throws<ArgumentException>(() => new ParticleGradient(new GradientKey(0.5f, Color.White), new GradientKey(0.2f, Color.Black)));
        Assert.Equal(Color.White, default(ParticleGradient).Evaluate(0.5f));
        Assert.Equal(new Color(1f, 0f, 0f, 0f), ParticleGradient.FadeOut(new Color(1f, 0f, 0f)).Evaluate(1f));
    }

    [Fact]
    public void Size_over_lifetime_scales_the_start_size_in_a_straight_line()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        ps.Main.StartLifetime = 1f;
        ps.Main.StartSize = 0.4f;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Start = 2f;
        ps.SizeOverLifetime.End = 0f;
        ps.Emission.Bursts = [new ParticleBurst(0f, 1)];
        ps.Play();
        rig.Step();
        // The factor runs from 2 down to 0. At birth the size is 0.4 x 2 = 0.8; after 45 frames,
        // three quarters of the life, the factor is 0.5 and the size 0.2.
        Assert.Equal(0.8f, ps.Particles[0].Size, 4);
        rig.Step(45);
        Assert.Equal(0.2f, ps.Particles[0].Size, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(-0.2f)]
    public void Gravity_pulls_along_world_down_by_its_modifier(float modifier)
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter(at: new Vector3(0f, 10f, 0f));
        ps.Main.GravityModifier = modifier;
        ps.Emission.Bursts = [new ParticleBurst(0f, 1)];
        ps.Play();
        // This step only gives birth to the particle. The next 60 steps are then exactly one
        // second of falling, which both formulas below rely on.
        rig.Step();
        rig.Step(60);
        Particle p = ps.Particles[0];
        Assert.Equal(-9.81f * modifier, p.Velocity.Y, 3);
        // Velocity first, then position, each frame: the sum over 60 frames of g x (i / 60) / 60.
        float fall = 10f - p.Position.Y;
        // With a modifier of 1 this is 9.81 x 1830 / 3600, about 4.987, and not the 4.905 of the
        // continuous formula. Changing the order of integration would break the match. A negative
        // modifier gives a negative fall, so the particle rises.
        Assert.Equal(9.81f * modifier * (60f * 61f / 2f) / 3600f, fall, 3);
        Assert.Equal(0f, p.Position.X, 5);
    }

    [Fact]
    public void Gravity_in_local_space_still_points_down_in_the_world()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        // A quarter turn about x lays the emitter's own y axis along the world's z axis. Gravity
        // applied in local axes without turning it back would push the particle along world z and
        // fail the last check.
        ps.Transform.Rotation = Turning.Euler(90f, 0f, 0f);
        ps.Main.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Main.GravityModifier = 1f;
        ps.Emission.Bursts = [new ParticleBurst(0f, 1)];
        ps.Play();
        rig.Step(31);
        Vector3 world = Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld);
        // Thirty frames of falling give 9.81 x 465 / 3600, about 1.27 units, so the limit of 1
        // leaves some room.
        Assert.True(world.Y < -1f, $"fell to {world}");
        Assert.Equal(0f, world.X, 3);
        Assert.Equal(0f, world.Z, 3);
    }

    [Fact]
    public void The_game_clock_drives_them_so_a_stopped_clock_freezes_them()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter();
        ps.Main.StartLifetime = 0.2f;
        // The particles need a speed here: with the rig's default of zero, an unchanged position
        // would prove nothing about the clock.
        ps.Main.StartSpeed = 1f;
        ps.Shape.Enabled = true;
        ps.Shape.ShapeType = ParticleEmitShape.Box;
        ps.Shape.BoxSize = Vector3.Zero;
        ps.Emission.Bursts = [new ParticleBurst(0f, 3)];
        ps.Play();
        rig.Step();
        rig.Rt.Time.TimeScale = 0f;
        Vector3 at = ps.Particles[0].Position;
        // 120 frames would be ten lifetimes at normal speed. With the time scale at 0 neither age
        // nor position may change, and the position is compared exactly.
        rig.Step(120);
        Assert.Equal(3, ps.ParticleCount);
        Assert.Equal(at, ps.Particles[0].Position);
        rig.Rt.Time.TimeScale = 1f;
        // 13 frames are about 0.217 s, just over the 0.2 s life. Ageing resumes where it was
        // frozen.
        rig.Step(13);
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// Compares each channel on its own with a strict tolerance of 0.001. A channel that is not a
    /// number fails too, as its comparison is false.
    /// </summary>
    internal static void AssertColor(Color expected, Color actual)
    {
        const float tol = 1e-3f;
        Assert.True(MathF.Abs(expected.R - actual.R) < tol && MathF.Abs(expected.G - actual.G) < tol &&
                    MathF.Abs(expected.B - actual.B) < tol && MathF.Abs(expected.A - actual.A) < tol,
            $"expected {expected}, got {actual}");
    }
}

public class ParticleShapeTests
{
    [Theory]
    [InlineData(ParticleEmitShape.Sphere, 1f)]
    [InlineData(ParticleEmitShape.Sphere, 0f)]
    [InlineData(ParticleEmitShape.Hemisphere, 1f)]
    [InlineData(ParticleEmitShape.Cone, 1f)]
    [InlineData(ParticleEmitShape.Cone, 0f)]
    [InlineData(ParticleEmitShape.Box, 1f)]
    [InlineData(ParticleEmitShape.Circle, 1f)]
    [InlineData(ParticleEmitShape.Circle, 0f)]
    public void Particles_are_born_inside_their_shape_heading_its_way(ParticleEmitShape kind, float thickness)
    {
        // A thickness of 1 fills the shape and 0 leaves only its outer surface or rim, which is
        // why the lower bound on distance changes with it. One step is run, so particles are
        // checked where they were born, before their speed has moved them.
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter(at: new Vector3(1f, 2f, 3f));
        ps.Shape.Enabled = true;
        ps.Shape.ShapeType = kind;
        ps.Shape.Radius = 0.5f;
        ps.Shape.RadiusThickness = thickness;
        ps.Shape.Angle = 30f;
        ps.Shape.BoxSize = new Vector3(2f, 0.5f, 1f);
        ps.Shape.Offset = new Vector3(0f, 0f, 9f);
        ps.Main.StartSpeed = 1f;
        ps.Main.MaxParticles = 300;
        ps.Emission.Bursts = [new ParticleBurst(0f, 300)];
        ps.Play();
        rig.Step();

        // The emitter's position (1, 2, 3) plus the offset (0, 0, 9).
        Vector3 centre = new(1f, 2f, 12f);
        const float eps = 1e-3f;
        foreach (Particle p in ps.Particles)
        {
            Vector3 d = p.Position - centre;
            Vector3 dir = p.Velocity;
            // The start speed is 1, so the velocity doubles as the unit direction in the checks
            // below.
            Assert.Equal(1f, dir.Length(), 3);
            switch (kind)
            {
                case ParticleEmitShape.Sphere:
                case ParticleEmitShape.Hemisphere:
                    Assert.InRange(d.Length(), thickness == 0f ? 0.5f - eps : 0f, 0.5f + eps);
                    if (kind == ParticleEmitShape.Hemisphere) Assert.True(d.Y >= -eps && dir.Y >= -eps);
                    break;
                case ParticleEmitShape.Cone:
                    // Cone particles start on a flat disc across the y axis, not throughout the
                    // cone's volume. Their directions lie within 30 degrees of +y, so the y part
                    // is at least cos 30, about 0.866.
                    Assert.Equal(0f, d.Y, 4);
                    Assert.InRange(new Vector2(d.X, d.Z).Length(), thickness == 0f ? 0.5f - eps : 0f, 0.5f + eps);
                    Assert.True(dir.Y >= MathF.Cos(Turning.Rad(30f)) - eps, $"{dir} leans past the cone");
                    break;
                case ParticleEmitShape.Box:
                    // BoxSize holds full side lengths, so the limits are half of (2, 0.5, 1).
                    // Every direction is straight up, hence the box is excused from the spread
                    // check at the end.
                    Assert.True(MathF.Abs(d.X) <= 1f + eps && MathF.Abs(d.Y) <= 0.25f + eps && MathF.Abs(d.Z) <= 0.5f + eps);
                    Assert.Equal(Vector3.UnitY, dir);
                    break;
                case ParticleEmitShape.Circle:
                    Assert.Equal(0f, d.Y, 4);
                    Assert.InRange(d.Length(), thickness == 0f ? 0.5f - eps : 0f, 0.5f + eps);
                    Assert.Equal(0f, dir.Y, 4);
                    // Circle particles head straight out from the centre. Those born within 0.01
                    // of it are skipped, since normalizing so short an offset would magnify
                    // rounding errors.
                    if (d.Length() > 0.01f) Assert.True(Vector3.Dot(Vector3.Normalize(d), dir) > 0.999f);
                    break;
            }
        }
        // A spread of directions, not one repeated.
        Assert.True(ps.Particles.ToArray().Select(p => MathF.Round(p.Velocity.X, 2)).Distinct().Count() > 1 || kind == ParticleEmitShape.Box);
    }

    [Fact]
    public void The_offset_turns_and_moves_with_the_emitter_and_world_particles_stay_where_born()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter(at: new Vector3(2f, 0f, 0f));
        ps.Transform.Rotation = Turning.Euler(0f, 90f, 0f); // +z onto +x
        ps.Shape.Offset = new Vector3(0f, 0f, 3f);
        ps.Emission.Bursts = [new ParticleBurst(0f, 1)];
        ps.Play();
        rig.Step();
        // The quarter turn carries the offset (0, 0, 3) to (3, 0, 0), and the emitter's x of 2 is
        // added to it, making 5.
        AssertNear(new Vector3(5f, 0f, 0f), ps.Particles[0].Position);
        ps.Transform.Position = new Vector3(-10f, 0f, 0f);
        rig.Step();
        // For world-space particles SimulationToWorld must leave positions unchanged, even after
        // the emitter has moved. Callers can then apply the matrix in either space.
        AssertNear(new Vector3(5f, 0f, 0f), Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld));
    }

    [Fact]
    public void Local_particles_follow_their_emitter()
    {
        var rig = new ParticleRig();
        ParticleSystem ps = rig.Emitter(at: new Vector3(2f, 0f, 0f));
        ps.Main.SimulationSpace = ParticleSimulationSpace.Local;
        ps.Emission.Bursts = [new ParticleBurst(0f, 1)];
        ps.Play();
        rig.Step();
        ps.Transform.Position = new Vector3(-10f, 1f, 0f);
        rig.Step();
        // The particle rests at the local origin, so its world position is the emitter's current
        // one. The matrix carries the move; the particle is not written again.
        AssertNear(new Vector3(-10f, 1f, 0f), Vector3.Transform(ps.Particles[0].Position, ps.SimulationToWorld));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class ParticleReplayAndCloneTests
{
    /// <summary>
    /// Runs two emitters for half a second with random speed, size and colour, and lists the
    /// results by system and then by particle. Two emitters are used so that their share of the
    /// random values is part of what must repeat.
    /// </summary>
    private static List<(Vector3, float, Color)> Run(int seed)
    {
        var rig = new ParticleRig(seed);
        var results = new List<(Vector3, float, Color)>();
        for (int k = 0; k < 2; k++)
        {
            ParticleSystem ps = rig.Emitter("fx" + k);
            ps.Shape.Enabled = true;
            ps.Shape.ShapeType = ParticleEmitShape.Sphere;
            ps.Main.StartSpeed = new ParticleRange(1f, 3f);
            ps.Main.StartSize = new ParticleRange(0.1f, 0.5f);
            ps.Main.StartColor = new ParticleColorRange(Color.Black, Color.White);
            ps.Emission.RateOverTime = 40f;
            ps.Emission.Bursts = [new ParticleBurst(0f, 10)];
            ps.Play();
        }
        rig.Step(30);
        foreach (ParticleSystem ps in rig.Sim.Systems)
            foreach (Particle p in ps.Particles) results.Add((p.Position, p.Size, p.Color));
        return results;
    }

    [Fact]
    public void A_seed_replays_every_particle_and_another_seed_does_not()
    {
        List<(Vector3, float, Color)> a = Run(42), b = Run(42), c = Run(43);
        // Each emitter makes about 10 + 40 x 0.5 = 30 particles. The count check keeps two empty
        // or tiny lists from passing as a replay.
        Assert.True(a.Count > 20);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Effects_leave_the_runtimes_own_random_sequence_alone()
    {
        var rig = new ParticleRig(9);
        ParticleSystem ps = rig.Emitter();
        ps.Main.StartSpeed = new ParticleRange(1f, 3f);
        ps.Emission.Bursts = [new ParticleBurst(0f, 50)];
        ps.Play();
        rig.Step(5);
        // A fresh generator's first value must equal the runtime's next one. If the 50 random
        // speeds had been drawn from the runtime's generator, it would be further along and game
        // code would see different numbers.
        Assert.Equal(new Rng(9).Value(), rig.Rt.Random.Value());
    }

    [Fact]
    public void A_clone_starts_empty_with_its_own_buffer_and_bursts()
    {
        var rig = new ParticleRig();
        ParticleSystem template = rig.Emitter("template");
        template.Main.PlayOnAwake = true;
        template.Emission.Bursts = [new ParticleBurst(0f, 6)];
        template.Play();
        rig.Step();
        Assert.Equal(6, template.ParticleCount);

        SceneObject copyObj = rig.Rt.Instantiate(template.SceneObject, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        ParticleSystem copy = copyObj.GetComponent<ParticleSystem>()!;
        // The template is playing with 6 particles when it is copied, yet neither the particles
        // nor the playing state carry over. The copy is registered with the simulation straight
        // away.
        Assert.Equal(0, copy.ParticleCount);
        Assert.False(copy.IsPlaying);
        Assert.Contains(copy, rig.Sim.Systems);

        // Writing into the copy's array must not reach the template, so instantiating has to
        // duplicate the array and not just the reference to it.
        copy.Emission.Bursts![0] = new ParticleBurst(0f, 2);
        Assert.Equal(6, template.Emission.Bursts[0].Count);

        rig.Step(); // the copy plays on awake, from its own position
        Assert.Equal(2, copy.ParticleCount);
        Assert.Equal(6, template.ParticleCount);
        foreach (Particle p in copy.Particles) Assert.Equal(5f, p.Position.Y, 4);
        foreach (Particle p in template.Particles) Assert.Equal(0f, p.Position.Y, 4);
    }

    [Fact]
    public void A_warmed_simulation_allocates_nothing_per_frame()
    {
        var rig = new ParticleRig();
        for (int k = 0; k < 4; k++)
        {
            ParticleSystem ps = rig.Emitter("fx" + k);
            ps.Main.Loop = true;
            ps.Main.Duration = 0.5f;
            ps.Main.StartLifetime = new ParticleRange(0.3f, 0.8f);
            ps.Main.StartSpeed = new ParticleRange(1f, 2f);
            ps.Main.StartRotation = new ParticleRange(0f, 90f);
            ps.Main.RotationSpeed = new ParticleRange(-90f, 90f);
            ps.Main.StartColor = new ParticleColorRange(Color.Black, Color.White);
            ps.Main.GravityModifier = 0.5f;
            // The four emitters alternate between the spaces and take the first four shapes, so
            // the measurement passes through several code paths at once.
            ps.Main.SimulationSpace = k % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            ps.Shape.Enabled = true;
            ps.Shape.ShapeType = (ParticleEmitShape)k;
            ps.ColorOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Color = ParticleGradient.FadeOut(Color.White);
            ps.SizeOverLifetime.Enabled = true;
            ps.SizeOverLifetime.End = 0f;
            ps.Emission.RateOverTime = 100f;
            ps.Emission.Bursts = [new ParticleBurst(0f, 20), new ParticleBurst(0.25f, 10)];
            ps.Play();
        }
        rig.Step(120);
        // LateUpdate is called directly, here and in the measured part, to keep the cost of the
        // host and the rest of the frame out of the figure. These calls and the 120 frames before
        // them let buffers reach their lasting size first.
        for (int i = 0; i < 100; i++) rig.Sim.LateUpdate(rig.Rt);

        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 600; i++) rig.Sim.LateUpdate(rig.Rt);
        });

        Assert.Equal(0, allocated);
        // Guards against a hollow result: an idle simulation would also allocate nothing.
        Assert.All(rig.Sim.Systems, ps => Assert.True(ps.ParticleCount > 10));
    }
}

public class Rigidbody2DTests
{
    [Fact]
    public void A_body_moves_by_its_velocity_in_game_time_while_active()
    {
        var rig = new ParticleRig();
        SceneObject o = rig.Rt.CreateObject("text");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        var body = o.AddComponent<Rigidbody2D>();
        body.Velocity = new Vector2(-10f, 5f);
        // Half a second at (-10, 5) adds (-5, 2.5). The depth of 3 is kept, as the velocity is
        // flat.
        rig.Step(30);
        AssertNear(new Vector3(-4f, 4.5f, 3f), o.Transform.Position);

        o.SetActive(false);
        rig.Step(30);
        AssertNear(new Vector3(-4f, 4.5f, 3f), o.Transform.Position);

        o.SetActive(true);
        rig.Rt.Time.TimeScale = 0.5f;
        // 60 frames at half speed are again 0.5 s of game time, adding the same (-5, 2.5). The
        // velocity was not set again, so it survived the time spent inactive.
        rig.Step(60);
        AssertNear(new Vector3(-9f, 7f, 3f), o.Transform.Position);
    }

    [Fact]
    public void A_copy_of_a_moving_body_moves_on_its_own()
    {
        var rig = new ParticleRig();
        SceneObject o = rig.Rt.CreateObject("text");
        o.AddComponent<Rigidbody2D>().Velocity = new Vector2(0f, 6f);
        SceneObject copy = rig.Rt.Instantiate(o);
        // Overwriting the copy's velocity must leave the source's at (0, 6). One second of steps
        // then carries each body 6 units along its own axis.
        copy.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6f, 0f);
        rig.Step(60);
        AssertNear(new Vector3(0f, 6f, 0f), o.Transform.Position);
        AssertNear(new Vector3(6f, 0f, 0f), copy.Transform.Position);
        Assert.Equal(2, rig.Rt.GetSystem<Rigidbody2DSimulation>()!.BodyCount);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
