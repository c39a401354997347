using System.Numerics;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// A primitive as triangles over shared corners and normals, in the object's own space. Every triangle is
/// wound so that cross(b - a, c - a) points out of the surface, the engine's front side; seen through the
/// camera's mirrored view this is clockwise on screen, so the renderer culls GL's front faces.
/// </summary>
internal sealed class PrimitiveShape
{
    public PrimitiveShape(Vector3[] positions, Vector3[] normals, int[] corners)
    {
        Positions = positions;
        Normals = normals;
        Corners = corners;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }

    /// <summary>Pairs (position index, normal index), three pairs a triangle.</summary>
    public int[] Corners { get; }

    public int VertexCount => Corners.Length / 2;
}

internal static class PrimitiveShapes
{
    /// <summary>A unit cube centred on the origin.</summary>
    public static readonly PrimitiveShape Cube = BuildCube();

    /// <summary>A 1 x 1 square in the x-z plane facing +y.</summary>
    public static readonly PrimitiveShape Plane = BuildSquare(Vector3.UnitY);

    /// <summary>A 1 x 1 square in the x-y plane facing -z, towards a camera looking along +z.</summary>
    public static readonly PrimitiveShape Quad = BuildSquare(-Vector3.UnitZ);

    /// <summary>A sphere of diameter 1.</summary>
    public static readonly PrimitiveShape Sphere = BuildSphere(10, 16);

    public static PrimitiveShape? For(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Cube => Cube,
        PrimitiveKind.Plane => Plane,
        PrimitiveKind.Quad => Quad,
        PrimitiveKind.Sphere => Sphere,
        _ => null,
    };

    public static int MaxPositions => Math.Max(Math.Max(Cube.Positions.Length, Sphere.Positions.Length), Plane.Positions.Length);
    public static int MaxNormals => Math.Max(Math.Max(Cube.Normals.Length, Sphere.Normals.Length), Plane.Normals.Length);

    private static PrimitiveShape BuildCube()
    {
        var positions = new Vector3[8];
        for (int i = 0; i < 8; i++)
            positions[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var corners = new List<int>(72);
        for (int f = 0; f < normals.Length; f++)
        {
            Vector3 n = normals[f];
            // u x v = n, so the corner order below winds outwards.
            Vector3 u = MathF.Abs(n.X) > 0 ? new Vector3(0, n.X, 0) : MathF.Abs(n.Y) > 0 ? new Vector3(0, 0, n.Y) : new Vector3(n.Z, 0, 0);
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * 0.5f;
            int p0 = Corner(positions, c - u * 0.5f - v * 0.5f);
            int p1 = Corner(positions, c + u * 0.5f - v * 0.5f);
            int p2 = Corner(positions, c + u * 0.5f + v * 0.5f);
            int p3 = Corner(positions, c - u * 0.5f + v * 0.5f);
            AddTriangle(corners, positions, p0, p1, p2, f, n);
            AddTriangle(corners, positions, p0, p2, p3, f, n);
        }
        return new PrimitiveShape(positions, normals, corners.ToArray());
    }

    private static PrimitiveShape BuildSquare(Vector3 n)
    {
        Vector3 u = Vector3.UnitX;
        Vector3 v = Vector3.Cross(n, u);
        Vector3[] positions =
        [
            (-u - v) * 0.5f, (u - v) * 0.5f, (u + v) * 0.5f, (-u + v) * 0.5f,
        ];
        var corners = new List<int>(12);
        AddTriangle(corners, positions, 0, 1, 2, 0, n);
        AddTriangle(corners, positions, 0, 2, 3, 0, n);
        return new PrimitiveShape(positions, [n], corners.ToArray());
    }

    private static PrimitiveShape BuildSphere(int rings, int slices)
    {
        var positions = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2f * MathF.PI * s / slices;
                positions.Add(new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f);
            }
        }
        Vector3[] pos = positions.ToArray();
        var normals = new Vector3[pos.Length];
        for (int i = 0; i < pos.Length; i++) normals[i] = Vector3.Normalize(pos[i]);
        var corners = new List<int>();
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) AddSmooth(corners, pos, a, b, d);
                if (r < rings - 1) AddSmooth(corners, pos, a, d, c);
            }
        }
        return new PrimitiveShape(pos, normals, corners.ToArray());
    }

    private static int Corner(Vector3[] positions, Vector3 p)
    {
        for (int i = 0; i < positions.Length; i++)
            if (Vector3.DistanceSquared(positions[i], p) < 1e-6f) return i;
        throw new InvalidOperationException("cube corner not found");
    }

    private static void AddTriangle(List<int> corners, Vector3[] pos, int a, int b, int c, int normal, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), outward) < 0) (b, c) = (c, b);
        corners.Add(a); corners.Add(normal);
        corners.Add(b); corners.Add(normal);
        corners.Add(c); corners.Add(normal);
    }

    private static void AddSmooth(List<int> corners, Vector3[] pos, int a, int b, int c)
    {
        Vector3 outward = (pos[a] + pos[b] + pos[c]) / 3f;
        if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), outward) < 0) (b, c) = (c, b);
        corners.Add(a); corners.Add(a);
        corners.Add(b); corners.Add(b);
        corners.Add(c); corners.Add(c);
    }
}
