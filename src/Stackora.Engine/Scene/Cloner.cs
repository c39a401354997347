using System.Collections;
using System.Reflection;

namespace Stackora.Engine;

/// <summary>A field value that makes its own copy when its owner is cloned (event listener lists and the like).</summary>
public interface ICopiedOnClone
{
    /// <summary>A copy for the clone; <paramref name="remap"/> points references into the template at the clone's counterparts.</summary>
    object CopyForClone(Func<object, object?> remap);
}

/// <summary>
/// Copies an object tree with its components. Fields are copied; references into the template's own subtree
/// are pointed at the copy's counterparts; arrays, lists, sets and maps are copied, never shared; routine
/// handles are left empty.
/// </summary>
internal static class Cloner
{
    public static SceneObject Clone(Runtime rt, SceneObject template, out List<SceneObject> created)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        created = new List<SceneObject>();
        SceneObject root = CopyTree(rt, template, null, map, created);
        foreach (SceneObject o in created)
        {
            foreach (Component c in o.Components)
            {
                RemapFields(c, map);
                c.OnCloned();
            }
        }
        return root;
    }

    private static SceneObject CopyTree(Runtime rt, SceneObject src, SceneObject? parent, Dictionary<object, object> map,
        List<SceneObject> created)
    {
        var dst = new SceneObject(rt, src.Name, src.ActiveSelf, register: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        created.Add(dst);
        if (parent is not null) dst.Transform.SetParentRaw(parent.Transform);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (Component c in src.Components)
        {
            if (c.IsDestroyed) continue;
            Component copy = c.ShallowCopy();
            copy.SceneObject = dst;
            copy.IsDestroyed = false;
            copy.SystemSlot = -1;
            if (copy is Behaviour b)
            {
                b.Created = b.Activated = b.Started = b.StartQueued = false;
            }
            dst.Components.Add(copy);
            map[c] = copy;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyTree(rt, src.Transform.GetChild(i).SceneObject, dst, map, created);
        return dst;
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (FieldInfo f in c.ComponentType.CloneFields)
        {
            object? v = f.GetValue(c);
            if (v is null) continue;
            object? nv = Remap(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static object? Remap(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out object? mapped)) return mapped;
        switch (v)
        {
            case ICopiedOnClone c:
                return c.CopyForClone(e => Remap(e, map));
            case Delegate d:
                return RemapDelegate(d, map);
            case string or Type:
                return v;
            case Routine:
                return null; // a routine belongs to the behaviour that started it; a copy has none running
            case Array arr when arr.GetType().GetElementType()!.IsValueType:
                return arr.Clone();
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                map[v] = copy; // an array that holds itself is copied once
                // Flat indices through every dimension, so board-shaped [row, column] arrays work too.
                int[] index = new int[copy.Rank];
                for (int flat = 0; flat < copy.Length; flat++)
                {
                    for (int d = copy.Rank - 1, rest = flat; d >= 0; d--)
                    {
                        int len = copy.GetLength(d);
                        index[d] = copy.GetLowerBound(d) + rest % len;
                        rest /= len;
                    }
                    object? e = copy.GetValue(index);
                    if (e is not null) copy.SetValue(Remap(e, map), index);
                }
                return copy;
            }
        }
        Type t = v.GetType();
        if (!t.IsGenericType) return v;
        Type def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Collections.ListWithCapacity.On(t).Invoke([src.Count]);
            map[v] = copy;
            foreach (object? e in src) copy.Add(e is null ? null : Remap(e, map));
            return copy;
        }
        if (def == typeof(Dictionary<,>))
        {
            var src = (IDictionary)v;
            var copy = (IDictionary)Collections.MapWithComparer.On(t).Invoke([Collections.MapComparer.On(t).Invoke(v, null)]);
            map[v] = copy;
            foreach (DictionaryEntry e in src) copy[Remap(e.Key, map) ?? e.Key] = e.Value is null ? null : Remap(e.Value, map);
            return copy;
        }
        if (def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>))
        {
            // Remapped element by element; a stack enumerates from the top, so it is refilled bottom first.
            var items = new List<object?>();
            foreach (object? e in (IEnumerable)v) items.Add(e is null ? null : Remap(e, map));
            if (def == typeof(Stack<>)) items.Reverse();
            object copy;
            MethodInfo add;
            if (def == typeof(HashSet<>))
            {
                copy = Collections.SetWithComparer.On(t).Invoke([Collections.SetComparer.On(t).Invoke(v, null)]);
                add = Collections.SetAdd.On(t);
            }
            else if (def == typeof(Queue<>))
            {
                copy = Collections.NewQueue.On(t).Invoke(null);
                add = Collections.Enqueue.On(t);
            }
            else
            {
                copy = Collections.NewStack.On(t).Invoke(null);
                add = Collections.Push.On(t);
            }
            var args = new object?[1];
            foreach (object? e in items)
            {
                args[0] = e;
                add.Invoke(copy, args);
            }
            map[v] = copy;
            return copy;
        }
        return v;
    }

    // A listener pointing into the template points at the copy's counterpart instead.
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate[] parts = d.GetInvocationList();
        if (parts.Length == 1)
        {
            if (d.Target is null || !map.TryGetValue(d.Target, out object? nt)) return d;
            return Delegate.CreateDelegate(d.GetType(), nt, d.Method);
        }
        Delegate? combined = null;
        foreach (Delegate part in parts) combined = Delegate.Combine(combined, RemapDelegate(part, map));
        return combined!;
    }

    /// <summary>
    /// The members of the generic collections that a copy is built with, named on their open definitions so
    /// that the trimmer and the native compiler keep them for every instantiation the program makes; each is
    /// bound to the collection's own instantiation (a list of cells, of numbers) when used.
    /// </summary>
    private static class Collections
    {
        public static readonly Member<ConstructorInfo> ListWithCapacity = new(typeof(List<>).GetConstructor([typeof(int)])!);
        public static readonly Member<ConstructorInfo> MapWithComparer = new(
            typeof(Dictionary<,>).GetConstructor([typeof(Dictionary<,>).GetProperty(nameof(Dictionary<int, int>.Comparer))!.PropertyType])!);
        public static readonly Member<MethodInfo> MapComparer = new(
            typeof(Dictionary<,>).GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetMethod!);
        public static readonly Member<ConstructorInfo> SetWithComparer = new(
            typeof(HashSet<>).GetConstructor([typeof(HashSet<>).GetProperty(nameof(HashSet<int>.Comparer))!.PropertyType])!);
        public static readonly Member<MethodInfo> SetComparer = new(
            typeof(HashSet<>).GetProperty(nameof(HashSet<int>.Comparer))!.GetMethod!);
        public static readonly Member<MethodInfo> SetAdd = new(typeof(HashSet<>).GetMethod(nameof(HashSet<int>.Add))!);
        public static readonly Member<ConstructorInfo> NewQueue = new(typeof(Queue<>).GetConstructor(Type.EmptyTypes)!);
        public static readonly Member<MethodInfo> Enqueue = new(typeof(Queue<>).GetMethod(nameof(Queue<int>.Enqueue))!);
        public static readonly Member<ConstructorInfo> NewStack = new(typeof(Stack<>).GetConstructor(Type.EmptyTypes)!);
        public static readonly Member<MethodInfo> Push = new(typeof(Stack<>).GetMethod(nameof(Stack<int>.Push))!);
    }

    private sealed class Member<T>(T definition) where T : MethodBase
    {
        private readonly RuntimeMethodHandle _handle = definition.MethodHandle;

        /// <summary>The same member on <paramref name="instantiation"/>, a closed form of the definition's type.</summary>
        public T On(Type instantiation) => (T)MethodBase.GetMethodFromHandle(_handle, instantiation.TypeHandle)!;
    }
}
