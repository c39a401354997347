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
    /// <summary>The gamepad button goes down in this frame and up in the next.</summary>
    Pad,
    /// <summary>The gamepad axis reads this value from this frame on.</summary>
    Axis,
}
