namespace Stackora.Engine;

/// <summary>Anything attached to a scene object: behaviours, colliders, renderers, cameras, sources.</summary>
public abstract class Component
{
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime;
    public string Name => SceneObject.Name;

    private bool _enabled = true;

    /// <summary>A disabled component is ignored by its system (not drawn, not hit, not ticked).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    internal virtual void OnEnabledChanged() { }

    /// <summary>Called on a copy made by cloning, after its fields were copied and remapped.</summary>
    internal virtual void OnCloned() { }

    internal bool IsDestroyed { get; set; }

    /// <summary>What the engine knows of this component's class; set when it is added, kept by its clones.</summary>
    internal ComponentType ComponentType { get; set; } = null!;

    /// <summary>A field-for-field copy; the cloner then points its references at the copy's tree.</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>This component's place in the one <see cref="TrackedList{T}"/> that walks it; -1 when none.</summary>
    internal int SystemSlot = -1;

    public bool IsAlive => !IsDestroyed && SceneObject is not null && SceneObject.IsAlive;

    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}

public static class AliveExtensions
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Alive(this SceneObject? o) => o is not null && o.IsAlive;

    public static bool Alive(this Component? c) => c is not null && c.IsAlive;
}
