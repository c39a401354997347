using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Core;

/// <summary>One entry of the registry's list: a template, registered under its own name.</summary>
public struct ContentAssistantItem
{
    public SceneObject item;

    public ContentAssistantItem(SceneObject item) => this.item = item;
}

/// <summary>Keeps the game's templates by name and hands out copies of them.</summary>
public sealed class ManagerContenido : Behaviour
{
    public static ManagerContenido? main;

    public List<ContentAssistantItem> cItems = new();

    private Dictionary<string, SceneObject> content = new();
    private SceneObject? zObj;

    internal static void ResetStatics() => main = null;

    protected override void OnCreate()
    {
        main = this;
        content = new Dictionary<string, SceneObject>();
        foreach (ContentAssistantItem entry in cItems)
            content.Add(entry.item.Name, entry.item); // a duplicate name is a set-up fault and throws here
    }

    private SceneObject Template(string key)
    {
        if (!content.TryGetValue(key, out SceneObject? t))
            throw new KeyNotFoundException($"No template named '{key}' is registered in the content registry.");
        return t;
    }

    public SceneObject GetItem(string key) => Runtime.Instantiate(Template(key));

    public SceneObject GetItem(string key, Vector3 position)
    {
        SceneObject o = Runtime.Instantiate(Template(key), position, Template(key).Transform.Rotation);
        zObj = o;
        return o;
    }

    public SceneObject GetItem(string key, Vector3 position, Quaternion rotation)
    {
        SceneObject o = GetItem(key, position);
        o.Transform.Rotation = rotation;
        zObj = o;
        return o;
    }

    public T? GetItem<T>(string key) where T : class => GetItem(key).GetComponent<T>();

    /// <summary>
    /// A copy placed at a world position and kept under the registry's own object, with the template's own
    /// rotation and scale there (so a copy on a UI layer has the layer's size, as its template has).
    /// </summary>
    public T? GetItem<T>(string key, Vector3 position) where T : class
    {
        SceneObject o = GetItem(key, position);
        o.Transform.SetParent(Transform, worldPositionStays: false);
        o.Transform.Position = position;
        return o.GetComponent<T>();
    }
}
