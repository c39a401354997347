namespace Stackora.Engine;

/// <summary>A value drawn for each new particle: a constant, or uniform between two values.</summary>
public struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float constant) => Min = Max = constant;

    public ParticleRange(float min, float max)
    {
        this.Min = MathF.Min(min, max);
        this.Max = MathF.Max(min, max);
    }

    public static implicit operator ParticleRange(float constant) => new(constant);

    public readonly bool IsConstant => Min == Max;

    /// <summary>The value of a constant; for a range its upper end, so a wait on it is always long enough.</summary>
    public readonly float Constant => Max;

    internal readonly float Draw(Rng rng) => Min == Max ? Min : rng.Range(Min, Max);

    public override readonly string ToString() =>
        IsConstant ? FormattableString.Invariant($"{Min}") : FormattableString.Invariant($"{Min}..{Max}");
}
