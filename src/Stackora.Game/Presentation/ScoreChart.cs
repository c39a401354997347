using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>One bar of the chart, in shares of the plot: from the left edge, and of the top value.</summary>
public readonly record struct ChartBar(float Left, float Right, float Height, int Score, bool IsBest);

/// <summary>
/// A bar chart of recent scores, built as its own mesh: one bar per round, oldest on the left, over faint lines
/// at 0, half and the top value, with the best score marked by a dashed line and its bars in the best colour.
/// The top value is a round number above the best, so the best line always lies inside the chart.
/// </summary>
public sealed class ScoreChart : CustomGraphic
{
    public const int MaxBars = 50;

    /// <summary>Fewer rounds than this leave room on the right rather than drawing a few very wide bars.</summary>
    public const int MinSlots = 12;

    public Color barColor = new(0.3f, 0.78f, 0.85f);
    public Color bestColor = new(1f, 0.72f, 0.2f);
    public Color gridColor = new(1f, 1f, 1f, 0.18f);

    /// <summary>Share of each bar's slot left empty between bars.</summary>
    public float gap = 0.28f;

    /// <summary>Thickness of the lines, in canvas units.</summary>
    public float lineWidth = 4f;

    private readonly int[] _scores = new int[MaxBars];
    private readonly ChartBar[] _bars = new ChartBar[MaxBars];
    private readonly Rect[] _builtBars = new Rect[MaxBars];
    private readonly UiVertex[] _quad = new UiVertex[4];
    private int _count;
    private int _builtCount;

    /// <summary>Bars shown.</summary>
    public int Count => _count;

    /// <summary>The value at the top edge.</summary>
    public int Top { get; private set; } = 1;

    /// <summary>The best score marked.</summary>
    public int Best { get; private set; }

    /// <summary>The best line's height, as a share of the plot.</summary>
    public float BestHeight => Best / (float)Top;

    public ReadOnlySpan<ChartBar> Bars => _bars.AsSpan(0, _count);

    /// <summary>The bars as last built into the mesh, in local units: what is drawn.</summary>
    public ReadOnlySpan<Rect> BuiltBars => _builtBars.AsSpan(0, _builtCount);

    public override Texture? MainTexture => UiSystem.Get(Runtime).WhiteTexture;

    /// <summary>Shows the last <see cref="MaxBars"/> of <paramref name="scores"/> (oldest first) and marks <paramref name="best"/>.</summary>
    public void SetScores(ReadOnlySpan<int> scores, int best)
    {
        if (scores.Length > MaxBars) scores = scores[^MaxBars..];
        _count = scores.Length;
        int highest = Math.Max(0, best);
        for (int i = 0; i < _count; i++)
        {
            _scores[i] = Math.Max(0, scores[i]);
            highest = Math.Max(highest, _scores[i]);
        }
        Best = Math.Max(0, best);
        // An eighth of headroom over the highest bar leaves the best line's label room inside the chart.
        Top = NiceTop((int)Math.Min(highest + (highest + 7L) / 8, int.MaxValue));
        int slots = Math.Max(_count, MinSlots);
        float slot = 1f / slots;
        for (int i = 0; i < _count; i++)
        {
            float left = i * slot + slot * gap * 0.5f;
            _bars[i] = new ChartBar(left, left + slot * (1f - gap), _scores[i] / (float)Top, _scores[i],
                Best > 0 && _scores[i] == Best);
        }
        SetVerticesDirty();
    }

    /// <summary>The smallest of 1, 1.2, 1.5, 2, 2.5, 3, 4, 5, 6, 8 times a power of ten that is at least <paramref name="value"/> (and at least 1).</summary>
    public static int NiceTop(int value)
    {
        if (value <= 1) return 1;
        // Steps in tenths of the power of ten at or below the value; a step that is no whole number is skipped.
        ReadOnlySpan<int> tenths = [10, 12, 15, 20, 25, 30, 40, 50, 60, 80, 100];
        long power = 1;
        while (power * 10 <= value) power *= 10;
        foreach (int t in tenths)
        {
            long scaled = t * power;
            if (scaled % 10 != 0) continue;
            if (scaled / 10 >= value) return (int)Math.Min(scaled / 10, int.MaxValue);
        }
        return (int)Math.Min(power * 10, int.MaxValue);
    }

    protected override void OnPopulateMesh(UiVertexHelper vh)
    {
        vh.Clear();
        _builtCount = 0;
        Rect r = RectTransform.Rect;
        if (!(r.Width > 0f) || !(r.Height > 0f)) return;
        float w = lineWidth;

        // Faint lines at 0, half and the top.
        for (int k = 0; k <= 2; k++)
        {
            float y = r.YMin + r.Height * k * 0.5f;
            Quad(vh, r.XMin, y - w * 0.5f, r.XMax, y + w * 0.5f, gridColor);
        }

        // A bar of 0 still shows as a sliver, so every round is there to count.
        float sliver = MathF.Max(w, r.Height * 0.01f);
        for (int i = 0; i < _count; i++)
        {
            ref readonly ChartBar b = ref _bars[i];
            float x0 = r.XMin + b.Left * r.Width, x1 = r.XMin + b.Right * r.Width;
            float top = r.YMin + MathF.Max(b.Height * r.Height, sliver);
            Quad(vh, x0, r.YMin, x1, top, b.IsBest ? bestColor : barColor);
            _builtBars[_builtCount++] = new Rect(x0, r.YMin, x1 - x0, top - r.YMin);
        }

        // The best, dashed across the whole chart.
        if (Best > 0)
        {
            float y = r.YMin + BestHeight * r.Height;
            float dash = w * 4f, space = w * 2.5f;
            for (float x = r.XMin; x < r.XMax; x += dash + space)
                Quad(vh, x, y - w * 0.5f, MathF.Min(x + dash, r.XMax), y + w * 0.5f, bestColor);
        }
    }

    private void Quad(UiVertexHelper vh, float x0, float y0, float x1, float y1, Color c)
    {
        c *= Color;
        _quad[0] = Vertex(x0, y0, c, 0f, 1f);
        _quad[1] = Vertex(x0, y1, c, 0f, 0f);
        _quad[2] = Vertex(x1, y1, c, 1f, 0f);
        _quad[3] = Vertex(x1, y0, c, 1f, 1f);
        vh.AddUIVertexQuad(_quad);
    }

    private static UiVertex Vertex(float x, float y, Color c, float u, float v)
    {
        UiVertex vert = UiVertex.SimpleVert;
        vert.Position = new Vector3(x, y, 0f);
        vert.Color = c;
        vert.Uv0 = new Vector2(u, v);
        return vert;
    }
}
