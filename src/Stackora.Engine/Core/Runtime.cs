using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// One running game: its clock, input, scenes, physics, settings, log and random source. Hosts step it
/// frame by frame (<see cref="FrameLoop"/>); the engine keeps no state outside it.
/// </summary>
public sealed class Runtime
{
    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        if (options.Layout < 1 || options.Layout > RuntimeOptions.LatestLayout)
            throw new ArgumentOutOfRangeException(nameof(options), options.Layout,
                $"the screen layout must be from 1 to {RuntimeOptions.LatestLayout}");
        Time = new Time();
        Log = new Log(() => Time.FrameCount);
        Random = new Rng(options.Seed);
        Input = new Input();
        Screen = new Screen();
        Screen.SetSize(options.Width, options.Height);
        Registry = new Registry();
        Physics = new Physics(Registry);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Pointer = new PointerRouter(this);
        Capture = new ScreenCapture(this, options.AppName);
        DataDirectory = options.DataDirectory;
        Layout = options.Layout;
        DataDirectoryWritable = DataDirectory is not null && !options.DataDirectoryReadOnly;
        Files = new FileWriter(options.WriteFilesInBackground);
        Cache = new ContentCache(options.CacheDirectory, Files, writable: !options.DataDirectoryReadOnly);
        Settings = new SettingsStore(DataDirectory is null || options.SettingsFileName is null ? null : Path.Combine(DataDirectory, options.SettingsFileName), Log,
            readOnly: !DataDirectoryWritable, Files.InBackground ? Files : null);
    }

    public Time Time { get; }
    public Log Log { get; }
    public Rng Random { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public Registry Registry { get; }
    public Physics Physics { get; }
    public SceneManager Scenes { get; }
    public PointerRouter Pointer { get; }
    public ScreenCapture Capture { get; }
    public SettingsStore Settings { get; private set; }

    /// <summary>Writes the runtime's files whole, in the background when the options ask for it; flush it before the process ends.</summary>
    public FileWriter Files { get; }

    /// <summary>Content made the same way every run, kept between runs (a cache without a folder keeps nothing).</summary>
    public ContentCache Cache { get; }
    public RenderSettings RenderSettings { get; } = new();
    public string? DataDirectory { get; }

    /// <summary>The screen layout generation the run's pointer positions are meant for (<see cref="RuntimeOptions.Layout"/>).</summary>
    public int Layout { get; }

    /// <summary>False without a data folder and for a read-only one: nothing of the game's may be written there.</summary>
    public bool DataDirectoryWritable { get; }
    internal Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }

    /// <summary>
    /// Services only a host can give (sound, links, sharing, adverts), looked up by type. The host registers them when
    /// it starts; see <see cref="Platform.PlatformServices"/> and <see cref="HeadlessServices"/>.
    /// </summary>
    public ServiceBag Services { get; } = new();

    /// <summary>Tests set this so a failing routine fails the test instead of only logging.</summary>
    public bool RethrowRoutineErrors { get; set; }

    /// <summary>Replaces the settings store, for a host that resolved its data folder late.</summary>
    public void UseSettings(SettingsStore store) => Settings = store;

    // ---- objects ----

    public SceneObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        var o = new SceneObject(this, name, active);
        if (parent is not null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>Copies a template's whole tree; the copy is active if the template is.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        InstantiateCore(template, parent, false, default, default);

    /// <summary>Copies a template and places the copy before any of its hooks run.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(template, parent, true, position, rotation);

    private SceneObject InstantiateCore(SceneObject template, Transform? parent, bool place, Vector3 position, Quaternion rotation)
    {
        if (!template.IsAlive) throw new ArgumentException($"'{template.Name}' has been destroyed and cannot be copied.");
        SceneObject root = Cloner.Clone(this, template, out List<SceneObject> created);
        if (parent is not null) root.Transform.SetParentRaw(parent);
        else Scenes.AddRoot(root);
        if (place)
        {
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        foreach (SceneObject o in created)
            foreach (Component c in o.Components) Registry.Added(c);
        if (root.ActiveInHierarchy) Lifecycle.SubtreeActivated(root);
        return root;
    }

    /// <summary>Destroys at the end of this frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o.Alive()) Lifecycle.QueueDestroy(o!);
    }

    public void DestroyImmediate(SceneObject? o)
    {
        if (o.Alive()) Lifecycle.DestroyNow(o!);
    }

    public void Destroy(Component? c)
    {
        if (c is not null && !c.IsDestroyed) Lifecycle.DestroyComponent(c);
    }

    public void DontDestroyOnLoad(SceneObject o) => Scenes.DontDestroyOnLoad(o);

    // ---- finding ----

    /// <summary>The first active object with this name, in scene order, depth first.</summary>
    public SceneObject? Find(string name)
    {
        for (int s = 0; s < Scenes.SceneCount; s++)
        {
            List<SceneObject> roots = Scenes.SceneAt(s).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                SceneObject? f = FindIn(roots[i], name);
                if (f is not null) return f;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveSelf || !o.IsAlive) return null;
        if (o.Name == name) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            SceneObject? f = FindIn(o.Transform.GetChild(i).SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindObjectsWithTag(tag, list);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Every active object carrying this tag.</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        for (int s = 0; s < Scenes.SceneCount; s++)
        {
            List<SceneObject> roots = Scenes.SceneAt(s).Roots;
            for (int i = 0; i < roots.Count; i++) CollectTag(roots[i], tag, results);
        }
    }

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindObjectsWithTag(tag, list);
        return list.ToArray();
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        if (o.Tag == tag) results.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectTag(o.Transform.GetChild(i).SceneObject, tag, results);
    }

    /// <summary>The first component of this type on an active object (or any object when asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.Count > 0 ? list[0] : null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        for (int s = 0; s < Scenes.SceneCount; s++)
        {
            List<SceneObject> roots = Scenes.SceneAt(s).Roots;
            for (int i = 0; i < roots.Count; i++) CollectType(roots[i], results, includeInactive);
        }
    }

    private static void CollectType<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (!o.IsAlive || (!includeInactive && !o.ActiveSelf)) return;
        for (int i = 0; i < o.Components.Count; i++)
            if (o.Components[i] is T t && !o.Components[i].IsDestroyed &&
                (includeInactive || o.Components[i] is not Behaviour b || b.Enabled)) results.Add(t);
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectType(o.Transform.GetChild(i).SceneObject, results, includeInactive);
    }

    /// <summary>The enabled camera tagged "MainCamera" on an active object.</summary>
    public Camera? MainCamera
    {
        get
        {
            List<Camera> cams = Registry.Cameras;
            for (int i = 0; i < cams.Count; i++)
            {
                Camera c = cams[i];
                if (c.Enabled && c.SceneObject.Tag == Camera.MainCameraTag && c.SceneObject.ActiveInHierarchy) return c;
            }
            return null;
        }
    }

    // ---- frame phases (called by FrameLoop) ----

    internal void BeginFrame(float unscaledDelta)
    {
        Time.Advance(unscaledDelta);
        Input.BeginFrame();
    }

    internal void UpdatePhase()
    {
        Lifecycle.RunPendingStarts();
        Pointer.Run();
        Lifecycle.RunTicks(late: false);
        Routines.RunFramePass();
        Routines.RunDelayedCalls();
        Lifecycle.RunTicks(late: true);
        for (int i = 0; i < _systems.Count; i++) _systems[i].LateUpdate(this);
        Scenes.RunLoadingPass();
    }

    private readonly List<IEngineSystem> _systems = new();

    /// <summary>Adds a system (particles, audio, UI layout) stepped each frame after the late ticks.</summary>
    public void AddSystem(IEngineSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    /// <summary>The runtime's system of this type, made with <paramref name="create"/> and added on first use.</summary>
    public T GetOrAddSystem<T>(Func<T> create) where T : class, IEngineSystem
    {
        T? system = GetSystem<T>();
        if (system is not null) return system;
        system = create();
        AddSystem(system);
        return system;
    }

    /// <summary>
    /// The same for a system made from the runtime itself: a static factory, so that asking for a system that is
    /// already there allocates nothing (systems are asked for every frame).
    /// </summary>
    public T GetOrAddSystem<T>(Func<Runtime, T> create) where T : class, IEngineSystem
    {
        T? system = GetSystem<T>();
        if (system is not null) return system;
        system = create(this);
        AddSystem(system);
        return system;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        return null;
    }

    internal void EndOfFramePhase() => Routines.RunEndOfFramePass();

    internal void FinishFrame()
    {
        Lifecycle.RunDeferredDestroys();
        Input.EndFrame();
    }
}
