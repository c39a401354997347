namespace Stackora.Engine;

/// <summary>A value drawn for each new particle: a constant, or uniform between two values.</summary>
public struct ParticleRange
{
    public float min;
    public float max;

    public ParticleRange(float constant) => min = max = constant;

    public ParticleRange(float min, float max)
    {
        this.min = MathF.Min(min, max);
        this.max = MathF.Max(min, max);
    }

    public static implicit operator ParticleRange(float constant) => new(constant);

    public readonly bool isConstant => min == max;

    /// <summary>The value of a constant; for a range its upper end, so a wait on it is always long enough.</summary>
    public readonly float constant => max;

    internal readonly float Draw(Rng rng) => min == max ? min : rng.Range(min, max);

    public override readonly string ToString() =>
        isConstant ? FormattableString.Invariant($"{min}") : FormattableString.Invariant($"{min}..{max}");
}
