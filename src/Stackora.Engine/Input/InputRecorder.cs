namespace Stackora.Engine;

/// <summary>
/// Builds a recording while a run is played. Only changes are written: a move when the pointer
/// has moved, a press when the button was up, a release when it was down, a resize to a new size,
/// an axis value when the axis has moved.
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
    private readonly int[] _axes = new int[PadNames.AxisCount];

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
        Array.Clear(_axes);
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

    /// <summary>The pad button was pressed in this frame; a second press of the same button in one frame adds nothing.</summary>
    public void PadPress(int frame, PadButton button)
    {
        CheckFrame(frame);
        if (!PadNames.IsRecordable(button))
            throw new ArgumentOutOfRangeException(nameof(button), button, "a recording holds only named pad buttons other than None");
        for (int i = _events.Count - 1; i >= 0 && _events[i].Frame == frame; i--)
            if (_events[i].Kind == RecordedEventKind.Pad && _events[i].Pad == button) return;
        _events.Add(RecordedEvent.PadPress(frame, button));
        _lastFrame = frame;
    }

    /// <summary>The axis reads <paramref name="thousandths"/> / 1000 in this frame (every axis starts at 0).</summary>
    public void Axis(int frame, PadAxis axis, int thousandths)
    {
        CheckFrame(frame);
        if (!PadNames.IsRecordable(axis))
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "a recording holds only the named axes");
        if (Math.Abs(thousandths) > RecordedEvent.AxisSteps)
            throw new ArgumentOutOfRangeException(nameof(thousandths), thousandths, "an axis reads from -1000 to 1000 thousandths");
        if (_axes[(int)axis] == thousandths) return;
        _axes[(int)axis] = thousandths;
        _events.Add(RecordedEvent.AxisAt(frame, axis, thousandths));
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
