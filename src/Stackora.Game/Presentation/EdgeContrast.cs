using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>
/// The rim a cube is drawn with so that it never melts into what lies behind it: the cube's own colour taken
/// towards black or towards white until the rim stands at least <see cref="MinimumRatio"/> to 1 from every
/// luminance of the background (relative luminance and contrast ratio as the web's accessibility guidelines define
/// them). The rim always differs from the face by at least <see cref="LeastTone"/>, so cubes side by side still read
/// as separate cubes. Tones are whole steps of 1/<see cref="Steps"/>, as the renderer draws them.
/// </summary>
public static class EdgeContrast
{
    public const float MinimumRatio = 3f;

    /// <summary>The steps of a tone each way, as <see cref="Material.RimTone"/> is drawn.</summary>
    public const int Steps = Material.RimToneSteps;

    /// <summary>The least share of black or white in a rim.</summary>
    public const float LeastTone = 0.3f;

    /// <summary>The relative luminance of an sRGB colour, 0 (black) to 1 (white).</summary>
    public static float Luminance(Color c) =>
        0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>The contrast ratio of two luminances, 1 (none) to 21 (black on white), whichever is the lighter.</summary>
    public static float Ratio(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    /// <summary>The rim drawn for a tone: the face towards white (above 0) or black (below 0) by that share.</summary>
    public static Color Rim(Color face, float tone)
    {
        face = Bytes(face);
        float k = Math.Clamp(MathF.Abs(tone), 0f, 1f);
        float target = tone > 0f ? 1f : 0f;
        return new Color(face.R + (target - face.R) * k, face.G + (target - face.G) * k, face.B + (target - face.B) * k, face.A);
    }

    /// <summary>The least contrast of a rim's luminance against every luminance from <paramref name="low"/> to <paramref name="high"/>.</summary>
    public static float WorstRatio(float rim, float low, float high) => MathF.Min(Ratio(rim, low), Ratio(rim, high));

    /// <summary>
    /// The tone of the rim for a face seen against luminances from <paramref name="low"/> to <paramref name="high"/>:
    /// the least change of the face's colour, towards black or white, that reaches <paramref name="ratio"/> against all
    /// of them. When neither way reaches it (a background from dark to light), the way that comes nearest, in full.
    /// </summary>
    public static float Tone(Color face, float low, float high, float ratio = MinimumRatio)
    {
        if (low > high) (low, high) = (high, low);
        low = Math.Clamp(low, 0f, 1f);
        high = Math.Clamp(high, 0f, 1f);
        int dark = StepsNeeded(face, -1, low, high, ratio), light = StepsNeeded(face, +1, low, high, ratio);
        if (dark < 0 && light < 0)
            return WorstRatio(0f, low, high) >= WorstRatio(1f, low, high) ? -1f : 1f;
        int least = (int)MathF.Ceiling(LeastTone * Steps);
        // The way that changes the face less; a tie goes dark, as rims usually are.
        if (light < 0 || (dark >= 0 && dark <= light)) return -Math.Max(dark, least) / (float)Steps;
        return Math.Max(light, least) / (float)Steps;
    }

    // The fewest steps towards black (-1) or white (+1) that put the rim the ratio below the darkest of the background,
    // or above its lightest; -1 when even the end of the way does not. Along the way the rim's luminance only falls
    // (or only rises), so the steps can be halved.
    private static int StepsNeeded(Color face, int way, float low, float high, float ratio)
    {
        bool Reaches(int steps)
        {
            float rim = Luminance(Rim(face, way * steps / (float)Steps));
            return way < 0 ? (low + 0.05f) / (rim + 0.05f) >= ratio : (rim + 0.05f) / (high + 0.05f) >= ratio;
        }
        if (!Reaches(Steps)) return -1;
        int lo = 0, hi = Steps;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Reaches(mid)) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    // The face as the graphics card gets it: eight bits a channel.
    private static Color Bytes(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), c.A);

    private static float Byte(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;
}
