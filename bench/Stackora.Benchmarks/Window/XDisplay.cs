using System.Diagnostics;
using System.Globalization;

namespace Stackora.Benchmarks.Window;

/// <summary>
/// The X display the programs run on: the one in DISPLAY when it is set, else an Xvfb of our own (it picks a
/// free display number and says which through -displayfd), stopped on Dispose.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    private readonly Process? _xvfb;

    private XDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    /// <summary>The DISPLAY value.</summary>
    public string Name { get; }

    /// <summary>True when the display is our own virtual one.</summary>
    public bool Virtual => _xvfb is not null;

    public static XDisplay Open()
    {
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new XDisplay(current, null);
        string xvfb = FindOnPath("Xvfb")
                      ?? throw new InvalidOperationException("DISPLAY is not set and Xvfb is not installed: run under a desktop, or install xvfb");
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        Process p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started");
        // A chatty server must never block on a full pipe.
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || line.Result is not { } text ||
            !int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            if (!p.HasExited) p.Kill();
            throw new InvalidOperationException("Xvfb started but did not say its display number");
        }
        // -displayfd answers once the server listens; the socket makes sure before the first window.
        string socket = "/tmp/.X11-unix/X" + n.ToString(CultureInfo.InvariantCulture);
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && !Directory.Exists(socket) && sw.Elapsed < StartTimeout) Thread.Sleep(20);
        return new XDisplay(":" + n.ToString(CultureInfo.InvariantCulture), p);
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

    public static string? FindOnPath(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (path is null) return null;
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
