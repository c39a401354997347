/*
 * Turns recording text into an InputRecording in one forward pass, or throws at the first line
 * that breaks the format. Run pulls lines from NextLine, which fills the shared _tokens, and a
 * stage decides what each line must be: header, seed, size, dt, then events to the end. The
 * helpers take word positions in _tokens rather than text, so they only make sense after NextLine
 * has returned true. The version stored by the header later decides which event words are
 * accepted.
 */
using System.Globalization;

namespace Stackora.Engine;

/// <summary>Reads the text form of an <see cref="InputRecording"/>, refusing the first line it cannot take with its number.</summary>
internal sealed class RecordingParser
{
    /// <summary>
    /// Declared in the order the lines must come. Run moves one stage forward per accepted line and
    /// stays in Events, so a second seed or size line is read as an event and refused.
    /// </summary>
    private enum Stage { Header, Seed, Size, Dt, Events }

    private readonly string _text;
    /// <summary>
    /// Index of the next unread character. It ends one past the text's length when the last line
    /// has no newline, which the loop test in NextLine allows for.
    /// </summary>
    private int _pos;
    /// <summary>
    /// Counts blank and comment lines too, so that error messages match what an editor shows.
    /// </summary>
    private int _lineNumber;
    /// <summary>
    /// The words of the current line. NextLine skips empty lines, so there is at least one word
    /// here and _tokens[0] needs no length check.
    /// </summary>
    private string[] _tokens = [];
    private int _version;

    public RecordingParser(string text)
    {
        _text = text;
        // A byte-order mark left by an editor is not part of the header.
        if (_text.Length > 0 && _text[0] == '\uFEFF') _pos = 1;
    }

    /// <summary>
    /// Works once per parser: the position and line number are not rewound.
    /// </summary>
    public InputRecording Run()
    {
        var stage = Stage.Header;
        int seed = 0, width = 0, height = 0;
        double dt = 0;
        var events = new List<RecordedEvent>();
        // Starting at 1 lets the first event be on any valid frame.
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

        // Reaching Events is enough, so a recording with no events is valid. Any other stage means
        // the text ended before that stage's line.
        if (stage != Stage.Events)
        {
            // Points at the line that should have followed: for an empty text this goes from 0 to
            // 1.
            _lineNumber++;
            string expected = stage switch
            {
                Stage.Header => $"expected the header '{InputRecording.Magic} {InputRecording.FormatVersion}', found the end of the text",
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
            // The last line may lack a newline. Trim then removes the '\r' of a Windows line
            // ending, which would otherwise stick to the last word.
            if (end < 0) end = _text.Length;
            ReadOnlySpan<char> line = _text.AsSpan(_pos, end - _pos).Trim();
            _pos = end + 1;
            _lineNumber++;
            // Only a line that starts with '#' is a comment. After other words, '#' is one more
            // word, and End refuses it.
            if (line.IsEmpty || line[0] == '#') continue;
            _tokens = line.ToString().Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            return true;
        }
        return false;
    }

    private void ReadHeader()
    {
        if (_tokens[0] != InputRecording.Magic)
            Fail($"expected the header '{InputRecording.Magic} {InputRecording.FormatVersion}', found '{Quote(string.Join(' ', _tokens))}'");
        if (_tokens.Length < 2)
            Fail($"expected a version number after '{InputRecording.Magic}'");
        // NumberStyles.None takes digits only, so "+1" and "-1" are refused as well as words.
        if (!int.TryParse(_tokens[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
            Fail($"expected a version number after '{InputRecording.Magic}', found '{Quote(_tokens[1])}'");
        if (version != InputRecording.FormatVersion && version != InputRecording.PadFormatVersion)
            Fail($"recording version {version} is not supported; this build reads versions {InputRecording.FormatVersion} and {InputRecording.PadFormatVersion}");
        _version = version;
        End(2);
    }

    private RecordedEvent ReadEvent(int lastFrame)
    {
        if (_tokens[0] != "frame")
            Fail($"expected 'frame F ...', found '{Quote(_tokens[0])}'");
        int frame = Int(1, "the frame number");
        if (frame < 1)
            Fail($"frame numbers count from 1, found {frame}");
        // Equal frames pass, so several events can share a frame and keep their order in the text.
        if (frame < lastFrame)
            Fail($"frame {frame} comes after frame {lastFrame}; lines must be in frame order");
        if (_tokens.Length < 3)
            Fail($"expected an event after the frame number: {Events}");

        RecordedEvent e;
        switch (_tokens[2])
        {
            case "move":
            case "down":
            case "up":
                // Positions are not checked against the window size; negative ones are accepted
                // too.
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
            // With an older header this guard fails and the line falls to the plain "pad" case
            // below, which names the header it needs instead of calling the event unknown.
            case "pad" when _version >= InputRecording.PadFormatVersion:
                if (_tokens.Length < 4)
                    Fail("expected a button name after 'pad', for example 'A'");
                if (!PadNames.TryParseButton(_tokens[3], out PadButton button))
                    Fail($"unknown pad button '{Quote(_tokens[3])}'; button names are written like A, B, Start, DpadUp, LeftBumper");
                e = RecordedEvent.PadPress(frame, button);
                End(4);
                break;
            case "axis" when _version >= InputRecording.PadFormatVersion:
                if (_tokens.Length < 4)
                    Fail("expected an axis name after 'axis', for example 'LeftX'");
                if (!PadNames.TryParseAxis(_tokens[3], out PadAxis axis))
                    Fail($"unknown axis '{Quote(_tokens[3])}'; axis names are LeftX, LeftY, RightX and RightY");
                e = RecordedEvent.AxisAt(frame, axis, AxisValue(4));
                End(5);
                break;
            case "pad":
            case "axis":
                Fail($"'{_tokens[2]}' lines need the header '{InputRecording.Magic} {InputRecording.PadFormatVersion}'");
                // Not reached, as Fail throws; the compiler still needs the section to end and e
                // to be assigned.
                return default;
            default:
                Fail($"unknown event '{Quote(_tokens[2])}'; expected {Events}");
                return default;
        }
        return e;
    }

    private string Events => _version >= InputRecording.PadFormatVersion
        ? "move, down, up, key, resize, pad or axis"
        : "move, down, up, key or resize";

    // A value from -1 to 1 with three decimals at most, kept exactly as thousandths.
    private int AxisValue(int index)
    {
        if (index >= _tokens.Length)
            Fail($"missing the axis value after '{Quote(string.Join(' ', _tokens))}'");
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        // Decimal keeps the written digits exactly, so the scaling below has no rounding: "-0.75"
        // gives -750. Scale counts trailing zeros, so "0.5000" is refused although its value would
        // fit.
        if (!decimal.TryParse(_tokens[index], style, CultureInfo.InvariantCulture, out decimal value) || value.Scale > 3 ||
            value < -1m || value > 1m)
            Fail($"the axis value must be a number from -1 to 1 with three decimals at most, such as -0.75, found '{Quote(_tokens[index])}'");
        return (int)(value * RecordedEvent.AxisSteps);
    }

    private void Expect(string word, string form)
    {
        if (_tokens[0] != word)
            Fail($"expected {form}, found '{Quote(_tokens[0])}'");
    }

    /// <summary>
    /// Also refuses "5.0" and numbers outside the int range, with the same message. The phrase in
    /// what begins or completes the error text.
    /// </summary>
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
        if (value < InputRecording.MinimumSide || value > InputRecording.MaximumSide)
            Fail($"{what} must be from {InputRecording.MinimumSide} to {InputRecording.MaximumSide} pixels, found {value}");
        return value;
    }

    private double Seconds(int index)
    {
        if (index >= _tokens.Length)
            Fail("missing the frame time in seconds after 'dt'");
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        if (!double.TryParse(_tokens[index], style, CultureInfo.InvariantCulture, out double value))
            Fail($"the frame time must be a number of seconds such as 0.0166667, found '{Quote(_tokens[index])}'");
        // Must come before the next test: NaN <= 0 is false, so NaN would pass it. An exponent
        // that is too large, such as 1e999, parses as infinity and stops here.
        if (!double.IsFinite(value))
            Fail($"the frame time must be a finite number of seconds such as 0.0166667, found '{Quote(_tokens[index])}'");
        if (value <= 0)
            Fail($"the frame time must be more than 0 seconds, found {Quote(_tokens[index])}");
        return value;
    }

    /// <summary>Refuses anything after the expected number of words.</summary>
    private void End(int count)
    {
        // For "seed 5 6" with a count of 2, this reports '6' after 'seed 5'. Callers read their
        // required words first, so count never exceeds the words present.
        if (_tokens.Length > count)
            Fail($"unexpected '{Quote(_tokens[count])}' after '{Quote(string.Join(' ', _tokens, 0, count))}'");
    }

    /// <summary>
    /// Callers carry on after a failed check as if it had passed, indexing _tokens or using the
    /// parsed value, so this must throw every time.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void Fail(string detail) => throw new RecordingFormatException(_lineNumber, detail);

    /// <summary>
    /// Keeps a very long word or line from flooding the message: 41 characters become the first 40
    /// and "...".
    /// </summary>
    private static string Quote(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 40), "...");
}
