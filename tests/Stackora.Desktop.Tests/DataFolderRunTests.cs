/*
 * Starts the desktop program headless as a separate process against a prepared data folder, then
 * judges it by its exit code, its standard output and what is left on disk. Each test makes its
 * own temporary folders, plants files in them, calls AppProcess.Run and only then asserts. The
 * settings cases share one theory, with MakeFifo making the named pipe through libc. The tests
 * share nothing but the time limit.
 */
using System.Runtime.InteropServices;
using Stackora.Engine;
using Stackora.Game;

namespace Stackora.Desktop.Tests;

/// <summary>
/// The real program against a data folder a hostile or unlucky player left behind: it never hangs, never loses a
/// file of the player's and says what it did in one line. Headless, so no display is needed.
/// </summary>
public class DataFolderRunTests
{
    /// <summary>
    /// Given to each run as its timeout, because opening a pipe nobody writes to, or reading
    /// /dev/zero to its end, would never finish.
    /// </summary>
    private static readonly TimeSpan Bounded = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The kind must match a case in the theory's switch; a row without its own case falls to the
    /// default, which writes the infinite best.
    /// </summary>
    public static TheoryData<string, bool> HostileSettings() => new()
    {
        // kind, kept aside (a regular file) rather than left where it is
        { "fifo", false },
        { "link to /dev/zero", false },
        { "5 MiB file", true },
        { "negative best", true },
        { "NaN best", true },
        { "infinite best", true },
    };

    [Theory]
    [MemberData(nameof(HostileSettings))]
    public void A_hostile_settings_file_is_refused_in_one_line_without_a_hang(string kind, bool keptAside)
    {
        // Named pipes and /dev/zero are needed, so elsewhere the test returns early and counts as
        // passed, not skipped.
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempFolder();
        string settings = data.File("settings.json");
        // Stays null for the pipe and the link: writing to them would block for want of a reader,
        // or go through to the device.
        byte[]? bytes = null;
        switch (kind)
        {
            case "fifo": MakeFifo(settings); break;
            case "link to /dev/zero": File.CreateSymbolicLink(settings, "/dev/zero"); break;
            // 5 << 20 is 5,242,880 bytes, all spaces, so the file holds no JSON value at all.
            case "5 MiB file": bytes = new byte[5 << 20]; Array.Fill(bytes, (byte)' '); break;
            case "negative best": bytes = "{\"float\": {\"scoreMax\": \"-5\"}, \"int\": {\"MuteMusic\": 0}}"u8.ToArray(); break;
            case "NaN best": bytes = "{\"float\": {\"scoreMax\": \"NaN\"}}"u8.ToArray(); break;
            default: bytes = "{\"float\": {\"scoreMax\": \"Infinity\"}}"u8.ToArray(); break;
        }
        if (bytes is not null) File.WriteAllBytes(settings, bytes);

        AppResult r = AppProcess.Run(["--headless", "--frames", "30", "--seed", "1", "--data-dir", data.Path], timeout: Bounded);

        Assert.True(r.ExitCode == 0, r.ToString());
        // Single fails on no match as well as on two, which is what holds the program to exactly
        // one line.
        string line = Assert.Single(r.StdOut.Split('\n'), l => l.Contains("settings file ", StringComparison.Ordinal));
        // The leading 0 is the frame the log line carries: the file was dealt with before any
        // frame was counted.
        Assert.StartsWith("0 settings file " + settings + " ", line);
        if (keptAside)
        {
            Assert.Contains("kept as " + settings + ".corrupt-1", line);
            // Keeping the file aside must not change a byte of it. The folder is new, so the first
            // free suffix is 1.
            Assert.Equal(bytes, File.ReadAllBytes(settings + ".corrupt-1"));
        }
        else
        {
            Assert.Contains("not a regular file", line);
            // Looks at the path itself without following links, so a pipe or link that was
            // replaced by a regular settings file fails here.
            Assert.NotEqual(PathKind.File, PathProbe.Of(settings, followLinks: false).Kind);
        }
    }

    [Fact]
    public void Stale_temporary_files_go_and_the_real_file_and_the_players_files_stay()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("settings.json"), "{\"float\": {\"scoreMax\": \"5\"}}");
        byte[] settings = File.ReadAllBytes(data.File("settings.json"));
        // Cut off in mid-value, like an interrupted write. Its 9 differs from the 5 in the real
        // file, so taking it over would fail the byte comparison at the end.
        File.WriteAllText(data.File("settings.json.tmp"), "{\"float\": {\"scoreMax\": \"9");
        File.WriteAllText(data.File("imagen.png.tmp"), "half a picture");
        // Shares only the .tmp ending, so a clean-up that swept up by extension alone would be
        // caught.
        File.WriteAllText(data.File("notes.tmp"), "mine");

        AppResult r = AppProcess.Run(["--headless", "--frames", "10", "--data-dir", data.Path], timeout: Bounded);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.False(File.Exists(data.File("settings.json.tmp")));
        Assert.False(File.Exists(data.File("imagen.png.tmp")));
        Assert.Equal("mine", File.ReadAllText(data.File("notes.tmp")));
        Assert.Equal(settings, File.ReadAllBytes(data.File("settings.json")));
    }

    [Fact]
    public void Without_a_data_folder_the_game_over_picture_never_lands_in_the_current_directory()
    {
        using var work = new TempFolder();
        // Becomes the program's TMPDIR, so whatever it leaves behind there can be seen at the end.
        using var tmp = new TempFolder();
        // A subfolder, so that the file "plain" lies outside it and the count of its entries stays
        // at one.
        string cwd = Path.Combine(work.Path, "cwd");
        Directory.CreateDirectory(cwd);
        File.WriteAllText(Path.Combine(cwd, "imagen.png"), "the player's own picture");
        File.WriteAllText(work.File("plain"), "a file, so no folder can be made under it");

        // Seed 3 plays a round that ends in frame 768.
        AppResult r = AppProcess.Run(["--headless", "--autoplay", "--seed", "3", "--frames", "800", "--data-dir", work.File("plain/data")],
            new Dictionary<string, string?> { ["TMPDIR"] = tmp.Path }, Bounded, cwd);

        Assert.True(r.ExitCode == 0, r.ToString());
        // Shows that the round did end within the 800 frames; without it the checks below could
        // pass with no picture ever made.
        Assert.Contains(" GAMEOVER\n", r.StdOut);
        Assert.Equal("the player's own picture", File.ReadAllText(Path.Combine(cwd, "imagen.png")));
        Assert.Single(Directory.GetFileSystemEntries(cwd));
        // The private folder the picture was kept in is gone with the program.
        Assert.Empty(Directory.GetFileSystemEntries(tmp.Path));
    }

    [Fact]
    public void The_log_file_is_rotated_at_start_when_full_and_a_link_in_its_place_is_not_followed()
    {
        using var data = new TempFolder();
        string log = data.File(GameFiles.Log);
        // One byte per character, so with the newline the file is one byte over the limit.
        File.WriteAllText(log, new string('x', (int)Log.DefaultFileLimit) + "\n");

        AppResult first = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", data.Path], timeout: Bounded);

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal(Log.DefaultFileLimit + 1, new FileInfo(log + ".1").Length);
        // A fresh file after the rotation: it opens with the run's first line.
        Assert.StartsWith("0 Stackora ", File.ReadAllText(log));

        // The first run's log has to go, since a symbolic link cannot be made where a file already
        // stands.
        File.Delete(log);
        File.WriteAllText(data.File("victim.txt"), "keep me");
        File.CreateSymbolicLink(log, data.File("victim.txt"));

        AppResult second = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", data.Path], timeout: Bounded);

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal("keep me", File.ReadAllText(data.File("victim.txt")));
        Assert.Contains("0 log file " + log + " could not be opened (it is a symbolic link, not a plain file); logging without a file", second.StdOut);
    }

    /// <summary>
    /// C# has no octal literals, hence the conversion: "644" in base 8 is 6 * 64 + 4 * 8 + 4 = 420,
    /// read and write for the owner and read for others.
    /// </summary>
    private static void MakeFifo(string path)
    {
        if (mkfifo(path, Convert.ToUInt32("644", 8)) != 0)
            throw new IOException("mkfifo failed for " + path + ": " + Marshal.GetLastPInvokeErrorMessage());
    }

    /// <summary>
    /// SetLastError keeps the error number of the call, which MakeFifo needs for the text of its
    /// exception.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
