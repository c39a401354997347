namespace Stackora.Engine;

/// <summary>Who moves an <see cref="Animation"/>'s clock.</summary>
public enum AnimationUpdateMode
{
    /// <summary>Nobody: the owner sets each state's time and calls <see cref="Animation.Sample"/>.</summary>
    Manual,

    /// <summary>The engine, each frame, by the game's (scaled) frame time.</summary>
    Normal,

    /// <summary>The engine, each frame, by the real frame time, so it runs while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>One clip of an <see cref="Animation"/> with its own time, speed, weight and on/off switch.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.Name = name;
        this.Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip. Past the end, a clip that does not loop shows its last pose.</summary>
    public float Time { get; set; }

    /// <summary>On: <see cref="Animation.Sample"/> applies this state, and an engine-driven player advances it.</summary>
    public bool Enabled { get; set; }

    /// <summary>Multiplies the time an engine-driven player advances this state by.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>How much of this state's pose a sample applies over what is there (0 to 1).</summary>
    public float Weight { get; set; } = 1f;

    public float Length => Clip.Length;

    /// <summary><see cref="Time"/> in lengths of the clip (0 for a clip of no length).</summary>
    public float NormalizedTime
    {
        get
        {
            float len = Clip.Length;
            return len > 0f ? Time / len : 0f;
        }
        set => Time = value * Clip.Length;
    }

    /// <summary>Enabled and not yet at the end (a looping clip never ends).</summary>
    public bool IsPlaying => Enabled && (Clip.IsLooping || Time < Clip.Length);

    /// <summary>The time at which to sample: wrapped for a looping clip, clamped otherwise.</summary>
    internal float SampleTime
    {
        get
        {
            float len = Clip.Length;
            float t = Time;
            if (Clip.IsLooping && len > 0f)
            {
                t %= len;
                if (t < 0f) t += len;
            }
            return t;
        }
    }

    internal AnimationState CopyFor() => new(Name, Clip) { Time = Time, Enabled = Enabled, Speed = Speed, Weight = Weight };

    public override string ToString() => $"{Name} at {Time} s{(Enabled ? "" : " (off)")}";
}

/// <summary>
/// An animation player: named clips, each with a state (time, speed, weight, enabled). By default it never
/// moves time by itself (<see cref="AnimationUpdateMode.Manual"/>): the owner sets a state's time and calls
/// <see cref="Sample"/>, so a clip can run on whatever clock the owner keeps. With another
/// <see cref="UpdateMode"/> the engine advances the enabled states each frame and applies their poses.
/// </summary>
public sealed class Animation : Behaviour
{
    private List<AnimationState> _states = new();
    private AnimationUpdateMode _updateMode;

    /// <summary>The clip <see cref="Play()"/> plays; the first clip added, unless set.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Plays <see cref="Clip"/> from its start each time the object becomes active.</summary>
    public bool PlayAutomatically { get; set; }

    public AnimationUpdateMode UpdateMode
    {
        get => _updateMode;
        set
        {
            if (_updateMode == value) return;
            _updateMode = value;
            if (!IsActiveAndEnabled) return;
            if (value == AnimationUpdateMode.Manual) AnimationSystem.Install(Runtime).Untrack(this);
            else AnimationSystem.Install(Runtime).Track(this);
        }
    }

    public int ClipCount => _states.Count;

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/> (its own name by default); the name must be new.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        if (FindState(name) is not null)
            throw new ArgumentException($"'{Name}' already has a clip named '{name}'; give the new one another name.", nameof(name));
        var state = new AnimationState(name, clip);
        _states.Add(state);
        this.Clip ??= clip;
        return state;
    }

    public bool RemoveClip(string name)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name != name) continue;
            _states.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>The clip added under <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name) => FindState(name)?.Clip;

    /// <summary>The state of the clip added under <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => FindState(name);

    public AnimationState? GetState(string name) => FindState(name);

    public AnimationState GetStateAt(int index) => _states[index];

    /// <summary>True while some state is enabled and short of its end.</summary>
    public bool Playing
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
                if (_states[i].IsPlaying) return true;
            return false;
        }
    }

    public bool IsPlaying(string name) => FindState(name)?.IsPlaying ?? false;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Clip is not null && Play(NameOf(Clip));

    /// <summary>
    /// Turns the named state on and every other off (rewound). A state that was not playing (off, or at its
    /// end) starts from 0; one already playing goes on where it is. False when there is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        AnimationState? target = FindState(name);
        if (target is null) return false;
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState s = _states[i];
            if (s == target || !s.Enabled) continue;
            s.Enabled = false;
            s.Time = 0f;
        }
        if (!target.IsPlaying) target.Time = 0f;
        target.Enabled = true;
        return true;
    }

    /// <summary>Turns every state off and rewinds it; the pose stays as last applied.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            _states[i].Enabled = false;
            _states[i].Time = 0f;
        }
    }

    public void Stop(string name)
    {
        AnimationState? s = FindState(name);
        if (s is null) return;
        s.Enabled = false;
        s.Time = 0f;
    }

    public void Rewind(string name)
    {
        AnimationState? s = FindState(name);
        if (s is not null) s.Time = 0f;
    }

    public void Rewind()
    {
        for (int i = 0; i < _states.Count; i++) _states[i].Time = 0f;
    }

    /// <summary>
    /// Applies the pose of every enabled state at its time, in the order the clips were added, each over
    /// the last by its weight. Time does not move.
    /// </summary>
    public void Sample()
    {
        SceneObject root = SceneObject;
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState s = _states[i];
            if (s.Enabled) s.Clip.Sample(root, s.SampleTime, s.Weight);
        }
    }

    /// <summary>Moves every enabled state on by <paramref name="seconds"/> times its speed; nothing is applied.</summary>
    public void Advance(float seconds)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState s = _states[i];
            if (s.Enabled) s.Time += seconds * s.Speed;
        }
    }

    /// <summary>
    /// One engine frame: advance, apply, then switch off the states that do not loop and reached their end,
    /// holding their time there (their last pose has just been applied).
    /// </summary>
    internal void Step(float seconds)
    {
        Advance(seconds);
        Sample();
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState s = _states[i];
            if (!s.Enabled || s.Clip.IsLooping) continue;
            float len = s.Clip.Length;
            if (s.Speed >= 0f ? s.Time >= len : s.Time <= 0f)
            {
                s.Time = s.Speed >= 0f ? len : 0f;
                s.Enabled = false;
            }
        }
    }

    protected internal override void OnActivate()
    {
        if (PlayAutomatically && Clip is not null)
        {
            AnimationState? s = FindState(NameOf(Clip));
            if (s is not null)
            {
                Play(s.Name);
                s.Time = 0f;
            }
        }
        if (_updateMode != AnimationUpdateMode.Manual) AnimationSystem.Install(Runtime).Track(this);
    }

    protected internal override void OnDeactivate()
    {
        Runtime.GetSystem<AnimationSystem>()?.Untrack(this);
    }

    internal override void OnCloned()
    {
        var copies = new List<AnimationState>(_states.Count);
        for (int i = 0; i < _states.Count; i++) copies.Add(_states[i].CopyFor());
        _states = copies;
    }

    private AnimationState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return _states[i];
        return null;
    }

    private string NameOf(AnimationClip c)
    {
        for (int i = 0; i < _states.Count; i++)
            if (ReferenceEquals(_states[i].Clip, c)) return _states[i].Name;
        return c.Name;
    }
}
