using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;

namespace Stackora.Engine;

/// <summary>What one line of a recording does.</summary>
public enum RecordedEventKind
{
    /// <summary>The pointer is at (X, Y) from this frame on.</summary>
    Move,
    /// <summary>The primary button goes down at (X, Y).</summary>
    Down,
    /// <summary>The primary button goes up at (X, Y).</summary>
    Up,
    /// <summary>The key goes down in this frame and up in the next.</summary>
    Key,
    /// <summary>The window becomes X by Y pixels.</summary>
    Resize,
}

/// <summary>
/// One event line of a recording. Positions are window pixels from the top-left corner; for a
/// resize, X and Y hold the new width and height.
/// </summary>
public readonly struct RecordedEvent : IEquatable<RecordedEvent>
{
    private RecordedEvent(int frame, RecordedEventKind kind, int x, int y, Key key)
    {
        Frame = frame;
        Kind = kind;
        X = x;
        Y = y;
        Key = key;
    }

    /// <summary>The frame, counted from 1.</summary>
    public int Frame { get; }
    public RecordedEventKind Kind { get; }
    public int X { get; }
    public int Y { get; }
    /// <summary>The key of a key event; <see cref="Engine.Key.None"/> otherwise.</summary>
    public Key Key { get; }

    /// <summary>The new window width of a resize (same as X).</summary>
    public int Width => X;
    /// <summary>The new window height of a resize (same as Y).</summary>
    public int Height => Y;

    public static RecordedEvent Move(int frame, int x, int y) => new(frame, RecordedEventKind.Move, x, y, Key.None);
    public static RecordedEvent Down(int frame, int x, int y) => new(frame, RecordedEventKind.Down, x, y, Key.None);
    public static RecordedEvent Up(int frame, int x, int y) => new(frame, RecordedEventKind.Up, x, y, Key.None);
    public static RecordedEvent KeyPress(int frame, Key key) => new(frame, RecordedEventKind.Key, 0, 0, key);
    public static RecordedEvent Resize(int frame, int width, int height) => new(frame, RecordedEventKind.Resize, width, height, Key.None);

    public bool Equals(RecordedEvent other) =>
        Frame == other.Frame && Kind == other.Kind && X == other.X && Y == other.Y && Key == other.Key;

    public override bool Equals(object? obj) => obj is RecordedEvent other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Frame, Kind, X, Y, Key);
    public static bool operator ==(RecordedEvent left, RecordedEvent right) => left.Equals(right);
    public static bool operator !=(RecordedEvent left, RecordedEvent right) => !left.Equals(right);

    /// <summary>The event as its recording line, for example "frame 30 move 270 800".</summary>
    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        return Kind switch
        {
            RecordedEventKind.Move => string.Create(inv, $"frame {Frame} move {X} {Y}"),
            RecordedEventKind.Down => string.Create(inv, $"frame {Frame} down {X} {Y}"),
            RecordedEventKind.Up => string.Create(inv, $"frame {Frame} up {X} {Y}"),
            RecordedEventKind.Key => string.Create(inv, $"frame {Frame} key {KeyNames.NameOf(Key)}"),
            RecordedEventKind.Resize => string.Create(inv, $"frame {Frame} resize {X} {Y}"),
            _ => string.Create(inv, $"frame {Frame} ?{(int)Kind}"),
        };
    }
}

/// <summary>A recording that cannot be read. The message starts with "line N: " and says what was expected there.</summary>
public sealed class RecordingFormatException : Exception
{
    public RecordingFormatException(int lineNumber, string detail)
        : base(string.Create(CultureInfo.InvariantCulture, $"line {lineNumber}: {detail}"))
    {
        LineNumber = lineNumber;
        Detail = detail;
    }

    internal RecordingFormatException(RecordingFormatException inner, string filePath)
        : base(inner.Message, inner)
    {
        LineNumber = inner.LineNumber;
        Detail = inner.Detail;
        FilePath = filePath;
    }

    /// <summary>The 1-based line of the text where reading stopped.</summary>
    public int LineNumber { get; }

    /// <summary>The message without its "line N: " prefix.</summary>
    public string Detail { get; }

    /// <summary>The file that was read, when the recording came from <see cref="InputRecording.Load"/>.</summary>
    public string? FilePath { get; }
}

/// <summary>
/// An input recording: the seed, window size and fixed frame time of a run, and the pointer,
/// button, key and resize events by frame. The text form is
/// <code>
/// stackora-input 1
/// seed 42
/// size 540 960
/// dt 0.0166667
/// frame 30 move 270 800
/// frame 31 down 270 800
/// frame 52 up 300 700
/// frame 90 key Escape
/// frame 95 resize 720 1280
/// </code>
/// one item per line, frames counted from 1 and never going back. Empty lines and lines starting
/// with '#' are skipped.
/// </summary>
public sealed class InputRecording
{
    public const string Magic = "stackora-input";
    public const int FormatVersion = 1;

    /// <summary>The smallest window side, in pixels, a recording (and the command line) may ask for.</summary>
    public const int MinimumSide = 100;

    /// <summary>
    /// The largest window side, in pixels: 8192 is past every monitor sold (8K is 7680 wide), while an RGBA frame
    /// of 8192 x 8192 already takes 256 MiB per buffer. Bigger sizes were seen to end in an X error
    /// (100000 x 100000), a segmentation fault (2147483647 each) or 4.4 GB of memory (16384 each).
    /// </summary>
    public const int MaximumSide = 8192;

    private readonly RecordedEvent[] _events;

    /// <exception cref="ArgumentException">A value the text format would refuse.</exception>
    public InputRecording(int seed, int width, int height, double frameTime, IReadOnlyList<RecordedEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"the window size must be positive, got {width} x {height}");
        if (!(frameTime > 0) || !double.IsFinite(frameTime))
            throw new ArgumentOutOfRangeException(nameof(frameTime), $"the frame time must be a positive number of seconds, got {frameTime}");

        var copy = new RecordedEvent[events.Count];
        int lastFrame = 1;
        for (int i = 0; i < copy.Length; i++)
        {
            RecordedEvent e = events[i];
            if (e.Frame < lastFrame)
                throw new ArgumentException($"event {i} ({e}) comes before frame {lastFrame}; events must be in frame order", nameof(events));
            if (e.Kind == RecordedEventKind.Key && !KeyNames.IsRecordable(e.Key))
                throw new ArgumentException($"event {i} has no key that a recording can hold ({e.Key})", nameof(events));
            if (e.Kind == RecordedEventKind.Resize && (e.Width <= 0 || e.Height <= 0))
                throw new ArgumentException($"event {i} resizes the window to {e.Width} x {e.Height}; sizes must be positive", nameof(events));
            if ((uint)e.Kind > (uint)RecordedEventKind.Resize)
                throw new ArgumentException($"event {i} has an unknown kind {(int)e.Kind}", nameof(events));
            lastFrame = e.Frame;
            copy[i] = e;
        }

        Seed = seed;
        Width = width;
        Height = height;
        FrameTime = frameTime;
        _events = copy;
        Events = Array.AsReadOnly(copy);
        LastFrame = copy.Length == 0 ? 0 : copy[^1].Frame;
    }

    public int Seed { get; }

    /// <summary>The window width in pixels at frame 1.</summary>
    public int Width { get; }

    /// <summary>The window height in pixels at frame 1.</summary>
    public int Height { get; }

    /// <summary>The fixed frame time in seconds.</summary>
    public double FrameTime { get; }

    /// <summary>The events in frame order.</summary>
    public IReadOnlyList<RecordedEvent> Events { get; }

    /// <summary>The frame of the last event, 0 for a recording without events.</summary>
    public int LastFrame { get; }

    internal RecordedEvent[] EventArray => _events;

    /// <summary>Reads the text form.</summary>
    /// <exception cref="RecordingFormatException">The text is not a recording this build can read.</exception>
    public static InputRecording Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new Parser(text).Run();
    }

    /// <summary>
    /// More than any recording: a move in every frame for twelve hours comes to about 60 MiB. A longer text (a
    /// device such as /dev/zero, read without end) is refused before it fills the memory.
    /// </summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>Reads a recording file. A pipe is read too (a recording passed through a shell), a device is not.</summary>
    /// <exception cref="RecordingFormatException">The file is not a recording; <see cref="RecordingFormatException.FilePath"/> names it.</exception>
    /// <exception cref="IOException">The file cannot be read, is a device or is larger than <see cref="MaxFileBytes"/>.</exception>
    public static InputRecording Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        PathFacts facts = PathProbe.Of(path, followLinks: true);
        if (facts.Kind is PathKind.Device or PathKind.Socket or PathKind.Folder)
            throw new IOException("it is " + facts.Described + ", not a recording");
        string text = ReadBounded(path);
        try
        {
            return Parse(text);
        }
        catch (RecordingFormatException e)
        {
            throw new RecordingFormatException(e, path);
        }
    }

    private static string ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var bytes = new MemoryStream();
        byte[] buffer = new byte[81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (bytes.Length + n > MaxFileBytes)
                throw new IOException($"it is larger than {MaxFileBytes >> 20} MiB, more than any recording");
            bytes.Write(buffer, 0, n);
        }
        // As File.ReadAllText: a byte-order mark is dropped, bad bytes become U+FFFD and are refused by the parser.
        return new StreamReader(new MemoryStream(bytes.GetBuffer(), 0, (int)bytes.Length), Encoding.UTF8, true).ReadToEnd();
    }

    /// <summary>The text form; <see cref="Parse"/> reads it back to an equal recording.</summary>
    public string ToText()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(64 + _events.Length * 24);
        sb.Append(Magic).Append(' ').Append(FormatVersion.ToString(inv)).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(inv)).Append('\n');
        sb.Append("size ").Append(Width.ToString(inv)).Append(' ').Append(Height.ToString(inv)).Append('\n');
        // "R" keeps every bit, so a replay steps with exactly the recorded frame time.
        sb.Append("dt ").Append(FrameTime.ToString("R", inv)).Append('\n');
        for (int i = 0; i < _events.Length; i++)
            sb.Append(_events[i].ToString()).Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the text form atomically: a crash mid-write leaves the old file or none, never half a file.</summary>
    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllText(path, ToText());
    }

    private sealed class Parser
    {
        private enum Stage { Header, Seed, Size, Dt, Events }

        private readonly string _text;
        private int _pos;
        private int _lineNumber;
        private string[] _tokens = [];

        public Parser(string text)
        {
            _text = text;
            // A byte-order mark left by an editor is not part of the header.
            if (_text.Length > 0 && _text[0] == '\uFEFF') _pos = 1;
        }

        public InputRecording Run()
        {
            var stage = Stage.Header;
            int seed = 0, width = 0, height = 0;
            double dt = 0;
            var events = new List<RecordedEvent>();
            int lastFrame = 1;

            while (NextLine())
            {
                switch (stage)
                {
                    case Stage.Header:
                        ReadHeader();
                        stage = Stage.Seed;
                        break;
                    case Stage.Seed:
                        Expect("seed", "'seed N'");
                        seed = Int(1, "the seed");
                        End(2);
                        stage = Stage.Size;
                        break;
                    case Stage.Size:
                        Expect("size", "'size W H'");
                        width = Side(1, "the width");
                        height = Side(2, "the height");
                        End(3);
                        stage = Stage.Dt;
                        break;
                    case Stage.Dt:
                        Expect("dt", "'dt SECONDS'");
                        dt = Seconds(1);
                        End(2);
                        stage = Stage.Events;
                        break;
                    default:
                        RecordedEvent e = ReadEvent(lastFrame);
                        lastFrame = e.Frame;
                        events.Add(e);
                        break;
                }
            }

            if (stage != Stage.Events)
            {
                _lineNumber++;
                string expected = stage switch
                {
                    Stage.Header => $"expected the header '{Magic} {FormatVersion}', found the end of the text",
                    Stage.Seed => "expected 'seed N', found the end of the text",
                    Stage.Size => "expected 'size W H', found the end of the text",
                    _ => "expected 'dt SECONDS', found the end of the text",
                };
                throw new RecordingFormatException(_lineNumber, expected);
            }

            return new InputRecording(seed, width, height, dt, events);
        }

        /// <summary>Moves to the next line that is not empty or a comment; false at the end of the text.</summary>
        private bool NextLine()
        {
            while (_pos < _text.Length)
            {
                int end = _text.IndexOf('\n', _pos);
                if (end < 0) end = _text.Length;
                ReadOnlySpan<char> line = _text.AsSpan(_pos, end - _pos).Trim();
                _pos = end + 1;
                _lineNumber++;
                if (line.IsEmpty || line[0] == '#') continue;
                _tokens = line.ToString().Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                return true;
            }
            return false;
        }

        private void ReadHeader()
        {
            if (_tokens[0] != Magic)
                Fail($"expected the header '{Magic} {FormatVersion}', found '{Quote(string.Join(' ', _tokens))}'");
            if (_tokens.Length < 2)
                Fail($"expected a version number after '{Magic}'");
            if (!int.TryParse(_tokens[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                Fail($"expected a version number after '{Magic}', found '{Quote(_tokens[1])}'");
            if (version != FormatVersion)
                Fail($"recording version {version} is not supported; this build reads version {FormatVersion}");
            End(2);
        }

        private RecordedEvent ReadEvent(int lastFrame)
        {
            if (_tokens[0] != "frame")
                Fail($"expected 'frame F ...', found '{Quote(_tokens[0])}'");
            int frame = Int(1, "the frame number");
            if (frame < 1)
                Fail($"frame numbers count from 1, found {frame}");
            if (frame < lastFrame)
                Fail($"frame {frame} comes after frame {lastFrame}; lines must be in frame order");
            if (_tokens.Length < 3)
                Fail("expected an event after the frame number: move, down, up, key or resize");

            RecordedEvent e;
            switch (_tokens[2])
            {
                case "move":
                case "down":
                case "up":
                    int x = Int(3, "the x position"), y = Int(4, "the y position");
                    End(5);
                    e = _tokens[2] switch
                    {
                        "move" => RecordedEvent.Move(frame, x, y),
                        "down" => RecordedEvent.Down(frame, x, y),
                        _ => RecordedEvent.Up(frame, x, y),
                    };
                    break;
                case "key":
                    if (_tokens.Length < 4)
                        Fail("expected a key name after 'key', for example 'Escape'");
                    if (!KeyNames.TryParse(_tokens[3], out Key key))
                        Fail($"unknown key name '{Quote(_tokens[3])}'; key names are written like Escape, Space, Left, F11, A, Digit0");
                    e = RecordedEvent.KeyPress(frame, key);
                    End(4);
                    break;
                case "resize":
                    e = RecordedEvent.Resize(frame, Side(3, "the width"), Side(4, "the height"));
                    End(5);
                    break;
                default:
                    Fail($"unknown event '{Quote(_tokens[2])}'; expected move, down, up, key or resize");
                    return default;
            }
            return e;
        }

        private void Expect(string word, string form)
        {
            if (_tokens[0] != word)
                Fail($"expected {form}, found '{Quote(_tokens[0])}'");
        }

        private int Int(int index, string what)
        {
            if (index >= _tokens.Length)
                Fail($"missing {what} after '{Quote(string.Join(' ', _tokens))}'");
            if (!int.TryParse(_tokens[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                Fail($"{what} must be a whole number, found '{Quote(_tokens[index])}'");
            return value;
        }

        // A window side, held to what --size allows: a replay opens a window of this size.
        private int Side(int index, string what)
        {
            int value = Int(index, what);
            if (value < MinimumSide || value > MaximumSide)
                Fail($"{what} must be from {MinimumSide} to {MaximumSide} pixels, found {value}");
            return value;
        }

        private double Seconds(int index)
        {
            if (index >= _tokens.Length)
                Fail("missing the frame time in seconds after 'dt'");
            const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
            if (!double.TryParse(_tokens[index], style, CultureInfo.InvariantCulture, out double value))
                Fail($"the frame time must be a number of seconds such as 0.0166667, found '{Quote(_tokens[index])}'");
            if (!double.IsFinite(value))
                Fail($"the frame time must be a finite number of seconds such as 0.0166667, found '{Quote(_tokens[index])}'");
            if (value <= 0)
                Fail($"the frame time must be more than 0 seconds, found {Quote(_tokens[index])}");
            return value;
        }

        /// <summary>Refuses anything after the expected number of words.</summary>
        private void End(int count)
        {
            if (_tokens.Length > count)
                Fail($"unexpected '{Quote(_tokens[count])}' after '{Quote(string.Join(' ', _tokens, 0, count))}'");
        }

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private void Fail(string detail) => throw new RecordingFormatException(_lineNumber, detail);

        private static string Quote(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 40), "...");
    }
}

/// <summary>
/// Builds a recording while a run is played. Only changes are written: a move when the pointer
/// has moved, a press when the button was up, a release when it was down, a resize to a new size.
/// </summary>
public sealed class InputRecorder
{
    private readonly List<RecordedEvent> _events = new(1024);
    private bool _begun;
    private int _seed;
    private int _width;
    private int _height;
    private double _frameTime;

    private int _lastFrame;
    private bool _hasPointer;
    private int _x;
    private int _y;
    private bool _primaryDown;
    private int _currentWidth;
    private int _currentHeight;

    public bool IsRecording => _begun;

    /// <summary>The events written so far.</summary>
    public int EventCount => _events.Count;

    /// <summary>Starts a new recording, dropping any events of an earlier one.</summary>
    public void Begin(int seed, int width, int height, double frameTime)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"the window size must be positive, got {width} x {height}");
        if (!(frameTime > 0) || !double.IsFinite(frameTime))
            throw new ArgumentOutOfRangeException(nameof(frameTime), $"the frame time must be a positive number of seconds, got {frameTime}");
        _events.Clear();
        _begun = true;
        _seed = seed;
        _width = width;
        _height = height;
        _frameTime = frameTime;
        _lastFrame = 1;
        _hasPointer = false;
        _x = 0;
        _y = 0;
        _primaryDown = false;
        _currentWidth = width;
        _currentHeight = height;
    }

    /// <summary>The pointer is at (x, y) in this frame.</summary>
    public void Move(int frame, int x, int y)
    {
        CheckFrame(frame);
        if (_hasPointer && x == _x && y == _y) return;
        Add(RecordedEvent.Move(frame, x, y), x, y);
    }

    /// <summary>The primary button is down at (x, y); a button already down only moves.</summary>
    public void Down(int frame, int x, int y)
    {
        CheckFrame(frame);
        if (_primaryDown)
        {
            Move(frame, x, y);
            return;
        }
        _primaryDown = true;
        Add(RecordedEvent.Down(frame, x, y), x, y);
    }

    /// <summary>The primary button is up at (x, y); a button already up only moves.</summary>
    public void Up(int frame, int x, int y)
    {
        CheckFrame(frame);
        if (!_primaryDown)
        {
            Move(frame, x, y);
            return;
        }
        _primaryDown = false;
        Add(RecordedEvent.Up(frame, x, y), x, y);
    }

    /// <summary>The key was pressed in this frame; a second press of the same key in one frame adds nothing.</summary>
    public void KeyPress(int frame, Key key)
    {
        CheckFrame(frame);
        if (!KeyNames.IsRecordable(key))
            throw new ArgumentOutOfRangeException(nameof(key), key, "a recording holds only named keys other than None");
        for (int i = _events.Count - 1; i >= 0 && _events[i].Frame == frame; i--)
            if (_events[i].Kind == RecordedEventKind.Key && _events[i].Key == key) return;
        _events.Add(RecordedEvent.KeyPress(frame, key));
        _lastFrame = frame;
    }

    /// <summary>The window is width x height pixels in this frame.</summary>
    public void Resize(int frame, int width, int height)
    {
        CheckFrame(frame);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"the window size must be positive, got {width} x {height}");
        if (width == _currentWidth && height == _currentHeight) return;
        _currentWidth = width;
        _currentHeight = height;
        _events.Add(RecordedEvent.Resize(frame, width, height));
        _lastFrame = frame;
    }

    /// <summary>The recording so far.</summary>
    public InputRecording ToRecording()
    {
        if (!_begun) throw new InvalidOperationException("call Begin before taking the recording");
        return new InputRecording(_seed, _width, _height, _frameTime, _events);
    }

    /// <summary>Writes the recording so far through a temporary file, replacing any file at the path.</summary>
    public void Save(string path) => ToRecording().Save(path);

    private void Add(RecordedEvent e, int x, int y)
    {
        _events.Add(e);
        _hasPointer = true;
        _x = x;
        _y = y;
        _lastFrame = e.Frame;
    }

    private void CheckFrame(int frame)
    {
        if (!_begun) throw new InvalidOperationException("call Begin before recording events");
        if (frame < _lastFrame)
            throw new ArgumentOutOfRangeException(nameof(frame), frame,
                $"frames count from 1 and never go back; the last event was in frame {_lastFrame}");
    }
}

/// <summary>
/// Plays a recording back frame by frame: the pointer, the primary button, the keys held and the
/// window size as they are in a given frame. Advance one frame at a time to see every edge; a jump
/// over frames gives the right state but drops the presses and releases of the frames skipped.
/// No allocation after construction.
/// </summary>
public sealed class InputPlayback
{
    private static readonly int KeySlots = KeyNames.SlotCount;

    private readonly RecordedEvent[] _events;
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _heldBefore = new bool[KeySlots];
    private int _next;

    public InputPlayback(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        Recording = recording;
        _events = recording.EventArray;
        Reset();
    }

    public InputRecording Recording { get; }

    /// <summary>The frame last advanced to; 0 before the first <see cref="Advance"/>.</summary>
    public int Frame { get; private set; }

    /// <summary>True once a move, down or up has placed the pointer.</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Pointer x in window pixels from the left.</summary>
    public int PointerX { get; private set; }

    /// <summary>Pointer y in window pixels from the top.</summary>
    public int PointerY { get; private set; }

    /// <summary>The pointer position changed in this frame.</summary>
    public bool PointerMoved { get; private set; }

    /// <summary>The primary button is held at the end of this frame.</summary>
    public bool PrimaryDown { get; private set; }

    /// <summary>The primary button went down in this frame (it may also have gone up again).</summary>
    public bool PrimaryPressed { get; private set; }

    /// <summary>The primary button went up in this frame.</summary>
    public bool PrimaryReleased { get; private set; }

    /// <summary>The window width in this frame.</summary>
    public int Width { get; private set; }

    /// <summary>The window height in this frame.</summary>
    public int Height { get; private set; }

    /// <summary>The window size changed in this frame.</summary>
    public bool Resized { get; private set; }

    /// <summary>Every event has been played and every key let go.</summary>
    public bool IsFinished => Frame > Recording.LastFrame;

    /// <summary>The key is held in this frame: it was pressed in this frame.</summary>
    public bool IsKeyDown(Key key) => (uint)key < (uint)KeySlots && _held[(int)key];

    /// <summary>The key went down in this frame. Each recorded press holds its key for one frame, so this equals <see cref="IsKeyDown"/>.</summary>
    public bool WasKeyPressed(Key key) => IsKeyDown(key);

    /// <summary>The key went up in this frame: it was pressed in the frame before.</summary>
    public bool WasKeyReleased(Key key) => (uint)key < (uint)KeySlots && _heldBefore[(int)key];

    /// <summary>Back to before frame 1.</summary>
    public void Reset()
    {
        _next = 0;
        Frame = 0;
        HasPointer = false;
        PointerX = 0;
        PointerY = 0;
        PointerMoved = false;
        PrimaryDown = false;
        PrimaryPressed = false;
        PrimaryReleased = false;
        Width = Recording.Width;
        Height = Recording.Height;
        Resized = false;
        Array.Clear(_held);
        Array.Clear(_heldBefore);
    }

    /// <summary>Plays every event up to and including <paramref name="frame"/>. Advancing to the current frame again changes nothing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The frame is below 1 or before the current one (call <see cref="Reset"/> to start over).</exception>
    public void Advance(int frame)
    {
        if (frame < 1)
            throw new ArgumentOutOfRangeException(nameof(frame), frame, "frames count from 1");
        if (frame < Frame)
            throw new ArgumentOutOfRangeException(nameof(frame), frame, "playback only goes forward; call Reset to start over");
        if (frame == Frame) return;

        bool nextFrame = frame == Frame + 1;
        // The keys of the frame before are the ones going up now; after a jump they come from the events.
        if (nextFrame) Array.Copy(_held, _heldBefore, KeySlots);
        else Array.Clear(_heldBefore);
        Array.Clear(_held);
        PointerMoved = false;
        PrimaryPressed = false;
        PrimaryReleased = false;
        Resized = false;

        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            ref readonly RecordedEvent e = ref _events[_next];
            _next++;
            bool now = e.Frame == frame;
            switch (e.Kind)
            {
                case RecordedEventKind.Move:
                    Point(e.X, e.Y, now);
                    break;
                case RecordedEventKind.Down:
                    Point(e.X, e.Y, now);
                    if (now && !PrimaryDown) PrimaryPressed = true;
                    PrimaryDown = true;
                    break;
                case RecordedEventKind.Up:
                    Point(e.X, e.Y, now);
                    if (now && PrimaryDown) PrimaryReleased = true;
                    PrimaryDown = false;
                    break;
                case RecordedEventKind.Key:
                    if (now) _held[(int)e.Key] = true;
                    else if (!nextFrame && e.Frame == frame - 1) _heldBefore[(int)e.Key] = true;
                    break;
                case RecordedEventKind.Resize:
                    if (now && (e.Width != Width || e.Height != Height)) Resized = true;
                    Width = e.Width;
                    Height = e.Height;
                    break;
            }
        }
        Frame = frame;
    }

    private void Point(int x, int y, bool now)
    {
        if (now && (!HasPointer || x != PointerX || y != PointerY)) PointerMoved = true;
        HasPointer = true;
        PointerX = x;
        PointerY = y;
    }
}

/// <summary>Key names exactly as the enum spells them; no numbers, no case folding, no flag lists.</summary>
internal static class KeyNames
{
    private static readonly Dictionary<string, Key> ByName = BuildByName();
    private static readonly string[] Names = BuildNames();

    /// <summary>One past the largest key value, for tables indexed by key.</summary>
    public static readonly int SlotCount = Names.Length;

    public static bool TryParse(string name, out Key key) => ByName.TryGetValue(name, out key);

    public static bool IsRecordable(Key key) => key != Key.None && (uint)key < (uint)Names.Length && Names[(int)key] != null;

    public static string NameOf(Key key) =>
        (uint)key < (uint)Names.Length && Names[(int)key] is { } name ? name : ((int)key).ToString(CultureInfo.InvariantCulture);

    private static Dictionary<string, Key> BuildByName()
    {
        var map = new Dictionary<string, Key>(StringComparer.Ordinal);
        foreach (Key key in Enum.GetValues<Key>())
            if (key != Key.None) map[key.ToString()] = key;
        return map;
    }

    private static string[] BuildNames()
    {
        int max = 0;
        foreach (Key key in Enum.GetValues<Key>())
            if ((int)key > max) max = (int)key;
        var names = new string[max + 1];
        foreach (Key key in Enum.GetValues<Key>())
            names[(int)key] = key.ToString();
        return names;
    }
}
