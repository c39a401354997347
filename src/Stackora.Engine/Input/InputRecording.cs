using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;

namespace Stackora.Engine;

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
/// with '#' are skipped. A recording with a gamepad in it has the header "stackora-input 2" and also
/// holds lines such as "frame 40 pad A" (the button goes down in frame 40 and up in frame 41) and
/// "frame 40 axis LeftX -0.75" (the axis reads -0.75 from frame 40 on); one without keeps version 1,
/// so a recording of mouse and keyboard play is written as it always was.
/// </summary>
public sealed class InputRecording
{
    public const string Magic = "stackora-input";

    /// <summary>The version of a recording of the pointer, keys and window only.</summary>
    public const int FormatVersion = 1;

    /// <summary>The version of a recording that also holds gamepad buttons and axes.</summary>
    public const int PadFormatVersion = 2;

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
            if ((uint)e.Kind > (uint)RecordedEventKind.Axis)
                throw new ArgumentException($"event {i} has an unknown kind {(int)e.Kind}", nameof(events));
            if (e.Kind == RecordedEventKind.Pad && !PadNames.IsRecordable(e.Pad))
                throw new ArgumentException($"event {i} has no pad button that a recording can hold ({e.Pad})", nameof(events));
            if (e.Kind == RecordedEventKind.Axis && (!PadNames.IsRecordable(e.Axis) || Math.Abs(e.AxisValue) > RecordedEvent.AxisSteps))
                throw new ArgumentException($"event {i} sets the axis {e.Axis} to {e.AxisValue} thousandths; axes read -1 to 1", nameof(events));
            if (e.Kind is RecordedEventKind.Pad or RecordedEventKind.Axis) HasPad = true;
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

    /// <summary>True when a gamepad's button or axis is in the recording.</summary>
    public bool HasPad { get; }

    /// <summary>The version its text form has: <see cref="PadFormatVersion"/> with a gamepad in it, else <see cref="FormatVersion"/>.</summary>
    public int Version => HasPad ? PadFormatVersion : FormatVersion;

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
        return new RecordingParser(text).Run();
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
        sb.Append(Magic).Append(' ').Append(Version.ToString(inv)).Append('\n');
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
}
