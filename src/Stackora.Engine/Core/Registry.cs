/*
 * Sorts components into lists by type as they are added and takes them out when they are
 * destroyed. Runtime calls Added for a copied tree before its hooks run, and Lifecycle calls
 * Removed during destruction. Listeners hear of every component, including kinds that have no list
 * here.
 */
namespace Stackora.Engine;

/// <summary>Components that a system walks every frame, kept in lists so no frame searches the scene.</summary>
public sealed class Registry
{
    internal readonly List<Collider> Colliders = new();
    internal readonly List<Renderer> Renderers = new();
    /// <summary>
    /// Disabled and inactive cameras are listed too, so Runtime.MainCamera tests for both and
    /// returns the first match in this order.
    /// </summary>
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    /// <summary>
    /// Joining late brings no replay: a listener hears only of components added or removed
    /// afterwards.
    /// </summary>
    private readonly List<IRegistryListener> _listeners = new();

    /// <summary>
    /// A live view of the same list, not a copy, so its contents change as components come and go.
    /// </summary>
    public IReadOnlyList<Collider> AllColliders => Colliders;
    public IReadOnlyList<Renderer> AllRenderers => Renderers;
    public IReadOnlyList<Camera> AllCameras => Cameras;
    public IReadOnlyList<Light> AllLights => Lights;

    /// <summary>Lets a system (particles, audio, UI) keep its own list of the components it serves.</summary>
    public void AddListener(IRegistryListener listener) => _listeners.Add(listener);

    internal void Added(Component c)
    {
        switch (c)
        {
            // Duplicates are not checked: a component added twice is listed twice, and one Removed
            // takes out only the first entry.
            case Collider col: Colliders.Add(col); break;
            case Renderer r: Renderers.Add(r); break;
            case Camera cam: Cameras.Add(cam); break;
            case Light l: Lights.Add(l); break;
        }
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].Added(c);
    }

    internal void Removed(Component c)
    {
        switch (c)
        {
            case Collider col: Colliders.Remove(col); break;
            case Renderer r: Renderers.Remove(r); break;
            case Camera cam: Cameras.Remove(cam); break;
            case Light l: Lights.Remove(l); break;
        }
        // Listeners are told after the lists have changed, in the order they joined.
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].Removed(c);
    }
}

public interface IRegistryListener
{
    void Added(Component c);
    void Removed(Component c);
}
