namespace Stackora.Engine;

/// <summary>Which clock moves an <see cref="Animator"/>.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>The game's frame time: stops with a time scale of 0.</summary>
    Normal,

    /// <summary>The real frame time: runs while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>What an animator is doing in a state: which state, and how far into it.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name;

    internal AnimatorStateInfo(AnimatorState state, double time, float effectiveSpeed)
    {
        _name = state.Name;
        ShortNameHash = state.NameHash;
        FullPathHash = state.FullPathHash;
        Length = state.Length;
        NormalizedTime = (float)(time / Length);
        Speed = effectiveSpeed;
        Loop = state.Motion?.IsLooping ?? false;
    }

    public int ShortNameHash { get; }

    /// <summary>Hash of "Base Layer." and the state's name.</summary>
    public int FullPathHash { get; }

    /// <summary>Passes through the state so far: the whole part counts finished loops, the fraction the present one.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass (1 for a state without a clip or with a clip of no length).</summary>
    public float Length { get; }

    public float Speed { get; }
    public bool Loop { get; }

    /// <summary>True for the state's name, or its name after "Base Layer."; false for no state at all.</summary>
    public bool IsName(string name)
    {
        if (_name is null || name is null) return false;
        if (string.Equals(name, _name, StringComparison.Ordinal)) return true;
        string prefix = AnimatorState.LayerPrefix;
        return name.Length == prefix.Length + _name.Length && name.StartsWith(prefix, StringComparison.Ordinal) &&
               name.EndsWith(_name, StringComparison.Ordinal);
    }

    public override string ToString() => _name is null ? "(no state)" : $"{_name} at {NormalizedTime}";
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: its own values of the controller's boolean
/// parameters, a current state with a time, and at most one cross-fade under way. While the object is
/// active the engine steps it once a frame, after the late ticks, by the clock of <see cref="UpdateMode"/>:
/// first a transition out of the current state may start (conditions on this frame's parameter values),
/// then time moves on, then the pose is applied (the current state's clip, and during a cross-fade the
/// next state's clip blended over it). Clip paths are relative to this object.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private AnimatorController? _bound;
    private int _boundVersion;
    private bool[] _values = [];
    private int _current = -1;
    private double _time;
    private double _prevTime;
    private AnimatorStateTransition? _transition;
    private int _next = -1;
    private double _nextTime;
    private float _elapsed;

    /// <summary>The controller run; changing it starts over in its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _bound = null;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Multiplies the clock (states, cross-fades and exit times alike).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>False (the default): deactivating the object puts the animator back in its default state with default parameters.</summary>
    public bool KeepAnimatorStateOnDisable { get; set; }

    /// <summary>The stable numeric key of a parameter or state name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a: simple, and unlike string.GetHashCode the same from one run to the next.
        uint h = 2166136261u;
        for (int i = 0; i < name.Length; i++)
        {
            h ^= name[i];
            h *= 16777619u;
        }
        return (int)h;
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);

    public void SetBool(int id, bool value) => SetBool(id, value, null);

    public bool GetBool(string name) => GetBool(StringToHash(name), name);

    public bool GetBool(int id) => GetBool(id, null);

    /// <summary>True when the controller has a parameter with this name or id.</summary>
    public bool HasParameter(int id) => BindParameters() && _bound!.IndexOfParameter(id) >= 0;

    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    private void SetBool(int id, bool value, string? name)
    {
        int i = ParameterIndex(id, name);
        if (i >= 0) _values[i] = value;
    }

    private bool GetBool(int id, string? name)
    {
        int i = ParameterIndex(id, name);
        return i >= 0 && _values[i];
    }

    private int ParameterIndex(int id, string? name)
    {
        if (!BindParameters())
        {
            Warn($"has no controller, so it has no parameter {Describe(id, name)}; set its controller first");
            return -1;
        }
        int i = _bound!.IndexOfParameter(id);
        if (i < 0) Warn($"has no parameter {Describe(id, name)} in '{_bound.Name}'; add it to the controller");
        return i;
    }

    private static string Describe(int id, string? name) => name is null ? $"with id {id}" : $"'{name}'";

    private void Warn(string what) => Runtime.Log.Write($"Animator on '{Name}' {what}.");

    // ---- state ----

    /// <summary>True during a cross-fade. The animator has one layer, 0.</summary>
    public bool IsInTransition(int layerIndex)
    {
        CheckLayer(layerIndex);
        return Bind() && _next >= 0;
    }

    /// <summary>The current state (the source of a cross-fade under way); no state when there is no controller.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        if (!Bind()) return default;
        AnimatorState s = _bound!.States[_current];
        return new AnimatorStateInfo(s, _time, s.Speed * Speed);
    }

    /// <summary>The destination of the cross-fade under way; no state when there is none.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        if (!Bind() || _next < 0) return default;
        AnimatorState s = _bound!.States[_next];
        return new AnimatorStateInfo(s, _nextTime, s.Speed * Speed);
    }

    /// <summary>Jumps to the named state at <paramref name="normalizedTime"/>, ending any cross-fade; the pose follows at the next step.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Play(StringToHash(stateName), normalizedTime, stateName);

    public void Play(int stateNameHash, float normalizedTime = 0f) => Play(stateNameHash, normalizedTime, null);

    private void Play(int hash, float normalizedTime, string? name)
    {
        if (!Bind())
        {
            Warn($"cannot play state {Describe(hash, name)}: it has no controller or its controller has no states");
            return;
        }
        AnimatorState? s = _bound!.FindState(hash);
        if (s is null)
        {
            Warn($"has no state {Describe(hash, name)} in '{_bound.Name}'");
            return;
        }
        Enter(s.Index, normalizedTime * s.Length);
    }

    /// <summary>Back to the default state at time 0 with every parameter at its default.</summary>
    public void Rebind()
    {
        if (!ReferenceEquals(_bound, _controller) || _bound is null || _boundVersion != _bound.Version || _values.Length != _bound.Parameters.Count)
        {
            _bound = null;
            BindParameters();
            return;
        }
        ResetValues(0);
        Enter(_bound.DefaultState?.Index ?? -1, 0);
    }

    /// <summary>Steps the animator by <paramref name="deltaTime"/> seconds now, as the engine does once a frame.</summary>
    public void Update(float deltaTime) => Step(deltaTime);

    internal void Step(float deltaTime)
    {
        if (!Bind()) return;
        List<AnimatorState> states = _bound!.StateList;
        if (_next < 0) TryTransition(states[_current]);

        float dt = float.IsFinite(deltaTime) ? deltaTime * Speed : 0f;
        _prevTime = _time;
        _time += dt * states[_current].Speed;
        if (_next >= 0)
        {
            _nextTime += dt * states[_next].Speed;
            _elapsed += MathF.Abs(dt);
            if (_elapsed >= _transition!.Duration)
            {
                Enter(_next, _nextTime);
            }
        }
        ApplyPose(states);
    }

    private void TryTransition(AnimatorState state)
    {
        List<AnimatorStateTransition> transitions = state.TransitionList;
        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorStateTransition t = transitions[i];
            if (!ConditionsHold(t) || (t.HasExitTime && !ExitReached(t, state))) continue;
            AnimatorState dest = t.DestinationState;
            double start = t.Offset * (double)dest.Length;
            if (t.Duration <= 0f)
            {
                Enter(dest.Index, start);
                return;
            }
            _transition = t;
            _next = dest.Index;
            _nextTime = start;
            _elapsed = 0f;
            return;
        }
    }

    private bool ConditionsHold(AnimatorStateTransition t)
    {
        List<AnimatorCondition> conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
        {
            AnimatorCondition c = conditions[i];
            int p = _bound!.IndexOfParameter(c.ParameterHash);
            bool value = p >= 0 && _values[p];
            if (value != (c.Mode == AnimatorConditionMode.If)) return false;
        }
        return true;
    }

    private bool ExitReached(AnimatorStateTransition t, AnimatorState state)
    {
        double len = state.Length;
        double now = _time / len;
        double e = t.ExitTime;
        if (state.Motion is not { IsLooping: true } || e >= 1.0) return now >= e;
        // A looping state offers the exit once per loop, in the step whose time span crosses it.
        double before = _prevTime / len;
        double k = Math.Max(0.0, Math.Ceiling(before - e));
        return e + k < now;
    }

    private void ApplyPose(List<AnimatorState> states)
    {
        SceneObject root = SceneObject;
        AnimatorState cur = states[_current];
        cur.Motion?.Sample(root, SampleTime(cur.Motion, _time), 1f);
        if (_next < 0) return;
        AnimatorState next = states[_next];
        if (next.Motion is null) return;
        float duration = _transition!.Duration;
        float f = duration > 0f ? Math.Clamp(_elapsed / duration, 0f, 1f) : 1f;
        float w = _transition.BlendCurve?.Evaluate(f) ?? f;
        next.Motion.Sample(root, SampleTime(next.Motion, _nextTime), w);
    }

    private static float SampleTime(AnimationClip clip, double time)
    {
        float len = clip.Length;
        if (!clip.IsLooping || len <= 0f) return (float)time;
        double t = time % len;
        if (t < 0) t += len;
        return (float)t;
    }

    private void Enter(int state, double time)
    {
        _current = state;
        _time = time;
        _prevTime = time;
        _next = -1;
        _transition = null;
        _nextTime = 0;
        _elapsed = 0f;
    }

    // ---- binding to the controller ----

    /// <summary>Catches up with the controller; false when there is none or it has no states.</summary>
    private bool Bind() => BindParameters() && _current >= 0;

    private bool BindParameters()
    {
        AnimatorController? c = _controller;
        if (c is null) return false;
        if (!ReferenceEquals(_bound, c))
        {
            _bound = c;
            _boundVersion = c.Version;
            _values = new bool[c.Parameters.Count];
            ResetValues(0);
            Enter(c.DefaultState?.Index ?? -1, 0);
        }
        else if (_boundVersion != c.Version)
        {
            // Parameters or states were added since: keep what is set, give the new ones their defaults.
            _boundVersion = c.Version;
            int had = _values.Length;
            if (had != c.Parameters.Count)
            {
                Array.Resize(ref _values, c.Parameters.Count);
                ResetValues(had);
            }
            if (_current < 0) Enter(c.DefaultState?.Index ?? -1, 0);
        }
        return true;
    }

    private void ResetValues(int from)
    {
        IReadOnlyList<AnimatorControllerParameter> ps = _bound!.Parameters;
        for (int i = from; i < _values.Length; i++) _values[i] = ps[i].DefaultBool;
    }

    private static void CheckLayer(int layerIndex)
    {
        if (layerIndex != 0)
            throw new ArgumentOutOfRangeException(nameof(layerIndex), $"An animator has one layer, 0; layer {layerIndex} does not exist.");
    }

    // ---- lifecycle ----

    protected internal override void OnActivate() => AnimationSystem.Install(Runtime).Track(this);

    protected internal override void OnDeactivate()
    {
        Runtime.GetSystem<AnimationSystem>()?.Untrack(this);
        if (!KeepAnimatorStateOnDisable && _bound is not null) Rebind();
    }
}
