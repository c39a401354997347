using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// One face at one size as raylib's font loader lays it out (each glyph's place in the atlas, its offsets and
/// advance) with the atlas' coverage and its mipmaps, level after level, in memory of its own: what the GPU
/// texture is made from. Made without a window (raylib rasterises and packs the glyphs; the mipmaps are 2 x 2
/// averages), so it can be made on a worker while the window opens, or read back from the content cache.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // raylib's padding around each glyph in its atlas (FONT_TTF_DEFAULT_CHARS_PADDING).
    public const int Padding = 4;

    private byte* _coverage;

    private FontAtlas(int size, int width, int height, GlyphPlace[] glyphs)
    {
        BaseSize = size;
        Width = width;
        Height = height;
        Levels = LevelCount(width, height);
        Glyphs = glyphs;
        CoverageBytes = LevelOffset(width, height, Levels);
        _coverage = (byte*)NativeMemory.Alloc((nuint)CoverageBytes);
    }

    public int BaseSize { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Mipmap levels down to 1 x 1, the full size included.</summary>
    public int Levels { get; }

    public GlyphPlace[] Glyphs { get; }

    /// <summary>The coverage of every level, level 0 first, a byte a pixel.</summary>
    public ReadOnlySpan<byte> Coverage => new(_coverage, CoverageBytes);

    public int CoverageBytes { get; }

    /// <summary>A glyph as raylib keeps it: its codepoint, where it is drawn from the pen, its advance and its rectangle in the atlas.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GlyphPlace
    {
        public int Value, OffsetX, OffsetY, AdvanceX;
        public float X, Y, W, H;
    }

    public static int LevelCount(int w, int h) => 1 + (int)Math.Floor(Math.Log2(Math.Max(w, h)));

    /// <summary>Bytes before level <paramref name="level"/> (each level half the one above, at least 1 pixel a side).</summary>
    public static int LevelOffset(int w, int h, int level)
    {
        int offset = 0;
        for (int i = 0; i < level; i++)
        {
            offset += w * h;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return offset;
    }

    /// <summary>Rasterises a face with raylib's loader; null when raylib cannot read the file.</summary>
    public static FontAtlas? Rasterise(byte[] data, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* p = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(p, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        Image atlas = default;
        try
        {
            atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            if (atlas.Data == null || recs == null || atlas.Format != PixelFormat.UncompressedGrayAlpha) return null;
            var places = new GlyphPlace[codepoints.Length];
            for (int i = 0; i < places.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                Rectangle r = recs[i];
                places[i] = new GlyphPlace { Value = g.Value, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX, X = r.X, Y = r.Y, W = r.Width, H = r.Height };
            }
            var made = new FontAtlas(size, atlas.Width, atlas.Height, places);
            // raylib's atlas is white everywhere; only the alpha of each pixel pair tells the glyphs.
            byte* src = (byte*)atlas.Data;
            for (int i = 0, n = atlas.Width * atlas.Height; i < n; i++) made._coverage[i] = src[2 * i + 1];
            made.MakeMipmaps();
            return made;
        }
        finally
        {
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    private void MakeMipmaps()
    {
        int w = Width, h = Height;
        byte* src = _coverage;
        for (int level = 1; level < Levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* dst = src + w * h;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int sum = src[y0 * w + x0] + src[y0 * w + x1] + src[y1 * w + x0] + src[y1 * w + x1];
                    dst[y * nw + x] = (byte)((sum + 2) >> 2);
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
    }

    // ---- kept in the content cache ----

    private const int HeaderInts = 4;

    public int CacheBytes => HeaderInts * 4 + Glyphs.Length * sizeof(GlyphPlace) + CoverageBytes;

    public void Write(ContentCacheWriter w, string key)
    {
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("font atlases are kept little-endian");
        w.Begin(key, CacheBytes);
        Span<byte> head = stackalloc byte[HeaderInts * 4];
        BinaryPrimitives.WriteInt32LittleEndian(head, BaseSize);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], Width);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], Height);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], Glyphs.Length);
        w.Write(head);
        w.Write(MemoryMarshal.AsBytes(Glyphs.AsSpan()));
        w.Write(Coverage);
    }

    /// <summary>An atlas read back; null when the entry's numbers do not add up to one of <paramref name="size"/> with these glyphs.</summary>
    public static FontAtlas? Read(ContentCacheReader r, int length, int size, int glyphCount)
    {
        Span<byte> head = stackalloc byte[HeaderInts * 4];
        if (length < head.Length) return null;
        r.Read(head);
        int baseSize = BinaryPrimitives.ReadInt32LittleEndian(head), w = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(head[8..]), n = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
        if (baseSize != size || n != glyphCount || w <= 0 || h <= 0 || w > 16384 || h > 16384) return null;
        long expected = head.Length + (long)n * sizeof(GlyphPlace) + LevelOffset(w, h, LevelCount(w, h));
        if (expected != length) return null;
        var places = new GlyphPlace[n];
        r.Read(MemoryMarshal.AsBytes(places.AsSpan()));
        foreach (GlyphPlace g in places)
            if (g.X < 0 || g.Y < 0 || g.W < 0 || g.H < 0 || g.X + g.W > w || g.Y + g.H > h) return null;
        var atlas = new FontAtlas(size, w, h, places);
        try
        {
            r.Read(new Span<byte>(atlas._coverage, atlas.CoverageBytes));
        }
        catch
        {
            atlas.Dispose();
            throw;
        }
        return atlas;
    }

    public void Dispose()
    {
        if (_coverage == null) return;
        NativeMemory.Free(_coverage);
        _coverage = null;
    }
}
