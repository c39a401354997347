using Raylib_cs;
using Stackora.Engine;
using Stackora.Engine.UI;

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

    /// <summary>The adverts and the share sheet over the game; it sees each frame's pointer first.</summary>
    public PlatformOverlay? Overlay { get; init; }

    /// <summary>Plays the game instead of the mouse (the keyboard still works).</summary>
    public AutoplayInput? Autoplay { get; init; }

    /// <summary>Remembers the window's size for the next run; null leaves the store alone (a replay).</summary>
    public WindowSizeMemory? SizeMemory { get; init; }

    /// <summary>True when the size is the remembered one, which is kept inside the monitor (a size asked for is taken as it is).</summary>
    public bool SizeRestored { get; init; }

    /// <summary>The UI's glyph widths the game lays its texts out with; the fonts drawn must match them.</summary>
    public TextMetrics? Metrics { get; init; }

    /// <summary>The regular and bold font files, when already looked up; null asks fontconfig.</summary>
    public (string? Regular, string? Bold)? FontPaths { get; init; }
}

/// <summary>
/// The desktop host: a raylib window, the frame loop paced at the monitor's refresh rate, the renderer with
/// the UI and the platform overlay over it, mouse and keyboard (or the autoplayer), PNG captures. F11 and
/// Alt+Enter toggle fullscreen. Open one at a time; Dispose closes the window (and remembers its size).
/// Never construct it without a display (see <see cref="DisplayProbe"/>): raylib 5.5 crashes.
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
        _input = new RaylibInput { Recorder = options.Recorder, Overlay = options.Overlay };
        _shotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The fonts' atlases are made (or read from the cache) on a worker while the window opens.
        (string? regular, string? bold) = options.FontPaths ?? FontFiles.Find();
        Task<FontAtlasSet> atlases = UiFonts.Prepare(regular, bold, _rt.Cache);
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
            WindowIcon.Set();

            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            RefreshRate = hz > 0 ? hz : 60;
            int fps = options.Uncapped ? 0
                : options.FixedFrameTime is { } dt ? Math.Max(1, (int)MathF.Round(1f / dt))
                : RefreshRate;
            Raylib.SetTargetFPS(fps);
            _firstFrameTime = options.FixedFrameTime ?? 1f / RefreshRate;

            // A remembered size may be from a bigger monitor.
            int monitor = Raylib.GetCurrentMonitor();
            if (options.SizeRestored)
            {
                PixelSize fit = WindowSizeMemory.Clamp(new PixelSize(options.Width, options.Height),
                    Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                if (fit.Width != Raylib.GetScreenWidth() || fit.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(fit.Width, fit.Height);
            }
            options.SizeMemory?.Begin(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            Renderer = new RaylibRenderer();
            Fonts = UiFonts.Load(atlases, regular, bold, options.Metrics);
            Renderer.Fonts = Fonts;
            if (!Fonts.Metrics.FromFontFile) options.Note?.Invoke("no TrueType font found (fontconfig, then " + FontFiles.RegularFallback + "): texts use raylib's built-in font");
            // The layout must measure with the widths the glyphs are drawn at.
            UiSystem.Get(_rt).TextMeasurer = Fonts.Metrics;
            Renderer.Ui = new UiLayer(Fonts, Renderer.Textures);
            if (options.Overlay is not null)
            {
                _platform = new PlatformLayer(options.Overlay, Fonts);
                Renderer.Platform = _platform;
                // A capture is of the game, as on a phone, where adverts and the share sheet are views of their own.
                Renderer.GamePictureDrawn = GrabGamePicture;
            }
            if (options.Debug) Renderer.Overlay = new DebugLayer(Fonts);
            if (options.Replay is null && options.Device is null) _rt.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _fit = FitNow();
            options.Note?.Invoke($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, monitor " +
                                 (hz > 0 ? $"{hz} Hz" : "refresh rate unknown, pacing at 60 Hz") +
                                 (fps == 0 ? ", uncapped" : $", {fps} frames a second"));
        }
        catch
        {
            _open = false;
            Raylib.CloseWindow();
            _ = atlases.ContinueWith(static t => t.Result.Dispose(), TaskScheduler.Default);
            throw;
        }
    }

    public RaylibRenderer Renderer { get; }

    // Where the screen is drawn in the window, worked out once a frame before the input is read.
    private PictureFit _fit;

    /// <summary>The picture's place in the window in the last frame.</summary>
    public PictureFit Fit => _fit;

    private PictureFit FitNow()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        return _options.Device is null ? PictureFit.Whole(w, h) : PictureFit.Letterbox(w, h, _rt.Screen.Width, _rt.Screen.Height);
    }

    public UiFonts Fonts { get; }

    private readonly PlatformLayer? _platform;

    // The game's picture of this frame without the overlay, read only in frames that capture.
    private Raylib_cs.Image _gamePicture;
    private bool _hasGamePicture;
    private readonly string? _shotPath;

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
        ShutdownSignal.LoopStarted();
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
        _fit = FitNow();
        if (_options.Replay is { } replay)
        {
            replay.Overlay ??= _options.Overlay;
            replay.Feed(rt, frame);
            // The recording owns the screen size; the window follows it as well as the desktop allows.
            if (replay.Playback.Resized && !rt.Screen.FullScreen) Raylib.SetWindowSize(rt.Screen.Width, rt.Screen.Height);
            return;
        }
        // An imitated device keeps its screen; the window only shows it.
        if (_options.Device is null) rt.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _options.SizeMemory?.Observe(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), rt.Screen.FullScreen);
        if (_options.Autoplay is { } autoplay)
        {
            autoplay.Feed(rt, frame);
            _input.PollKeys(rt, overlayHasKeys: _options.Overlay?.IsModal == true);
            return;
        }
        _input.Fit = _fit;
        _input.Poll(rt, frame);
    }

    void IHostDevices.Draw(Runtime rt)
    {
        Raylib.BeginDrawing();
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        // Again: the window may have changed since the input was read.
        _fit = FitNow();
        Renderer.Draw(rt, w, h, _fit);
    }

    bool IHostDevices.SaveCapture(Runtime rt, string path)
    {
        // The game's captures are of the game (asked for before drawing; one asked for later in the frame, by an
        // end-of-frame routine, gets the screen); --screenshot is of the whole window.
        if (_hasGamePicture && !string.Equals(path, _shotPath, StringComparison.Ordinal)) RaylibScreenshot.Save(_gamePicture, path);
        else RaylibScreenshot.Save(path);
        return true;
    }

    void IHostDevices.Present(Runtime rt)
    {
        Raylib.EndDrawing();
        DropGamePicture();
    }

    private void GrabGamePicture()
    {
        DropGamePicture();
        IReadOnlyList<string> pending = _rt.Capture.Pending;
        bool game = false;
        for (int i = 0; i < pending.Count && !game; i++) game = !string.Equals(pending[i], _shotPath, StringComparison.Ordinal);
        if (!game) return;
        try
        {
            _gamePicture = RaylibScreenshot.Grab();
            _hasGamePicture = true;
        }
        catch (IOException)
        {
            // The capture reads the screen itself later and reports the failure there.
        }
    }

    private void DropGamePicture()
    {
        if (!_hasGamePicture) return;
        Raylib.UnloadImage(_gamePicture);
        _hasGamePicture = false;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _options.SizeMemory?.Save();
        DropGamePicture();
        _platform?.Dispose();
        Fonts.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
