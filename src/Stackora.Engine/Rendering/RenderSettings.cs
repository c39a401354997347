/*
 * Holds the ambient light that lights a scene's frames.
 */
namespace Stackora.Engine;

/// <summary>Scene-wide drawing settings.</summary>
public sealed class RenderSettings
{
    /// <summary>
    /// A change reaches RenderQueue.Ambient at the next Build.
    /// </summary>
    public Color AmbientLight { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);
}
