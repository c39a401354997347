using System.Collections;
using System.Globalization;
using System.Text;

namespace Stackora.Engine;

/// <summary>Receives every log line, already prefixed with its frame number. Called under the log's lock.</summary>
public interface ILogSink
{
    void Write(string line);
}

/// <summary>
/// The engine's log. Every entry starts with the frame number and a space, never a clock time,
/// so a replay gives the same log. An entry may span several lines (a board print) and still
/// counts as one. Lines go to the console, an optional file and a bounded in-memory list.
/// </summary>
public sealed class Log : IDisposable
{
    public const int DefaultMemoryLimit = 100_000;

    /// <summary>The size at which the log file is moved to "NAME.1" (replacing an older one) and begun anew.</summary>
    public const long DefaultFileLimit = 1 << 20;

    private readonly Func<int> _frame;
    private readonly object _gate = new();
    private readonly LineView _view;

    // Ring buffer of the most recent entries; grows on demand up to the memory limit.
    private string[] _ring = new string[16];
    private int _start;
    private int _count;
    private int _memoryLimit = DefaultMemoryLimit;
    private long _total;

    // Copy-on-write so a sink may add or remove sinks from inside its own Write.
    private ILogSink[] _sinks = [];
    private StreamWriter? _file;
    private long _fileBytes;
    private long _fileLimit = DefaultFileLimit;

    public Log(Func<int> frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _frame = frame;
        _view = new LineView(this);
    }

    /// <summary>The entries kept in memory, oldest first. A live view: it sees later writes.</summary>
    public IReadOnlyList<string> Lines => _view;

    /// <summary>Entries written since construction or the last <see cref="Clear"/>, including those dropped from memory.</summary>
    public long TotalLines
    {
        get { lock (_gate) return _total; }
    }

    /// <summary>Most entries kept in <see cref="Lines"/>; the oldest are dropped first. Zero keeps none.</summary>
    public int MemoryLimit
    {
        get { lock (_gate) return _memoryLimit; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            lock (_gate)
            {
                _memoryLimit = value;
                if (_count > value || _ring.Length > Math.Max(value, 16)) Reshape(Math.Min(_count, value), Math.Max(Math.Min(_ring.Length, value), 16));
            }
        }
    }

    public bool EchoToConsole { get; set; }

    /// <summary>
    /// Bytes the log file may reach before it is rotated: then it becomes "NAME.1" (one older file is kept) and a
    /// new file is begun, so a long or chatty run never fills the disk.
    /// </summary>
    public long FileLimit
    {
        get { lock (_gate) return _fileLimit; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_gate) _fileLimit = value;
        }
    }

    /// <summary>The log file currently written to, or null.</summary>
    public string? FilePath { get; private set; }

    public void Write(string message)
    {
        int frame = _frame();
        string line = frame.ToString(CultureInfo.InvariantCulture) + " " + (message ?? string.Empty);
        lock (_gate)
        {
            _total++;
            Remember(line);
            if (EchoToConsole) WriteConsole(line);
            if (_file != null) WriteFile(line);
            ILogSink[] sinks = _sinks;
            for (int i = 0; i < sinks.Length; i++) WriteSink(sinks[i], line);
        }
    }

    /// <summary>
    /// Appends every later entry to the file at <paramref name="path"/> (its folder is created when missing).
    /// A file already open is closed first. When the file cannot be opened the failure is logged once on
    /// the other sinks and logging carries on without a file; returns whether the file is open. A symbolic
    /// link, a FIFO or a device at the path is refused: the log writes only a plain file of its own.
    /// A file already at <see cref="FileLimit"/> is rotated first.
    /// </summary>
    public bool OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string? error;
        lock (_gate)
        {
            CloseFileLocked();
            error = OpenFileLocked(path);
        }
        if (error != null) Write("log file " + path + " could not be opened (" + error + "); logging without a file");
        return error == null;
    }

    // Returns what went wrong, or null with the file open.
    private string? OpenFileLocked(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            PathFacts facts = PathProbe.Of(full, followLinks: false);
            // Writing through a link would append to whatever it points at; a FIFO would block the open.
            if (facts.Kind is not (PathKind.Missing or PathKind.File))
                return "it is " + facts.Described + ", not a plain file";
            if (facts.Kind == PathKind.File && facts.Length >= _fileLimit)
            {
                string? rotated = Rotate(full);
                if (rotated != null) return rotated;
                facts = default;
            }
            // CreateNew when nothing is there, so a link made between the look and the open is not followed.
            var stream = new FileStream(full, facts.Kind == PathKind.File ? FileMode.Append : FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            // AutoFlush hands each line to the OS at once, so a crash of the game loses nothing.
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            _fileBytes = stream.Length;
            FilePath = full;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    // Moves the full file to NAME.1 (a rename of the entry: a link there is replaced, never written through).
    private static string? Rotate(string full)
    {
        try
        {
            File.Move(full, full + ".1", overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it is full and could not be moved to " + Path.GetFileName(full) + ".1: " + e.Message;
        }
    }

    public void CloseFile()
    {
        lock (_gate) CloseFileLocked();
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            if (Array.IndexOf(_sinks, sink) >= 0) return;
            var next = new ILogSink[_sinks.Length + 1];
            _sinks.CopyTo(next, 0);
            next[^1] = sink;
            _sinks = next;
        }
    }

    public bool RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            int at = Array.IndexOf(_sinks, sink);
            if (at < 0) return false;
            var next = new ILogSink[_sinks.Length - 1];
            Array.Copy(_sinks, 0, next, 0, at);
            Array.Copy(_sinks, at + 1, next, at, next.Length - at);
            _sinks = next;
            return true;
        }
    }

    /// <summary>Forgets the in-memory entries and resets <see cref="TotalLines"/>; the file and sinks are untouched.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _ring = new string[16];
            _start = 0;
            _count = 0;
            _total = 0;
        }
    }

    public void Dispose() => CloseFile();

    private void Remember(string line)
    {
        if (_memoryLimit == 0) return;
        if (_count == _memoryLimit)
        {
            _ring[_start] = null!;
            _start = (_start + 1) % _ring.Length;
            _count--;
        }
        if (_count == _ring.Length) Reshape(_count, (int)Math.Min((long)_ring.Length * 2, _memoryLimit));
        _ring[(_start + _count) % _ring.Length] = line;
        _count++;
    }

    // Keeps the newest `keep` entries in a fresh buffer of `capacity` slots, oldest at index 0.
    private void Reshape(int keep, int capacity)
    {
        var next = new string[capacity];
        int skip = _count - keep;
        for (int i = 0; i < keep; i++) next[i] = _ring[(_start + skip + i) % _ring.Length];
        _ring = next;
        _start = 0;
        _count = keep;
    }

    private string At(int index)
    {
        lock (_gate)
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _ring[(_start + index) % _ring.Length];
        }
    }

    private string[] Snapshot()
    {
        lock (_gate)
        {
            var copy = new string[_count];
            for (int i = 0; i < _count; i++) copy[i] = _ring[(_start + i) % _ring.Length];
            return copy;
        }
    }

    private void WriteConsole(string line)
    {
        try
        {
            Console.Out.WriteLine(line);
        }
        catch (IOException)
        {
            // A closed stdout (the reader went away) should not take the game down with it.
            EchoToConsole = false;
        }
    }

    private void WriteFile(string line)
    {
        try
        {
            _file!.WriteLine(line);
            _fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
            if (_fileBytes >= _fileLimit) RotateOpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            string path = FilePath ?? "";
            CloseFileLocked();
            // Tell the remaining sinks; the lock is re-entrant and the file is gone, so this cannot loop.
            Write("log file " + path + " stopped after a write error (" + e.Message + "); logging without a file");
        }
    }

    private void RotateOpenFile()
    {
        string path = FilePath!;
        CloseFileLocked();
        string? error = Rotate(path) ?? OpenFileLocked(path);
        // Said on the other sinks; the file is closed, so this cannot loop.
        if (error != null) Write("log file " + path + " stopped at its size limit (" + error + "); logging without a file");
    }

    private void WriteSink(ILogSink sink, string line)
    {
        try
        {
            sink.Write(line);
        }
        catch (Exception e)
        {
            // A broken host sink is dropped rather than breaking every later Write.
            if (RemoveSink(sink)) Write("log sink " + sink.GetType().Name + " failed (" + e.Message + ") and was removed");
        }
    }

    private void CloseFileLocked()
    {
        StreamWriter? file = _file;
        _file = null;
        FilePath = null;
        if (file == null) return;
        try
        {
            file.Dispose();
        }
        catch (IOException)
        {
            // Nothing buffered is lost: every line was flushed when written.
        }
    }

    private sealed class LineView(Log owner) : IReadOnlyList<string>
    {
        public string this[int index] => owner.At(index);

        public int Count
        {
            get { lock (owner._gate) return owner._count; }
        }

        // Enumerates a snapshot so a write from another thread cannot tear the sequence.
        public IEnumerator<string> GetEnumerator() => ((IEnumerable<string>)owner.Snapshot()).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
