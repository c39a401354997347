/*
 * Checks that the version in the desktop project file is the one the program prints, logs and
 * holds in BuildInfo. ProjectVersion reads it from the source tree, and the tests compare it with
 * the output of processes started through AppProcess.Run, so raising the version needs no change
 * here. Only the build metadata test uses fixed version strings.
 */
using System.Xml.Linq;
using Stackora.Desktop;

namespace Stackora.Desktop.Tests;

/// <summary>The one version number, from the project file, as the program shows it.</summary>
public class VersionTests
{
    /// <summary>The desktop project file's &lt;Version&gt;, read from the sources beside the tests.</summary>
    internal static string ProjectVersion()
    {
        // Climbs from the test's output folder to the first parent that holds the project file, so
        // the tests must run from inside the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "src", "Stackora.Desktop", "Stackora.Desktop.csproj"))) dir = dir.Parent;
        if (dir is null) throw new FileNotFoundException("the desktop project file was not found above " + AppContext.BaseDirectory);
        XDocument project = XDocument.Load(Path.Combine(dir.FullName, "src", "Stackora.Desktop", "Stackora.Desktop.csproj"));
        // No Version element gives null and fails the assert below; more than one makes
        // SingleOrDefault throw.
        string? version = project.Descendants("Version").SingleOrDefault()?.Value.Trim();
        Assert.False(string.IsNullOrEmpty(version), "the desktop project file has no <Version>");
        return version!;
    }

    /// <summary>
    /// The row with "not-a-number" shows that a bad seed before --version does not stop the version
    /// from being printed.
    /// </summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--seed", "not-a-number", "--version")]
    [InlineData("--headless", "--version")]
    public void Version_PrintsTheNameAndTheProjectsVersion_AndExits(params string[] args)
    {
        // No display on purpose: asking for the version never needs one.
        AppResult r = AppProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal($"Stackora {ProjectVersion()}\n", r.StdOut);
        Assert.Equal("", r.StdErr);
        // Read inside the test process, unlike the output above, which comes from the started
        // program.
        Assert.Equal(ProjectVersion(), BuildInfo.Version);
    }

    [Fact]
    public void Help_StillWinsOverVersion()
    {
        AppResult r = AppProcess.Run(["--version", "--help"]);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.StartsWith("Usage: Stackora [options]", r.StdOut);
    }

    [Fact]
    public void EachRun_StartsItsLogWithTheVersion()
    {
        using var dir = new TempFolder();
        string first = $"0 Stackora {ProjectVersion()}";

        // Both runs use the same data folder, so the second one finds the first one's log.
        for (int run = 1; run <= 2; run++)
        {
            AppResult r = AppProcess.Run(["--headless", "--frames", "3", "--seed", "4", "--data-dir", dir.Path]);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Equal(first, r.StdOut.Split('\n')[0]);
        }

        // The log file is appended to: each run begins with the version, then its seed.
        string[] lines = File.ReadAllLines(dir.File("stackora.log"));
        // Exactly two matches, the first at index 0, show that the second run kept the first one's
        // lines and that nothing precedes the version.
        int[] starts = Enumerable.Range(0, lines.Length).Where(i => lines[i] == first).ToArray();
        Assert.Equal(2, starts.Length);
        Assert.Equal(0, starts[0]);
        Assert.All(starts, i => Assert.Equal("0 seed 4", lines[i + 1]));
    }

    /// <summary>
    /// The part from "+" on is dropped and a pre-release label stays: "1.0.0-beta.2+abc" becomes
    /// "1.0.0-beta.2".
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("2.3.4+5f2c1a9", "2.3.4")]
    [InlineData("1.0.0-beta.2+abc", "1.0.0-beta.2")]
    public void TheShownVersion_DropsBuildMetadata(string informational, string shown)
    {
        Assert.Equal(shown, BuildInfo.Trim(informational));
    }
}
