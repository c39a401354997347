namespace Stackora.Engine;

/// <summary>Anything the host draws for a camera.</summary>
public abstract class Renderer : Component
{
    /// <summary>Drawn after lower orders; for see-through effects.</summary>
    public int SortingOrder { get; set; }
}
