using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>
/// Keeps inactive copies of a fixed list of templates and hands them out by template or name, so
/// short-lived objects are reused instead of made and destroyed in play. The first pool created is the
/// shared one (<see cref="current"/>). Lists are first in, first out: out from the front, back in at the end.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    public const string ContainerName = "ObjectPool";

    public static ObjectPool? current;

    public SceneObject[] templates = Array.Empty<SceneObject>();
    public List<SceneObject>[] pooledObjects = Array.Empty<List<SceneObject>>();
    public int[] amountToBuffer = Array.Empty<int>();
    public int defaultBufferAmount = 10;
    public bool canGrow = true;
    private SceneObject? containerObject;

    internal static void ResetStatics() => current = null;

    protected override void OnCreate()
    {
        if (!current.Alive())
        {
            current = this;
        }
        else
        {
            // A second pool would split the objects between two lists; it removes itself and makes nothing.
            Runtime.Destroy(SceneObject);
            return;
        }
        containerObject = Runtime.CreateObject(ContainerName);
        pooledObjects = new List<SceneObject>[templates.Length];
        for (int i = 0; i < templates.Length; i++) pooledObjects[i] = new List<SceneObject>();
        for (int i = 0; i < templates.Length; i++)
        {
            int count = i < amountToBuffer.Length ? amountToBuffer[i] : defaultBufferAmount;
            for (int n = 0; n < count; n++)
            {
                SceneObject copy = Runtime.Instantiate(templates[i]);
                copy.Name = templates[i].Name;
                PoolObject(copy);
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (current == this) current = null;
    }

    /// <summary>An object of the first template named <paramref name="objectName"/>; none if no template has that name.</summary>
    public SceneObject? GetObject(string objectName)
    {
        for (int i = 0; i < templates.Length; i++)
            if (templates[i].Name == objectName) return GetObject(templates[i]);
        return null;
    }

    /// <summary>An inactive, unplaced object of the kind of <paramref name="objectType"/>; the caller places and activates it.</summary>
    public SceneObject? GetObject(SceneObject objectType)
    {
        int i = IndexOf(objectType.Name);
        if (i < 0) return null;
        List<SceneObject> list = pooledObjects[i];
        if (list.Count > 0)
        {
            SceneObject obj = list[0];
            list.RemoveAt(0);
            obj.Transform.SetParent(null, worldPositionStays: true);
            return obj;
        }
        if (!canGrow) return null;
        Log.Write("pool grew when requesting: " + objectType + ". consider expanding default size.");
        SceneObject grown = Runtime.Instantiate(templates[i]);
        grown.Name = templates[i].Name;
        return grown;
    }

    /// <summary>Asks the shared pool (not this one) for an object of <paramref name="objectName"/>'s kind, puts it at <paramref name="pos"/> and sets it active when <paramref name="visible"/>.</summary>
    public SceneObject? GetObject(SceneObject objectName, System.Numerics.Vector3 pos, bool visible)
    {
        SceneObject? obj = current?.GetObject(objectName);
        if (obj is null) return null;
        obj.Transform.Position = pos;
        obj.SetActive(visible);
        return obj;
    }

    /// <summary>
    /// Takes an object back: inactive, under the container, at the end of its kind's list. Unknown kinds are
    /// ignored, and so is an object already waiting: listed twice, it would be handed out to two callers.
    /// </summary>
    public void PoolObject(SceneObject obj)
    {
        int i = IndexOf(obj.Name);
        if (i < 0) return;
        if (pooledObjects[i].Contains(obj)) return;
        obj.SetActive(false);
        obj.Transform.SetParent(containerObject!.Transform, worldPositionStays: true);
        pooledObjects[i].Add(obj);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < templates.Length; i++)
            if (templates[i].Name == name) return i;
        return -1;
    }
}
