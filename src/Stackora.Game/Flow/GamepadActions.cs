using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>
/// A gamepad's share of the player's actions: the d-pad and the left stick move (the stick past a dead zone, and
/// repeating while held, as a held key repeats), A drops or presses, B puts back or goes back, X turns, the bumpers
/// (and Y) pick the previous and next piece, Start pauses. A held d-pad repeats at its source, as the keyboard's keys
/// do, so that recordings hold every step.
/// </summary>
public sealed class GamepadActions
{
    /// <summary>How far the stick must lean (0 to 1) before it counts as a direction.</summary>
    public float deadZone = 0.5f;

    private HeldRepeat _stick = new(0.35f, 0.12f);
    private PlayerAction _leaning;

    public float RepeatDelay
    {
        get => _stick.Delay;
        set => _stick.Delay = value;
    }

    public float RepeatInterval
    {
        get => _stick.Interval;
        set => _stick.Interval = value;
    }

    /// <summary>This frame's actions from the pad, <paramref name="seconds"/> after the last frame (unscaled: the pause page is steered too).</summary>
    public void Read(Input input, float seconds, ActionBuffer into)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(into);
        Take(input, PadButton.DpadUp, PlayerAction.Up, into);
        Take(input, PadButton.DpadDown, PlayerAction.Down, into);
        Take(input, PadButton.DpadLeft, PlayerAction.Left, into);
        Take(input, PadButton.DpadRight, PlayerAction.Right, into);

        PlayerAction lean = Leaning(input.GetPadAxis(PadAxis.LeftX), input.GetPadAxis(PadAxis.LeftY));
        // A new way starts over: the first step at once, the repeats after the delay.
        if (lean != _leaning) _stick.Step(false, 0f);
        _leaning = lean;
        if (_stick.Step(lean != PlayerAction.None, seconds)) into.Add(lean);

        Take(input, PadButton.A, PlayerAction.Drop, into);
        Take(input, PadButton.B, PlayerAction.PutBack, into);
        Take(input, PadButton.X, PlayerAction.Turn, into);
        Take(input, PadButton.Y, PlayerAction.PickNext, into);
        Take(input, PadButton.RightBumper, PlayerAction.PickNext, into);
        Take(input, PadButton.LeftBumper, PlayerAction.PickPrevious, into);
        Take(input, PadButton.Start, PlayerAction.Pause, into);
    }

    /// <summary>The way the stick leans past the dead zone, along its stronger axis (y counts down, as pads give it).</summary>
    public PlayerAction Leaning(float x, float y)
    {
        if (x * x + y * y < deadZone * deadZone) return PlayerAction.None;
        if (MathF.Abs(x) >= MathF.Abs(y)) return x > 0f ? PlayerAction.Right : PlayerAction.Left;
        return y > 0f ? PlayerAction.Down : PlayerAction.Up;
    }

    private static void Take(Input input, PadButton button, PlayerAction action, ActionBuffer into)
    {
        if (input.TakePadButtonDown(button)) into.Add(action);
    }
}
