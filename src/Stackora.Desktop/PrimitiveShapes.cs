using System.Numerics;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// A primitive as quads over shared corners and normals, in the object's own space, ready for rlgl's quad
/// batch (a quad a, b, c, d is drawn as the triangles a-b-c and a-c-d; a lone triangle repeats its last
/// corner). The batch stays in quad mode throughout because rlgl forgets the bound texture whenever the
/// draw mode changes. Every quad is wound so that cross(b - a, c - a) points out of the surface, the
/// engine's front side; seen through the camera's mirrored view this is clockwise on screen, so the
/// renderer culls GL's front faces. Each corner also has a texture coordinate, (0, 0) at the picture's
/// top-left: a cube face shows the whole picture upright (the top face with its top towards -x), so a
/// face's coordinates also tell the shader how near a point is to the face's edge.
/// </summary>
internal sealed class PrimitiveShape
{
    public PrimitiveShape(Vector3[] positions, Vector3[] normals, int[] corners, Vector2[] uvs)
    {
        if (corners.Length % 8 != 0) throw new ArgumentException("four corners a quad", nameof(corners));
        if (uvs.Length != corners.Length / 2) throw new ArgumentException("one texture coordinate per corner", nameof(uvs));
        Positions = positions;
        Normals = normals;
        Corners = corners;
        Uvs = uvs;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }

    /// <summary>Pairs (position index, normal index), four pairs a quad.</summary>
    public int[] Corners { get; }

    /// <summary>The texture coordinate of each corner: Uvs[k] belongs to the pair at Corners[2k].</summary>
    public Vector2[] Uvs { get; }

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
        var builder = new Builder(positions);
        for (int f = 0; f < normals.Length; f++)
        {
            Vector3 n = normals[f];
            // The picture's up: world up on the sides; on the top towards -x, so a floor picture's lit rim
            // (top-left) faces the scene's light, which comes from -z and a little -x.
            Vector3 up = n.Y > 0 ? -Vector3.UnitX : n.Y < 0 ? Vector3.UnitX : Vector3.UnitY;
            Vector3 right = Vector3.Cross(n, up);
            Vector3 c = n * 0.5f;
            builder.Face(c, right, up, n, f);
        }
        return builder.Build(normals);
    }

    private static PrimitiveShape BuildSquare(Vector3 n)
    {
        Vector3[] positions = new Vector3[4];
        // Seen from its front: +x to the right; up is +y for the quad and +z for the plane.
        Vector3 up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Cross(n, up);
        positions[0] = (-right - up) * 0.5f;
        positions[1] = (right - up) * 0.5f;
        positions[2] = (right + up) * 0.5f;
        positions[3] = (-right + up) * 0.5f;
        var builder = new Builder(positions);
        builder.Face(Vector3.Zero, right, up, n, 0);
        return builder.Build([n]);
    }

    private static PrimitiveShape BuildSphere(int rings, int slices)
    {
        var positions = new List<Vector3>();
        var vertexUv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2f * MathF.PI * s / slices;
                positions.Add(new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * 0.5f);
                vertexUv.Add(new Vector2(s / (float)slices, r / (float)rings));
            }
        }
        Vector3[] pos = positions.ToArray();
        var normals = new Vector3[pos.Length];
        for (int i = 0; i < pos.Length; i++) normals[i] = Vector3.Normalize(pos[i]);
        var builder = new Builder(pos);
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                // The poles' rows meet in a point: a triangle there, a quad elsewhere.
                if (r == 0) builder.Smooth(a, d, c, c, vertexUv);
                else if (r == rings - 1) builder.Smooth(a, b, d, d, vertexUv);
                else builder.Smooth(a, b, d, c, vertexUv);
            }
        }
        return builder.Build(normals);
    }

    private sealed class Builder(Vector3[] positions)
    {
        private readonly List<int> _corners = new();
        private readonly List<Vector2> _uvs = new();

        /// <summary>A flat square face of side 1 about <paramref name="centre"/>, the picture upright on it.</summary>
        public void Face(Vector3 centre, Vector3 right, Vector3 up, Vector3 outward, int normal)
        {
            int p0 = Corner(centre - right * 0.5f - up * 0.5f);
            int p1 = Corner(centre + right * 0.5f - up * 0.5f);
            int p2 = Corner(centre + right * 0.5f + up * 0.5f);
            int p3 = Corner(centre - right * 0.5f + up * 0.5f);
            Span<int> q = [p0, p1, p2, p3];
            if (Vector3.Dot(Vector3.Cross(positions[p1] - positions[p0], positions[p2] - positions[p0]), outward) < 0) (q[1], q[3]) = (q[3], q[1]);
            for (int i = 0; i < 4; i++)
            {
                _corners.Add(q[i]);
                _corners.Add(normal);
                Vector3 p = positions[q[i]] - centre;
                _uvs.Add(new Vector2(Vector3.Dot(p, right) + 0.5f, 0.5f - Vector3.Dot(p, up)));
            }
        }

        /// <summary>A quad (or, with d = c, a triangle) of a smooth surface whose normals are its positions' directions.</summary>
        public void Smooth(int a, int b, int c, int d, List<Vector2> vertexUv)
        {
            Vector3 outward = (positions[a] + positions[b] + positions[c]) / 3f;
            Span<int> q = [a, b, c, d];
            if (Vector3.Dot(Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]), outward) < 0)
            {
                // Reversed: a triangle swaps its two last corners, a quad its second and fourth.
                if (c == d) (q[1], q[2], q[3]) = (c, b, b);
                else (q[1], q[3]) = (d, b);
            }
            for (int i = 0; i < 4; i++)
            {
                _corners.Add(q[i]);
                _corners.Add(q[i]);
                _uvs.Add(vertexUv[q[i]]);
            }
        }

        public PrimitiveShape Build(Vector3[] normals) => new(positions, normals, _corners.ToArray(), _uvs.ToArray());

        private int Corner(Vector3 p)
        {
            for (int i = 0; i < positions.Length; i++)
                if (Vector3.DistanceSquared(positions[i], p) < 1e-6f) return i;
            throw new InvalidOperationException("corner not found");
        }
    }
}
