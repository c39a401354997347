namespace Stackora.Engine;

/// <summary>
/// Steps every active <see cref="Animator"/>, and every active <see cref="Animation"/> that is not driven by
/// hand, once a frame after the late ticks, each by its own clock (the game's or the real frame time).
/// Components join when their object becomes active and leave when it stops being so.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly TrackedList<Animator> _animators = new();
    private readonly TrackedList<Animation> _players = new();

    private AnimationSystem() { }

    /// <summary>The runtime's animation system, added to it on first use.</summary>
    public static AnimationSystem Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static () => new AnimationSystem());
    }

    public int AnimatorCount => _animators.Count;
    public int PlayerCount => _players.Count;

    internal void Track(Animator a) => _animators.Add(a);

    internal void Untrack(Animator a) => _animators.Remove(a);

    internal void Track(Animation a) => _players.Add(a);

    internal void Untrack(Animation a) => _players.Remove(a);

    void IEngineSystem.LateUpdate(Runtime runtime)
    {
        float scaled = runtime.Time.DeltaTime;
        float real = runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < _animators.Count; i++)
        {
            Animator a = _animators[i];
            a.Step(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? real : scaled);
        }
        for (int i = 0; i < _players.Count; i++)
        {
            Animation p = _players[i];
            p.Step(p.UpdateMode == AnimationUpdateMode.UnscaledTime ? real : scaled);
        }
    }
}
