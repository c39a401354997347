using System.Runtime.InteropServices;
using Stackora.Engine;

namespace Stackora.Game.Content;

/// <summary>
/// Every sound of the game, synthesized on first request and kept for the rest of the run, and between runs in
/// the content cache (<see cref="CachedContent"/>). Effects are looked up by their <c>tipoSonido</c> name, music
/// by its <c>tipoMusica</c> name. The music loops are made only when first played (or asked for ahead with
/// <see cref="AudioClip.Prepare"/>), never at start-up: music starts switched off.
/// </summary>
public static class SoundLibrary
{
    private static readonly string[] EffectNameTable =
    [
        "PUBLICIDAD", "BOTON", "BOTON_MORE_GAMES", "RELOJ", "ACIERTO", "MUERTE", "CAMBIO", "LEVEL",
        "GAMEOVER1", "GAMEOVER2", "FINAL", "UFF", "TOQUE1", "TOQUE2", "FICHA1", "FICHA2", "CLICK2",
    ];

    private static readonly string[] MusicNameTable = ["NONE", "GAME", "MENU"];

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, AudioClip> Effects = new(StringComparer.Ordinal);
    private static AudioClip? _menu;
    private static AudioClip? _game;

    // The samples, kept between runs: the effects in one file, each loop in a file of its own (made in different runs).
    internal static readonly KeptContent<float[]> KeptEffects = new(CachedContent.EffectsFile, SampleBytes, WriteSamples, ReadSamples);
    internal static readonly KeptContent<float[]> KeptMenuMusic = new(CachedContent.MenuMusicFile, SampleBytes, WriteSamples, ReadSamples);
    internal static readonly KeptContent<float[]> KeptGameMusic = new(CachedContent.GameMusicFile, SampleBytes, WriteSamples, ReadSamples);

    /// <summary>The 17 effect names, in the order of their <c>tipoSonido</c> values.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = Array.AsReadOnly(EffectNameTable);

    /// <summary>The music names, in the order of their <c>tipoMusica</c> values.</summary>
    public static IReadOnlyList<string> MusicNames { get; } = Array.AsReadOnly(MusicNameTable);

    /// <summary>The clip of one effect, by its exact <c>tipoSonido</c> name.</summary>
    /// <exception cref="ArgumentException">The game has no effect of that name.</exception>
    public static AudioClip Effect(string tipoSonidoName)
    {
        ArgumentNullException.ThrowIfNull(tipoSonidoName);
        lock (Gate)
        {
            if (Effects.TryGetValue(tipoSonidoName, out AudioClip? clip)) return clip;
            if (Array.IndexOf(EffectNameTable, tipoSonidoName) < 0)
                throw new ArgumentException($"No sound effect is called \"{tipoSonidoName}\".", nameof(tipoSonidoName));
            float[] samples = KeptEffects.Get(tipoSonidoName, () => SoundEffects.Render(tipoSonidoName)!);
            clip = new AudioClip(tipoSonidoName, samples, Synth.SampleRate, 1);
            Effects.Add(tipoSonidoName, clip);
            return clip;
        }
    }

    /// <summary>The calm loop played on the menu; it is also the clip of the <c>NONE</c> row.</summary>
    public static AudioClip MenuMusic()
    {
        lock (Gate) return _menu ??= SynthesizeMenuMusic();
    }

    /// <summary>The livelier loop played during a round.</summary>
    public static AudioClip GameMusic()
    {
        lock (Gate) return _game ??= SynthesizeGameMusic();
    }

    /// <summary>
    /// The clip of one music row, by its exact <c>tipoMusica</c> name. <c>NONE</c> holds the
    /// menu loop, so that switching music on before any track was asked for is heard.
    /// </summary>
    /// <exception cref="ArgumentException">No music row has that name.</exception>
    public static AudioClip Music(string tipoMusicaName)
    {
        ArgumentNullException.ThrowIfNull(tipoMusicaName);
        return tipoMusicaName switch
        {
            "NONE" or "MENU" => MenuMusic(),
            "GAME" => GameMusic(),
            _ => throw new ArgumentException($"No music is called \"{tipoMusicaName}\".", nameof(tipoMusicaName)),
        };
    }

    /// <summary>Renders a fresh, uncached effect clip; null for an unknown name.</summary>
    internal static AudioClip? SynthesizeEffect(string name)
    {
        float[]? samples = SoundEffects.Render(name);
        return samples is null ? null : new AudioClip(name, samples, Synth.SampleRate, 1);
    }

    // The loops are made on first use or ahead of it on a worker: they are most of the synthesis time,
    // and music starts switched off. A loop made is saved at once, as it may be made long after start-up.
    internal static AudioClip SynthesizeMenuMusic() =>
        new("MENU", MusicComposer.MenuFrames, Synth.SampleRate, 1, () => Loop(KeptMenuMusic, "MENU", MusicComposer.MenuFrames, MusicComposer.Menu));

    internal static AudioClip SynthesizeGameMusic() =>
        new("GAME", MusicComposer.GameFrames, Synth.SampleRate, 1, () => Loop(KeptGameMusic, "GAME", MusicComposer.GameFrames, MusicComposer.Game));

    private static float[] Loop(KeptContent<float[]> kept, string name, int frames, Func<float[]> compose)
    {
        float[]? samples = kept.Find(name);
        // A stored loop of another length is not this one.
        if (samples is null || samples.Length != frames)
        {
            samples = compose();
            kept.Add(name, samples);
            kept.SaveChanged();
        }
        return samples;
    }

    /// <summary>Forgets every clip made in this process (tests: the next request reads the cache or synthesises again).</summary>
    internal static void Forget()
    {
        lock (Gate)
        {
            Effects.Clear();
            _menu = null;
            _game = null;
        }
        KeptEffects.Forget();
        KeptMenuMusic.Forget();
        KeptGameMusic.Forget();
    }

    internal static void UseCache(ContentCache? cache)
    {
        KeptEffects.Use(cache);
        KeptMenuMusic.Use(cache);
        KeptGameMusic.Use(cache);
    }

    internal static void SaveChanged()
    {
        KeptEffects.SaveChanged();
        KeptMenuMusic.SaveChanged();
        KeptGameMusic.SaveChanged();
    }

    private static long SampleBytes(float[] samples) => samples.LongLength * sizeof(float);

    private static void WriteSamples(ContentCacheWriter w, string key, float[] samples)
    {
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(samples.AsSpan());
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("samples are kept little-endian");
        w.Add(key, bytes);
    }

    private static float[]? ReadSamples(ContentCacheReader r, int length)
    {
        if (length % sizeof(float) != 0) return null;
        var samples = new float[length / sizeof(float)];
        r.Read(MemoryMarshal.AsBytes(samples.AsSpan()));
        // A clip holds samples from -1 to 1; anything else is no clip of ours.
        foreach (float f in samples)
            if (!(f >= -1f && f <= 1f)) return null;
        return samples;
    }
}
