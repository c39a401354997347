using System.Globalization;
using Raylib_cs;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// The UI's four atlases (the regular and the bold face, each small and large), made off the main thread: read from
/// the content cache when it holds them for these very font files, else rasterised and then kept there. A face that
/// cannot be read is null (the caller falls back).
/// </summary>
internal sealed class FontAtlasSet : IDisposable
{
    /// <summary>The cache file of the atlases.</summary>
    public const string CacheFile = "fonts";

    // Raised when the way atlases are made or kept changes.
    private const int Format = 1;

    private FontAtlasSet(FontAtlas? regularSmall, FontAtlas? regularLarge, FontAtlas? boldSmall, FontAtlas? boldLarge)
    {
        RegularSmall = regularSmall;
        RegularLarge = regularLarge;
        BoldSmall = boldSmall;
        BoldLarge = boldLarge;
    }

    public FontAtlas? RegularSmall { get; private set; }
    public FontAtlas? RegularLarge { get; private set; }
    public FontAtlas? BoldSmall { get; private set; }
    public FontAtlas? BoldLarge { get; private set; }

    /// <summary>True when the set came whole from the cache.</summary>
    public bool FromCache { get; private init; }

    /// <summary>Makes the set on a worker thread; the task never fails (a face that cannot be made is null).</summary>
    public static Task<FontAtlasSet> Start(string? regularPath, string? boldPath, ContentCache? cache, int smallSize, int largeSize) =>
        Task.Run(() => Make(regularPath, boldPath, cache, smallSize, largeSize));

    public static FontAtlasSet Make(string? regularPath, string? boldPath, ContentCache? cache, int smallSize, int largeSize)
    {
        int[] cps = TextMetrics.Codepoints;
        string? version = Version(regularPath, boldPath, smallSize, largeSize, cps);
        if (version is not null && cache is not null && Read(cache, version, boldPath is not null, smallSize, largeSize, cps.Length) is { } kept)
            return kept;

        byte[]? regular = FontFiles.Read(regularPath), bold = FontFiles.Read(boldPath);
        FontAtlas? rs = regular is null ? null : FontAtlas.Rasterise(regular, smallSize, cps);
        FontAtlas? rl = rs is null ? null : FontAtlas.Rasterise(regular!, largeSize, cps);
        FontAtlas? bs = bold is null || rl is null ? null : FontAtlas.Rasterise(bold, smallSize, cps);
        FontAtlas? bl = bs is null ? null : FontAtlas.Rasterise(bold!, largeSize, cps);
        if (rl is null) Free(ref rs);
        if (bl is null) Free(ref bs);
        var set = new FontAtlasSet(rs, rl, bs, bl);
        // Kept only whole: a face that failed is tried again next time. Written here, on this worker, as the atlases'
        // memory goes once they are on the GPU.
        if (version is not null && cache is not null && rl is not null && (boldPath is null || bl is not null))
            cache.SaveNow(CacheFile, version, set.Write);
        return set;
    }

    private static void Free(ref FontAtlas? a)
    {
        a?.Dispose();
        a = null;
    }

    // What the atlases are made from: the files as they are now (a font updated is a new one), the sizes, the characters, raylib.
    private static string? Version(string? regularPath, string? boldPath, int smallSize, int largeSize, int[] cps)
    {
        string? regular = FileStamp(regularPath);
        if (regular is null) return null;
        string bold = boldPath is null ? "none" : FileStamp(boldPath) ?? "unreadable";
        uint sum = 0;
        foreach (int cp in cps) sum = System.Numerics.BitOperations.Crc32C(sum, (uint)cp);
        return string.Create(CultureInfo.InvariantCulture,
            $"fonts {Format}, raylib {Raylib.RAYLIB_VERSION}, sizes {smallSize} {largeSize}, padding {FontAtlas.Padding}, characters {cps.Length} {sum:x8}, regular {regular}, bold {bold}");
    }

    private static string? FileStamp(string? path)
    {
        if (path is null) return null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            return string.Create(CultureInfo.InvariantCulture, $"{info.FullName} {info.Length} {info.LastWriteTimeUtc.Ticks}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private void Write(ContentCacheWriter w)
    {
        RegularSmall!.Write(w, "regular small");
        RegularLarge!.Write(w, "regular large");
        BoldSmall?.Write(w, "bold small");
        BoldLarge?.Write(w, "bold large");
    }

    private static FontAtlasSet? Read(ContentCache cache, string version, bool bold, int smallSize, int largeSize, int glyphs)
    {
        using ContentCacheReader? r = cache.Open(CacheFile, version);
        if (r is null) return null;
        var found = new Dictionary<string, FontAtlas>(StringComparer.Ordinal);
        bool good = true;
        try
        {
            while (good && r.Next(out string key, out int length))
            {
                int size = key.EndsWith(" small", StringComparison.Ordinal) ? smallSize : largeSize;
                FontAtlas? a = found.ContainsKey(key) ? null : FontAtlas.Read(r, length, size, glyphs);
                if (a is null) good = false;
                else found[key] = a;
            }
        }
        catch (InvalidDataException)
        {
            good = false;
        }
        FontAtlas? Take(string key) => found.Remove(key, out FontAtlas? a) ? a : null;
        var set = new FontAtlasSet(Take("regular small"), Take("regular large"), Take("bold small"), Take("bold large")) { FromCache = true };
        bool whole = good && r.Complete && found.Count == 0 && set.RegularSmall is not null && set.RegularLarge is not null
                     && (set.BoldSmall is not null) == bold && (set.BoldLarge is not null) == bold;
        foreach (FontAtlas a in found.Values) a.Dispose();
        if (whole) return set;
        set.Dispose();
        return null;
    }

    public void Dispose()
    {
        RegularSmall?.Dispose();
        RegularLarge?.Dispose();
        BoldSmall?.Dispose();
        BoldLarge?.Dispose();
        RegularSmall = RegularLarge = BoldSmall = BoldLarge = null;
    }
}
