namespace Stackora.Engine;

/// <summary>
/// A layer over the game that sees each frame's input before the game does (the platform's adverts and share sheet)
/// and takes what lands on it out of the frame.
/// </summary>
public interface IInputFilter
{
    void Filter(Runtime runtime, FrameInput input);
}
