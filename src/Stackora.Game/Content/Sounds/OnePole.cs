namespace Stackora.Game.Content;

/// <summary>One-pole low-pass: a gentle 6 dB per octave roll-off that takes the fizz off edges.</summary>
internal struct OnePoleLowPass
{
    private readonly float _coefficient;
    private float _state;

    /// <param name="cutoff">Corner frequency in Hz; zero or less lets everything through.</param>
    public OnePoleLowPass(float cutoff, float sampleRate)
    {
        _coefficient = cutoff <= 0f ? 1f : 1f - MathF.Exp(-MathF.Tau * MathF.Min(cutoff, sampleRate * 0.49f) / sampleRate);
        _state = 0f;
    }

    public float Process(float x)
    {
        _state += _coefficient * (x - _state);
        return _state;
    }
}

/// <summary>One-pole high-pass: the input minus its low-passed part.</summary>
internal struct OnePoleHighPass
{
    private readonly bool _bypass;
    private OnePoleLowPass _low;

    /// <param name="cutoff">Corner frequency in Hz; zero or less lets everything through.</param>
    public OnePoleHighPass(float cutoff, float sampleRate)
    {
        _bypass = cutoff <= 0f;
        _low = new OnePoleLowPass(cutoff, sampleRate);
    }

    public float Process(float x) => _bypass ? x : x - _low.Process(x);
}
