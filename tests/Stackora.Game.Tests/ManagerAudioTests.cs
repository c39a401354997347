/*
 * Exercises ManagerAudio in a headless runtime whose sound device records what is started and
 * stopped, so music fades, effects and stored switches can be checked without hearing anything.
 * All but the base-scene test build a Bench, which wires up a manager on an inactive object;
 * activating that object runs the manager's setup, and stepping the host then moves the fades
 * along. The manager registers itself in the static ManagerAudio.main, which the static PlaySound
 * depends on, so tests that start the game twice call StackoraGame.ResetStatics between the runs.
 * Switch values reach disk through a settings file in a temporary folder, which Stored reads back
 * independently.
 */
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;

namespace Stackora.Game.Tests;

public sealed class ManagerAudioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random suffix gives
    /// every case its own folder and no stored switch leaks from one to another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackora-audio-" + Guid.NewGuid().ToString("N"));

    public ManagerAudioTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runs after each test case. The existence check matters because Directory.Delete throws when
    /// the folder is missing.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Silent mono samples; only the length and the name matter here. Four seconds gives 4 * 44100
    /// = 176400 samples, and the name is what the recorder reports back.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 44100)], 44100, 1);

    /// <summary>
    /// Shared instances, because the tests compare clips and sprites by reference with Assert.Same;
    /// a second clip with the same name would not match.
    /// </summary>
    private static readonly AudioClip Menu = Clip("MENU", 4f);
    private static readonly AudioClip Game = Clip("GAME", 4f);
    private static readonly Sprite On = new(new Texture("on", 1, 1, new byte[4]));
    private static readonly Sprite Off = new(new Texture("off", 1, 1, new byte[4]));

    /// <summary>
    /// A manager set up as the base scene does it (music source holding the menu loop, effects source,
    /// both tables, two icons), in a headless runtime whose sound device records.
    /// </summary>
    private sealed class Bench
    {
        /// <summary>
        /// Leaves the manager inactive, so a test can still change things or expect the activation
        /// itself to throw. The optional arguments replace one part of the normal setup each: the
        /// settings folder, the stored values, the number of sources or a table.
        /// </summary>
        public Bench(string? dataDir = null, Action<Runtime>? beforeCreation = null, int sources = 2,
            MusicGroup[]? music = null, SoundGroup[]? sounds = null)
        {
            Runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir, SettingsFileName = GameFiles.Settings }) { RethrowRoutineErrors = true };
            Host = new HeadlessHost(Runtime);
            // The recorder goes in before any audio source exists, so no start can be missed.
            Rec = RecordingAudioOutput.Install(Runtime);
            // The hook runs while there is a runtime but no manager, which is the moment to seed
            // settings that the manager will read during its setup.
            beforeCreation?.Invoke(Runtime);

            IconMusic = Icon("IconMusic");
            IconSound = Icon("IconSound");
            // Created inactive so that adding ManagerAudio does not start its setup before the
            // icons and tables below are assigned.
            Object = new SceneObject(Runtime, "ManagerAudio", active: false);
            for (int i = 0; i < sources; i++)
            {
                var s = Object.AddComponent<AudioSource>();
                s.PlayOnAwake = false;
                // Only the first source gets the looping menu clip; the second stays empty for
                // effects. With sources at 0 the loop adds nothing, and with 1 there is only the
                // music source.
                if (i == 0)
                {
                    s.Clip = Menu;
                    s.Loop = true;
                }
            }
            Manager = Object.AddComponent<ManagerAudio>();
            Manager.muteIconMusic = IconMusic;
            Manager.muteIconSound = IconSound;
            // NONE and MENU share one clip, so hearing "MENU" does not by itself tell which row
            // was used; the switch test passes its own table for that reason.
            Manager.musicGroups = music ??
            [
                new MusicGroup(tipoMusica.NONE, Menu),
                new MusicGroup(tipoMusica.GAME, Game),
                new MusicGroup(tipoMusica.MENU, Menu),
            ];
            // Only two effects have rows, which leaves FINAL free to serve as the missing one.
            Manager.soundGroups = sounds ??
            [
                new SoundGroup(tipoSonido.TOQUE1, Clip("TOQUE1", 0.3f)),
                new SoundGroup(tipoSonido.CLICK2, Clip("CLICK2", 0.3f)),
            ];
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public RecordingAudioOutput Rec { get; }
        public SceneObject Object { get; }
        public ManagerAudio Manager { get; }
        public MuteIcon IconMusic { get; }
        public MuteIcon IconSound { get; }
        public AudioSource Music => Manager.MusicSource;

        /// <summary>
        /// Activation runs the manager's setup synchronously, so a setup error surfaces from
        /// SetActive; the single frame afterwards lets the first update happen. Returns the bench
        /// so it can be chained to the constructor.
        /// </summary>
        public Bench Create()
        {
            Object.SetActive(true);
            Host.Step();
            return this;
        }

        public void Seconds(float s) => Host.StepSeconds(s);

        /// <summary>
        /// Counts recorded starts, not voices still sounding, so a loop that started and stopped
        /// again is still counted. Only the music source is set to loop.
        /// </summary>
        public int LoopsPlayed => Rec.Played.Count(p => p.Loop);

        private MuteIcon Icon(string name)
        {
            var o = new SceneObject(Runtime, name);
            o.AddComponent<Image>();
            var icon = o.AddComponent<MuteIcon>();
            icon.on = On;
            icon.off = Off;
            return icon;
        }

        /// <summary>
        /// Null until the icon has been refreshed for the first time, which the duplicate-row test
        /// uses to show that setup stopped early.
        /// </summary>
        public Sprite? Shown(MuteIcon icon) => icon.SceneObject.GetComponent<Image>()!.Sprite;
    }

    /// <summary>
    /// Opens the file with a new store instead of asking the running one, so it proves the value
    /// has already been written to disk. The result is -1 when the key is absent, which differs
    /// from the 0 and 1 the switches write.
    /// </summary>
    private int Stored(string key) => new SettingsStore(Path.Combine(_dir, "settings.json"), new Log(() => 0)).GetInt(key, -1);

    [Fact]
    public void First_start_plays_effects_keeps_music_silent_and_both_icons_show_on()
    {
        var b = new Bench(_dir).Create();

        Assert.Same(b.Manager, ManagerAudio.main);
        // The two flags run in opposite directions: muteMusic true goes with silent music, while
        // muteSound true goes with audible effects. True shows the on icon for both.
        Assert.True(b.Manager.muteMusic);
        Assert.True(b.Manager.muteSound);
        Assert.Same(On, b.Shown(b.IconMusic));
        Assert.Same(On, b.Shown(b.IconSound));

        ManagerAudio.PlaySound(tipoSonido.CLICK2);
        PlayedSound click = Assert.Single(b.Rec.Played);
        Assert.Equal("CLICK2", click.Clip);
        Assert.True(click.OneShot);
        Assert.Equal(1f, click.Volume);

        // Waits well beyond the one-second fades, so a delayed start of the music would be caught.
        b.Seconds(3f);
        Assert.False(b.Music.IsPlaying);
        Assert.Equal(0, b.LoopsPlayed);
        Assert.Equal(-1, Stored(ManagerAudio.MuteMusicKey)); // creation writes nothing
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_switch_stores_its_value_at_once_and_fades_the_music_in_and_out(bool noneRow)
    {
        // After the switch the manager looks up the NONE track. With its row the menu clip fades
        // in; without it there is nothing to play, even though a MENU row exists.
        MusicGroup[] music = noneRow
            ? [new(tipoMusica.NONE, Menu), new(tipoMusica.GAME, Game)]
            : [new(tipoMusica.GAME, Game), new(tipoMusica.MENU, Menu)];
        var b = new Bench(_dir, music: music).Create();

        b.Manager.MuteMusicButton();
        Assert.False(b.Manager.muteMusic);
        Assert.Equal(0, Stored(ManagerAudio.MuteMusicKey));

        // The source holds a clip, so a silent second of fade-out comes first.
        b.Seconds(0.9f);
        Assert.False(b.Music.IsPlaying);
        Assert.Equal(0, b.LoopsPlayed);
        // Now 1.1 s after the press: the silent second is over and the next clip has just been
        // chosen.
        b.Seconds(0.2f);
        if (!noneRow)
        {
            // With no row to play, the source loses its clip, and two more seconds confirm that
            // nothing starts later.
            Assert.False(b.Music.IsPlaying);
            Assert.Null(b.Music.Clip);
            b.Seconds(2f);
            Assert.Equal(0, b.LoopsPlayed);
            return;
        }
        Assert.True(b.Music.IsPlaying);
        Assert.Equal("MENU", Assert.Single(b.Rec.Played, p => p.Loop).Clip);
        // About 0.1 s into a one-second fade-in, so the volume is near 0.1; half a second later it
        // is near 0.6, and after another half it has reached the full 1.
        Assert.True(b.Music.Volume < 0.3f);
        b.Seconds(0.5f);
        Assert.InRange(b.Music.Volume, 0.4f, 0.8f);
        b.Seconds(0.5f);
        Assert.Equal(1f, b.Music.Volume);

        b.Manager.MuteMusicButton();
        Assert.True(b.Manager.muteMusic);
        Assert.Equal(1, Stored(ManagerAudio.MuteMusicKey));
        // Halfway through the fade-out the loop still sounds at about half volume; it stops only
        // once the whole second has passed.
        b.Seconds(0.5f);
        Assert.True(b.Music.IsPlaying);
        Assert.InRange(b.Music.Volume, 0.3f, 0.7f);
        b.Seconds(0.6f);
        Assert.False(b.Music.IsPlaying);
        Assert.Same(Menu, b.Music.Clip); // the NONE row's clip, held but not heard
        Assert.Equal("MENU", Assert.Single(b.Rec.Stopped).Clip);
        Assert.Equal(0, b.Rec.ActiveVoiceCount);
    }

    [Fact]
    public void The_effects_switch_silences_later_effects_but_lets_a_sounding_one_finish()
    {
        var b = new Bench(_dir).Create();
        ManagerAudio.PlaySound(tipoSonido.TOQUE1);
        // The voice number identifies this one playback, so it can be followed after other effects
        // are requested.
        int toque = b.Rec.Played[0].Voice;

        b.Manager.MuteSoundButton();
        Assert.False(b.Manager.muteSound);
        Assert.Equal(0, Stored(ManagerAudio.MuteSoundKey));
        ManagerAudio.PlaySound(tipoSonido.CLICK2);
        // Still one entry: the silenced effect never reached the sound device.
        Assert.Single(b.Rec.Played);
        Assert.True(b.Rec.IsActive(toque));

        // The clip lasts 0.3 s, so it has run out by now. Stopped stays empty because the voice
        // ended by itself instead of being cut off.
        b.Seconds(0.4f);
        Assert.False(b.Rec.IsActive(toque));
        Assert.Empty(b.Rec.Stopped);

        b.Manager.MuteSoundButton();
        Assert.Equal(1, Stored(ManagerAudio.MuteSoundKey));
        ManagerAudio.PlaySound(tipoSonido.CLICK2);
        Assert.Equal("CLICK2", b.Rec.Played[^1].Clip);
    }

    [Fact]
    public void The_icons_follow_the_switches_when_asked()
    {
        var b = new Bench().Create();
        b.Manager.MuteSoundButton();
        b.Manager.MuteMusicButton();
        Assert.Same(On, b.Shown(b.IconSound)); // a switch does not refresh its icon by itself
        b.IconSound.UpdateIconSound();
        b.IconMusic.UpdateIconMusic();
        Assert.Same(Off, b.Shown(b.IconSound));
        Assert.Same(Off, b.Shown(b.IconMusic));
    }

    [Fact]
    public void Effects_overlap_freely()
    {
        var b = new Bench().Create();
        ManagerAudio.PlaySound(tipoSonido.TOQUE1);
        ManagerAudio.PlaySound(tipoSonido.TOQUE1);
        // A few frames are far shorter than the 0.3 s clips, so the first two are still sounding
        // when the third joins them, giving three voices on the one effects source.
        b.Host.Step(5);
        ManagerAudio.PlaySound(tipoSonido.CLICK2);
        Assert.Equal(["TOQUE1", "TOQUE1", "CLICK2"], b.Rec.Played.Select(p => p.Clip));
        Assert.Equal(3, b.Rec.ActiveVoiceCount);
        Assert.Equal(3, b.Manager.SfxSource.OneShotsPlaying);
    }

    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(2, 2, false, false)]
    [InlineData(-1, 7, false, false)]
    public void Stored_switches_read_true_only_for_1(int? storedMusic, int? storedSound, bool muteMusic, bool muteSound)
    {
        // A null leaves the key unwritten, which covers the default. The values 2, -1 and 7 show
        // that the test is for exactly 1, not for any non-zero number.
        var b = new Bench(beforeCreation: rt =>
        {
            if (storedMusic is { } m) rt.Settings.SetInt(ManagerAudio.MuteMusicKey, m);
            if (storedSound is { } s) rt.Settings.SetInt(ManagerAudio.MuteSoundKey, s);
        }).Create();

        Assert.Equal(muteMusic, b.Manager.muteMusic);
        Assert.Equal(muteSound, b.Manager.muteSound);
        Assert.Same(muteMusic ? On : Off, b.Shown(b.IconMusic));
        Assert.Same(muteSound ? On : Off, b.Shown(b.IconSound));
        ManagerAudio.PlaySound(tipoSonido.CLICK2);
        Assert.Equal(muteSound ? 1 : 0, b.Rec.Played.Count);
    }

    [Fact]
    public void The_switches_survive_a_restart()
    {
        var first = new Bench(_dir).Create();
        // Both switches default to true, so turning them to false is what makes the second run
        // meaningful: a lost value would read true again.
        first.Manager.MuteMusicButton();
        first.Manager.MuteSoundButton();
        // Clears the static manager reference left by the first run, as a real restart would.
        StackoraGame.ResetStatics();

        var second = new Bench(_dir).Create();
        Assert.False(second.Manager.muteMusic);
        Assert.False(second.Manager.muteSound);
    }

    [Fact]
    public void A_change_of_track_completes_in_real_time_while_the_game_is_paused()
    {
        // A stored 0 lets the music be heard; otherwise the change of track would have no volume
        // to observe.
        var b = new Bench(beforeCreation: rt => rt.Settings.SetInt(ManagerAudio.MuteMusicKey, 0)).Create();
        b.Manager.musicVolume = 0.8f;
        // Started by hand so that there is a sounding track to fade out.
        b.Music.Play();
        b.Runtime.Time.TimeScale = 0f;
        float gameTime = b.Runtime.Time.TimeSeconds;

        b.Manager.PlayMusic(tipoMusica.GAME);
        // The current track changes at once, while the old clip keeps playing until its fade-out
        // ends.
        Assert.Equal(tipoMusica.GAME, b.Manager.CurrentTrack);
        b.Seconds(0.5f);
        Assert.Same(Menu, b.Music.Clip);
        // Half of the one-second fade-out from 0.8 leaves about 0.4. The clips swap at one second,
        // and by 2.1 s the new one has risen to 0.8, not to 1.
        Assert.InRange(b.Music.Volume, 0.3f, 0.5f);
        b.Seconds(0.6f);
        Assert.Same(Game, b.Music.Clip);
        Assert.True(b.Music.IsPlaying);
        Assert.Equal("GAME", b.Rec.Played[^1].Clip);
        b.Seconds(1f);
        Assert.Equal(0.8f, b.Music.Volume);
        // Game time has not moved at all, so the fades cannot have been driven by it.
        Assert.Equal(gameTime, b.Runtime.Time.TimeSeconds);
    }

    [Fact]
    public void A_track_with_no_row_fades_the_music_out_and_leaves_the_source_stopped_without_a_clip()
    {
        var b = new Bench(beforeCreation: rt => rt.Settings.SetInt(ManagerAudio.MuteMusicKey, 0),
            music: [new(tipoMusica.NONE, Menu), new(tipoMusica.MENU, Menu)]).Create();
        b.Music.Play();

        b.Manager.PlayMusic(tipoMusica.GAME);
        b.Seconds(0.5f);
        Assert.True(b.Music.IsPlaying);
        b.Seconds(0.6f);
        Assert.False(b.Music.IsPlaying);
        Assert.Null(b.Music.Clip);
        Assert.Equal("MENU", Assert.Single(b.Rec.Stopped).Clip);
        // The requested track is remembered even though there was nothing to play for it.
        Assert.Equal(tipoMusica.GAME, b.Manager.CurrentTrack);
    }

    [Fact]
    public void Playing_an_effect_without_a_manager_or_without_its_row_fails_with_what_is_missing()
    {
        // Has to come before the bench is created, since creating one sets ManagerAudio.main and
        // the first error could no longer occur.
        var none = Assert.Throws<InvalidOperationException>(() => ManagerAudio.PlaySound(tipoSonido.FINAL));
        Assert.Contains("before any ManagerAudio exists", none.Message);

        var b = new Bench().Create();
        var missing = Assert.Throws<KeyNotFoundException>(() => ManagerAudio.PlaySound(tipoSonido.FINAL));
        Assert.Contains("tipoSonido.FINAL", missing.Message);
        Assert.Empty(b.Rec.Played);
        b.Host.Step(); // the frame loop carries on

        // With effects switched off the lookup is never made.
        b.Manager.MuteSoundButton();
        ManagerAudio.PlaySound(tipoSonido.FINAL);
        Assert.Empty(b.Rec.Played);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_sources_stop_creation(int sources)
    {
        var b = new Bench(sources: sources);
        var e = Assert.Throws<InvalidOperationException>(() => b.Object.SetActive(true));
        Assert.Contains("two audio sources", e.Message);
        // With nothing stored, a read would have given true, so false can only be the field's
        // initial value.
        Assert.False(b.Manager.muteSound); // the switches were never read
    }

    [Fact]
    public void Two_rows_for_one_effect_stop_creation_before_the_switches_are_read()
    {
        AudioClip a = Clip("a", 0.1f), c = Clip("c", 0.1f);
        // The two UFF rows are kept apart by another row, so a check of neighbouring rows alone
        // would not find them.
        var b = new Bench(sounds:
        [
            new(tipoSonido.UFF, a),
            new(tipoSonido.LEVEL, c),
            new(tipoSonido.UFF, c),
        ]);
        var e = Assert.Throws<InvalidOperationException>(() => b.Object.SetActive(true));
        Assert.Contains("tipoSonido.UFF", e.Message);
        // The manager registers itself before it builds its tables, so main is already set when
        // the duplicate is found.
        Assert.Same(b.Manager, ManagerAudio.main);
        Assert.False(b.Manager.muteMusic);
        Assert.Null(b.Shown(b.IconMusic));
    }

    [Fact]
    public void The_base_scene_gives_every_effect_its_own_clip_and_keeps_the_music_to_the_stored_switch()
    {
        var rt = new Runtime(new RuntimeOptions { DataDirectory = _dir, SettingsFileName = GameFiles.Settings }) { RethrowRoutineErrors = true };
        // Installed before the game, so sounds started while the scene is being built are recorded
        // too.
        RecordingAudioOutput rec = RecordingAudioOutput.Install(rt);
        var host = new HeadlessHost(rt);
        StackoraGame.Install(rt);
        host.Step(3);
        Assert.Equal(0, rec.Played.Count(p => p.Loop)); // first start: music silenced

        // Walks the whole enum, so a newly added effect without a row throws here, and one whose
        // clip is named differently fails the comparison.
        foreach (tipoSonido tipo in Enum.GetValues<tipoSonido>())
        {
            ManagerAudio.PlaySound(tipo);
            PlayedSound played = rec.Played[^1];
            Assert.Equal(tipo.ToString(), played.Clip);
            Assert.True(played.OneShot);
        }

        ManagerAudio.main!.MuteMusicButton();
        Assert.Equal(0, Stored(ManagerAudio.MuteMusicKey));
        StackoraGame.ResetStatics();

        // Next run, with the music switched on: the menu loop is heard from the start.
        var rt2 = new Runtime(new RuntimeOptions { DataDirectory = _dir, SettingsFileName = GameFiles.Settings }) { RethrowRoutineErrors = true };
        RecordingAudioOutput rec2 = RecordingAudioOutput.Install(rt2);
        var host2 = new HeadlessHost(rt2);
        StackoraGame.Install(rt2);
        host2.Step(3);
        PlayedSound loop = Assert.Single(rec2.Played, p => p.Loop);
        Assert.Equal("MENU", loop.Clip);
        Assert.True(ManagerAudio.main!.MusicSource.IsPlaying);
    }
}
