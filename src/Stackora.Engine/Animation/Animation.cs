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
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip clip { get; }

    /// <summary>Seconds into the clip. Past the end, a clip that does not loop shows its last pose.</summary>
    public float time { get; set; }

    /// <summary>On: <see cref="Animation.Sample"/> applies this state, and an engine-driven player advances it.</summary>
    public bool enabled { get; set; }

    /// <summary>Multiplies the time an engine-driven player advances this state by.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>How much of this state's pose a sample applies over what is there (0 to 1).</summary>
    public float weight { get; set; } = 1f;

    public float length => clip.length;

    /// <summary><see cref="time"/> in lengths of the clip (0 for a clip of no length).</summary>
    public float normalizedTime
    {
        get
        {
            float len = clip.length;
            return len > 0f ? time / len : 0f;
        }
        set => time = value * clip.length;
    }

    /// <summary>Enabled and not yet at the end (a looping clip never ends).</summary>
    public bool isPlaying => enabled && (clip.isLooping || time < clip.length);

    /// <summary>The time at which to sample: wrapped for a looping clip, clamped otherwise.</summary>
    internal float SampleTime
    {
        get
        {
            float len = clip.length;
            float t = time;
            if (clip.isLooping && len > 0f)
            {
                t %= len;
                if (t < 0f) t += len;
            }
            return t;
        }
    }

    internal AnimationState CopyFor() => new(name, clip) { time = time, enabled = enabled, speed = speed, weight = weight };

    public override string ToString() => $"{name} at {time} s{(enabled ? "" : " (off)")}";
}

/// <summary>
/// An animation player: named clips, each with a state (time, speed, weight, enabled). By default it never
/// moves time by itself (<see cref="AnimationUpdateMode.Manual"/>): the owner sets a state's time and calls
/// <see cref="Sample"/>, so a clip can run on whatever clock the owner keeps. With another
/// <see cref="updateMode"/> the engine advances the enabled states each frame and applies their poses.
/// </summary>
public sealed class Animation : Behaviour
{
    private List<AnimationState> _states = new();
    private AnimationUpdateMode _updateMode;

    /// <summary>The clip <see cref="Play()"/> plays; the first clip added, unless set.</summary>
    public AnimationClip? clip { get; set; }

    /// <summary>Plays <see cref="clip"/> from its start each time the object becomes active.</summary>
    public bool playAutomatically { get; set; }

    public AnimationUpdateMode updateMode
    {
        get => _updateMode;
        set
        {
            if (_updateMode == value) return;
            _updateMode = value;
            if (!isActiveAndEnabled) return;
            if (value == AnimationUpdateMode.Manual) AnimationSystem.Install(Runtime).Untrack(this);
            else AnimationSystem.Install(Runtime).Track(this);
        }
    }

    public int ClipCount => _states.Count;

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/> (its own name by default); the name must be new.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.name;
        if (FindState(name) is not null)
            throw new ArgumentException($"'{Name}' already has a clip named '{name}'; give the new one another name.", nameof(name));
        var state = new AnimationState(name, clip);
        _states.Add(state);
        this.clip ??= clip;
        return state;
    }

    public bool RemoveClip(string name)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].name != name) continue;
            _states.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>The clip added under <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name) => FindState(name)?.clip;

    /// <summary>The state of the clip added under <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => FindState(name);

    public AnimationState? GetState(string name) => FindState(name);

    public AnimationState GetStateAt(int index) => _states[index];

    /// <summary>True while some state is enabled and short of its end.</summary>
    public bool isPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
                if (_states[i].isPlaying) return true;
            return false;
        }
    }

    public bool IsPlaying(string name) => FindState(name)?.isPlaying ?? false;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => clip is not null && Play(NameOf(clip));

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
            if (s == target || !s.enabled) continue;
            s.enabled = false;
            s.time = 0f;
        }
        if (!target.isPlaying) target.time = 0f;
        target.enabled = true;
        return true;
    }

    /// <summary>Turns every state off and rewinds it; the pose stays as last applied.</summary>
    public void Stop()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            _states[i].enabled = false;
            _states[i].time = 0f;
        }
    }

    public void Stop(string name)
    {
        AnimationState? s = FindState(name);
        if (s is null) return;
        s.enabled = false;
        s.time = 0f;
    }

    public void Rewind(string name)
    {
        AnimationState? s = FindState(name);
        if (s is not null) s.time = 0f;
    }

    public void Rewind()
    {
        for (int i = 0; i < _states.Count; i++) _states[i].time = 0f;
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
            if (s.enabled) s.clip.Sample(root, s.SampleTime, s.weight);
        }
    }

    /// <summary>Moves every enabled state on by <paramref name="seconds"/> times its speed; nothing is applied.</summary>
    public void Advance(float seconds)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            AnimationState s = _states[i];
            if (s.enabled) s.time += seconds * s.speed;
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
            if (!s.enabled || s.clip.isLooping) continue;
            float len = s.clip.length;
            if (s.speed >= 0f ? s.time >= len : s.time <= 0f)
            {
                s.time = s.speed >= 0f ? len : 0f;
                s.enabled = false;
            }
        }
    }

    protected internal override void OnActivate()
    {
        if (playAutomatically && clip is not null)
        {
            AnimationState? s = FindState(NameOf(clip));
            if (s is not null)
            {
                Play(s.name);
                s.time = 0f;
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
            if (_states[i].name == name) return _states[i];
        return null;
    }

    private string NameOf(AnimationClip c)
    {
        for (int i = 0; i < _states.Count; i++)
            if (ReferenceEquals(_states[i].clip, c)) return _states[i].name;
        return c.name;
    }
}
