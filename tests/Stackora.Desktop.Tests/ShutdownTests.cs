/*
 * Checks how stop signals end the program, first on ShutdownPolicy alone and then on a real
 * process under Linux. The process tests go through RunAndSignal, which starts the program,
 * gathers its output, waits for a ready condition, sends SIGTERM and returns the exit code with
 * the text. One signals inside the loop and expects a normal exit with the recording saved; the
 * other signals while the start is held up and expects the exit code of a terminated process.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Stackora.Desktop.Tests;

/// <summary>Ctrl+C and SIGTERM end the program at any moment: at once during the start, after the frame in the loop.</summary>
public class ShutdownTests
{
    /// <summary>
    /// The last value is OnSignal's answer to the final signal only: true lets the program carry on
    /// to the loop's own end. In the loop, two signals answer true and then false, so that row
    /// expects false.
    /// </summary>
    [Theory]
    // before the loop, first signal: end now
    [InlineData(false, 1, false)]
    [InlineData(false, 2, false)]
    // in the loop: the first lets the loop end by itself, a second ends the program now
    [InlineData(true, 1, true)]
    [InlineData(true, 2, false)]
    [InlineData(true, 3, false)]
    public void A_signal_defers_only_the_first_time_and_only_once_the_loop_runs(bool loop, int signals, bool lastCarriesOn)
    {
        var policy = new ShutdownPolicy();
        if (loop) policy.LoopStarted();

        bool carryOn = false;
        for (int i = 0; i < signals; i++) carryOn = policy.OnSignal();

        Assert.Equal(lastCarriesOn, carryOn);
        Assert.True(policy.Requested);
    }

    /// <summary>
    /// The text waited for ends in a newline, which RunAndSignal adds after each line received, so
    /// it matches only at the end of a line. On other systems the test returns early and counts as
    /// passed.
    /// </summary>
    [Fact]
    public void SIGTERM_in_the_loop_ends_it_after_the_frame_and_the_recording_is_saved()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string rec = dir.File("run.txt");

        (int code, string output) = RunAndSignal(
            ["--headless", "--frames", "100000000", "--record", rec, "--data-dir", dir.File("data")],
            seen => seen.Contains(" MAINMENU\n", StringComparison.Ordinal));

        // Exit code 0 tells the loop's own end from a termination, which would give 143.
        Assert.True(code == 0, output);
        Assert.Contains("recording saved to " + rec, output);
        Assert.StartsWith("stackora-input 1\n", File.ReadAllText(rec));
    }

    [Fact]
    public void SIGTERM_during_the_start_ends_the_program_at_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string fifo = dir.File("run.txt");
        // C# has no octal literals, so the mode is parsed from base 8: 600 is 384, read and write
        // for the owner only.
        if (mkfifo(fifo, Convert.ToUInt32("600", 8)) != 0) throw new IOException("mkfifo: " + Marshal.GetLastPInvokeErrorMessage());

        // A recording read from a FIFO waits for a writer that never comes.
        (int code, string output) = RunAndSignal(["--headless", "--replay", fifo, "--data-dir", dir.File("data")], _ => true,
            settle: TimeSpan.FromSeconds(2));

        // 128 + 15 = 143, the Unix convention for a process ended by SIGTERM.
        Assert.True(code == 128 + SIGTERM, $"exit {code}\n{output}");
    }

    private const int SIGTERM = 15;

    // Starts the program, waits until its output satisfies `ready` (then `settle` longer), sends SIGTERM once and
    // gives it a bounded time to end.
    private static (int Code, string Output) RunAndSignal(string[] args, Func<string, bool> ready, TimeSpan? settle = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        // The two handlers run on other threads and share one buffer, hence the lock. A null Data
        // marks the end of a stream, not an empty line.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Append(e.Data).Append('\n'); };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            while (!Seen(output, ready))
            {
                // A process that ends early fails the test at once instead of using up the 60
                // seconds.
                if (p.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("never got ready:\n" + output);
                Thread.Sleep(20);
            }
            if (settle is { } wait) Thread.Sleep(wait);
            Assert.Equal(0, kill(p.Id, SIGTERM));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "still running 30 s after SIGTERM:\n" + output);
            // The timed wait can return while output is still on its way to the handlers; the wait
            // without a limit also waits for both streams to end, so the returned text is
            // complete.
            p.WaitForExit();
            lock (output) return (p.ExitCode, output.ToString());
        }
        finally
        {
            // Reached with a live process only when something above threw; it keeps a failed test
            // from leaving the program running.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Hands ready the whole output so far, so a match is found even if it arrived between two
    /// polls.
    /// </summary>
    private static bool Seen(StringBuilder output, Func<string, bool> ready)
    {
        lock (output) return ready(output.ToString());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Returns 0 on success; SetLastError keeps the error number for the caller's message.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
