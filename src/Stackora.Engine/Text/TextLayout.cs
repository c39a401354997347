namespace Stackora.Engine;

/// <summary>One laid-out line: the characters text[<see cref="Start"/> .. + <see cref="Length"/>] and their measured width.</summary>
public readonly record struct TextLayoutLine(int Start, int Length, float Width);

/// <summary>
/// Breaks a text into lines and measures them: the one rule for UI texts, 3D texts and the platform overlay.
/// '\n' ends a line and a '\r' before it is dropped, so files saved with either ending lay out alike; an empty
/// text has no lines, and a final '\n' opens an empty last line. With a wrap width, a line also ends at the last
/// space before which its words fit (<see cref="SpaceAtBreak"/> says whether that space must fit too), the spaces
/// there are dropped, and a word wider than the line breaks between characters, at least one a line. A line that
/// ends its paragraph keeps its spaces. With a line limit the lines past it are dropped and
/// <see cref="Truncated"/> is set (the empty line after a final '\n' hides nothing); the last kept line then loses
/// its trailing spaces and then characters until the ellipsis fits after it.
/// <para>The lines are kept until the string (the same instance), the options or the measurer change, so a steady
/// frame measures and allocates nothing.</para>
/// </summary>
public sealed class TextLayout
{
    private TextLayoutLine[] _lines = new TextLayoutLine[4];
    private int _count;
    private string? _text;
    private TextLayoutOptions _options;
    private ITextMeasurer? _measurer;

    public ReadOnlySpan<TextLayoutLine> Lines => _lines.AsSpan(0, _count);

    public int Count => _count;

    /// <summary>The line limit left text out.</summary>
    public bool Truncated { get; private set; }

    /// <summary>The widest line's width.</summary>
    public float Width { get; private set; }

    /// <summary>Lays <paramref name="text"/> out unless it was laid out last with the same options and measurer. True when it was laid out now.</summary>
    public bool Update(string text, in TextLayoutOptions options, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        if (ReferenceEquals(text, _text) && options == _options && ReferenceEquals(measurer, _measurer)) return false;
        _text = text;
        _options = options;
        _measurer = measurer;
        LayOut(text, measurer);
        return true;
    }

    private void LayOut(string s, ITextMeasurer m)
    {
        _count = 0;
        Truncated = false;
        Width = 0f;
        if (s.Length == 0) return;
        float? wrap = _options.WrapWidth;
        for (int start = 0; start <= s.Length;)
        {
            int end = start + ParagraphLength(s, start, out int next);
            bool more = wrap is float width ? Wrap(s, m, start, end, width) : Add(s, m, start, end);
            if (!more) break;
            start = next;
        }
        if (Truncated) MakeRoomForEllipsis(s, m);
    }

    /// <summary>
    /// The length of the line that starts at <paramref name="start"/>, without its break; <paramref name="next"/> is
    /// where the following one starts, past the end of <paramref name="s"/> when this was the last.
    /// </summary>
    private static int ParagraphLength(string s, int start, out int next)
    {
        int nl = s.IndexOf('\n', start);
        int end = nl < 0 ? s.Length : nl;
        next = nl < 0 ? s.Length + 1 : nl + 1;
        return end > start && s[end - 1] == '\r' ? end - 1 - start : end - start;
    }

    // False when the line limit stops the layout.
    private bool Wrap(string s, ITextMeasurer m, int start, int end, float width)
    {
        if (start == end) return Add(s, m, start, end);
        bool hangs = _options.SpaceAtBreak == SpaceAtBreak.Hangs;
        int ls = start;
        while (ls < end)
        {
            if (Measure(s, m, ls, end) <= width) return Add(s, m, ls, end);
            // The last space at which the line still fits.
            int fit = -1;
            for (int j = ls + 1; j < end; j++)
            {
                if (s[j] != ' ') continue;
                if (Measure(s, m, ls, hangs ? TrimEnd(s, ls, j) : j + 1) <= width) fit = j;
                else break;
            }
            int stop;
            if (fit > ls && TrimEnd(s, ls, fit) > ls)
            {
                if (!Add(s, m, ls, TrimEnd(s, ls, fit))) return false;
                stop = fit;
            }
            else
            {
                // One word wider than the line: break it between characters.
                stop = ls + 1;
                while (stop < end && Measure(s, m, ls, stop + 1) <= width) stop++;
                if (!Add(s, m, ls, stop)) return false;
            }
            ls = stop;
            while (ls < end && s[ls] == ' ') ls++;
        }
        return true;
    }

    private bool Add(string s, ITextMeasurer m, int start, int end)
    {
        int max = _options.MaxLines;
        if (max > 0 && _count >= max)
        {
            // Only the empty line after a final break starts at the end.
            if (start < s.Length) Truncated = true;
            return false;
        }
        if (_count == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        float w = end > start ? Measure(s, m, start, end) : 0f;
        _lines[_count++] = new TextLayoutLine(start, end - start, w);
        Width = MathF.Max(Width, w);
        return true;
    }

    private void MakeRoomForEllipsis(string s, ITextMeasurer m)
    {
        string? ellipsis = _options.Ellipsis;
        if (_count == 0 || string.IsNullOrEmpty(ellipsis)) return;
        TextLayoutLine last = _lines[_count - 1];
        int end = TrimEnd(s, last.Start, last.Start + last.Length);
        float width = _options.WrapWidth ?? float.PositiveInfinity;
        float mark = m.MeasureWidth(ellipsis, _options.FontSize, _options.Bold);
        while (end > last.Start && Measure(s, m, last.Start, end) + mark > width) end--;
        _lines[_count - 1] = new TextLayoutLine(last.Start, end - last.Start, end > last.Start ? Measure(s, m, last.Start, end) : 0f);
        Width = 0f;
        for (int i = 0; i < _count; i++) Width = MathF.Max(Width, _lines[i].Width);
    }

    private static int TrimEnd(string s, int start, int end)
    {
        while (end > start && s[end - 1] == ' ') end--;
        return end;
    }

    private float Measure(string s, ITextMeasurer m, int start, int end) =>
        m.MeasureWidth(s.AsSpan(start, end - start), _options.FontSize, _options.Bold);
}
