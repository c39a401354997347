using System.Diagnostics;
using Stackora.Desktop;
using Stackora.Engine;
using Stackora.Game;
using Stackora.Game.Audio;

namespace Stackora.Desktop.Tests;

/// <summary>The volume channels heard on a sound card: the game's effects recorded from a null sink at three settings.</summary>
public partial class AudioDeviceTests
{
    [NullSinkFact]
    public void The_master_and_effects_channels_scale_what_the_sound_card_plays()
    {
        using NullSinkServer server = NullSinkServer.Start(out string? error)
            ?? throw new InvalidOperationException("pulseaudio did not start: " + error);
        using var env = NativeEnvironment.Set("PULSE_SERVER", server.Address);

        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        RaylibAudio? audio = RaylibAudio.TryInstall(rt);
        Assert.True(audio is not null, "no device on the null sink; log: " + string.Join(" | ", rt.Log.Lines));
        try
        {
            StackoraGame.Install(rt);
            StepFrames(host, 90);
            AudioManager channels = AudioManager.instance!;
            var peaks = new List<double>();
            foreach ((float master, float sfx) in new[] { (1f, 1f), (0.25f, 1f), (1f, 0.5f), (1f, 1f) })
            {
                channels.SetVolume(master, AudioChannel.Master);
                channels.SetVolume(sfx, AudioChannel.Sfx);
                StepFrames(host, 6);
                using var rec = new PcmRecorder(server.Address);
                rec.WaitForData();
                // Counted in the sink's samples, not the clock: the effect is heard whole on a loaded machine too.
                StepUntil(host, () => rec.Seconds >= 0.2, "silence before the effect", () => $"{rec.Seconds:0.00} s recorded");
                ManagerAudio.PlaySound(tipoSonido.TOQUE1);
                double played = rec.Seconds;
                StepUntil(host, () => rec.Seconds >= played + 0.9, "the effect", () => $"{rec.Seconds:0.00} s recorded");
                peaks.Add(rec.Finish());
            }

            Assert.True(peaks[0] > 2000, $"the effect was hardly heard (peak {peaks[0]})");
            // The first and the last are the same setting: the measure holds still.
            Assert.InRange(peaks[3] / peaks[0], 0.9, 1.1);
            Assert.InRange(peaks[1] / peaks[0], 0.2, 0.3);
            Assert.InRange(peaks[2] / peaks[0], 0.42, 0.58);
        }
        finally
        {
            audio?.Shutdown();
        }
    }

    /// <summary>Records the null sink's monitor and answers the loudest sample heard.</summary>
    private sealed class PcmRecorder : IDisposable
    {
        private readonly Process _parec;
        private readonly Thread _reader;
        private readonly object _gate = new();
        private long _bytes;
        private int _peak;

        public PcmRecorder(string address)
        {
            var info = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "-s", address, "-d", "stackora.monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20" })
                info.ArgumentList.Add(a);
            _parec = Process.Start(info) ?? throw new InvalidOperationException("parec could not be run");
            _parec.ErrorDataReceived += (_, _) => { };
            _parec.BeginErrorReadLine();
            _reader = new Thread(() =>
            {
                var buffer = new byte[8192];
                Stream s = _parec.StandardOutput.BaseStream;
                int n, carry = -1;
                while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
                    lock (_gate)
                    {
                        _bytes += n;
                        int i = 0;
                        if (carry >= 0) { Take((short)(carry | (buffer[0] << 8))); i = 1; carry = -1; }
                        for (; i + 1 < n; i += 2) Take((short)(buffer[i] | (buffer[i + 1] << 8)));
                        if (i < n) carry = buffer[i];
                    }
            }) { IsBackground = true };
            _reader.Start();
        }

        private void Take(short v) => _peak = Math.Max(_peak, Math.Abs((int)v));

        public void WaitForData()
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 5)
            {
                lock (_gate)
                    if (_bytes > 0) return;
                Thread.Sleep(10);
            }
            throw new InvalidOperationException("parec recorded nothing from the null sink's monitor");
        }

        /// <summary>How long the monitor has recorded, in seconds of samples.</summary>
        public double Seconds
        {
            get
            {
                lock (_gate) return _bytes / 2.0 / Rate;
            }
        }

        public double Finish()
        {
            Dispose();
            _reader.Join(5000);
            lock (_gate) return _peak;
        }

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
