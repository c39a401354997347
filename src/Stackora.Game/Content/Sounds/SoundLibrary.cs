using Stackora.Engine;

namespace Stackora.Game.Content;

/// <summary>
/// Every sound of the game, synthesized on first request and kept for the rest of the run.
/// Effects are looked up by their <c>tipoSonido</c> name, music by its <c>tipoMusica</c> name.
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
            clip = SynthesizeEffect(tipoSonidoName)
                ?? throw new ArgumentException($"No sound effect is called \"{tipoSonidoName}\".", nameof(tipoSonidoName));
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
    // and music starts switched off.
    internal static AudioClip SynthesizeMenuMusic() =>
        new("MENU", MusicComposer.MenuFrames, Synth.SampleRate, 1, MusicComposer.Menu);

    internal static AudioClip SynthesizeGameMusic() =>
        new("GAME", MusicComposer.GameFrames, Synth.SampleRate, 1, MusicComposer.Game);
}
