using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// Remembers the window's size between runs in the settings store ("window width", "window height"). A run
/// without --size starts at the remembered size, kept inside the monitor and no smaller than the host's minimum.
/// The size is written once a resize has settled (the drag has ended) and at exit; a fullscreen window leaves the
/// windowed size it came from. Nothing is written while the size is what the store already holds.
/// </summary>
public sealed class WindowSizeMemory
{
    public const string WidthKey = "window width";
    public const string HeightKey = "window height";

    /// <summary>Frames a new size must hold before it counts as the end of a resize.</summary>
    public const int SettleFrames = 30;

    private readonly SettingsStore _settings;
    private int _windowedW, _windowedH;
    private int _seenW, _seenH, _steady;
    private bool _unsaved;

    public WindowSizeMemory(SettingsStore settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    /// <summary>The remembered size, or null when there is none (or only a part of one, or nonsense).</summary>
    public static PixelSize? Stored(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.HasKey(WidthKey) || !settings.HasKey(HeightKey)) return null;
        int w = settings.GetInt(WidthKey, -1), h = settings.GetInt(HeightKey, -1);
        if (w <= 0 || h <= 0 || w > CommandLine.MaximumSide || h > CommandLine.MaximumSide) return null;
        return new PixelSize(w, h);
    }

    /// <summary>
    /// A remembered size made usable: no smaller than the minimum window, no larger than the monitor (when its
    /// size is known, that is above zero). The minimum wins over a monitor smaller than it.
    /// </summary>
    public static PixelSize Clamp(PixelSize size, int monitorWidth, int monitorHeight)
    {
        int w = size.Width, h = size.Height;
        if (monitorWidth > 0) w = Math.Min(w, monitorWidth);
        if (monitorHeight > 0) h = Math.Min(h, monitorHeight);
        return new PixelSize(Math.Max(w, RaylibHost.MinimumWidth), Math.Max(h, RaylibHost.MinimumHeight));
    }

    /// <summary>The window's size as the run begins.</summary>
    public void Begin(int width, int height)
    {
        _windowedW = _seenW = width;
        _windowedH = _seenH = height;
        _steady = 0;
        // A run at a size other than the remembered one (given on the command line, or clamped) is remembered too.
        _unsaved = true;
    }

    /// <summary>Once a frame, with the window's size; true when this call wrote the size (a resize has just settled).</summary>
    public bool Observe(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0) return false;
        if (width != _seenW || height != _seenH)
        {
            _seenW = width;
            _seenH = height;
            _steady = 0;
            return false;
        }
        if (fullscreen || _steady > SettleFrames) return false;
        if (++_steady < SettleFrames) return false;
        if (width == _windowedW && height == _windowedH && !_unsaved) return false;
        _windowedW = width;
        _windowedH = height;
        return Save();
    }

    /// <summary>Writes the last windowed size if the store does not hold it yet; true when it wrote.</summary>
    public bool Save()
    {
        _unsaved = false;
        if (_windowedW <= 0 || _windowedH <= 0) return false;
        if (_settings.GetInt(WidthKey, -1) == _windowedW && _settings.GetInt(HeightKey, -1) == _windowedH) return false;
        _settings.SetInt(WidthKey, _windowedW);
        _settings.SetInt(HeightKey, _windowedH);
        _settings.Save();
        return true;
    }
}
