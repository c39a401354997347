/*
 * Holds an immutable colour value with helpers that each return a new colour; only Lerp's t and
 * the s and v of HSVToRGB are clamped, so channels passed in are kept as given, even outside 0 to
 * 1.
 */
namespace Stackora.Engine;

/// <summary>A linear RGBA colour with float channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => new(R, G, B, alpha);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamped so t past either end gives that end's colour; alpha blends apart from RGB, so
        // Clear to White at 0.5 is half-transparent grey.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The standard HSV to RGB rule; h, s and v are fractions from 0 to 1.</summary>
    public static Color HSVToRGB(float h, float s, float v, float alpha = 1f)
    {
        // Hue wraps: -0.25 becomes 0.75.
        h = h - MathF.Floor(h);
        // A tiny negative hue can round up to 1, which would give sector 6 and magenta instead of
        // red.
        if (h >= 1f) h = 0f;
        s = Math.Clamp(s, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        float h6 = h * 6f;
        // For h 0.25 with s and v 1, h6 is 1.5: sector 1, f 0.5, q 0.5, giving (0.5, 1, 0).
        int sector = (int)MathF.Floor(h6);
        float f = h6 - sector;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p, alpha),
            1 => new Color(q, v, p, alpha),
            2 => new Color(p, v, t, alpha),
            3 => new Color(p, q, v, alpha),
            4 => new Color(t, p, v, alpha),
            _ => new Color(v, p, q, alpha),
        };
    }

    public override string ToString() => FormattableString.Invariant($"RGBA({R:0.000}, {G:0.000}, {B:0.000}, {A:0.000})");
}
