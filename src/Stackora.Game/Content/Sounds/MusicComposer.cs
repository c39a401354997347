namespace Stackora.Game.Content;

/// <summary>
/// The two music loops. Each is a whole number of bars long and every note, tails included,
/// ends inside the loop, so the last sample meets the first one at silence: the seam is a
/// short breath of the pad at the phrase boundary rather than a click.
/// </summary>
internal static class MusicComposer
{
    public const float MenuTempo = 80f;
    public const float GameTempo = 120f;
    public const int BeatsPerBar = 4;
    public const int MenuBars = 4;
    public const int GameBars = 8;

    public static int MenuFrames => Synth.Samples(60f / MenuTempo * BeatsPerBar * MenuBars);
    public static int GameFrames => Synth.Samples(60f / GameTempo * BeatsPerBar * GameBars);

    /// <summary>Calm loop in F major: slow pad, walking bass, an electric-piano arpeggio and a flute line.</summary>
    public static float[] Menu()
    {
        float beat = 60f / MenuTempo;
        float bar = beat * BeatsPerBar;
        float[] mix = Synth.Buffer(bar * MenuBars);
        int[][] chords =
        [
            [53, 57, 60, 64], // Fmaj7
            [50, 53, 57, 60], // Dm7
            [46, 53, 57, 62], // Bbmaj7
            [48, 55, 60, 64], // C
        ];
        int[] roots = [41, 38, 34, 36];

        float[] pad = new float[mix.Length];
        for (int c = 0; c < chords.Length; c++)
            PadChord(pad, c * bar, bar, chords[c], c == chords.Length - 1, Wave.Triangle, 0.09f,
                new Adsr(0.5f, 1.0f, 0.7f, 0.8f), (uint)(100 + c));
        Synth.LowPass(pad, 1600f);
        Synth.LowPass(pad, 2400f);
        Synth.Mix(mix, pad, 1f);

        for (int c = 0; c < roots.Length; c++)
        {
            for (int half = 0; half < 2; half++)
            {
                float start = c * bar + half * 2 * beat;
                float f = Synth.Midi(roots[c] + (half == 1 ? 7 : 0));
                Synth.Add(mix, new Note(start, beat * 1.6f, f, 0.32f)
                {
                    Wave = Wave.Triangle, LowPass = 500f,
                    Envelope = new Adsr(0.02f, 0.6f, 0.5f, 0.3f),
                });
            }
        }

        // Up and down the chord an octave higher, in eighths; the last bar rests at its end.
        int[] pattern = [0, 1, 2, 3, 4, 3, 2, 1];
        float eighth = beat / 2f;
        for (int c = 0; c < chords.Length; c++)
        {
            int steps = c == chords.Length - 1 ? 7 : pattern.Length;
            for (int s = 0; s < steps; s++)
            {
                int p = pattern[s];
                int midi = p < 4 ? chords[c][p] + 12 : chords[c][1] + 24;
                ElectricPiano(mix, c * bar + s * eighth, Synth.Midi(midi), 0.13f);
            }
        }

        // Melody: (MIDI note, start beat, length in beats).
        float[,] melody =
        {
            { 84, 0, 2 }, { 81, 2, 2 },
            { 81, 4, 1 }, { 79, 5, 1 }, { 77, 6, 2 },
            { 86, 8, 2 }, { 81, 10, 2 },
            { 79, 12, 3 },
        };
        for (int i = 0; i < melody.GetLength(0); i++)
        {
            float f = Synth.Midi(melody[i, 0]);
            float start = melody[i, 1] * beat;
            float hold = melody[i, 2] * beat - 0.1f;
            var env = new Adsr(0.08f, 0.6f, 0.75f, 0.3f);
            Synth.Add(mix, new Note(start, hold, f, 0.11f) { VibratoRate = 5f, VibratoDepth = 0.004f, Envelope = env });
            Synth.Add(mix, new Note(start, hold, f * 2f, 0.015f) { Wave = Wave.Triangle, Envelope = env });
        }

        return Synth.Finish(mix, 0.7f);
    }

    /// <summary>Brisk loop in G major: kick, hats, eighth-note bass, a square arpeggio and a triangle lead.</summary>
    public static float[] Game()
    {
        float beat = 60f / GameTempo;
        float bar = beat * BeatsPerBar;
        float eighth = beat / 2f;
        float[] mix = Synth.Buffer(bar * GameBars);
        int[][] chords =
        [
            [55, 59, 62, 67], // G
            [52, 55, 59, 64], // Em
            [52, 55, 60, 64], // C
            [54, 57, 62, 66], // D
        ];
        int[] roots = [43, 40, 36, 38];

        float[] pad = new float[mix.Length];
        for (int b = 0; b < GameBars; b++)
            PadChord(pad, b * bar, bar, chords[b % 4], b == GameBars - 1, Wave.Sine, 0.05f,
                new Adsr(0.25f, 1.0f, 0.6f, 0.5f), (uint)(200 + b));
        Synth.LowPass(pad, 1200f);
        Synth.Mix(mix, pad, 1f);

        int[] bassSteps = [0, 0, 12, 0, 0, 0, 12, 7];
        int[] arpSteps = [0, 2, 1, 3, 0, 2, 1, 3];
        for (int b = 0; b < GameBars; b++)
        {
            float barStart = b * bar;
            int[] chord = chords[b % 4];
            for (int s = 0; s < 8; s++)
            {
                float t = barStart + s * eighth;
                Synth.Add(mix, new Note(t, 0.2f, Synth.Midi(roots[b % 4] + bassSteps[s]), 0.3f)
                {
                    Wave = Wave.Triangle, LowPass = 700f,
                    Envelope = new Adsr(0.005f, 0.15f, 0.35f, 0.06f),
                });
                Synth.Add(mix, new Note(t, 0.22f, Synth.Midi(chord[arpSteps[s]] + 12), 0.06f)
                {
                    Wave = Wave.SoftSquare, LowPass = 2200f,
                    Envelope = Adsr.Pluck(0.003f, 0.12f, 0.05f),
                });
                if (s % 2 == 1)
                    Synth.Add(mix, new Note(t, 0.03f, 0f, 0.1f)
                    {
                        Wave = Wave.Noise, Seed = (uint)(300 + b * 8 + s), HighPass = 7000f,
                        Envelope = Adsr.Pluck(0.001f, 0.018f, 0.02f),
                    });
            }
            for (int k = 0; k < 2; k++)
                Synth.Add(mix, new Note(barStart + k * 2 * beat, 0.2f, 120f, 0.5f)
                {
                    EndFrequency = 48f, GlideTime = 0.1f,
                    Envelope = Adsr.Pluck(0.002f, 0.09f, 0.06f),
                });
        }

        // Lead: (MIDI note, start beat, length in beats). The last beat rests before the seam.
        float[,] melody =
        {
            { 71, 0, 1 }, { 74, 1, 1 }, { 79, 2, 1.5f }, { 78, 3.5f, 0.5f },
            { 76, 4, 1 }, { 74, 5, 1 }, { 71, 6, 2 },
            { 72, 8, 1 }, { 76, 9, 1 }, { 79, 10, 1 }, { 76, 11, 1 },
            { 78, 12, 1.5f }, { 76, 13.5f, 0.5f }, { 74, 14, 2 },
            { 71, 16, 1 }, { 74, 17, 1 }, { 79, 18, 1 }, { 81, 19, 1 },
            { 83, 20, 1.5f }, { 81, 21.5f, 0.5f }, { 79, 22, 1 }, { 76, 23, 1 },
            { 76, 24, 1 }, { 79, 25, 1 }, { 72, 26, 1 }, { 76, 27, 1 },
            { 74, 28, 2 }, { 69, 30, 1 },
        };
        for (int i = 0; i < melody.GetLength(0); i++)
        {
            Synth.Add(mix, new Note(melody[i, 1] * beat, melody[i, 2] * beat * 0.85f, Synth.Midi(melody[i, 0]), 0.17f)
            {
                Wave = Wave.Triangle, LowPass = 3000f, VibratoRate = 6f, VibratoDepth = 0.003f,
                Envelope = new Adsr(0.01f, 0.25f, 0.55f, 0.1f),
            });
        }

        return Synth.Finish(mix, 0.7f);
    }

    /// <summary>
    /// Two slightly detuned voices per chord note. Notes are held across the bar so each chord
    /// melts into the next; the last chord lets go early enough to be silent at the loop's end.
    /// </summary>
    private static void PadChord(float[] pad, float start, float bar, int[] chord, bool last, Wave wave, float gain, Adsr env, uint seed)
    {
        float hold = last ? bar - env.Release - 0.05f : bar;
        var random = new SynthRandom(seed);
        for (int n = 0; n < chord.Length; n++)
        {
            float f = Synth.Midi(chord[n]);
            for (int d = -1; d <= 1; d += 2)
            {
                Synth.Add(pad, new Note(start, hold, f * (1f + d * 0.0025f), gain)
                {
                    Wave = wave, Envelope = env, Phase = 0.5f + 0.5f * random.NextSigned(),
                });
            }
        }
    }

    /// <summary>Sine with a fast-fading octave: a soft electric-piano pluck.</summary>
    private static void ElectricPiano(float[] mix, float start, float f, float gain)
    {
        Synth.Add(mix, new Note(start, 0.9f, f, gain) { Envelope = Adsr.Pluck(0.004f, 0.45f, 0.2f) });
        Synth.Add(mix, new Note(start, 0.3f, f * 2f, gain * 0.3f) { Envelope = Adsr.Pluck(0.003f, 0.12f, 0.1f) });
        Synth.Add(mix, new Note(start, 0.1f, f * 3f, gain * 0.08f) { Envelope = Adsr.Pluck(0.002f, 0.04f, 0.05f) });
    }
}
