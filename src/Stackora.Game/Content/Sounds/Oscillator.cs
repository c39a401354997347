namespace Stackora.Game.Content;

internal enum Wave
{
    Sine,
    Triangle,
    /// <summary>A square with rounded edges: fewer high harmonics, so it stays mellow.</summary>
    SoftSquare,
    Noise,
}

/// <summary>Phase-accumulating oscillator; a struct so a note's inner loop never allocates.</summary>
internal struct Oscillator
{
    private const float SquareDrive = 3f;
    private const int TableSize = 4096;

    // One cycle of each smooth shape, looked up with linear interpolation: far cheaper than
    // Sin/Tanh per sample, and the error (under 1e-6) is well below what 16 bits can show.
    private static readonly float[] SineTable = BuildTable(static x => MathF.Sin(x));
    private static readonly float[] SquareTable =
        BuildTable(static x => MathF.Tanh(SquareDrive * MathF.Sin(x)) / MathF.Tanh(SquareDrive));

    private readonly Wave _wave;
    private float _phase;
    private SynthRandom _random;

    /// <param name="phase">Start phase in cycles (0..1). Every shape is at zero for phase 0.</param>
    public Oscillator(Wave wave, float phase = 0f, uint seed = 1)
    {
        _wave = wave;
        _phase = phase - MathF.Floor(phase);
        _random = new SynthRandom(seed);
    }

    public float Next(float frequency, float sampleRate)
    {
        float p = _phase;
        _phase += frequency / sampleRate;
        if (_phase >= 1f) _phase -= MathF.Floor(_phase);

        switch (_wave)
        {
            case Wave.Sine:
                return Lookup(SineTable, p);
            case Wave.Triangle:
                {
                    // Shifted a quarter cycle so it starts at zero going up, like the sine.
                    float q = p + 0.25f;
                    if (q >= 1f) q -= 1f;
                    return 1f - 4f * MathF.Abs(q - 0.5f);
                }
            case Wave.SoftSquare:
                return Lookup(SquareTable, p);
            default:
                return _random.NextSigned();
        }
    }

    private static float Lookup(float[] table, float phase)
    {
        float x = phase * TableSize;
        int i = (int)x;
        if (i >= TableSize) i = TableSize - 1;
        float frac = x - i;
        float a = table[i];
        return a + (table[i + 1] - a) * frac;
    }

    private static float[] BuildTable(Func<float, float> shape)
    {
        // One guard entry past the end so interpolation never wraps.
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) table[i] = shape(MathF.Tau * i / TableSize);
        table[0] = 0f;
        table[TableSize] = 0f;
        return table;
    }
}
