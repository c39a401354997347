namespace Stackora.Engine;

/// <summary>
/// A named animation of an object tree: curves, each writing one property of the root or of a descendant,
/// over <see cref="Length"/> seconds. A clip never runs by itself; it is sampled at a time, by a player
/// (<see cref="Animation"/>), a controller (<see cref="Animator"/>) or directly with <see cref="SampleAnimation"/>.
/// Clips are assets: one clip can serve many objects.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<PropertyBinding> _bindings = new();
    private readonly List<AnimationCurve> _curves = new();
    private float _length;
    private bool _lengthSet;

    public AnimationClip(string name = "Clip")
    {
        ArgumentNullException.ThrowIfNull(name);
        this.Name = name;
    }

    public string Name { get; set; }

    /// <summary>Seconds; unless set, the time of the latest key over all curves.</summary>
    public float Length
    {
        get => _lengthSet ? _length : ComputedLength();
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"A clip's length is a number of seconds from 0 up, not {value}.");
            _length = value;
            _lengthSet = true;
        }
    }

    /// <summary>Players and controllers wrap the time of a looping clip instead of holding its last pose.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Number of curves.</summary>
    public int CurveCount => _curves.Count;

    public PropertyBinding GetBinding(int index) => _bindings[index];
    public AnimationCurve GetCurve(int index) => _curves[index];

    /// <summary>Drives <paramref name="property"/> of the object at <paramref name="relativePath"/> with the curve; replaces a curve already there.</summary>
    public AnimationClip SetCurve(string relativePath, AnimatedProperty property, AnimationCurve curve) =>
        SetCurve(new PropertyBinding(relativePath, property), curve);

    public AnimationClip SetCurve(PropertyBinding binding, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(binding);
        ArgumentNullException.ThrowIfNull(curve);
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (_bindings[i].Path == binding.Path && ReferenceEquals(_bindings[i].Property, binding.Property))
            {
                _bindings[i] = binding;
                _curves[i] = curve;
                return this;
            }
        }
        _bindings.Add(binding);
        _curves.Add(curve);
        return this;
    }

    /// <summary>Removes every curve.</summary>
    public void ClearCurves()
    {
        _bindings.Clear();
        _curves.Clear();
    }

    /// <summary>Applies the pose at <paramref name="time"/> (clamped to 0..length) to <paramref name="root"/> and its descendants.</summary>
    public void SampleAnimation(SceneObject root, float time) => Sample(root, time, 1f);

    /// <summary>
    /// Applies the pose at <paramref name="time"/> (clamped to 0..length) with a weight: 1 sets every value,
    /// less moves each present value that part of the way towards the pose. Missing objects or components are
    /// skipped.
    /// </summary>
    public void Sample(SceneObject root, float time, float weight)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(weight > 0f)) return;
        float len = Length;
        if (!(time > 0f)) time = 0f;
        else if (time > len) time = len;
        for (int i = 0; i < _curves.Count; i++)
            _bindings[i].Apply(root, _curves[i].Evaluate(time), weight);
    }

    /// <summary>
    /// A clip of no length that holds this clip's pose at <paramref name="time"/>: the resting poses of a
    /// controller's states (a panel's open and closed looks) made from the motion between them.
    /// </summary>
    public AnimationClip PoseAt(float time, string poseName)
    {
        float len = Length;
        time = Math.Clamp(float.IsNaN(time) ? 0f : time, 0f, len);
        var pose = new AnimationClip(poseName) { Length = 0f };
        for (int i = 0; i < _curves.Count; i++)
            pose.SetCurve(_bindings[i], new AnimationCurve(new Keyframe(0f, _curves[i].Evaluate(time))));
        return pose;
    }

    /// <summary>One clip with the curves of all <paramref name="clips"/> (a later clip's curve wins on the same property), as long as the longest.</summary>
    public static AnimationClip Combine(string name, params AnimationClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var c = new AnimationClip(name);
        float len = 0f;
        bool loop = clips.Length > 0;
        foreach (AnimationClip part in clips)
        {
            ArgumentNullException.ThrowIfNull(part);
            for (int i = 0; i < part._curves.Count; i++) c.SetCurve(part._bindings[i], part._curves[i]);
            len = MathF.Max(len, part.Length);
            loop &= part.IsLooping;
        }
        c.Length = len;
        c.IsLooping = loop;
        return c;
    }

    private float ComputedLength()
    {
        float len = 0f;
        for (int i = 0; i < _curves.Count; i++) len = MathF.Max(len, _curves[i].EndTime);
        return len;
    }

    public override string ToString() => $"{Name} ({Length} s, {_curves.Count} curves)";
}
