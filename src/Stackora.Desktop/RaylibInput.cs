using System.Numerics;
using Raylib_cs;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// The window's mouse and keyboard: the one input source that reads raylib. The pointer is given in the screen's
/// pixels (for an imitated device, the picture's place in the window is taken off), every button and key as held
/// and as pressed since the last frame.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly bool _letterboxed;

    /// <param name="letterboxed">The screen is an imitated device's, drawn into the window keeping its shape.</param>
    public RaylibInput(bool letterboxed = false) => _letterboxed = letterboxed;

    public void Read(Runtime runtime, int frame, FrameInput input)
    {
        Vector2 m = RaylibHost.FitWindow(_letterboxed, runtime.Screen).ToScreen(Raylib.GetMousePosition());
        input.SetWindowPointer(m.X, m.Y);
        for (int b = 0; b < FrameInput.ButtonCount; b++)
            input.SetButton(b, Raylib.IsMouseButtonDown((MouseButton)b), Raylib.IsMouseButtonPressed((MouseButton)b));
        for (int i = 0; i < KeyMap.Count; i++)
        {
            KeyboardKey rk = KeyMap.RaylibKey(i);
            input.SetKey(KeyMap.EngineKey(i), Raylib.IsKeyDown(rk), Raylib.IsKeyPressed(rk));
        }
    }
}
