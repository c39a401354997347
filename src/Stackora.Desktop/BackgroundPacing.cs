namespace Stackora.Desktop;

/// <summary>
/// How a window the player is not using runs: out of focus it still shows the game, two frames a second; hidden or
/// minimised it draws nothing (unless a capture is asked for) and runs five frames a second, which keeps the
/// game's clocks, saves and sound going. Only a run the player drives at the monitor's pace slows down; replays,
/// runs of a set number of frames and measured runs keep every frame.
/// </summary>
internal static class BackgroundPacing
{
    public const int UnfocusedFramesPerSecond = 2, HiddenFramesPerSecond = 5;

    /// <summary>Slices of the wait between background frames, short enough that streamed music never runs dry.</summary>
    public static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(20);

    /// <summary>True when the run is one that may slow down in the background.</summary>
    public static bool Applies(RaylibHostOptions options) =>
        options.FixedFrameTime is null && options.Frames is null && !options.Uncapped && options.Meter is null;

    /// <summary>The least time a frame takes now; zero when the monitor paces it.</summary>
    public static TimeSpan FrameTime(bool applies, bool hidden, bool minimised, bool focused) =>
        !applies ? TimeSpan.Zero
        : hidden || minimised ? TimeSpan.FromSeconds(1.0 / HiddenFramesPerSecond)
        : !focused ? TimeSpan.FromSeconds(1.0 / UnfocusedFramesPerSecond)
        : TimeSpan.Zero;

    /// <summary>True when a frame need not be drawn: nobody can see it.</summary>
    public static bool SkipsDrawing(bool applies, bool hidden, bool minimised) => applies && (hidden || minimised);
}
