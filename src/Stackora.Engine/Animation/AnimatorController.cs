namespace Stackora.Engine;

/// <summary>How a condition reads its boolean parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The parameter is true.</summary>
    If,

    /// <summary>The parameter is false.</summary>
    IfNot,
}

/// <summary>A boolean parameter of a controller, with the value an animator starts with.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, bool defaultBool)
    {
        this.Name = name;
        NameHash = Animator.StringToHash(name);
        this.DefaultBool = defaultBool;
    }

    public string Name { get; }
    public int NameHash { get; }
    public bool DefaultBool { get; set; }
}

/// <summary>One condition of a transition: a boolean parameter that must be true (<see cref="AnimatorConditionMode.If"/>) or false.</summary>
public readonly struct AnimatorCondition
{
    internal AnimatorCondition(AnimatorConditionMode mode, string parameter)
    {
        this.Mode = mode;
        this.Parameter = parameter;
        ParameterHash = Animator.StringToHash(parameter);
    }

    public AnimatorConditionMode Mode { get; }
    public string Parameter { get; }
    public int ParameterHash { get; }
}

/// <summary>
/// A named state of a controller: the clip it plays (none is allowed: the pose is left alone), its speed, and
/// the transitions that leave it, tried in the order they were added.
/// </summary>
public sealed class AnimatorState
{
    internal const string LayerPrefix = "Base Layer.";

    private readonly List<AnimatorStateTransition> _transitions = new();

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? motion, int index)
    {
        Controller = controller;
        this.Name = name;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(LayerPrefix + name);
        this.Motion = motion;
        Index = index;
    }

    internal AnimatorController Controller { get; }
    internal int Index { get; }

    public string Name { get; }
    public int NameHash { get; }

    /// <summary>The hash of "Base Layer." and the name.</summary>
    public int FullPathHash { get; }

    public AnimationClip? Motion { get; set; }

    /// <summary>Multiplies the animator's time in this state; negative plays the clip backwards.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;
    internal List<AnimatorStateTransition> TransitionList => _transitions;

    /// <summary>Seconds one pass of the state lasts: its clip's length, or 1 when it has no clip or one of no length.</summary>
    public float Length => Motion is { } m && m.Length > 0f ? m.Length : 1f;

    /// <summary>Adds a transition to <paramref name="destination"/>, of this controller: by default no exit time and a 0.25 s cross-fade.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Controller != Controller)
            throw new ArgumentException($"'{destination.Name}' belongs to another controller; add the state to '{Controller.Name}' first.", nameof(destination));
        var t = new AnimatorStateTransition(this, destination);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A way from one state to another. It is taken when every condition holds and, with
/// <see cref="HasExitTime"/>, once the state's normalized time has reached <see cref="ExitTime"/> (for a
/// looping clip: when it passes exitTime in some loop). The cross-fade lasts <see cref="Duration"/> seconds
/// of the animator's time; during it the animator is in transition and the destination's pose is blended in
/// along <see cref="BlendCurve"/> (straight when null). A transition under way is not interrupted.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private float _duration = 0.25f;

    internal AnimatorStateTransition(AnimatorState source, AnimatorState destination)
    {
        SourceState = source;
        DestinationState = destination;
    }

    public AnimatorState SourceState { get; }
    public AnimatorState DestinationState { get; }

    /// <summary>Seconds of cross-fade; 0 switches at once.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source state from which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; set; }

    /// <summary>The destination's weight over the cross-fade, from its fraction done (0 to 1); null for linear.</summary>
    public AnimationCurve? BlendCurve { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    internal List<AnimatorCondition> ConditionList => _conditions;

    /// <summary>Adds a condition on a boolean parameter the controller already has; returns this transition.</summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        if (SourceState.Controller.IndexOfParameter(Animator.StringToHash(parameter)) < 0)
            throw new ArgumentException(
                $"'{SourceState.Controller.Name}' has no parameter '{parameter}'; add it with AddParameter before using it in a condition.",
                nameof(parameter));
        _conditions.Add(new AnimatorCondition(mode, parameter));
        return this;
    }

    public override string ToString() => $"{SourceState.Name} -> {DestinationState.Name}";
}

/// <summary>
/// The definition an <see cref="Animator"/> runs: boolean parameters, named states (the first added is the
/// default) and the transitions between them. It is an asset, shared by every animator that uses it; each
/// animator keeps its own parameter values, state and time.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>The boolean parameter that opens a panel controller.</summary>
    public const string PanelOpenParameter = "Open";

    /// <summary>The state a panel controller rests in while the panel counts as closed.</summary>
    public const string PanelClosedState = "Closed";

    public const string PanelOpenState = "Open";

    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private AnimatorState? _defaultState;

    public AnimatorController(string name = "Controller")
    {
        ArgumentNullException.ThrowIfNull(name);
        this.Name = name;
    }

    public string Name { get; set; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    internal List<AnimatorState> StateList => _states;

    /// <summary>The state an animator starts (and is reset) in: the first one added, unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set
        {
            if (value is not null && value.Controller != this)
                throw new ArgumentException($"'{value.Name}' belongs to another controller.", nameof(value));
            _defaultState = value;
        }
    }

    /// <summary>Bumped by every added parameter or state, so animators using this controller can catch up.</summary>
    internal int Version { get; private set; }

    public AnimatorControllerParameter AddParameter(string name, bool defaultValue = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int hash = Animator.StringToHash(name);
        int at = IndexOfParameter(hash);
        if (at >= 0)
        {
            string why = _parameters[at].Name == name ? "already exists" : $"has the same hash as '{_parameters[at].Name}'";
            throw new ArgumentException($"The parameter '{name}' {why} in '{this.Name}'; pick another name.", nameof(name));
        }
        var p = new AnimatorControllerParameter(name, defaultValue);
        _parameters.Add(p);
        Version++;
        return p;
    }

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        int hash = Animator.StringToHash(name);
        foreach (AnimatorState s in _states)
        {
            if (s.NameHash != hash) continue;
            string why = s.Name == name ? "already exists" : $"has the same hash as '{s.Name}'";
            throw new ArgumentException($"The state '{name}' {why} in '{this.Name}'; pick another name.", nameof(name));
        }
        var state = new AnimatorState(this, name, motion, _states.Count);
        _states.Add(state);
        _defaultState ??= state;
        Version++;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return _states[i];
        return null;
    }

    internal AnimatorState? FindState(int hash)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].NameHash == hash || _states[i].FullPathHash == hash) return _states[i];
        return null;
    }

    internal int IndexOfParameter(int hash)
    {
        for (int i = 0; i < _parameters.Count; i++)
            if (_parameters[i].NameHash == hash) return i;
        return -1;
    }

    /// <summary>
    /// The controller a panel switcher drives: parameter "Open" (false), states "Closed" (the default, holding
    /// <paramref name="closedPose"/>) and "Open" (<paramref name="openPose"/>), Closed to Open while "Open" is
    /// true and back while it is false, each an eased cross-fade of <paramref name="transitionDuration"/>
    /// seconds. With resting poses (<see cref="AnimationClip.PoseAt"/>) the cross-fade is the panel's motion.
    /// </summary>
    public static AnimatorController CreatePanel(AnimationClip? openPose, AnimationClip? closedPose, float transitionDuration = 0.25f,
        string name = "Panel")
    {
        var c = new AnimatorController(name);
        c.AddParameter(PanelOpenParameter);
        AnimatorState closed = c.AddState(PanelClosedState, closedPose);
        AnimatorState open = c.AddState(PanelOpenState, openPose);
        AnimationCurve ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        AnimatorStateTransition show = closed.AddTransition(open).AddCondition(AnimatorConditionMode.If, PanelOpenParameter);
        show.Duration = transitionDuration;
        show.BlendCurve = ease;
        AnimatorStateTransition hide = open.AddTransition(closed).AddCondition(AnimatorConditionMode.IfNot, PanelOpenParameter);
        hide.Duration = transitionDuration;
        hide.BlendCurve = ease;
        return c;
    }

    /// <summary>A panel controller whose resting poses are the two ends of <paramref name="showClip"/> (its start is closed, its end open).</summary>
    public static AnimatorController CreatePanel(AnimationClip showClip, float transitionDuration = 0.25f, string name = "Panel")
    {
        ArgumentNullException.ThrowIfNull(showClip);
        return CreatePanel(showClip.PoseAt(showClip.Length, showClip.Name + " open"), showClip.PoseAt(0f, showClip.Name + " closed"),
            transitionDuration, name);
    }

    public override string ToString() => Name;
}
