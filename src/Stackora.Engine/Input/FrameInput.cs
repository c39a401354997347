using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// One frame of device input as a source gives it, before the game sees it: the pointer, the mouse buttons and the
/// keys, each button and key both as held and as pressed in this frame (a press and release that fell between two
/// frames is pressed without being held). The <see cref="InputFeed"/> lets a layer over the game (the platform
/// overlay) take its share, then writes the rest into the runtime's <see cref="Input"/>. A gamepad's buttons and
/// axes are read into here beside the keys, so every source and the overlay see them the same way.
/// </summary>
public sealed class FrameInput
{
    public const int ButtonCount = Input.ButtonCount;

    private readonly bool[] _buttonHeld = new bool[ButtonCount];
    private readonly bool[] _buttonPressed = new bool[ButtonCount];
    private readonly bool[] _keyHeld = new bool[KeyNames.SlotCount];
    private readonly bool[] _keyPressed = new bool[KeyNames.SlotCount];
    private readonly bool[] _padHeld = new bool[PadNames.ButtonSlots];
    private readonly bool[] _padPressed = new bool[PadNames.ButtonSlots];
    private readonly float[] _axes = new float[PadNames.AxisCount];

    // The pointer as its source gave it: a window counts from the top, the engine from the bottom. Kept as given,
    // so neither kind of source loses a bit to the other's conversion.
    private float _x, _y;
    private bool _fromTop;

    /// <summary>False until a source places the pointer; a frame without one has it in the middle of the screen.</summary>
    public bool HasPointer { get; private set; }

    /// <summary>
    /// A layer over the game has the keyboard and the gamepad this frame: every key and pad button down is taken
    /// before the game sees it, and the pad's axes read 0.
    /// </summary>
    public bool KeysTaken { get; set; }

    /// <summary>
    /// The pointer is aimed at the game itself, through anything drawn over it (the autoplayer's): a layer over the
    /// game never takes its presses for its own, though one that covers the game still keeps them from it.
    /// </summary>
    public bool PointerOnGame { get; set; }

    /// <summary>The pointer in the engine's pixels, from the bottom-left corner.</summary>
    public void SetPointer(float x, float y)
    {
        _x = x;
        _y = y;
        _fromTop = false;
        HasPointer = true;
    }

    /// <summary>The pointer in window pixels, from the top-left corner (a mouse, a recording).</summary>
    public void SetWindowPointer(float x, float y)
    {
        _x = x;
        _y = y;
        _fromTop = true;
        HasPointer = true;
    }

    /// <summary>The pointer in window pixels from the top-left, on a screen this many pixels high.</summary>
    public Vector2 WindowPointer(int screenHeight) => _fromTop ? new Vector2(_x, _y) : new Vector2(_x, screenHeight - _y);

    /// <summary>The pointer in engine pixels from the bottom-left, on a screen this many pixels high.</summary>
    public Vector2 EnginePointer(int screenHeight) => _fromTop ? new Vector2(_x, screenHeight - _y) : new Vector2(_x, _y);

    public void SetButton(int button, bool held, bool pressed)
    {
        if ((uint)button >= ButtonCount) return;
        _buttonHeld[button] = held;
        _buttonPressed[button] = pressed;
    }

    public bool IsButtonHeld(int button) => (uint)button < ButtonCount && _buttonHeld[button];

    /// <summary>The button went down in this frame (it may be up again already).</summary>
    public bool WasButtonPressed(int button) => (uint)button < ButtonCount && _buttonPressed[button];

    /// <summary>No button reaches the game this frame: a layer over it took the pointer.</summary>
    public void ReleaseButtons()
    {
        Array.Clear(_buttonHeld);
        Array.Clear(_buttonPressed);
    }

    public void SetKey(Key key, bool held, bool pressed)
    {
        if ((uint)key >= (uint)_keyHeld.Length) return;
        _keyHeld[(int)key] = held;
        _keyPressed[(int)key] = pressed;
    }

    public bool IsKeyHeld(Key key) => (uint)key < (uint)_keyHeld.Length && _keyHeld[(int)key];

    /// <summary>The key went down in this frame (it may be up again already).</summary>
    public bool WasKeyPressed(Key key) => (uint)key < (uint)_keyPressed.Length && _keyPressed[(int)key];

    public void SetPadButton(PadButton button, bool held, bool pressed)
    {
        if (button == PadButton.None || (uint)button >= (uint)_padHeld.Length) return;
        _padHeld[(int)button] = held;
        _padPressed[(int)button] = pressed;
    }

    public bool IsPadButtonHeld(PadButton button) => (uint)button < (uint)_padHeld.Length && _padHeld[(int)button];

    /// <summary>The pad button went down in this frame (it may be up again already).</summary>
    public bool WasPadButtonPressed(PadButton button) => (uint)button < (uint)_padPressed.Length && _padPressed[(int)button];

    /// <summary>An axis' value, held to -1 .. 1; anything that is not a number reads as 0.</summary>
    public void SetPadAxis(PadAxis axis, float value)
    {
        if ((uint)axis >= (uint)_axes.Length) return;
        _axes[(int)axis] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    public float PadAxisValue(PadAxis axis) => (uint)axis < (uint)_axes.Length ? _axes[(int)axis] : 0f;

    /// <summary>Nothing held, nothing pressed, no pointer, every axis at 0: a source fills in what it has.</summary>
    public void Clear()
    {
        HasPointer = false;
        KeysTaken = false;
        PointerOnGame = false;
        _x = _y = 0f;
        _fromTop = false;
        ReleaseButtons();
        Array.Clear(_keyHeld);
        Array.Clear(_keyPressed);
        Array.Clear(_padHeld);
        Array.Clear(_padPressed);
        Array.Clear(_axes);
    }

    /// <summary>
    /// Writes the frame into the runtime's input for the frame about to run. Every press is a press of its own, also
    /// right after one in the frame before, and a press that is no longer held still counts in this frame. Keys the
    /// frame says are taken are taken in the runtime too, for as long as they stay held.
    /// </summary>
    internal void ApplyTo(Runtime runtime)
    {
        Input input = runtime.Input;
        Screen screen = runtime.Screen;
        Vector2 p = HasPointer ? EnginePointer(screen.Height) : new Vector2(screen.Width / 2f, screen.Height / 2f);
        input.SetPointer(p.X, p.Y);
        for (int b = 0; b < ButtonCount; b++)
        {
            input.SetButton(b, _buttonHeld[b]);
            if (_buttonPressed[b] && !_buttonHeld[b]) input.PressAndRelease(b);
        }
        for (int k = 1; k < _keyHeld.Length; k++)
        {
            var key = (Key)k;
            if (_keyPressed[k])
            {
                input.SetKey(key, false);
                input.SetKey(key, true);
                if (!_keyHeld[k]) input.SetKey(key, false);
            }
            else
            {
                input.SetKey(key, _keyHeld[k]);
            }
        }
        for (int b = 1; b < _padHeld.Length; b++)
        {
            var button = (PadButton)b;
            if (_padPressed[b])
            {
                input.SetPadButton(button, false);
                input.SetPadButton(button, true);
                if (!_padHeld[b]) input.SetPadButton(button, false);
            }
            else
            {
                input.SetPadButton(button, _padHeld[b]);
            }
        }
        for (int a = 0; a < _axes.Length; a++) input.SetPadAxis((PadAxis)a, KeysTaken ? 0f : _axes[a]);
        if (KeysTaken)
        {
            input.ConsumeAllKeys();
            input.ConsumeAllPadButtons();
        }
    }
}
