namespace Stackora.Engine;

/// <summary>
/// Two to four colour keys (alpha included) over a particle's life, from 0 at birth to 1 at death.
/// A value type, so copies never share keys; an empty gradient reads as white.
/// </summary>
public struct ParticleGradient
{
    public const int MaxKeys = 4;

    private GradientKey _k0, _k1, _k2, _k3;
    private int _count;

    public ParticleGradient(params ReadOnlySpan<GradientKey> keys)
    {
        if (keys.Length is < 2 or > MaxKeys)
            throw new ArgumentException($"A particle gradient takes 2 to {MaxKeys} keys; {keys.Length} were given.");
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException("Gradient keys must come in order of time, from 0 to 1.");
        _k0 = keys[0];
        _k1 = keys[1];
        _k2 = keys.Length > 2 ? keys[2] : default;
        _k3 = keys.Length > 3 ? keys[3] : default;
        _count = keys.Length;
    }

    /// <summary>From one colour to another.</summary>
    public ParticleGradient(Color from, Color to) : this(new GradientKey(0f, from), new GradientKey(1f, to))
    {
    }

    /// <summary>A colour that keeps its hue and fades out to nothing.</summary>
    public static ParticleGradient FadeOut(Color color) => new(color, color.WithAlpha(0f));

    public readonly int KeyCount => _count;

    public readonly GradientKey GetKey(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return index switch { 0 => _k0, 1 => _k1, 2 => _k2, _ => _k3 };
    }

    public readonly Color Evaluate(float t)
    {
        if (_count == 0) return Color.White;
        if (t <= _k0.Time) return _k0.Color;
        GradientKey prev = _k0;
        for (int i = 1; i < _count; i++)
        {
            GradientKey k = i switch { 1 => _k1, 2 => _k2, _ => _k3 };
            if (t <= k.Time)
            {
                float span = k.Time - prev.Time;
                return span <= 0f ? k.Color : Color.Lerp(prev.Color, k.Color, (t - prev.Time) / span);
            }
            prev = k;
        }
        return prev.Color;
    }
}
