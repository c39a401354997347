/*
 * Checks a cache of named files, each holding a version and a run of keyed byte blocks. Entries
 * are written through a callback and read back in order with Next and Read, but they count only if
 * the reader reports the file complete at the end; ReadAll applies that rule for the tests. The
 * cache works in a scratch folder with background writing off, so a test can read or damage a file
 * right after saving it.
 */
using System.Text;

namespace Stackora.Engine.Tests;

public sealed class ContentCacheTests : IDisposable
{
    private const string Version = "pictures v1";
    private readonly StorageScratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Each call makes a new cache over the same folder, so a read-only one can see what a writable
    /// one saved earlier.
    /// </summary>
    private ContentCache Cache(bool writable = true) => new(_scratch.PathOf("cache"), new FileWriter(background: false), writable);

    /// <summary>
    /// The 5000-byte entry dominates the file, so the middle byte that Damage cuts at or changes
    /// lies in its data. The others cover zero length, a key outside ASCII and an odd length.
    /// </summary>
    private static readonly (string Key, byte[] Data)[] Entries =
    [
        ("Panel100x50#ffffffff", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray()),
        ("empty", []),
        ("Icono Play ñ", Encoding.UTF8.GetBytes("odd length!")),
    ];

    private static void WriteEntries(ContentCacheWriter w)
    {
        foreach ((string key, byte[] data) in Entries) w.Add(key, data);
    }

    // What a reader would use: every entry, but only when the file proved whole.
    private static List<(string, byte[])>? ReadAll(ContentCache cache, string version = Version)
    {
        using ContentCacheReader? r = cache.Open("pictures", version);
        if (r is null) return null;
        var found = new List<(string, byte[])>();
        while (r.Next(out string key, out int length))
        {
            var data = new byte[length];
            // In two pieces, as a reader of a header and then pixels does.
            r.Read(data.AsSpan(0, length / 2));
            r.Read(data.AsSpan(length / 2));
            found.Add((key, data));
        }
        // Asked only once Next has run out, so damage late in the file also discards the entries
        // that were read before it.
        return r.Complete ? found : null;
    }

    [Fact]
    public void What_is_saved_reads_back_whole_under_its_version_only()
    {
        ContentCache cache = Cache();
        cache.Save("pictures", Version, WriteEntries);

        List<(string, byte[])> back = ReadAll(cache)!;
        Assert.Equal(Entries.Select(e => e.Key), back.Select(e => e.Item1));
        for (int i = 0; i < Entries.Length; i++) Assert.Equal(Entries[i].Data, back[i].Item2);
        // Content made another way is never taken for it.
        Assert.Null(ReadAll(cache, "pictures v2"));
        // The exact listing also shows that saving leaves no temporary file behind.
        Assert.Equal(["pictures.cache"], Directory.GetFiles(cache.Folder!).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each case turns the bytes of a good file into a bad one. Changing "Panel" to "Qanel" keeps
    /// every length intact, so only a check of the content can notice it, and the exclusive-or
    /// flips one bit, so the byte is sure to differ.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "cut in the middle of an entry", b => b[..(b.Length / 2)] },
        { "cut before the end mark", b => b[..^1] },
        { "one byte of pixels changed", b => { b[b.Length / 2] ^= 0x40; return b; } },
        { "a key changed", b => { int at = IndexOf(b, "Panel"u8); b[at] = (byte)'Q'; return b; } },
        { "something after the end", b => [.. b, 0] },
        { "another format", b => { b[8] = 9; return b; } },
        { "not a cache file at all", b => Encoding.UTF8.GetBytes("{\"settings\": 1}") },
        { "an empty file", b => [] },
    };

    private static int IndexOf(byte[] b, ReadOnlySpan<byte> what) => b.AsSpan().IndexOf(what);

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_gives_nothing_to_use(string what, Func<byte[], byte[]> damage)
    {
        ContentCache cache = Cache();
        cache.Save("pictures", Version, WriteEntries);
        string path = cache.PathOf("pictures")!;
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));

        Assert.True(ReadAll(cache) is null, what);

        // Saved again, it is whole again.
        cache.Save("pictures", Version, WriteEntries);
        Assert.NotNull(ReadAll(cache));
    }

    [Fact]
    public void A_file_larger_than_any_cache_file_is_not_read()
    {
        ContentCache cache = Cache();
        cache.Save("pictures", Version, WriteEntries);
        // Stretches a good file to one byte over the limit. Open itself must refuse it, before any
        // entry is read.
        using (var f = new FileStream(cache.PathOf("pictures")!, FileMode.Open)) f.SetLength(ContentCache.MaxFileBytes + 1);

        Assert.Null(cache.Open("pictures", Version));
    }

    [Fact]
    public void Only_the_names_in_use_stay_and_a_read_only_cache_writes_nothing()
    {
        ContentCache cache = Cache();
        foreach (string name in new[] { "pictures", "fonts", "music-old" }) cache.Save(name, Version, WriteEntries);
        File.WriteAllText(Path.Combine(cache.Folder!, "notes.txt"), "mine");

        // Only music-old goes. The text file stays because it is not a cache file, although its
        // name is not on the list either.
        Assert.Equal(1, cache.RemoveAllBut("pictures", "fonts"));
        Assert.Equal(["fonts.cache", "notes.txt", "pictures.cache"], Directory.GetFiles(cache.Folder!).Select(Path.GetFileName).Order());

        ContentCache readOnly = Cache(writable: false);
        readOnly.Save("sounds", Version, WriteEntries);
        // Save ignores the request silently, while SaveNow reports through its result that nothing
        // was written.
        Assert.False(readOnly.SaveNow("sounds", Version, WriteEntries));
        Assert.NotNull(ReadAll(readOnly));
        Assert.False(File.Exists(readOnly.PathOf("sounds")));
        // With no names to keep, a writable cache would remove all its files; here the count must
        // be 0.
        Assert.Equal(0, readOnly.RemoveAllBut());
    }

    [Fact]
    public void A_cache_without_a_folder_keeps_nothing_and_a_folder_that_cannot_be_made_is_no_error()
    {
        var none = new ContentCache(null, new FileWriter(background: false));
        none.Save("pictures", Version, WriteEntries);
        Assert.Null(none.Open("pictures", Version));

        // The folder would have to be made below a path that cannot be written, so both ways of
        // saving fail without an exception.
        var blocked = new ContentCache(Path.Combine(_scratch.Unwritable(), "cache"), new FileWriter(background: false));
        blocked.Save("pictures", Version, WriteEntries);
        Assert.False(blocked.SaveNow("pictures", Version, WriteEntries));
        Assert.Null(blocked.Open("pictures", Version));
    }

    /// <summary>
    /// Names become file names inside the cache folder, so an empty one or one with a path
    /// separator is rejected before any path is built.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../settings")]
    [InlineData("a/b")]
    public void A_name_is_a_plain_word(string name)
    {
        Assert.Throws<ArgumentException>(() => Cache().PathOf(name));
    }
}
