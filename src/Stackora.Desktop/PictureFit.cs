using System.Numerics;

namespace Stackora.Desktop;

/// <summary>
/// Where the engine's screen is drawn in the window: the whole window, or for an imitated device a rectangle
/// of the device's shape, as large as fits and centred (black bars when the window is resized to another shape).
/// Window pixels from the top-left corner.
/// </summary>
public readonly record struct PictureFit(int X, int Y, int Width, int Height, int ScreenWidth, int ScreenHeight)
{
    /// <summary>The picture fills the window and the screen is the window.</summary>
    public static PictureFit Whole(int width, int height) => new(0, 0, width, height, width, height);

    /// <summary>A <paramref name="screenWidth"/> x <paramref name="screenHeight"/> screen scaled into the window, keeping its shape.</summary>
    public static PictureFit Letterbox(int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        PixelSize inside = Fit(new PixelSize(screenWidth, screenHeight), new PixelSize(windowWidth, windowHeight));
        return new PictureFit((windowWidth - inside.Width) / 2, (windowHeight - inside.Height) / 2, inside.Width, inside.Height,
            screenWidth, screenHeight);
    }

    /// <summary>The largest size of <paramref name="shape"/>'s proportions inside <paramref name="box"/> (at least 1 x 1).</summary>
    public static PixelSize Fit(PixelSize shape, PixelSize box)
    {
        float scale = MathF.Min(box.Width / (float)shape.Width, box.Height / (float)shape.Height);
        int w = Math.Clamp((int)MathF.Round(shape.Width * scale), 1, box.Width);
        int h = Math.Clamp((int)MathF.Round(shape.Height * scale), 1, box.Height);
        return new PixelSize(w, h);
    }

    /// <summary>True when the screen's pixels are the window's (no device imitated).</summary>
    public bool IsIdentity => X == 0 && Y == 0 && Width == ScreenWidth && Height == ScreenHeight;

    /// <summary>A window point (top-left origin) as a point of the engine's screen, still counted from the top.</summary>
    public Vector2 ToScreen(Vector2 window) => IsIdentity ? window
        : new Vector2((window.X - X) * ScreenWidth / Width, (window.Y - Y) * ScreenHeight / Height);
}
