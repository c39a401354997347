using System.Diagnostics;
using System.Globalization;
using Stackora.Desktop;

namespace Stackora.Desktop.Tests;

/// <summary>
/// An X server for the window tests: our own Xvfb when it is installed (it picks a free display number and
/// tells us through -displayfd), else the desktop's display. Without either the window tests are skipped
/// with a loud reason, except under CI, where they run and fail.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        string? xvfb = FindXvfb();
        if (xvfb is not null)
        {
            _xvfb = StartXvfb(xvfb, out string display);
            Display = display;
            return;
        }
        if (DisplayProbe.TryFindDisplay(out string problem))
        {
            Display = System.Environment.GetEnvironmentVariable("DISPLAY")!;
            return;
        }
        throw new InvalidOperationException("window tests need an X server: " + problem + " (or install xvfb)");
    }

    /// <summary>The DISPLAY value to run under.</summary>
    public string Display { get; }

    /// <summary>The environment for a run in this display.</summary>
    public Dictionary<string, string?> Environment(params (string Name, string? Value)[] more)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };
        foreach ((string name, string? value) in more) env[name] = value;
        return env;
    }

    /// <summary>Why the window tests cannot run here, or null when they can (or must: CI is set).</summary>
    public static string? SkipReason()
    {
        if (FindXvfb() is not null || DisplayProbe.TryFindDisplay(out _)) return null;
        if (!string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("CI"))) return null;
        return "WINDOW TESTS SKIPPED: no X display and no Xvfb on this machine. Install xvfb (and Mesa's GL) to run them; " +
               "with CI set they fail instead of skipping.";
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }

    private static string? FindXvfb()
    {
        string? path = System.Environment.GetEnvironmentVariable("PATH");
        if (path is null) return null;
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static Process StartXvfb(string exe, out string display)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        Process p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started");
        // Drain stderr so a chatty server never blocks on a full pipe.
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || line.Result is not { } text || !int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            if (!p.HasExited) p.Kill();
            throw new InvalidOperationException("Xvfb started but did not report its display number");
        }
        display = ":" + n.ToString(CultureInfo.InvariantCulture);
        // -displayfd answers once the server listens; the socket check makes sure before the first window.
        var sw = Stopwatch.StartNew();
        while (!DisplayProbe.TryFindDisplay(display, null, out _))
        {
            if (p.HasExited || sw.Elapsed > StartTimeout)
                throw new InvalidOperationException($"Xvfb on {display} does not accept connections");
            Thread.Sleep(50);
        }
        return p;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "Window";
}

/// <summary>A fact that needs a window: skipped, loudly, where no X server can be had (unless CI is set).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.SkipReason() is { } reason) Skip = reason;
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.SkipReason() is { } reason) Skip = reason;
    }
}
