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

    public ParticleMainModule main = new();
    public ParticleEmissionModule emission = new();
    public ParticleShapeModule shape = new();
    public ParticleColorOverLifetimeModule colorOverLifetime;
    public ParticleSizeOverLifetimeModule sizeOverLifetime = new();

    private Particle[]? _particles;
    private int _count;
    private float _time;
    private float _rateCarry;

    // Kept by the simulation: whether it knows this system, the object's last seen state, and a play on awake
    // waiting for the behaviours beside it to start.
    internal bool SeenActive;
    internal bool AwakePending;

    public ParticleBlendMode blendMode { get; set; } = ParticleBlendMode.Alpha;
    public ParticleLook look { get; set; } = ParticleLook.Soft;

    /// <summary>Above 0, a particle is drawn stretched along its motion: length = size + speed x this.</summary>
    public float velocityStretch { get; set; }

    public bool isPlaying { get; private set; }

    /// <summary>True while the cycle runs and new particles can be born.</summary>
    public bool isEmitting { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    public int particleCount => _count;

    /// <summary>The live particles, in simulation space (see <see cref="SimulationToWorld"/>).</summary>
    public ReadOnlySpan<Particle> particles => _particles is null ? ReadOnlySpan<Particle>.Empty : _particles.AsSpan(0, _count);

    /// <summary>Takes a particle position from simulation space to the world.</summary>
    public Matrix4x4 SimulationToWorld =>
        main.simulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    /// <summary>
    /// Still emitting, or particles still alive. (Whether the component itself still exists is
    /// <see cref="AliveExtensions.Alive(Component?)"/>, as for any component.)
    /// </summary>
    public new bool IsAlive() => isEmitting || _count > 0;

    /// <summary>Starts a cycle from its beginning (a system already playing goes on).</summary>
    public void Play()
    {
        ParticleSimulation.Install(Runtime);
        AwakePending = false;
        if (isPlaying && isEmitting) return;
        EnsureBuffer();
        _time = 0f;
        _rateCarry = 0f;
        isPlaying = true;
        isEmitting = true;
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        AwakePending = false;
        isEmitting = false;
        if (clear) _count = 0;
        if (_count == 0) isPlaying = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        _count = 0;
        if (!isEmitting) isPlaying = false;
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
        int capacity = Math.Max(1, main.maxParticles);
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
        isPlaying = isEmitting = false;
        SeenActive = AwakePending = false;
        if (emission.bursts is not null) emission.bursts = (ParticleBurst[])emission.bursts.Clone();
    }

    internal void OnSleep()
    {
        AwakePending = false;
        isEmitting = false;
        isPlaying = false;
        _count = 0;
    }

    // ---- one step ----

    internal void Step(float dt, Rng rng)
    {
        if (_count > 0) Age(dt);
        if (isEmitting) EmitOver(dt, rng);
        if (!isEmitting && _count == 0) isPlaying = false;
    }

    private void Age(float dt)
    {
        Particle[] buf = _particles!;
        Vector3 g = Gravity * main.gravityModifier;
        if (main.simulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(Transform.rotation));
        Vector3 dv = g * dt;
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref buf[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Order does not matter to the picture; filling the gap from the end keeps this O(1).
                buf[i] = buf[--_count];
                continue;
            }
            p.velocity += dv;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            Evaluate(ref p);
            i++;
        }
    }

    private void EmitOver(float dt, Rng rng)
    {
        float duration = MathF.Max(main.duration, 1e-4f);
        float remaining = dt;
        // A long frame may cross several short looping cycles; a few are enough for any sane frame.
        for (int cycles = 0; cycles < 16; cycles++)
        {
            float start = _time;
            float end = MathF.Min(start + remaining, duration);
            bool cycleEnds = start + remaining >= duration;
            if (emission.enabled)
            {
                EmitBursts(start, end, closeEnd: cycleEnds && !main.loop, rng);
                if (emission.rateOverTime > 0f)
                {
                    _rateCarry += emission.rateOverTime * (end - start);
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
            if (!main.loop)
            {
                _time = duration;
                isEmitting = false;
                return;
            }
            _time = 0f;
            if (remaining <= 0f) return;
        }
    }

    private void EmitBursts(float start, float end, bool closeEnd, Rng rng)
    {
        ParticleBurst[]? bursts = emission.bursts;
        if (bursts is null) return;
        for (int b = 0; b < bursts.Length; b++)
        {
            float t = bursts[b].time;
            if (t >= start && (t < end || closeEnd && t <= end))
                for (int k = 0; k < bursts[b].count; k++) Spawn(rng);
        }
    }

    private void Spawn(Rng rng)
    {
        Particle[] buf = _particles!;
        if (_count >= buf.Length) return;
        SampleShape(rng, out Vector3 pos, out Vector3 dir);
        ref Particle p = ref buf[_count++];
        float speed = main.startSpeed.Draw(rng);
        if (main.simulationSpace == ParticleSimulationSpace.World)
        {
            Transform t = Transform;
            pos = t.TransformPoint(pos);
            dir = Vector3.Transform(dir, t.rotation);
        }
        p.position = pos;
        p.velocity = dir * speed;
        p.age = 0f;
        p.lifetime = MathF.Max(main.startLifetime.Draw(rng), 1e-4f);
        p.startSize = main.startSize.Draw(rng);
        p.startColor = main.startColor.Draw(rng);
        p.rotation = main.startRotation.Draw(rng);
        p.angularVelocity = main.rotationSpeed.Draw(rng);
        Evaluate(ref p);
    }

    private void Evaluate(ref Particle p)
    {
        float t = p.normalizedAge;
        p.size = sizeOverLifetime.enabled
            ? p.startSize * (sizeOverLifetime.start + (sizeOverLifetime.end - sizeOverLifetime.start) * t)
            : p.startSize;
        p.color = colorOverLifetime.enabled ? p.startColor * colorOverLifetime.color.Evaluate(t) : p.startColor;
    }

    /// <summary>A start point and unit direction in the emitter's local space.</summary>
    private void SampleShape(Rng rng, out Vector3 pos, out Vector3 dir)
    {
        ref readonly ParticleShapeModule s = ref shape;
        if (!s.enabled)
        {
            pos = s.offset;
            dir = Vector3.UnitY;
            return;
        }
        float thickness = Math.Clamp(s.radiusThickness, 0f, 1f);
        switch (s.shapeType)
        {
            case ParticleEmitShape.Sphere:
            case ParticleEmitShape.Hemisphere:
            {
                dir = RandomUnit(rng);
                if (s.shapeType == ParticleEmitShape.Hemisphere && dir.Y < 0f) dir.Y = -dir.Y;
                // Uniform over the shell between (1 - thickness) x radius and the radius.
                float inner = 1f - thickness;
                float inner3 = inner * inner * inner;
                float r = s.radius * MathF.Cbrt(inner3 + (1f - inner3) * rng.Value());
                pos = dir * r;
                break;
            }
            case ParticleEmitShape.Cone:
            {
                float phi = rng.Value() * MathF.Tau;
                float inner = 1f - thickness;
                float rho = MathF.Sqrt(inner * inner + (1f - inner * inner) * rng.Value());
                (float sinPhi, float cosPhi) = MathF.SinCos(phi);
                pos = new Vector3(cosPhi * rho * s.radius, 0f, sinPhi * rho * s.radius);
                // Points further out lean further out; a cone of no radius spreads over its angle.
                float lean = s.radius > 0f ? rho : MathF.Sqrt(rng.Value());
                float theta = Turning.Rad(Math.Clamp(s.angle, 0f, 90f)) * lean;
                (float sinT, float cosT) = MathF.SinCos(theta);
                dir = new Vector3(cosPhi * sinT, cosT, sinPhi * sinT);
                break;
            }
            case ParticleEmitShape.Box:
            {
                Vector3 u = new(rng.Value() - 0.5f, rng.Value() - 0.5f, rng.Value() - 0.5f);
                pos = u * s.boxSize;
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
                pos = dir * (rho * s.radius);
                break;
            }
        }
        if (!s.rotation.IsIdentity)
        {
            pos = Vector3.Transform(pos, s.rotation);
            dir = Vector3.Transform(dir, s.rotation);
        }
        pos += s.offset;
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
