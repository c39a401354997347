using Raylib_cs;
using Stackora.Engine;
using RlColor = Raylib_cs.Color;

namespace Stackora.Desktop;

/// <summary>
/// The UI's fonts on the GPU: each face as a small and a large atlas (both with mipmaps), so text is crisp from
/// a caption to a title at any window size. Glyphs are placed with <see cref="Metrics"/> and drawn as quads
/// through rlgl's batch straight from the string's characters: no per-frame string conversion, no allocation.
/// The atlases are made off the main thread (<see cref="Prepare"/>, kept in the content cache between runs) and
/// only uploaded here, one byte a pixel where the GL can show a one-channel texture as white with that alpha.
/// Without a TrueType face raylib's built-in font is used (and a missing bold face is drawn twice, a hair apart).
/// </summary>
public sealed unsafe class UiFonts : IDisposable
{
    /// <summary>The content cache file the atlases are kept in.</summary>
    public const string CacheFile = FontAtlasSet.CacheFile;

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
    /// Starts making the faces' atlases on a worker (no window needed): from the cache when it holds them for these
    /// files, else rasterised and kept there. Hand the result to <see cref="Load(Task{FontAtlasSet}, string?, string?, TextMetrics?)"/>.
    /// </summary>
    internal static Task<FontAtlasSet> Prepare(string? regularPath, string? boldPath, ContentCache? cache) =>
        FontAtlasSet.Start(regularPath, boldPath, cache, SmallSize, TextMetrics.MeasureSize);

    /// <summary>The same, once the font files are known.</summary>
    internal static Task<FontAtlasSet> Prepare(Task<(string? Regular, string? Bold)> files, ContentCache? cache) =>
        files.ContinueWith(t => FontAtlasSet.Make(t.Result.Regular, t.Result.Bold, cache, SmallSize, TextMetrics.MeasureSize),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>Loads the faces (the window must be open); never fails, as raylib's built-in font is always there.</summary>
    public static UiFonts Load(string? regularPath, string? boldPath, TextMetrics? metrics = null) =>
        Load(Prepare(regularPath, boldPath, null), regularPath, boldPath, metrics);

    /// <summary>
    /// Uploads the prepared atlases (the window must be open); never fails, as raylib's built-in font is always there.
    /// Glyphs are placed with <paramref name="metrics"/> when given (the widths the game was laid out with, read from the
    /// same files), else with the loaded faces' own.
    /// </summary>
    internal static UiFonts Load(Task<FontAtlasSet> prepared, string? regularPath, string? boldPath, TextMetrics? metrics = null)
    {
        using FontAtlasSet set = prepared.GetAwaiter().GetResult();
        Face? regular = Face.Upload(set.RegularSmall, set.RegularLarge);
        if (regular is null)
        {
            Face builtIn = Face.BuiltIn();
            // raylib's own spacing for its font: a tenth of the size between glyphs.
            var m = TextMetrics.FromFonts(builtIn.Large, 0.1f, builtIn.Large, 0.1f, fromFile: false);
            return new UiFonts(builtIn, builtIn, fauxBold: true, m) { Source = "raylib's built-in font" };
        }
        Face? bold = Face.Upload(set.BoldSmall, set.BoldLarge);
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

        /// <summary>A face of the two atlases on the GPU; null when either is missing or will not upload.</summary>
        public static Face? Upload(FontAtlas? small, FontAtlas? large)
        {
            if (small is null || large is null) return null;
            Font? s = ToFont(small);
            if (s is null) return null;
            Font? l = ToFont(large);
            if (l is null)
            {
                Raylib.UnloadFont(s.Value);
                return null;
            }
            return new Face(s.Value, l.Value, owned: true);
        }

        public static Face BuiltIn()
        {
            Font f = Raylib.GetFontDefault();
            // A pixel font: sharp edges suit it better than smoothing.
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Point);
            return new Face(f, f, owned: false);
        }

        // A raylib font over the atlas: its glyph table in raylib's memory (freed by UnloadFont), without the glyph
        // pictures raylib's own loader keeps for drawing on images, which the UI never does.
        private static Font? ToFont(FontAtlas a)
        {
            Texture2D texture = GlyphTexture.Upload(a);
            if (texture.Id == 0) return null;
            int n = a.Glyphs.Length;
            var font = new Font
            {
                BaseSize = a.BaseSize,
                GlyphCount = n,
                GlyphPadding = FontAtlas.Padding,
                Texture = texture,
                Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo))),
                Recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle))),
            };
            for (int i = 0; i < n; i++)
            {
                FontAtlas.GlyphPlace g = a.Glyphs[i];
                font.Glyphs[i] = new GlyphInfo { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
                font.Recs[i] = new Rectangle(g.X, g.Y, g.W, g.H);
            }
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
