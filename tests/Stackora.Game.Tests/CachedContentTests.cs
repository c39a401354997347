using System.Security.Cryptography;
using Stackora.Engine;
using Stackora.Game.Audio;
using Stackora.Game.Content;

namespace Stackora.Game.Tests;

/// <summary>The pictures and sounds the game's code makes, kept in the runtime's content cache between runs.</summary>
public sealed class CachedContentTests : IDisposable
{
    private readonly TempDir _dir = new();

    public CachedContentTests()
    {
        UiArt.Kept.Forget();
        SoundLibrary.Forget();
    }

    public void Dispose()
    {
        // Later tests make their content in memory, as before.
        CachedContent.Use(null);
        UiArt.Kept.Forget();
        SoundLibrary.Forget();
        _dir.Dispose();
    }

    private string CacheDir => Path.Combine(_dir.Path, "cache");

    // A run of the game on the data folder: the runtime writes in the background, as the program's does.
    private Runtime Run()
    {
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = 3, DataDirectory = _dir.Path, SettingsFileName = GameFiles.Settings, CacheDirectory = CacheDir, WriteFilesInBackground = true,
        });
        StackoraGame.Install(rt);
        // As a window does once it is open: its icon, painted after the game's pictures were saved.
        GameIcon.Kept(32);
        CachedContent.SaveChanged();
        new HeadlessHost(rt).Step(3);
        rt.Files.Flush();
        return rt;
    }

    // Everything the game painted and synthesised, as a hash of each, by name.
    private static Dictionary<string, string> Made()
    {
        var made = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (UiIcon icon in Enum.GetValues<UiIcon>()) made["icon " + icon] = Hash(UiArt.Icon(icon).Texture.Pixels);
        made["logo"] = Hash(UiArt.Logo().Texture.Pixels);
        made["floor 3"] = Hash(UiArt.FloorPicture(3).Pixels);
        made["window icon"] = Hash(GameIcon.Kept(32));
        Assert.Equal(GameIcon.Paint(32), GameIcon.Kept(32));
        foreach (string name in SoundLibrary.EffectNames) made["effect " + name] = Hash(SoundLibrary.Effect(name).Samples);
        return made;
    }

    private static string Hash(byte[] b) => Convert.ToHexString(SHA256.HashData(b));

    private static string Hash(float[] f) => Hash(System.Runtime.InteropServices.MemoryMarshal.AsBytes(f.AsSpan()).ToArray());

    [Fact]
    public void A_second_run_reads_every_picture_and_effect_back_the_same_and_makes_none()
    {
        Run();
        Dictionary<string, string> first = Made();
        Assert.True(UiArt.Kept.MadeCount > 0);
        Assert.True(SoundLibrary.KeptEffects.MadeCount == SoundLibrary.EffectNames.Count);
        Assert.Equal(["effects.cache", "pictures.cache"], Directory.GetFiles(CacheDir).Select(Path.GetFileName).Order());

        // A new process: nothing in memory.
        UiArt.Kept.Forget();
        SoundLibrary.Forget();
        Run();
        Dictionary<string, string> second = Made();

        Assert.Equal(first, second);
        Assert.Equal(0, UiArt.Kept.MadeCount);
        Assert.Equal(0, SoundLibrary.KeptEffects.MadeCount);
    }

    [Fact]
    public void A_torn_or_stale_file_is_not_used_but_made_again_and_rewritten()
    {
        Run();
        Dictionary<string, string> good = Made();
        string pictures = Path.Combine(CacheDir, "pictures.cache"), effects = Path.Combine(CacheDir, "effects.cache");
        byte[] bytes = File.ReadAllBytes(pictures);
        bytes[bytes.Length / 3] ^= 0x01;
        File.WriteAllBytes(pictures, bytes);
        // Effects of another content code.
        new ContentCache(CacheDir, new FileWriter(background: false)).SaveNow("effects", "an older content code", w => w.Add("BOTON", new byte[8]));

        UiArt.Kept.Forget();
        SoundLibrary.Forget();
        Run();

        Assert.Equal(good, Made());
        Assert.True(UiArt.Kept.MadeCount > 0);
        Assert.Equal(SoundLibrary.EffectNames.Count, SoundLibrary.KeptEffects.MadeCount);
        // Both whole and current again.
        UiArt.Kept.Forget();
        SoundLibrary.Forget();
        Run();
        Assert.Equal(good, Made());
        Assert.Equal(0, UiArt.Kept.MadeCount + SoundLibrary.KeptEffects.MadeCount);
        Assert.True(File.Exists(effects));
    }

    [Fact]
    public void Music_switched_off_is_never_made_at_start_and_music_on_is_made_ahead_and_kept()
    {
        Run();
        Assert.False(SoundLibrary.MenuMusic().IsRequested);
        Assert.False(SoundLibrary.GameMusic().IsRequested);
        Assert.False(File.Exists(Path.Combine(CacheDir, "music-menu.cache")));

        // Music on: the menu's loop is made on a worker from the start, and kept once made.
        SoundLibrary.Forget();
        var settings = new SettingsStore(Path.Combine(_dir.Path, GameFiles.Settings), new Log(() => 0));
        settings.SetInt(ManagerAudio.MuteMusicKey, 0);
        settings.Save();
        Runtime rt = Run();
        AudioClip menu = SoundLibrary.MenuMusic();
        Assert.True(menu.IsRequested);
        float[] samples = menu.Samples;
        Assert.False(SoundLibrary.GameMusic().IsRequested);
        // The loop's save was asked for as it was made.
        rt.Files.Flush();
        Assert.True(File.Exists(Path.Combine(CacheDir, "music-menu.cache")));

        SoundLibrary.Forget();
        Run();
        Assert.Equal(samples, SoundLibrary.MenuMusic().Samples);
        Assert.Equal(0, SoundLibrary.KeptMenuMusic.MadeCount);
    }

    [Fact]
    public void A_file_keeps_what_this_run_used_and_what_it_held_besides_only_while_it_fits()
    {
        var writer = new FileWriter(background: false);
        var cache = new ContentCache(CacheDir, writer);
        KeptContent<byte[]> Kept() => new("things", b => b.Length, (w, k, b) => w.Add(k, b), (r, n) =>
        {
            var b = new byte[n];
            r.Read(b);
            return b;
        }, maxFileBytes: 250);
        List<string> Stored()
        {
            using ContentCacheReader r = cache.Open("things", CachedContent.Version)!;
            var keys = new List<string>();
            while (r.Next(out string key, out _)) keys.Add(key);
            Assert.True(r.Complete);
            return keys;
        }

        KeptContent<byte[]> first = Kept();
        first.Use(cache);
        foreach (string k in new[] { "a", "b" }) first.Get(k, () => new byte[100]);
        first.SaveChanged();
        Assert.Equal(["a", "b"], Stored());

        // A later run uses "b" and makes "c": "a" is kept beside them only while the file stays under its limit.
        KeptContent<byte[]> second = Kept();
        second.Use(cache);
        second.Get("b", () => throw new InvalidOperationException("b is in the file"));
        second.Get("c", () => new byte[40]);
        second.SaveChanged();
        Assert.Equal(["b", "c", "a"], Stored());

        KeptContent<byte[]> third = Kept();
        third.Use(cache);
        third.Get("d", () => new byte[100]);
        third.Get("e", () => new byte[100]);
        third.SaveChanged();
        Assert.Equal(["d", "e", "c"], Stored());
    }

    [Fact]
    public void The_content_version_is_taken_from_the_content_code_as_it_is_now()
    {
        DirectoryInfo? root = new(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Stackora.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        string game = Path.Combine(root!.FullName, "src", "Stackora.Game");
        IEnumerable<string> files = Directory.EnumerateFiles(Path.Combine(game, "Content"), "*.cs", SearchOption.AllDirectories)
            .Append(Path.Combine(root.FullName, "src", "Stackora.Engine", "Color.cs"));
        string[] now = files.Select(f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))) + " " + Path.GetFileName(f)).Order().ToArray();

        // A build that missed a change of the painting or synthesis code would serve the old content as the new.
        Assert.Equal(now, CachedContent.CodeFiles.Split('|').Order());
        Assert.StartsWith(CachedContent.CodeHash + " ", CachedContent.Version);
    }
}
