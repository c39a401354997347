using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Stackora.Engine;

/// <summary>
/// What the engine reads of a component's class, found once per class: the frame hooks it overrides, its
/// methods for delayed calls by name, and the fields a clone remaps. It is made from the class named in
/// <see cref="SceneObject.AddComponent{T}"/>, whose annotation tells the trimmer and the native compiler to
/// keep those members (base classes' private fields included), so all of this works in a trimmed or
/// ahead-of-time compiled build too.
/// </summary>
internal sealed class ComponentType
{
    // "With inherited" reaches the private fields of base classes too (a graphic's rectangle, a button's target).
    internal const DynamicallyAccessedMemberTypes Kept =
        DynamicallyAccessedMemberTypes.AllFields | DynamicallyAccessedMemberTypes.AllMethods;

    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly ConcurrentDictionary<string, MethodInfo?> _methods = new(StringComparer.Ordinal);
    private FieldInfo[]? _cloneFields;

    private ComponentType([DynamicallyAccessedMembers(Kept)] Type type)
    {
        Type = type;
        if (!type.IsSubclassOf(typeof(Behaviour))) return;
        HasTick = Overrides(type, nameof(Behaviour.Tick));
        HasLateTick = Overrides(type, nameof(Behaviour.LateTick));
    }

    /// <summary>The record of <typeparamref name="T"/>, made on first use and shared by every runtime.</summary>
    public static ComponentType Of<[DynamicallyAccessedMembers(Kept)] T>() where T : Component => PerClass<T>.Value;

    [DynamicallyAccessedMembers(Kept)]
    public Type Type { get; }

    public bool HasTick { get; }
    public bool HasLateTick { get; }

    /// <summary>The parameterless instance method named <paramref name="name"/> (the most derived one), or null.</summary>
    public MethodInfo? ParameterlessMethod(string name)
    {
        if (_methods.TryGetValue(name, out MethodInfo? m)) return m;
        m = Type.GetMethod(name, InstanceMembers, Type.EmptyTypes);
        _methods.TryAdd(name, m);
        return m;
    }

    /// <summary>
    /// Fields whose value a clone may have to replace: references, arrays, collections and values that copy
    /// themselves. Numbers, enums, texts and plain structs stay as the shallow copy left them.
    /// </summary>
    public FieldInfo[] CloneFields => _cloneFields ??= FindCloneFields(Type);

    private static bool Overrides([DynamicallyAccessedMembers(Kept)] Type type, string hook)
    {
        MethodInfo? m = type.GetMethod(hook, InstanceMembers, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    private static FieldInfo[] FindCloneFields([DynamicallyAccessedMembers(Kept)] Type type)
    {
        var list = new List<FieldInfo>();
        for (Type? k = type; k is not null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(InstanceMembers | BindingFlags.DeclaredOnly))
                if (MayHoldReferences(f)) list.Add(f);
        }
        return list.ToArray();
    }

    // A struct is copied whole by the shallow copy; only one that makes its own copy needs a second look.
    private static bool MayHoldReferences(FieldInfo f)
    {
        Type t = f.FieldType;
        if (t == typeof(string)) return false;
        if (!t.IsValueType) return true;
        return !f.IsInitOnly && typeof(ICopiedOnClone).IsAssignableFrom(Nullable.GetUnderlyingType(t) ?? t);
    }

    private static class PerClass<[DynamicallyAccessedMembers(Kept)] T> where T : Component
    {
        public static readonly ComponentType Value = new(typeof(T));
    }
}
