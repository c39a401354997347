namespace Stackora.Engine;

/// <summary>
/// Where a run's input comes from: a window's mouse and keyboard, a recording, a test's script, the autoplayer.
/// Once a frame, before it runs, the host's <see cref="InputFeed"/> asks the source for that frame's input.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Fills <paramref name="input"/> (cleared) with frame <paramref name="frame"/>'s input, frames counted from 1. A
    /// source that holds the screen's size sets it on the runtime's screen here.
    /// </summary>
    void Read(Runtime runtime, int frame, FrameInput input);

    /// <summary>
    /// True for a source that sets the screen's size itself (a recording holds its window sizes): a window host then
    /// makes its window follow the screen, instead of sizing the screen to the window.
    /// </summary>
    bool OwnsScreenSize => false;
}
