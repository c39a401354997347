using System.Collections;
using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Audio;

/// <summary>The three volume channels of <see cref="AudioManager"/>.</summary>
public enum AudioChannel { Master = 0, Sfx = 1, Music = 2 }

/// <summary>
/// A sound manager of its own beside <see cref="ManagerAudio"/>: three stored volume fractions (master, effects,
/// music), music on two sources that cross-fade in game time, and effects played at a world point or flat.
/// The first one created stays for the whole run; later copies remove themselves. Its tables use its own
/// enumerations, which do not match <see cref="ManagerAudio"/>'s.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string MasterVolumeKey = "master vol";
    public const string SfxVolumeKey = "sfx vol";
    public const string MusicVolumeKey = "music vol";
    public const string OneShotObjectName = "One shot audio";
    public const float DefaultFade = 2f;

    public enum tipoMusica { NONE = 0, GAME = 1, MENU = 2 }

    public enum tipoSonido
    {
        PUBLICIDAD = 0, BOTON = 1, RELOJ = 2, BUBBLE = 3, MUERTE = 4, INTERCAMBIO = 5, OBJETIVO = 6, NOOBJETIVO = 7,
        PASONIVEL = 8,
    }

    /// <summary>One row of the music table.</summary>
    public sealed record MusicGroup(tipoMusica ID, AudioClip? audioClip);

    /// <summary>One row of the effects table.</summary>
    public sealed record SoundGroup(tipoSonido ID, AudioClip? audioClip);

    public static AudioManager? instance;

    public MusicGroup[] musicGroups = Array.Empty<MusicGroup>();
    public SoundGroup[] soundGroups = Array.Empty<SoundGroup>();

    /// <summary>Master volume as a fraction, 1 = full (the name is historical).</summary>
    public float masterVolumePercent { get; private set; } = 1f;

    public float sfxVolumePercent { get; private set; } = 1f;
    public float musicVolumePercent { get; private set; } = 1f;

    private AudioSource? sfx2DSource;
    private AudioSource[] musicSources = Array.Empty<AudioSource>();
    private int activeMusicSourceIndex;
#pragma warning disable CS0169 // a scene may point it at the listener; nothing reads it
    private Transform? audioListener;
#pragma warning restore CS0169

    internal static void ResetStatics() => instance = null;

    /// <summary>The source the current track plays on.</summary>
    public AudioSource? ActiveMusicSource => musicSources.Length == 2 ? musicSources[activeMusicSourceIndex] : null;

    /// <summary>The source the previous track fades out on.</summary>
    public AudioSource? OtherMusicSource => musicSources.Length == 2 ? musicSources[1 - activeMusicSourceIndex] : null;

    protected override void OnCreate()
    {
        if (instance.Alive() && instance != this)
        {
            Runtime.Destroy(SceneObject);
            return;
        }
        instance = this;
        Runtime.DontDestroyOnLoad(SceneObject);

        musicSources = new AudioSource[2];
        for (int n = 1; n <= 2; n++)
        {
            SceneObject source = Runtime.CreateObject("Music source " + n);
            musicSources[n - 1] = source.AddComponent<AudioSource>();
            source.Transform.SetParent(Transform);
        }
        SceneObject flat = Runtime.CreateObject("2D sfx source");
        sfx2DSource = flat.AddComponent<AudioSource>();
        flat.Transform.SetParent(Transform);

        SettingsStore settings = Runtime.Settings;
        masterVolumePercent = settings.GetFloat(MasterVolumeKey, 1f);
        sfxVolumePercent = settings.GetFloat(SfxVolumeKey, 1f);
        musicVolumePercent = settings.GetFloat(MusicVolumeKey, 1f);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void SetMasterVolume(float value) => SetVolume(value, AudioChannel.Master);
    public void SetSfxVolume(float value) => SetVolume(value, AudioChannel.Sfx);
    public void SetMusicVolume(float value) => SetVolume(value, AudioChannel.Music);

    /// <summary>Sets one channel, applies music x master to both music sources (and makes them loop), and stores all three.</summary>
    public void SetVolume(float volumePercent, AudioChannel channel)
    {
        PreviewVolume(volumePercent, channel);
        SettingsStore settings = Runtime.Settings;
        settings.SetFloat(MasterVolumeKey, masterVolumePercent);
        settings.SetFloat(SfxVolumeKey, sfxVolumePercent);
        settings.SetFloat(MusicVolumeKey, musicVolumePercent);
        settings.Save();
    }

    /// <summary>
    /// What <see cref="SetVolume"/> does but the storing: for a slider while it is dragged, which stores once at the end
    /// rather than writing the settings file on every step.
    /// </summary>
    public void PreviewVolume(float volumePercent, AudioChannel channel)
    {
        switch (channel)
        {
            case AudioChannel.Music: musicVolumePercent = volumePercent; break;
            case AudioChannel.Sfx: sfxVolumePercent = volumePercent; break;
            case AudioChannel.Master: masterVolumePercent = volumePercent; break;
        }
        float music = musicVolumePercent * masterVolumePercent;
        for (int i = 0; i < musicSources.Length; i++)
        {
            musicSources[i].Volume = music;
            musicSources[i].Loop = true;
        }
    }

    /// <summary>The fraction of one channel.</summary>
    public float VolumeOf(AudioChannel channel) => channel switch
    {
        AudioChannel.Master => masterVolumePercent,
        AudioChannel.Sfx => sfxVolumePercent,
        AudioChannel.Music => musicVolumePercent,
        _ => 1f,
    };

    public void PlayMusic(tipoMusica tipo) => PlayMusic(GetClipMusic(tipo), DefaultFade);

    /// <summary>Starts <paramref name="clip"/> on the idle source and cross-fades to it; a fade under way goes on beside the new one.</summary>
    public void PlayMusic(AudioClip? clip, float fadeDuration)
    {
        activeMusicSourceIndex = 1 - activeMusicSourceIndex;
        AudioSource active = musicSources[activeMusicSourceIndex];
        active.Clip = clip;
        active.Play();
        StartRoutine(AnimateMusicCrossfade(fadeDuration));
    }

    /// <summary>Plays <paramref name="clip"/> once from a temporary source at <paramref name="pos"/>; no clip, no sound.</summary>
    public void PlaySound(AudioClip? clip, Vector3 pos)
    {
        if (clip is null) return;
        SceneObject o = Runtime.CreateObject(OneShotObjectName);
        o.Transform.Position = pos;
        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Volume = sfxVolumePercent * masterVolumePercent;
        source.Clip = clip;
        source.Play();
        o.AddComponent<DestroyWhenSilent>().source = source;
    }

    public void PlaySound(tipoSonido tipo) => PlaySound(GetClipSound(tipo), Vector3.Zero);

    /// <summary>Plays the effect once on the flat source, over whatever it is playing.</summary>
    public void PlaySound2D(tipoSonido tipo)
    {
        AudioClip? clip = GetClipSound(tipo);
        if (clip is null || sfx2DSource is null) return;
        // A stored fraction above 1 would ask the device for more than the clip holds.
        sfx2DSource.PlayOneShot(clip, Math.Clamp(sfxVolumePercent * masterVolumePercent, 0f, 1f));
    }

    public AudioClip? GetClipMusic(tipoMusica tipo)
    {
        for (int i = 0; i < musicGroups.Length; i++)
            if (musicGroups[i].ID == tipo) return musicGroups[i].audioClip;
        throw new KeyNotFoundException($"The music table of '{Name}' has no row for {tipo}; add one to musicGroups.");
    }

    public AudioClip? GetClipSound(tipoSonido tipo)
    {
        for (int i = 0; i < soundGroups.Length; i++)
            if (soundGroups[i].ID == tipo) return soundGroups[i].audioClip;
        throw new KeyNotFoundException($"The effects table of '{Name}' has no row for {tipo}; add one to soundGroups.");
    }

    // In game time, so a paused game holds the fade where it is.
    private IEnumerator AnimateMusicCrossfade(float duration)
    {
        float percent = 0f;
        do
        {
            percent = duration > 0f ? percent + Time.DeltaTime / duration : 1f;
            float target = musicVolumePercent * masterVolumePercent;
            float p = Math.Clamp(percent, 0f, 1f);
            musicSources[activeMusicSourceIndex].Volume = float.Lerp(0f, target, p);
            musicSources[1 - activeMusicSourceIndex].Volume = float.Lerp(target, 0f, p);
            yield return null;
        } while (percent < 1f);
    }

    /// <summary>Removes a temporary effect source once its clip has played out.</summary>
    private sealed class DestroyWhenSilent : Behaviour
    {
        public AudioSource? source;

        protected override void Tick()
        {
            if (source is null || !source.IsPlaying) Runtime.Destroy(SceneObject);
        }
    }
}
