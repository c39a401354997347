using Raylib_cs;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// The UI's glyph widths: each glyph's advance as a share of the font size, for the regular and the bold face.
/// The same numbers lay text out (the engine's <see cref="ITextMeasurer"/>) and place the glyphs when drawing,
/// so a line is exactly as wide on the screen as its layout says. Read from the font files' own metric tables
/// (the advances raylib's loader would give at <see cref="MeasureSize"/>), which needs no window and draws no
/// glyph, so a headless run measures exactly as a window does.
/// </summary>
public sealed unsafe class TextMetrics : ITextMeasurer
{
    /// <summary>The size the advances are measured at; large, as raylib rounds them to whole pixels.</summary>
    public const int MeasureSize = 128;

    internal const int TableSize = 0x3000;

    private readonly float[] _regular;
    private readonly float[] _bold;
    private readonly float _regularSpacing, _boldSpacing;

    private TextMetrics(float[] regular, float regularSpacing, float[] bold, float boldSpacing)
    {
        _regular = regular;
        _bold = bold;
        _regularSpacing = regularSpacing;
        _boldSpacing = boldSpacing;
    }

    /// <summary>The characters every face is loaded with: printable ASCII and Latin-1, and the typographic extras a UI text may use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>True when widths come from a TrueType face (false: raylib's built-in font or an estimate).</summary>
    public bool FromFontFile { get; private init; }

    /// <summary>Metrics of the two faces' files; a missing bold takes the regular face's widths. Null when no regular face loads.</summary>
    public static TextMetrics? FromFiles(string? regularPath, string? boldPath)
    {
        float[]? regular = LoadAdvances(regularPath);
        if (regular is null) return null;
        float[] bold = LoadAdvances(boldPath) ?? regular;
        return new TextMetrics(regular, 0f, bold, 0f) { FromFontFile = true };
    }

    /// <summary>Metrics read off a loaded font (with raylib's spacing between glyphs, as a share of the size).</summary>
    internal static TextMetrics FromFonts(Font regular, float regularSpacing, Font bold, float boldSpacing, bool fromFile) =>
        new(Advances(regular.Glyphs, regular.Recs, regular.GlyphCount, regular.BaseSize), regularSpacing,
            Advances(bold.Glyphs, bold.Recs, bold.GlyphCount, bold.BaseSize), boldSpacing) { FromFontFile = fromFile };

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float[] table = bold ? _bold : _regular;
        float spacing = bold ? _boldSpacing : _regularSpacing;
        float em = 0f;
        int glyphs = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            em += Advance(table, cp);
            glyphs++;
        }
        if (glyphs > 1) em += spacing * (glyphs - 1);
        return em * fontSize;
    }

    /// <summary>The advance of one glyph as a share of the size, and the gap raylib adds after it.</summary>
    internal float Advance(int codepoint, bool bold) => Advance(bold ? _bold : _regular, codepoint);

    internal float Spacing(bool bold) => bold ? _boldSpacing : _regularSpacing;

    private static float Advance(float[] table, int cp)
    {
        if ((uint)cp < (uint)table.Length)
        {
            float a = table[cp];
            if (a >= 0f) return a;
        }
        // Drawn as the font's question mark, so as wide as it.
        return Math.Max(0f, table['?']);
    }

    /// <summary>The codepoint at <paramref name="i"/>, stepping over the second half of a surrogate pair.</summary>
    internal static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return c == '\t' ? ' ' : c;
    }

    private static float[]? LoadAdvances(string? path)
    {
        byte[]? data = FontFiles.Read(path);
        if (data is null || data.Length == 0) return null;
        FontTables? tables = FontTables.Read(data);
        if (tables is null) return null;
        var table = new float[TableSize];
        Array.Fill(table, -1f);
        foreach (int cp in Codepoints)
            if ((uint)cp < (uint)TableSize) table[cp] = tables.PixelAdvance(cp, MeasureSize) / (float)MeasureSize;
        return table;
    }

    private static float[] Advances(GlyphInfo* glyphs, Rectangle* recs, int count, int baseSize)
    {
        var table = new float[TableSize];
        Array.Fill(table, -1f);
        float size = Math.Max(1, baseSize);
        for (int i = 0; i < count; i++)
        {
            GlyphInfo g = glyphs[i];
            if ((uint)g.Value >= (uint)TableSize) continue;
            // raylib's own rule: a glyph without an advance is as wide as its picture.
            float advance = g.AdvanceX != 0 ? g.AdvanceX : recs != null ? recs[i].Width : g.Image.Width;
            table[g.Value] = advance / size;
        }
        return table;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        int[] extras =
        [
            0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E, // Œ œ Š š Ÿ Ž ž
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, // dashes, quotes, bullet, ellipsis
            0x20AC, 0x2122, // € ™
            0x2190, 0x2191, 0x2192, 0x2193, // arrows
            0x25B6, 0x25C0, 0x2605, 0x2606, 0x266A, 0x266B, 0x2713, 0x2715, // play, stars, notes, tick, cross
        ];
        list.AddRange(extras);
        return list.ToArray();
    }
}
