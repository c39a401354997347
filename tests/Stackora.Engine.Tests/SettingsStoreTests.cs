/*
 * Checks SettingsStore, which keeps typed values in memory and writes them as JSON on Save, and
 * AtomicFile, which replaces files through a temporary one. Each test gets its own scratch folder,
 * and Reopen builds a new store on the same path to play a restart. The recurring question is what
 * happens to a file on disk that can't be used: a corrupt one is moved aside and saving goes on,
 * while an unreadable, special or read-only one stays put and is not saved over. The shared log
 * shows that each such problem is reported once.
 */
using System.Text;

namespace Stackora.Engine.Tests;

/// <summary>A fresh folder under the temp folder, removed with everything in it.</summary>
internal sealed class StorageScratch : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's
    /// folders.
    /// </summary>
    public StorageScratch()
    {
        Dir = Path.Combine(Path.GetTempPath(), "stackora-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }

    public string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>A folder that cannot be created: it would sit under a regular file (chmod does not stop root).</summary>
    public string Unwritable()
    {
        // Making a folder below a regular file fails with an I/O error whatever rights the user
        // has, so tests can count on the failure.
        string file = PathOf("plain-file");
        File.WriteAllText(file, "not a folder");
        return Path.Combine(file, "sub");
    }

    public void Dispose()
    {
        // Failing to clean up must not fail a test that has passed, so these two errors are
        // dropped and the folder may stay behind.
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

public sealed class SettingsStoreTests : IDisposable
{
    private readonly StorageScratch _scratch = new();
    /// <summary>
    /// The callback supplies the number that starts each log line, which is why the expected texts
    /// begin with "7 ".
    /// </summary>
    private readonly Log _log = new(() => 7);

    public void Dispose() => _scratch.Dispose();

    private string SettingsPath => _scratch.PathOf("settings.json");

    /// <summary>
    /// Loads the file again in the constructor but shares the log, so lines from several stores add
    /// up within one test.
    /// </summary>
    private SettingsStore Reopen() => new(SettingsPath, _log);

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1e-7f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(16777215f)]
    [InlineData(0.333333343f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_come_back_bit_for_bit(float value)
    {
        var store = Reopen();
        store.SetFloat("f", value);
        store.Save();

        // The default differs from the values under test, so a lost key can't pass for a stored
        // one.
        float back = Reopen().GetFloat("f", 123f);

        // Compares bits because ordinary equality hides the two hard cases: -0 equals 0, and NaN
        // does not equal itself under ==.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("scoreMax")]
    [InlineData("master vol")]
    [InlineData("quote\"inside")]
    [InlineData("line\nfeed\r\nand\ttab")]
    [InlineData("back\\slash/and{braces}:,")]
    [InlineData("")]
    [InlineData("\u0000nul \u2028 sep")]
    [InlineData("ñandú 数字 🎲")]
    public void Odd_keys_and_strings_round_trip(string key)
    {
        var store = Reopen();
        // The key is used for each of the three value types, with a suffix to keep them apart
        // since a key holds one type. The string value repeats the key, so escaping is tested for
        // names and values.
        store.SetString(key, "value of " + key);
        store.SetInt(key + "#i", int.MinValue);
        store.SetFloat(key + "#f", 0.1f);
        store.Save();

        var back = Reopen();

        Assert.Equal("value of " + key, back.GetString(key, "missing"));
        Assert.Equal(int.MinValue, back.GetInt(key + "#i", 5));
        Assert.Equal(0.1f, back.GetFloat(key + "#f"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_game_keys_survive_a_restart()
    {
        var store = Reopen();
        store.SetFloat("scoreMax", 1234f);
        store.SetInt("MuteMusic", 0);
        store.SetInt("MuteSound", 1);
        store.SetFloat("master vol", 0.7f);
        store.SetFloat("sfx vol", 0.25f);
        store.SetFloat("music vol", 0f);
        store.SetInt("big", int.MaxValue);
        store.Save();

        var back = Reopen();

        Assert.Equal(1234f, back.GetFloat("scoreMax"));
        // Defaults here are chosen to differ from what was stored: a stored 0 read with default 1
        // shows that zero counts as a value and not as absent.
        Assert.Equal(0, back.GetInt("MuteMusic", 1));
        Assert.Equal(1, back.GetInt("MuteSound", 0));
        Assert.Equal(0.7f, back.GetFloat("master vol", 1f));
        Assert.Equal(0.25f, back.GetFloat("sfx vol", 1f));
        Assert.Equal(0f, back.GetFloat("music vol", 1f));
        Assert.Equal(int.MaxValue, back.GetInt("big"));
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_Save()
    {
        var store = Reopen();
        store.SetFloat("scoreMax", 10f);

        Assert.False(File.Exists(SettingsPath));
        // A second store sees just what is on disk, so it must not know the key until the first
        // has saved.
        Assert.False(Reopen().HasKey("scoreMax"));

        store.Save();
        Assert.True(Reopen().HasKey("scoreMax"));
    }

    [Fact]
    public void A_key_holds_one_type_and_other_types_read_as_the_default()
    {
        var store = Reopen();
        store.SetInt("k", 3);
        store.SetFloat("k", 2.5f); // replaces the integer
        store.SetString("s", "text");
        store.Save();

        // Runs the same checks on the live store and on one loaded from its file, since the type
        // rule must hold in memory and after a restart.
        foreach (var s in new[] { store, Reopen() })
        {
            Assert.Equal(2.5f, s.GetFloat("k"));
            Assert.Equal(-1, s.GetInt("k", -1));
            Assert.Equal("dflt", s.GetString("k", "dflt"));
            Assert.Equal(-1, s.GetInt("s", -1));
            Assert.Equal(9f, s.GetFloat("s", 9f));
            Assert.Equal(4, s.GetInt("absent", 4));
            Assert.True(s.HasKey("k"));
            Assert.False(s.HasKey("absent"));
        }
    }

    [Fact]
    public void Deletes_are_saved_too()
    {
        var store = Reopen();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();

        // Deleting changes memory alone, like setting; the save that follows is what removes the
        // key from the file.
        store.DeleteKey("a");
        store.Save();
        var afterDelete = Reopen();
        Assert.False(afterDelete.HasKey("a"));
        Assert.Equal(2, afterDelete.GetInt("b"));

        afterDelete.DeleteAll();
        afterDelete.Save();
        var afterAll = Reopen();
        Assert.False(afterAll.HasKey("b"));
    }

    [Fact]
    public void A_memory_only_store_works_and_writes_nothing()
    {
        // A null path means there is no file at all. Save then does nothing and logs nothing, as
        // this is a chosen mode and not a failure.
        var store = new SettingsStore(null, _log);
        store.SetFloat("scoreMax", 5f);
        store.Save();

        Assert.Equal(5f, store.GetFloat("scoreMax"));
        Assert.False(store.CanSave);
        Assert.Null(store.FilePath);
        Assert.Empty(Directory.GetFileSystemEntries(_scratch.Dir));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_hand_edited_file_with_plain_numbers_and_comments_is_accepted()
    {
        // The file has a comment, a trailing comma, floats as plain numbers and an unknown
        // section, and it lacks the format and version entries. The store writes none of it this
        // way but has to accept it without a log line.
        File.WriteAllText(SettingsPath, """
            // edited by hand
            { "int": { "MuteMusic": 0, }, "float": { "scoreMax": 42, "sfx vol": 0.5 }, "string": { "who": "me" }, "later": [1] }
            """);

        var store = Reopen();

        Assert.Equal(0, store.GetInt("MuteMusic", 1));
        Assert.Equal(42f, store.GetFloat("scoreMax"));
        Assert.Equal(0.5f, store.GetFloat("sfx vol"));
        Assert.Equal("me", store.GetString("who"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The rows range from bytes that don't parse to valid JSON of the wrong shape, type or range,
    /// and a version above the known one. One bad value is enough to refuse a whole file. The first
    /// item just names the case.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x80, 0x7F, 0xC3] },
            { "empty file", [] },
            { "truncated", Encoding.UTF8.GetBytes("{\"version\": 1, \"float\": { \"scoreMax\": \"12") },
            { "top level array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
            { "int as text", Encoding.UTF8.GetBytes("{\"int\": {\"MuteMusic\": \"one\"}}") },
            { "int with fraction", Encoding.UTF8.GetBytes("{\"int\": {\"MuteMusic\": 1.5}}") },
            { "int out of range", Encoding.UTF8.GetBytes("{\"int\": {\"MuteMusic\": 1e20}}") },
            { "float as bool", Encoding.UTF8.GetBytes("{\"float\": {\"scoreMax\": true}}") },
            { "float text not a number", Encoding.UTF8.GetBytes("{\"float\": {\"scoreMax\": \"lots\"}}") },
            { "string as number", Encoding.UTF8.GetBytes("{\"string\": {\"name\": 3}}") },
            { "section as array", Encoding.UTF8.GetBytes("{\"int\": [1]}") },
            { "lone surrogate", Encoding.UTF8.GetBytes("{\"string\": {\"name\": \"\\ud800\"}}") },
            { "newer version", Encoding.UTF8.GetBytes("{\"version\": 99, \"int\": {}}") },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_gives_defaults_one_line_and_is_kept_aside(string what, byte[] bytes)
    {
        _ = what;
        File.WriteAllBytes(SettingsPath, bytes);

        var store = Reopen();

        // The values read are absent because the file was refused as a whole; the defaults passed
        // in come back.
        Assert.Equal(1, store.GetInt("MuteMusic", 1));
        Assert.Equal(0f, store.GetFloat("scoreMax"));
        Assert.Equal("dflt", store.GetString("name", "dflt"));
        string line = Assert.Single(_log.Lines);
        string kept = SettingsPath + ".corrupt-1";
        Assert.StartsWith("7 settings file " + SettingsPath, line);
        Assert.Contains("kept as " + kept, line);
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        // The file was moved, not copied: its bytes are now under the ".corrupt-1" name and the
        // original path is free for the next save.
        Assert.False(File.Exists(SettingsPath));

        // The next save starts a clean file that reads back.
        store.SetFloat("scoreMax", 3f);
        store.Save();
        Assert.Equal(3f, Reopen().GetFloat("scoreMax"));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Kept_bad_files_never_overwrite_earlier_ones()
    {
        // Numbers 1 and 3 are taken beforehand, leaving a gap. The lowest free number is used each
        // time, so the three bad files become 2, 4 and 5.
        File.WriteAllText(SettingsPath + ".corrupt-1", "older");
        File.WriteAllText(SettingsPath + ".corrupt-3", "oldest");

        File.WriteAllText(SettingsPath, "{bad one");
        Reopen();
        File.WriteAllText(SettingsPath, "{bad two");
        Reopen();
        File.WriteAllText(SettingsPath, "{bad three");
        Reopen();

        Assert.Equal("older", File.ReadAllText(SettingsPath + ".corrupt-1"));
        Assert.Equal("{bad one", File.ReadAllText(SettingsPath + ".corrupt-2"));
        Assert.Equal("oldest", File.ReadAllText(SettingsPath + ".corrupt-3"));
        Assert.Equal("{bad two", File.ReadAllText(SettingsPath + ".corrupt-4"));
        Assert.Equal("{bad three", File.ReadAllText(SettingsPath + ".corrupt-5"));
        Assert.Equal(3, _log.Lines.Count);
    }

    [Fact]
    public void An_unwritable_folder_logs_once_and_never_throws()
    {
        string path = Path.Combine(_scratch.Unwritable(), "settings.json");
        var store = new SettingsStore(path, _log);
        Assert.True(store.CanSave); // not known until a save is tried

        store.SetFloat("scoreMax", 50f);
        // The first failed save writes the one log line and turns CanSave off. The two later saves
        // must neither throw nor log again.
        store.Save();
        store.SetInt("MuteMusic", 0);
        store.Save();
        store.SetInt("MuteSound", 0);
        store.Save();

        string line = Assert.Single(_log.Lines);
        Assert.StartsWith("7 settings will not be saved: ", line);
        Assert.Contains(path, line);
        Assert.False(store.CanSave);
        // The game carries on with the values in memory.
        Assert.Equal(50f, store.GetFloat("scoreMax"));
        Assert.Equal(0, store.GetInt("MuteMusic", 1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_leftover_temporary_file_is_never_read_and_does_not_block_the_next_save(bool complete)
    {
        var store = Reopen();
        store.SetFloat("scoreMax", 100f);
        store.Save();
        byte[] good = File.ReadAllBytes(SettingsPath);

        // A kill during a later save leaves its temporary file behind: cut short, or whole but never renamed.
        var next = new SettingsStore(_scratch.PathOf("next.json"), _log);
        // A second store writes a real newer file elsewhere, which gives the exact bytes that an
        // interrupted save would have left in the temporary file.
        next.SetFloat("scoreMax", 999f);
        next.Save();
        byte[] newer = File.ReadAllBytes(_scratch.PathOf("next.json"));
        string temp = AtomicFile.TemporaryPathFor(SettingsPath);
        // Even the complete copy must be ignored: until the rename has happened, the old file with
        // 100 is the one that counts.
        File.WriteAllBytes(temp, complete ? newer : newer[..(newer.Length / 2)]);

        var afterCrash = Reopen();
        Assert.Equal(100f, afterCrash.GetFloat("scoreMax"));
        Assert.Equal(good, File.ReadAllBytes(SettingsPath));
        Assert.Empty(_log.Lines);

        afterCrash.SetFloat("scoreMax", 200f);
        afterCrash.Save();

        Assert.True(afterCrash.CanSave);
        // The next save gets past the leftover and leaves nothing under the temporary name.
        Assert.False(File.Exists(temp));
        Assert.Equal(200f, Reopen().GetFloat("scoreMax"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Both values differ from the defaults the tests pass or rely on, so it is plain whether the
    /// file was loaded.
    /// </summary>
    private const string StoredBest = "{\"float\": {\"scoreMax\": \"77\"}, \"int\": {\"MuteMusic\": 0}}";

    public static TheoryData<string, Exception> ReadFailures() => new()
    {
        { "permission", new UnauthorizedAccessException("Access to the path is denied.") },
        { "i/o error", new IOException("Input/output error") },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void A_file_that_cannot_be_read_is_left_untouched_and_never_saved_over(string what, Exception failure)
    {
        _ = what;
        File.WriteAllText(SettingsPath, StoredBest);
        byte[] before = File.ReadAllBytes(SettingsPath);

        // The last argument replaces the reading of the file and throws, which plays a permission
        // or disk error without needing one.
        var store = new SettingsStore(SettingsPath, _log, readOnly: false, _ => throw failure);
        Assert.Equal(1, store.GetInt("MuteMusic", 1));
        store.SetFloat("scoreMax", 3f);
        // The content may be perfectly good, so it is not treated as corrupt. Saving is refused,
        // because writing the defaults plus the new 3 would wipe out the stored 77.
        store.Save();

        string line = Assert.Single(_log.Lines);
        Assert.StartsWith("7 settings file " + SettingsPath + " could not be read (" + failure.Message + ")", line);
        Assert.Contains("left as it is", line);
        Assert.False(store.CanSave);
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        // Neither a temporary file nor a copy set aside may appear next to the original.
        Assert.Equal([SettingsPath], Directory.GetFileSystemEntries(_scratch.Dir));
        // Once it reads again, the best score is all there.
        Assert.Equal(77f, Reopen().GetFloat("scoreMax"));
    }

    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("/dev/zero", "a device")]
    [InlineData("/dev/null", "a device")]
    public async Task A_fifo_or_a_device_is_refused_without_being_opened(string kind, string described)
    {
        if (!OperatingSystem.IsLinux()) return; // FIFOs and /dev are what this is about
        // The FIFO is made at the settings path itself, while a device is reached through a
        // symbolic link there.
        if (kind == "fifo") SpecialFiles.MakeFifo(SettingsPath);
        else File.CreateSymbolicLink(SettingsPath, kind);

        // A FIFO would block the open for good and /dev/zero would read without end: bounded, so a fault fails.
        SettingsStore store = await Task.Run(Reopen).WaitAsync(TimeSpan.FromSeconds(20));
        store.SetFloat("scoreMax", 5f);
        store.Save();

        string line = Assert.Single(_log.Lines);
        Assert.StartsWith("7 settings file " + SettingsPath + " is " + described + ", not a regular file;", line);
        Assert.Equal(0f, Reopen_without_reading().GetFloat("scoreMax"));
        Assert.False(store.CanSave);
        PathKind expected = kind == "fifo" ? PathKind.Fifo : PathKind.SymbolicLink;
        // Looks at the path itself without following the link. A save that replaced it would leave
        // a regular file here instead of the FIFO or link.
        Assert.Equal(expected, PathProbe.Of(SettingsPath, followLinks: false).Kind);
        Assert.Single(Directory.GetFileSystemEntries(_scratch.Dir));
    }

    // Reading the path again would log again; the memory store stands in for "nothing was loaded".
    private SettingsStore Reopen_without_reading() => new(null, _log);

    /// <summary>
    /// The rows sit at the edge: exactly at the limit is accepted, one byte more is refused, and so
    /// is a file far beyond it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(4 << 20, true)]
    public void A_file_larger_than_a_mebibyte_is_kept_aside_unread(int beyondLimit, bool refused)
    {
        // Good JSON padded with spaces: only its size can be wrong.
        string json = "{\"float\": {\"scoreMax\": \"9\"}}";
        // The JSON is plain ASCII, so characters and bytes agree. Its 28 characters plus 1048548
        // spaces make 1048576 bytes, and beyondLimit is added on top.
        byte[] bytes = Encoding.UTF8.GetBytes(json + new string(' ', (int)SettingsStore.MaxFileBytes - json.Length + beyondLimit));
        File.WriteAllBytes(SettingsPath, bytes);

        var store = Reopen();

        if (!refused)
        {
            Assert.Equal(SettingsStore.MaxFileBytes, bytes.Length);
            Assert.Equal(9f, store.GetFloat("scoreMax"));
            Assert.Empty(_log.Lines);
            return;
        }
        Assert.Equal(0f, store.GetFloat("scoreMax"));
        string line = Assert.Single(_log.Lines);
        Assert.Contains("is too large for a settings file (" + bytes.Length + " bytes, at most 1048576)", line);
        Assert.Contains("kept as " + SettingsPath + ".corrupt-1", line);
        Assert.Equal(bytes.Length, new FileInfo(SettingsPath + ".corrupt-1").Length);
        // Since the large file was moved away, nothing is in danger of being overwritten and the
        // store may save again.
        Assert.True(store.CanSave);
    }

    [Fact]
    public void A_read_only_store_reads_the_stored_values_and_never_writes()
    {
        File.WriteAllText(SettingsPath, StoredBest);
        byte[] before = File.ReadAllBytes(SettingsPath);

        var store = new SettingsStore(SettingsPath, _log, readOnly: true);
        Assert.Equal(77f, store.GetFloat("scoreMax"));
        Assert.Equal(0, store.GetInt("MuteMusic", 1));
        store.SetFloat("scoreMax", 80f);
        // Does nothing and logs nothing. The new value of 80 lives in memory for this run, while
        // the file keeps its 77.
        store.Save();

        Assert.Equal(80f, store.GetFloat("scoreMax"));
        Assert.False(store.CanSave);
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.Single(Directory.GetFileSystemEntries(_scratch.Dir));
        Assert.Empty(_log.Lines); // the folder's own line says it
    }

    [Fact]
    public void A_corrupt_file_in_a_read_only_store_is_left_where_it_is()
    {
        File.WriteAllText(SettingsPath, "{broken");

        // Moving a bad file aside would itself be a write, so a read-only store reports it and
        // uses defaults but does not rename it.
        var store = new SettingsStore(SettingsPath, _log, readOnly: true);

        string line = Assert.Single(_log.Lines);
        Assert.Contains(" is corrupt (", line);
        Assert.EndsWith("; using defaults; the file was left as it is", line);
        Assert.Equal("{broken", File.ReadAllText(SettingsPath));
        Assert.Equal(0f, store.GetFloat("scoreMax"));
    }

    [Theory]
    [InlineData("\"-1\"", true)]
    [InlineData("-0.5", true)]
    [InlineData("\"NaN\"", true)]
    [InlineData("\"Infinity\"", true)]
    [InlineData("\"-Infinity\"", true)]
    [InlineData("\"0\"", false)]
    [InlineData("\"-0\"", false)]
    [InlineData("1234", false)]
    [InlineData("\"3.4028235E+38\"", false)]
    public void A_stored_value_outside_its_limits_is_refused_like_a_corrupt_file(string stored, bool refused)
    {
        // The row's text goes into the JSON as it stands, so rows with inner quotes are stored as
        // strings and the others as plain numbers. Both forms must meet the same rule.
        string text = "{\"float\": {\"scoreMax\": " + stored + "}, \"int\": {\"MuteMusic\": 0}}";
        File.WriteAllText(SettingsPath, text);
        var store = Reopen();
        Assert.Empty(_log.Lines); // the store alone knows no limits

        // Setting a limit also checks the value already loaded. -0 passes because it compares
        // equal to 0, and the largest finite float passes too; negative values, NaN and the
        // infinities do not.
        store.LimitFloat("scoreMax", 0f);

        if (!refused)
        {
            Assert.Empty(_log.Lines);
            Assert.Equal(0, store.GetInt("MuteMusic", 1));
            Assert.True(File.Exists(SettingsPath));
            return;
        }
        string line = Assert.Single(_log.Lines);
        Assert.StartsWith("7 settings file " + SettingsPath + " is corrupt (\"float\" value \"scoreMax\" is ", line);
        Assert.Contains("expected a finite number of at least 0", line);
        Assert.Contains("kept as " + SettingsPath + ".corrupt-1", line);
        Assert.Equal(text, File.ReadAllText(SettingsPath + ".corrupt-1"));
        Assert.Equal(0f, store.GetFloat("scoreMax"));
        // The bad float takes the whole file down with it: MuteMusic was stored as 0 and is fine
        // by itself, yet it is back at its default of 1.
        Assert.Equal(1, store.GetInt("MuteMusic", 1));

        // A clean file follows at the next save, and it reads back under the same rule.
        store.SetFloat("scoreMax", 12f);
        store.Save();
        var again = Reopen();
        // Limits belong to a store object, so the reopened one has to be given the rule again.
        again.LimitFloat("scoreMax", 0f);
        Assert.Equal(12f, again.GetFloat("scoreMax"));
        Assert.Single(_log.Lines);
    }

    // Written by the store as it stands; files like it are on players' disks.
    private const string StoredFile = """
        {
          "format": "stackora-settings",
          "version": 1,
          "int": {
            "MuteMusic": 0,
            "MuteSound": 1,
            "min": -2147483648
          },
          "float": {
            "-inf": "-Infinity",
            "master vol": "0.7",
            "nan": "NaN",
            "neg zero": "-0",
            "scoreMax": "1234",
            "tiny": "1E-07"
          },
          "string": {
            "": "empty key",
            "name": "ñandú \"quoted\" <tag> & 数字 \uD83C\uDFB2\n\ttab \u0001"
          }
        }

        """;

    [Fact]
    public void A_stored_file_reads_the_same_and_is_written_back_byte_for_byte()
    {
        // The text has to match the store's output in key order, indentation, escapes and final
        // line break. A raw string takes its line ends from the source file, so those count as
        // well.
        byte[] stored = Encoding.UTF8.GetBytes(StoredFile);
        File.WriteAllBytes(SettingsPath, stored);
        var store = Reopen();

        Assert.Equal(1234f, store.GetFloat("scoreMax"));
        Assert.Equal(0.7f, store.GetFloat("master vol"));
        Assert.Equal(1e-7f, store.GetFloat("tiny"));
        Assert.True(float.IsNaN(store.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("-inf"));
        // Equality can't tell -0 from 0, so the sign is tested; the positive default makes a
        // missing key fail.
        Assert.True(float.IsNegative(store.GetFloat("neg zero", 1f)));
        Assert.Equal((0, 1, int.MinValue), (store.GetInt("MuteMusic", 5), store.GetInt("MuteSound"), store.GetInt("min")));
        Assert.Equal("ñandú \"quoted\" <tag> & 数字 🎲\n\ttab \u0001", store.GetString("name"));
        Assert.Equal("empty key", store.GetString(""));

        // Changes a value and puts it back, so there has been a change to save while the contents
        // end up as they were loaded.
        store.SetInt("MuteMusic", 1);
        store.SetInt("MuteMusic", 0);
        store.Save();

        Assert.Equal(stored, File.ReadAllBytes(SettingsPath));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// A key can hold quotes, control characters or very long text, so the log shows it escaped,
    /// and a shortened one ends in three dots outside the quotes. The half pair left by the cut
    /// comes out as the replacement character.
    /// </summary>
    [Theory]
    [InlineData("ñandú \"q\" <b> & 🎲", "\"\\u00F1and\\u00FA \\u0022q\\u0022 \\u003Cb\\u003E \\u0026 \\uD83C\\uDFB2\"")]
    // Cut at forty characters, between the halves of a pair.
    [InlineData("kkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkk🎲 beyond forty", "\"kkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkk\\uFFFD\"...")]
    public void A_refused_key_is_named_in_the_log_as_a_json_string(string key, string quoted)
    {
        // A store without a file is enough here, because the limit is applied when the value is
        // set, before any saving.
        var store = new SettingsStore(null, _log);
        store.LimitFloat(key, 0f);
        store.SetFloat(key, -1f);

        Assert.Equal("7 settings \"float\" value " + quoted + " is -1, expected a finite number of at least 0; not stored",
            Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_value_set_outside_its_limits_is_not_stored()
    {
        var store = Reopen();
        store.LimitFloat("scoreMax", 0f);
        store.SetFloat("scoreMax", 40f);

        // A refused value leaves the earlier one in place: the store still holds 40 after two bad
        // attempts, each with its own log line.
        store.SetFloat("scoreMax", float.NaN);
        store.SetFloat("scoreMax", -3f);
        store.SetFloat("other", -3f); // no rule: stored as it is

        Assert.Equal(40f, store.GetFloat("scoreMax"));
        Assert.Equal(-3f, store.GetFloat("other"));
        Assert.Equal(2, _log.Lines.Count);
        Assert.All(_log.Lines, l => Assert.EndsWith("; not stored", l));
    }
}

/// <summary>What the tests need of the C library to make files that only the system can make.</summary>
internal static class SpecialFiles
{
    public static void MakeFifo(string path)
    {
        // C# has no octal literals, so the mode is parsed from text in base 8. A result other than
        // zero means failure, and the system's own message is added to the exception.
        if (mkfifo(path, Convert.ToUInt32("644", 8)) != 0)
            throw new IOException("mkfifo failed for " + path + ": " + System.Runtime.InteropServices.Marshal.GetLastPInvokeErrorMessage());
    }

    /// <summary>
    /// SetLastError makes the runtime keep the error code right after the call, which the message
    /// in MakeFifo depends on. The path is passed as UTF-8.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);
}

public sealed class AtomicFileTests : IDisposable
{
    private readonly StorageScratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void Creates_and_replaces_leaving_no_temporary_file()
    {
        string path = _scratch.PathOf("window.txt");

        AtomicFile.WriteAllText(path, "540x960");
        // The first write creates the file and this one replaces it with longer text, so the two
        // paths through the writer are both used.
        AtomicFile.WriteAllText(path, "ñ 720x1280");
        AtomicFile.WriteAllBytes(_scratch.PathOf("shot.png"), [1, 2, 3]);

        Assert.Equal("ñ 720x1280", File.ReadAllText(path));
        Assert.Equal(Encoding.UTF8.GetBytes("ñ 720x1280"), File.ReadAllBytes(path)); // no byte-order mark
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_scratch.PathOf("shot.png")));
        Assert.Equal(2, Directory.GetFiles(_scratch.Dir).Length);
    }

    [Fact]
    public void A_writer_that_fails_halfway_leaves_the_old_file_whole()
    {
        string path = _scratch.PathOf("imagen.png");
        AtomicFile.WriteAllBytes(path, [9, 9, 9, 9]);

        // The callback writes two bytes and then fails. They went to the temporary file, so the
        // old four bytes are untouched, the temporary file is removed, and the callback's
        // exception reaches the caller with its message.
        var failure = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write([1, 2]);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", failure.Message);
        Assert.Equal([9, 9, 9, 9], File.ReadAllBytes(path));
        Assert.False(File.Exists(AtomicFile.TemporaryPathFor(path)));
    }

    [Fact]
    public void An_unwritable_folder_throws_an_io_error_for_the_caller_to_report()
    {
        string path = Path.Combine(_scratch.Unwritable(), "x.txt");

        // AtomicFile leaves the reporting to its caller, unlike the store, which logs instead.
        // Subclasses such as DirectoryNotFoundException are accepted too.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "x"));
    }

    [Fact]
    public void A_fifo_is_never_replaced()
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = _scratch.PathOf("pipe");
        SpecialFiles.MakeFifo(path);

        // Replacing by rename would put a regular file where the pipe was, so the kind of the
        // target is checked and the write refused. The probe afterwards finds the same FIFO and no
        // other entry in the folder.
        var e = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "x"));

        Assert.Contains("is a FIFO, not a file", e.Message);
        Assert.Equal(PathKind.Fifo, PathProbe.Of(path, followLinks: false).Kind);
        Assert.Single(Directory.GetFileSystemEntries(_scratch.Dir));
    }

    /// <summary>
    /// {0} stands for the scratch folder, whose name is random. Expected texts are matched as
    /// beginnings, so the last row can stop at the bracket before the system's own words. Its
    /// folder can be made, but a name of 304 characters is too long for common file systems.
    /// </summary>
    public static TheoryData<string, string?> WriteChecks() => new()
    {
        // where (under the scratch folder), why not (null: it can be written)
        { "new.txt", null },
        { "existing.txt", null },
        { "one/two/three/new.txt", null },
        { "plain/sub/new.txt", "its folder {0}/plain/sub cannot be made: {0}/plain is a file" },
        { "folder", "it is a folder, not a file" },
        { "/dev/null", "it is a device, not a file" },
        { "made/" + new string('x', 300) + ".txt", "its folder {0}/made cannot take it (" },
    };

    [Theory]
    [MemberData(nameof(WriteChecks))]
    public void CanWrite_tells_before_a_long_run_and_leaves_nothing_behind(string where, string? why)
    {
        if (where.StartsWith("/dev/", StringComparison.Ordinal) && !OperatingSystem.IsLinux()) return;
        File.WriteAllText(_scratch.PathOf("existing.txt"), "kept");
        File.WriteAllText(_scratch.PathOf("plain"), "a file");
        Directory.CreateDirectory(_scratch.PathOf("folder"));
        // Takes a sorted list of the whole tree, because the order of directory entries is not
        // guaranteed. Comparing it later shows that folders made for a trial, such as
        // one/two/three, are gone again.
        string[] before = Directory.GetFileSystemEntries(_scratch.Dir, "*", SearchOption.AllDirectories).Order().ToArray();
        // A rooted path such as /dev/null is used as it is; the others are placed in the scratch
        // folder.
        string path = Path.IsPathRooted(where) ? where : _scratch.PathOf(where);

        bool ok = AtomicFile.CanWrite(path, out string? problem);

        Assert.Equal(why is null, ok);
        if (why is null) Assert.Null(problem);
        else Assert.StartsWith(string.Format(why, _scratch.Dir), problem);
        // The trial file's name is an internal detail and would puzzle whoever reads the message,
        // so it must not appear there.
        Assert.DoesNotContain(".probe", problem ?? "");
        Assert.Equal(before, Directory.GetFileSystemEntries(_scratch.Dir, "*", SearchOption.AllDirectories).Order());
        // Testing an existing file must not empty or change it.
        Assert.Equal("kept", File.ReadAllText(_scratch.PathOf("existing.txt")));
    }
}
