using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// Texture placement by property name, as game code names it. A material has one texture, "_MainTex";
/// its offset and scale are read by the host every frame, so changing them on a shared material moves the
/// picture on every object drawn with that material (a scrolling background).
/// </summary>
public static class MaterialTextures
{
    public const string MainTex = "_MainTex";

    /// <summary>Where the texture starts, in texture widths and heights (whole numbers wrap round).</summary>
    public static void SetTextureOffset(this Material material, string name, Vector2 offset)
    {
        Check(name);
        material.MainTextureOffset = offset;
    }

    public static Vector2 GetTextureOffset(this Material material, string name)
    {
        Check(name);
        return material.MainTextureOffset;
    }

    /// <summary>How many times the texture repeats across the surface.</summary>
    public static void SetTextureScale(this Material material, string name, Vector2 scale)
    {
        Check(name);
        material.MainTextureScale = scale;
    }

    public static Vector2 GetTextureScale(this Material material, string name)
    {
        Check(name);
        return material.MainTextureScale;
    }

    /// <summary>
    /// The material a renderer draws with, without making it a copy of its own: for a mesh or line renderer
    /// that never asked for its own material this is the one it shares with others. Null for renderers that
    /// have none (particles).
    /// </summary>
    public static Material? GetSharedMaterial(this Renderer renderer) => renderer switch
    {
        MeshRenderer mr => mr.SharedMaterial,
        LineRenderer lr => lr.SharedMaterial,
        _ => null,
    };

    private static void Check(string name)
    {
        if (name != MainTex)
            throw new ArgumentException($"Materials have one texture, \"{MainTex}\"; there is no texture named \"{name}\".", nameof(name));
    }
}
