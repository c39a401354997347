/*
 * Steps a headless runtime frame by frame and checks how an AudioSource keeps its own playback
 * state and which voices it starts, changes and stops on a recording output. Most tests build a
 * Rig, give its source a clip, drive it through Play, Pause, Stop or a property, then step the
 * host so that clip time moves on and the audio system updates the voices. State is read from the
 * source, and device events from the recorder's Played and Stopped lists. The last two tests need
 * no runtime: they check a clip whose samples come from a callback at first read.
 */
using Stackora.Engine;

namespace Stackora.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Length of one step in seconds, which turns step counts into clip time: 30 steps are 0.5 s,
    /// 60 steps are 1 s. Changing it shifts the step counts in the tests below.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>One runtime stepped headless, with an object carrying a source and, when asked, a recording device.</summary>
    private sealed class Rig
    {
        public Rig(bool withDevice = true)
        {
            Runtime = new Runtime();
            Runtime.RethrowRoutineErrors = true;
            // With sound: false and no recorder installed, the runtime has no IAudioOutput service
            // at all, which the tests without a device depend on.
            Host = new HeadlessHost(Runtime, Dt, sound: false);
            if (withDevice) Device = RecordingAudioOutput.Install(Runtime);
            Object = new SceneObject(Runtime, "Speaker");
            Source = Object.AddComponent<AudioSource>();
            // Switched off before a clip is set and before the first step, so a test hears only
            // what it starts itself.
            Source.PlayOnAwake = false;
            Host.Step();
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public RecordingAudioOutput? Device { get; }
        public SceneObject Object { get; }
        public AudioSource Source { get; }
        /// <summary>
        /// Only for rigs built with a device. The ! is no runtime check, so without one this
        /// returns null and the test fails at the first member it uses.
        /// </summary>
        public RecordingAudioOutput Rec => Device!;
    }

    // Half a second of silence at 44.1 kHz, unless a length is given.
    private static AudioClip Clip(string name, float seconds = 0.5f, int channels = 1) =>
        new(name, new float[(int)(seconds * 44100) * channels], 44100, channels);

    /// <summary>
    /// The four cases share the same expected frames, so neither a time scale of 0 nor a missing
    /// device may change when a clip ends.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    [InlineData(false, 0f)]
    public void A_clip_that_does_not_loop_plays_for_its_length_of_real_time(bool withDevice, float timeScale)
    {
        var rig = new Rig(withDevice);
        rig.Runtime.Time.TimeScale = timeScale;
        rig.Source.Clip = Clip("beep", 0.5f);
        rig.Source.Play();

        // A 0.5 s clip spans 30 frames: 29 leave it at about 0.483 s, and the next one ends it and
        // puts its time back to 0.
        rig.Host.Step(29);
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(29 * Dt, rig.Source.PlaybackTime, 3);

        rig.Host.Step();
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0f, rig.Source.PlaybackTime);
        if (withDevice)
        {
            Assert.Equal(0, rig.Rec.ActiveVoiceCount);
            Assert.Empty(rig.Rec.Stopped); // it ended by itself, nothing was cut
        }
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        var rig = new Rig();
        rig.Source.Clip = Clip("loop", 0.5f);
        rig.Source.Loop = true;
        rig.Source.Play();

        rig.Host.Step(75); // two and a half lengths
        Assert.True(rig.Source.IsPlaying);
        // 75 frames are 1.25 s; less two full lengths of 0.5 s, that leaves 0.25 s. The wrap
        // reuses the one voice, hence a single entry in Played.
        Assert.Equal(0.25f, rig.Source.PlaybackTime, 2);
        PlayedSound played = Assert.Single(rig.Rec.Played);
        Assert.True(played.Loop);
        Assert.Equal(1, rig.Rec.ActiveVoiceCount);

        rig.Source.Stop();
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0f, rig.Source.PlaybackTime);
        Assert.Equal("loop", Assert.Single(rig.Rec.Stopped).Clip);
        Assert.Equal(0, rig.Rec.ActiveVoiceCount);
    }

    [Fact]
    public void One_shots_overlap_and_are_not_cut_by_stop()
    {
        var rig = new Rig();
        AudioClip music = Clip("music", 2f), hit = Clip("hit", 0.5f);
        rig.Source.Clip = music;
        rig.Source.Loop = true;
        rig.Source.Volume = 0.8f;
        rig.Source.Play();
        rig.Source.PlayOneShot(hit);
        rig.Source.PlayOneShot(hit, 0.5f);
        int frame = rig.Runtime.Time.FrameCount;

        Assert.Equal(3, rig.Rec.Played.Count);
        PlayedSound[] hits = [.. rig.Rec.Played.Where(p => p.Clip == "hit")];
        Assert.Equal(2, hits.Length);
        Assert.All(hits, h => Assert.True(h.OneShot));
        Assert.All(hits, h => Assert.Equal(frame, h.Frame));
        // A one-shot's volume is the source's times its own scale: 0.8 × 1 = 0.8 and 0.8 × 0.5 =
        // 0.4.
        Assert.Equal([0.8f, 0.4f], hits.Select(h => h.Volume));
        Assert.Equal(2, rig.Source.OneShotsPlaying);

        rig.Host.Step(10);
        rig.Source.Stop();
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal("music", Assert.Single(rig.Rec.Stopped).Clip);
        Assert.Equal(2, rig.Rec.CountActive("hit"));

        rig.Host.Step(20); // the rest of the hits' half second
        Assert.Equal(0, rig.Source.OneShotsPlaying);
        Assert.Equal(0, rig.Rec.ActiveVoiceCount);
        // The music is still the only entry, because the hits ran out after 10 + 20 frames and a
        // voice that ends by itself is not recorded as stopped.
        Assert.Single(rig.Rec.Stopped);
    }

    [Fact]
    public void Volume_changes_reach_every_voice_in_the_next_frame()
    {
        var rig = new Rig();
        rig.Source.Clip = Clip("music", 2f);
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Source.PlayOneShot(Clip("hit", 1f), 0.5f);
        int own = rig.Rec.Played[0].Voice, shot = rig.Rec.Played[1].Voice;

        rig.Source.Volume = 0.25f;
        rig.Host.Step();
        Assert.Equal(0.25f, rig.Rec.VolumeOf(own));
        // The one-shot keeps its own scale of 0.5 after the change: 0.25 × 0.5 = 0.125.
        Assert.Equal(0.125f, rig.Rec.VolumeOf(shot));

        rig.Source.Mute = true;
        rig.Host.Step();
        Assert.Equal(0f, rig.Rec.VolumeOf(own));
        Assert.Equal(0f, rig.Rec.VolumeOf(shot));
        Assert.True(rig.Source.IsPlaying); // muting silences, it does not stop

        rig.Source.Volume = 7f;
        // The setter clamps, so 7 reads back as 1.
        Assert.Equal(1f, rig.Source.Volume);
    }

    [Fact]
    public void Play_restarts_a_playing_clip_and_a_new_clip_stops_the_old_one()
    {
        var rig = new Rig();
        AudioClip a = Clip("a", 1f), b = Clip("b", 1f);
        rig.Source.Clip = a;
        rig.Source.Play();
        rig.Host.Step(20);

        rig.Source.Play();
        Assert.Equal(0f, rig.Source.PlaybackTime);
        // Two plays but one active voice: the restart ends the old voice instead of layering a
        // second one over it.
        Assert.Equal(2, rig.Rec.CountPlayed("a"));
        Assert.Equal(1, rig.Rec.CountActive("a"));

        rig.Source.Clip = a; // the same clip: nothing changes
        Assert.True(rig.Source.IsPlaying);

        // Assigning a different clip stops the old one but does not start the new one; that takes
        // another Play.
        rig.Source.Clip = b;
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0, rig.Rec.ActiveVoiceCount);
        Assert.Equal(0, rig.Rec.CountPlayed("b"));
    }

    [Fact]
    public void Pause_holds_the_clip_where_it_is_and_unpause_goes_on_from_there()
    {
        var rig = new Rig();
        rig.Source.Clip = Clip("a", 1f);
        rig.Source.Play();
        rig.Host.Step(30);

        rig.Source.Pause();
        Assert.False(rig.Source.IsPlaying);
        // 120 frames are 2 s, longer than the whole clip, yet the time stays at the 0.5 s reached
        // before the pause and the voice stays open.
        rig.Host.Step(120);
        Assert.Equal(0.5f, rig.Source.PlaybackTime, 3);
        Assert.Equal(1, rig.Rec.ActiveVoiceCount);

        rig.Source.UnPause();
        Assert.True(rig.Source.IsPlaying);
        // Half a second, or 30 frames, is left. After 29 the clip still plays, and two more carry
        // it past the end.
        rig.Host.Step(29);
        Assert.True(rig.Source.IsPlaying);
        rig.Host.Step(2);
        Assert.False(rig.Source.IsPlaying);
        // UnPause carries on with the held voice, so no second play is recorded.
        Assert.Single(rig.Rec.Played);
    }

    [Fact]
    public void Moving_the_time_or_the_loop_flag_of_a_playing_clip_restarts_its_voice_there()
    {
        var rig = new Rig();
        rig.Source.Clip = Clip("a", 1f);
        rig.Source.Play();
        rig.Host.Step(6);

        // The jump cuts the old voice and starts another at 0.75 s. The remaining 0.25 s is 15
        // frames, so the clip still plays after 14 and has ended after 16.
        rig.Source.PlaybackTime = 0.75f;
        Assert.Equal(2, rig.Rec.Played.Count);
        Assert.Single(rig.Rec.Stopped);
        rig.Host.Step(14);
        Assert.True(rig.Source.IsPlaying);
        rig.Host.Step(2);
        Assert.False(rig.Source.IsPlaying);

        rig.Source.Play();
        // Set after Play, so the voice already running has to be replaced by a looping one. 90
        // frames are 1.5 s, past the point where the 1 s clip would otherwise end.
        rig.Source.Loop = true;
        rig.Host.Step(90);
        Assert.True(rig.Source.IsPlaying);
        Assert.True(rig.Rec.Played[^1].Loop);
        Assert.Equal(1, rig.Rec.ActiveVoiceCount);
    }

    [Fact]
    public void Deactivating_silences_every_voice_and_activating_plays_on_awake_again()
    {
        var rig = new Rig();
        rig.Source.Clip = Clip("a", 1f);
        rig.Source.PlayOnAwake = true;
        rig.Source.Play();
        rig.Source.PlayOneShot(Clip("hit", 1f));

        rig.Object.SetActive(false);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0, rig.Source.OneShotsPlaying);
        Assert.Equal(0, rig.Rec.ActiveVoiceCount);
        rig.Source.Play();
        rig.Source.PlayOneShot(Clip("hit", 1f));
        // The two entries are the plays made before deactivation; the two calls just above add
        // none.
        Assert.Equal(2, rig.Rec.Played.Count); // an inactive source plays nothing

        rig.Object.SetActive(true);
        // Checked without a step in between: activation itself starts the clip.
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(2, rig.Rec.CountPlayed("a"));

        rig.Runtime.Destroy(rig.Object);
        rig.Host.Step();
        Assert.Equal(0, rig.Rec.ActiveVoiceCount);
        rig.Host.Step(); // the system lets go of the silent source on its next pass
        Assert.Equal(0, rig.Runtime.GetSystem<AudioSystem>()!.SoundingSourceCount);
    }

    [Fact]
    public void A_copy_of_a_playing_source_starts_silent()
    {
        var rig = new Rig();
        rig.Source.Clip = Clip("a", 1f);
        rig.Source.Play();
        rig.Source.PlayOneShot(Clip("hit", 1f));

        SceneObject copy = rig.Runtime.Instantiate(rig.Object);
        var source = copy.GetComponent<AudioSource>()!;
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotsPlaying);
        // The copy shares the clip object but none of the playing state.
        Assert.Same(rig.Source.Clip, source.Clip);

        source.Play();
        // 70 frames, about 1.17 s, outlast the 1 s clips of both sources, which started in the
        // same frame.
        rig.Host.Step(70);
        Assert.False(source.IsPlaying);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0, rig.Rec.ActiveVoiceCount);
    }

    [Fact]
    public void The_audio_system_allocates_nothing_in_a_steady_frame()
    {
        var rig = new Rig();
        rig.Source.Clip = Clip("music", 30f);
        rig.Source.Loop = true;
        rig.Source.Play();
        var other = new SceneObject(rig.Runtime, "Effects").AddComponent<AudioSource>();
        // The measured run covers 800 frames, about 13.3 s, so hits of 20 s stay alive throughout
        // and no voice ends in the middle of it.
        for (int i = 0; i < 3; i++) other.PlayOneShot(Clip("hit" + i, 20f));
        IEngineSystem system = rig.Runtime.GetSystem<AudioSystem>()!;

        // Drives the audio system directly instead of through the host, so the count covers little
        // besides its LateUpdate, the frame start and the volume setters.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rig.Runtime.BeginFrame(Dt);
                rig.Source.Volume = 0.5f + 0.5f * MathF.Sin(i * 0.1f); // a fade touches every frame
                other.Volume = 1f - rig.Source.Volume;
                system.LateUpdate(rig.Runtime);
            }
        }

        // A warm-up, so that allocations made only in the first frames fall outside the measured
        // 600.
        Frames(200);
        Assert.Equal(0, Allocations.During(() => Frames(600)));
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(3, other.OneShotsPlaying);
    }

    [Fact]
    public void Without_a_device_sources_still_keep_their_state()
    {
        var rig = new Rig(withDevice: false);
        Assert.Null(rig.Runtime.Services.Get<IAudioOutput>());
        rig.Source.Clip = Clip("a", 0.5f);
        rig.Source.Play();
        rig.Source.PlayOneShot(Clip("hit", 0.25f));
        // 15 frames are 0.25 s: the one-shot is over while the clip is halfway. The next 15 finish
        // the clip, all timed with no device to report an end.
        rig.Host.Step(15);
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(0, rig.Source.OneShotsPlaying);
        rig.Host.Step(15);
        Assert.False(rig.Source.IsPlaying);
    }

    [Fact]
    public void A_clip_already_playing_when_the_device_appears_joins_it_where_it_is()
    {
        var rig = new Rig(withDevice: false);
        rig.Source.Clip = Clip("music", 2f);
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Host.Step(30);

        RecordingAudioOutput rec = RecordingAudioOutput.Install(rig.Runtime);
        // The running clip gets its voice during the first step after the device is installed,
        // with no new call to Play.
        rig.Host.Step();
        PlayedSound joined = Assert.Single(rec.Played);
        Assert.True(joined.Loop);
        Assert.Equal(rig.Runtime.Time.FrameCount, joined.Frame);
        rig.Host.Step(60);
        // Still one play after 60 more frames: the source joins the device once, not again on each
        // pass.
        Assert.Single(rec.Played);
        Assert.Equal(1, rec.ActiveVoiceCount);
    }

    [Fact]
    public void The_recorder_ends_voices_that_run_out_and_keeps_loops()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt, Dt);
        RecordingAudioOutput rec = RecordingAudioOutput.Install(rt);
        AudioClip shortClip = Clip("short", 0.1f), loopClip = Clip("loop", 0.1f);
        // Called on the recorder directly, with no source involved, so this tests the timing the
        // other tests rely on.
        int once = rec.Play(shortClip, 1f, false, 0f);
        int loops = rec.Play(loopClip, 1f, true, 0f);

        // 0.1 s is 6 frames. Checking after 5 and after 7 keeps clear of rounding at the exact
        // end.
        host.Step(5);
        Assert.False(rec.IsFinished(once));
        host.Step(2);
        Assert.True(rec.IsFinished(once));
        Assert.False(rec.IsFinished(loops));

        rec.Stop(loops);
        rec.Stop(loops); // a second stop of the same voice is no event
        Assert.True(rec.IsFinished(loops));
        Assert.Single(rec.Stopped);
        // Voice id 0 also counts as finished, though neither Play call here is checked for
        // returning it.
        Assert.True(rec.IsFinished(0));
    }
}

/// <summary>
/// Covers clips built from a frame count and a render callback, where the length is known before
/// any samples exist.
/// </summary>
public sealed class DeferredClipTests
{
    [Fact]
    public void A_deferred_clip_knows_its_length_at_once_and_renders_once_when_first_read()
    {
        int renders = 0;
        var clip = new AudioClip("loop", 4410, 44100, 1, () => { renders++; return new float[4410]; });

        // 4410 frames at 44100 Hz give 0.1 s. Reading Length and IsReady must not trigger the
        // render, so the counter is still 0 afterwards.
        Assert.Equal(0.1f, clip.Length, 4);
        Assert.False(clip.IsReady);
        Assert.Equal(0, renders);
        Assert.Equal(4410, clip.Samples.Length);
        // Later reads return the same array, so three reads of Samples cost one render.
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, renders);
        Assert.True(clip.IsReady);
    }

    [Fact]
    public void A_deferred_clip_that_renders_another_length_than_announced_fails_loudly()
    {
        // 100 frames of 2 channels call for 200 samples, but the callback returns 100. The
        // constructor accepts this; the mismatch throws at the first read of Samples, with the
        // expected count in the message.
        var clip = new AudioClip("short", 100, 44100, 2, () => new float[100]);
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("200", e.Message);
    }
}
