/*
 * Judges the game's synthesized effects and music loops by measuring their sample arrays: peak,
 * step between neighbouring samples, energy, spectral centroid and pitch. ExpectedEffects feeds
 * the effect theories and the comparisons between effects, and Clip turns a name into the clip
 * SoundLibrary holds for it. Held clips are also compared with fresh renders from the Synthesize
 * methods, so rendering has to be deterministic. Synth, Adsr and SynthRandom are tested directly
 * as well, on small inputs.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Content;

namespace Stackora.Game.Tests;

public class SoundSynthTests
{
    /// <summary>
    /// The order counts, being compared element by element with SoundLibrary.EffectNames. A name
    /// added here must also sound unlike the others and last longer than CLICK2.
    /// </summary>
    private static readonly string[] ExpectedEffects =
    [
        "PUBLICIDAD", "BOTON", "BOTON_MORE_GAMES", "RELOJ", "ACIERTO", "MUERTE", "CAMBIO", "LEVEL",
        "GAMEOVER1", "GAMEOVER2", "FINAL", "UFF", "TOQUE1", "TOQUE2", "FICHA1", "FICHA2", "CLICK2",
    ];

    public static TheoryData<string> EffectNames() => new(ExpectedEffects);

    public static TheoryData<string> AllClipNames() => new([.. ExpectedEffects, "MENU", "GAME"]);

    public static TheoryData<string> MusicNames() => new("MENU", "GAME");

    /// <summary>
    /// Names other than the two loops go to Effect, which throws on one it does not know, so a
    /// misspelt name fails the test.
    /// </summary>
    private static AudioClip Clip(string name) => name switch
    {
        "MENU" => SoundLibrary.MenuMusic(),
        "GAME" => SoundLibrary.GameMusic(),
        _ => SoundLibrary.Effect(name),
    };

    [Fact]
    public void EffectNames_AreTheSeventeenTipoSonidoNamesInValueOrder()
    {
        Assert.Equal(ExpectedEffects, SoundLibrary.EffectNames);
        Assert.Equal(["NONE", "GAME", "MENU"], SoundLibrary.MusicNames);
    }

    [Theory]
    [MemberData(nameof(AllClipNames))]
    public void Clip_IsAudibleBoundedAndStartsAndEndsAtSilence(string name)
    {
        AudioClip clip = Clip(name);
        float[] s = clip.Samples;

        Assert.Equal(name, clip.Name);
        // One channel makes a sample index a frame index too, which the helpers at the bottom rely
        // on when they divide by SampleRate alone.
        Assert.Equal(1, clip.Channels);
        Assert.Contains(clip.SampleRate, new[] { 22050, 44100 });
        Assert.NotEmpty(s);
        float peak = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]), $"{name}: sample {i} is {s[i]}");
            peak = MathF.Max(peak, MathF.Abs(s[i]));
        }
        Assert.InRange(peak, 0.2f, 0.99f);
        // A clip that began or stopped away from zero would click, so both ends must lie within
        // 0.001 of it.
        Assert.InRange(MathF.Abs(s[0]), 0f, 1e-3f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 1e-3f);
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Effect_IsShortAndCachedAndRendersTheSameEveryTime(string name)
    {
        AudioClip clip = SoundLibrary.Effect(name);
        Assert.InRange(clip.Length, 0.02f, name == "FINAL" ? 2f : 1f);
        Assert.Same(clip, SoundLibrary.Effect(name));

        // SynthesizeEffect bypasses the cache and returns a new clip; equal samples then require
        // any noise in the effect to repeat exactly.
        AudioClip? again = SoundLibrary.SynthesizeEffect(name);
        Assert.NotNull(again);
        Assert.NotSame(clip, again);
        Assert.Equal(clip.Samples, again.Samples);
    }

    /// <summary>
    /// Lookup is case-sensitive, hence click2, and NONE is a music row that must not pass as an
    /// effect.
    /// </summary>
    [Theory]
    [InlineData("NADA")]
    [InlineData("click2")]
    [InlineData("")]
    [InlineData("NONE")]
    public void Effect_OfAnUnknownName_Throws(string name)
    {
        Assert.Throws<ArgumentException>(() => SoundLibrary.Effect(name));
    }

    [Fact]
    public void Effects_DifferFromEachOtherInLengthOrColour()
    {
        var length = new float[ExpectedEffects.Length];
        var centroid = new double[ExpectedEffects.Length];
        for (int i = 0; i < ExpectedEffects.Length; i++)
        {
            AudioClip clip = SoundLibrary.Effect(ExpectedEffects[i]);
            length[i] = clip.Length;
            centroid[i] = SpectralCentroid(clip);
        }

        for (int a = 0; a < ExpectedEffects.Length; a++)
        for (int b = a + 1; b < ExpectedEffects.Length; b++)
        {
            // The absolute logarithm makes the order of the pair irrelevant. One measure differing
            // by more than a factor of 1.1 is enough: 0.30 s and 0.34 s give ln(1.133) = 0.125,
            // above ln(1.1) = 0.095.
            double lengthRatio = Math.Abs(Math.Log(length[a] / length[b]));
            double colourRatio = Math.Abs(Math.Log(centroid[a] / centroid[b]));
            Assert.True(lengthRatio > Math.Log(1.1) || colourRatio > Math.Log(1.1),
                $"{ExpectedEffects[a]} ({length[a]:F2} s, {centroid[a]:F0} Hz) and " +
                $"{ExpectedEffects[b]} ({length[b]:F2} s, {centroid[b]:F0} Hz) sound alike");
        }
    }

    [Theory]
    [InlineData("LEVEL", true)]
    [InlineData("FINAL", false)]
    public void Phrase_MovesInPitchTheWayItShould(string name, bool rises)
    {
        AudioClip clip = SoundLibrary.Effect(name);
        int third = clip.Samples.Length / 3;
        double head = ZeroCrossingPitch(clip, 0, third);
        double tail = ZeroCrossingPitch(clip, clip.Samples.Length - third, clip.Samples.Length);

        // Turned over for a falling phrase, so one threshold serves both: 400 Hz falling to 300 Hz
        // gives 400 / 300 = 1.33, which passes.
        double ratio = rises ? tail / head : head / tail;
        Assert.True(ratio > 1.2, $"{name}: {head:F0} Hz at the start, {tail:F0} Hz at the end");
    }

    [Fact]
    public void Touches_KnockIsLowTickIsLightAndClickIsCrispest()
    {
        AudioClip knock = SoundLibrary.Effect("TOQUE1");
        AudioClip tick = SoundLibrary.Effect("TOQUE2");
        AudioClip click = SoundLibrary.Effect("CLICK2");
        AudioClip uff = SoundLibrary.Effect("UFF");

        Assert.True(Energy(tick) < Energy(knock) / 2, "the tick should be much lighter than the knock");
        Assert.True(tick.Length < knock.Length);
        Assert.True(SpectralCentroid(tick) > 2 * SpectralCentroid(knock));

        Assert.True(SpectralCentroid(uff) < 500, $"UFF centre {SpectralCentroid(uff):F0} Hz is not low");

        for (int i = 0; i < ExpectedEffects.Length; i++)
        {
            if (ExpectedEffects[i] == "CLICK2") continue;
            AudioClip other = SoundLibrary.Effect(ExpectedEffects[i]);
            Assert.True(click.Length < other.Length, $"CLICK2 is not shorter than {other.Name}");
        }
        Assert.True(SpectralCentroid(click) > 2000);
    }

    [Fact]
    public void MusicRows_NoneHoldsTheMenuLoop()
    {
        Assert.Same(SoundLibrary.MenuMusic(), SoundLibrary.Music("NONE"));
        Assert.Same(SoundLibrary.MenuMusic(), SoundLibrary.Music("MENU"));
        Assert.Same(SoundLibrary.GameMusic(), SoundLibrary.Music("GAME"));
        Assert.Throws<ArgumentException>(() => SoundLibrary.Music("CLICK2"));
    }

    [Theory]
    [InlineData("MENU", MusicComposer.MenuTempo)]
    [InlineData("GAME", MusicComposer.GameTempo)]
    public void MusicLoop_IsWholeBeatsLongAndItsSeamHasNoStep(string name, float tempo)
    {
        AudioClip clip = Clip(name);
        float[] s = clip.Samples;
        Assert.InRange(clip.Length, 8f, 16.01f);

        // A beat takes SampleRate * 60 / tempo frames. At 44100 Hz and 120 beats a minute that is
        // 22050, so 352800 frames are 16 beats. A fractional beat would break the rhythm at each
        // repeat.
        double beats = clip.FrameCount / (clip.SampleRate * 60.0 / tempo);
        Assert.Equal(Math.Round(beats), beats, 6);

        // Walk across the seam as the player hears it: the tail, then the head again.
        const int span = 512;
        float largest = 0f;
        float previous = s[^span];
        for (int k = 1; k < 2 * span; k++)
        {
            // k = 511 reads the last sample and k = 512 reads s[0], so the jump over the seam is
            // held to the same limit as the steps around it.
            float current = k < span ? s[s.Length - span + k] : s[k - span];
            largest = MathF.Max(largest, MathF.Abs(current - previous));
            previous = current;
        }
        Assert.True(largest < 0.02f, $"{name}: step of {largest:F3} at the loop seam");
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void MusicLoop_KeepsPlayingThroughout(string name)
    {
        AudioClip clip = Clip(name);
        float[] s = clip.Samples;
        int window = clip.SampleRate;
        for (int start = 0; start + window <= s.Length; start += window)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++) sum += s[i] * s[i];
            double rms = Math.Sqrt(sum / window);
            Assert.True(rms > 0.03, $"{name}: only {rms:F3} RMS in second {start / window}");
        }
    }

    [Fact]
    public void MusicLoops_AreDifferentTunesAndRenderTheSameEveryTime()
    {
        float[] menu = SoundLibrary.MenuMusic().Samples;
        float[] game = SoundLibrary.GameMusic().Samples;
        Assert.NotEqual(MusicComposer.MenuTempo, MusicComposer.GameTempo);

        int n = Math.Min(menu.Length, game.Length);
        double mg = 0, mm = 0, gg = 0;
        for (int i = 0; i < n; i++)
        {
            mg += menu[i] * game[i];
            mm += menu[i] * menu[i];
            gg += game[i] * game[i];
        }
        // Normalised correlation: 1 for the same waveform, near 0 for unrelated ones. Dividing by
        // both energies takes volume out, so a quieter copy of one tune would still score 1.
        Assert.InRange(mg / Math.Sqrt(mm * gg), -0.2, 0.2);

        Assert.Equal(menu, SoundLibrary.SynthesizeMenuMusic().Samples);
        Assert.Equal(game, SoundLibrary.SynthesizeGameMusic().Samples);
    }

    [Fact]
    public void NoteCutByTheBufferEnd_FadesToSilenceInsteadOfStopping()
    {
        var buffer = new float[Synth.Samples(0.2f)];
        // The note lasts 5 s in a 0.2 s buffer and its envelope sustains at full level, so only
        // the handling of the buffer's end can bring the last sample down to silence.
        Synth.Add(buffer, new Note(0.05f, 5f, 440f, 0.8f) { Wave = Wave.SoftSquare, Envelope = new Adsr(0.01f, 1f, 1f, 0.5f) });

        Assert.Equal(0f, buffer[0]);
        Assert.True(MathF.Abs(buffer[^1]) < 1e-3f, $"last sample {buffer[^1]}");
        float peak = 0f, step = 0f;
        for (int i = 1; i < buffer.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(buffer[i]));
            step = MathF.Max(step, MathF.Abs(buffer[i] - buffer[i - 1]));
        }
        // The lower bound keeps the closing fade from quietening the whole note.
        Assert.InRange(peak, 0.7f, 0.81f);
        // A 440 Hz soft square at 0.8 moves at most this much per sample; a cut would jump further.
        Assert.True(step < 0.25f, $"step {step}");
    }

    [Fact]
    public void Envelope_HasNoStepAnywhere()
    {
        var env = new Adsr(0.02f, 0.1f, 0.5f, 0.2f);
        const float hold = 0.3f, dt = 1f / Synth.SampleRate;
        float previous = env.Level(0f, hold);
        Assert.Equal(0f, previous);
        // Walks one sample at a time to 0.01 s beyond the envelope's length, so the level left in
        // previous must have come down to exactly 0.
        for (float t = dt; t < env.Length(hold) + 0.01f; t += dt)
        {
            float level = env.Level(t, hold);
            Assert.True(MathF.Abs(level - previous) < 0.01f, $"step at {t:F4} s");
            previous = level;
        }
        Assert.Equal(0f, previous);
    }

    [Fact]
    public void SoftLimit_StaysBelowTheCeilingAndLeavesQuietSamplesAlone()
    {
        float[] x = [-10f, -1f, -0.75f, -0.3f, 0f, 0.5f, 0.7f, 0.71f, 0.9f, 1.5f, 100f];
        float[] y = (float[])x.Clone();
        Synth.SoftLimit(y, knee: 0.7f, ceiling: 0.95f);

        for (int i = 0; i < x.Length; i++)
        {
            Assert.True(MathF.Abs(y[i]) <= 0.95f, $"{x[i]} became {y[i]}");
            Assert.Equal(MathF.Sign(x[i]), MathF.Sign(y[i]));
            if (MathF.Abs(x[i]) <= 0.7f) Assert.Equal(x[i], y[i]);
            // The comparison is strict: 1.5 and 100 must come out as different values no higher
            // than 0.95, which a hard clamp would not give.
            if (i > 0) Assert.True(y[i] > y[i - 1], "limiting must keep the order of samples");
        }
    }

    [Fact]
    public void Noise_IsRepeatablePerSeedAndSpreadOverTheRange()
    {
        var a = new SynthRandom(7);
        var b = new SynthRandom(7);
        var c = new SynthRandom(8);
        int differ = 0;
        float min = 1f, max = -1f;
        double sum = 0;
        for (int i = 0; i < 10000; i++)
        {
            float x = a.NextSigned();
            Assert.Equal(x, b.NextSigned());
            if (x != c.NextSigned()) differ++;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            sum += x;
        }
        Assert.True(differ > 9900);
        Assert.True(min >= -1f && min < -0.99f && max < 1f && max > 0.99f);
        // For an even spread over [-1, 1) the mean of 10000 draws has a standard deviation of
        // about 0.006, so 0.03 is five times that. The fixed seed gives the same mean on each run.
        Assert.InRange(sum / 10000, -0.03, 0.03);
    }

    /// <summary>
    /// Dividing by the sample rate makes this a sum over seconds, comparable between clips of 22050
    /// and 44100 Hz.
    /// </summary>
    private static double Energy(AudioClip clip)
    {
        double sum = 0;
        foreach (float x in clip.Samples) sum += x * x;
        return sum / clip.SampleRate;
    }

    /// <summary>Mean frequency weighted by power, over Hann-windowed frames.</summary>
    private static double SpectralCentroid(AudioClip clip)
    {
        const int size = 1024;
        float[] s = clip.Samples;
        var frame = new Complex[size];
        double weighted = 0, total = 0;
        // Frames overlap by half, and those running past the end are padded with zeros, so a clip
        // shorter than 1024 samples is still measured.
        for (int start = 0; start < s.Length; start += size / 2)
        {
            for (int j = 0; j < size; j++)
            {
                int i = start + j;
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * j / size);
                frame[j] = i < s.Length ? s[i] * w : 0;
            }
            Fft(frame);
            // Bin 0 is the constant offset, and for real input the bins above size / 2 mirror
            // those below, so both are left out.
            for (int k = 1; k < size / 2; k++)
            {
                double p = frame[k].Magnitude * frame[k].Magnitude;
                // Bin k stands for k * SampleRate / size Hz: at 44100 Hz bin 10 is about 431 Hz.
                weighted += p * k * clip.SampleRate / size;
                total += p;
            }
        }
        return weighted / total;
    }

    /// <summary>
    /// Forward transform, in place and unscaled. The length must be a power of two, since the bit
    /// reversal and the doubling of len both depend on it.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Reorders the input so that j is i with its bits reversed: for n = 8, i = 1, 2, 3 gives j
        // = 4, 2, 6. Swapping only when i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            Complex step = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex w = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    Complex u = a[i + k], v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }

    /// <summary>Pitch from the rate of sign changes, ignoring exact zeros.</summary>
    private static double ZeroCrossingPitch(AudioClip clip, int from, int to)
    {
        float[] s = clip.Samples;
        int crossings = 0;
        float previous = 0f;
        for (int i = from; i < to; i++)
        {
            // A zero has no sign. Skipping it makes +, 0, - one crossing, and previous stays 0
            // only until the first non-zero sample is met.
            if (s[i] == 0f) continue;
            if (previous != 0f && (previous < 0f) != (s[i] < 0f)) crossings++;
            previous = s[i];
        }
        // Two crossings make one cycle: 200 crossings in 0.25 s are 100 cycles, or 400 Hz.
        return crossings / 2.0 / ((to - from) / (double)clip.SampleRate);
    }
}
