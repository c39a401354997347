using System.Numerics;

namespace Stackora.Engine.UI;

public enum UiDrawKind { Quad, Mesh, Text }

/// <summary>One entry of the draw order: which list to read and where.</summary>
public readonly record struct UiDrawCommand(UiDrawKind Kind, int Index);

/// <summary>
/// A filled four-cornered shape in screen pixels, origin top-left, y down. Corners go top-left, top-right,
/// bottom-right, bottom-left as seen unturned; a turned or scaled element moves them with it. Texture
/// coordinates have (0, 0) at the picture's top-left. A null texture means plain colour.
/// </summary>
public struct UiQuad
{
    public Vector2 P0, P1, P2, P3;
    public Color C0, C1, C2, C3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Texture? Texture;
}

/// <summary>A vertex of a custom graphic's mesh, in screen pixels (origin top-left, y down).</summary>
public struct UiDrawVertex
{
    public Vector2 Position;
    public Color Color;
    public Vector2 Uv;
}

/// <summary>
/// Triangles of a custom graphic: <see cref="IndexCount"/> entries of <see cref="UiDrawList.Indices"/> from
/// <see cref="FirstIndex"/>, each an absolute index into <see cref="UiDrawList.Vertices"/>. Windings vary, so
/// draw both faces.
/// </summary>
public struct UiMesh
{
    public Texture? Texture;
    public int FirstVertex, VertexCount, FirstIndex, IndexCount;
}

/// <summary>
/// One line of a text element. The characters are <see cref="Text"/>[<see cref="Start"/> .. + <see cref="Length"/>]
/// (the element's own string, never a copy). <see cref="Position"/> is the line's top-left corner in screen pixels
/// (origin top-left); <see cref="Rotation"/> turns the line about that point, in degrees clockwise on screen.
/// <see cref="Box"/> is the element's screen box (origin top-left) and <see cref="Alignment"/> how the engine
/// placed the lines in it, for a host that wants to clip or re-align with its own measurements.
/// </summary>
public struct UiTextLine
{
    public string Text;
    public int Start, Length;
    public Vector2 Position;
    public float FontSize;
    public float Rotation;
    public Color Color;
    public bool Bold;
    public Rect Box;
    public TextAnchor Alignment;
    public Text Source;
}

/// <summary>
/// The UI of one frame as plain commands in draw order, in screen pixels with the origin at the top-left.
/// Filled by <see cref="UiSystem.BuildDrawList"/>; its arrays are kept and reused, so a steady frame allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _commands = new UiDrawCommand[64];
    private UiQuad[] _quads = new UiQuad[64];
    private UiMesh[] _meshes = new UiMesh[8];
    private UiTextLine[] _texts = new UiTextLine[32];
    private UiDrawVertex[] _vertices = new UiDrawVertex[256];
    private int[] _indices = new int[384];
    private int _commandCount, _quadCount, _meshCount, _textCount, _vertexCount, _indexCount;

    /// <summary>Screen height of the frame built, used to turn y-up pixels into y-down ones.</summary>
    public int ScreenHeight { get; private set; }

    public int ScreenWidth { get; private set; }

    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, _commandCount);
    public ReadOnlySpan<UiQuad> Quads => _quads.AsSpan(0, _quadCount);
    public ReadOnlySpan<UiMesh> Meshes => _meshes.AsSpan(0, _meshCount);
    public ReadOnlySpan<UiTextLine> Texts => _texts.AsSpan(0, _textCount);
    public ReadOnlySpan<UiDrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public void Clear()
    {
        // Drop references so textures and strings of removed elements are not held.
        Array.Clear(_quads, 0, _quadCount);
        Array.Clear(_meshes, 0, _meshCount);
        Array.Clear(_texts, 0, _textCount);
        _commandCount = _quadCount = _meshCount = _textCount = _vertexCount = _indexCount = 0;
    }

    internal void Begin(int screenWidth, int screenHeight)
    {
        Clear();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>y-up screen pixels to the list's y-down ones.</summary>
    internal Vector2 Flip(Vector2 p) => new(p.X, ScreenHeight - p.Y);

    internal ref UiQuad AddQuad()
    {
        Grow(ref _quads, _quadCount + 1);
        AddCommand(UiDrawKind.Quad, _quadCount);
        return ref _quads[_quadCount++];
    }

    internal ref UiTextLine AddText()
    {
        Grow(ref _texts, _textCount + 1);
        AddCommand(UiDrawKind.Text, _textCount);
        return ref _texts[_textCount++];
    }

    /// <summary>Opens a mesh; fill its vertices and indices through the spans, then it stands as given.</summary>
    internal void AddMesh(Texture? texture, int vertexCount, int indexCount, out Span<UiDrawVertex> vertices, out Span<int> indices,
        out int firstVertex)
    {
        Grow(ref _meshes, _meshCount + 1);
        Grow(ref _vertices, _vertexCount + vertexCount);
        Grow(ref _indices, _indexCount + indexCount);
        AddCommand(UiDrawKind.Mesh, _meshCount);
        _meshes[_meshCount++] = new UiMesh
        {
            Texture = texture,
            FirstVertex = _vertexCount,
            VertexCount = vertexCount,
            FirstIndex = _indexCount,
            IndexCount = indexCount,
        };
        firstVertex = _vertexCount;
        vertices = _vertices.AsSpan(_vertexCount, vertexCount);
        indices = _indices.AsSpan(_indexCount, indexCount);
        _vertexCount += vertexCount;
        _indexCount += indexCount;
    }

    private void AddCommand(UiDrawKind kind, int index)
    {
        Grow(ref _commands, _commandCount + 1);
        _commands[_commandCount++] = new UiDrawCommand(kind, index);
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        int n = array.Length * 2;
        while (n < needed) n *= 2;
        Array.Resize(ref array, n);
    }
}
