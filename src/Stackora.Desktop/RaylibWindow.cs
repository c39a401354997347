using Raylib_cs;

namespace Stackora.Desktop;

/// <summary>
/// The raylib window, opened before its host is made: opening it is most of a start, and touches nothing of the
/// runtime, so the game can be set up on a worker meanwhile and handed to <see cref="RaylibHost"/> after. Main
/// thread only; never without a display (see <see cref="DisplayProbe"/>): raylib 5.5 crashes.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _handedOver, _closed;

    private RaylibWindow(int monitorHz, int framesPerSecond)
    {
        MonitorHz = monitorHz;
        FramesPerSecond = framesPerSecond;
    }

    /// <summary>The monitor's refresh rate as the system says it; 0 when it does not.</summary>
    public int MonitorHz { get; }

    /// <summary>The monitor's refresh rate, 60 when it is not known.</summary>
    public int RefreshRate => MonitorHz > 0 ? MonitorHz : 60;

    /// <summary>The frame cap set: 0 for none.</summary>
    public int FramesPerSecond { get; }

    /// <summary>Opens the window as the host runs it (size, pacing, a remembered size kept inside the monitor).</summary>
    public static RaylibWindow Open(RaylibHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No high-DPI flag: raylib 5.5 reports wrong sizes with it after a resize.
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Stackora");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3?)");
        try
        {
            // Never above the size asked for, or the window would not start at that size.
            Raylib.SetWindowMinSize(Math.Min(RaylibHost.MinimumWidth, options.Width), Math.Min(RaylibHost.MinimumHeight, options.Height));
            // Esc belongs to the game; raylib would otherwise close the window on it.
            Raylib.SetExitKey(KeyboardKey.Null);

            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            int refresh = hz > 0 ? hz : 60;
            int fps = options.Uncapped ? 0
                : options.FixedFrameTime is { } dt ? Math.Max(1, (int)MathF.Round(1f / dt))
                : refresh;
            Raylib.SetTargetFPS(fps);

            // A remembered size may be from a bigger monitor.
            int monitor = Raylib.GetCurrentMonitor();
            if (options.SizeRestored)
            {
                PixelSize fit = WindowSizeMemory.Clamp(new PixelSize(options.Width, options.Height),
                    Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                if (fit.Width != Raylib.GetScreenWidth() || fit.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(fit.Width, fit.Height);
            }
            return new RaylibWindow(hz, fps);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>The host takes the window: closing it is the host's from now on.</summary>
    internal void HandOver()
    {
        if (_handedOver || _closed) throw new InvalidOperationException("the window belongs to a host already, or is closed");
        _handedOver = true;
    }

    /// <summary>Closes the window unless a host took it.</summary>
    public void Dispose()
    {
        if (_handedOver || _closed) return;
        _closed = true;
        Raylib.CloseWindow();
    }
}
