using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>
/// A disc or a ring, whole or filled part of the way round, built as a fan of quads. Angle 0 lies left of
/// the centre and the quads follow growing angles through the bottom; the first quad starts at the centre.
/// </summary>
public sealed class UICircle2 : CustomGraphic
{
    private static readonly Vector2[] QuadUvs = [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)];

    private Texture? m_Texture;

    /// <summary>How much of the circle is drawn, in percent.</summary>
    public int fillPercent;

    /// <summary>A filled disc; otherwise a ring <see cref="thikness"/> wide.</summary>
    public bool fill = true;

    public int thikness = 5;

    /// <summary>Quads in a whole circle; 0 or fewer draws nothing.</summary>
    public int segments = 360;

    // What the mesh was last built from; a change of any of these public fields asks for a rebuild.
    private int _builtFill = int.MinValue, _builtThickness, _builtSegments;
    private bool _builtFilled;

    private readonly Vector2[] _corners = new Vector2[4];
    private readonly UiVertex[] _quad = new UiVertex[4];

    /// <summary>The picture drawn with; none draws with the UI system's plain white one.</summary>
    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (m_Texture == value) return;
            m_Texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public override Texture? MainTexture => m_Texture ?? UiSystem.Get(Runtime).WhiteTexture;

    protected override void Tick()
    {
        // A rectangle of no width, a negative one or one not worked out yet has no room for a ring:
        // the width then counts as 0, and Math.Clamp (which throws when its limits cross) is not used.
        float half = RectTransform.Rect.Width / 2f;
        if (!(half > 0f)) half = 0f;
        thikness = (int)MathF.Min(MathF.Max(thikness, 0f), half);
        if (fillPercent != _builtFill || thikness != _builtThickness || segments != _builtSegments || fill != _builtFilled)
            SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiVertexHelper vh)
    {
        _builtFill = fillPercent;
        _builtThickness = thikness;
        _builtSegments = segments;
        _builtFilled = fill;
        vh.Clear();
        if (segments <= 0) return;

        Rect r = RectTransform.Rect;
        float p = RectTransform.Pivot.X;
        float w = r.Width;
        float outer = -(p * w);
        float inner = thikness - p * w;
        int count = (int)(fillPercent / 100f * (segments + 1));
        float step = 360f / segments;

        Vector2 prevOuter = Vector2.Zero, prevInner = Vector2.Zero;
        for (int i = 0; i < count; i++)
        {
            float a = step * i * 0.017453292f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var p1 = new Vector2(outer * c, outer * s);
            Vector2 p2, p3;
            if (fill)
            {
                p2 = Vector2.Zero;
                p3 = Vector2.Zero;
            }
            else
            {
                p2 = new Vector2(inner * c, inner * s);
                p3 = prevInner;
            }
            _corners[0] = prevOuter;
            _corners[1] = p1;
            _corners[2] = p2;
            _corners[3] = p3;
            SetVbo(_corners, QuadUvs, _quad);
            vh.AddUIVertexQuad(_quad);
            prevOuter = p1;
            prevInner = p2;
        }
        // Fewer than a quad's corners is no shape at all.
        if (vh.CurrentVertCount <= 3) vh.Clear();
    }

    /// <summary>Four UI vertices at the given corners, in this graphic's colour, with the given texture coordinates.</summary>
    public UiVertex[] SetVbo(Vector2[] vertices, Vector2[] uvs)
    {
        var quad = new UiVertex[4];
        SetVbo(vertices.AsSpan(0, Math.Min(vertices.Length, 4)), uvs, quad);
        return quad;
    }

    private void SetVbo(ReadOnlySpan<Vector2> vertices, ReadOnlySpan<Vector2> uvs, Span<UiVertex> into)
    {
        Color c = Quantize(Color);
        for (int i = 0; i < vertices.Length; i++)
        {
            UiVertex v = UiVertex.SimpleVert;
            v.Position = new Vector3(vertices[i].X, vertices[i].Y, 0f);
            v.Color = c;
            v.Uv0 = uvs[i];
            into[i] = v;
        }
    }

    // Vertex colours are stored in 8-bit channels.
    private static Color Quantize(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static float Channel(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;
}
