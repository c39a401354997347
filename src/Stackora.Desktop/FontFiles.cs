using System.ComponentModel;
using System.Diagnostics;

namespace Stackora.Desktop;

/// <summary>
/// Where the UI's TrueType fonts are. On Linux fontconfig is asked once at start (fc-match, started directly
/// with its arguments, never through a shell), else the usual Debian and Ubuntu place of DejaVu Sans; Windows
/// and macOS have no fontconfig, so the faces every install carries are looked for where the system keeps
/// them. A missing font is null, and the caller falls back (bold to the regular face, the regular face to
/// raylib's built-in font).
/// </summary>
public static class FontFiles
{
    /// <summary>The font file's bytes, or null when it cannot be read (the caller falls back).</summary>
    internal static byte[]? Read(string? path)
    {
        if (path is null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public const string RegularPattern = "DejaVu Sans";
    public const string BoldPattern = "DejaVu Sans:bold";
    public const string RegularFallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldFallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    /// <summary>The regular and the bold face's files, each null when none was found.</summary>
    public static (string? Regular, string? Bold) Find()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            (string[] regulars, string[] bolds) = SystemPlaces(OperatingSystem.IsWindows(), Environment.GetEnvironmentVariable("WINDIR"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            return (regulars.Select(Usable).FirstOrDefault(f => f is not null), bolds.Select(Usable).FirstOrDefault(f => f is not null));
        }
        // Both questions at once: each fc-match costs a process start.
        Process? regular = StartMatch(RegularPattern);
        Process? bold = StartMatch(BoldPattern);
        string? r = Usable(Finish(regular)) ?? Usable(RegularFallback);
        string? b = Usable(Finish(bold)) ?? Usable(BoldFallback);
        // fontconfig answers every pattern with its best match; a "bold" that is the regular face is no bold.
        if (b is not null && r is not null && string.Equals(Path.GetFullPath(b), Path.GetFullPath(r), StringComparison.Ordinal)) b = null;
        return (r, b);
    }

    /// <summary>The regular and bold faces looked for on Windows or macOS, best first.</summary>
    internal static (string[] Regular, string[] Bold) SystemPlaces(bool windows, string? windowsDir, string? home)
    {
        if (windows)
        {
            string fonts = Path.Combine(string.IsNullOrWhiteSpace(windowsDir) ? @"C:\Windows" : windowsDir, "Fonts");
            return (new[] { Path.Combine(fonts, "segoeui.ttf"), Path.Combine(fonts, "arial.ttf"), Path.Combine(fonts, "tahoma.ttf") },
                    new[] { Path.Combine(fonts, "segoeuib.ttf"), Path.Combine(fonts, "arialbd.ttf"), Path.Combine(fonts, "tahomabd.ttf") });
        }
        // macOS keeps Helvetica and its own UI face in collections (.ttc) raylib cannot open; Arial ships as
        // single files.
        var dirs = new List<string> { "/System/Library/Fonts/Supplemental", "/Library/Fonts" };
        if (!string.IsNullOrWhiteSpace(home)) dirs.Add(Path.Combine(home, "Library", "Fonts"));
        return (dirs.SelectMany(d => new[] { Path.Combine(d, "Arial.ttf"), Path.Combine(d, "Verdana.ttf") }).ToArray(),
                dirs.SelectMany(d => new[] { Path.Combine(d, "Arial Bold.ttf"), Path.Combine(d, "Verdana Bold.ttf") }).ToArray());
    }

    /// <summary>A font file raylib can read (TrueType or OpenType), or null.</summary>
    internal static string? Usable(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = path.Trim();
        string ext = Path.GetExtension(path);
        if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) return null;
        return File.Exists(path) ? path : null;
    }

    /// <summary>How fc-match is asked for a pattern's file: the pattern is one argument, no shell.</summary>
    internal static ProcessStartInfo MatchStartInfo(string pattern)
    {
        var psi = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add(pattern);
        return psi;
    }

    private static Process? StartMatch(string pattern)
    {
        try
        {
            Process? p = Process.Start(MatchStartInfo(pattern));
            p?.StandardInput.Close();
            return p;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig: the known paths are tried
        }
    }

    private static string? Finish(Process? p)
    {
        if (p is null) return null;
        using (p)
        {
            try
            {
                Task<string> output = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(Timeout))
                {
                    p.Kill();
                    return null;
                }
                return p.ExitCode == 0 && output.Wait(Timeout) ? output.Result : null;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or AggregateException or Win32Exception)
            {
                return null;
            }
        }
    }
}
