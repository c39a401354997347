namespace Stackora.Engine;

/// <summary>
/// A gamepad's buttons, named by place on a pad laid out as most are (A at the bottom of the four face buttons, B to
/// its right). The names are written as they are into input recordings ("frame 90 pad A"), so renaming a member
/// breaks old recordings.
/// </summary>
public enum PadButton
{
    /// <summary>No button; never appears in a recording.</summary>
    None = 0,

    A,
    B,
    X,
    Y,
    LeftBumper,
    RightBumper,
    LeftTrigger,
    RightTrigger,
    Back,
    Start,
    Guide,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}
