namespace Stackora.Game.Content;

/// <summary>
/// Attack, exponential decay toward a sustain level, cosine release. Every ramp lasts at
/// least a millisecond, so no envelope can switch a tone on or off in one step.
/// </summary>
internal readonly struct Adsr
{
    public const float MinRamp = 0.001f;

    public Adsr(float attack, float decayTime, float sustain, float release)
    {
        Attack = MathF.Max(attack, MinRamp);
        DecayTime = MathF.Max(decayTime, 1e-4f);
        Sustain = Math.Clamp(sustain, 0f, 1f);
        Release = MathF.Max(release, MinRamp);
    }

    public float Attack { get; }
    /// <summary>Time constant of the fall from the peak toward <see cref="Sustain"/>.</summary>
    public float DecayTime { get; }
    public float Sustain { get; }
    public float Release { get; }

    /// <summary>A struck or plucked sound: rise, then an exponential fall with no sustain.</summary>
    public static Adsr Pluck(float attack, float decayTime, float release = 0.02f) =>
        new(attack, decayTime, 0f, release);

    /// <summary>Level while the note is held, <paramref name="t"/> seconds after its start.</summary>
    public float HeldLevel(float t)
    {
        if (t <= 0f) return 0f;
        if (t < Attack)
        {
            float x = t / Attack;
            return x * x * (3f - 2f * x);
        }
        return Sustain + (1f - Sustain) * MathF.Exp(-(t - Attack) / DecayTime);
    }

    /// <summary>Level <paramref name="sinceRelease"/> seconds after the key was let go at <paramref name="from"/>.</summary>
    public float ReleaseLevel(float sinceRelease, float from)
    {
        float r = sinceRelease / Release;
        if (r >= 1f) return 0f;
        return from * (0.5f + 0.5f * MathF.Cos(MathF.PI * r));
    }

    /// <summary>Level of a note held for <paramref name="hold"/> seconds, at time <paramref name="t"/>.</summary>
    public float Level(float t, float hold) =>
        t < hold ? HeldLevel(t) : ReleaseLevel(t - hold, HeldLevel(hold));

    /// <summary>Seconds until a note held for <paramref name="hold"/> is silent.</summary>
    public float Length(float hold) => MathF.Max(hold, 0f) + Release;
}
