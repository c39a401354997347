namespace Stackora.Game.Content;

/// <summary>Recipes of the game's sound effects. Each call renders a fresh buffer.</summary>
internal static class SoundEffects
{
    /// <summary>Renders the effect of that name, or returns null for a name the game does not have.</summary>
    public static float[]? Render(string name) => name switch
    {
        "PUBLICIDAD" => Publicidad(),
        "BOTON" => Boton(),
        "BOTON_MORE_GAMES" => BotonMoreGames(),
        "RELOJ" => Reloj(),
        "ACIERTO" => Acierto(),
        "MUERTE" => Muerte(),
        "CAMBIO" => Cambio(),
        "LEVEL" => Level(),
        "GAMEOVER1" => GameOver1(),
        "GAMEOVER2" => GameOver2(),
        "FINAL" => Final(),
        "UFF" => Uff(),
        "TOQUE1" => Toque1(),
        "TOQUE2" => Toque2(),
        "FICHA1" => Ficha1(),
        "FICHA2" => Ficha2(),
        "CLICK2" => Click2(),
        _ => null,
    };

    // A two-tone doorbell with bell-like, slightly inharmonic partials.
    private static float[] Publicidad()
    {
        float[] b = Synth.Buffer(0.6f);
        Bell(b, 0.00f, Synth.Midi(88), 0.8f, 0.16f, 0.35f);
        Bell(b, 0.16f, Synth.Midi(84), 0.9f, 0.2f, 0.35f);
        return Synth.Finish(b, 0.7f);
    }

    // A soft pop: a sine that drops quickly in pitch.
    private static float[] Boton()
    {
        float[] b = Synth.Buffer(0.1f);
        Synth.Add(b, new Note(0f, 0.07f, 1100f, 1f)
        {
            EndFrequency = 450f, GlideTime = 0.03f,
            Envelope = Adsr.Pluck(0.002f, 0.022f, 0.02f),
        });
        Synth.Add(b, new Note(0f, 0.05f, 2200f, 0.15f)
        {
            EndFrequency = 900f, GlideTime = 0.03f,
            Envelope = Adsr.Pluck(0.002f, 0.01f, 0.01f),
        });
        return Synth.Finish(b, 0.65f);
    }

    // Two quick notes that each bend upward: something opens.
    private static float[] BotonMoreGames()
    {
        float[] b = Synth.Buffer(0.24f);
        float[] pitches = [Synth.Midi(79), Synth.Midi(86)];
        for (int i = 0; i < pitches.Length; i++)
        {
            float f = pitches[i];
            Synth.Add(b, new Note(i * 0.07f, 0.06f, f * 0.94f, 1f)
            {
                Wave = Wave.Triangle, EndFrequency = f, GlideTime = 0.03f,
                Envelope = new Adsr(0.004f, 0.05f, 0.3f, 0.07f),
            });
        }
        return Synth.Finish(b, 0.6f);
    }

    // Tick and tock of a clock: a bright knock, then a duller one.
    private static float[] Reloj()
    {
        float[] b = Synth.Buffer(0.36f);
        Knock(b, 0.00f, 2400f, 0.006f, 0.9f, 11u);
        Knock(b, 0.22f, 1500f, 0.008f, 0.8f, 12u);
        return Synth.Finish(b, 0.6f);
    }

    // A bright two-note "bling" up a fifth.
    private static float[] Acierto()
    {
        float[] b = Synth.Buffer(0.42f);
        Chime(b, 0.00f, Synth.Midi(84), 0.7f, 0.12f);
        Chime(b, 0.08f, Synth.Midi(91), 0.8f, 0.15f);
        return Synth.Finish(b, 0.7f);
    }

    // A wobbling tone sliding down two octaves.
    private static float[] Muerte()
    {
        float[] b = Synth.Buffer(0.62f);
        Synth.Add(b, new Note(0f, 0.45f, 440f, 1f)
        {
            Wave = Wave.SoftSquare, EndFrequency = 110f, GlideTime = 0.5f,
            VibratoRate = 7f, VibratoDepth = 0.03f, LowPass = 1400f,
            Envelope = new Adsr(0.01f, 0.3f, 0.6f, 0.14f),
        });
        return Synth.Finish(b, 0.55f);
    }

    // A swoop up and back with a breath of noise: a swap.
    private static float[] Cambio()
    {
        float[] b = Synth.Buffer(0.3f);
        Synth.Add(b, new Note(0f, 0.1f, 420f, 0.8f)
        {
            EndFrequency = 1000f, GlideTime = 0.11f,
            Envelope = new Adsr(0.03f, 0.2f, 0.8f, 0.06f),
        });
        Synth.Add(b, new Note(0.11f, 0.06f, 1000f, 0.7f)
        {
            EndFrequency = 640f, GlideTime = 0.12f,
            Envelope = new Adsr(0.02f, 0.1f, 0.6f, 0.1f),
        });
        Synth.Add(b, new Note(0f, 0.12f, 0f, 0.25f)
        {
            Wave = Wave.Noise, Seed = 21u, HighPass = 1200f, LowPass = 3500f,
            Envelope = new Adsr(0.09f, 0.1f, 0.5f, 0.15f),
        });
        return Synth.Finish(b, 0.6f);
    }

    // A rising arpeggio of chimes up to the octave and its third; later notes ring longest.
    private static float[] Level()
    {
        float[] b = Synth.Buffer(0.75f);
        int[] notes = [72, 76, 79, 84, 88];
        for (int i = 0; i < notes.Length; i++)
            Chime(b, i * 0.07f, Synth.Midi(notes[i]), 0.6f + 0.1f * i, 0.08f + 0.04f * i);
        return Synth.Finish(b, 0.75f);
    }

    // The falling "wah wah" of a sad trombone.
    private static float[] GameOver1()
    {
        float[] b = Synth.Buffer(0.98f);
        int[] notes = [67, 66, 65];
        for (int i = 0; i < notes.Length; i++)
            Synth.Add(b, new Note(i * 0.2f, 0.14f, Synth.Midi(notes[i]), 0.8f)
            {
                Wave = Wave.SoftSquare, LowPass = 1200f,
                Envelope = new Adsr(0.02f, 0.12f, 0.6f, 0.05f),
            });
        Synth.Add(b, new Note(0.6f, 0.22f, Synth.Midi(64), 0.9f)
        {
            Wave = Wave.SoftSquare, LowPass = 1200f, EndFrequency = Synth.Midi(63.3f),
            VibratoRate = 5.5f, VibratoDepth = 0.012f,
            Envelope = new Adsr(0.02f, 0.2f, 0.6f, 0.14f),
        });
        return Synth.Finish(b, 0.55f);
    }

    // Two low bass notes, a fourth down: "bum... bum".
    private static float[] GameOver2()
    {
        float[] b = Synth.Buffer(0.72f);
        float[] pitches = [Synth.Midi(60), Synth.Midi(55)];
        for (int i = 0; i < pitches.Length; i++)
        {
            float start = i * 0.28f;
            Synth.Add(b, new Note(start, 0.2f, pitches[i], 0.8f)
            {
                Wave = Wave.Triangle, LowPass = 900f,
                Envelope = new Adsr(0.01f, 0.18f, 0.4f, 0.2f),
            });
            Synth.Add(b, new Note(start, 0.2f, pitches[i] * 0.5f, 0.6f)
            {
                Envelope = new Adsr(0.015f, 0.2f, 0.5f, 0.2f),
            });
        }
        return Synth.Finish(b, 0.8f);
    }

    // A descending phrase settling on A minor, the last note held with a little vibrato.
    private static float[] Final()
    {
        float[] b = Synth.Buffer(1.5f);
        int[] notes = [79, 76, 72, 71];
        for (int i = 0; i < notes.Length; i++)
            Mellow(b, i * 0.18f, 0.14f, 0.12f, Synth.Midi(notes[i]), 0.8f, 0f);
        Mellow(b, 0.72f, 0.4f, 0.36f, Synth.Midi(69), 0.9f, 0.008f);

        // A quiet chord under the last note.
        int[] chord = [57, 60, 64];
        for (int i = 0; i < chord.Length; i++)
            Synth.Add(b, new Note(0.7f, 0.42f, Synth.Midi(chord[i]), 0.22f)
            {
                Wave = Wave.Triangle, LowPass = 1200f, Phase = 0.3f * i,
                Envelope = new Adsr(0.12f, 0.5f, 0.7f, 0.36f),
            });
        return Synth.Finish(b, 0.65f);
    }

    // A low breathy "uff": filtered noise over a soft voice that sags in pitch.
    private static float[] Uff()
    {
        float[] b = Synth.Buffer(0.34f);
        Synth.Add(b, new Note(0f, 0.06f, 0f, 0.6f)
        {
            Wave = Wave.Noise, Seed = 31u, LowPass = 700f, HighPass = 150f,
            Envelope = new Adsr(0.02f, 0.09f, 0.2f, 0.2f),
        });
        Synth.Add(b, new Note(0.005f, 0.12f, 160f, 0.8f)
        {
            Wave = Wave.SoftSquare, EndFrequency = 95f, GlideTime = 0.25f, LowPass = 450f,
            VibratoRate = 9f, VibratoDepth = 0.02f,
            Envelope = new Adsr(0.02f, 0.1f, 0.3f, 0.17f),
        });
        return Synth.Finish(b, 0.65f);
    }

    // A soft knock on wood: a low thud that drops a little, a hollow overtone and a dull contact noise.
    private static float[] Toque1()
    {
        float[] b = Synth.Buffer(0.18f);
        Synth.Add(b, new Note(0f, 0.1f, 240f, 1f)
        {
            EndFrequency = 150f, GlideTime = 0.04f,
            Envelope = Adsr.Pluck(0.002f, 0.035f, 0.05f),
        });
        Synth.Add(b, new Note(0f, 0.05f, 620f, 0.35f)
        {
            Envelope = Adsr.Pluck(0.002f, 0.012f, 0.02f),
        });
        Synth.Add(b, new Note(0f, 0.02f, 0f, 0.3f)
        {
            Wave = Wave.Noise, Seed = 41u, LowPass = 900f,
            Envelope = Adsr.Pluck(0.001f, 0.006f, 0.01f),
        });
        return Synth.Finish(b, 0.85f);
    }

    // A light, short tick: high and quiet next to the knock.
    private static float[] Toque2()
    {
        float[] b = Synth.Buffer(0.06f);
        Synth.Add(b, new Note(0f, 0.03f, 1500f, 1f)
        {
            Envelope = Adsr.Pluck(0.001f, 0.009f, 0.02f),
        });
        Synth.Add(b, new Note(0f, 0.02f, 3900f, 0.3f)
        {
            Envelope = Adsr.Pluck(0.001f, 0.004f, 0.01f),
        });
        return Synth.Finish(b, 0.45f);
    }

    // A plastic piece put down.
    private static float[] Ficha1()
    {
        float[] b = Synth.Buffer(0.12f);
        Clack(b, 0f, 900f, 1f, 51u);
        return Synth.Finish(b, 0.7f);
    }

    // A piece slid into place: two higher clacks close together.
    private static float[] Ficha2()
    {
        float[] b = Synth.Buffer(0.17f);
        Clack(b, 0f, 1300f, 0.7f, 61u);
        Clack(b, 0.055f, 1400f, 1f, 62u);
        return Synth.Finish(b, 0.65f);
    }

    // A crisp, tiny click for pages and buttons.
    private static float[] Click2()
    {
        float[] b = Synth.Buffer(0.035f);
        Synth.Add(b, new Note(0f, 0.008f, 0f, 0.7f)
        {
            Wave = Wave.Noise, Seed = 71u, HighPass = 2500f,
            Envelope = Adsr.Pluck(0.0005f, 0.003f, 0.008f),
        });
        Synth.Add(b, new Note(0f, 0.012f, 2600f, 0.8f)
        {
            Envelope = Adsr.Pluck(0.0005f, 0.005f, 0.01f),
        });
        return Synth.Finish(b, 0.55f);
    }

    /// <summary>Struck bell: fundamental plus the inharmonic partials that make it ring like metal.</summary>
    private static void Bell(float[] b, float start, float f, float gain, float decay, float hold)
    {
        Synth.Add(b, new Note(start, hold, f, gain) { Envelope = Adsr.Pluck(0.002f, decay, 0.06f) });
        Synth.Add(b, new Note(start, hold * 0.6f, f * 2.76f, gain * 0.3f) { Envelope = Adsr.Pluck(0.002f, decay * 0.4f, 0.04f) });
        Synth.Add(b, new Note(start, hold * 0.4f, f * 5.4f, gain * 0.1f) { Envelope = Adsr.Pluck(0.001f, decay * 0.2f, 0.03f) });
    }

    /// <summary>Glassy chime: a sine with a quiet octave that dies first, so the pitch reads clearly.</summary>
    private static void Chime(float[] b, float start, float f, float gain, float decay)
    {
        float room = (b.Length - Synth.Samples(start)) / (float)Synth.SampleRate;
        float hold = MathF.Max(room - 0.06f, 0.01f);
        Synth.Add(b, new Note(start, hold, f, gain) { Envelope = Adsr.Pluck(0.003f, decay, 0.05f) });
        Synth.Add(b, new Note(start, hold * 0.5f, f * 2f, gain * 0.2f) { Envelope = Adsr.Pluck(0.002f, decay * 0.35f, 0.03f) });
    }

    /// <summary>Round woodwind-like tone: triangle with a sine an octave up, softly filtered.</summary>
    private static void Mellow(float[] b, float start, float hold, float release, float f, float gain, float vibrato)
    {
        var env = new Adsr(0.015f, 0.25f, 0.6f, release);
        Synth.Add(b, new Note(start, hold, f, gain)
        {
            Wave = Wave.Triangle, LowPass = 2500f, Envelope = env,
            VibratoRate = 5f, VibratoDepth = vibrato,
        });
        Synth.Add(b, new Note(start, hold, f * 2f, gain * 0.12f) { Envelope = env });
    }

    /// <summary>Short woody knock: a damped sine and a click of high noise.</summary>
    private static void Knock(float[] b, float start, float f, float decay, float gain, uint seed)
    {
        Synth.Add(b, new Note(start, decay * 5f, f, gain) { Envelope = Adsr.Pluck(0.001f, decay, 0.02f) });
        Synth.Add(b, new Note(start, decay * 5f, f * 0.5f, gain * 0.4f) { Envelope = Adsr.Pluck(0.001f, decay * 1.5f, 0.02f) });
        Synth.Add(b, new Note(start, 0.01f, 0f, gain * 0.25f)
        {
            Wave = Wave.Noise, Seed = seed, HighPass = 3000f,
            Envelope = Adsr.Pluck(0.0005f, 0.003f, 0.01f),
        });
    }

    /// <summary>Plastic clack: two damped partials and a brief noise contact.</summary>
    private static void Clack(float[] b, float start, float f, float gain, uint seed)
    {
        Synth.Add(b, new Note(start, 0.08f, f, gain) { Envelope = Adsr.Pluck(0.001f, 0.018f, 0.03f) });
        Synth.Add(b, new Note(start, 0.05f, f * 2.55f, gain * 0.4f) { Envelope = Adsr.Pluck(0.001f, 0.009f, 0.02f) });
        Synth.Add(b, new Note(start, 0.01f, 0f, gain * 0.35f)
        {
            Wave = Wave.Noise, Seed = seed, LowPass = 4000f, HighPass = 600f,
            Envelope = Adsr.Pluck(0.0005f, 0.004f, 0.01f),
        });
    }
}
