namespace Stackora.Engine;

/// <summary>
/// Input written by a test, a frame at a time: the pointer in engine pixels (from the bottom-left), the primary
/// button held or not, keys pressed for one frame, a resize. What is set holds until it is changed.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Key> _keys = new();
    private float _x, _y;
    private bool _button, _wasDown, _click;
    private (int Width, int Height)? _resize;

    public ScriptedInput(float x, float y)
    {
        _x = x;
        _y = y;
    }

    public void PointerAt(float x, float y)
    {
        _x = x;
        _y = y;
    }

    public void PointerDown() => _button = true;
    public void PointerUp() => _button = false;

    /// <summary>The primary button goes down and up again within the next frame: a click shorter than a frame.</summary>
    public void Click() => _click = true;

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void PressKey(Key key) => _keys.Add(key);

    /// <summary>The screen takes this size before the next frame.</summary>
    public void Resize(int width, int height) => _resize = (width, height);

    public void Read(Runtime runtime, int frame, FrameInput input)
    {
        if (_resize is { } r)
        {
            runtime.Screen.SetSize(r.Width, r.Height);
            _resize = null;
        }
        input.SetPointer(_x, _y);
        input.SetButton(0, _button, (_button && !_wasDown) || _click);
        _wasDown = _button;
        _click = false;
        for (int i = 0; i < _keys.Count; i++) input.SetKey(_keys[i], true, true);
        _keys.Clear();
    }
}
