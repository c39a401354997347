using System.Globalization;
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>
/// Keeps one UI panel inside the screen's safe area and picks the main camera's view height for tall phones.
/// Only the notched 1125 x 2436 screen has its safe area honoured; elsewhere the panel fills the screen.
/// The screen is looked at once, before the first frame: a later turn or resize moves the panel but not the view.
/// </summary>
public sealed class ResolucionAjuste : Behaviour
{
    public const int NotchedWidth = 1125, NotchedHeight = 2436;
    public const float NotchedViewSize = 12.18f, DefaultViewSize = 9.6f;
    public const string NotchedMessage = "iPhone X,iPhoneXS,iPhoneXSMax,iPhoneXR";
    public const string PlainMessage = "NO iPhone X,iPhoneXS,iPhoneXSMax,iPhoneXR";

    /// <summary>The notched family's safe area, bottom inset and height, simulated by the debug switch.</summary>
    public const float DebugSafeY = 102f, DebugSafeHeight = 2202f;

    public Canvas? canvas;
    public RectTransform? panel;
    public Rect lastSafeArea = new(0, 0, 0, 0);
    private bool resolucionTest;
    public bool debugEDITOR_iphoneX;

    /// <summary>Set when another behaviour sizes the main camera; its size is then left alone.</summary>
    public bool isCameraSizeHandler;

    internal bool ResolucionTest => resolucionTest;

    protected override void Start()
    {
        Screen screen = Runtime.Screen;
        Rect safe = screen.SafeArea;
        Log.Write("\n Screen.safeArea.size: " + Pair(safe.Width, safe.Height) +
                  "\n Screen.width / height: (" + Whole(screen.Width) + ", " + Whole(screen.Height) + ")");

        resolucionTest = screen.Width == NotchedWidth && screen.Height == NotchedHeight;
        float viewSize;
        if (resolucionTest)
        {
            Log.Write(NotchedMessage);
            viewSize = NotchedViewSize;
        }
        else
        {
            Log.Write(PlainMessage);
            viewSize = DefaultViewSize;
        }

        if (!isCameraSizeHandler && Runtime.MainCamera is { } cam) cam.OrthographicSize = viewSize;
    }

    protected override void Tick()
    {
        Rect r = GetSafeArea();
        if (r.X != lastSafeArea.X || r.Y != lastSafeArea.Y || r.Width != lastSafeArea.Width || r.Height != lastSafeArea.Height)
            ApplySafeArea(r);
    }

    private Rect GetSafeArea()
    {
        Screen screen = Runtime.Screen;
        Rect area = resolucionTest ? screen.SafeArea : new Rect(0, 0, screen.Width, screen.Height);
        if (debugEDITOR_iphoneX) area = new Rect(0, DebugSafeY, screen.Width, DebugSafeHeight);
        return area;
    }

    private void ApplySafeArea(Rect area)
    {
        Screen screen = Runtime.Screen;
        float w = screen.Width, h = screen.Height;
        var anchorMin = new Vector2(area.X / w, area.Y / h);
        var anchorMax = new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
        if (panel is not null)
        {
            panel.AnchorMin = anchorMin;
            panel.AnchorMax = anchorMax;
        }
        lastSafeArea = area;

        // The screen's own safe area is logged, also when a simulated one was applied.
        Rect safe = screen.SafeArea;
        Rect pixels = canvas is null ? default : canvas.PixelRect;
        Log.Write("ApplySafeArea:\n Screen.orientation: " + screen.Orientation +
                  "\n Screen.safeArea.position: " + Pair(safe.X, safe.Y) +
                  "\n Screen.safeArea.size: " + Pair(safe.Width, safe.Height) +
                  "\n Screen.width / height: (" + Whole(screen.Width) + ", " + Whole(screen.Height) + ")" +
                  "\n canvas.pixelRect.size: " + Pair(pixels.Width, pixels.Height) +
                  "\n anchorMin: " + Pair(anchorMin.X, anchorMin.Y) +
                  "\n anchorMax: " + Pair(anchorMax.X, anchorMax.Y));
    }

    private static string Pair(float a, float b) =>
        "(" + a.ToString("0.0", CultureInfo.InvariantCulture) + ", " + b.ToString("0.0", CultureInfo.InvariantCulture) + ")";

    private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);
}
