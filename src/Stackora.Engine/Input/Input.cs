using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// Pointer and keys as seen by the game during one frame. A host writes the raw state before the frame;
/// the runtime derives the presses and releases. Pointer pixels count from the bottom-left corner, y up.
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
        if (held && !_rawKeys[(int)key]) _rawKeyPressed[(int)key] = true;
        _rawKeys[(int)key] = held;
    }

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
            _keys[k] = _rawKeys[k] || _rawKeyPressed[k];
            _rawKeyPressed[k] = false;
        }
    }
}
