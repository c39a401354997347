using System.Runtime.InteropServices;
using Stackora.Engine;

namespace Stackora.Game.Content;

/// <summary>
/// Content of one kind by key (pictures, sounds), made at most once in the process and kept in one file of the
/// runtime's <see cref="ContentCache"/> between runs: the first request reads the whole file (when it is whole and of
/// this content code), a key not in it is made, and <see cref="SaveChanged"/> writes the file again once anything had to
/// be made. A file holds what this process used, and what the last file held besides while it stays under
/// <see cref="MaxFileBytes"/>, so it never grows past what the game asks for.
/// </summary>
internal sealed class KeptContent<T> where T : class
{
    public const long MaxFileBytes = 64L << 20;

    private readonly object _gate = new();
    private readonly string _file;
    private readonly Func<T, long> _bytes;
    private readonly Action<ContentCacheWriter, string, T> _write;
    private readonly Func<ContentCacheReader, int, T?> _read;
    private readonly long _maxFileBytes;
    private readonly Dictionary<string, T> _used = new(StringComparer.Ordinal);
    private Dictionary<string, T>? _stored;
    private ContentCache? _cache;
    private bool _dirty;

    /// <param name="read">Reads one entry of the given length; null when its bytes do not make content of this kind.</param>
    public KeptContent(string file, Func<T, long> bytes, Action<ContentCacheWriter, string, T> write, Func<ContentCacheReader, int, T?> read,
        long maxFileBytes = MaxFileBytes)
    {
        _maxFileBytes = maxFileBytes;
        _file = file;
        _bytes = bytes;
        _write = write;
        _read = read;
    }

    /// <summary>Made in this process since the cache was set (read from its file or made), for tests.</summary>
    internal int MadeCount { get; private set; }

    /// <summary>Keeps the content in this cache from now on (null: made every run); what the process has is kept.</summary>
    public void Use(ContentCache? cache)
    {
        lock (_gate)
        {
            if (ReferenceEquals(cache, _cache)) return;
            _cache = cache;
            _stored = null;
            MadeCount = 0;
            // What this process made is worth keeping in the new cache too.
            _dirty = _used.Count > 0;
        }
    }

    /// <summary>Forgets what the process has (tests: the next request reads the cache again).</summary>
    internal void Forget()
    {
        lock (_gate)
        {
            _used.Clear();
            _stored = null;
            _dirty = false;
            MadeCount = 0;
        }
    }

    public T Get(string key, Func<T> make)
    {
        lock (_gate)
        {
            if (_used.TryGetValue(key, out T? known)) return known;
            _stored ??= ReadFile();
            if (!_stored.Remove(key, out T? value))
            {
                value = make();
                MadeCount++;
                _dirty = true;
            }
            _used.Add(key, value);
            return value;
        }
    }

    /// <summary>The content of a key when the process has it or the cache file holds it; never makes it.</summary>
    public T? Find(string key)
    {
        lock (_gate)
        {
            if (_used.TryGetValue(key, out T? known)) return known;
            _stored ??= ReadFile();
            if (!_stored.Remove(key, out T? value)) return null;
            _used.Add(key, value);
            return value;
        }
    }

    /// <summary>Adds content made elsewhere (a worker), to be kept from the next <see cref="SaveChanged"/> on.</summary>
    public void Add(string key, T value)
    {
        lock (_gate)
        {
            if (!_used.TryAdd(key, value)) return;
            _stored?.Remove(key);
            MadeCount++;
            _dirty = true;
        }
    }

    /// <summary>Writes the file again, on the cache's writer, when anything was made since it was read or written.</summary>
    public void SaveChanged()
    {
        ContentCache? cache;
        lock (_gate)
        {
            cache = _cache;
            if (!_dirty || cache is null || !cache.Writable) return;
            _dirty = false;
        }
        cache.Save(_file, CachedContent.Version, WriteAll);
    }

    // On the writer's worker: what the process used first, then what the old file held besides, while it fits.
    private void WriteAll(ContentCacheWriter w)
    {
        List<KeyValuePair<string, T>> entries;
        lock (_gate)
        {
            entries = [.. _used];
            long total = 0;
            foreach (KeyValuePair<string, T> e in entries) total += _bytes(e.Value);
            if (_stored is not null)
                foreach (KeyValuePair<string, T> e in _stored)
                {
                    long n = _bytes(e.Value);
                    if (total + n > _maxFileBytes) continue;
                    total += n;
                    entries.Add(e);
                }
        }
        foreach (KeyValuePair<string, T> e in entries) _write(w, e.Key, e.Value);
    }

    private Dictionary<string, T> ReadFile()
    {
        var found = new Dictionary<string, T>(StringComparer.Ordinal);
        using ContentCacheReader? r = _cache?.Open(_file, CachedContent.Version);
        if (r is null) return found;
        bool good = true;
        while (good && r.Next(out string key, out int length))
        {
            T? value = null;
            try
            {
                value = _read(r, length);
            }
            catch (InvalidDataException)
            {
            }
            if (value is null) good = false;
            else found[key] = value;
        }
        if (good && r.Complete) return found;
        // Torn or tampered with: nothing of it is used, and the file is written again.
        found.Clear();
        _dirty = true;
        return found;
    }
}

/// <summary>
/// Where the game keeps the pictures and sounds its code makes: the runtime's content cache, set when the game is
/// installed (<see cref="Use"/>), under a version that is a hash of the content code (taken by the build) and the
/// runtime that ran it. Without a cache everything is made in each run, as it always can be.
/// </summary>
public static class CachedContent
{
    internal const string PicturesFile = "pictures";
    internal const string EffectsFile = "effects";
    internal const string MenuMusicFile = "music-menu";
    internal const string GameMusicFile = "music-game";

    /// <summary>The cache files of the game's content (any other in the folder is an older version's).</summary>
    public static readonly string[] FileNames = [PicturesFile, EffectsFile, MenuMusicFile, GameMusicFile];

    /// <summary>How the content is made: the content code's hash, the runtime, the byte order of the samples and pixels kept.</summary>
    public static string Version { get; } =
        ContentCodeHash.Value + " " + RuntimeInformation.FrameworkDescription + (BitConverter.IsLittleEndian ? " le" : " be");

    /// <summary>The content code's hash as the build took it, and the files' own ("HASH NAME|...").</summary>
    public static string CodeHash => ContentCodeHash.Value;

    internal static string CodeFiles => ContentCodeHash.Files;

    public static void Use(ContentCache? cache)
    {
        UiArt.Kept.Use(cache);
        SoundLibrary.UseCache(cache);
    }

    /// <summary>Writes the cache files of whatever had to be made since they were read; the writes happen on the cache's writer.</summary>
    public static void SaveChanged()
    {
        UiArt.Kept.SaveChanged();
        SoundLibrary.SaveChanged();
    }
}
