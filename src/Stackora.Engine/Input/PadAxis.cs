namespace Stackora.Engine;

/// <summary>
/// A gamepad's stick axes, each from -1 to 1, as the pad gives them: x positive to the right, y positive down
/// (towards the player). Written as named into recordings ("frame 90 axis LeftX 0.75").
/// </summary>
public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
}
