/*
 * Checks the game's AudioManager: its volume settings, effects, music cross-fades and the rule
 * that one manager stays in charge. Bench builds a headless runtime with a recording sound device
 * and an active manager, and steps frames so that fades and sound lengths can be counted in
 * frames. Results are read from the manager, its child sources, the recorder, or the settings file
 * through Stored. A test has its own temporary directory, and two benches on the same directory
 * stand for two runs of the game.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Audio;
using AM = Stackora.Game.Audio.AudioManager;

namespace Stackora.Game.Tests;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name keeps settings
    /// of one test from being read by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackora-audiomanager-" + Guid.NewGuid().ToString("N"));

    public AudioManagerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// One channel at 1000 samples a second, all zero, so 0.25 seconds is 250 samples. Only name
    /// and length matter to the tests.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000, 1);

    private static readonly AudioClip GameTrack = Clip("GAME", 8f);
    private static readonly AudioClip MenuTrack = Clip("MENU", 8f);
    private static readonly AudioClip Bubble = Clip("BUBBLE", 0.25f);

    /// <summary>A manager with both tables in a headless runtime at 60 frames per second whose sound device records.</summary>
    private sealed class Bench
    {
        /// <summary>
        /// The order matters: stored values go in before the manager exists so that it reads them
        /// at start, and the recorder is installed before the manager can play anything. The last
        /// step runs the manager's first frame.
        /// </summary>
        public Bench(string? dataDir, Action<SettingsStore>? stored = null)
        {
            Runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir, SettingsFileName = GameFiles.Settings }) { RethrowRoutineErrors = true };
            stored?.Invoke(Runtime.Settings);
            Host = new HeadlessHost(Runtime);
            Rec = RecordingAudioOutput.Install(Runtime);
            Manager = Make("AudioManager");
            Host.Step();
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public RecordingAudioOutput Rec { get; }
        public AM Manager { get; }

        public AM Make(string name)
        {
            // Created inactive so that both tables are filled before SetActive(true) starts the
            // manager.
            var o = new SceneObject(Runtime, name, active: false);
            var m = o.AddBehaviour<AM>();
            m.musicGroups =
            [
                new AM.MusicGroup(AM.tipoMusica.NONE, null),
                new AM.MusicGroup(AM.tipoMusica.GAME, GameTrack),
                new AM.MusicGroup(AM.tipoMusica.MENU, MenuTrack),
            ];
            // BOTON has a row without a clip, which means silence, while kinds with no row at all,
            // such as MUERTE, are an error. The tests need both cases.
            m.soundGroups = [new AM.SoundGroup(AM.tipoSonido.BUBBLE, Bubble), new AM.SoundGroup(AM.tipoSonido.BOTON, null)];
            o.SetActive(true);
            return m;
        }

        public void Step(int frames = 1) => Host.Step(frames);

        /// <summary>
        /// Source counts from 0 but the child names from 1, so 0 reads "Music source 1".
        /// </summary>
        public float Volume(int source) => Manager.SceneObject.Transform.Find("Music source " + (source + 1))!
            .SceneObject.GetComponent<AudioSource>()!.Volume;
    }

    /// <summary>
    /// Opens a second store on the file, so it sees what reached the disk and not what the runtime
    /// holds in memory. The file name must match GameFiles.Settings.
    /// </summary>
    private SettingsStore Stored() => new(Path.Combine(_dir, "settings.json"), new Log(() => 0));

    /// <summary>
    /// The directory is empty, so the fractions come from the default of 1 and not from a file. The
    /// order of the children is checked too.
    /// </summary>
    [Fact]
    public void Creation_makes_three_child_sources_reads_missing_fractions_as_full_and_stays_across_loads()
    {
        var b = new Bench(_dir);
        AM m = b.Manager;

        Assert.Same(m, AM.instance);
        Assert.Equal((1f, 1f, 1f), (m.masterVolumePercent, m.sfxVolumePercent, m.musicVolumePercent));
        Transform t = m.Transform;
        Assert.Equal(new[] { "Music source 1", "Music source 2", "2D sfx source" },
            Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.Name));
        Assert.All(Enumerable.Range(0, 3), i => Assert.NotNull(t.GetChild(i).SceneObject.GetComponent<AudioSource>()));
        Assert.False(m.ActiveMusicSource!.Loop); // nothing loops before the first volume change
        Assert.Equal(SceneManager.PersistentSceneName, m.SceneObject.Scene!.Name);
        Assert.False(Stored().HasKey(AM.MasterVolumeKey)); // creation writes nothing
    }

    [Fact]
    public void Stored_fractions_are_read_back_by_the_next_run()
    {
        var first = new Bench(_dir);
        first.Manager.SetMasterVolume(0.25f);
        first.Manager.SetSfxVolume(0.5f);
        first.Manager.SetMusicVolume(1.5f); // nothing clamps a fraction

        // Both runs live in one process, so the statics that a real restart would clear, such as
        // the current manager, are reset by hand.
        StackoraGame.ResetStatics();
        var second = new Bench(_dir);
        Assert.Equal((0.25f, 0.5f, 1.5f),
            (second.Manager.masterVolumePercent, second.Manager.sfxVolumePercent, second.Manager.musicVolumePercent));
    }

    /// <summary>
    /// Starting from master 0.5, effects 0.6 and music 0.8, each row changes at most one fraction.
    /// Both music sources then get music times master: 0.8 x 0.25 = 0.2 in the first row, 0.1 x 0.5
    /// = 0.05 in the third. The effects row leaves them at 0.4.
    /// </summary>
    [Theory]
    [InlineData(AudioChannel.Master, 0.25f, 0.25f, 0.6f, 0.8f)]
    [InlineData(AudioChannel.Sfx, 0.5f, 0.5f, 0.5f, 0.8f)]
    [InlineData(AudioChannel.Music, 0.1f, 0.5f, 0.6f, 0.1f)]
    [InlineData((AudioChannel)7, 0.9f, 0.5f, 0.6f, 0.8f)] // an unknown channel changes no fraction but still applies and stores
    public void SetVolume_sets_one_channel_applies_music_times_master_to_both_sources_and_stores_all_three(AudioChannel channel,
        float value, float master, float sfx, float music)
    {
        var b = new Bench(_dir, s =>
        {
            s.SetFloat(AM.MasterVolumeKey, 0.5f);
            s.SetFloat(AM.SfxVolumeKey, 0.6f);
            s.SetFloat(AM.MusicVolumeKey, 0.8f);
        });
        b.Manager.SetVolume(value, channel);

        Assert.Equal((master, sfx, music), (b.Manager.masterVolumePercent, b.Manager.sfxVolumePercent, b.Manager.musicVolumePercent));
        Assert.Equal(music * master, b.Volume(0), 5);
        Assert.Equal(music * master, b.Volume(1), 5);
        Assert.True(b.Manager.ActiveMusicSource!.Loop);
        Assert.True(b.Manager.OtherMusicSource!.Loop);
        SettingsStore stored = Stored(); // flushed to disk, not only held in memory
        // The fallback of -1 equals no expected value, so a key that was not written fails the
        // check.
        Assert.Equal((master, sfx, music),
            (stored.GetFloat(AM.MasterVolumeKey, -1f), stored.GetFloat(AM.SfxVolumeKey, -1f), stored.GetFloat(AM.MusicVolumeKey, -1f)));
    }

    /// <summary>
    /// Each sound plays at 0.6 x 0.5 = 0.3. Of the five calls three make a sound; the null clip and
    /// the BOTON row are ignored without an error. Only the two PlaySound calls with a clip create
    /// temporary objects, the one without a position at the origin.
    /// </summary>
    [Fact]
    public void Effects_play_at_effects_times_master_flat_or_from_a_temporary_source_that_goes_when_done()
    {
        var b = new Bench(_dir);
        b.Manager.SetMasterVolume(0.5f);
        b.Manager.SetSfxVolume(0.6f);

        b.Manager.PlaySound2D(AM.tipoSonido.BUBBLE);
        PlayedSound flat = Assert.Single(b.Rec.Played);
        Assert.Equal(("BUBBLE", false), (flat.Clip, flat.Loop));
        Assert.Equal(0.3f, flat.Volume, 5);

        b.Manager.PlaySound(Bubble, new Vector3(2f, 3f, 4f));
        b.Manager.PlaySound(AM.tipoSonido.BUBBLE);
        b.Manager.PlaySound(null, Vector3.One);
        b.Manager.PlaySound2D(AM.tipoSonido.BOTON); // a row without a clip is silence
        Assert.Equal(3, b.Rec.Played.Count);
        Assert.All(b.Rec.Played, p => Assert.Equal(0.3f, p.Volume, 5));
        var temporary = new List<AudioSource>();
        b.Runtime.FindObjectsOfType(temporary);
        SceneObject[] shots = temporary.Select(s => s.SceneObject).Where(o => o.Name == AM.OneShotObjectName).ToArray();
        Assert.Equal(new[] { new Vector3(2f, 3f, 4f), Vector3.Zero }, shots.Select(o => o.Transform.Position));

        // The clip lasts 0.25 seconds, or 15 frames. After 10 frames the temporary objects must
        // still be there, and after 20 they must be gone.
        b.Step(10);
        Assert.All(shots, o => Assert.True(o.IsAlive));
        b.Step(10);
        Assert.All(shots, o => Assert.False(o.IsAlive));
    }

    [Fact]
    public void PlayMusic_cross_fades_the_new_track_in_and_the_old_one_out_over_two_seconds_of_game_time()
    {
        var b = new Bench(_dir);
        b.Manager.SetMusicVolume(0.8f);
        b.Manager.SetMasterVolume(0.5f); // the master channel counts: the target is 0.4
        b.Manager.PlayMusic(AM.tipoMusica.GAME);
        // The fade takes 120 frames, so 130 finish it.
        b.Step(130);
        Assert.Equal(0.4f, b.Manager.ActiveMusicSource!.Volume);
        b.Manager.PlayMusic(AM.tipoMusica.MENU);
        AudioSource menu = b.Manager.ActiveMusicSource!, game = b.Manager.OtherMusicSource!;
        Assert.Equal(("MENU", "GAME"), (menu.Clip!.Name, game.Clip!.Name));
        Assert.True(menu.IsPlaying);

        // The fade's first step is taken at once, with the frame time of the frame before.
        b.Step(59);
        // The step taken at once plus 59 frames make 60 of 120, so both tracks are halfway: 0.4 x
        // 0.5 = 0.2.
        Assert.Equal(0.2f, menu.Volume, 3);
        Assert.Equal(0.2f, game.Volume, 3);
        b.Step(55);
        // 115 of 120 steps give about 0.383, close to the target but not there, so the pause below
        // catches a fade that is still running.
        Assert.True(menu.Volume is > 0.38f and < 0.4f, $"menu at {menu.Volume}");

        b.Runtime.Time.TimeScale = 0f;
        b.Step(200);
        Assert.True(menu.Volume is > 0.38f and < 0.4f, $"a paused game holds the fade: menu at {menu.Volume}");

        b.Runtime.Time.TimeScale = 1f;
        b.Step(10);
        // Exact values, with no tolerance: the fade must end on its targets and not just near
        // them.
        Assert.Equal((0.4f, 0f), (menu.Volume, game.Volume));
        Assert.True(game.IsPlaying); // the old track is left playing, silent
        // Follows the voice of the last MENU sound, to show that the fade reached the sound device
        // and not only the source's property.
        Assert.Equal(0.4f, b.Rec.VolumeOf(b.Rec.Played.Last(p => p.Clip == "MENU").Voice), 5);
    }

    /// <summary>
    /// NONE has a row with a null clip, so the sources still swap: the active one is empty and
    /// GAME, now the other, fades to 0. A kind without a row throws before any swap, so the active
    /// source stays the same.
    /// </summary>
    [Fact]
    public void A_track_without_a_clip_fades_the_music_out_and_a_missing_row_is_an_error_that_changes_nothing()
    {
        var b = new Bench(_dir);
        b.Manager.PlayMusic(AM.tipoMusica.GAME);
        b.Step(130);
        AudioSource game = b.Manager.ActiveMusicSource!;
        Assert.Equal(1f, game.Volume);

        b.Manager.PlayMusic(AM.tipoMusica.NONE);
        Assert.Null(b.Manager.ActiveMusicSource!.Clip);
        Assert.False(b.Manager.ActiveMusicSource.IsPlaying);
        b.Step(130);
        Assert.Equal(0f, game.Volume);

        AudioSource before = b.Manager.ActiveMusicSource;
        // The table is replaced while the manager runs, and MENU, which had a row before, now
        // throws. Lookups must therefore use the current table and not a copy made at start.
        b.Manager.musicGroups = [new AM.MusicGroup(AM.tipoMusica.GAME, GameTrack)];
        Assert.Throws<KeyNotFoundException>(() => b.Manager.PlayMusic(AM.tipoMusica.MENU));
        Assert.Throws<KeyNotFoundException>(() => b.Manager.PlaySound2D(AM.tipoSonido.PASONIVEL));
        Assert.Throws<KeyNotFoundException>(() => b.Manager.PlaySound(AM.tipoSonido.MUERTE));
        Assert.Same(before, b.Manager.ActiveMusicSource);

        // The first row of a kind wins.
        b.Manager.musicGroups = [new AM.MusicGroup(AM.tipoMusica.GAME, GameTrack), new AM.MusicGroup(AM.tipoMusica.GAME, MenuTrack)];
        Assert.Same(GameTrack, b.Manager.GetClipMusic(AM.tipoMusica.GAME));
    }

    /// <summary>
    /// The copy starts while the first manager exists, so AM.instance must not change even for a
    /// moment. Its object goes within the next frame, hence the step before the checks. The child
    /// count shows that the first manager kept its three sources and gained none.
    /// </summary>
    [Fact]
    public void A_later_copy_removes_itself_and_leaves_the_first_in_charge()
    {
        var b = new Bench(_dir);
        AM later = b.Make("AudioManager (2)");
        Assert.Same(b.Manager, AM.instance);
        b.Step();
        Assert.False(later.SceneObject.IsAlive);
        Assert.Same(b.Manager, AM.instance);
        Assert.True(b.Manager.SceneObject.IsAlive);
        Assert.Equal(3, b.Manager.Transform.ChildCount);
    }
}
