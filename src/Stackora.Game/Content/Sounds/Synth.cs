namespace Stackora.Game.Content;

/// <summary>Buffer-level tools of the synthesizer: rendering notes, mixing, filtering and finishing a clip.</summary>
internal static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Fade given to a note that the end of its buffer cuts short.</summary>
    public const float TailFade = 0.03f;

    /// <summary>Fade at both ends of every finished clip, so none starts or ends on a step.</summary>
    public const float EdgeFade = 0.002f;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    public static float[] Buffer(float seconds) => new float[Samples(seconds)];

    /// <summary>Equal-tempered pitch of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// Adds one note into <paramref name="buffer"/>. A note running past the end is faded out
    /// over the last <see cref="TailFade"/> seconds rather than cut.
    /// </summary>
    public static void Add(float[] buffer, in Note note)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(note.Start);
        int first = Samples(note.Start);
        if (first >= buffer.Length || note.Gain == 0f) return;

        Adsr env = note.Envelope;
        float hold = MathF.Max(note.Hold, 0f);
        int natural = first + (int)MathF.Ceiling(env.Length(hold) * SampleRate);
        int end = Math.Min(natural, buffer.Length);
        int fadeLength = 0;
        int fadeStart = end;
        if (natural > buffer.Length)
        {
            fadeLength = Math.Min(Samples(TailFade), end - first);
            fadeStart = end - fadeLength;
        }

        var osc = new Oscillator(note.Wave, note.Phase, note.Seed);
        var low = new OnePoleLowPass(note.LowPass, SampleRate);
        var high = new OnePoleHighPass(note.HighPass, SampleRate);
        float f0 = note.Frequency;
        bool glides = note.EndFrequency > 0f && note.EndFrequency != f0 && f0 > 0f;
        float logRatio = glides ? MathF.Log(note.EndFrequency / f0) : 0f;
        float glideTime = note.GlideTime > 0f ? note.GlideTime : MathF.Max(env.Length(hold), 1e-3f);
        bool vibrato = note.VibratoDepth > 0f && note.VibratoRate > 0f;
        const float dt = 1f / SampleRate;
        // The decay is stepped by a constant factor instead of an exp per sample; the release
        // starts from the level actually reached, so the two phases join without a step.
        float decayStep = MathF.Exp(-dt / env.DecayTime);
        float decay = 1f;
        float held = 0f;

        for (int i = first; i < end; i++)
        {
            float t = (i - first) * dt;
            float f = f0;
            if (glides) f = f0 * MathF.Exp(logRatio * MathF.Min(t / glideTime, 1f));
            if (vibrato) f *= 1f + note.VibratoDepth * MathF.Sin(MathF.Tau * note.VibratoRate * t);

            float s = high.Process(low.Process(osc.Next(f, SampleRate)));
            float level;
            if (t < hold)
            {
                if (t < env.Attack)
                {
                    level = env.HeldLevel(t);
                }
                else
                {
                    level = env.Sustain + (1f - env.Sustain) * decay;
                    decay *= decayStep;
                }
                held = level;
            }
            else
            {
                level = env.ReleaseLevel(t - hold, held);
            }
            if (i >= fadeStart)
                level *= 0.5f + 0.5f * MathF.Cos(MathF.PI * (i - fadeStart + 1) / fadeLength);
            buffer[i] += s * level * note.Gain;
        }
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/> from <paramref name="offset"/>.</summary>
    public static void Mix(float[] target, float[] source, float gain, int offset = 0)
    {
        int count = Math.Min(source.Length, target.Length - offset);
        for (int i = 0; i < count; i++) target[offset + i] += source[i] * gain;
    }

    public static void LowPass(float[] buffer, float cutoff)
    {
        var filter = new OnePoleLowPass(cutoff, SampleRate);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = filter.Process(buffer[i]);
    }

    /// <summary>Half-cosine fades over the first and last samples; the end samples become exactly zero.</summary>
    public static void FadeEdges(float[] buffer, float seconds)
    {
        int n = Math.Min(Samples(seconds), buffer.Length / 2);
        if (n <= 0) return;
        int last = buffer.Length - 1;
        for (int i = 0; i < n; i++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
            buffer[i] *= g;
            buffer[last - i] *= g;
        }
    }

    /// <summary>Scales the buffer so its largest magnitude is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max <= 0f) return;
        float scale = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= scale;
    }

    /// <summary>
    /// Linear below <paramref name="knee"/>, then bends smoothly toward <paramref name="ceiling"/>,
    /// which it never passes. Memoryless, so a loop's seam stays where it was.
    /// </summary>
    public static void SoftLimit(float[] buffer, float knee = 0.7f, float ceiling = 0.95f)
    {
        float room = ceiling - knee;
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i];
            float a = MathF.Abs(x);
            if (a <= knee) continue;
            float bent = knee + room * MathF.Tanh((a - knee) / room);
            buffer[i] = x < 0f ? -bent : bent;
        }
    }

    /// <summary>Levels, limits and edge-fades a rendered buffer: the last step of every clip.</summary>
    public static float[] Finish(float[] buffer, float peak)
    {
        Normalize(buffer, peak);
        SoftLimit(buffer);
        FadeEdges(buffer, EdgeFade);
        return buffer;
    }
}
