using System.ComponentModel;
using System.Diagnostics;
using Stackora.Engine;
using Stackora.Engine.Platform;

namespace Stackora.Desktop;

/// <summary>
/// Opens links and folders with the desktop's own opener: xdg-open on Linux, open on macOS, explorer on Windows.
/// The target is the program's only argument and no shell is involved, so spaces, quotes and semicolons in a
/// link stay part of the link. Nothing waits for the opener; a missing one costs a log line, not the game.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly Log _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    public DesktopLinkOpener(Log log) : this(log, StartProcess) { }

    /// <summary>With a stand-in for starting the process (tests look at the start info instead).</summary>
    internal DesktopLinkOpener(Log log, Func<ProcessStartInfo, bool> start)
    {
        _log = log;
        _start = start;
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
        Launch(d.Url);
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
        Launch(full);
    }

    /// <summary>The opener program of this operating system.</summary>
    internal static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>How the opener is started for one target: the target alone as its argument, no shell.</summary>
    internal static ProcessStartInfo StartInfo(string target)
    {
        var info = new ProcessStartInfo(OpenerProgram())
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(target);
        return info;
    }

    private void Launch(string target)
    {
        try
        {
            if (!_start(StartInfo(target))) _log.Write("link opener " + OpenerProgram() + " did not start for: " + target);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _log.Write("link opener " + OpenerProgram() + " failed (" + e.Message + ") for: " + target);
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        // The child is reaped by the runtime; the handle is not needed once it runs.
        using Process? p = Process.Start(info);
        return p is not null;
    }
}
