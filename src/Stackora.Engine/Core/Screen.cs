namespace Stackora.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>A rectangle in pixels or UI units; y grows upwards from the bottom edge.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;
}

/// <summary>The screen as the game sees it. Pixels are counted from the bottom-left corner, y up.</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    private Rect? _safeArea;

    /// <summary>The part of the screen clear of notches and rounded corners; the whole screen by default.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>What the host reports: true while the window fills the monitor.</summary>
    public bool FullScreen { get; set; }

    private bool? _fullScreenRequest;

    /// <summary>
    /// Asks the host to enter (true) or leave (false) full screen, as F11 does; a host that can reads the request in
    /// its next input poll, and <see cref="FullScreen"/> then tells what it did. A later request replaces one not yet read.
    /// </summary>
    public void RequestFullScreen(bool on) => _fullScreenRequest = on;

    /// <summary>The request not yet read, if any.</summary>
    public bool? PendingFullScreen => _fullScreenRequest;

    /// <summary>For the host: the request not yet read (then forgotten), or null.</summary>
    public bool? TakeFullScreenRequest()
    {
        bool? r = _fullScreenRequest;
        _fullScreenRequest = null;
        return r;
    }

    /// <summary>Raised after the size changed, with the new size.</summary>
    public event Action<int, int>? Resized;

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }

    public void ClearSafeArea() => _safeArea = null;
}
