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

/// <summary>
/// A string drawn in a rectangle, laid out by <see cref="TextLayout"/>: lines break at '\n' and, with
/// <see cref="HorizontalWrapMode.Wrap"/>, at spaces (a word wider than the rectangle breaks between characters).
/// Lines are laid out again only when the string, size, style, width or measurer change, so a steady frame
/// measures nothing.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 14f;

    // In canvas units.
    private TextLayout _layout = new();
    private TextLayout? _unwrapped;

    public string Content
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in canvas units (the height of a line before <see cref="LineSpacing"/>).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = MathF.Max(0f, value);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Bold { get; set; }
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    /// <summary>Overflow by default, so a tight rectangle never hides a whole line.</summary>
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Lines as last laid out (before any truncation).</summary>
    public int LineCount
    {
        get
        {
            Layout(MeasurerOrDefault(), RectTransform.Rect.Width);
            return _layout.Count;
        }
    }

    /// <summary>The widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            _unwrapped ??= new TextLayout();
            _unwrapped.Update(_text, new TextLayoutOptions(_fontSize, Bold), MeasurerOrDefault());
            return _unwrapped.Width;
        }
    }

    /// <summary>The height of the lines laid out in the current width, in canvas units.</summary>
    public float PreferredHeight => LineCount * LineHeight;

    private float LineHeight => _fontSize * LineSpacing;

    private ITextMeasurer MeasurerOrDefault() => UiSystem.Get(Runtime).TextMeasurer;

    internal void Layout(ITextMeasurer m, float width)
    {
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        _layout.Update(_text, new TextLayoutOptions(_fontSize, Bold) { WrapWidth = wrap ? width : null }, m);
    }

    /// <summary>The laid-out line i: its characters and width in canvas units.</summary>
    public (int start, int length, float width) GetLine(int index)
    {
        if ((uint)index >= (uint)_layout.Count) throw new ArgumentOutOfRangeException(nameof(index));
        TextLayoutLine line = _layout.Lines[index];
        return (line.Start, line.Length, line.Width);
    }

    internal override void Emit(UiDrawList list, in Matrix4x4 world, Rect rect, Color multiplier, UiSystem system)
    {
        Color c = Color * multiplier;
        if (c.A <= 0f || _text.Length == 0 || _fontSize <= 0f) return;
        Layout(system.TextMeasurer, rect.Width);
        ReadOnlySpan<TextLayoutLine> lines = _layout.Lines;
        if (lines.IsEmpty) return;

        float scaleY = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        float px = _fontSize * scaleY;
        if (px < 0.5f) return;
        // Clockwise on a y-down screen is the negative of the y-up angle.
        float rotation = -MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 1e-4f) rotation = 0f;
        Rect box = ScreenBox(list, world, rect);

        float lh = LineHeight;
        int shown = lines.Length;
        if (VerticalOverflow == VerticalWrapMode.Truncate)
        {
            shown = 0;
            while (shown < lines.Length && (shown + 1) * lh <= rect.Height + lh * 0.001f) shown++;
        }
        float total = shown * lh;
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMin + rect.Height * 0.5f + total * 0.5f,
            _ => rect.YMin + total,
        };
        for (int i = 0; i < shown; i++)
        {
            TextLayoutLine line = lines[i];
            float w = line.Width;
            float x = col switch
            {
                0 => rect.XMin,
                1 => rect.XMin + (rect.Width - w) * 0.5f,
                _ => rect.XMax - w,
            };
            float y = top - i * lh;
            ref UiTextLine t = ref list.AddText();
            t.Text = _text;
            t.Start = line.Start;
            t.Length = line.Length;
            t.Position = list.Flip(UiGeometry.ToScreen(world, x, y));
            t.FontSize = px;
            t.Rotation = rotation;
            t.Color = c;
            t.Bold = Bold;
            t.Box = box;
            t.Alignment = Alignment;
            t.Source = this;
        }
    }

    private static Rect ScreenBox(UiDrawList list, in Matrix4x4 world, Rect r)
    {
        Vector2 a = list.Flip(UiGeometry.ToScreen(world, r.XMin, r.YMin));
        Vector2 b = list.Flip(UiGeometry.ToScreen(world, r.XMin, r.YMax));
        Vector2 c = list.Flip(UiGeometry.ToScreen(world, r.XMax, r.YMax));
        Vector2 d = list.Flip(UiGeometry.ToScreen(world, r.XMax, r.YMin));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        // The copy lays itself out; it must not share the template's lines.
        _layout = new TextLayout();
        _unwrapped = null;
    }
}
