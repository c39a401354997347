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
    }

    public string Name { get; set; }
    public Color color { get; set; } = Color.White;
    public Texture? mainTexture { get; set; }
    public Vector2 mainTextureOffset { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    /// <summary>Drawn in its own colour, without the light (effects, backgrounds).</summary>
    public bool unlit { get; set; }

    public bool transparent { get; set; }
}
