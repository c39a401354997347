using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// A body that moves in the x-y plane at its <see cref="Velocity"/>, in game time: floating texts and
/// other flat movers. Nothing collides; <see cref="Rigidbody2DSimulation"/> only integrates the motion.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Vector2 _velocity;

    /// <summary>Units per second along world x and y.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            // The first body to move brings the simulation with it.
            if (SystemSlot < 0 && SceneObject is not null && IsAlive) Rigidbody2DSimulation.Install(Runtime).Added(this);
        }
    }

    /// <summary>When clear, the body keeps its velocity but does not move.</summary>
    public bool Simulated { get; set; } = true;
}

/// <summary>Moves every active 2D body by its velocity once a frame, after the late ticks.</summary>
public sealed class Rigidbody2DSimulation : IEngineSystem, IRegistryListener
{
    private readonly TrackedList<Rigidbody2D> _bodies = new();

    private Rigidbody2DSimulation()
    {
    }

    public int BodyCount => _bodies.Count;

    public static Rigidbody2DSimulation Install(Runtime rt)
    {
        Rigidbody2DSimulation? sim = rt.GetSystem<Rigidbody2DSimulation>();
        if (sim is not null) return sim;
        sim = new Rigidbody2DSimulation();
        rt.AddSystem(sim);
        rt.Registry.AddListener(sim);
        return sim;
    }

    public void LateUpdate(Runtime runtime)
    {
        float dt = runtime.Time.DeltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody2D b = _bodies[i];
            if (!b.Simulated || !b.IsActiveAndEnabled) continue;
            Vector2 v = b.Velocity;
            if (v == Vector2.Zero) continue;
            Transform t = b.Transform;
            t.Position += new Vector3(v.X * dt, v.Y * dt, 0f);
        }
    }

    public void Added(Component c)
    {
        if (c is Rigidbody2D b) _bodies.Add(b);
    }

    public void Removed(Component c)
    {
        if (c is Rigidbody2D b) _bodies.Remove(b);
    }
}
