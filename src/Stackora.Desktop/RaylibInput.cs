using System.Numerics;
using Raylib_cs;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// The window's mouse, keyboard and first gamepad: the one input source that reads raylib. The pointer is given in
/// the screen's pixels (for an imitated device, the picture's place in the window is taken off), every button and
/// key as held and as pressed since the last frame. The keys that move (the arrows, W, A, S, D) count each of the
/// system's key repeats as a new press, and the pad's d-pad repeats the same way while held, so a held direction
/// steps on, and a recording holds every step. Enter pressed with Alt is the window's full-screen switch and does
/// not reach the game. The sticks read 0 within <see cref="StickRest"/> of their middle.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Where a stick at rest may wander: nearer the middle than this, it reads 0 (and records nothing).</summary>
    public const float StickRest = 0.08f;

    private readonly bool _letterboxed;
    private readonly HeldRepeat[] _dpad = new HeldRepeat[PadMap.ButtonCount];

    /// <param name="letterboxed">The screen is an imitated device's, drawn into the window keeping its shape.</param>
    public RaylibInput(bool letterboxed = false)
    {
        _letterboxed = letterboxed;
        for (int i = 0; i < _dpad.Length; i++) _dpad[i] = new HeldRepeat(0.35f, 0.12f);
    }

    public void Read(Runtime runtime, int frame, FrameInput input)
    {
        Vector2 m = RaylibHost.FitWindow(_letterboxed, runtime.Screen).ToScreen(Raylib.GetMousePosition());
        input.SetWindowPointer(m.X, m.Y);
        for (int b = 0; b < FrameInput.ButtonCount; b++)
            input.SetButton(b, Raylib.IsMouseButtonDown((MouseButton)b), Raylib.IsMouseButtonPressed((MouseButton)b));
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int i = 0; i < KeyMap.Count; i++)
        {
            KeyboardKey rk = KeyMap.RaylibKey(i);
            Key key = KeyMap.EngineKey(i);
            bool pressed = Raylib.IsKeyPressed(rk) || (Repeats(key) && Raylib.IsKeyPressedRepeat(rk));
            // The host takes Alt+Enter for full screen; the game must not also drop a piece or press a button on it.
            if (alt && key == Key.Enter) pressed = false;
            input.SetKey(key, Raylib.IsKeyDown(rk) && !(alt && key == Key.Enter), pressed);
        }
        ReadPad(input);
    }

    /// <summary>The keys that move a piece or the focus: held down, the system's key repeats step them on.</summary>
    public static bool Repeats(Key key) =>
        key is Key.Up or Key.Down or Key.Left or Key.Right or Key.W or Key.A or Key.S or Key.D;

    private void ReadPad(FrameInput input)
    {
        int pad = -1;
        for (int i = 0; i < 4 && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) pad = i;
        if (pad < 0)
        {
            for (int i = 0; i < _dpad.Length; i++) _dpad[i].Step(false, 0f);
            return;
        }
        float seconds = Raylib.GetFrameTime();
        for (int i = 0; i < PadMap.ButtonCount; i++)
        {
            PadButton button = PadMap.EngineButton(i);
            GamepadButton rb = PadMap.RaylibButton(i);
            bool held = Raylib.IsGamepadButtonDown(pad, rb);
            bool pressed = Raylib.IsGamepadButtonPressed(pad, rb);
            if (PadMap.Repeats(button)) pressed |= _dpad[i].Step(held, seconds);
            input.SetPadButton(button, held, pressed);
        }
        for (int i = 0; i < PadMap.AxisCount; i++)
        {
            float v = Raylib.GetGamepadAxisMovement(pad, PadMap.RaylibAxis(i));
            input.SetPadAxis(PadMap.EngineAxis(i), MathF.Abs(v) < StickRest ? 0f : v);
        }
    }
}
