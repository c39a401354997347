namespace Stackora.Engine;

/// <summary>
/// Screen captures asked for during a frame; the host saves them once the frame is drawn. A bare file name goes
/// into the data folder. Without a writable one it goes into a private temporary folder instead (only this user
/// can open it), made on first use and removed by <see cref="RemoveTemporaryFolder"/> or when the process exits:
/// a capture never lands in the current directory, where it could overwrite a file of the player's.
/// </summary>
public sealed class ScreenCapture
{
    private readonly Runtime _rt;
    private readonly string _temporaryPrefix;
    private readonly List<string> _pending = new();
    private readonly List<string> _taken = new();
    private string? _temporaryFolder;
    private EventHandler? _removeAtExit;

    internal ScreenCapture(Runtime rt, string? appName)
    {
        _rt = rt;
        _temporaryPrefix = string.IsNullOrEmpty(appName) ? "captures-" : appName.ToLowerInvariant() + "-captures-";
    }

    /// <summary>Asks for a PNG of this frame. A bare file name goes into the data folder (see the class summary).</summary>
    public void CaptureScreenshot(string fileName)
    {
        string path = Path.IsPathRooted(fileName) ? fileName : PathInDataFolder(fileName);
        _pending.Add(path);
    }

    /// <summary>The full path a bare file name gets: in the data folder, or in the temporary folder without one.</summary>
    public string PathInDataFolder(string fileName) => Path.Combine(Folder, fileName);

    /// <summary>Where bare file names go; the temporary folder is made here when it is needed first.</summary>
    public string Folder => _rt.DataDirectoryWritable ? _rt.DataDirectory! : TemporaryFolder();

    /// <summary>True when captures are kept only for this run, in the temporary folder.</summary>
    public bool KeepsCapturesTemporarily => !_rt.DataDirectoryWritable;

    /// <summary>True for a path inside the temporary folder: it is gone once the game ends.</summary>
    public bool IsTemporary(string? path)
    {
        if (_temporaryFolder is null || string.IsNullOrEmpty(path)) return false;
        string full = Path.GetFullPath(path);
        return full.StartsWith(_temporaryFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    public IReadOnlyList<string> Pending => _pending;

    /// <summary>Every capture the host has saved, in order.</summary>
    public IReadOnlyList<string> Taken => _taken;

    /// <summary>Called by the host with a writer that saves the drawn frame to a path.</summary>
    public void Service(Func<string, bool> save)
    {
        if (_pending.Count == 0) return;
        foreach (string path in _pending)
        {
            bool ok;
            try
            {
                ok = save(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ok = false;
                _rt.Log.Write($"screenshot not saved to {Path.GetFileName(path)}: {e.Message}");
            }
            if (ok) _taken.Add(path);
        }
        _pending.Clear();
    }

    /// <summary>Removes the temporary folder with the captures in it; a later capture makes a new one. Never throws.</summary>
    public void RemoveTemporaryFolder()
    {
        string? folder = _temporaryFolder;
        if (folder is null) return;
        _temporaryFolder = null;
        if (_removeAtExit is not null) AppDomain.CurrentDomain.ProcessExit -= _removeAtExit;
        _removeAtExit = null;
        DeleteQuietly(folder);
    }

    private string TemporaryFolder()
    {
        if (_temporaryFolder is not null && Directory.Exists(_temporaryFolder)) return _temporaryFolder;
        RemoveTemporaryFolder();
        // Made by the system with a fresh name and room for this user only, so nobody can plant a link in it.
        string folder = Path.TrimEndingDirectorySeparator(Directory.CreateTempSubdirectory(_temporaryPrefix).FullName);
        _temporaryFolder = folder;
        // Also when the host never says goodbye (a test, an error that still unwinds). Holds the path only, not the runtime.
        EventHandler remove = (_, _) => DeleteQuietly(folder);
        _removeAtExit = remove;
        AppDomain.CurrentDomain.ProcessExit += remove;
        return folder;
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system's own temporary-file cleaning.
        }
    }
}
