/*
 * Holds a light's settings as plain values; changes raise no signal to readers.
 */
namespace Stackora.Engine;

public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;
}
