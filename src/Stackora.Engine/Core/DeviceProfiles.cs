namespace Stackora.Engine;

/// <summary>
/// A phone screen: its size in pixels as held, and the part of it clear of the notch, the rounded corners
/// and the home bar. The safe area counts from the bottom-left corner, y up, like every screen rectangle.
/// </summary>
public readonly record struct DeviceProfile(string Name, int Width, int Height, Rect SafeArea)
{
    public bool IsPortrait => Height >= Width;

    /// <summary>True when the safe area leaves part of the screen out.</summary>
    public bool HasInsets => SafeArea != new Rect(0, 0, Width, Height);
}

/// <summary>
/// Screens of phones the game is laid out for, each in both orientations. Notched phones report a safe area
/// smaller than the screen; the others report the whole screen. A size that is not listed is a plain screen.
/// </summary>
public static class DeviceProfiles
{
    // Portrait size, then the safe area held upright and turned on its side (notch on the left).
    private static readonly (string name, int w, int h, Rect portrait, Rect landscape)[] Table =
    [
        ("iPhone X / XS / 11 Pro", 1125, 2436, new Rect(0, 102, 1125, 2202), new Rect(132, 63, 2172, 1062)),
        ("iPhone XS Max / 11 Pro Max", 1242, 2688, new Rect(0, 102, 1242, 2454), new Rect(132, 63, 2424, 1179)),
        ("iPhone XR / 11", 828, 1792, new Rect(0, 68, 828, 1636), new Rect(88, 42, 1616, 786)),
        ("iPhone 12 / 13 / 14", 1170, 2532, new Rect(0, 102, 1170, 2289), new Rect(141, 63, 2250, 1107)),
        ("iPhone 8", 750, 1334, new Rect(0, 0, 750, 1334), new Rect(0, 0, 1334, 750)),
        ("Full HD phone", 1080, 1920, new Rect(0, 0, 1080, 1920), new Rect(0, 0, 1920, 1080)),
        ("iPad", 1536, 2048, new Rect(0, 0, 1536, 2048), new Rect(0, 0, 2048, 1536)),
    ];

    /// <summary>Every listed screen, upright.</summary>
    public static IEnumerable<DeviceProfile> All
    {
        get
        {
            foreach (var e in Table) yield return new DeviceProfile(e.name, e.w, e.h, e.portrait);
        }
    }

    /// <summary>The listed phone with this screen size, held either way.</summary>
    public static bool TryGet(int width, int height, out DeviceProfile profile)
    {
        foreach (var e in Table)
        {
            if (e.w == width && e.h == height)
            {
                profile = new DeviceProfile(e.name, width, height, e.portrait);
                return true;
            }
            if (e.h == width && e.w == height)
            {
                profile = new DeviceProfile(e.name, width, height, e.landscape);
                return true;
            }
        }
        profile = new DeviceProfile("", width, height, new Rect(0, 0, width, height));
        return false;
    }

    /// <summary>The safe area of a screen of this size: the listed phone's, or the whole screen.</summary>
    public static Rect SafeAreaFor(int width, int height)
    {
        TryGet(width, height, out DeviceProfile p);
        return p.SafeArea;
    }
}

/// <summary>Makes a runtime's screen act as a phone's.</summary>
public static class DeviceScreen
{
    /// <summary>
    /// Sizes the screen as the device's and gives it the device's safe area (the whole screen for a size
    /// that is not listed). Call it again with the sides swapped when the device turns. True for a listed device.
    /// </summary>
    public static bool Apply(Screen screen, int width, int height)
    {
        screen.SetSize(width, height);
        bool known = DeviceProfiles.TryGet(screen.Width, screen.Height, out DeviceProfile p);
        if (known) screen.SafeArea = p.SafeArea;
        else screen.ClearSafeArea();
        return known;
    }
}
