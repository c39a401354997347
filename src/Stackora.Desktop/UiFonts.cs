using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;
using Stackora.Engine;
using Stackora.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Stackora.Desktop;

/// <summary>
/// Where the UI's TrueType fonts are: asked of fontconfig once at start (fc-match, started directly with its
/// arguments, never through a shell), else the usual Debian and Ubuntu place of DejaVu Sans. A missing font
/// is null, and the caller falls back (bold to the regular face, the regular face to raylib's built-in font).
/// </summary>
public static class FontFiles
{
    /// <summary>The font file's bytes, or null when it cannot be read (the caller falls back).</summary>
    internal static byte[]? Read(string? path)
    {
        if (path is null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public const string RegularPattern = "DejaVu Sans";
    public const string BoldPattern = "DejaVu Sans:bold";
    public const string RegularFallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldFallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    /// <summary>The regular and the bold face's files, each null when none was found.</summary>
    public static (string? Regular, string? Bold) Find()
    {
        // Both questions at once: each fc-match costs a process start.
        Process? regular = StartMatch(RegularPattern);
        Process? bold = StartMatch(BoldPattern);
        string? r = Usable(Finish(regular)) ?? Usable(RegularFallback);
        string? b = Usable(Finish(bold)) ?? Usable(BoldFallback);
        // fontconfig answers every pattern with its best match; a "bold" that is the regular face is no bold.
        if (b is not null && r is not null && string.Equals(Path.GetFullPath(b), Path.GetFullPath(r), StringComparison.Ordinal)) b = null;
        return (r, b);
    }

    /// <summary>A font file raylib can read (TrueType or OpenType), or null.</summary>
    internal static string? Usable(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = path.Trim();
        string ext = Path.GetExtension(path);
        if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) return null;
        return File.Exists(path) ? path : null;
    }

    /// <summary>How fc-match is asked for a pattern's file: the pattern is one argument, no shell.</summary>
    internal static ProcessStartInfo MatchStartInfo(string pattern)
    {
        var psi = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add(pattern);
        return psi;
    }

    private static Process? StartMatch(string pattern)
    {
        try
        {
            Process? p = Process.Start(MatchStartInfo(pattern));
            p?.StandardInput.Close();
            return p;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig: the known paths are tried
        }
    }

    private static string? Finish(Process? p)
    {
        if (p is null) return null;
        using (p)
        {
            try
            {
                Task<string> output = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(Timeout))
                {
                    p.Kill();
                    return null;
                }
                return p.ExitCode == 0 && output.Wait(Timeout) ? output.Result : null;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or AggregateException or Win32Exception)
            {
                return null;
            }
        }
    }
}

/// <summary>
/// The UI's glyph widths: each glyph's advance as a share of the font size, for the regular and the bold face.
/// The same numbers lay text out (the engine's <see cref="ITextMeasurer"/>) and place the glyphs when drawing,
/// so a line is exactly as wide on the screen as its layout says. Built from the font files with raylib's
/// font loader, which needs no window, so a headless run measures exactly as a window does.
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
        GlyphInfo* glyphs;
        fixed (byte* p = data)
        fixed (int* cps = Codepoints)
            glyphs = Raylib.LoadFontData(p, data.Length, MeasureSize, cps, Codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            return Advances(glyphs, null, Codepoints.Length, MeasureSize);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
        }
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

/// <summary>
/// The UI's fonts on the GPU: each face as a small and a large atlas (both with mipmaps), so text is crisp from
/// a caption to a title at any window size. Glyphs are placed with <see cref="Metrics"/> and drawn as quads
/// through rlgl's batch straight from the string's characters: no per-frame string conversion, no allocation.
/// Without a TrueType face raylib's built-in font is used (and a missing bold face is drawn twice, a hair apart).
/// </summary>
public sealed unsafe class UiFonts : IDisposable
{
    private const int SmallSize = 48;

    // Text up to this many pixels uses the small atlas.
    private const float SmallUpTo = 56f;

    private readonly Face _regular;
    private readonly Face _bold;
    private readonly bool _fauxBold;

    private UiFonts(Face regular, Face bold, bool fauxBold, TextMetrics metrics)
    {
        _regular = regular;
        _bold = bold;
        _fauxBold = fauxBold;
        Metrics = metrics;
    }

    public TextMetrics Metrics { get; }

    /// <summary>Where the regular face came from, for the log.</summary>
    public string Source { get; private init; } = "";

    /// <summary>
    /// Loads the faces (the window must be open); never fails, as raylib's built-in font is always there. Glyphs
    /// are placed with <paramref name="metrics"/> when given (the widths the game was laid out with, read from the
    /// same files), else with the loaded faces' own.
    /// </summary>
    public static UiFonts Load(string? regularPath, string? boldPath, TextMetrics? metrics = null)
    {
        Face? regular = Face.Load(regularPath);
        if (regular is null)
        {
            Face builtIn = Face.BuiltIn();
            // raylib's own spacing for its font: a tenth of the size between glyphs.
            var m = TextMetrics.FromFonts(builtIn.Large, 0.1f, builtIn.Large, 0.1f, fromFile: false);
            return new UiFonts(builtIn, builtIn, fauxBold: true, m) { Source = "raylib's built-in font" };
        }
        Face? bold = Face.Load(boldPath);
        if (metrics is not { FromFontFile: true }) metrics = TextMetrics.FromFonts(regular.Large, 0f, (bold ?? regular).Large, 0f, fromFile: true);
        return new UiFonts(regular, bold ?? regular, fauxBold: bold is null, metrics)
        {
            Source = bold is null ? Path.GetFileName(regularPath!) + " (no bold face)" : Path.GetFileName(regularPath!) + ", " + Path.GetFileName(boldPath!),
        };
    }

    /// <summary>
    /// Draws one line with its top-left at (x, y) in the current 2D transform, the line <paramref name="px"/>
    /// tall. Returns the pen's advance, which equals <see cref="TextMetrics.MeasureWidth"/> of the line.
    /// </summary>
    public float DrawLine(ReadOnlySpan<char> text, float x, float y, float px, RlColor colour, bool bold)
    {
        if (text.IsEmpty || px <= 0f || colour.A == 0) return 0f;
        Face face = bold ? _bold : _regular;
        Font font = face.Pick(px);
        float spacing = Metrics.Spacing(bold) * px;
        float pen = x;
        float faux = bold && _fauxBold ? MathF.Max(1f, px * 0.04f) : 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextMetrics.NextCodepoint(text, ref i);
            if (cp != ' ') DrawGlyph(font, face.GlyphIndex(font, cp), pen, y, px, colour, faux);
            pen += Metrics.Advance(cp, bold) * px + spacing;
        }
        return pen - x - (text.Length > 0 ? spacing : 0f);
    }

    private static void DrawGlyph(Font font, int index, float x, float y, float px, RlColor c, float faux)
    {
        if (index < 0) return;
        GlyphInfo g = font.Glyphs[index];
        Rectangle rec = font.Recs[index];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        float scale = px / font.BaseSize;
        float pad = font.GlyphPadding;
        float x0 = x + (g.OffsetX - pad) * scale, y0 = y + (g.OffsetY - pad) * scale;
        float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
        float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
        uint texture = font.Texture.Id;
        Quad(texture, x0, y0, w, h, u0, v0, u1, v1, c);
        if (faux > 0f) Quad(texture, x0 + faux, y0, w, h, u0, v0, u1, v1, c);
    }

    private static void Quad(uint texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, RlColor c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        // Texture after Begin: a Begin that changes the draw mode sets the default texture again.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
    }

    public void Dispose()
    {
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
    }

    /// <summary>One face: a small and a large atlas, and a codepoint-to-glyph table for each.</summary>
    private sealed class Face : IDisposable
    {
        private readonly short[] _smallIndex, _largeIndex;
        private readonly bool _owned;

        private Face(Font small, Font large, bool owned)
        {
            Small = small;
            Large = large;
            _owned = owned;
            _smallIndex = IndexOf(small);
            _largeIndex = small.Glyphs == large.Glyphs ? _smallIndex : IndexOf(large);
        }

        public Font Small { get; }
        public Font Large { get; }

        public Font Pick(float px) => px <= SmallUpTo ? Small : Large;

        public int GlyphIndex(Font font, int cp)
        {
            short[] table = font.Texture.Id == Small.Texture.Id ? _smallIndex : _largeIndex;
            int i = (uint)cp < (uint)table.Length ? table[cp] : -1;
            return i >= 0 ? i : table['?'];
        }

        public static Face? Load(string? path)
        {
            byte[]? data = FontFiles.Read(path);
            if (data is null) return null;
            string ext = Path.GetExtension(path!);
            Font? small = Atlas(data, ext, SmallSize);
            if (small is null) return null;
            Font? large = Atlas(data, ext, TextMetrics.MeasureSize);
            if (large is null)
            {
                Raylib.UnloadFont(small.Value);
                return null;
            }
            return new Face(small.Value, large.Value, owned: true);
        }

        public static Face BuiltIn()
        {
            Font f = Raylib.GetFontDefault();
            // A pixel font: sharp edges suit it better than smoothing.
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Point);
            return new Face(f, f, owned: false);
        }

        private static Font? Atlas(byte[] data, string extension, int size)
        {
            Font font;
            byte[] type = RaylibShader.Utf8Z(extension.ToLowerInvariant());
            fixed (byte* t = type)
            fixed (byte* p = data)
            fixed (int* cps = TextMetrics.Codepoints)
                font = Raylib.LoadFontFromMemory((sbyte*)t, p, data.Length, size, cps, TextMetrics.Codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Glyphs == null || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
                return null;
            }
            Raylib.GenTextureMipmaps(&font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return font;
        }

        private static short[] IndexOf(Font f)
        {
            var table = new short[TextMetrics.TableSize];
            Array.Fill(table, (short)-1);
            for (int i = 0; i < f.GlyphCount; i++)
            {
                int cp = f.Glyphs[i].Value;
                if ((uint)cp < (uint)table.Length && table[cp] < 0) table[cp] = (short)i;
            }
            if (table['?'] < 0) table['?'] = 0;
            return table;
        }

        public void Dispose()
        {
            if (!_owned) return;
            Raylib.UnloadFont(Small);
            if (Large.Texture.Id != Small.Texture.Id) Raylib.UnloadFont(Large);
        }
    }
}
