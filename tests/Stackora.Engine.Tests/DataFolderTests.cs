namespace Stackora.Engine.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly StorageScratch _scratch = new();
    private readonly Log _log = new(() => 0);

    public void Dispose() => _scratch.Dispose();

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
        Assert.Equal(expected, DataFolder.Resolve(overrideDir, xdg, home, create: false));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        string resolved = DataFolder.Resolve("some/rel", "/xdg", "/home/ana", create: false);

        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "some", "rel"), resolved);
    }

    [Fact]
    public void A_missing_override_folder_is_created()
    {
        string dir = _scratch.PathOf("a/b/c");

        Assert.Equal(dir, DataFolder.Resolve(dir));
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void A_writable_folder_passes_and_keeps_no_probe_file()
    {
        string dir = _scratch.PathOf("fresh");

        Assert.True(DataFolder.TryEnsureWritable(dir, out string? error));

        Assert.Null(error);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_fails_with_a_reason()
    {
        string dir = _scratch.Unwritable();

        Assert.False(DataFolder.TryEnsureWritable(dir, out string? error));

        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Open_on_a_good_folder_hands_out_paths_and_logs_nothing()
    {
        var folder = DataFolder.Open(_scratch.Dir, _log);

        Assert.True(folder.IsWritable);
        Assert.Null(folder.Error);
        Assert.Equal(_scratch.PathOf("settings.json"), folder.FileOrNull(DataFolder.SettingsFileName));
        Assert.Equal(_scratch.PathOf("imagen.png"), folder.FilePath(DataFolder.ScreenshotFileName));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Open_on_a_bad_folder_logs_one_line_and_the_game_runs_without_saving()
    {
        string dir = _scratch.Unwritable();

        var folder = DataFolder.Open(dir, _log);

        Assert.False(folder.IsWritable);
        Assert.Equal(dir, folder.Path);
        string line = Assert.Single(_log.Lines);
        Assert.StartsWith("0 data folder " + dir + " cannot be used (", line);
        Assert.Null(folder.FileOrNull(DataFolder.SettingsFileName));

        // What the host does next: a memory-only store that works and stays quiet.
        var settings = new SettingsStore(folder.FileOrNull(DataFolder.SettingsFileName), _log);
        settings.SetFloat("scoreMax", 8f);
        settings.Save();
        Assert.Equal(8f, settings.GetFloat("scoreMax"));
        Assert.False(settings.CanSave);
        Assert.Single(_log.Lines);
    }
}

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
            Assert.Equal(_scratch.PathOf("stackora"), DataFolder.Resolve(null));
            Assert.True(Directory.Exists(_scratch.PathOf("stackora")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}
