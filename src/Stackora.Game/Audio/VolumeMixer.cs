using Stackora.Engine;

namespace Stackora.Game.Audio;

/// <summary>
/// Carries the volume channels that <see cref="AudioManager"/> keeps into what <see cref="ManagerAudio"/> plays: the
/// music's full volume is music x master (the fades of the music go up to it), and the effects' source plays at
/// effects x master. Sits on the sound manager's object and reads the fractions every frame, after the fades have
/// stepped, so a slider moved while a track fades in lands where the fade is heading. Without a volume manager
/// everything plays at full volume, as the sound manager does by itself.
/// </summary>
public sealed class VolumeMixer : Behaviour
{
    public ManagerAudio? sound;

    protected override void OnCreate() => sound ??= GetComponent<ManagerAudio>();

    protected override void Start() => Apply();

    protected override void LateTick() => Apply();

    /// <summary>Puts the current fractions on the sound manager's sources now.</summary>
    public void Apply()
    {
        ManagerAudio? m = sound;
        if (!m.Alive() || m!.MusicSource is null || m.SfxSource is null) return;
        AudioManager? channels = AudioManager.instance.Alive() ? AudioManager.instance : null;
        float master = Fraction(channels?.masterVolumePercent ?? 1f);
        float music = master * Fraction(channels?.musicVolumePercent ?? 1f);
        float sfx = master * Fraction(channels?.sfxVolumePercent ?? 1f);

        m.musicVolume = music;
        // Between fades the music sits at its full volume; during one, the fade sets it from the new full volume.
        if (!m.Fading && m.MusicSource.Volume != music) m.MusicSource.Volume = music;
        if (m.SfxSource.Volume != sfx) m.SfxSource.Volume = sfx;
    }

    // The store keeps what it is given; a source plays between silence and the clip as written.
    private static float Fraction(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
