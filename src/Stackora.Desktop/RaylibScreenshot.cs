using Raylib_cs;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// Saves the frame being drawn as a PNG. It must run before EndDrawing: after the buffer swap the back
/// buffer is black or stale. raylib's own TakeScreenshot drops the folders of its path, so the pixels are
/// read here and written by our encoder through a temporary file and a rename.
/// </summary>
internal static unsafe class RaylibScreenshot
{
    public static void Save(string path)
    {
        Image image = Grab();
        try
        {
            Save(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>What is on the screen now, as RGBA; the caller unloads it.</summary>
    public static Image Grab()
    {
        // Vertices still waiting in the batch are not on the screen yet.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            throw new IOException("the screen could not be read");
        }
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    public static void Save(Image image, string path)
    {
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        PngWriter.Save(full, image.Width, image.Height, pixels);
    }
}
