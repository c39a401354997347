/*
 * Checks which per-user folder DataFolder.Resolve picks under the Xdg, Windows and MacOS
 * conventions. The convention, the variables and the home folder are all passed in, so one machine
 * can go through all three. The first test only compares paths, with create off; the second uses a
 * real scratch folder as home, because there the choice depends on what is on disk.
 */
namespace Stackora.Engine.Tests;

/// <summary>The default data folder follows the system the program runs on.</summary>
public sealed class DataFolderConventionTests : IDisposable
{
    private readonly StorageScratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// The application name is in lower case under Xdg and as given elsewhere. Windows ignores the
    /// Xdg value, and an empty or relative AppData falls back to AppData/Roaming under home.
    /// </summary>
    [Theory]
    [InlineData(DataFolderConvention.Xdg, "/xdg/data", "/c/Users/ana/AppData/Roaming", "/home/ana", "/xdg/data/stackora")]
    [InlineData(DataFolderConvention.Xdg, null, null, "/home/ana", "/home/ana/.local/share/stackora")]
    [InlineData(DataFolderConvention.Windows, "/xdg/data", "/c/Users/ana/AppData/Roaming", "/c/Users/ana", "/c/Users/ana/AppData/Roaming/Stackora")]
    [InlineData(DataFolderConvention.Windows, null, "", "/c/Users/ana", "/c/Users/ana/AppData/Roaming/Stackora")]
    [InlineData(DataFolderConvention.Windows, null, "relative", "/c/Users/ana", "/c/Users/ana/AppData/Roaming/Stackora")]
    [InlineData(DataFolderConvention.MacOS, "/xdg/data", null, "/Users/ana", "/Users/ana/Library/Application Support/Stackora")]
    public void EachSystem_HasItsOwnPerUserFolder(DataFolderConvention convention, string? xdg, string? appData, string home, string expected)
    {
        Assert.Equal(expected, DataFolder.Resolve(null, convention, "Stackora", "settings.json", xdg, appData, home, create: false));
        // A folder asked for wins everywhere.
        Assert.Equal("/games/mine", DataFolder.Resolve("/games/mine", convention, "Stackora", "settings.json", xdg, appData, home, create: false));
    }

    [Theory]
    [InlineData(DataFolderConvention.Windows)]
    [InlineData(DataFolderConvention.MacOS)]
    public void SettingsKeptInTheXdgFolderByEarlierBuilds_AreUsedUntilTheSystemsFolderExists(DataFolderConvention convention)
    {
        string home = _scratch.Dir;
        string old = Path.Combine(home, ".local", "share", "stackora");
        string own = DataFolder.Resolve(null, convention, "Stackora", "settings.json", null, null, home, create: false);
        Assert.NotEqual(old, own);

        // Only a folder with settings in it counts.
        Directory.CreateDirectory(old);
        Assert.Equal(own, DataFolder.Resolve(null, convention, "Stackora", "settings.json", null, null, home, create: false));
        File.WriteAllText(Path.Combine(old, "settings.json"), "{}");
        // The settings file is what tips the choice: with the old folder empty, the system's own
        // path was returned.
        Assert.Equal(old, DataFolder.Resolve(null, convention, "Stackora", "settings.json", null, null, home, create: false));

        // An empty folder is enough here. Once the system's own folder exists it wins, even though
        // the old one still has settings in it.
        Directory.CreateDirectory(own);
        Assert.Equal(own, DataFolder.Resolve(null, convention, "Stackora", "settings.json", null, null, home, create: false));
    }
}
