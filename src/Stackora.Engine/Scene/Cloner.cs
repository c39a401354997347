using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Stackora.Engine;

/// <summary>
/// Copies an object tree with its components. Fields are copied; references into the template's own subtree
/// are pointed at the copy's counterparts; arrays, lists, sets and maps are copied, never shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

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
        var dst = new SceneObject(rt, src.Name, src.activeSelf, register: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        created.Add(dst);
        if (parent is not null) dst.Transform.SetParentRaw(parent.Transform);
        dst.Transform.localPosition = src.Transform.localPosition;
        dst.Transform.localRotation = src.Transform.localRotation;
        dst.Transform.localScale = src.Transform.localScale;
        foreach (Component c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            copy.SceneObject = dst;
            copy.IsDestroyed = false;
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
        foreach (FieldInfo f in Fields(c.GetType()))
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
            case string or Delegate or Type:
                return v;
            case Array arr when !arr.GetType().GetElementType()!.IsValueType:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    object? e = copy.GetValue(i);
                    if (e is not null) copy.SetValue(Remap(e, map), i);
                }
                return copy;
            }
            case Array arr:
                return arr.Clone();
        }
        Type t = v.GetType();
        if (t.IsGenericType)
        {
            Type def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)v;
                var copy = (IList)Activator.CreateInstance(t, src.Count)!;
                foreach (object? e in src) copy.Add(e is null ? null : Remap(e, map));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)v;
                var copy = (IDictionary)Activator.CreateInstance(t)!;
                foreach (DictionaryEntry e in src) copy[e.Key] = e.Value is null ? null : Remap(e.Value, map);
                return copy;
            }
            if (def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>))
                return Activator.CreateInstance(t, v);
        }
        return v;
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (Type? k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                                BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.IsInitOnly && f.FieldType.IsValueType) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}
