using Stackora.Engine;
using Stackora.Engine.Platform;

namespace Stackora.Desktop;

/// <summary>How the window host runs.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = CommandLineOptions.DefaultSize.Width;
    public int Height { get; init; } = CommandLineOptions.DefaultSize.Height;

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame drawn here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Where the input comes from (a recording, the autoplayer, the mouse and keyboard recorded); null reads the
    /// window's mouse and keyboard.
    /// </summary>
    public IInputSource? Input { get; init; }

    /// <summary>A fixed frame time in seconds (recording and replay); null uses the measured frame time.</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Show the debug overlay.</summary>
    public bool Debug { get; init; }

    /// <summary>
    /// The screen of an imitated device: the engine's screen keeps this size (set by the caller, with its safe
    /// area) and the picture is scaled into the window, keeping its shape; null makes the window the screen.
    /// </summary>
    public PixelSize? Device { get; init; }

    /// <summary>No frame cap and no vsync, for measuring.</summary>
    public bool Uncapped { get; init; }

    public FrameMeter? Meter { get; init; }

    /// <summary>Where facts about this machine go (refresh rate and such); null drops them.</summary>
    public Action<string>? Note { get; init; }

    /// <summary>The adverts and the share sheet over the game; it sees each frame's input first.</summary>
    public PlatformOverlay? Overlay { get; init; }

    /// <summary>Remembers the window's size for the next run; null leaves the store alone (a replay).</summary>
    public WindowSizeMemory? SizeMemory { get; init; }

    /// <summary>True when the size is the remembered one, which is kept inside the monitor (a size asked for is taken as it is).</summary>
    public bool SizeRestored { get; init; }

    /// <summary>The UI's glyph widths the game lays its texts out with; the fonts drawn must match them.</summary>
    public TextMetrics? Metrics { get; init; }

    /// <summary>The regular and bold font files, when already looked up; null asks fontconfig.</summary>
    public (string? Regular, string? Bold)? FontPaths { get; init; }
}
