namespace Stackora.Engine;

/// <summary>
/// The folder for the settings, the log file and the screenshot. When it cannot be created or written
/// the game still runs, only without saving: <see cref="Open"/> says so in one log line and
/// <see cref="FileOrNull"/> then hands out null paths. A folder that exists but cannot be written (a
/// read-only mount) is still <see cref="IsReadable"/>: the settings stored there are played with, unsaved.
/// </summary>
public sealed class DataFolder
{
    public const string AppFolderName = "stackora";
    public const string SettingsFileName = "settings.json";
    public const string LogFileName = "stackora.log";
    public const string ScreenshotFileName = "imagen.png";

    private const string ProbeFileName = ".stackora-write-test";

    /// <summary>The files whose writes go through a temporary file beside them (see <see cref="AtomicFile"/>).</summary>
    private static readonly string[] AtomicallyWritten = [SettingsFileName, ScreenshotFileName];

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

    /// <summary>Resolves the folder, makes sure it can be written and logs one line when it cannot. Never throws.</summary>
    public static DataFolder Open(string? overrideDir, Log log) => Open(overrideDir, log, TryEnsureWritable);

    /// <param name="probe">Proves the folder writable; a test puts a read-only folder here that root would not meet.</param>
    internal static DataFolder Open(string? overrideDir, Log log, WritableProbe probe)
    {
        ArgumentNullException.ThrowIfNull(log);
        string dir = Resolve(overrideDir);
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
    /// Removes what an interrupted write left behind: the temporary file beside each file the game replaces
    /// atomically. Only those names, and only plain files, so nothing else in the folder is ever touched. Call it
    /// once the real files were read. Never throws; returns how many were removed.
    /// </summary>
    public int RemoveStaleTemporaryFiles()
    {
        if (!IsWritable) return 0;
        int removed = 0;
        foreach (string name in AtomicallyWritten)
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
    /// The override when given (made absolute, created when missing); otherwise $XDG_DATA_HOME/stackora when
    /// that variable is an absolute path, else ~/.local/share/stackora. Creating the folder is attempted but a
    /// failure is left for <see cref="TryEnsureWritable"/> to report.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), HomeDirectory(), create: true);

    internal static string Resolve(string? overrideDir, string? xdgDataHome, string home, bool create)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            dir = System.IO.Path.GetFullPath(overrideDir);
            if (create) TryCreate(dir);
            return dir;
        }
        // Relative values are ignored, as the XDG base directory rules ask.
        string baseDir = !string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathFullyQualified(xdgDataHome)
            ? xdgDataHome
            : System.IO.Path.Combine(home, ".local", "share");
        dir = System.IO.Path.GetFullPath(System.IO.Path.Combine(baseDir, AppFolderName));
        if (create) TryCreate(dir);
        return dir;
    }

    /// <summary>Creates <paramref name="dir"/> if needed and proves it writable by writing and deleting a small file.</summary>
    public static bool TryEnsureWritable(string dir, out string? error)
    {
        try
        {
            Directory.CreateDirectory(dir);
            // A real write, not a permission check: permissions do not stop root, a read-only mount does.
            string probe = System.IO.Path.Combine(dir, ProbeFileName);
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
