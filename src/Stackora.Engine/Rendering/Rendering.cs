using System.Numerics;

namespace Stackora.Engine;

/// <summary>The shapes a host can draw without a vertex list of its own.</summary>
public enum PrimitiveKind { None, Cube, Plane, Quad, Sphere }

/// <summary>A triangle mesh with optional per-vertex colours, or a named primitive.</summary>
public sealed class Mesh
{
    public Mesh(string name, PrimitiveKind primitive = PrimitiveKind.None)
    {
        Name = name;
        Primitive = primitive;
    }

    public string Name { get; }
    public PrimitiveKind Primitive { get; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>Bumped on every change so a host knows to upload the mesh again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public static readonly Mesh Cube = new("Cube", PrimitiveKind.Cube);

    /// <summary>A 1 x 1 square in the x-z plane, facing up.</summary>
    public static readonly Mesh Plane = new("Plane", PrimitiveKind.Plane);

    public static readonly Mesh Quad = new("Quad", PrimitiveKind.Quad);
    public static readonly Mesh Sphere = new("Sphere", PrimitiveKind.Sphere);
}

/// <summary>A picture in memory, RGBA bytes, row 0 at the top.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data must be width x height x 4 bytes.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
    public object? DeviceHandle { get; set; }
}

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

/// <summary>Anything the host draws for a camera.</summary>
public abstract class Renderer : Component
{
    /// <summary>Drawn after lower orders; for see-through effects.</summary>
    public int sortingOrder { get; set; }
}

/// <summary>Draws a mesh with a material. Setting a colour through <see cref="material"/> gives this renderer its own copy.</summary>
public sealed class MeshRenderer : Renderer
{
    private Material? _shared;
    private Material? _instance;

    public Mesh? mesh { get; set; }

    public Material? sharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material material
    {
        get
        {
            if (_instance is null)
            {
                _instance = _shared is null ? new Material("Default") : new Material(_shared);
                _shared ??= _instance;
            }
            return _instance;
        }
        set
        {
            _instance = value;
            _shared ??= value;
        }
    }

    public bool HasOwnMaterial => _instance is not null;

    // A clone starts on the template's look but makes its own copy when it changes it.
    internal override void OnCloned()
    {
        if (_instance is not null) _shared = _instance;
        _instance = null;
    }
}

public enum LightType { Directional, Point }

public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;
}

/// <summary>Scene-wide drawing settings.</summary>
public sealed class RenderSettings
{
    public Color ambientLight { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);
}
