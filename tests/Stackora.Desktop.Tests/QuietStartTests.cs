using Stackora.Desktop;

namespace Stackora.Desktop.Tests;

/// <summary>A window on a machine with no sound: the sound libraries keep their own complaints to themselves.</summary>
[Collection(WindowCollection.Name)]
public class QuietStartTests(VirtualDisplay display)
{
    [NoSoundWindowFact]
    public void WithoutASoundDevice_TheConsoleGetsOneLineOfOurs_AndNothingFromTheSoundLibraries()
    {
        using var dir = new TempFolder();

        // A sound server that is not there, on a machine without a card: every backend fails.
        AppResult r = AppProcess.Run(["--frames", "20", "--seed", "2", "--data-dir", dir.Path],
            display.Environment(("PULSE_SERVER", "unix:/nonexistent/stackora/quiet")));

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(r.StdErr.Length == 0, "stderr should be empty:\n" + r.StdErr);
        Assert.Single(r.StdOut.Split('\n'), l => l.EndsWith(" " + RaylibAudio.NoDeviceMessage, StringComparison.Ordinal));
        Assert.DoesNotContain("AUDIO", r.StdOut);
        Assert.DoesNotContain("miniaudio", r.StdOut);
        Assert.DoesNotContain("ALSA", r.StdOut);
    }

    /// <summary>A window test that also needs a machine without a sound card.</summary>
    private sealed class NoSoundWindowFactAttribute : FactAttribute
    {
        public NoSoundWindowFactAttribute()
        {
            if (VirtualDisplay.SkipReason() is { } reason) Skip = reason;
            else if (Directory.Exists("/dev/snd"))
                Skip = "SKIPPED: this machine has a sound card (/dev/snd), so the no-device start cannot be reached here.";
        }
    }
}
