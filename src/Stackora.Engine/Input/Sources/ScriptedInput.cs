namespace Stackora.Engine;

/// <summary>
/// Input written by a test, a frame at a time: the pointer in engine pixels (from the bottom-left), the primary
/// button held or not, keys and pad buttons pressed for one frame, pad buttons held, the pad's axes, a resize. What is
/// set holds until it is changed.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Key> _keys = new();
    private readonly List<PadButton> _pads = new();
    private readonly HashSet<PadButton> _padsHeld = new();
    private readonly HashSet<PadButton> _padsWereHeld = new();
    private readonly float[] _axes = new float[PadNames.AxisCount];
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

    /// <summary>The pad button goes down in the next frame and up in the one after.</summary>
    public void PressPad(PadButton button) => _pads.Add(button);

    /// <summary>The pad button goes down in the next frame and stays down until <see cref="ReleasePad"/>.</summary>
    public void HoldPad(PadButton button) => _padsHeld.Add(button);

    public void ReleasePad(PadButton button) => _padsHeld.Remove(button);

    /// <summary>The axis reads this value from the next frame on.</summary>
    public void SetAxis(PadAxis axis, float value)
    {
        if ((uint)axis < (uint)_axes.Length) _axes[(int)axis] = value;
    }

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
        foreach (PadButton b in _padsHeld) input.SetPadButton(b, true, !_padsWereHeld.Contains(b));
        _padsWereHeld.Clear();
        _padsWereHeld.UnionWith(_padsHeld);
        for (int i = 0; i < _pads.Count; i++) input.SetPadButton(_pads[i], true, true);
        _pads.Clear();
        for (int a = 0; a < _axes.Length; a++) input.SetPadAxis((PadAxis)a, _axes[a]);
    }
}
