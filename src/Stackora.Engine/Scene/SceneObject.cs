using System.Diagnostics.CodeAnalysis;

namespace Stackora.Engine;

/// <summary>A named, tagged node of the scene graph carrying a transform and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> Components = new();
    private bool _activeSelf;
    private Scene? _scene;

    /// <summary>Creates a root object in the scene being built (or the active scene), active unless told otherwise.</summary>
    public SceneObject(Runtime runtime, string name = "SceneObject", bool active = true)
        : this(runtime, name, active, register: true)
    {
    }

    internal SceneObject(Runtime runtime, string name, bool active, bool register)
    {
        Runtime = runtime;
        Name = name;
        _activeSelf = active;
        Transform = new Transform(this);
        if (register) runtime.Scenes.AddRoot(this);
    }

    public Runtime Runtime { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Layer from 0 to 31; cameras draw the layers of their culling mask.</summary>
    public int Layer { get; set; }

    public bool IsAlive { get; internal set; } = true;
    internal bool DestroyQueued;

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene? Scene => Transform.Parent is null ? _scene : Transform.Root.SceneObject._scene;

    internal void SetSceneOfRoot(Scene? scene) => _scene = scene;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return IsAlive;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive) return;
        bool parentActive = Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy;
        _activeSelf = value;
        if (!parentActive) return;
        if (value) Runtime.Lifecycle.SubtreeActivated(this);
        else Runtime.Lifecycle.SubtreeDeactivated(this);
    }

    /// <summary>Flips the flag without hooks; only for copying a template.</summary>
    internal void SetActiveRaw(bool value) => _activeSelf = value;

    internal void OnParentChanged(bool wasActive, Scene? formerScene)
    {
        if (Transform.Parent is not null && _scene is not null)
        {
            _scene.RemoveRoot(this);
            _scene = null;
        }
        else if (Transform.Parent is null && _scene is null)
        {
            // A child let go of stays in the scene its tree was in (a kept object's part stays kept).
            if (formerScene is { IsLoaded: true }) formerScene.AddRoot(this);
            else Runtime.Scenes.AddRoot(this);
        }
        bool isActive = ActiveInHierarchy;
        if (isActive && !wasActive) Runtime.Lifecycle.SubtreeActivated(this);
        else if (!isActive && wasActive) Runtime.Lifecycle.SubtreeDeactivated(this);
    }

    // ---- components ----

    /// <summary>
    /// Adds a new <typeparamref name="T"/>. The annotation keeps the members the engine reads by reflection (hooks,
    /// methods called by name, fields a clone remaps) in trimmed and natively compiled builds; a generic caller
    /// passes it on with the same annotation on its own type parameter.
    /// </summary>
    public T AddComponent<[DynamicallyAccessedMembers(ComponentType.Kept)] T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c, ComponentType.Of<T>());
        return c;
    }

    /// <summary>Alias that reads better for game code.</summary>
    public T AddBehaviour<[DynamicallyAccessedMembers(ComponentType.Kept)] T>() where T : Behaviour, new() => AddComponent<T>();

    private void AttachComponent(Component c, ComponentType type)
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' has been destroyed; nothing can be added to it.");
        c.ComponentType = type;
        c.SceneObject = this;
        Components.Add(c);
        Runtime.Registry.Added(c);
        if (c is Behaviour b && ActiveInHierarchy) Runtime.Lifecycle.BehaviourAdded(b);
    }

    public int ComponentCount => Components.Count;
    public Component GetComponentAt(int index) => Components[index];

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object's component, or the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsDestroyed) results.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectInChildren(results, includeInactive);
    }

    internal void RemoveComponent(Component c) => Components.Remove(c);

    public override string ToString() => Name;
}
