/*
 * Makes font atlas sets through a content cache in a temporary folder and checks when the cached
 * file is used, when the atlases are made again and what an unreadable font gives. Every Make call
 * gets a new ContentCache over the same folder, so one call can help the next only through the
 * disk. FromCache tells which way a set came, and AssertSame compares the contents. xUnit creates
 * the class anew for each test, so tests do not see each other's cache.
 */
using Stackora.Desktop;
using Stackora.Engine;

namespace Stackora.Desktop.Tests;

/// <summary>The UI fonts' atlases, made without a window and kept in the content cache for the very font files they came from.</summary>
public sealed class FontAtlasTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The writer is told not to work in the background, because the tests look for the file
    /// straight after Make.
    /// </summary>
    private ContentCache Cache() => new(_dir.File("cache"), new FileWriter(background: false));

    /// <summary>
    /// Takes nulls so that a missing atlas fails as an assertion; the coverage is compared byte for
    /// byte.
    /// </summary>
    private static void AssertSame(FontAtlas? a, FontAtlas? b)
    {
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.Equal((a!.BaseSize, a.Width, a.Height, a.Levels), (b!.BaseSize, b.Width, b.Height, b.Levels));
        Assert.Equal(a.Glyphs, b.Glyphs);
        Assert.True(a.Coverage.SequenceEqual(b.Coverage));
    }

    [FontFact]
    public void A_second_start_reads_the_atlases_back_as_made_and_a_changed_font_file_is_made_again()
    {
        (string? regular, string? bold) = FontFiles.Find();
        // Copies, so their dates can be moved.
        string r = _dir.File("regular.ttf"), b = _dir.File("bold.ttf");
        File.Copy(regular!, r);
        if (bold is not null) File.Copy(bold, b);
        // The bold font is optional: without one, null goes to Make and the bold comparison is
        // left out.
        string? boldCopy = bold is null ? null : b;

        using FontAtlasSet made = FontAtlasSet.Make(r, boldCopy, Cache(), 48, 128);
        using FontAtlasSet read = FontAtlasSet.Make(r, boldCopy, Cache(), 48, 128);

        Assert.False(made.FromCache);
        Assert.True(read.FromCache);
        AssertSame(made.RegularSmall, read.RegularSmall);
        AssertSame(made.RegularLarge, read.RegularLarge);
        if (bold is not null) AssertSame(made.BoldLarge, read.BoldLarge);
        FontAtlas large = read.RegularLarge!;
        // Mipmaps down to a single pixel, each level the 2 x 2 average of the one above.
        Assert.Equal(FontAtlas.LevelOffset(large.Width, large.Height, large.Levels), large.CoverageBytes);
        // Level 0 takes one byte per pixel, so the next level starts at w * h and its rows are w /
        // 2 long.
        int w = large.Width, h = large.Height, below = w * h;
        ReadOnlySpan<byte> c = large.Coverage;
        // Uneven strides take a sample across the atlas instead of checking each pixel.
        for (int y = 0; y < h / 2; y += 37)
            for (int x = 0; x < w / 2; x += 41)
            {
                int sum = c[2 * y * w + 2 * x] + c[2 * y * w + 2 * x + 1] + c[(2 * y + 1) * w + 2 * x] + c[(2 * y + 1) * w + 2 * x + 1];
                // Adding 2 rounds to the nearest, halves up: a sum of 6 gives 8 / 4 = 2.
                Assert.Equal((sum + 2) / 4, c[below + y * (w / 2) + x]);
            }

        // An updated font is a new one.
        File.SetLastWriteTimeUtc(r, File.GetLastWriteTimeUtc(r).AddMinutes(1));
        using FontAtlasSet again = FontAtlasSet.Make(r, boldCopy, Cache(), 48, 128);
        Assert.False(again.FromCache);
    }

    [FontFact]
    public void A_damaged_cache_file_is_not_used_and_is_replaced()
    {
        (string? regular, string? bold) = FontFiles.Find();
        // Made only to leave a cache file behind, and disposed at once.
        using (FontAtlasSet.Make(regular, bold, Cache(), 48, 128)) { }
        string file = Cache().PathOf(FontAtlasSet.CacheFile)!;
        byte[] bytes = File.ReadAllBytes(file);
        // Flips one bit a quarter of the way from the end, at index 750 of 1000. The length stays
        // the same, so it cannot give the damage away.
        bytes[^(bytes.Length / 4)] ^= 0x10;
        File.WriteAllBytes(file, bytes);

        using FontAtlasSet remade = FontAtlasSet.Make(regular, bold, Cache(), 48, 128);
        using FontAtlasSet read = FontAtlasSet.Make(regular, bold, Cache(), 48, 128);

        Assert.False(remade.FromCache);
        // The second read shows that the remade set replaced the damaged file.
        Assert.True(read.FromCache);
        AssertSame(remade.RegularLarge, read.RegularLarge);
    }

    [Fact]
    public void Without_a_readable_font_there_is_no_atlas_and_nothing_is_kept()
    {
        string notAFont = _dir.File("broken.ttf");
        File.WriteAllBytes(notAFont, [1, 2, 3, 4]);

        using FontAtlasSet set = FontAtlasSet.Make(notAFont, null, Cache(), 48, 128);

        Assert.Null(set.RegularSmall);
        Assert.Null(set.RegularLarge);
        // A failure leaves no cache file, so a later start cannot read back an empty result.
        Assert.False(File.Exists(Cache().PathOf(FontAtlasSet.CacheFile)));
    }
}
