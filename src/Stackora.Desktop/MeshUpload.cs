/*
 * Turns an engine mesh into a raylib one in a single pass: TryUpload checks the source, fills
 * native arrays and uploads them, calling SmoothNormals when the normals don't match the vertices
 * in number. All checks come before the first allocation, so a false return leaves nothing to
 * free.
 */
using System.Numerics;
using Raylib_cs;
using EngineColor = Stackora.Engine.Color;
using EngineMesh = Stackora.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Stackora.Desktop;

/// <summary>
/// Copies an engine mesh into raylib's native buffers and onto the GPU. Missing normals are worked out
/// from the triangles and missing colours are white, so the shader always has both. raylib indexes with
/// 16 bits; a bigger mesh is sent as a plain triangle list.
/// </summary>
internal static unsafe class MeshUpload
{
    public static bool TryUpload(EngineMesh source, out RlMesh mesh)
    {
        mesh = default;
        Vector3[] v = source.Vertices;
        int[] idx = source.Indices;
        if (v.Length == 0) return false;
        // Leftover corners that make no whole triangle are dropped: 8 indices give 6 corners, 2
        // triangles.
        int triangleCorners = idx.Length > 0 ? idx.Length - idx.Length % 3 : v.Length - v.Length % 3;
        if (triangleCorners == 0) return false;
        // The unsigned compare also catches negative indices. It must precede SmoothNormals and
        // the copy loop, which index the vertices unchecked.
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= (uint)v.Length) return false;

        Vector3[] normals = source.Normals.Length == v.Length ? source.Normals : SmoothNormals(v, idx);
        EngineColor[] colours = source.Colors;
        bool hasColours = colours.Length == v.Length;
        bool hasUv = source.UV.Length == v.Length;
        // With at most 65535 vertices the highest index is 65534, which fits a ushort. Above that,
        // vertices are repeated per corner and no index buffer is made.
        bool indexed = idx.Length > 0 && v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : triangleCorners;

        mesh.VertexCount = count;
        mesh.TriangleCount = triangleCorners / 3;
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int k = 0; k < count; k++)
        {
            // The source vertex for output slot k: itself when indexed or when the source has no
            // indices, otherwise the one its index names.
            int s = indexed ? k : (idx.Length > 0 ? idx[k] : k);
            Vector3 p = v[s], n = normals[s];
            mesh.Vertices[k * 3] = p.X; mesh.Vertices[k * 3 + 1] = p.Y; mesh.Vertices[k * 3 + 2] = p.Z;
            mesh.Normals[k * 3] = n.X; mesh.Normals[k * 3 + 1] = n.Y; mesh.Normals[k * 3 + 2] = n.Z;
            // Without UVs the coordinates stay zero, as raylib's MemAlloc clears what it hands
            // out.
            if (hasUv)
            {
                mesh.TexCoords[k * 2] = source.UV[s].X;
                mesh.TexCoords[k * 2 + 1] = source.UV[s].Y;
            }
            Raylib_cs.Color c = hasColours ? RaylibRenderer.ToRl(colours[s]) : new Raylib_cs.Color(255, 255, 255, 255);
            mesh.Colors[k * 4] = c.R; mesh.Colors[k * 4 + 1] = c.G; mesh.Colors[k * 4 + 2] = c.B; mesh.Colors[k * 4 + 3] = c.A;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCorners * sizeof(ushort)));
            for (int i = 0; i < triangleCorners; i++) mesh.Indices[i] = (ushort)idx[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return true;
    }

    /// <summary>Area-weighted vertex normals, oriented by the engine's winding (cross(b - a, c - a) points out).</summary>
    internal static Vector3[] SmoothNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        int corners = idx.Length > 0 ? idx.Length - idx.Length % 3 : v.Length - v.Length % 3;
        for (int t = 0; t < corners; t += 3)
        {
            int a = idx.Length > 0 ? idx[t] : t, b = idx.Length > 0 ? idx[t + 1] : t + 1, c = idx.Length > 0 ? idx[t + 2] : t + 2;
            // The cross product's length is twice the triangle's area, so summing it unnormalised
            // gives larger faces more weight.
            Vector3 face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            // A vertex in no triangle, or whose faces cancel out, gets straight up instead of a
            // division by zero.
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }
}
