using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>
/// Something drawn on a canvas: a colour with alpha, and whether it catches the pointer. Graphics draw in
/// hierarchy order (parents first, later siblings on top); the topmost <see cref="RaycastTarget"/> under the
/// pointer receives it. The colour is multiplied by the state tint of a selectable that targets this graphic
/// and by the alpha of every canvas group above it.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private RectTransform? _rect;

    internal Color StateTint = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>False: the pointer passes through this graphic (to what is below, the 3D scene included).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a selectable multiplies in for its current state (white when none).</summary>
    public Color Tint => StateTint;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed || _rect.SceneObject != SceneObject) _rect = Ui.RectOf(SceneObject);
            return _rect;
        }
    }

    /// <summary>The picture drawn with; null draws plain colour (the same as a white texture).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Asks for the mesh to be built again before the next drawing.</summary>
    public virtual void SetVerticesDirty() { }

    public virtual void SetMaterialDirty() { }

    /// <summary>A finer hit shape inside the rectangle; the point is in local units (pivot at the origin).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    internal void SetStateTint(Color tint)
    {
        if (StateTint == tint) return;
        StateTint = tint;
    }

    /// <summary>Adds this graphic's commands; <paramref name="multiplier"/> carries the state tint and group alpha.</summary>
    internal abstract void Emit(UiDrawList list, in Matrix4x4 world, Rect rect, Color multiplier, UiSystem system);

    internal override void OnCloned()
    {
        _rect = null;
        StateTint = Color.White;
    }
}

/// <summary>A vertex of a custom graphic, in the graphic's local units (pivot at the origin).</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv0;

    /// <summary>The default vertex: at the origin, white, texture coordinate (0, 0).</summary>
    public static readonly UiVertex SimpleVert = new() { Color = Color.White };
}

/// <summary>Collects the vertices and triangles a custom graphic builds; kept between builds so rebuilding allocates nothing.</summary>
public sealed class UiVertexHelper
{
    private UiVertex[] _vertices = new UiVertex[16];
    private int[] _indices = new int[24];
    private int _vertexCount, _indexCount;

    public int CurrentVertCount => _vertexCount;
    public int CurrentIndexCount => _indexCount;

    public void Clear() => _vertexCount = _indexCount = 0;

    public void AddVert(Vector3 position, Color color, Vector2 uv0) =>
        AddVert(new UiVertex { Position = position, Color = color, Uv0 = uv0 });

    public void AddVert(in UiVertex v)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = v;
    }

    public void AddTriangle(int i0, int i1, int i2)
    {
        if ((uint)i0 >= (uint)_vertexCount || (uint)i1 >= (uint)_vertexCount || (uint)i2 >= (uint)_vertexCount)
            throw new ArgumentOutOfRangeException(nameof(i0), "A triangle names a vertex that was not added; add the vertices first.");
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = i0;
        _indices[_indexCount++] = i1;
        _indices[_indexCount++] = i2;
    }

    /// <summary>Adds four vertices as two triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UiVertex> quad)
    {
        if (quad.Length < 4) throw new ArgumentException("A quad needs four vertices.", nameof(quad));
        int b = _vertexCount;
        for (int i = 0; i < 4; i++) AddVert(quad[i]);
        AddTriangle(b, b + 1, b + 2);
        AddTriangle(b + 2, b + 3, b);
    }

    public void AddUIVertexQuad(UiVertex[] quad) => AddUIVertexQuad(quad.AsSpan());

    public UiVertex GetVertex(int index)
    {
        if ((uint)index >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _vertices[index];
    }

    public void SetVertex(int index, in UiVertex v)
    {
        if ((uint)index >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        _vertices[index] = v;
    }

    internal ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    internal ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
}

/// <summary>
/// A graphic that builds its own mesh. <see cref="OnPopulateMesh"/> runs before drawing whenever the mesh is
/// dirty: after <see cref="SetVerticesDirty"/>, a colour change or a change of the rectangle's size. Positions are
/// local units with the pivot at the origin; vertex colours are multiplied by the state tint and group alpha.
/// </summary>
public abstract class CustomGraphic : Graphic
{
    private UiVertexHelper _vh = new();
    private bool _dirty = true;
    private Rect _builtRect;

    protected abstract void OnPopulateMesh(UiVertexHelper vh);

    public override void SetVerticesDirty() => _dirty = true;

    public override void SetMaterialDirty() => _dirty = true;

    /// <summary>Builds the mesh now if it is dirty (the UI system does this before drawing).</summary>
    public void Rebuild() => EnsureMesh(RectTransform.Rect);

    /// <summary>The mesh as last built, for tests and tools.</summary>
    public int VertexCount => _vh.CurrentVertCount;

    public int IndexCount => _vh.CurrentIndexCount;

    private void EnsureMesh(Rect r)
    {
        if (!_dirty && r == _builtRect) return;
        _dirty = false;
        _builtRect = r;
        _vh.Clear();
        OnPopulateMesh(_vh);
    }

    internal override void Emit(UiDrawList list, in Matrix4x4 world, Rect rect, Color multiplier, UiSystem system)
    {
        EnsureMesh(rect);
        ReadOnlySpan<UiVertex> src = _vh.Vertices;
        ReadOnlySpan<int> tris = _vh.Indices;
        if (src.Length == 0 || tris.Length == 0 || multiplier.A <= 0f) return;
        list.AddMesh(MainTexture, src.Length, tris.Length, out Span<UiDrawVertex> dst, out Span<int> idx, out int first);
        for (int i = 0; i < src.Length; i++)
        {
            ref readonly UiVertex v = ref src[i];
            dst[i] = new UiDrawVertex
            {
                Position = list.Flip(UiGeometry.ToScreen(world, v.Position.X, v.Position.Y)),
                Color = v.Color * multiplier,
                Uv = v.Uv0,
            };
        }
        for (int i = 0; i < tris.Length; i++) idx[i] = first + tris[i];
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _vh = new UiVertexHelper();
        _dirty = true;
    }
}
