using System.Numerics;

namespace Stackora.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>The host's font metrics. Widths scale with the size; the UI measures at the size in canvas units.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>A stand-in without a font: every character is 0.55 of the size wide.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public const float CharacterWidth = 0.55f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * CharacterWidth * fontSize;
}

/// <summary>
/// A string drawn in a rectangle. Lines break at '\n' and, with <see cref="HorizontalWrapMode.Wrap"/>, at
/// spaces (a word wider than the rectangle breaks between characters). Lines are laid out again only when the
/// string, size, style, width or measurer change, so a steady frame measures nothing.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 14f;

    // Line cache, in canvas units.
    private int[] _lineStart = new int[4];
    private int[] _lineLength = new int[4];
    private float[] _lineWidth = new float[4];
    private int _lineCount;
    private string? _laidText;
    private float _laidSize = -1f, _laidWidth = -1f;
    private bool _laidBold, _laidWrap;
    private ITextMeasurer? _laidMeasurer;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in canvas units (the height of a line before <see cref="lineSpacing"/>).</summary>
    public float fontSize
    {
        get => _fontSize;
        set => _fontSize = MathF.Max(0f, value);
    }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool bold { get; set; }
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    /// <summary>Overflow by default, so a tight rectangle never hides a whole line.</summary>
    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    public float lineSpacing { get; set; } = 1f;

    /// <summary>Lines as last laid out (before any truncation).</summary>
    public int lineCount
    {
        get
        {
            Layout(MeasurerOrDefault(), rectTransform.rect.width);
            return _lineCount;
        }
    }

    /// <summary>The widest line without wrapping, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            ITextMeasurer m = MeasurerOrDefault();
            float widest = 0f;
            int start = 0;
            while (start <= _text.Length)
            {
                int nl = _text.IndexOf('\n', start);
                int end = nl < 0 ? _text.Length : nl;
                widest = MathF.Max(widest, m.MeasureWidth(_text.AsSpan(start, end - start), _fontSize, bold));
                if (nl < 0) break;
                start = nl + 1;
            }
            return widest;
        }
    }

    /// <summary>The height of the lines laid out in the current width, in canvas units.</summary>
    public float preferredHeight => lineCount * LineHeight;

    private float LineHeight => _fontSize * lineSpacing;

    private ITextMeasurer MeasurerOrDefault() => UiSystem.Get(Runtime).TextMeasurer;

    internal void Layout(ITextMeasurer m, float width)
    {
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        if (ReferenceEquals(_laidText, _text) && _laidSize == _fontSize && _laidBold == bold && _laidWrap == wrap &&
            ReferenceEquals(_laidMeasurer, m) && (!wrap || _laidWidth == width)) return;
        _laidText = _text;
        _laidSize = _fontSize;
        _laidBold = bold;
        _laidWrap = wrap;
        _laidMeasurer = m;
        _laidWidth = width;
        _lineCount = 0;
        if (_text.Length == 0) return;
        for (int start = 0; start <= _text.Length;)
        {
            int end = start + TextLines.LineLength(_text, start, out int next);
            if (wrap) WrapParagraph(m, start, end, width);
            else AddLine(m, start, end);
            start = next;
        }
    }

    private void WrapParagraph(ITextMeasurer m, int start, int end, float width)
    {
        if (start == end)
        {
            AddLine(m, start, end);
            return;
        }
        int ls = start;
        while (ls < end)
        {
            if (Measure(m, ls, end) <= width)
            {
                AddLine(m, ls, end);
                return;
            }
            // The last space before which the line still fits.
            int fit = -1;
            for (int j = ls + 1; j < end; j++)
            {
                if (_text[j] != ' ') continue;
                if (Measure(m, ls, TrimEnd(ls, j)) <= width) fit = j;
                else break;
            }
            if (fit > ls && TrimEnd(ls, fit) > ls)
            {
                AddLine(m, ls, TrimEnd(ls, fit));
                ls = fit;
                while (ls < end && _text[ls] == ' ') ls++;
                continue;
            }
            // One word wider than the line: break it between characters, at least one per line.
            int k = ls + 1;
            while (k < end && Measure(m, ls, k + 1) <= width) k++;
            AddLine(m, ls, k);
            ls = k;
            while (ls < end && _text[ls] == ' ') ls++;
        }
    }

    private int TrimEnd(int start, int end)
    {
        while (end > start && _text[end - 1] == ' ') end--;
        return end;
    }

    private float Measure(ITextMeasurer m, int start, int end) => m.MeasureWidth(_text.AsSpan(start, end - start), _fontSize, bold);

    private void AddLine(ITextMeasurer m, int start, int end)
    {
        if (_lineCount == _lineStart.Length)
        {
            int n = _lineStart.Length * 2;
            Array.Resize(ref _lineStart, n);
            Array.Resize(ref _lineLength, n);
            Array.Resize(ref _lineWidth, n);
        }
        _lineStart[_lineCount] = start;
        _lineLength[_lineCount] = end - start;
        _lineWidth[_lineCount] = Measure(m, start, end);
        _lineCount++;
    }

    /// <summary>The laid-out line i: its characters and width in canvas units.</summary>
    public (int start, int length, float width) GetLine(int index)
    {
        if ((uint)index >= (uint)_lineCount) throw new ArgumentOutOfRangeException(nameof(index));
        return (_lineStart[index], _lineLength[index], _lineWidth[index]);
    }

    internal override void Emit(UiDrawList list, in Matrix4x4 world, Rect rect, Color multiplier, UiSystem system)
    {
        Color c = color * multiplier;
        if (c.a <= 0f || _text.Length == 0 || _fontSize <= 0f) return;
        Layout(system.TextMeasurer, rect.width);
        if (_lineCount == 0) return;

        float scaleY = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        float px = _fontSize * scaleY;
        if (px < 0.5f) return;
        // Clockwise on a y-down screen is the negative of the y-up angle.
        float rotation = -MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 1e-4f) rotation = 0f;
        Rect box = ScreenBox(list, world, rect);

        float lh = LineHeight;
        int shown = _lineCount;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            shown = 0;
            while (shown < _lineCount && (shown + 1) * lh <= rect.height + lh * 0.001f) shown++;
        }
        float total = shown * lh;
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.yMin + rect.height * 0.5f + total * 0.5f,
            _ => rect.yMin + total,
        };
        for (int i = 0; i < shown; i++)
        {
            float w = _lineWidth[i];
            float x = col switch
            {
                0 => rect.xMin,
                1 => rect.xMin + (rect.width - w) * 0.5f,
                _ => rect.xMax - w,
            };
            float y = top - i * lh;
            ref UiTextLine t = ref list.AddText();
            t.Text = _text;
            t.Start = _lineStart[i];
            t.Length = _lineLength[i];
            t.Position = list.Flip(UiGeometry.ToScreen(world, x, y));
            t.FontSize = px;
            t.Rotation = rotation;
            t.Color = c;
            t.Bold = bold;
            t.Box = box;
            t.Alignment = alignment;
            t.Source = this;
        }
    }

    private static Rect ScreenBox(UiDrawList list, in Matrix4x4 world, Rect r)
    {
        Vector2 a = list.Flip(UiGeometry.ToScreen(world, r.xMin, r.yMin));
        Vector2 b = list.Flip(UiGeometry.ToScreen(world, r.xMin, r.yMax));
        Vector2 c = list.Flip(UiGeometry.ToScreen(world, r.xMax, r.yMax));
        Vector2 d = list.Flip(UiGeometry.ToScreen(world, r.xMax, r.yMin));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _laidText = null;
        _laidMeasurer = null;
    }
}
