namespace Stackora.Game.Content;

/// <summary>
/// Xorshift generator owned by the synthesizer, so noise in a clip never depends on
/// who else draws random numbers and the same recipe always gives the same samples.
/// </summary>
internal struct SynthRandom
{
    private uint _state;

    public SynthRandom(uint seed)
    {
        // Xorshift sticks at zero forever.
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>Uniform value in [-1, 1).</summary>
    public float NextSigned()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }
}
