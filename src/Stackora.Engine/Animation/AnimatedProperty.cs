namespace Stackora.Engine;

/// <summary>
/// A float a curve can drive, found on a scene object: a transform channel, or a value of one of its
/// components. Definitions are shared and immutable; the engine's own live in <see cref="TransformProperties"/>
/// and <see cref="UiProperties"/>, and any layer can make more with <see cref="AnimatedProperty{T}"/>.
/// </summary>
public abstract class AnimatedProperty
{
    protected AnimatedProperty(string name, Type targetType)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        TargetType = targetType;
    }

    /// <summary>"Type.member.channel", e.g. "CanvasGroup.alpha" or "Transform.localPosition.x".</summary>
    public string Name { get; }

    /// <summary>The component (or <see cref="Transform"/>) that carries the value.</summary>
    public Type TargetType { get; }

    /// <summary>Reads the value on <paramref name="o"/>; false when the object has nothing to read it from.</summary>
    public abstract bool TryGet(SceneObject o, out float value);

    /// <summary>
    /// Writes <paramref name="value"/> with a weight: 1 sets it, less moves the present value that part of the
    /// way, 0 or less leaves it. False when the object has nothing carrying the value.
    /// </summary>
    public abstract bool Apply(SceneObject o, float value, float weight = 1f);

    public override string ToString() => Name;
}

/// <summary>A property read and written through a getter/setter pair on a component of type <typeparamref name="T"/>.</summary>
public sealed class AnimatedProperty<T> : AnimatedProperty where T : class
{
    private readonly Func<SceneObject, T?> _find;
    private readonly Func<T, float> _get;
    private readonly Action<T, float> _set;

    /// <summary>
    /// The value on the object's first <typeparamref name="T"/> component (or on what <paramref name="find"/> returns).
    /// The delegates are kept and called at every sample.
    /// </summary>
    public AnimatedProperty(string name, Func<T, float> get, Action<T, float> set, Func<SceneObject, T?>? find = null)
        : base(name, typeof(T))
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _find = find ?? FindComponent;
    }

    private static T? FindComponent(SceneObject o) => o.GetComponent<T>();

    public override bool TryGet(SceneObject o, out float value)
    {
        T? target = _find(o);
        if (target is null)
        {
            value = 0f;
            return false;
        }
        value = _get(target);
        return true;
    }

    public override bool Apply(SceneObject o, float value, float weight = 1f)
    {
        T? target = _find(o);
        if (target is null) return false;
        if (!(weight > 0f)) return true;
        if (weight < 1f)
        {
            float present = _get(target);
            value = present + (value - present) * weight;
        }
        _set(target, value);
        return true;
    }
}

/// <summary>The transform channels every scene object has.</summary>
public static class TransformProperties
{
    private static Transform? Own(SceneObject o) => o.Transform;

    public static readonly AnimatedProperty LocalPositionX = new AnimatedProperty<Transform>("Transform.localPosition.x",
        static t => t.LocalPosition.X, static (t, v) => t.LocalPosition = t.LocalPosition with { X = v }, Own);

    public static readonly AnimatedProperty LocalPositionY = new AnimatedProperty<Transform>("Transform.localPosition.y",
        static t => t.LocalPosition.Y, static (t, v) => t.LocalPosition = t.LocalPosition with { Y = v }, Own);

    public static readonly AnimatedProperty LocalPositionZ = new AnimatedProperty<Transform>("Transform.localPosition.z",
        static t => t.LocalPosition.Z, static (t, v) => t.LocalPosition = t.LocalPosition with { Z = v }, Own);

    public static readonly AnimatedProperty LocalScaleX = new AnimatedProperty<Transform>("Transform.localScale.x",
        static t => t.LocalScale.X, static (t, v) => t.LocalScale = t.LocalScale with { X = v }, Own);

    public static readonly AnimatedProperty LocalScaleY = new AnimatedProperty<Transform>("Transform.localScale.y",
        static t => t.LocalScale.Y, static (t, v) => t.LocalScale = t.LocalScale with { Y = v }, Own);

    public static readonly AnimatedProperty LocalScaleZ = new AnimatedProperty<Transform>("Transform.localScale.z",
        static t => t.LocalScale.Z, static (t, v) => t.LocalScale = t.LocalScale with { Z = v }, Own);

    // Euler channels are read back from the rotation, so a blend between them takes the short way only
    // while both ends lie within the same turn (0 to 360).
    public static readonly AnimatedProperty LocalEulerX = new AnimatedProperty<Transform>("Transform.localEulerAngles.x",
        static t => t.LocalEulerAngles.X, static (t, v) => t.LocalEulerAngles = t.LocalEulerAngles with { X = v }, Own);

    public static readonly AnimatedProperty LocalEulerY = new AnimatedProperty<Transform>("Transform.localEulerAngles.y",
        static t => t.LocalEulerAngles.Y, static (t, v) => t.LocalEulerAngles = t.LocalEulerAngles with { Y = v }, Own);

    /// <summary>The roll in the object's plane (the turn on screen for flat UI), read from -180 to 180 degrees.</summary>
    public static readonly AnimatedProperty LocalEulerZ = new AnimatedProperty<Transform>("Transform.localEulerAngles.z",
        static t => Signed(t.LocalEulerAngles.Z), static (t, v) => t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }, Own);

    // Read back signed, so blending a small tilt either way to upright does not spin through a whole turn.
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>Adds every transform channel to <paramref name="registry"/>, also under its short name ("localPosition.x").</summary>
    public static void RegisterAll(PropertyRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        AnimatedProperty[] all =
        [
            LocalPositionX, LocalPositionY, LocalPositionZ, LocalScaleX, LocalScaleY, LocalScaleZ,
            LocalEulerX, LocalEulerY, LocalEulerZ,
        ];
        foreach (AnimatedProperty p in all)
        {
            registry.Register(p);
            registry.Register(p.Name["Transform.".Length..], p);
        }
    }
}

/// <summary>
/// Where a curve writes: a property on the object reached from the animated root by <see cref="Path"/>
/// ("" is the root itself, "Panel/Title" its child "Panel"'s child "Title").
/// </summary>
public sealed class PropertyBinding
{
    private readonly string[] _segments;

    public PropertyBinding(string path, AnimatedProperty property)
    {
        ArgumentNullException.ThrowIfNull(path);
        Property = property ?? throw new ArgumentNullException(nameof(property));
        Path = path;
        _segments = path.Length == 0 ? [] : path.Split('/');
        foreach (string s in _segments)
            if (s.Length == 0)
                throw new ArgumentException($"The path '{path}' has an empty step; write child names separated by single '/'.", nameof(path));
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }

    /// <summary>The object the path leads to from <paramref name="root"/>, or null when a step is missing.</summary>
    public SceneObject? Resolve(SceneObject root)
    {
        Transform t = root.Transform;
        for (int s = 0; s < _segments.Length; s++)
        {
            string name = _segments[s];
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++)
            {
                Transform c = t.GetChild(i);
                if (c.SceneObject.IsAlive && c.SceneObject.Name == name)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t.SceneObject;
    }

    /// <summary>Writes the value on the object under <paramref name="root"/>; false when it or its target is missing.</summary>
    public bool Apply(SceneObject root, float value, float weight = 1f)
    {
        SceneObject? o = Resolve(root);
        return o is not null && Property.Apply(o, value, weight);
    }

    public bool TryGet(SceneObject root, out float value)
    {
        SceneObject? o = Resolve(root);
        if (o is not null) return Property.TryGet(o, out value);
        value = 0f;
        return false;
    }

    public override string ToString() => Path.Length == 0 ? Property.Name : $"{Path}:{Property.Name}";
}

/// <summary>
/// Animated properties by name, for clips described by name ("CanvasGroup.alpha") rather than built from the
/// property objects. A runtime has one (<see cref="Of"/>), holding the transform and UI channels; the game
/// adds its own with <see cref="Register{T}"/>.
/// </summary>
public sealed class PropertyRegistry
{
    private readonly Dictionary<string, AnimatedProperty> _byName = new(StringComparer.Ordinal);

    /// <summary>An empty registry.</summary>
    public PropertyRegistry() { }

    /// <summary>A registry with the engine's transform and UI channels.</summary>
    public static PropertyRegistry CreateStandard()
    {
        var r = new PropertyRegistry();
        TransformProperties.RegisterAll(r);
        UiProperties.RegisterAll(r);
        return r;
    }

    /// <summary>The runtime's registry, made with the standard channels on first use.</summary>
    public static PropertyRegistry Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        PropertyRegistry? r = runtime.Services.Get<PropertyRegistry>();
        if (r is null)
        {
            r = CreateStandard();
            runtime.Services.Set(r);
        }
        return r;
    }

    public int Count => _byName.Count;

    public void Register(AnimatedProperty property) => Register(property.Name, property);

    /// <summary>Adds <paramref name="property"/> under <paramref name="name"/>; a name can be given only once.</summary>
    public void Register(string name, AnimatedProperty property)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(property);
        if (_byName.TryGetValue(name, out AnimatedProperty? existing))
        {
            if (ReferenceEquals(existing, property)) return;
            throw new InvalidOperationException($"An animated property named '{name}' is already registered; pick another name.");
        }
        _byName.Add(name, property);
    }

    /// <summary>Makes and adds a property read and written on component <typeparamref name="T"/>.</summary>
    public AnimatedProperty Register<T>(string name, Func<T, float> get, Action<T, float> set) where T : class
    {
        var p = new AnimatedProperty<T>(name, get, set);
        Register(p);
        return p;
    }

    public bool TryGet(string name, out AnimatedProperty property)
    {
        bool found = _byName.TryGetValue(name, out AnimatedProperty? p);
        property = p!;
        return found;
    }

    public AnimatedProperty Get(string name)
    {
        if (_byName.TryGetValue(name, out AnimatedProperty? p)) return p;
        throw new KeyNotFoundException($"No animated property is named '{name}'; register it first with PropertyRegistry.Register.");
    }

    /// <summary>A binding of the named property on the object at <paramref name="path"/>.</summary>
    public PropertyBinding Bind(string path, string propertyName) => new(path, Get(propertyName));
}
