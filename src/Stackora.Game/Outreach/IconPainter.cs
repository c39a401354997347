using Stackora.Engine;

namespace Stackora.Game.Outreach;

/// <summary>
/// Paints a title's icon: a rounded square in a colour of its own, lighter at the top, with the title's
/// initial in white over a soft shadow.
/// </summary>
public static class IconPainter
{
    public const int Size = 64;
    private const float Radius = 14f;
    private const int GlyphScale = 6;

    // A 5 x 7 capital for each letter, one row of five bits per entry, top row first, leftmost pixel highest.
    private static readonly byte[][] Glyphs =
    [
        [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], // A
        [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E], // B
        [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E], // C
        [0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C], // D
        [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F], // E
        [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10], // F
        [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F], // G
        [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], // H
        [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E], // I
        [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C], // J
        [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11], // K
        [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F], // L
        [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11], // M
        [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11], // N
        [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], // O
        [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10], // P
        [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D], // Q
        [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11], // R
        [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E], // S
        [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04], // T
        [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], // U
        [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04], // V
        [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A], // W
        [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11], // X
        [0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, 0x04], // Y
        [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F], // Z
    ];

    /// <summary>Whether the letter's 5 x 7 cell (column 0 to 4, row 0 at the top) is inked; false for anything but A to Z.</summary>
    public static bool GlyphPixel(char letter, int column, int row)
    {
        char c = char.ToUpperInvariant(letter);
        if (c < 'A' || c > 'Z' || (uint)column > 4 || (uint)row > 6) return false;
        return (Glyphs[c - 'A'][row] & (0x10 >> column)) != 0;
    }

    /// <summary>The icon of one title; <paramref name="hue"/> from 0 to 1 picks its colour.</summary>
    public static Texture Paint(string textureName, string? title, float hue)
    {
        var px = new byte[Size * Size * 4];
        Color top = Color.HSVToRGB(hue, 0.5f, 0.95f);
        Color bottom = Color.HSVToRGB(hue, 0.75f, 0.7f);
        char initial = Initial(title);
        int gw = 5 * GlyphScale, gh = 7 * GlyphScale;
        int gx = (Size - gw) / 2, gy = (Size - gh) / 2;
        for (int y = 0; y < Size; y++)
        {
            Color row = Color.Lerp(top, bottom, y / (Size - 1f));
            for (int x = 0; x < Size; x++)
            {
                float cover = Coverage(x, y);
                if (cover <= 0f) continue;
                Color c = row;
                if (Ink(initial, x - gx - 2, y - gy - 2)) c = Color.Lerp(c, Color.Black, 0.3f);
                if (Ink(initial, x - gx, y - gy)) c = Color.White;
                int i = (y * Size + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(cover);
            }
        }
        return new Texture(textureName, Size, Size, px);
    }

    /// <summary>The first letter of the title, or '\0' when it has none.</summary>
    public static char Initial(string? title)
    {
        if (title is null) return '\0';
        foreach (char ch in title)
            if (char.IsLetter(ch)) return char.ToUpperInvariant(ch);
        return '\0';
    }

    private static bool Ink(char letter, int x, int y)
    {
        if (x < 0 || y < 0) return false;
        return GlyphPixel(letter, x / GlyphScale, y / GlyphScale) && x < 5 * GlyphScale && y < 7 * GlyphScale;
    }

    // How much of the pixel lies inside the rounded square, from 4 x 4 samples (only the corners need them).
    private static float Coverage(int x, int y)
    {
        float lo = Radius, hi = Size - Radius;
        if ((x + 1 <= lo || x >= hi) && (y + 1 <= lo || y >= hi))
        {
            int inside = 0;
            for (int sy = 0; sy < 4; sy++)
                for (int sx = 0; sx < 4; sx++)
                {
                    float px = x + (sx + 0.5f) / 4f, py = y + (sy + 0.5f) / 4f;
                    float cx = Math.Clamp(px, lo, hi), cy = Math.Clamp(py, lo, hi);
                    float dx = px - cx, dy = py - cy;
                    if (dx * dx + dy * dy <= Radius * Radius) inside++;
                }
            return inside / 16f;
        }
        return 1f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
