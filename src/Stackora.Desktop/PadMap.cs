/*
 * Two fixed tables pair engine pad inputs with raylib's, one for buttons and one for axes. A
 * caller walks each from 0 to its count and reads the engine and raylib sides at the same index,
 * so a new pair needs only a new row.
 */
using Raylib_cs;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>The engine's pad buttons and axes and raylib's, paired once; raylib names buttons by where they sit.</summary>
public static class PadMap
{
    /// <summary>
    /// The face buttons go by position, A at the bottom and Y at the top. In raylib's names
    /// Trigger1 is the bumper and Trigger2 the trigger below it.
    /// </summary>
    private static readonly (PadButton Engine, GamepadButton Raylib)[] Buttons =
    [
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2),
        (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Guide, GamepadButton.Middle),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// Holds the two sticks only; the triggers are paired as buttons above.
    /// </summary>
    private static readonly (PadAxis Engine, GamepadAxis Raylib)[] Axes =
    [
        (PadAxis.LeftX, GamepadAxis.LeftX),
        (PadAxis.LeftY, GamepadAxis.LeftY),
        (PadAxis.RightX, GamepadAxis.RightX),
        (PadAxis.RightY, GamepadAxis.RightY),
    ];

    public static int ButtonCount => Buttons.Length;
    /// <summary>
    /// The index is a row in the table, not the enum's numeric value.
    /// </summary>
    public static PadButton EngineButton(int i) => Buttons[i].Engine;
    public static GamepadButton RaylibButton(int i) => Buttons[i].Raylib;

    /// <summary>
    /// Axis indices are separate from button indices: 0 to 3 here.
    /// </summary>
    public static int AxisCount => Axes.Length;
    public static PadAxis EngineAxis(int i) => Axes[i].Engine;
    public static GamepadAxis RaylibAxis(int i) => Axes[i].Raylib;

    /// <summary>The d-pad's four, which repeat while held as the keyboard's keys do.</summary>
    public static bool Repeats(PadButton button) => button is PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight;
}
