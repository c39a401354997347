/*
 * Tests the packed Linux release by unpacking it and running what is inside. UnpackedRelease finds
 * the archive, unpacks it on first use and builds an environment in which dotnet cannot be found;
 * Tool starts the processes and collects their output. ReleaseFactAttribute decides, when it is
 * constructed, whether a test is skipped. The tests share one UnpackedRelease as class fixture, so
 * the archive is unpacked once, and its temporary folder is deleted when the fixture is disposed.
 * They must therefore leave the unpacked folder as they found it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Stackora.Game.Content;

namespace Stackora.Desktop.Tests;

/// <summary>
/// The Linux download as a player gets it: the archive that scripts/release wrote, unpacked into an empty
/// folder and run with no .NET on the PATH. The archive is found through STACKORA_RELEASE_ARCHIVE, else in
/// artifacts/release; without one the tests are skipped, loudly, except under CI, where they fail.
/// </summary>
public sealed class UnpackedRelease : IDisposable
{
    public const string Variable = "STACKORA_RELEASE_ARCHIVE";
    /// <summary>
    /// The base name of the desktop entry, the metainfo file and the icons, both in the archive and
    /// once installed.
    /// </summary>
    public const string AppId = "com.quelvand.stackora";

    private string? _folder;

    /// <summary>The archive's path; a test that finds none fails here, saying how to make one.</summary>
    public string Archive
    {
        get
        {
            // Find returns null only when the variable is unset or empty and no built archive
            // turns up. A path taken from the variable comes back unchecked, which is why its
            // existence is tested next.
            string archive = Find() ?? throw new FileNotFoundException(
                $"no linux-x64 release archive: run 'scripts/release linux-x64' first (.ci/run does), or set {Variable}");
            if (!File.Exists(archive)) throw new FileNotFoundException($"{Variable} names {archive}, which does not exist (did scripts/release fail?)");
            return archive;
        }
    }

    /// <summary>The version in the archive's name.</summary>
    public string Version
    {
        get
        {
            // For example, stackora-1.2.0-linux-x64.tar.gz gives "1.2.0".
            Match m = Regex.Match(Path.GetFileName(Archive), @"^stackora-(.+)-linux-x64\.tar\.gz$");
            if (!m.Success) throw new InvalidDataException($"{Archive} is not named stackora-VERSION-linux-x64.tar.gz");
            return m.Groups[1].Value;
        }
    }

    /// <summary>The empty folder the archive was unpacked into (with the PATH's stand-in folders beside it).</summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "stackora-release-" + Guid.NewGuid().ToString("N"));

    /// <summary>The unpacked folder the archive holds, unpacked on first use.</summary>
    public string Folder => _folder ??= Unpack();

    /// <summary>This machine's PATH with every folder that holds dotnet replaced by a copy without it.</summary>
    public string SearchPath => _path ??= NoDotnetPath(Path.Combine(Root, "path"));

    private string? _path;

    public string Program => Path.Combine(Folder, "Stackora");

    /// <summary>
    /// The returned name is worked out from the archive's name, not looked up, so an archive whose
    /// top folder is called something else yields a path that does not exist. A failing tar throws,
    /// as Tool.Run checks the exit status by default.
    /// </summary>
    private string Unpack()
    {
        string into = Path.Combine(Root, "unpacked");
        Directory.CreateDirectory(into);
        Tool.Run("tar", ["-xzf", Archive, "-C", into]);
        return Path.Combine(into, $"stackora-{Version}-linux-x64");
    }

    /// <summary>The archive, or null when there is none to test.</summary>
    public static string? Find()
    {
        // Written out in full because this class has a method called Environment, which hides the
        // system class.
        string? given = System.Environment.GetEnvironmentVariable(Variable);
        // A variable that names a missing file is an error to be seen, not a reason to look elsewhere.
        if (!string.IsNullOrEmpty(given)) return given;
        // Climbs from the test binaries to the folder that holds Stackora.slnx, the root of the
        // source tree. Outside such a tree there is nothing to find.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Stackora.slnx"))) dir = dir.Parent;
        if (dir is null) return null;
        // Only an archive of the project's present version counts; one left over from another
        // version is not picked up.
        string candidate = Path.Combine(dir.FullName, "artifacts", "release", $"stackora-{VersionTests.ProjectVersion()}-linux-x64.tar.gz");
        return File.Exists(candidate) ? candidate : null;
    }

    /// <summary>
    /// A player's environment: no SDK on the PATH, no DOTNET_ROOT or other .NET, MSBuild or NuGet variables, the
    /// given home, and no XDG data folder of the test machine's.
    /// </summary>
    public Dictionary<string, string?> Environment(string home, params (string Name, string? Value)[] more)
    {
        // A null value is an instruction to remove the variable, carried out by Tool.Run; leaving
        // a key out would let the child inherit it.
        var env = new Dictionary<string, string?>();
        foreach (string key in System.Environment.GetEnvironmentVariables().Keys)
            if (key.StartsWith("DOTNET", StringComparison.OrdinalIgnoreCase) || key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("NUGET", StringComparison.OrdinalIgnoreCase) || key.StartsWith("COREHOST", StringComparison.OrdinalIgnoreCase)
                || key.StartsWith("XDG_", StringComparison.Ordinal) || key.StartsWith("STACKORA_", StringComparison.Ordinal))
                env[key] = null;
        env["PATH"] = SearchPath;
        env["HOME"] = home;
        // Applied last so that a caller can put back what was cleared above, as the install test
        // does with XDG_DATA_HOME.
        foreach ((string name, string? value) in more) env[name] = value;
        return env;
    }

    /// <summary>
    /// The exit status is not checked here, so a test can expect a failure or show the whole result
    /// in its own message.
    /// </summary>
    public AppResult Run(string exe, IEnumerable<string> args, Dictionary<string, string?> env, string? workingDirectory = null) =>
        Tool.Run(exe, args, env, workingDirectory ?? Folder, check: false);

    public void Dispose()
    {
        try
        {
            // If nothing was unpacked the folder was never made; the resulting
            // DirectoryNotFoundException is an IOException and is swallowed below.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Keeps the order of the PATH. Folders without dotnet stay as they are and missing ones are
    /// dropped. One that holds dotnet is replaced by a folder of links to its other entries, so
    /// that tools living beside dotnet, such as sh, can still be found.
    /// </summary>
    private static string NoDotnetPath(string shadows)
    {
        var parts = new List<string>();
        var made = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Directory.Exists(dir)) continue;
            if (!File.Exists(Path.Combine(dir, "dotnet")))
            {
                parts.Add(dir);
                continue;
            }
            string real = new DirectoryInfo(dir).ResolveLinkTarget(true)?.FullName ?? Path.GetFullPath(dir);
            if (!made.TryGetValue(real, out string? shadow))
            {
                // Named by the count so far: the first is "0", the next "1".
                shadow = Path.Combine(shadows, made.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(shadow);
                foreach (string entry in Directory.EnumerateFileSystemEntries(dir))
                    if (Path.GetFileName(entry) != "dotnet") File.CreateSymbolicLink(Path.Combine(shadow, Path.GetFileName(entry)), entry);
                made[real] = shadow;
            }
            parts.Add(shadow);
        }
        return string.Join(':', parts);
    }
}

/// <summary>Runs a program and hands back what it printed.</summary>
internal static class Tool
{
    /// <summary>
    /// The child inherits this process's environment, changed by env: a null value removes a
    /// variable, any other sets it. With check on, a non-zero exit status throws; with it off, the
    /// caller must look at the result.
    /// </summary>
    public static AppResult Run(string exe, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null,
        string? workingDirectory = null, bool check = true)
    {
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        // Each argument is passed on its own, so paths with spaces need no quoting.
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (KeyValuePair<string, string?> kv in env)
            {
                if (kv.Value is null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException(exe + " could not be started");
        // A program that reads its input gets the end of it at once instead of waiting until the
        // timeout.
        p.StandardInput.Close();
        // Both streams are read while the program runs. If one were left until after the exit, a
        // full pipe could block the program and it would never end.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // The whole tree, because a script such as install may have started programs of its
            // own.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{exe} {string.Join(' ', args)} did not end within 90 s");
        }
        p.WaitForExit();
        var r = new AppResult(p.ExitCode, stdout.Result, stderr.Result);
        if (check && r.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed: {r}");
        return r;
    }
}

/// <summary>A test of the release archive: skipped, loudly, when there is none, except under CI, where it fails.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    /// <summary>
    /// A missing display is looked at first and skips window tests even under CI. With CI set and
    /// no archive, Skip stays null, so the test runs and fails in UnpackedRelease.Archive. A
    /// variable naming a missing file has the same effect with or without CI, since Find then
    /// returns a path.
    /// </summary>
    public ReleaseFactAttribute(bool window = false)
    {
        if (window && VirtualDisplay.SkipReason() is { } reason) Skip = reason;
        else if (UnpackedRelease.Find() is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "RELEASE ARCHIVE TESTS SKIPPED: no linux-x64 archive in artifacts/release. Run 'scripts/release linux-x64' " +
                   $"(or set {UnpackedRelease.Variable}); with CI set they fail instead of skipping.";
    }
}

/// <summary>
/// Belongs to the window collection because one of the tests opens a window on the shared virtual
/// display.
/// </summary>
[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ReleaseArchiveTests(VirtualDisplay display, UnpackedRelease release) : IClassFixture<UnpackedRelease>
{
    /// <summary>
    /// One line for each entry below the folder: a file as its relative path and length, such as
    /// "README.txt 1200", a folder with a closing slash. Sorting makes two listings comparable
    /// whatever order the disk gives. A change that keeps a file's length does not show.
    /// </summary>
    private static IEnumerable<string> Tree(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(dir, p) + (File.Exists(p) ? " " + new FileInfo(p).Length : "/"))
            .Order(StringComparer.Ordinal);

    [ReleaseFact]
    public void TheArchive_HoldsTheProgramItsLibraryReadMeNoticesAndDesktopFiles_UnderItsVersion()
    {
        // Catches an archive named by the variable that was built from another version.
        Assert.Equal(VersionTests.ProjectVersion(), release.Version);
        string f = release.Folder;
        // The archive must unpack to exactly one top folder, and to the name Unpack worked out.
        Assert.Equal(f, Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(f)!)));
        foreach (string exe in new[] { "Stackora", "install", "uninstall" })
            Assert.True((File.GetUnixFileMode(Path.Combine(f, exe)) & UnixFileMode.UserExecute) != 0, exe + " is not executable");
        Assert.True(File.Exists(Path.Combine(f, "libraylib.so")));
        Assert.Contains($"Stackora {release.Version} for Linux", File.ReadAllText(Path.Combine(f, "README.txt")));
        string notices = File.ReadAllText(Path.Combine(f, "THIRD-PARTY-NOTICES.txt"));
        foreach (string part in new[] { "raylib 5.5 and Raylib-cs", "Permission is granted to anyone to use this software for any purpose",
                     ".NET runtime", "The MIT License (MIT)", "License notice for" })
            Assert.Contains(part, notices);

        string entry = File.ReadAllText(Path.Combine(f, "share", "applications", UnpackedRelease.AppId + ".desktop"));
        Assert.Contains("Icon=" + UnpackedRelease.AppId + "\n", entry);
        string meta = File.ReadAllText(Path.Combine(f, "share", "metainfo", UnpackedRelease.AppId + ".metainfo.xml"));
        // The version is escaped because its dots would otherwise match any character.
        Assert.Matches($"<release version=\"{Regex.Escape(release.Version)}\" date=\"\\d{{4}}-\\d\\d-\\d\\d\"/>", meta);
        foreach (int size in GameIcon.Sizes)
        {
            PngImage icon = PngImage.Load(Path.Combine(f, "share", "icons", "hicolor", $"{size}x{size}", "apps", UnpackedRelease.AppId + ".png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // Compares every byte, alpha included, with the icon painted afresh at that size.
            Assert.Equal(GameIcon.Paint(size), icon.Rgba);
        }
    }

    [ReleaseFact]
    public void WithNoDotnetOnThePath_ItTellsItsVersion_AndPlaysHeadless_KeepingItsDataInTheUsersFolder()
    {
        using var home = new TempFolder();
        Dictionary<string, string?> env = release.Environment(home.Path);
        // Proves the premise first: "command -v" succeeds if the shell can find dotnet, and the
        // runs below would then say nothing about a machine without it.
        Assert.False(release.Run("sh", ["-c", "command -v dotnet"], env).ExitCode == 0, "dotnet is still on the PATH given to the game");
        // Taken before the game first runs here, so that any file it writes beside itself shows up
        // in the comparison at the end.
        string[] before = Tree(release.Folder).ToArray();

        AppResult version = release.Run(release.Program, ["--version"], env);
        Assert.Equal($"Stackora {release.Version}\n", version.StdOut);

        AppResult play = release.Run(release.Program, ["--headless", "--autoplay", "--frames", "600", "--seed", "3"], env);
        Assert.True(play.ExitCode == 0, play.ToString());
        Match drops = Regex.Match(play.StdOut, @"^600 autoplay: (\d+) drops", RegexOptions.Multiline);
        // At least one drop shows that the game was really played, not merely that 600 frames went
        // by.
        Assert.True(drops.Success && int.Parse(drops.Groups[1].Value) > 0, play.ToString());

        // The data went to the user's folder, and the unpacked folder is as it was.
        string log = Path.Combine(home.Path, ".local", "share", "stackora", "stackora.log");
        // The environment names no XDG data folder, so the log is looked for under .local/share in
        // the given home.
        Assert.Equal($"0 Stackora {release.Version}", File.ReadLines(log).First());
        Assert.Equal(before, Tree(release.Folder));
    }

    [ReleaseFact(window: true)]
    public void WithNoDotnetOnThePath_ItDrawsAWindow_AndStartsQuietlyWithoutSound()
    {
        using var home = new TempFolder();
        string shot = Path.Combine(home.Path, "shot.png");
        // The sound server's socket does not exist, so no sound can be reached that way.
        Dictionary<string, string?> env = release.Environment(home.Path, ("DISPLAY", display.Display), ("WAYLAND_DISPLAY", null),
            ("PULSE_SERVER", "unix:/nonexistent/stackora/release"));

        AppResult r = release.Run(release.Program, ["--frames", "90", "--seed", "3", "--autoplay", "--screenshot", shot], env);

        Assert.True(r.ExitCode == 0, r.ToString());
        PngImage png = PngImage.Load(shot);
        // No --size is given, so this is the size the window opens with.
        Assert.Equal((540, 960), (png.Width, png.Height));
        (int colours, double commonest) = png.ColourSpread();
        // An exit status of 0 does not prove that anything was drawn. A blank picture has one
        // colour covering 100 %, and fails both conditions.
        Assert.True(colours >= 16 && commonest < 0.6, $"{colours} colours, the commonest covering {commonest:P0} of the screenshot\n{r}");
        if (!Directory.Exists("/dev/snd")) Assert.True(r.StdErr.Length == 0, "stderr should be empty:\n" + r.StdErr);
    }

    [ReleaseFact]
    public void Install_PutsTheGameUnderTheUsersLocalFolders_AndUninstall_RemovesExactlyThat()
    {
        using var home = new TempFolder();
        // The space in the name makes the install and uninstall scripts cope with paths that need
        // quoting.
        string data = Path.Combine(home.Path, "xdg data");
        string saved = Path.Combine(data, "stackora", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        // Stands for a player's saved settings, present before the install; neither installing nor
        // uninstalling may touch them.
        File.WriteAllText(saved, "{\"best\":\"41\"}");
        string[] before = Tree(home.Path).ToArray();
        Dictionary<string, string?> env = release.Environment(home.Path, ("XDG_DATA_HOME", data));

        AppResult install = release.Run(Path.Combine(release.Folder, "install"), [], env);
        Assert.True(install.ExitCode == 0, install.ToString());

        string app = Path.Combine(home.Path, ".local", "lib", "stackora", "Stackora");
        string entry = File.ReadAllText(Path.Combine(data, "applications", UnpackedRelease.AppId + ".desktop"));
        // The program's full path, in quotes, must be the whole value of Exec.
        Assert.Contains($"Exec=\"{app}\"\n", entry);
        Assert.Equal($"Stackora {release.Version}\n", release.Run(app, ["--version"], env).StdOut);
        Assert.Equal($"Stackora {release.Version}\n", release.Run(Path.Combine(home.Path, ".local", "bin", "stackora"), ["--version"], env).StdOut);
        foreach (int size in GameIcon.Sizes)
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", UnpackedRelease.AppId + ".png")), $"no {size} px icon");
        Assert.True(File.Exists(Path.Combine(data, "metainfo", UnpackedRelease.AppId + ".metainfo.xml")));

        // A second install replaces the first one whole.
        Assert.Equal(0, release.Run(Path.Combine(release.Folder, "install"), [], env).ExitCode);

        // Uninstall works from the installed copy, once the unpacked folder is gone.
        AppResult uninstall = release.Run(Path.Combine(home.Path, ".local", "lib", "stackora", "uninstall"), [], env, home.Path);
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        // Folders are listed too, so an empty one left behind, such as .local, fails the test just
        // as a forgotten file would.
        Assert.Equal(before, Tree(home.Path));
        // The listing compares only names and lengths, so the settings are read back as well.
        Assert.Equal("{\"best\":\"41\"}", File.ReadAllText(saved));
    }
}
