namespace Stackora.Engine;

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
            if (!ps.IsActiveAndEnabled)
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
                if (ps.Main.PlayOnAwake) ps.AwakePending = true;
            }
            if (ps.AwakePending)
            {
                // The behaviours beside it may still move it before their first frame.
                if (StartPending(ps.SceneObject)) continue;
                ps.AwakePending = false;
                if (!ps.IsPlaying) ps.Play();
            }
            if (ps.IsPlaying || ps.ParticleCount > 0) ps.Step(dt, Random);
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
