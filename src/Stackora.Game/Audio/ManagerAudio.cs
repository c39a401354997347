using System.Collections;
using Stackora.Engine;

namespace Stackora.Game.Audio;

public enum tipoSonido
{
    PUBLICIDAD, BOTON, BOTON_MORE_GAMES, RELOJ, ACIERTO, MUERTE, CAMBIO, LEVEL, GAMEOVER1, GAMEOVER2,
    FINAL, UFF, TOQUE1, TOQUE2, FICHA1, FICHA2, CLICK2,
}

public enum tipoMusica { NONE = 0, GAME = 1, MENU = 2 }

/// <summary>One row of the music table.</summary>
public sealed record MusicGroup(tipoMusica ID, AudioClip? audioClip);

/// <summary>One row of the effects table.</summary>
public sealed record SoundGroup(tipoSonido ID, AudioClip? audioClip);

/// <summary>
/// The game's sound manager: effects as one-shots on the second audio source of its object, music on the
/// first with a fade between tracks, and the two stored switches. The switches have opposite senses:
/// "MuteMusic" = 1 silences the music, "MuteSound" = 1 lets effects play; both read 1 when never stored.
/// </summary>
public sealed class ManagerAudio : Behaviour
{
    public const string MuteMusicKey = "MuteMusic";
    public const string MuteSoundKey = "MuteSound";

    public static ManagerAudio? main;

    /// <summary>True: the music is silenced.</summary>
    public bool muteMusic;

    /// <summary>True: effects are heard (the opposite sense of <see cref="muteMusic"/>).</summary>
    public bool muteSound;

    public float musicVolume = 1f;
    public MuteIcon? muteIconMusic;
    public MuteIcon? muteIconSound;
    public MusicGroup[] musicGroups = [];
    public SoundGroup[] soundGroups = [];

    private AudioSource music = null!;
    private AudioSource sfx = null!;

    // Lives for the whole run; each manager refills it on creation.
    private static readonly Dictionary<tipoSonido, AudioClip?> dSound = new();

    private tipoMusica currentTrack = tipoMusica.NONE;

    // The frame of the latest step of a fade: while one runs, it sets the music's volume itself.
    private int m_FadeFrame = -1;

    /// <summary>True in a frame in which a music fade has set the volume.</summary>
    public bool Fading => m_FadeFrame == Time.FrameCount;

    /// <summary>The last track asked for other than <c>NONE</c>.</summary>
    public tipoMusica CurrentTrack => currentTrack;

    /// <summary>The music source (the first audio source on the manager's object).</summary>
    public AudioSource MusicSource => music;

    /// <summary>The effects source (the second audio source on the manager's object).</summary>
    public AudioSource SfxSource => sfx;

    internal static void ResetStatics()
    {
        main = null;
        dSound.Clear();
    }

    protected override void OnCreate()
    {
        main = this;

        List<AudioSource> sources = SceneObject.GetComponents<AudioSource>();
        if (sources.Count < 2)
            throw new InvalidOperationException(
                $"ManagerAudio on '{Name}' needs two audio sources on its object (music first, effects second) but has {sources.Count}.");
        music = sources[0];
        sfx = sources[1];

        dSound.Clear();
        foreach (SoundGroup row in soundGroups)
        {
            if (!dSound.TryAdd(row.ID, row.audioClip))
                throw new InvalidOperationException(
                    $"ManagerAudio on '{Name}' has two effect rows for tipoSonido.{row.ID}; keep one row per effect.");
        }

        SettingsStore settings = Runtime.Settings;
        muteMusic = settings.GetInt(MuteMusicKey, 1) == 1;
        muteSound = settings.GetInt(MuteSoundKey, 1) == 1;

        muteIconSound?.UpdateIconSound();
        muteIconMusic?.UpdateIconMusic();
    }

    /// <summary>Plays one effect over anything already sounding, unless effects are switched off.</summary>
    /// <exception cref="InvalidOperationException">No manager exists yet.</exception>
    /// <exception cref="KeyNotFoundException">The effects table has no row for <paramref name="tipo"/>.</exception>
    public static void PlaySound(tipoSonido tipo)
    {
        ManagerAudio m = main ?? throw new InvalidOperationException(
            $"ManagerAudio.PlaySound({tipo}) was called before any ManagerAudio exists; the base scene creates it first.");
        if (!m.muteSound) return;
        if (m.sfx is null)
            throw new InvalidOperationException(
                $"ManagerAudio on '{m.Name}' did not finish its set-up (it needs two audio sources), so it cannot play {tipo}.");
        if (!dSound.TryGetValue(tipo, out AudioClip? clip))
            throw new KeyNotFoundException(
                $"ManagerAudio has no effect row for tipoSonido.{tipo}; add one with its clip to soundGroups.");
        if (clip is not null) m.sfx.PlayOneShot(clip);
    }

    /// <summary>Asks for a track: the music fades out, changes to the track's clip and fades in.</summary>
    public void PlayMusic(tipoMusica tipo)
    {
        if (tipo != tipoMusica.NONE) currentTrack = tipo;
        AudioClip? clip = null;
        foreach (MusicGroup row in musicGroups)
        {
            if (row.ID == tipo)
            {
                clip = row.audioClip;
                break;
            }
        }
        StartRoutine(CrossFade(clip));
    }

    // Real time throughout, so a change of track finishes while the game is paused at time scale 0.
    private IEnumerator CrossFade(AudioClip? to)
    {
        float delay = 1f;
        if (music.Clip is not null)
        {
            while (delay > 0f)
            {
                m_FadeFrame = Time.FrameCount;
                music.Volume = delay * musicVolume;
                delay -= Time.UnscaledDeltaTime;
                yield return null;
            }
        }

        music.Clip = to;
        if (to is null || muteMusic)
        {
            music.Stop();
            yield break;
        }

        delay = 0f;
        if (!music.IsPlaying) music.Play();
        while (delay < 1f)
        {
            m_FadeFrame = Time.FrameCount;
            music.Volume = delay * musicVolume;
            delay += Time.UnscaledDeltaTime;
            yield return null;
        }
        m_FadeFrame = Time.FrameCount;
        music.Volume = musicVolume;
    }

    /// <summary>Flips the music switch, stores it at once, and fades the music out or back in.</summary>
    public void MuteMusicButton()
    {
        muteMusic = !muteMusic;
        Runtime.Settings.SetInt(MuteMusicKey, muteMusic ? 1 : 0);
        Runtime.Settings.Save();
        PlayMusic(muteMusic ? tipoMusica.NONE : currentTrack);
    }

    /// <summary>Flips the effects switch and stores it at once. Effects already sounding finish.</summary>
    public void MuteSoundButton()
    {
        muteSound = !muteSound;
        Runtime.Settings.SetInt(MuteSoundKey, muteSound ? 1 : 0);
        Runtime.Settings.Save();
    }
}
