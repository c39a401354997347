using System.Numerics;

namespace Stackora.Engine;

/// <summary>How a surface looks: a colour, an optional texture, and whether light shades it.</summary>
public sealed class Material
{
    public Material(string name) => Name = name;

    public Material(Material other)
    {
        Name = other.Name + " (Instance)";
        Color = other.Color;
        MainTexture = other.MainTexture;
        MainTextureOffset = other.MainTextureOffset;
        MainTextureScale = other.MainTextureScale;
        Unlit = other.Unlit;
        Transparent = other.Transparent;
        RimTone = other.RimTone;
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Drawn in its own colour, without the light (effects, backgrounds).</summary>
    public bool Unlit { get; set; }

    public bool Transparent { get; set; }

    /// <summary>The steps of <see cref="RimTone"/> each way that a renderer tells apart.</summary>
    public const int RimToneSteps = 127;

    private float _rimTone;

    /// <summary>
    /// The rim of a plain lit cube: 0 draws it a shade darker than the lit face; otherwise it is this material's colour
    /// taken towards white (above 0) or black (below 0) by that share, and drawn unlit, so that it is exactly that
    /// colour whatever the light. Kept from -1 to 1 and drawn in steps of 1 / <see cref="RimToneSteps"/>.
    /// </summary>
    public float RimTone
    {
        get => _rimTone;
        set => _rimTone = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }
}
