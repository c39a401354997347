using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// Emits, moves and ages particles; <see cref="ParticleSimulation"/> steps it in game time after the late
/// ticks, and the host draws each live particle as a camera-facing quad. Particles sit in a buffer made
/// once, so a frame allocates nothing. A copy made by cloning starts empty and stopped.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    public ParticleMainModule Main = new();
    public ParticleEmissionModule Emission = new();
    public ParticleShapeModule Shape = new();
    public ParticleColorOverLifetimeModule ColorOverLifetime;
    public ParticleSizeOverLifetimeModule SizeOverLifetime = new();

    private Particle[]? _particles;
    private int _count;
    private float _time;
    private float _rateCarry;

    // Kept by the simulation: whether it knows this system, the object's last seen state, and a play on awake
    // waiting for the behaviours beside it to start.
    internal bool SeenActive;
    internal bool AwakePending;

    public ParticleBlendMode BlendMode { get; set; } = ParticleBlendMode.Alpha;
    public ParticleLook Look { get; set; } = ParticleLook.Soft;

    /// <summary>Above 0, a particle is drawn stretched along its motion: length = size + speed x this.</summary>
    public float VelocityStretch { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True while the cycle runs and new particles can be born.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _count;

    /// <summary>The live particles, in simulation space (see <see cref="SimulationToWorld"/>).</summary>
    public ReadOnlySpan<Particle> Particles => _particles is null ? ReadOnlySpan<Particle>.Empty : _particles.AsSpan(0, _count);

    /// <summary>Takes a particle position from simulation space to the world.</summary>
    public Matrix4x4 SimulationToWorld =>
        Main.SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    /// <summary>
    /// Still emitting, or particles still alive. (Whether the component itself still exists is
    /// <see cref="AliveExtensions.Alive(Component?)"/>, as for any component.)
    /// </summary>
    public new bool IsAlive() => IsEmitting || _count > 0;

    /// <summary>Starts a cycle from its beginning (a system already playing goes on).</summary>
    public void Play()
    {
        ParticleSimulation.Install(Runtime);
        AwakePending = false;
        if (IsPlaying && IsEmitting) return;
        EnsureBuffer();
        _time = 0f;
        _rateCarry = 0f;
        IsPlaying = true;
        IsEmitting = true;
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        AwakePending = false;
        IsEmitting = false;
        if (clear) _count = 0;
        if (_count == 0) IsPlaying = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        _count = 0;
        if (!IsEmitting) IsPlaying = false;
    }

    /// <summary>Emits particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        ParticleSimulation sim = ParticleSimulation.Install(Runtime);
        EnsureBuffer();
        for (int i = 0; i < count; i++) Spawn(sim.Random);
    }

    private void EnsureBuffer()
    {
        int capacity = Math.Max(1, Main.MaxParticles);
        if (_particles is null || _particles.Length != capacity)
        {
            var buffer = new Particle[capacity];
            if (_particles is not null)
            {
                _count = Math.Min(_count, capacity);
                Array.Copy(_particles, buffer, _count);
            }
            _particles = buffer;
        }
    }

    internal override void OnCloned()
    {
        // The cloner gave this copy its own buffer; it starts with nothing in it.
        _count = 0;
        _time = 0f;
        _rateCarry = 0f;
        IsPlaying = IsEmitting = false;
        SeenActive = AwakePending = false;
        if (Emission.Bursts is not null) Emission.Bursts = (ParticleBurst[])Emission.Bursts.Clone();
    }

    internal void OnSleep()
    {
        AwakePending = false;
        IsEmitting = false;
        IsPlaying = false;
        _count = 0;
    }

    // ---- one step ----

    internal void Step(float dt, Rng rng)
    {
        if (_count > 0) Age(dt);
        if (IsEmitting) EmitOver(dt, rng);
        if (!IsEmitting && _count == 0) IsPlaying = false;
    }

    private void Age(float dt)
    {
        Particle[] buf = _particles!;
        Vector3 g = Gravity * Main.GravityModifier;
        if (Main.SimulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        Vector3 dv = g * dt;
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref buf[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter to the picture; filling the gap from the end keeps this O(1).
                buf[i] = buf[--_count];
                continue;
            }
            p.Velocity += dv;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            Evaluate(ref p);
            i++;
        }
    }

    private void EmitOver(float dt, Rng rng)
    {
        float duration = MathF.Max(Main.Duration, 1e-4f);
        float remaining = dt;
        // A long frame may cross several short looping cycles; a few are enough for any sane frame.
        for (int cycles = 0; cycles < 16; cycles++)
        {
            float start = _time;
            float end = MathF.Min(start + remaining, duration);
            bool cycleEnds = start + remaining >= duration;
            if (Emission.Enabled)
            {
                EmitBursts(start, end, closeEnd: cycleEnds && !Main.Loop, rng);
                if (Emission.RateOverTime > 0f)
                {
                    _rateCarry += Emission.RateOverTime * (end - start);
                    int n = (int)_rateCarry;
                    _rateCarry -= n;
                    for (int k = 0; k < n; k++) Spawn(rng);
                }
            }
            remaining -= end - start;
            if (!cycleEnds)
            {
                _time = end;
                return;
            }
            if (!Main.Loop)
            {
                _time = duration;
                IsEmitting = false;
                return;
            }
            _time = 0f;
            if (remaining <= 0f) return;
        }
    }

    private void EmitBursts(float start, float end, bool closeEnd, Rng rng)
    {
        ParticleBurst[]? bursts = Emission.Bursts;
        if (bursts is null) return;
        for (int b = 0; b < bursts.Length; b++)
        {
            float t = bursts[b].Time;
            if (t >= start && (t < end || closeEnd && t <= end))
                for (int k = 0; k < bursts[b].Count; k++) Spawn(rng);
        }
    }

    private void Spawn(Rng rng)
    {
        Particle[] buf = _particles!;
        if (_count >= buf.Length) return;
        SampleShape(rng, out Vector3 pos, out Vector3 dir);
        ref Particle p = ref buf[_count++];
        float speed = Main.StartSpeed.Draw(rng);
        if (Main.SimulationSpace == ParticleSimulationSpace.World)
        {
            Transform t = Transform;
            pos = t.TransformPoint(pos);
            dir = Vector3.Transform(dir, t.Rotation);
        }
        p.Position = pos;
        p.Velocity = dir * speed;
        p.Age = 0f;
        p.Lifetime = MathF.Max(Main.StartLifetime.Draw(rng), 1e-4f);
        p.StartSize = Main.StartSize.Draw(rng);
        p.StartColor = Main.StartColor.Draw(rng);
        p.Rotation = Main.StartRotation.Draw(rng);
        p.AngularVelocity = Main.RotationSpeed.Draw(rng);
        Evaluate(ref p);
    }

    private void Evaluate(ref Particle p)
    {
        float t = p.NormalizedAge;
        p.Size = SizeOverLifetime.Enabled
            ? p.StartSize * (SizeOverLifetime.Start + (SizeOverLifetime.End - SizeOverLifetime.Start) * t)
            : p.StartSize;
        p.Color = ColorOverLifetime.Enabled ? p.StartColor * ColorOverLifetime.Color.Evaluate(t) : p.StartColor;
    }

    /// <summary>A start point and unit direction in the emitter's local space.</summary>
    private void SampleShape(Rng rng, out Vector3 pos, out Vector3 dir)
    {
        ref readonly ParticleShapeModule s = ref Shape;
        if (!s.Enabled)
        {
            pos = s.Offset;
            dir = Vector3.UnitY;
            return;
        }
        float thickness = Math.Clamp(s.RadiusThickness, 0f, 1f);
        switch (s.ShapeType)
        {
            case ParticleEmitShape.Sphere:
            case ParticleEmitShape.Hemisphere:
            {
                dir = RandomUnit(rng);
                if (s.ShapeType == ParticleEmitShape.Hemisphere && dir.Y < 0f) dir.Y = -dir.Y;
                // Uniform over the shell between (1 - thickness) x radius and the radius.
                float inner = 1f - thickness;
                float inner3 = inner * inner * inner;
                float r = s.Radius * MathF.Cbrt(inner3 + (1f - inner3) * rng.Value());
                pos = dir * r;
                break;
            }
            case ParticleEmitShape.Cone:
            {
                float phi = rng.Value() * MathF.Tau;
                float inner = 1f - thickness;
                float rho = MathF.Sqrt(inner * inner + (1f - inner * inner) * rng.Value());
                (float sinPhi, float cosPhi) = MathF.SinCos(phi);
                pos = new Vector3(cosPhi * rho * s.Radius, 0f, sinPhi * rho * s.Radius);
                // Points further out lean further out; a cone of no radius spreads over its angle.
                float lean = s.Radius > 0f ? rho : MathF.Sqrt(rng.Value());
                float theta = Turning.Rad(Math.Clamp(s.Angle, 0f, 90f)) * lean;
                (float sinT, float cosT) = MathF.SinCos(theta);
                dir = new Vector3(cosPhi * sinT, cosT, sinPhi * sinT);
                break;
            }
            case ParticleEmitShape.Box:
            {
                Vector3 u = new(rng.Value() - 0.5f, rng.Value() - 0.5f, rng.Value() - 0.5f);
                pos = u * s.BoxSize;
                dir = Vector3.UnitY;
                break;
            }
            default:
            {
                float phi = rng.Value() * MathF.Tau;
                float inner = 1f - thickness;
                float rho = MathF.Sqrt(inner * inner + (1f - inner * inner) * rng.Value());
                (float sinPhi, float cosPhi) = MathF.SinCos(phi);
                dir = new Vector3(cosPhi, 0f, sinPhi);
                pos = dir * (rho * s.Radius);
                break;
            }
        }
        if (!s.Rotation.IsIdentity)
        {
            pos = Vector3.Transform(pos, s.Rotation);
            dir = Vector3.Transform(dir, s.Rotation);
        }
        pos += s.Offset;
    }

    private static Vector3 RandomUnit(Rng rng)
    {
        float z = rng.Value() * 2f - 1f;
        float phi = rng.Value() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        (float sin, float cos) = MathF.SinCos(phi);
        return new Vector3(r * cos, z, r * sin);
    }
}
