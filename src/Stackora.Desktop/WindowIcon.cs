using System.Runtime.InteropServices;
using Raylib_cs;
using Stackora.Game.Content;

namespace Stackora.Desktop;

/// <summary>The game's icon on the open window (title bar, task bar, window switcher), painted at the sizes they use (once: they are kept).</summary>
internal static unsafe class WindowIcon
{
    public static readonly int[] Sizes = [16, 32, 48, 64, 128];

    public static void Set()
    {
        // A Cocoa window has no icon of its own: macOS shows the bundle's.
        if (OperatingSystem.IsMacOS()) return;
        var images = new Image[Sizes.Length];
        try
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                int size = Sizes[i];
                byte[] px = GameIcon.Kept(size);
                void* data = NativeMemory.Alloc((nuint)px.Length);
                px.CopyTo(new Span<byte>(data, px.Length));
                images[i] = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            // The window keeps copies of the pixels.
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
            // Painted after the game had its pictures saved: kept for the next start too.
            CachedContent.SaveChanged();
        }
        finally
        {
            foreach (Image image in images)
                if (image.Data != null) NativeMemory.Free(image.Data);
        }
    }
}
