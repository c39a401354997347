using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// Pointer and keys as seen by the game during one frame. A host writes the raw state before the frame;
/// the runtime derives the presses and releases. Pointer pixels count from the bottom-left corner, y up.
/// A key press is handled once: whoever acts on it takes it (<see cref="ConsumeKey"/>, <see cref="TakeKeyDown"/>),
/// and from then on nobody else sees that press, neither later in the frame nor in the frames the key stays
/// held; the key reads as up until it is let go and pressed anew. A host takes the presses of a layer that
/// covers the game (a share sheet) the same way, before the frame. A gamepad's buttons work as the keys do, presses
/// taken the same way; its axes are plain values.
/// </summary>
public sealed class Input
{
    public const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length == 0 ? 0 : (int)Enum.GetValues<Key>().Max() + 1;

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _wasHeld = new bool[ButtonCount];
    private readonly bool[] _rawHeld = new bool[ButtonCount];
    private readonly bool[] _rawPressed = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysBefore = new bool[KeyCount];
    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _rawKeyPressed = new bool[KeyCount];
    // The key's current press was taken by whoever handled it; cleared when the key goes up or down anew.
    private readonly bool[] _keyTaken = new bool[KeyCount];
    // Between the start of a frame and its end: what the game sees of the keys is this frame's.
    private bool _inFrame;

    private readonly bool[] _pad = new bool[PadNames.ButtonSlots];
    private readonly bool[] _padBefore = new bool[PadNames.ButtonSlots];
    private readonly bool[] _rawPad = new bool[PadNames.ButtonSlots];
    private readonly bool[] _rawPadPressed = new bool[PadNames.ButtonSlots];
    private readonly bool[] _padTaken = new bool[PadNames.ButtonSlots];
    private readonly float[] _axes = new float[PadNames.AxisCount];
    private readonly float[] _rawAxes = new float[PadNames.AxisCount];

    private Vector2 _rawPointer;

    public Vector2 MousePosition { get; private set; }

    /// <summary>False for a host without a pointer (never on the desktop).</summary>
    public bool MousePresent { get; set; } = true;

    public bool TouchSupported => false;
    public int TouchCount => 0;

    public bool GetMouseButton(int button) => (uint)button < ButtonCount && _held[button];
    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && _down[button];
    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && _up[button];

    public bool GetKey(Key key) => (uint)key < (uint)KeyCount && _keys[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < (uint)KeyCount && _keys[(int)key] && !_keysBefore[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < (uint)KeyCount && !_keys[(int)key] && _keysBefore[(int)key];

    /// <summary>
    /// Takes the key's current press: nobody sees it any more, later in this frame or while the key stays held.
    /// A host may call it before a frame, for a press that a layer over the game handled. False when the key
    /// is not down.
    /// </summary>
    public bool ConsumeKey(Key key)
    {
        if ((uint)key >= (uint)KeyCount) return false;
        int k = (int)key;
        bool down = _rawKeys[k] || _rawKeyPressed[k] || (_inFrame && _keys[k]);
        if (!down) return false;
        _keyTaken[k] = true;
        // Before the frame, _keys still holds the last frame's view, which the next frame compares with.
        if (_inFrame) _keys[k] = false;
        return true;
    }

    /// <summary><see cref="GetKeyDown"/>, taking the press when there is one: how a handler reads the key it acts on.</summary>
    public bool TakeKeyDown(Key key)
    {
        if (!GetKeyDown(key)) return false;
        ConsumeKey(key);
        return true;
    }

    /// <summary>Takes the presses of every key that is down (a layer covering the game has the keyboard).</summary>
    public void ConsumeAllKeys()
    {
        for (int k = 0; k < KeyCount; k++) ConsumeKey((Key)k);
    }

    public bool GetPadButton(PadButton button) => (uint)button < (uint)_pad.Length && _pad[(int)button];

    public bool GetPadButtonDown(PadButton button) =>
        (uint)button < (uint)_pad.Length && _pad[(int)button] && !_padBefore[(int)button];

    public bool GetPadButtonUp(PadButton button) =>
        (uint)button < (uint)_pad.Length && !_pad[(int)button] && _padBefore[(int)button];

    /// <summary>An axis of the gamepad this frame, -1 to 1 (see <see cref="PadAxis"/>); 0 without a pad.</summary>
    public float GetPadAxis(PadAxis axis) => (uint)axis < (uint)_axes.Length ? _axes[(int)axis] : 0f;

    /// <summary>Takes the pad button's current press, as <see cref="ConsumeKey"/> takes a key's.</summary>
    public bool ConsumePadButton(PadButton button)
    {
        if ((uint)button >= (uint)_pad.Length) return false;
        int b = (int)button;
        bool down = _rawPad[b] || _rawPadPressed[b] || (_inFrame && _pad[b]);
        if (!down) return false;
        _padTaken[b] = true;
        if (_inFrame) _pad[b] = false;
        return true;
    }

    /// <summary><see cref="GetPadButtonDown"/>, taking the press when there is one.</summary>
    public bool TakePadButtonDown(PadButton button)
    {
        if (!GetPadButtonDown(button)) return false;
        ConsumePadButton(button);
        return true;
    }

    /// <summary>Takes the presses of every pad button that is down.</summary>
    public void ConsumeAllPadButtons()
    {
        for (int b = 1; b < _pad.Length; b++) ConsumePadButton((PadButton)b);
    }

    // ---- host side ----

    public void SetPointer(float x, float y) => _rawPointer = new Vector2(x, y);

    public void SetButton(int button, bool held)
    {
        if ((uint)button >= ButtonCount) return;
        if (held && !_rawHeld[button]) _rawPressed[button] = true;
        _rawHeld[button] = held;
    }

    /// <summary>A press and release that both fell between two frames still count as a press this frame.</summary>
    public void PressAndRelease(int button)
    {
        if ((uint)button >= ButtonCount) return;
        _rawPressed[button] = true;
    }

    public void SetKey(Key key, bool held)
    {
        if ((uint)key >= (uint)KeyCount) return;
        if (held && !_rawKeys[(int)key])
        {
            _rawKeyPressed[(int)key] = true;
            // A new press belongs to nobody yet.
            _keyTaken[(int)key] = false;
        }
        _rawKeys[(int)key] = held;
    }

    public void SetPadButton(PadButton button, bool held)
    {
        if (button == PadButton.None || (uint)button >= (uint)_rawPad.Length) return;
        int b = (int)button;
        if (held && !_rawPad[b])
        {
            _rawPadPressed[b] = true;
            _padTaken[b] = false;
        }
        _rawPad[b] = held;
    }

    public void SetPadAxis(PadAxis axis, float value)
    {
        if ((uint)axis < (uint)_rawAxes.Length) _rawAxes[(int)axis] = value;
    }

    /// <summary>The pointer the host wrote for the coming frame.</summary>
    internal Vector2 HostPointer => _rawPointer;

    internal void BeginFrame()
    {
        MousePosition = _rawPointer;
        for (int i = 0; i < ButtonCount; i++)
        {
            _wasHeld[i] = _held[i];
            bool now = _rawHeld[i] || _rawPressed[i];
            // A click shorter than a frame is held for this one frame and released in the next.
            _down[i] = now && !_wasHeld[i];
            _up[i] = !now && _wasHeld[i];
            _held[i] = now;
            _rawPressed[i] = false;
        }
        for (int k = 0; k < KeyCount; k++)
        {
            _keysBefore[k] = _keys[k];
            bool down = _rawKeys[k] || _rawKeyPressed[k];
            if (!down) _keyTaken[k] = false;
            _keys[k] = down && !_keyTaken[k];
            _rawKeyPressed[k] = false;
        }
        for (int b = 0; b < _pad.Length; b++)
        {
            _padBefore[b] = _pad[b];
            bool down = _rawPad[b] || _rawPadPressed[b];
            if (!down) _padTaken[b] = false;
            _pad[b] = down && !_padTaken[b];
            _rawPadPressed[b] = false;
        }
        Array.Copy(_rawAxes, _axes, _axes.Length);
        _inFrame = true;
    }

    /// <summary>The frame is over: what is taken from now on is taken before the next one.</summary>
    internal void EndFrame() => _inFrame = false;
}
