using System.Diagnostics;
using Raylib_cs;
using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Desktop;

/// <summary>
/// The desktop host: a raylib window, the frame loop paced at the monitor's refresh rate, the renderer with
/// the UI and the platform overlay over it, the input (the mouse and keyboard, a recording or the autoplayer) fed
/// through the overlay, PNG captures. F11 and Alt+Enter toggle fullscreen. Open one at a time; Dispose closes the
/// window (and remembers its size).
/// Never construct it without a display (see <see cref="DisplayProbe"/>): raylib 5.5 crashes.
/// </summary>
public sealed class RaylibHost : IHostDevices, IDisposable
{
    public const int MinimumWidth = 240, MinimumHeight = 320;

    // A stall (a window drag, a debugger) counts as a quarter second at most.
    private const float MaxFrameTime = 0.25f;

    private readonly Runtime _rt;
    private readonly RaylibHostOptions _options;
    private readonly InputFeed _input;
    private readonly float _firstFrameTime;
    private bool _open;

    public RaylibHost(Runtime runtime, RaylibHostOptions options)
        : this(runtime, options, null, null)
    {
    }

    /// <param name="window">The window opened ahead (<see cref="RaylibWindow.Open"/>); null opens it now.</param>
    /// <param name="atlases">The fonts' atlases being made (<see cref="UiFonts.Prepare"/>); null starts them now.</param>
    internal RaylibHost(Runtime runtime, RaylibHostOptions options, RaylibWindow? window, Task<FontAtlasSet>? atlases)
    {
        _rt = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _input = new InputFeed(options.Input ?? new RaylibInput(letterboxed: options.Device is not null), options.Overlay);
        _shotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath);

        (string? regular, string? bold) = options.FontPaths ?? (atlases is null ? FontFiles.Find() : (null, null));
        // The fonts' atlases are made (or read from the cache) on a worker while the window opens.
        atlases ??= UiFonts.Prepare(regular, bold, _rt.Cache);
        try
        {
            window ??= RaylibWindow.Open(options);
        }
        catch
        {
            _ = atlases.ContinueWith(static t => t.Result.Dispose(), TaskScheduler.Default);
            throw;
        }
        window.HandOver();
        _open = true;
        try
        {
            int hz = window.MonitorHz, fps = window.FramesPerSecond;
            RefreshRate = window.RefreshRate;
            _firstFrameTime = options.FixedFrameTime ?? 1f / RefreshRate;
            _background = BackgroundPacing.Applies(options);
            // Uncapped runs measure what a frame costs: each is drawn.
            _skipsUnchanged = fps > 0 && !options.Uncapped;
            _period = fps > 0 ? TimeSpan.FromSeconds(1.0 / fps) : TimeSpan.Zero;
            WindowIcon.Set();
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
                Renderer.OverlayState = options.Overlay;
            }
            if (options.Debug) Renderer.Overlay = new DebugLayer(Fonts);
            if (!_input.Source.OwnsScreenSize && options.Device is null) _rt.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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

    private PictureFit FitNow() => FitWindow(_options.Device is not null, _rt.Screen);

    /// <summary>Where the screen is drawn in the window now: all of it, or letterboxed for an imitated device's screen.</summary>
    internal static PictureFit FitWindow(bool letterboxed, Screen screen)
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        return letterboxed ? PictureFit.Letterbox(w, h, screen.Width, screen.Height) : PictureFit.Whole(w, h);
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

    /// <summary>Runs frames until the frame count or the close button; returns the frames run.</summary>
    public int Run()
    {
        int target = _options.Frames ?? int.MaxValue;
        string? shot = _options.ScreenshotPath is null ? null : Path.GetFullPath(_options.ScreenshotPath);
        int start = _rt.Time.FrameCount;
        bool first = true;
        bool background = _background;
        long frameStart = Stopwatch.GetTimestamp();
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
            if (background) frameStart = WaitInBackground(frameStart);
        }
        // Closed early: draw once more so the screenshot still shows the last picture.
        if (CloseRequested && shot is not null && !WasTaken(shot))
        {
            _rt.Capture.CaptureScreenshot(shot);
            Step(first);
        }
        return _rt.Time.FrameCount - start;
    }

    private readonly bool _background;
    // The last frame was slowed down (its time is the host's own count, raylib's covers only drawn frames).
    private bool _slowed;
    // The last frame's time is the host's own count: raylib's covers only frames drawn at its pace.
    private bool _ownClock;
    private long _lastStep;
    private readonly bool _skipsUnchanged;
    private readonly TimeSpan _period;
    // This frame is drawn: false for a frame nobody sees, until a capture asks for its picture.
    private bool _drawn;

    private void Step(bool first)
    {
        long now = Stopwatch.GetTimestamp();
        float dt = _options.FixedFrameTime
                   ?? (first ? _firstFrameTime
                       : _ownClock || _slowed ? (float)Math.Min(Stopwatch.GetElapsedTime(_lastStep, now).TotalSeconds, MaxFrameTime)
                       : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime));
        _lastStep = now;
        _options.Meter?.BeginFrame();
        FrameLoop.Step(_rt, this, dt);
        _options.Meter?.EndFrame();
    }

    // Out of sight or out of focus, a frame lasts at least BackgroundPacing's time; sound keeps streaming meanwhile.
    private long WaitInBackground(long frameStart)
    {
        TimeSpan least = BackgroundPacing.FrameTime(true, Raylib.IsWindowHidden(), Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
        _slowed = least > TimeSpan.Zero;
        if (_slowed)
        {
            IAudioOutput? audio = _rt.Services.Get<IAudioOutput>();
            TimeSpan left;
            while ((left = least - Stopwatch.GetElapsedTime(frameStart)) > TimeSpan.Zero && !ShutdownSignal.Requested)
            {
                Thread.Sleep(left < BackgroundPacing.Slice ? left : BackgroundPacing.Slice);
                audio?.Update();
            }
        }
        return Stopwatch.GetTimestamp();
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
        // The game asks too (its settings page), and is answered the same way.
        if (rt.Screen.TakeFullScreenRequest() is { } wanted && wanted != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            Raylib.ToggleBorderlessWindowed();
        rt.Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

        _fit = FitNow();
        bool sourceSizes = _input.Source.OwnsScreenSize;
        // An imitated device keeps its screen; the window only shows it.
        if (!sourceSizes && _options.Device is null) rt.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _options.SizeMemory?.Observe(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), rt.Screen.FullScreen);
        int width = rt.Screen.Width, height = rt.Screen.Height;
        _input.Poll(rt, rt.Time.FrameCount + 1);
        // A recording owns the screen's size; the window follows it as well as the desktop allows.
        if (sourceSizes && (rt.Screen.Width != width || rt.Screen.Height != height) && !rt.Screen.FullScreen)
            Raylib.SetWindowSize(rt.Screen.Width, rt.Screen.Height);
    }

    // A frame that would draw the last picture again is left undrawn, but never more than this many in a row: the
    // window may have been painted over meanwhile, and a window system without a compositor does not keep it.
    private const int MaxUndrawnFrames = 30;
    private int _undrawn;
    // BeginDrawing was called this frame (and EndDrawing is owed).
    private bool _begun;
    private long _lastPresent;

    void IHostDevices.Draw(Runtime rt)
    {
        _drawn = false;
        _begun = false;
        if (_background && rt.Capture.Pending.Count == 0
            && BackgroundPacing.SkipsDrawing(true, Raylib.IsWindowHidden(), Raylib.IsWindowMinimized()))
        {
            // The buffers shown hold nothing worth keeping after this.
            Renderer.ForgetPicture();
            Begin();
            return;
        }
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        // Again: the window may have changed since the input was read.
        _fit = FitNow();
        bool same = Renderer.Prepare(rt, w, h, _fit);
        if (_skipsUnchanged && same && rt.Capture.Pending.Count == 0 && _undrawn < MaxUndrawnFrames)
        {
            _undrawn++;
            return;
        }
        _undrawn = 0;
        Begin();
        Renderer.Draw(rt, w, h, _fit);
        _drawn = true;
    }

    private void Begin()
    {
        Raylib.BeginDrawing();
        _begun = true;
    }

    private void DrawNow(Runtime rt)
    {
        if (!_begun) Begin();
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        _fit = FitNow();
        Renderer.Prepare(rt, w, h, _fit);
        Renderer.Draw(rt, w, h, _fit);
        _drawn = true;
        _undrawn = 0;
    }

    bool IHostDevices.SaveCapture(Runtime rt, string path)
    {
        // Asked for late in a frame left undrawn: its picture is drawn now.
        if (!_drawn) DrawNow(rt);
        // The game's captures are of the game (asked for before drawing; one asked for later in the frame, by an
        // end-of-frame routine, gets the screen); --screenshot is of the whole window.
        if (_hasGamePicture && !string.Equals(path, _shotPath, StringComparison.Ordinal)) RaylibScreenshot.Save(_gamePicture, path);
        else RaylibScreenshot.Save(path);
        return true;
    }

    void IHostDevices.Present(Runtime rt)
    {
        if (_begun)
        {
            Raylib.EndDrawing();
            _begun = false;
            _ownClock = _slowed;
        }
        else
        {
            // Nothing to show: the events are read and the frame waits out its time, as EndDrawing would.
            Raylib.PollInputEvents();
            TimeSpan left = _period - Stopwatch.GetElapsedTime(_lastPresent);
            if (left > TimeSpan.Zero) Thread.Sleep(left);
            _ownClock = true;
        }
        _lastPresent = Stopwatch.GetTimestamp();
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
