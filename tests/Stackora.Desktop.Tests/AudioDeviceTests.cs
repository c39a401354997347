/*
 * Checks RaylibAudio both where no device opens and where real sound comes out. The silent tests
 * look at the log and the services; the listening tests start a private PulseAudio server, point
 * raylib at it through PULSE_SERVER, and judge by what a Recorder takes from the sink's monitor.
 * The order matters: server, then variable, then TryInstall, then a recorder that already receives
 * data, and only then the first sound. Cleanup runs the other way, with the device shut down
 * before the variable is restored and the server killed. Frames must keep being stepped while
 * sound plays, which the Run and Step helpers do.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Stackora.Engine;

namespace Stackora.Desktop.Tests;

/// <summary>
/// The raylib sound device. The listening test plays through a PulseAudio null sink that it starts
/// itself and records the sink's monitor; where no server can be had it is skipped with the reason,
/// except under CI with pulseaudio installed, where it must run.
/// </summary>
public partial class AudioDeviceTests
{
    /// <summary>
    /// Clips, sink and recording share this rate, so a count of samples becomes seconds by one
    /// division. It divides by 100 exactly, which gives Heard whole windows of 441 samples.
    /// </summary>
    private const int Rate = 44100;

    /// <summary>
    /// A mono sine. At amplitude 0.5 its RMS is about 11,600 in 16-bit units when played at full
    /// volume, far above the floor of 1000 that Heard calls loud.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, float hz, float amplitude = 0.5f)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return new AudioClip(name, s, Rate, 1);
    }

    [Fact]
    public void Without_a_device_there_is_one_log_line_and_the_game_runs_silent()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt, sound: false);
        int opened = 0;

        // The delegate takes the place of opening the device and reports failure, so this test
        // gives the same result with or without a sound card.
        RaylibAudio? audio = RaylibAudio.TryInstall(rt, () =>
        {
            opened++;
            return false;
        });

        Assert.Null(audio);
        // One attempt only: a failed opening is not tried again.
        Assert.Equal(1, opened);
        Assert.Null(rt.Services.Get<IAudioOutput>());
        // Assert.Single fails on no line as well as on two, and hands back the line for the check
        // of its ending.
        Assert.EndsWith(" " + RaylibAudio.NoDeviceMessage, Assert.Single(rt.Log.Lines));

        var source = new SceneObject(rt, "Speaker").AddComponent<AudioSource>();
        source.Clip = Tone("tone", 0.25f, 440f);
        source.Play();
        source.PlayOneShot(source.Clip);
        // With frames of 1/60 s, ten steps come to about 0.17 s, inside the 0.25 s clip, and
        // twenty to about 0.33 s, past its end. The source thus keeps its time with no output
        // behind it.
        host.Step(10);
        Assert.True(source.IsPlaying);
        host.Step(10);
        Assert.False(source.IsPlaying);
        // Still the one line from the start: playing without a device logs nothing more.
        Assert.Single(rt.Log.Lines);
    }

    [NoSoundCardFact]
    public void A_machine_without_a_sound_card_gets_the_silent_path_from_raylib_itself()
    {
        // Nothing listens at this address, so a PulseAudio server already running for the user
        // cannot supply a device. It has to be set before TryInstall, which opens the device.
        using var env = NativeEnvironment.Set("PULSE_SERVER", "unix:/nonexistent/stackora/native");
        var rt = new Runtime();

        Assert.Null(RaylibAudio.TryInstall(rt));
        Assert.EndsWith(" " + RaylibAudio.NoDeviceMessage, Assert.Single(rt.Log.Lines));
        Assert.Null(rt.Services.Get<IAudioOutput>());
    }

    [NullSinkFact]
    public void A_null_sink_hears_a_one_shot_end_by_itself_and_a_loop_play_on_until_stopped()
    {
        using NullSinkServer server = NullSinkServer.Start(out string? error)
            ?? throw new InvalidOperationException("pulseaudio did not start: " + error);
        // Declared after the server, so it is disposed first and the variable never outlives the
        // server it names.
        using var env = NativeEnvironment.Set("PULSE_SERVER", server.Address);

        var rt = new Runtime();
        var host = new HeadlessHost(rt, sound: false);
        RaylibAudio? audio = RaylibAudio.TryInstall(rt);
        // The log lines go into the failure message, since they hold the reason TryInstall gave
        // up.
        Assert.True(audio is not null, "no device on the null sink; log: " + string.Join(" | ", rt.Log.Lines));
        try
        {
            var source = new SceneObject(rt, "Speaker").AddComponent<AudioSource>();
            // Keeps the source silent until the test plays it, or an extra sound could upset the
            // count.
            source.PlayOnAwake = false;
            // The loop holds 99 whole cycles (0.15 s at 660 Hz), so its end meets its start
            // without a jump.
            AudioClip shot = Tone("shot", 0.2f, 440f), loop = Tone("loop", 0.15f, 660f);

            using Recorder rec = server.Record();
            // parec needs a moment to connect; a sound played before its first data could be
            // missing from the recording.
            rec.WaitForData();
            // Everything below waits on what the sink has heard, never on the clock: a loaded machine only
            // makes it slower. Lengths are counted in the sink's samples.
            StepUntil(host, () => rec.Heard().Seconds >= 0.3, "a moment of silence before the sounds", rec);
            // The wait below asks for 0.3 s of quiet after the shot. That is well above the gaps
            // Heard bridges, so the loop that follows counts as a second sound and does not merge
            // with this one.
            source.PlayOneShot(shot);
            StepUntil(host, () => audio!.ActiveVoiceCount == 0 && rec.Heard() is { Sounds.Count: 1, QuietFor: >= 0.3 },
                "the one-shot heard and over by itself", rec);
            source.Clip = loop;
            source.Loop = true;
            // In the wait below, QuietFor == 0 means the newest whole window is loud: the loop is
            // still sounding and has not merely lasted long enough.
            source.Play();
            // Four times the clip's length: it has looped.
            StepUntil(host, () => rec.Heard() is { Sounds.Count: 2 } h && h.Sounds[1].length >= 0.6 && h.QuietFor == 0,
                "the loop heard playing on", rec);
            source.Stop();
            StepUntil(host, () => audio!.ActiveVoiceCount == 0 && rec.Heard().QuietFor >= 0.3, "the loop stopped", rec);

            // Finish ends the recording and lets the reader store what is left, so the final check
            // works on a list that no longer grows.
            List<(double start, double length)> sounds = rec.Finish().Heard().Sounds;
            string seen = Describe(sounds);
            Assert.True(sounds.Count == 2, "expected the one-shot and the loop, heard: " + seen);
            // The shot is 0.2 s long; the range leaves room for window rounding and device
            // buffering, yet a shot played twice in a row, about 0.4 s, would fail.
            Assert.InRange(sounds[0].length, 0.12, 0.35);
            Assert.True(sounds[1].length >= 0.6, "the loop: " + seen);
            Assert.Equal(0, audio!.ActiveVoiceCount);
        }
        finally
        {
            // Runs before the using declarations above are undone, so the device closes while its
            // server is still alive.
            audio?.Shutdown();
        }
        Assert.False(audio!.IsOpen);
    }

    [NullSinkFact]
    public void Music_not_made_yet_starts_playing_once_a_worker_has_made_it_and_the_frame_never_waits_for_it()
    {
        using NullSinkServer server = NullSinkServer.Start(out string? error)
            ?? throw new InvalidOperationException("pulseaudio did not start: " + error);
        using var env = NativeEnvironment.Set("PULSE_SERVER", server.Address);

        var rt = new Runtime();
        var host = new HeadlessHost(rt, sound: false);
        RaylibAudio? audio = RaylibAudio.TryInstall(rt);
        Assert.True(audio is not null, "no device on the null sink; log: " + string.Join(" | ", rt.Log.Lines));
        try
        {
            // The gate that holds back the synthesis: the clip cannot become ready before the test
            // calls Set.
            using var made = new ManualResetEventSlim();
            float[] tone = Tone("made", 0.25f, 550f).Samples;
            // A loop whose synthesis waits until the test lets it go.
            var music = new AudioClip("music", tone.Length, Rate, 1, () =>
            {
                // The limit keeps a fault from hanging the test. If Play made the samples on the
                // calling thread, it would return after 20 s with the clip ready, and the IsReady
                // check would fail.
                made.Wait(TimeSpan.FromSeconds(20));
                return tone;
            });
            var source = new SceneObject(rt, "Music").AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = music;
            source.Loop = true;

            using Recorder rec = server.Record();
            rec.WaitForData();
            Run(host, 0.3f);
            source.Play();
            // Play came back with the loop still unmade.
            Assert.False(music.IsReady);
            // The source already holds a voice while its samples are still being made.
            Assert.Equal(1, audio!.ActiveVoiceCount);
            // Frames go on with the clip unmade; a frame that waited for it would be stuck here,
            // as the gate opens only on the next line.
            Run(host, 0.3f);
            made.Set();
            Run(host, 1.2f);
            source.Stop();
            // Gives the end of the sound time to reach the recording before it is closed.
            Run(host, 0.5f);

            List<(double start, double length)> sounds = rec.Finish().Heard().Sounds;
            string seen = Describe(sounds);
            // Heard once made, looping until stopped: far longer than the 0.25 s clip.
            Assert.True(sounds.Count == 1, "expected the loop once, heard: " + seen);
            // The loop sounds for about the 1.2 s between Set and Stop. Even the lower bound is
            // over three times the clip's length, so it must have repeated.
            Assert.InRange(sounds[0].length, 0.8, 1.6);
            Assert.Equal(0, audio.ActiveVoiceCount);
        }
        finally
        {
            audio?.Shutdown();
        }
    }

    // Steps frames for this much wall time, at about 60 a second, as the window's loop would.
    private static void Run(HeadlessHost host, float seconds)
    {
        // Bounded by time and not by frames: a slow machine steps fewer frames in the same span.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            Thread.Sleep(15);
        }
    }

    /// <summary>
    /// Applies to each wait on its own, not to a whole test.
    /// </summary>
    private static readonly TimeSpan HearingTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Steps frames, about 60 a second as the window's loop would (the device's streams are fed once a frame),
    /// until <paramref name="done"/> holds; fails, saying what was heard, if it does not within the timeout.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> done, string what, Recorder rec) =>
        StepUntil(host, done, what, () => Describe(rec.Heard().Sounds));

    /// <summary>
    /// The condition is tested before the first step, so one that already holds steps no frame.
    /// What was heard comes as a function because it is needed only for the failure message.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> done, string what, Func<string> heard)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > HearingTimeout)
                throw new TimeoutException($"waited {HearingTimeout.TotalSeconds} s for {what}; heard: {heard()}");
            host.Step();
            Thread.Sleep(15);
        }
    }

    /// <summary>This many frames, at about 60 a second as the window's loop would step them.</summary>
    private static void StepFrames(HeadlessHost host, int frames)
    {
        // The count is exact and the time is not: 60 frames take at least about 0.9 s, and longer
        // under load.
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            Thread.Sleep(15);
        }
    }

    /// <summary>
    /// A 0.2 s sound that began at 0.35 s reads "0.20s at 0.35s".
    /// </summary>
    private static string Describe(List<(double start, double length)> sounds) =>
        sounds.Count == 0 ? "nothing" : string.Join(", ", sounds.Select(s => $"{s.length:0.00}s at {s.start:0.00}s"));

    /// <summary>Skipped when a sound card is present, since raylib would then open it.</summary>
    private sealed class NoSoundCardFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit reads Skip from the attribute, so the decision falls here, before the test body
        /// could run.
        /// </summary>
        public NoSoundCardFactAttribute()
        {
            if (Directory.Exists("/dev/snd"))
                Skip = "SKIPPED: this machine has a sound card (/dev/snd), so raylib's no-device path cannot be reached here.";
        }
    }

    /// <summary>Skipped, with the reason, when no PulseAudio null sink can be started (never under CI once pulseaudio is installed).</summary>
    private sealed class NullSinkFactAttribute : FactAttribute
    {
        public NullSinkFactAttribute()
        {
            string? reason = NullSinkServer.WhyUnavailable();
            // No reason means a server did start during the probe, and the test runs.
            if (reason is null) return;
            bool installed = NullSinkServer.Installed();
            // Leaving Skip unset although the probe failed makes the test run and fail with the
            // server's error, so a broken CI setup shows up. An empty CI variable counts as not
            // set.
            if (installed && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) return;
            Skip = "SKIPPED: the sound card test cannot listen: " + reason;
        }
    }

    /// <summary>Changes the process's own environment, which native libraries read (the managed copy does not reach them).</summary>
    private sealed partial class NativeEnvironment : IDisposable
    {
        private readonly string _name;
        private readonly string? _old;

        private NativeEnvironment(string name, string? old)
        {
            _name = name;
            _old = old;
        }

        /// <summary>
        /// The change holds for the whole process until Dispose. Tests of one class run one after
        /// another in xUnit, so two settings made here do not overlap.
        /// </summary>
        public static NativeEnvironment Set(string name, string value)
        {
            // The text is copied into a managed string at once, because setenv may invalidate the
            // pointer. A null pointer, for a variable not set, gives null.
            string? old = Marshal.PtrToStringUTF8(getenv(name));
            if (setenv(name, value, 1) != 0) throw new InvalidOperationException("setenv failed for " + name);
            return new NativeEnvironment(name, old);
        }

        public void Dispose()
        {
            // Null means the variable did not exist before, so it is removed; setting it to empty
            // would leave a different state behind.
            if (_old is null) unsetenv(_name);
            else setenv(_name, _old, 1);
        }

        /// <summary>
        /// Returns a raw pointer because the memory belongs to the C library; a string return would
        /// have the marshaller free it. The generated bodies also require every enclosing type to
        /// be partial.
        /// </summary>
        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        private static partial nint getenv(string name);

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int setenv(string name, string value, int overwrite);

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int unsetenv(string name);
    }

    /// <summary>A private PulseAudio server with one null sink, "stackora", in a folder of its own.</summary>
    private sealed class NullSinkServer : IDisposable
    {
        /// <summary>
        /// Starts and stops a real server once per process; the answer is kept, so every attribute
        /// after the first gets it without a wait.
        /// </summary>
        private static readonly Lazy<string?> Probe = new(() =>
        {
            if (!Installed()) return "pulseaudio and parec are not installed (Debian: pulseaudio, pulseaudio-utils)";
            using NullSinkServer? s = Start(out string? error);
            return s is null ? error : null;
        });

        private readonly Process _server;
        private readonly string _dir;

        private NullSinkServer(Process server, string dir)
        {
            _server = server;
            _dir = dir;
        }

        /// <summary>
        /// Must name the same file as the socket argument in Start, since clients connect through
        /// it.
        /// </summary>
        public string Socket => Path.Combine(_dir, "native");
        public string Address => "unix:" + Socket;

        public static string? WhyUnavailable() => Probe.Value;

        public static bool Installed() => OnPath("pulseaudio") && OnPath("parec");

        /// <summary>
        /// On success the caller owns the server and must dispose it; on failure the result is null
        /// and error says why.
        /// </summary>
        public static NullSinkServer? Start(out string? error)
        {
            error = null;
            // A Unix socket path may hold only about 108 bytes on Linux, so the name takes 8
            // digits of the GUID and not all 32.
            string dir = Path.Combine(Path.GetTempPath(), "stackora-pulse-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            var info = new ProcessStartInfo("pulseaudio")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // With -n no default script is loaded, leaving just the sink and the socket named
            // here. An idle time of -1 keeps the server up while no client is connected, and
            // auth-anonymous admits clients without a cookie.
            foreach (string a in new[]
            {
                "-n", "--daemonize=no", "--system=false", "--exit-idle-time=-1", "--use-pid-file=no",
                "--realtime=no", "--high-priority=no", "--log-target=stderr",
                "-L", $"module-null-sink sink_name=stackora rate={Rate} channels=1",
                "-L", $"module-native-protocol-unix socket={Path.Combine(dir, "native")} auth-anonymous=1",
            })
                info.ArgumentList.Add(a);
            // These folders keep the server's state and configuration apart from the user's own,
            // and Dispose deletes them with the rest.
            info.Environment["XDG_RUNTIME_DIR"] = dir;
            info.Environment["HOME"] = dir;
            info.Environment["PULSE_RUNTIME_PATH"] = dir;
            info.Environment["PULSE_STATE_PATH"] = dir;

            Process? p;
            try
            {
                p = Process.Start(info);
            }
            catch (Exception e)
            {
                error = "pulseaudio could not be run (" + e.Message + ")";
                return null;
            }
            if (p is null)
            {
                error = "pulseaudio could not be run";
                return null;
            }
            var log = new System.Text.StringBuilder();
            // Called on another thread while the loop below runs, hence the lock around the
            // builder.
            p.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            // The output is thrown away but must still be read, or a full pipe would block the
            // server.
            p.OutputDataReceived += (_, e) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();

            // Wrapped before it is known to work, so that a failed start is cleaned up by the same
            // Dispose.
            var server = new NullSinkServer(p, dir);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 10)
            {
                // A server that has exited will not come up any more, so the rest of the ten
                // seconds is not waited out.
                if (p.HasExited) break;
                // The file test comes first, so pactl is not launched while there is no socket to
                // connect to. The file alone can appear before the server replies.
                if (File.Exists(server.Socket) && server.Answers()) return server;
                Thread.Sleep(50);
            }
            lock (log) error = "pulseaudio did not come up with a null sink: " + log.ToString().Trim();
            server.Dispose();
            return null;
        }

        private bool Answers()
        {
            var info = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add(Address);
            info.ArgumentList.Add("info");
            try
            {
                using Process? p = Process.Start(info);
                if (p is null) return false;
                // Reading to the end before waiting keeps pactl from blocking on a full pipe.
                p.StandardOutput.ReadToEnd();
                p.WaitForExit(5000);
                // The wait may run out, and ExitCode throws while a process is still running, so
                // HasExited is asked first.
                return p.HasExited && p.ExitCode == 0;
            }
            catch (Exception)
            {
                // Without pactl the socket alone has to do.
                return true;
            }
        }

        public Recorder Record() => new(Address);

        public void Dispose()
        {
            try
            {
                if (!_server.HasExited)
                {
                    _server.Kill();
                    // Waits for the process to be gone, so that it no longer writes to the folder
                    // about to be deleted.
                    _server.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            _server.Dispose();
            try
            {
                // A folder that cannot be deleted stays in the temp directory and does not turn a
                // passed test into a failure.
                Directory.Delete(_dir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        private static bool OnPath(string program)
        {
            string? path = Environment.GetEnvironmentVariable("PATH");
            if (path is null) return false;
            // Splits at ':' as Unix does, and looks only for a file of that name; whether it runs
            // is found out by Start.
            foreach (string dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (File.Exists(Path.Combine(dir, program))) return true;
            return false;
        }
    }

    /// <summary>parec on the sink's monitor: 16-bit mono samples, gathered until <see cref="Finish"/>.</summary>
    private sealed class Recorder : IDisposable
    {
        private readonly Process _parec;
        /// <summary>
        /// Written by the reader thread and read by the test, so every access takes the lock on
        /// this stream.
        /// </summary>
        private readonly MemoryStream _pcm = new();
        private readonly Thread _reader;

        public Recorder(string address)
        {
            var info = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
            // The device is the monitor of the sink that the server names "stackora". Raw s16le
            // with one channel means two bytes a sample and no header, which the arithmetic in
            // Seconds, Peak and Heard counts on.
            foreach (string a in new[]
            {
                "-s", address, "-d", "stackora.monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1",
                "--latency-msec=20",
            })
                info.ArgumentList.Add(a);
            _parec = Process.Start(info) ?? throw new InvalidOperationException("parec could not be run");
            _parec.ErrorDataReceived += (_, _) => { };
            // Drains the error pipe, which could otherwise fill and stall parec.
            _parec.BeginErrorReadLine();
            _reader = new Thread(() =>
            {
                var buffer = new byte[8192];
                Stream s = _parec.StandardOutput.BaseStream;
                int n;
                // Read returns 0 once parec has ended, and that ends the thread. A block may stop
                // in the middle of a sample; this does no harm, as the bytes are joined here
                // before anyone decodes them.
                while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
                    lock (_pcm) _pcm.Write(buffer, 0, n);
            }) { IsBackground = true };
            _reader.Start();
        }

        /// <summary>
        /// A null sink's monitor delivers zeros while nothing plays, so data shows that the
        /// recording runs, not that a sound was heard.
        /// </summary>
        public void WaitForData()
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 5)
            {
                lock (_pcm)
                    if (_pcm.Length > 0) return;
                Thread.Sleep(10);
            }
            throw new InvalidOperationException("parec recorded nothing from the null sink's monitor");
        }

        /// <summary>
        /// Killing parec closes its output; the join then gives the reader up to 5 s to store the
        /// bytes still in the pipe. The later Dispose finds the process gone and does nothing.
        /// </summary>
        public Recorder Finish()
        {
            Dispose();
            _reader.Join(5000);
            return this;
        }

        /// <summary>How long the monitor has recorded, in seconds of samples.</summary>
        public double Seconds
        {
            get
            {
                // 88,200 bytes make one second.
                lock (_pcm) return _pcm.Length / 2.0 / Rate;
            }
        }

        /// <summary>The loudest sample heard.</summary>
        public int Peak()
        {
            byte[] bytes;
            lock (_pcm) bytes = _pcm.ToArray();
            int peak = 0;
            // Widened to int before Abs, which throws for a short of -32768. An odd last byte is
            // left out, and an empty recording gives 0.
            for (int k = 0; k + 1 < bytes.Length; k += 2) peak = Math.Max(peak, Math.Abs((int)(short)(bytes[k] | (bytes[k + 1] << 8))));
            return peak;
        }

        /// <summary>
        /// What the monitor has given so far: its stretches of sound (10 ms windows above a quiet floor, gaps under
        /// 50 ms bridged), how long it has recorded, and for how long it has been quiet since the last sound (all
        /// of it when nothing was heard), in seconds of samples.
        /// </summary>
        public (List<(double start, double length)> Sounds, double Seconds, double QuietFor) Heard()
        {
            byte[] bytes;
            // Works on a copy, so the reader is held up only while the bytes are copied.
            lock (_pcm) bytes = _pcm.ToArray();
            const int window = Rate / 100;
            // Whole windows only: one second gives 100, and an unfinished one at the end waits for
            // the next call.
            int windows = bytes.Length / 2 / window;
            var loud = new bool[windows];
            for (int w = 0; w < windows; w++)
            {
                double sum = 0;
                for (int i = 0; i < window; i++)
                {
                    int k = (w * window + i) * 2;
                    // Low byte first; the cast to short brings back the sign, so FF FF becomes -1
                    // and not 65535.
                    short v = (short)(bytes[k] | (bytes[k + 1] << 8));
                    sum += (double)v * v;
                }
                // The window's RMS against 1000 of 32767, roughly 30 dB below full scale.
                loud[w] = Math.Sqrt(sum / window) > 1000;
            }
            var segments = new List<(double, double)>();
            int startW = -1, lastLoud = -1;
            for (int w = 0; w < windows; w++)
            {
                if (!loud[w]) continue;
                // Loud windows 10 and 15 have four quiet ones between them, 40 ms, and stay one
                // sound; 10 and 16 have five, 50 ms, and are split.
                if (startW < 0 || w - lastLoud > 5)
                {
                    // Both end windows count: loud from 30 to 49 gives a start of 0.30 s and a
                    // length of 0.20 s.
                    if (startW >= 0) segments.Add((startW / 100.0, (lastLoud - startW + 1) / 100.0));
                    startW = w;
                }
                lastLoud = w;
            }
            // The last stretch is still open here, even when the sound has not ended, so a playing
            // loop is listed and its length grows from call to call.
            if (startW >= 0) segments.Add((startW / 100.0, (lastLoud - startW + 1) / 100.0));
            // With 100 windows and the last loud one at 69, QuietFor is 0.30. If none was loud,
            // lastLoud is -1 and the result is the whole recording.
            return (segments, windows / 100.0, (windows - 1 - lastLoud) / 100.0);
        }

        /// <summary>
        /// May be called again after Finish. The process can end between the check and Kill, which
        /// is the exception let go below.
        /// </summary>
        public void Dispose()
        {
            try
            {
                if (!_parec.HasExited)
                {
                    _parec.Kill();
                    _parec.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
        }
    }
}
