namespace Stackora.Engine;

/// <summary>
/// Steps every active <see cref="Animator"/>, and every active <see cref="Animation"/> that is not driven by
/// hand, once a frame after the late ticks, each by its own clock (the game's or the real frame time).
/// Components join when their object becomes active and leave when it stops being so.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animation> _players = new();

    private AnimationSystem() { }

    /// <summary>The runtime's animation system, added to it on first use.</summary>
    public static AnimationSystem Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        AnimationSystem? system = runtime.GetSystem<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem();
            runtime.AddSystem(system);
        }
        return system;
    }

    public int AnimatorCount => _animators.Count;
    public int PlayerCount => _players.Count;

    internal void Track(Animator a)
    {
        if (a.SystemSlot >= 0) return;
        a.SystemSlot = _animators.Count;
        _animators.Add(a);
    }

    internal void Untrack(Animator a)
    {
        int i = a.SystemSlot;
        if (i < 0 || i >= _animators.Count || _animators[i] != a) return;
        int last = _animators.Count - 1;
        _animators[i] = _animators[last];
        _animators[i].SystemSlot = i;
        _animators.RemoveAt(last);
        a.SystemSlot = -1;
    }

    internal void Track(Animation a)
    {
        if (a.SystemSlot >= 0) return;
        a.SystemSlot = _players.Count;
        _players.Add(a);
    }

    internal void Untrack(Animation a)
    {
        int i = a.SystemSlot;
        if (i < 0 || i >= _players.Count || _players[i] != a) return;
        int last = _players.Count - 1;
        _players[i] = _players[last];
        _players[i].SystemSlot = i;
        _players.RemoveAt(last);
        a.SystemSlot = -1;
    }

    void IEngineSystem.LateUpdate(Runtime runtime)
    {
        float scaled = runtime.Time.DeltaTime;
        float real = runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < _animators.Count; i++)
        {
            Animator a = _animators[i];
            a.Step(a.updateMode == AnimatorUpdateMode.UnscaledTime ? real : scaled);
        }
        for (int i = 0; i < _players.Count; i++)
        {
            Animation p = _players[i];
            p.Step(p.updateMode == AnimationUpdateMode.UnscaledTime ? real : scaled);
        }
    }
}
