namespace Stackora.Engine;

/// <summary>The host's font metrics. Widths scale with the size; each text measures at the size it is laid out at.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}
