namespace Stackora.Engine;

/// <summary>
/// A program's folder for its settings, log file and screenshots. When it cannot be created or written
/// the program still runs, only without saving: <see cref="Open"/> says so in one log line and
/// <see cref="FileOrNull"/> then hands out null paths. A folder that exists but cannot be written (a
/// read-only mount) is still <see cref="IsReadable"/>: the settings stored there are played with, unsaved.
/// The program names the folder and its files; the engine names none of them.
/// </summary>
public sealed class DataFolder
{
    private DataFolder(string path, string? error, bool readable)
    {
        Path = path;
        Error = error;
        IsReadable = readable;
    }

    /// <summary>The resolved folder, absolute, whether or not it is usable.</summary>
    public string Path { get; }

    public bool IsWritable => Error is null;

    /// <summary>The folder is there to be read, written or not.</summary>
    public bool IsReadable { get; }

    /// <summary>Why the folder cannot be used, or null when it can.</summary>
    public string? Error { get; }

    /// <summary>The full path of a file in the folder.</summary>
    public string FilePath(string fileName) => System.IO.Path.Combine(Path, fileName);

    /// <summary>The full path of a file in the folder, or null when nothing can be saved there.</summary>
    public string? FileOrNull(string fileName) => IsWritable ? FilePath(fileName) : null;

    /// <summary>
    /// Resolves the folder of the program called <paramref name="appName"/> (see <see cref="Resolve(string?, string, string)"/>),
    /// makes sure it can be written and logs one line when it cannot. Never throws.
    /// </summary>
    /// <param name="settingsFileName">The program's settings file, by which a folder it used before is known.</param>
    public static DataFolder Open(string? overrideDir, string appName, string settingsFileName, Log log) =>
        Open(overrideDir, appName, settingsFileName, log, (string dir, out string? error) => TryEnsureWritable(dir, appName, out error));

    /// <param name="probe">Proves the folder writable; a test puts a read-only folder here that root would not meet.</param>
    internal static DataFolder Open(string? overrideDir, string appName, string settingsFileName, Log log, WritableProbe probe)
    {
        ArgumentNullException.ThrowIfNull(log);
        string dir = Resolve(overrideDir, appName, settingsFileName);
        if (probe(dir, out string? error)) return new DataFolder(dir, null, readable: true);
        if (PathProbe.Of(dir, followLinks: true).Kind == PathKind.Folder)
        {
            log.Write("data folder " + dir + " cannot be written (" + error + "); playing with the settings stored there, without saving them, a log file or screenshots");
            return new DataFolder(dir, error, readable: true);
        }
        log.Write("data folder " + dir + " cannot be used (" + error + "); running without saving settings, log file or screenshots");
        return new DataFolder(dir, error, readable: false);
    }

    internal delegate bool WritableProbe(string dir, out string? error);

    /// <summary>
    /// Removes what an interrupted write left behind: the temporary file beside each of <paramref name="fileNames"/>,
    /// the files the program replaces atomically. Only those names, and only plain files, so nothing else in the
    /// folder is ever touched. Call it once the real files were read. Never throws; returns how many were removed.
    /// </summary>
    public int RemoveStaleTemporaryFiles(params ReadOnlySpan<string> fileNames)
    {
        if (!IsWritable) return 0;
        int removed = 0;
        foreach (string name in fileNames)
        {
            string temp = AtomicFile.TemporaryPathFor(FilePath(name));
            if (PathProbe.Of(temp, followLinks: false).Kind != PathKind.File) continue;
            try
            {
                File.Delete(temp);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The next write of that file replaces it anyway.
            }
        }
        return removed;
    }

    /// <summary>
    /// The override when given (made absolute, created when missing); otherwise the program's folder where the
    /// system keeps per-user data: on Windows %APPDATA%\<paramref name="appName"/>, on macOS
    /// ~/Library/Application Support/<paramref name="appName"/>, elsewhere $XDG_DATA_HOME/ with the lower-case name
    /// when that variable is an absolute path, else ~/.local/share/ with it. Never the folder the program was started
    /// from or unpacked in. Creating the folder is attempted but a failure is left for <see cref="TryEnsureWritable"/>
    /// to report.
    /// </summary>
    /// <param name="settingsFileName">The program's settings file: where the XDG folder holds one, a program that kept its data there before still finds it.</param>
    public static string Resolve(string? overrideDir, string appName, string settingsFileName) =>
        Resolve(overrideDir, CurrentConvention, appName, settingsFileName, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), HomeDirectory(), create: true);

    /// <summary>Whose rules the default folder follows on this machine.</summary>
    public static DataFolderConvention CurrentConvention =>
        OperatingSystem.IsWindows() ? DataFolderConvention.Windows
        : OperatingSystem.IsMacOS() ? DataFolderConvention.MacOS
        : DataFolderConvention.Xdg;

    internal static string Resolve(string? overrideDir, string appName, string? xdgDataHome, string home, bool create) =>
        Resolve(overrideDir, DataFolderConvention.Xdg, appName, "", xdgDataHome, null, home, create);

    internal static string Resolve(string? overrideDir, DataFolderConvention convention, string appName, string settingsFileName,
        string? xdgDataHome, string? appData, string home, bool create)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            dir = System.IO.Path.GetFullPath(overrideDir);
            if (create) TryCreate(dir);
            return dir;
        }
        string xdg = XdgFolder(xdgDataHome, home, appName);
        dir = convention switch
        {
            DataFolderConvention.Windows => System.IO.Path.Combine(
                !string.IsNullOrEmpty(appData) && System.IO.Path.IsPathFullyQualified(appData)
                    ? appData
                    : System.IO.Path.Combine(home, "AppData", "Roaming"), appName),
            DataFolderConvention.MacOS => System.IO.Path.Combine(home, "Library", "Application Support", appName),
            _ => xdg,
        };
        // Builds run from the sources kept their data in the XDG folder on every system: a player's best score
        // stays where it is until the system's own folder exists.
        if (convention != DataFolderConvention.Xdg && !Directory.Exists(dir)
            && File.Exists(System.IO.Path.Combine(xdg, settingsFileName))) dir = xdg;
        dir = System.IO.Path.GetFullPath(dir);
        if (create) TryCreate(dir);
        return dir;
    }

    // Relative values are ignored, as the XDG base directory rules ask.
    private static string XdgFolder(string? xdgDataHome, string home, string appName)
    {
        string baseDir = !string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathFullyQualified(xdgDataHome)
            ? xdgDataHome
            : System.IO.Path.Combine(home, ".local", "share");
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(baseDir, appName.ToLowerInvariant()));
    }

    /// <summary>
    /// Creates <paramref name="dir"/> if needed and proves it writable by writing and deleting a small file, named after
    /// the program (<paramref name="appName"/>) so that it is none of the player's.
    /// </summary>
    public static bool TryEnsureWritable(string dir, string appName, out string? error)
    {
        try
        {
            Directory.CreateDirectory(dir);
            // A real write, not a permission check: permissions do not stop root, a read-only mount does.
            string probe = System.IO.Path.Combine(dir, "." + appName.ToLowerInvariant() + "-write-test");
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                stream.WriteByte(0);
                stream.Flush(flushToDisk: true);
            }
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    private static string HomeDirectory()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (System.IO.Path.IsPathFullyQualified(home)) return home;
        // No usable home (a stripped-down service account): the temp folder beats a path relative to wherever we started.
        return System.IO.Path.GetTempPath();
    }

    private static void TryCreate(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Reported by TryEnsureWritable, which the caller runs next.
        }
    }
}

/// <summary>Where a system keeps a user's program data.</summary>
public enum DataFolderConvention
{
    /// <summary>Linux and the other Unix desktops: $XDG_DATA_HOME, else ~/.local/share.</summary>
    Xdg,

    /// <summary>%APPDATA% (the roaming application data folder).</summary>
    Windows,

    /// <summary>~/Library/Application Support.</summary>
    MacOS,
}
