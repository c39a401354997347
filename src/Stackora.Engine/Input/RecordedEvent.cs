using System.Globalization;

namespace Stackora.Engine;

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
