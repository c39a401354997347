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
                using Recorder rec = server.Record();
                rec.WaitForData();
                // Counted in the sink's samples, not the clock: the effect is heard whole on a loaded machine too.
                StepUntil(host, () => rec.Seconds >= 0.2, "silence before the effect", () => $"{rec.Seconds:0.00} s recorded");
                ManagerAudio.PlaySound(tipoSonido.TOQUE1);
                double played = rec.Seconds;
                StepUntil(host, () => rec.Seconds >= played + 0.9, "the effect", () => $"{rec.Seconds:0.00} s recorded");
                peaks.Add(rec.Finish().Peak());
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
}
