using System.Buffers.Binary;

namespace Stackora.Desktop;

/// <summary>
/// The few tables of a TrueType or OpenType file that give a glyph's advance: the character map (cmap), the
/// horizontal header (hhea) and the horizontal metrics (hmtx). Read as raylib's font loader (stb_truetype) reads
/// them, so an advance here is the one raylib would give for that size, without drawing a single glyph.
/// </summary>
internal sealed class FontTables
{
    private readonly byte[] _data;
    private readonly int _hmtx, _metricCount;
    private readonly int _indexMap;

    private FontTables(byte[] data, int hmtx, int metricCount, int indexMap, int ascent, int descent)
    {
        _data = data;
        _hmtx = hmtx;
        _metricCount = metricCount;
        _indexMap = indexMap;
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>The horizontal header's ascender and descender (font units; the descender is negative).</summary>
    public int Ascent { get; }

    public int Descent { get; }

    /// <summary>The tables of the first font in the file, or null when the file is not one this can read.</summary>
    public static FontTables? Read(byte[] data)
    {
        try
        {
            int font = FontOffset(data);
            if (font < 0) return null;
            int cmap = Table(data, font, "cmap"u8), hhea = Table(data, font, "hhea"u8), hmtx = Table(data, font, "hmtx"u8);
            if (cmap < 0 || hhea < 0 || hmtx < 0) return null;
            int indexMap = IndexMap(data, cmap);
            if (indexMap < 0) return null;
            int metrics = U16(data, hhea + 34);
            if (metrics == 0 || hmtx + 4L * metrics > data.Length) return null;
            int ascent = S16(data, hhea + 4), descent = S16(data, hhea + 6);
            if (ascent - descent <= 0) return null;
            return new FontTables(data, hmtx, metrics, indexMap, ascent, descent);
        }
        catch (IndexOutOfRangeException)
        {
            return null; // a table points past the end of the file
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// The advance raylib gives the glyph of <paramref name="codepoint"/> at <paramref name="pixelHeight"/>: the advance
    /// width scaled so that ascender to descender is that tall, cut to whole pixels. A codepoint the font lacks gets its
    /// missing-glyph picture's advance, as raylib draws that picture.
    /// </summary>
    public int PixelAdvance(int codepoint, int pixelHeight)
    {
        float scale = pixelHeight / (float)(Ascent - Descent);
        return (int)(AdvanceWidth(GlyphIndex(codepoint)) * scale);
    }

    private int AdvanceWidth(int glyph)
    {
        // Glyphs past the last full metric share its advance.
        int i = glyph < _metricCount ? glyph : _metricCount - 1;
        return S16(_data, _hmtx + 4 * i);
    }

    /// <summary>The glyph of a codepoint, 0 (the missing glyph) when the map has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        try
        {
            return MapGlyph(codepoint);
        }
        catch (IndexOutOfRangeException)
        {
            return 0;
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    private int MapGlyph(int cp)
    {
        byte[] d = _data;
        int m = _indexMap;
        switch (U16(d, m))
        {
            case 0:
            {
                int length = U16(d, m + 2);
                return cp < length - 6 ? d[m + 6 + cp] : 0;
            }
            case 6:
            {
                int first = U16(d, m + 6), count = U16(d, m + 8);
                return cp >= first && cp < first + count ? U16(d, m + 10 + (cp - first) * 2) : 0;
            }
            case 4:
                return Format4(d, m, cp);
            case 12 or 13:
            {
                bool constant = U16(d, m) == 13;
                long groups = U32(d, m + 12);
                long low = 0, high = groups;
                while (low < high)
                {
                    long mid = low + ((high - low) >> 1);
                    int g = m + 16 + (int)mid * 12;
                    long start = U32(d, g), end = U32(d, g + 4);
                    if (cp < start) high = mid;
                    else if (cp > end) low = mid + 1;
                    else return (int)(constant ? U32(d, g + 8) : U32(d, g + 8) + cp - start);
                }
                return 0;
            }
            default:
                return 0;
        }
    }

    private static int Format4(byte[] d, int m, int cp)
    {
        if (cp > 0xFFFF) return 0;
        int segments = U16(d, m + 6) / 2;
        int ends = m + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        int low = 0, high = segments;
        while (low < high)
        {
            int mid = (low + high) >> 1;
            int end = U16(d, ends + mid * 2);
            if (end < cp) low = mid + 1;
            else high = mid;
        }
        if (low >= segments) return 0;
        int start = U16(d, starts + low * 2);
        if (cp < start) return 0;
        int delta = S16(d, deltas + low * 2);
        int rangeAt = ranges + low * 2;
        int range = U16(d, rangeAt);
        if (range == 0) return (cp + delta) & 0xFFFF;
        // As stb_truetype reads it: the glyph stored there, without the delta.
        return U16(d, rangeAt + range + (cp - start) * 2);
    }

    // A collection (ttcf) holds several fonts; raylib loads its first.
    private static int FontOffset(byte[] d)
    {
        uint tag = U32(d, 0);
        if (tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */) return 0;
        if (tag == 0x74746366 /* ttcf */ && U32(d, 8) > 0) return (int)U32(d, 12);
        return -1;
    }

    private static int Table(byte[] d, int font, ReadOnlySpan<byte> tag)
    {
        int count = U16(d, font + 4);
        for (int i = 0; i < count; i++)
        {
            int record = font + 12 + 16 * i;
            if (d.AsSpan(record, 4).SequenceEqual(tag)) return (int)U32(d, record + 8);
        }
        return -1;
    }

    // The last Unicode map listed wins, as in stb_truetype: Microsoft's Unicode maps (BMP or full) or any Unicode-platform one.
    private static int IndexMap(byte[] d, int cmap)
    {
        int found = -1;
        int count = U16(d, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(d, record), encoding = U16(d, record + 2);
            if ((platform == 3 && encoding is 1 or 10) || platform == 0) found = cmap + (int)U32(d, record + 4);
        }
        return found;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
