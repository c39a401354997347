using System.Numerics;

namespace Stackora.Engine;

/// <summary>Where live particles are kept: in the world, or in the emitter's space (they follow it).</summary>
public enum ParticleSimulationSpace { Local, World }

/// <summary>
/// Where particles are born and which way they start. Hemisphere, cone and box point along the shape's
/// local +y (up); the circle lies flat in the x-z plane and throws outwards.
/// </summary>
public enum ParticleEmitShape { Sphere, Hemisphere, Cone, Box, Circle }

public enum ParticleBlendMode { Alpha, Additive }

/// <summary>How the host draws one particle on its camera-facing quad.</summary>
public enum ParticleLook
{
    /// <summary>A round spot, full colour at the centre fading to nothing at the rim.</summary>
    Soft,

    /// <summary>A plain square of the particle's colour.</summary>
    Square,

    /// <summary>A four-pointed glint, bright at the centre with thin fading arms.</summary>
    Sparkle,
}

/// <summary>A value drawn for each new particle: a constant, or uniform between two values.</summary>
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float constant) => min = max = constant;

    public ParticleRange(float min, float max)
    {
        this.min = MathF.Min(min, max);
        this.max = MathF.Max(min, max);
    }

    public static implicit operator ParticleRange(float constant) => new(constant);

    public readonly bool isConstant => min == max;

    /// <summary>The value of a constant; for a range its upper end, so a wait on it is always long enough.</summary>
    public readonly float constant => max;

    internal readonly float Draw(Rng rng) => min == max ? min : rng.Range(min, max);

    public override readonly string ToString() =>
        isConstant ? FormattableString.Invariant($"{min}") : FormattableString.Invariant($"{min}..{max}");
}

/// <summary>A colour for each new particle: one colour, or a random mix between two.</summary>
public struct ParticleColorRange
{
    public Color min;
    public Color max;

    public ParticleColorRange(Color color) => min = max = color;

    public ParticleColorRange(Color a, Color b)
    {
        min = a;
        max = b;
    }

    public static implicit operator ParticleColorRange(Color color) => new(color);

    internal readonly Color Draw(Rng rng) => min == max ? min : Color.Lerp(min, max, rng.Value());
}

public readonly record struct GradientKey(float time, Color color);

/// <summary>
/// Two to four colour keys (alpha included) over a particle's life, from 0 at birth to 1 at death.
/// A value type, so copies never share keys; an empty gradient reads as white.
/// </summary>
public struct ParticleGradient
{
    public const int MaxKeys = 4;

    private GradientKey _k0, _k1, _k2, _k3;
    private int _count;

    public ParticleGradient(params ReadOnlySpan<GradientKey> keys)
    {
        if (keys.Length is < 2 or > MaxKeys)
            throw new ArgumentException($"A particle gradient takes 2 to {MaxKeys} keys; {keys.Length} were given.");
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].time < keys[i - 1].time)
                throw new ArgumentException("Gradient keys must come in order of time, from 0 to 1.");
        _k0 = keys[0];
        _k1 = keys[1];
        _k2 = keys.Length > 2 ? keys[2] : default;
        _k3 = keys.Length > 3 ? keys[3] : default;
        _count = keys.Length;
    }

    /// <summary>From one colour to another.</summary>
    public ParticleGradient(Color from, Color to) : this(new GradientKey(0f, from), new GradientKey(1f, to))
    {
    }

    /// <summary>A colour that keeps its hue and fades out to nothing.</summary>
    public static ParticleGradient FadeOut(Color color) => new(color, color.WithAlpha(0f));

    public readonly int keyCount => _count;

    public readonly GradientKey GetKey(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return index switch { 0 => _k0, 1 => _k1, 2 => _k2, _ => _k3 };
    }

    public readonly Color Evaluate(float t)
    {
        if (_count == 0) return Color.White;
        if (t <= _k0.time) return _k0.color;
        GradientKey prev = _k0;
        for (int i = 1; i < _count; i++)
        {
            GradientKey k = i switch { 1 => _k1, 2 => _k2, _ => _k3 };
            if (t <= k.time)
            {
                float span = k.time - prev.time;
                return span <= 0f ? k.color : Color.Lerp(prev.color, k.color, (t - prev.time) / span);
            }
            prev = k;
        }
        return prev.color;
    }
}

/// <summary>Emits <see cref="count"/> particles at once when the cycle's clock passes <see cref="time"/>.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>The settings every particle is born with.</summary>
public struct ParticleMainModule
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 1f;

    /// <summary>Start the cycle again when it ends, bursts included.</summary>
    public bool loop;

    public ParticleRange startLifetime = 1f;

    /// <summary>Units per second along the shape's start direction.</summary>
    public ParticleRange startSpeed = 1f;

    /// <summary>Width of the particle in world units.</summary>
    public ParticleRange startSize = 0.2f;

    /// <summary>Degrees about the view axis.</summary>
    public ParticleRange startRotation = 0f;

    /// <summary>Degrees per second about the view axis.</summary>
    public ParticleRange rotationSpeed = 0f;

    public ParticleColorRange startColor = Color.White;

    /// <summary>Share of the world's gravity (9.81 units per second squared, downwards); negative rises.</summary>
    public float gravityModifier;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;

    public int maxParticles = 256;

    /// <summary>Play when the object becomes active (from the first frame in which the behaviours on it have started).</summary>
    public bool playOnAwake = true;

    public ParticleMainModule()
    {
    }
}

public struct ParticleEmissionModule
{
    public bool enabled = true;

    /// <summary>Particles per second while the cycle runs.</summary>
    public float rateOverTime;

    public ParticleBurst[]? bursts;

    public ParticleEmissionModule()
    {
    }
}

public struct ParticleShapeModule
{
    public bool enabled = true;
    public ParticleEmitShape shapeType = ParticleEmitShape.Cone;
    public float radius = 1f;

    /// <summary>0 emits from the surface (or rim) only, 1 from the whole volume (or disc).</summary>
    public float radiusThickness = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float angle = 25f;

    public Vector3 boxSize = Vector3.One;

    /// <summary>The shape's centre in the emitter's local space.</summary>
    public Vector3 offset;

    /// <summary>Turns the shape (and its directions) in the emitter's local space.</summary>
    public Quaternion rotation = Quaternion.Identity;

    public ParticleShapeModule()
    {
    }
}

public struct ParticleColorOverLifetimeModule
{
    public bool enabled;

    /// <summary>Multiplies the start colour over the particle's life.</summary>
    public ParticleGradient color;
}

public struct ParticleSizeOverLifetimeModule
{
    public bool enabled;

    /// <summary>Multipliers of the start size at birth and at death, in a straight line between.</summary>
    public float start = 1f;

    public float end = 1f;

    public ParticleSizeOverLifetimeModule()
    {
    }
}

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;

    /// <summary>Degrees about the view axis.</summary>
    public float rotation;

    public float angularVelocity;

    /// <summary>The size and colour as they are now, lifetime modules applied.</summary>
    public float size;

    public Color color;

    public readonly float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}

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

/// <summary>
/// Steps every particle system of a runtime once a frame in game time, after the late ticks. A system that
/// plays on awake starts when its object is active and every behaviour on that object has had its Start,
/// so a behaviour that places the effect before its first frame does so before any particle is born; a
/// system whose object goes inactive stops and drops its particles. Random
/// draws come from a source of its own, seeded from the runtime's seed, so a seed replays the effects
/// without shifting the game's own draws.
/// </summary>
public sealed class ParticleSimulation : IEngineSystem, IRegistryListener
{
    private readonly TrackedList<ParticleSystem> _systems = new();

    private ParticleSimulation(Runtime rt)
    {
        Random = new Rng(unchecked(rt.Random.Seed * 0x2C1B3C6D + 0x297A2D39));
    }

    public Rng Random { get; }

    /// <summary>The systems it steps, in the order they appeared.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems.Items;

    /// <summary>The runtime's particle simulation, added (and told of existing systems) on first use.</summary>
    public static ParticleSimulation Install(Runtime rt)
    {
        ParticleSimulation? sim = rt.GetSystem<ParticleSimulation>();
        if (sim is not null) return sim;
        sim = new ParticleSimulation(rt);
        rt.AddSystem(sim);
        rt.Registry.AddListener(sim);
        IReadOnlyList<Renderer> renderers = rt.Registry.AllRenderers;
        for (int i = 0; i < renderers.Count; i++) sim.Added(renderers[i]);
        return sim;
    }

    public void LateUpdate(Runtime runtime)
    {
        float dt = runtime.Time.DeltaTime;
        for (int i = 0; i < _systems.Count; i++)
        {
            ParticleSystem ps = _systems[i];
            if (!ps.isActiveAndEnabled)
            {
                if (ps.SeenActive)
                {
                    ps.SeenActive = false;
                    ps.OnSleep();
                }
                continue;
            }
            if (!ps.SeenActive)
            {
                ps.SeenActive = true;
                if (ps.main.playOnAwake) ps.AwakePending = true;
            }
            if (ps.AwakePending)
            {
                // The behaviours beside it may still move it before their first frame.
                if (StartPending(ps.SceneObject)) continue;
                ps.AwakePending = false;
                if (!ps.isPlaying) ps.Play();
            }
            if (ps.isPlaying || ps.particleCount > 0) ps.Step(dt, Random);
        }
    }

    private static bool StartPending(SceneObject o)
    {
        for (int i = 0; i < o.Components.Count; i++)
            if (o.Components[i] is Behaviour { StartQueued: true }) return true;
        return false;
    }

    public void Added(Component c)
    {
        if (c is ParticleSystem ps) _systems.Add(ps);
    }

    public void Removed(Component c)
    {
        if (c is ParticleSystem ps) _systems.Remove(ps);
    }
}
