using Stackora.Engine;
using Stackora.Game.Audio;

namespace Stackora.Game.Tests;

/// <summary>The volume channels kept by the volume manager, heard in what the game's sound manager plays.</summary>
public sealed class VolumeMixerTests
{
    [Fact]
    public void The_stored_volumes_play_from_the_first_sound_and_a_fade_under_way_ends_at_the_new_volume()
    {
        using var dir = new TempDir();
        var store = new SettingsStore(Path.Combine(dir.Path, GameFiles.Settings), new Log(() => 0));
        store.SetFloat(AudioManager.MasterVolumeKey, 0.5f);
        store.SetFloat(AudioManager.MusicVolumeKey, 0.8f);
        store.SetInt(ManagerAudio.MuteMusicKey, 0);
        store.Save();

        var s = new GameDriver(dataDir: dir.Path);
        // The menu's loop starts at the stored level, never at full volume for a frame.
        PlayedSound loop = s.Audio!.Played.First(p => p.Loop);
        Assert.Equal(0.4f, loop.Volume, 0.001f);

        // Music off and on again: the track fades back in, and a slider moved meanwhile sets where the fade ends.
        ManagerAudio sound = ManagerAudio.main!;
        sound.MuteMusicButton();
        s.Host.StepSeconds(1.5f);
        sound.MuteMusicButton();
        s.Host.StepSeconds(1.3f);
        AudioManager.instance!.SetVolume(0.25f, AudioChannel.Music);
        s.Host.StepSeconds(1.5f);
        Assert.False(sound.Fading);
        Assert.Equal(0.125f, sound.MusicSource.Volume, 0.001f);
        Assert.Equal(0.125f, s.Audio.VolumeOf(s.Audio.Played.Last(p => p.Loop).Voice), 0.001f);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.8f, 0.3f)]
    [InlineData(0f, 1f, 1f)]
    // Stored beyond what a source plays: held at full volume and at silence.
    [InlineData(1.5f, -0.5f, 2f)]
    public void Effects_play_at_effects_times_master_and_the_music_goes_up_to_music_times_master(float master, float music, float sfx)
    {
        var s = new GameDriver();
        AudioManager channels = AudioManager.instance!;
        channels.SetVolume(master, AudioChannel.Master);
        channels.SetVolume(music, AudioChannel.Music);
        channels.SetVolume(sfx, AudioChannel.Sfx);
        s.Step();

        float m = Math.Clamp(master, 0f, 1f);
        ManagerAudio sound = ManagerAudio.main!;
        Assert.Equal(m * Math.Clamp(music, 0f, 1f), sound.musicVolume, 0.001f);
        Assert.Equal(m * Math.Clamp(music, 0f, 1f), sound.MusicSource.Volume, 0.001f);
        ManagerAudio.PlaySound(tipoSonido.TOQUE1);
        Assert.Equal(m * Math.Clamp(sfx, 0f, 1f), s.Audio!.Played[^1].Volume, 0.001f);
    }
}
