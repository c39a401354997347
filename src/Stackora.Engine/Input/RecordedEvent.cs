using System.Globalization;

namespace Stackora.Engine;

/// <summary>
/// One event line of a recording. Positions are window pixels from the top-left corner; for a
/// resize, X and Y hold the new width and height; an axis' value is kept in thousandths, so that the
/// text holds it exactly.
/// </summary>
public readonly struct RecordedEvent : IEquatable<RecordedEvent>
{
    /// <summary>An axis value is written with three decimals at most: the steps a recording keeps.</summary>
    public const int AxisSteps = 1000;

    private RecordedEvent(int frame, RecordedEventKind kind, int x, int y, Key key, PadButton pad = PadButton.None,
        PadAxis axis = default)
    {
        Frame = frame;
        Kind = kind;
        X = x;
        Y = y;
        Key = key;
        Pad = pad;
        Axis = axis;
    }

    /// <summary>The frame, counted from 1.</summary>
    public int Frame { get; }
    public RecordedEventKind Kind { get; }
    public int X { get; }
    public int Y { get; }
    /// <summary>The key of a key event; <see cref="Engine.Key.None"/> otherwise.</summary>
    public Key Key { get; }

    /// <summary>The button of a pad event; <see cref="PadButton.None"/> otherwise.</summary>
    public PadButton Pad { get; }

    /// <summary>The axis of an axis event.</summary>
    public PadAxis Axis { get; }

    /// <summary>An axis event's value in thousandths (-1000 to 1000; same as X).</summary>
    public int AxisValue => X;

    /// <summary>An axis event's value as the game reads it.</summary>
    public float AxisFloat => X / (float)AxisSteps;

    /// <summary>The new window width of a resize (same as X).</summary>
    public int Width => X;
    /// <summary>The new window height of a resize (same as Y).</summary>
    public int Height => Y;

    public static RecordedEvent Move(int frame, int x, int y) => new(frame, RecordedEventKind.Move, x, y, Key.None);
    public static RecordedEvent Down(int frame, int x, int y) => new(frame, RecordedEventKind.Down, x, y, Key.None);
    public static RecordedEvent Up(int frame, int x, int y) => new(frame, RecordedEventKind.Up, x, y, Key.None);
    public static RecordedEvent KeyPress(int frame, Key key) => new(frame, RecordedEventKind.Key, 0, 0, key);
    public static RecordedEvent Resize(int frame, int width, int height) => new(frame, RecordedEventKind.Resize, width, height, Key.None);
    public static RecordedEvent PadPress(int frame, PadButton button) => new(frame, RecordedEventKind.Pad, 0, 0, Key.None, button);

    /// <summary>The axis reads <paramref name="thousandths"/> / 1000 from this frame on.</summary>
    public static RecordedEvent AxisAt(int frame, PadAxis axis, int thousandths) =>
        new(frame, RecordedEventKind.Axis, thousandths, 0, Key.None, PadButton.None, axis);

    /// <summary>A value as a recording keeps it: the nearest thousandth, held to -1 .. 1 (anything not a number is 0).</summary>
    public static int Thousandths(float value) =>
        float.IsNaN(value) ? 0 : (int)MathF.Round(Math.Clamp(value, -1f, 1f) * AxisSteps, MidpointRounding.AwayFromZero);

    public bool Equals(RecordedEvent other) =>
        Frame == other.Frame && Kind == other.Kind && X == other.X && Y == other.Y && Key == other.Key && Pad == other.Pad &&
        Axis == other.Axis;

    public override bool Equals(object? obj) => obj is RecordedEvent other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Frame, Kind, X, Y, Key, Pad, Axis);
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
            RecordedEventKind.Pad => string.Create(inv, $"frame {Frame} pad {Pad}"),
            RecordedEventKind.Axis => string.Create(inv, $"frame {Frame} axis {Axis} {AxisText(X)}"),
            _ => string.Create(inv, $"frame {Frame} ?{(int)Kind}"),
        };
    }

    /// <summary>Thousandths as the shortest decimal that reads back to them: 1000 is "1", -250 is "-0.25".</summary>
    internal static string AxisText(int thousandths)
    {
        var inv = CultureInfo.InvariantCulture;
        int whole = Math.Abs(thousandths) / AxisSteps, part = Math.Abs(thousandths) % AxisSteps;
        string sign = thousandths < 0 ? "-" : "";
        if (part == 0) return sign + whole.ToString(inv);
        return sign + whole.ToString(inv) + "." + part.ToString("000", inv).TrimEnd('0');
    }
}
