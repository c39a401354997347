/*
 * Checks how the data folder is chosen, tested for writing and opened, and what settings and
 * screenshots do when it cannot be used. The first class calls DataFolder directly and then passes
 * the result on to a SettingsStore or a Runtime, as a host would. The second runs captures through
 * a Runtime and a HeadlessHost, with and without a usable folder. The last one changes a real
 * environment variable and so belongs to the collection for process-wide state.
 */
namespace Stackora.Engine.Tests;

public sealed class DataFolderTests : IDisposable
{
    private const string App = "Stackora", SettingsFile = "settings.json", LogFile = "stackora.log", Screenshot = "imagen.png";

    private readonly StorageScratch _scratch = new();
    /// <summary>
    /// The clock stands at 0, which is why the expected log lines begin with "0 ".
    /// </summary>
    private readonly Log _log = new(() => 0);

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// An empty override counts as none. An Xdg value is used only if absolute, so "relative/data"
    /// and "./data" both fall back to .local/share under home, and a trailing slash makes no
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(null, "/xdg/data", "/home/ana", "/xdg/data/stackora")]
    [InlineData(null, "/xdg/data/", "/home/ana", "/xdg/data/stackora")]
    [InlineData(null, null, "/home/ana", "/home/ana/.local/share/stackora")]
    [InlineData(null, "", "/home/ana", "/home/ana/.local/share/stackora")]
    [InlineData(null, "relative/data", "/home/ana", "/home/ana/.local/share/stackora")]
    [InlineData(null, "./data", "/home/ana", "/home/ana/.local/share/stackora")]
    [InlineData("/games/mine", "/xdg/data", "/home/ana", "/games/mine")]
    [InlineData("", "/xdg/data", "/home/ana", "/xdg/data/stackora")]
    public void Resolve_prefers_the_override_then_an_absolute_xdg_folder_then_home(
        string? overrideDir, string? xdg, string home, string expected)
    {
        Assert.Equal(expected, DataFolder.Resolve(overrideDir, App, xdg, home, create: false));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        string resolved = DataFolder.Resolve("some/rel", App, "/xdg", "/home/ana", create: false);

        // Unlike a relative Xdg value, which is ignored, a relative override is honoured and
        // resolved against the current directory.
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "some", "rel"), resolved);
    }

    [Fact]
    public void A_missing_override_folder_is_created()
    {
        string dir = _scratch.PathOf("a/b/c");

        // Called without the create argument, Resolve also makes the folder, including the missing
        // parents a and b.
        Assert.Equal(dir, DataFolder.Resolve(dir, App, SettingsFile));
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void A_writable_folder_passes_and_keeps_no_probe_file()
    {
        string dir = _scratch.PathOf("fresh");

        // The folder does not exist yet, so the check has to create it, and whatever it writes to
        // try it out must be gone afterwards.
        Assert.True(DataFolder.TryEnsureWritable(dir, App, out string? error));

        Assert.Null(error);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_fails_with_a_reason()
    {
        string dir = _scratch.Unwritable();

        Assert.False(DataFolder.TryEnsureWritable(dir, App, out string? error));

        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Open_on_a_good_folder_hands_out_paths_and_logs_nothing()
    {
        var folder = DataFolder.Open(_scratch.Dir, App, SettingsFile, _log);

        Assert.True(folder.IsWritable);
        Assert.Null(folder.Error);
        // FileOrNull gives a path only when the folder can be written, so callers can take null to
        // mean "do not save". FilePath gives the path for a name directly.
        Assert.Equal(_scratch.PathOf("settings.json"), folder.FileOrNull(SettingsFile));
        Assert.Equal(_scratch.PathOf("imagen.png"), folder.FilePath(Screenshot));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Open_on_a_bad_folder_logs_one_line_and_the_game_runs_without_saving()
    {
        string dir = _scratch.Unwritable();

        var folder = DataFolder.Open(dir, App, SettingsFile, _log);

        Assert.False(folder.IsWritable);
        Assert.Equal(dir, folder.Path);
        string line = Assert.Single(_log.Lines);
        // The match stops at the opening bracket because the reason inside it comes from the
        // system and varies.
        Assert.StartsWith("0 data folder " + dir + " cannot be used (", line);
        Assert.Null(folder.FileOrNull(SettingsFile));

        // What the host does next: a memory-only store that works and stays quiet.
        var settings = new SettingsStore(folder.FileOrNull(SettingsFile), _log);
        settings.SetFloat("scoreMax", 8f);
        settings.Save();
        Assert.Equal(8f, settings.GetFloat("scoreMax"));
        Assert.False(settings.CanSave);
        // Still just the one line from Open: setting and saving in memory must not log the same
        // trouble again.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_read_only_folder_is_still_read_and_the_game_plays_with_what_is_stored_there()
    {
        // The float is stored as text and the int as a number. MuteSound is 0 so that it can be
        // told from the default of 1 passed to GetInt below.
        File.WriteAllText(_scratch.PathOf("settings.json"), "{\"float\": {\"scoreMax\": \"77\"}, \"int\": {\"MuteSound\": 0}}");
        byte[] before = File.ReadAllBytes(_scratch.PathOf("settings.json"));
        // Used as the write check, this reports failure for a folder that can in fact be written.
        // Reading therefore works as usual, and a write that slipped through would really change
        // the files compared at the end.
        static bool ReadOnlyMount(string dir, out string? error)
        {
            error = "Read-only file system";
            return false;
        }

        var folder = DataFolder.Open(_scratch.Dir, App, SettingsFile, _log, ReadOnlyMount);

        Assert.False(folder.IsWritable);
        Assert.True(folder.IsReadable);
        // Readable is not enough for FileOrNull: it still gives null, so no log file is started.
        Assert.Null(folder.FileOrNull(LogFile));
        string line = Assert.Single(_log.Lines);
        Assert.Equal("0 data folder " + _scratch.Dir + " cannot be written (Read-only file system); playing with the settings stored there, without saving them, a log file or screenshots", line);

        // What the host does next.
        var rt = new Runtime(new RuntimeOptions { DataDirectory = folder.Path, DataDirectoryReadOnly = !folder.IsWritable, SettingsFileName = SettingsFile });
        Assert.Equal(77f, rt.Settings.GetFloat("scoreMax"));
        Assert.Equal(0, rt.Settings.GetInt("MuteSound", 1));
        rt.Settings.SetFloat("scoreMax", 90f);
        rt.Settings.Save();
        Assert.False(rt.Settings.CanSave);
        Assert.False(rt.DataDirectoryWritable);
        Assert.Empty(rt.Log.Lines);
        // The new score of 90 stays in memory: the stored bytes are unchanged and no second file
        // has appeared.
        Assert.Equal(before, File.ReadAllBytes(_scratch.PathOf("settings.json")));
        Assert.Single(Directory.GetFileSystemEntries(_scratch.Dir));
    }

    [Fact]
    public void Stale_temporary_files_of_the_games_own_writes_are_removed_and_nothing_else()
    {
        // Temporary names are the full file name plus ".tmp". That makes settings.json.tmp ours,
        // while settings.tmp and notes.tmp belong to someone else and must stay.
        string[] ours = ["settings.json.tmp", "imagen.png.tmp"];
        string[] theirs = ["notes.tmp", "settings.tmp", "imagen.png", "settings.json", "stackora.log"];
        foreach (string name in ours.Concat(theirs)) File.WriteAllText(_scratch.PathOf(name), name);
        var folder = DataFolder.Open(_scratch.Dir, App, SettingsFile, _log);

        Assert.Equal(2, folder.RemoveStaleTemporaryFiles(SettingsFile, Screenshot));

        Assert.Equal(theirs.Order(), Directory.GetFiles(_scratch.Dir).Select(Path.GetFileName).Order());
        // A second run finds nothing left to remove and reports 0.
        Assert.Equal(0, folder.RemoveStaleTemporaryFiles(SettingsFile, Screenshot));
    }

    [Fact]
    public void A_folder_at_a_temporary_name_is_not_removed()
    {
        // The name matches, but it is a folder with something in it, so neither it nor its content
        // may be touched.
        Directory.CreateDirectory(_scratch.PathOf("settings.json.tmp"));
        File.WriteAllText(_scratch.PathOf("settings.json.tmp/keep"), "x");

        Assert.Equal(0, DataFolder.Open(_scratch.Dir, App, SettingsFile, _log).RemoveStaleTemporaryFiles(SettingsFile, Screenshot));
        Assert.True(File.Exists(_scratch.PathOf("settings.json.tmp/keep")));
    }
}

/// <summary>Where captures go when the data folder cannot take them: never the current directory.</summary>
public sealed class CaptureWithoutDataFolderTests : IDisposable
{
    private readonly StorageScratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bare_name_goes_to_a_private_temporary_folder_removed_at_the_end(bool readOnlyFolder)
    {
        // Covers both ways of having nowhere to save: no folder at all, and one that exists but is
        // read-only.
        var rt = new Runtime(new RuntimeOptions
        {
            DataDirectory = readOnlyFolder ? _scratch.Dir : null,
            DataDirectoryReadOnly = readOnlyFolder,
            AppName = "Stackora",
        });
        var host = new HeadlessHost(rt);

        rt.Capture.CaptureScreenshot("imagen.png");
        // The request alone writes nothing; the picture is taken during the step, so Taken is read
        // after it.
        host.Step();

        string path = Assert.Single(rt.Capture.Taken);
        Assert.True(Path.IsPathRooted(path), path);
        // PathInDataFolder follows the same fallback, so callers that ask for the path get the
        // temporary file and not a name that was never written.
        Assert.Equal(rt.Capture.PathInDataFolder("imagen.png"), path);
        Assert.False(path.StartsWith(Directory.GetCurrentDirectory() + Path.DirectorySeparatorChar, StringComparison.Ordinal), path);
        Assert.False(path.StartsWith(_scratch.Dir, StringComparison.Ordinal), path);
        Assert.Empty(Directory.GetFileSystemEntries(_scratch.Dir));
        Assert.True(File.Exists(path));
        Assert.True(rt.Capture.KeepsCapturesTemporarily);
        Assert.True(rt.Capture.IsTemporary(path));
        string folder = Path.GetDirectoryName(path)!;
        Assert.StartsWith("stackora-captures-", Path.GetFileName(folder));
        // Only the owner may read, write or enter the folder. Unix modes are not supported on
        // Windows, hence the condition.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        rt.Capture.RemoveTemporaryFolder();
        Assert.False(Directory.Exists(folder));
        // Once its folder is removed, the path no longer counts as temporary.
        Assert.False(rt.Capture.IsTemporary(path));
    }

    [Fact]
    public void With_a_data_folder_captures_are_saved_there_for_good()
    {
        var rt = new Runtime(new RuntimeOptions { DataDirectory = _scratch.Dir });
        rt.Capture.CaptureScreenshot("imagen.png");
        new HeadlessHost(rt).Step();

        Assert.Equal(_scratch.PathOf("imagen.png"), Assert.Single(rt.Capture.Taken));
        Assert.False(rt.Capture.KeepsCapturesTemporarily);
        Assert.False(rt.Capture.IsTemporary(_scratch.PathOf("imagen.png")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_share_sheet_offers_the_folder_only_for_a_picture_saved_for_good(bool dataFolder)
    {
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dataFolder ? _scratch.Dir : null });
        // Keeps a list of the folders it is asked to open, which lets the test see the request
        // itself.
        var opener = new Platform.RecordingLinkOpener();
        rt.Services.Set<Platform.ILinkOpener>(opener);
        var sheet = new Platform.ShareSheet(rt);
        rt.Capture.CaptureScreenshot("imagen.png");
        new HeadlessHost(rt).Step();
        string path = rt.Capture.PathInDataFolder("imagen.png");

        sheet.Open(new Platform.ShareRequest("t", "file://" + path, path, "image/png", ""));

        Assert.Equal(!dataFolder, sheet.PictureIsTemporary);
        Assert.Equal(dataFolder, sheet.CanOpenFolder);
        // Without a data folder OpenFolder must return false and ask for nothing. Otherwise it
        // opens the folder that holds the picture.
        Assert.Equal(dataFolder, sheet.OpenFolder());
        Assert.Equal(dataFolder ? [_scratch.Dir] : [], opener.Folders);
        // Clears up after the case without a data folder, where the capture went to a temporary
        // place.
        rt.Capture.RemoveTemporaryFolder();
    }
}

/// <summary>
/// An environment variable belongs to the whole process, and xUnit does not run tests of one
/// collection in parallel with each other, so others that depend on such state can be kept apart by
/// joining it.
/// </summary>
[Collection(nameof(ProcessWideState))]
public sealed class DataFolderEnvironmentTests : IDisposable
{
    private readonly StorageScratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void The_xdg_variable_is_read_from_the_environment()
    {
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", _scratch.Dir);
            Assert.Equal(_scratch.PathOf("stackora"), DataFolder.Resolve(null, "Stackora", "settings.json"));
            Assert.True(Directory.Exists(_scratch.PathOf("stackora")));
        }
        finally
        {
            // Puts the old value back even if an assertion fails. A null removes the variable,
            // which restores the case where it was not set.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
