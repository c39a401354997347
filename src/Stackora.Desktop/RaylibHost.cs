using Raylib_cs;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>How the window host runs.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = CommandLineOptions.DefaultSize.Width;
    public int Height { get; init; } = CommandLineOptions.DefaultSize.Height;

    /// <summary>Quit after this many frames; null runs until the window is closed (or the replay ends).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame drawn here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Drives the runtime from a recording instead of the mouse and keyboard.</summary>
    public ReplayInput? Replay { get; init; }

    /// <summary>Writes the input of this run; the caller saves it.</summary>
    public InputRecorder? Recorder { get; init; }

    /// <summary>A fixed frame time in seconds (recording and replay); null uses the measured frame time.</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Show the debug overlay.</summary>
    public bool Debug { get; init; }

    /// <summary>No frame cap and no vsync, for measuring.</summary>
    public bool Uncapped { get; init; }

    public FrameMeter? Meter { get; init; }

    /// <summary>Where facts about this machine go (refresh rate and such); null drops them.</summary>
    public Action<string>? Note { get; init; }
}

/// <summary>
/// The desktop host: a raylib window, the frame loop paced at the monitor's refresh rate, the renderer,
/// mouse and keyboard, PNG captures. F11 and Alt+Enter toggle fullscreen. Open one at a time; Dispose closes
/// the window. Never construct it without a display (see <see cref="DisplayProbe"/>): raylib 5.5 crashes.
/// </summary>
public sealed class RaylibHost : IHostDevices, IDisposable
{
    public const int MinimumWidth = 240, MinimumHeight = 320;

    // A stall (a window drag, a debugger) counts as a quarter second at most.
    private const float MaxFrameTime = 0.25f;

    private readonly Runtime _rt;
    private readonly RaylibHostOptions _options;
    private readonly RaylibInput _input;
    private readonly float _firstFrameTime;
    private bool _open;

    public RaylibHost(Runtime runtime, RaylibHostOptions options)
    {
        _rt = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _input = new RaylibInput { Recorder = options.Recorder };

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No high-DPI flag: raylib 5.5 reports wrong sizes with it after a resize.
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Stackora");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3?)");
        _open = true;
        try
        {
            // Never above the size asked for, or the window would not start at that size.
            Raylib.SetWindowMinSize(Math.Min(MinimumWidth, options.Width), Math.Min(MinimumHeight, options.Height));
            // Esc belongs to the game; raylib would otherwise close the window on it.
            Raylib.SetExitKey(KeyboardKey.Null);

            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            RefreshRate = hz > 0 ? hz : 60;
            int fps = options.Uncapped ? 0
                : options.FixedFrameTime is { } dt ? Math.Max(1, (int)MathF.Round(1f / dt))
                : RefreshRate;
            Raylib.SetTargetFPS(fps);
            _firstFrameTime = options.FixedFrameTime ?? 1f / RefreshRate;

            Renderer = new RaylibRenderer();
            if (options.Debug) Renderer.Overlay = new DebugOverlay();
            if (options.Replay is null) _rt.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            options.Note?.Invoke($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, monitor " +
                                 (hz > 0 ? $"{hz} Hz" : "refresh rate unknown, pacing at 60 Hz") +
                                 (fps == 0 ? ", uncapped" : $", {fps} frames a second"));
        }
        catch
        {
            _open = false;
            Raylib.CloseWindow();
            throw;
        }
    }

    public RaylibRenderer Renderer { get; }

    /// <summary>The monitor's refresh rate, 60 when it is not known.</summary>
    public int RefreshRate { get; }

    /// <summary>True when the window's close button was used.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Runs frames until the frame count, the end of the replay or the close button; returns the frames run.</summary>
    public int Run()
    {
        int target = _options.Frames ?? _options.Replay?.DefaultFrameCount ?? int.MaxValue;
        string? shot = _options.ScreenshotPath is null ? null : Path.GetFullPath(_options.ScreenshotPath);
        int start = _rt.Time.FrameCount;
        bool first = true;
        while (_rt.Time.FrameCount - start < target && !ShutdownSignal.Requested)
        {
            if (Raylib.WindowShouldClose())
            {
                CloseRequested = true;
                break;
            }
            if (shot is not null && _rt.Time.FrameCount - start + 1 == target) _rt.Capture.CaptureScreenshot(shot);
            Step(first);
            first = false;
        }
        // Closed early: draw once more so the screenshot still shows the last picture.
        if (CloseRequested && shot is not null && !WasTaken(shot))
        {
            _rt.Capture.CaptureScreenshot(shot);
            Step(first);
        }
        return _rt.Time.FrameCount - start;
    }

    private void Step(bool first)
    {
        float dt = _options.FixedFrameTime
                   ?? (first ? _firstFrameTime : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime));
        _options.Meter?.BeginFrame();
        FrameLoop.Step(_rt, this, dt);
        _options.Meter?.EndFrame();
    }

    /// <summary>True when the engine's capture list holds this path.</summary>
    public bool WasTaken(string path)
    {
        IReadOnlyList<string> taken = _rt.Capture.Taken;
        for (int i = taken.Count - 1; i >= 0; i--)
            if (string.Equals(taken[i], path, StringComparison.Ordinal)) return true;
        return false;
    }

    void IHostDevices.PollInput(Runtime rt)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
        rt.Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

        int frame = rt.Time.FrameCount + 1;
        if (_options.Replay is { } replay)
        {
            replay.Feed(rt, frame);
            // The recording owns the screen size; the window follows it as well as the desktop allows.
            if (replay.Playback.Resized && !rt.Screen.FullScreen) Raylib.SetWindowSize(rt.Screen.Width, rt.Screen.Height);
            return;
        }
        rt.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _input.Poll(rt, frame);
    }

    void IHostDevices.Draw(Runtime rt)
    {
        Raylib.BeginDrawing();
        Renderer.Draw(rt, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
    }

    bool IHostDevices.SaveCapture(Runtime rt, string path)
    {
        RaylibScreenshot.Save(path);
        return true;
    }

    void IHostDevices.Present(Runtime rt) => Raylib.EndDrawing();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Renderer.Dispose();
        Raylib.CloseWindow();
    }

    private sealed class DebugOverlay : IScreenLayer
    {
        public void Draw(Runtime runtime, int width, int height) => Raylib.DrawFPS(8, 8);
    }
}
