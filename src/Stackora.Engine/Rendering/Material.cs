using System.Numerics;

namespace Stackora.Engine;

/// <summary>How a surface looks: a colour, an optional texture, and whether light shades it.</summary>
public sealed class Material
{
    public Material(string name) => Name = name;

    public Material(Material other)
    {
        Name = other.Name + " (Instance)";
        color = other.color;
        mainTexture = other.mainTexture;
        mainTextureOffset = other.mainTextureOffset;
        mainTextureScale = other.mainTextureScale;
        unlit = other.unlit;
        transparent = other.transparent;
        rimTone = other.rimTone;
    }

    public string Name { get; set; }
    public Color color { get; set; } = Color.White;
    public Texture? mainTexture { get; set; }
    public Vector2 mainTextureOffset { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    /// <summary>Drawn in its own colour, without the light (effects, backgrounds).</summary>
    public bool unlit { get; set; }

    public bool transparent { get; set; }

    /// <summary>The steps of <see cref="rimTone"/> each way that a renderer tells apart.</summary>
    public const int RimToneSteps = 127;

    private float _rimTone;

    /// <summary>
    /// The rim of a plain lit cube: 0 draws it a shade darker than the lit face; otherwise it is this material's colour
    /// taken towards white (above 0) or black (below 0) by that share, and drawn unlit, so that it is exactly that
    /// colour whatever the light. Kept from -1 to 1 and drawn in steps of 1 / <see cref="RimToneSteps"/>.
    /// </summary>
    public float rimTone
    {
        get => _rimTone;
        set => _rimTone = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }
}
