using Stackora.Engine;

namespace Stackora.Game.Content;

/// <summary>
/// The five floor looks. Each is a small picture that the tile's checkerboard grey tints, so every floor
/// keeps the two-grey checkerboard over its own colours.
/// </summary>
public static class FloorLooks
{
    public const int Count = 5;
    private const int Size = 32;

    /// <summary>The floors' names in the code's own words (log lines, tests); players read <see cref="NameIds"/>.</summary>
    public static readonly string[] Names = { "Slate", "Oak", "Meadow", "Dune", "Glacier" };

    /// <summary>The floors' names in the string tables, in floor order.</summary>
    public static readonly TextId[] NameIds = { TextId.FloorSlate, TextId.FloorOak, TextId.FloorMeadow, TextId.FloorDune, TextId.FloorGlacier };

    /// <summary>The picture of floor type <paramref name="tipo"/> (1 to 5).</summary>
    public static Texture Create(int tipo)
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            Color c = tipo switch
            {
                2 => Oak(x, y),
                3 => Meadow(x, y),
                4 => Dune(x, y),
                5 => Glacier(x, y),
                _ => Slate(x, y),
            };
            int i = (y * Size + x) * 4;
            px[i] = ToByte(c.R);
            px[i + 1] = ToByte(c.G);
            px[i + 2] = ToByte(c.B);
            px[i + 3] = 255;
        }
        return new Texture("Suelo" + Math.Clamp(tipo, 1, 5), Size, Size, px);
    }

    /// <summary>The average colour of a floor, for pictures and menus.</summary>
    public static Color Average(int tipo)
    {
        Texture t = Create(tipo);
        double r = 0, g = 0, b = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            r += t.Pixels[i];
            g += t.Pixels[i + 1];
            b += t.Pixels[i + 2];
        }
        double n = t.Pixels.Length / 4 * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }

    // A bevelled tile: lighter rim at the top-left, darker at the bottom-right.
    private static float Bevel(int x, int y)
    {
        if (x < 2 || y < 2) return 1.12f;
        if (x >= Size - 2 || y >= Size - 2) return 0.82f;
        return 1f;
    }

    private static Color Slate(int x, int y)
    {
        float n = Noise(x, y, 11) * 0.08f;
        float b = Bevel(x, y);
        return Shade(new Color(0.62f + n, 0.66f + n, 0.74f + n), b);
    }

    private static Color Oak(int x, int y)
    {
        // Planks along one direction with grain and seams.
        int plank = y / 8;
        float grain = MathF.Sin((x + plank * 7) * 0.55f + Noise(x / 3, y, 5 + plank) * 2.5f) * 0.05f;
        float seam = y % 8 == 0 ? 0.7f : 1f;
        float tone = 0.03f * ((plank * 37) % 5 - 2);
        return Shade(new Color(0.78f + grain + tone, 0.55f + grain * 0.8f + tone, 0.33f + grain * 0.5f), seam * Bevel(x, y));
    }

    private static Color Meadow(int x, int y)
    {
        float n = Noise(x, y, 23);
        float blade = n > 0.82f ? 0.16f : n < 0.12f ? -0.1f : 0f;
        return Shade(new Color(0.42f + blade * 0.5f, 0.72f + blade, 0.36f + blade * 0.3f), Bevel(x, y));
    }

    private static Color Dune(int x, int y)
    {
        float ripple = MathF.Sin((x + y * 0.6f) * 0.7f) * 0.04f;
        float n = Noise(x, y, 41) * 0.05f;
        return Shade(new Color(0.93f + ripple + n, 0.82f + ripple + n, 0.58f + ripple), Bevel(x, y));
    }

    private static Color Glacier(int x, int y)
    {
        float streak = MathF.Abs(((x - y) & 15) - 8) < 1.5f ? 0.12f : 0f;
        float n = Noise(x, y, 57) * 0.05f;
        return Shade(new Color(0.70f + streak + n, 0.88f + streak + n, 0.97f + n), Bevel(x, y));
    }

    private static Color Shade(Color c, float f) => new(Math.Clamp(c.R * f, 0, 1), Math.Clamp(c.G * f, 0, 1), Math.Clamp(c.B * f, 0, 1));

    private static float Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
