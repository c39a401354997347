using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Stackora.Engine;

/// <summary>
/// A folder of files holding what a program makes the same way on every run (pictures painted by code, sounds
/// synthesised, font atlases), so a later start reads them back instead of making them again. Each file is a list
/// of keyed entries under a version: the caller's name for how the content is made, so content made another way is
/// never taken for it. A file is trusted only whole: the right header and version, every entry's length and
/// checksum, nothing after the end. Anything else (missing, torn, stale, too large) is a miss: the caller makes the
/// content and saves the file again, which replaces the old one (so the folder holds one file per name the program
/// uses, and each file only what one version wrote). Writes go through a <see cref="FileWriter"/>, without a flush
/// to the disk: a file lost in a crash is made again.
/// </summary>
public sealed class ContentCache
{
    /// <summary>No cache file is read beyond this size.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>The ending of every cache file's name.</summary>
    public const string Extension = ".cache";

    internal const int FormatVersion = 1;

    /// <summary>The longest version a file is written under (it may name the files the content came from).</summary>
    public const int MaxVersionBytes = 4096;
    internal static ReadOnlySpan<byte> Magic => "STKCACHE"u8;

    private readonly FileWriter _writer;

    /// <param name="folder">The cache folder (made when first written); null for no cache.</param>
    /// <param name="writable">False reads what is there and writes nothing.</param>
    public ContentCache(string? folder, FileWriter writer, bool writable = true)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Folder = folder is null ? null : Path.GetFullPath(folder);
        _writer = writer;
        Writable = writable && Folder is not null;
    }

    public string? Folder { get; }

    public bool Writable { get; }

    /// <summary>The file of a name: letters, digits, '-' and '_' only.</summary>
    public string? PathOf(string name)
    {
        if (Folder is null) return null;
        if (name.Length == 0 || name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ArgumentException($"'{name}' is not a cache file name (letters, digits, '-' and '_')", nameof(name));
        return Path.Combine(Folder, name + Extension);
    }

    /// <summary>
    /// The entries of the named file when it was written under <paramref name="version"/>, to be read in order; null
    /// when there is no such file or its header does not match. The entries themselves are checked as they are read:
    /// use what was read only when <see cref="ContentCacheReader.Complete"/> says so at the end.
    /// </summary>
    public ContentCacheReader? Open(string name, string version)
    {
        string? path = PathOf(name);
        if (path is null) return null;
        FileStream stream;
        try
        {
            // A link or a FIFO in the cache folder is none of ours.
            if (PathProbe.Of(path, followLinks: false).Kind != PathKind.File) return null;
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        try
        {
            if (stream.Length > MaxFileBytes) throw new InvalidDataException("too large");
            var reader = new ContentCacheReader(stream);
            if (reader.ReadHeader(version)) return reader;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
        }
        stream.Dispose();
        return null;
    }

    /// <summary>
    /// Replaces the named file with the entries <paramref name="write"/> adds, under <paramref name="version"/>, on the
    /// writer's worker (the producer runs there, when the write begins). A save asked for again before it begins is
    /// one write of the newest. Does nothing for a cache that cannot be written.
    /// </summary>
    public void Save(string name, string version, Action<ContentCacheWriter> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string? path = PathOf(name);
        if (path is null || !Writable) return;
        try
        {
            Directory.CreateDirectory(Folder!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // nothing kept: made again next time
        }
        _writer.Replace(path, stream =>
        {
            var w = new ContentCacheWriter(stream, version);
            write(w);
            w.Finish();
        }, durable: false);
    }

    /// <summary>
    /// Replaces the named file at once, on the caller's thread (a worker's, whose content must not outlive the call), and
    /// says whether it was written. Never throws.
    /// </summary>
    public bool SaveNow(string name, string version, Action<ContentCacheWriter> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string? path = PathOf(name);
        if (path is null || !Writable) return false;
        try
        {
            Directory.CreateDirectory(Folder!);
            AtomicFile.Write(path, stream =>
            {
                var w = new ContentCacheWriter(stream, version);
                write(w);
                w.Finish();
            }, durable: false);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// Removes the cache files of names the program no longer uses (an older version's); files of other kinds are
    /// left alone. Never throws; returns how many went.
    /// </summary>
    public int RemoveAllBut(params ReadOnlySpan<string> names)
    {
        if (Folder is null || !Writable || !Directory.Exists(Folder)) return 0;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (string n in names) keep.Add(n + Extension);
        int removed = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(Folder, "*" + Extension))
            {
                if (keep.Contains(Path.GetFileName(file)) || PathProbe.Of(file, followLinks: false).Kind != PathKind.File) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    internal static uint Checksum(uint crc, ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<ulong> words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) crc = BitOperations.Crc32C(crc, BitConverter.IsLittleEndian ? w : BinaryPrimitives.ReverseEndianness(w));
        for (int i = words.Length * 8; i < bytes.Length; i++) crc = BitOperations.Crc32C(crc, bytes[i]);
        return crc;
    }
}

/// <summary>
/// Reads a cache file's entries in order: <see cref="Next"/> gives an entry's key and length, <see cref="Read"/> its
/// bytes (all of them, in one or more calls, before the next entry). A fault (a short file, a wrong checksum, a length
/// beyond the file) ends the reading: <see cref="Next"/> returns false and <see cref="Complete"/> stays false.
/// </summary>
public sealed class ContentCacheReader : IDisposable
{
    private readonly Stream _stream;
    private readonly byte[] _small = new byte[16];
    private long _left;
    private uint _crc;
    private bool _inEntry;
    private bool _failed;

    internal ContentCacheReader(Stream stream) => _stream = stream;

    /// <summary>True once the end was reached with every entry whole; only then is what was read to be used.</summary>
    public bool Complete { get; private set; }

    internal bool ReadHeader(string version)
    {
        Span<byte> magic = stackalloc byte[8];
        if (!Fill(magic) || !magic.SequenceEqual(ContentCache.Magic)) return false;
        if (ReadInt() != ContentCache.FormatVersion) return false;
        string? stored = ReadString(ContentCache.MaxVersionBytes);
        return stored is not null && string.Equals(stored, version, StringComparison.Ordinal);
    }

    /// <summary>The next entry's key and length in bytes; false at the end (or at a fault).</summary>
    public bool Next(out string key, out int length)
    {
        key = "";
        length = 0;
        if (_failed || Complete) return false;
        try
        {
            if (_inEntry)
            {
                // What the caller left unread is skipped, checksum and all.
                Span<byte> skip = stackalloc byte[4096];
                while (_left > 0) Read(skip[..(int)Math.Min(skip.Length, _left)]);
                if (!EndEntry()) return Fail();
            }
            int tag = _stream.ReadByte();
            if (tag == 0)
            {
                // The end: nothing may follow.
                Complete = _stream.ReadByte() == -1;
                if (!Complete) _failed = true;
                return false;
            }
            if (tag != 1) return Fail();
            _crc = 0;
            string? k = ReadString(1024, checksum: true);
            int n = ReadInt(checksum: true);
            if (k is null || n < 0 || n > _stream.Length - _stream.Position) return Fail();
            key = k;
            length = n;
            _left = n;
            _inEntry = true;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return Fail();
        }
    }

    /// <summary>Reads the next <c>into.Length</c> bytes of the current entry.</summary>
    /// <exception cref="InvalidDataException">More was asked for than the entry has left, or the file ended early.</exception>
    public void Read(Span<byte> into)
    {
        if (!_inEntry || into.Length > _left) throw new InvalidDataException("read past the end of a cache entry");
        if (!Fill(into)) throw new InvalidDataException("the cache file ends inside an entry");
        _crc = ContentCache.Checksum(_crc, into);
        _left -= into.Length;
    }

    private bool EndEntry()
    {
        _inEntry = false;
        uint expected = _crc;
        Span<byte> b = _small.AsSpan(0, 4);
        return Fill(b) && BinaryPrimitives.ReadUInt32LittleEndian(b) == expected;
    }

    private bool Fail()
    {
        _failed = true;
        _inEntry = false;
        return false;
    }

    private bool Fill(Span<byte> into)
    {
        try
        {
            _stream.ReadExactly(into);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    private int ReadInt(bool checksum = false)
    {
        Span<byte> b = _small.AsSpan(0, 4);
        if (!Fill(b)) return -1;
        if (checksum) _crc = ContentCache.Checksum(_crc, b);
        return BinaryPrimitives.ReadInt32LittleEndian(b);
    }

    private string? ReadString(int max, bool checksum = false)
    {
        int n = ReadInt(checksum);
        if (n < 0 || n > max) return null;
        var bytes = new byte[n];
        if (!Fill(bytes)) return null;
        if (checksum) _crc = ContentCache.Checksum(_crc, bytes);
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}

/// <summary>Writes a cache file's entries: <see cref="Begin"/> an entry of a known length, <see cref="Write"/> exactly that many bytes.</summary>
public sealed class ContentCacheWriter
{
    private readonly Stream _stream;
    private readonly byte[] _small = new byte[4];
    private long _left;
    private uint _crc;
    private bool _inEntry;

    internal ContentCacheWriter(Stream stream, string version)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(version) > ContentCache.MaxVersionBytes)
            throw new ArgumentException("the version is too long to be kept", nameof(version));
        _stream = stream;
        stream.Write(ContentCache.Magic);
        WriteInt(ContentCache.FormatVersion, checksum: false);
        WriteString(version, checksum: false);
    }

    public void Begin(string key, int length)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (_inEntry) End();
        _stream.WriteByte(1);
        _crc = 0;
        WriteString(key, checksum: true);
        WriteInt(length, checksum: true);
        _left = length;
        _inEntry = true;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (!_inEntry || bytes.Length > _left) throw new InvalidOperationException("more bytes than the entry was begun with");
        _stream.Write(bytes);
        _crc = ContentCache.Checksum(_crc, bytes);
        _left -= bytes.Length;
    }

    /// <summary>An entry of one piece.</summary>
    public void Add(string key, ReadOnlySpan<byte> bytes)
    {
        Begin(key, bytes.Length);
        Write(bytes);
    }

    internal void Finish()
    {
        if (_inEntry) End();
        _stream.WriteByte(0);
    }

    private void End()
    {
        if (_left != 0) throw new InvalidOperationException("an entry got fewer bytes than it was begun with");
        _inEntry = false;
        BinaryPrimitives.WriteUInt32LittleEndian(_small, _crc);
        _stream.Write(_small);
    }

    private void WriteInt(int value, bool checksum)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_small, value);
        _stream.Write(_small);
        if (checksum) _crc = ContentCache.Checksum(_crc, _small);
    }

    private void WriteString(string s, bool checksum)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        WriteInt(bytes.Length, checksum);
        _stream.Write(bytes);
        if (checksum) _crc = ContentCache.Checksum(_crc, bytes);
    }
}
