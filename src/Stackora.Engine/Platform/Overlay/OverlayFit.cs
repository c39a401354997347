namespace Stackora.Engine.Platform;

/// <summary>
/// How the overlay fits one line of words into a box: at its size when it fits, else smaller, down to
/// <see cref="Smallest"/> of it; a line still too wide there is cut at a word and ends in an ellipsis. The host draws
/// by this, and a test can measure by it.
/// </summary>
public static class OverlayFit
{
    /// <summary>The smallest share of its size a line is drawn at before it is cut instead.</summary>
    public const float Smallest = 0.6f;

    public const string Ellipsis = "\u2026";

    /// <summary>The size to draw <paramref name="text"/> at in a box <paramref name="width"/> wide.</summary>
    public static float Size(ITextMeasurer measurer, ReadOnlySpan<char> text, float size, float width, bool bold)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        float w = measurer.MeasureWidth(text, size, bold);
        if (w <= width || w <= 0f) return size;
        return MathF.Max(size * Smallest, size * width / w);
    }

    /// <summary>True when the line, at <see cref="Size"/>, is still too wide and must be cut.</summary>
    public static bool MustCut(ITextMeasurer measurer, ReadOnlySpan<char> text, float size, float width, bool bold) =>
        measurer.MeasureWidth(text, Size(measurer, text, size, width, bold), bold) > width + 0.01f;

    /// <summary>How a cut line is laid out: one line of the words that fit, and the ellipsis.</summary>
    public static TextLayoutOptions CutOptions(float size, float width, bool bold) => new(size, bold)
    {
        WrapWidth = width,
        MaxLines = 1,
        Ellipsis = Ellipsis,
        SpaceAtBreak = SpaceAtBreak.MustFit,
    };
}
