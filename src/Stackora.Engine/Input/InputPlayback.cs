namespace Stackora.Engine;

/// <summary>
/// Plays a recording back frame by frame: the pointer, the primary button, the keys and pad buttons
/// held, the pad's axes and the window size as they are in a given frame. Advance one frame at a time to see every edge; a jump
/// over frames gives the right state but drops the presses and releases of the frames skipped.
/// No allocation after construction.
/// </summary>
public sealed class InputPlayback
{
    private static readonly int KeySlots = KeyNames.SlotCount;

    private readonly RecordedEvent[] _events;
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _heldBefore = new bool[KeySlots];
    private readonly bool[] _padHeld = new bool[PadNames.ButtonSlots];
    private readonly float[] _axes = new float[PadNames.AxisCount];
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

    /// <summary>The pad button is held in this frame: it was pressed in this frame, as a key is.</summary>
    public bool IsPadButtonDown(PadButton button) => (uint)button < (uint)_padHeld.Length && _padHeld[(int)button];

    /// <summary>The axis' value in this frame: the last recorded one, 0 before any.</summary>
    public float AxisValue(PadAxis axis) => (uint)axis < (uint)_axes.Length ? _axes[(int)axis] : 0f;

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
        Array.Clear(_padHeld);
        Array.Clear(_axes);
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
        Array.Clear(_padHeld);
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
                case RecordedEventKind.Pad:
                    if (now) _padHeld[(int)e.Pad] = true;
                    break;
                case RecordedEventKind.Axis:
                    _axes[(int)e.Axis] = e.AxisFloat;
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
