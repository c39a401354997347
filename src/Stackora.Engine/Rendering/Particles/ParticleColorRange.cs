namespace Stackora.Engine;

/// <summary>A colour for each new particle: one colour, or a random mix between two.</summary>
public struct ParticleColorRange
{
    public Color min;
    public Color max;

    public ParticleColorRange(Color color) => min = max = color;

    public ParticleColorRange(Color a, Color b)
    {
        min = a;
        max = b;
    }

    public static implicit operator ParticleColorRange(Color color) => new(color);

    internal readonly Color Draw(Rng rng) => min == max ? min : Color.Lerp(min, max, rng.Value());
}
