namespace Stackora.Game.Content;

/// <summary>
/// One voice to render: an oscillator under an envelope, with an optional exponential pitch
/// glide, vibrato and filtering. Zero in an optional field means "off".
/// </summary>
/// <param name="Start">Seconds from the start of the buffer.</param>
/// <param name="Hold">Seconds the key is held; the release follows.</param>
/// <param name="Frequency">Start pitch in Hz (ignored by noise).</param>
/// <param name="Gain">Peak amplitude.</param>
internal readonly record struct Note(float Start, float Hold, float Frequency, float Gain)
{
    public Wave Wave { get; init; } = Wave.Sine;
    public Adsr Envelope { get; init; } = new(0.005f, 0.2f, 0.6f, 0.05f);
    /// <summary>Pitch reached at the end of the glide; 0 keeps the pitch steady.</summary>
    public float EndFrequency { get; init; }
    /// <summary>Seconds the glide takes; 0 spreads it over the whole note.</summary>
    public float GlideTime { get; init; }
    public float VibratoRate { get; init; }
    /// <summary>Vibrato depth as a fraction of the pitch (0.01 is about a sixth of a semitone).</summary>
    public float VibratoDepth { get; init; }
    public float LowPass { get; init; }
    public float HighPass { get; init; }
    public float Phase { get; init; }
    public uint Seed { get; init; } = 1;
}
