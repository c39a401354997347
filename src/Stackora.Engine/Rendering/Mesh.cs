using System.Numerics;

namespace Stackora.Engine;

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
