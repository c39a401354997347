using System.ComponentModel;
using System.Diagnostics;
using Stackora.Engine;
using Stackora.Engine.Platform;

namespace Stackora.Desktop;

/// <summary>
/// Opens links and folders with the desktop's own opener: xdg-open on Linux, open on macOS, explorer on Windows.
/// The target is the program's only argument and no shell is involved, so spaces, quotes and semicolons in a
/// link stay part of the link. Nothing waits for the opener: a link it could not open (no opener program, or one
/// that gave up, as xdg-open does without a browser) is reported to <see cref="LinkFailures"/>, from whichever thread
/// found out, and the game tells the player.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly Log _log;
    private readonly LinkFailures? _failures;
    private readonly Func<ProcessStartInfo, Action, bool> _start;
    private readonly string _program;

    public DesktopLinkOpener(Log log, LinkFailures? failures = null) : this(log, failures, StartProcess) { }

    /// <summary>With a stand-in for starting the process (tests look at the start info instead).</summary>
    internal DesktopLinkOpener(Log log, Func<ProcessStartInfo, bool> start) : this(log, null, (info, _) => start(info)) { }

    /// <param name="start">Starts the process, and calls its second argument if the process then ends in failure.</param>
    /// <param name="program">The opener program; the system's own when null.</param>
    internal DesktopLinkOpener(Log log, LinkFailures? failures, Func<ProcessStartInfo, Action, bool> start, string? program = null)
    {
        _log = log;
        _failures = failures;
        _start = start;
        _program = program ?? OpenerProgram();
    }

    public void OpenUrl(string url)
    {
        // The policy ran before; checking again keeps a stray caller from handing the opener a file or a script.
        LinkDecision d = LinkPolicy.Check(url);
        if (!d.Allowed)
        {
            _log.Write("link refused (" + d.Reason + "): " + url);
            return;
        }
        if (!Launch(d.Url, () => _failures?.Report(d.Url))) _failures?.Report(d.Url);
    }

    public void OpenFolder(string folderPath)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folderPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _log.Write("folder not opened (" + e.Message + "): " + folderPath);
            return;
        }
        if (!Directory.Exists(full))
        {
            _log.Write("folder not opened (it does not exist): " + full);
            return;
        }
        Launch(full, static () => { });
    }

    /// <summary>The opener program of this operating system.</summary>
    internal static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>How the opener is started for one target: the target alone as its argument, no shell.</summary>
    internal static ProcessStartInfo StartInfo(string target) => StartInfo(OpenerProgram(), target);

    private static ProcessStartInfo StartInfo(string program, string target)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(target);
        return info;
    }

    // True when the opener started; a failure it meets later comes through gaveUp.
    private bool Launch(string target, Action gaveUp)
    {
        try
        {
            if (_start(StartInfo(_program, target), gaveUp)) return true;
            _log.Write("link opener " + _program + " did not start for: " + target);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _log.Write("link opener " + _program + " failed (" + e.Message + ") for: " + target);
        }
        return false;
    }

    internal static bool StartProcess(ProcessStartInfo info, Action gaveUp)
    {
        Process? p = Process.Start(info);
        if (p is null) return false;
        // Waited for on a worker, so the game never does: an opener ends at once when it has handed the link on.
        _ = Task.Run(async () =>
        {
            using (p)
            {
                await p.WaitForExitAsync().ConfigureAwait(false);
                if (p.ExitCode != 0) gaveUp();
            }
        });
        return true;
    }
}
