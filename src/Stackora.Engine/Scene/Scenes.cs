namespace Stackora.Engine;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal void AddRoot(SceneObject o)
    {
        if (!Roots.Contains(o)) Roots.Add(o);
        o.SetSceneOfRoot(this);
    }

    internal void RemoveRoot(SceneObject o) => Roots.Remove(o);

    internal void MoveRootToEnd(SceneObject o)
    {
        if (Roots.Remove(o)) Roots.Add(o);
    }

    public override string ToString() => Name;
}

/// <summary>A scene load under way. It completes in the loading pass of a later frame.</summary>
public sealed class SceneLoadOperation : IOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    internal int RequestedFrame;
}

/// <summary>
/// Scenes are registered by name with the code that builds their objects, as an editor would have stored
/// them. Objects created while a scene is being built belong to it; otherwise to the active scene.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Runtime _rt;
    private readonly Dictionary<string, Action<Runtime>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _scenes = new();
    private readonly List<SceneLoadOperation> _loads = new();
    private Scene? _building;
    private Scene? _persistent;

    internal SceneManager(Runtime rt) => _rt = rt;

    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public void Register(string name, Action<Runtime> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        for (int i = 0; i < _scenes.Count; i++)
            if (_scenes[i].Name == name && _scenes[i].IsLoaded) return _scenes[i];
        return null;
    }

    public bool IsLoaded(string name) => GetSceneByName(name) is not null;

    internal void AddRoot(SceneObject o)
    {
        Scene target = _building ?? ActiveScene ?? CreateScene("Untitled");
        target.AddRoot(o);
    }

    public Scene CreateScene(string name)
    {
        var s = new Scene(name);
        _scenes.Add(s);
        ActiveScene ??= s;
        return s;
    }

    /// <summary>Loads a registered scene at once. A single load first removes every scene but the persistent one.</summary>
    public Scene Load(string name, bool additive = false)
    {
        if (!_builders.TryGetValue(name, out Action<Runtime>? build))
            throw new ArgumentException($"No scene named '{name}' is registered; register it with Scenes.Register first.");
        if (!additive)
        {
            foreach (Scene s in _scenes.ToArray())
                if (s != _persistent) Unload(s);
            ActiveScene = null;
        }
        Scene scene = CreateScene(name);
        if (!additive) ActiveScene = scene;
        Scene? outer = _building;
        _building = scene;
        try
        {
            build(_rt);
        }
        finally
        {
            _building = outer;
        }
        return scene;
    }

    /// <summary>Starts an additive load that completes in the loading pass of the next frame.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered; register it with Scenes.Register first.");
        var op = new SceneLoadOperation(name) { RequestedFrame = _rt.Time.FrameCount };
        _loads.Add(op);
        return op;
    }

    internal void RunLoadingPass()
    {
        for (int i = 0; i < _loads.Count; i++)
        {
            SceneLoadOperation op = _loads[i];
            if (op.RequestedFrame >= _rt.Time.FrameCount) continue;
            Load(op.SceneName, additive: true);
            op.Progress = 1f;
            op.IsDone = true;
            _loads.RemoveAt(i--);
        }
    }

    /// <summary>Moves every root of <paramref name="source"/> into <paramref name="destination"/>; the source disappears.</summary>
    public void MergeScenes(Scene source, Scene destination)
    {
        if (source == destination) return;
        foreach (SceneObject o in source.Roots.ToArray()) destination.AddRoot(o);
        source.Roots.Clear();
        // What was created in the source is now in the destination, and so is what comes next.
        if (ActiveScene == source && destination != _persistent) ActiveScene = destination;
        Unload(source, destroyObjects: false);
    }

    public void MergeScenes(string source, string destination)
    {
        Scene? s = GetSceneByName(source);
        Scene? d = GetSceneByName(destination);
        if (s is not null && d is not null) MergeScenes(s, d);
    }

    public void DontDestroyOnLoad(SceneObject o)
    {
        SceneObject root = o.Transform.Root.SceneObject;
        _persistent ??= CreatePersistent();
        root.Scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
    }

    private Scene CreatePersistent()
    {
        var s = new Scene(PersistentSceneName);
        _scenes.Add(s);
        return s;
    }

    private void Unload(Scene s, bool destroyObjects = true)
    {
        if (destroyObjects)
            foreach (SceneObject o in s.Roots.ToArray()) _rt.Lifecycle.DestroyNow(o);
        s.IsLoaded = false;
        _scenes.Remove(s);
        if (ActiveScene != s) return;
        // The kept objects' scene is never the active one; the first other scene takes over.
        ActiveScene = null;
        for (int i = 0; i < _scenes.Count && ActiveScene is null; i++)
            if (_scenes[i] != _persistent) ActiveScene = _scenes[i];
    }

    /// <summary>Every root object of every loaded scene, persistent one included, in scene order.</summary>
    internal IEnumerable<SceneObject> AllRoots()
    {
        for (int i = 0; i < _scenes.Count; i++)
        {
            List<SceneObject> roots = _scenes[i].Roots;
            for (int j = 0; j < roots.Count; j++) yield return roots[j];
        }
    }

    internal int SceneCount => _scenes.Count;
    internal Scene SceneAt(int i) => _scenes[i];
}
