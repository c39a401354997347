namespace Stackora.Engine;

/// <summary>A colour for each new particle: one colour, or a random mix between two.</summary>
public struct ParticleColorRange
{
    public Color Min;
    public Color Max;

    public ParticleColorRange(Color color) => Min = Max = color;

    public ParticleColorRange(Color a, Color b)
    {
        Min = a;
        Max = b;
    }

    public static implicit operator ParticleColorRange(Color color) => new(color);

    internal readonly Color Draw(Rng rng) => Min == Max ? Min : Color.Lerp(Min, Max, rng.Value());
}
