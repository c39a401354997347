using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stackora.Desktop;

/// <summary>
/// A font atlas on the GPU with its mipmaps. Where the GL library can be reached for a texture swizzle (GL 3.3),
/// the atlas goes up as it is, one byte a pixel, read as white with that alpha; elsewhere as raylib's own
/// grey-and-alpha pairs, twice the memory. Main thread, with the window open.
/// </summary>
internal static unsafe class GlyphTexture
{
    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    private static readonly (nint SetParameters, nint GetError) Gl = FindGl();

    public static Texture2D Upload(FontAtlas a)
    {
        if (Gl.SetParameters != 0)
        {
            uint id;
            fixed (byte* p = a.Coverage) id = Rlgl.LoadTexture(p, a.Width, a.Height, PixelFormat.UncompressedGrayscale, a.Levels);
            if (id != 0 && WhiteWithAlpha(id))
                return new Texture2D { Id = id, Width = a.Width, Height = a.Height, Mipmaps = a.Levels, Format = PixelFormat.UncompressedGrayscale };
            if (id != 0) Rlgl.UnloadTexture(id);
        }
        int n = a.CoverageBytes;
        byte* pairs = (byte*)NativeMemory.Alloc((nuint)n * 2);
        try
        {
            ReadOnlySpan<byte> coverage = a.Coverage;
            for (int i = 0; i < n; i++)
            {
                pairs[2 * i] = 255;
                pairs[2 * i + 1] = coverage[i];
            }
            uint id = Rlgl.LoadTexture(pairs, a.Width, a.Height, PixelFormat.UncompressedGrayAlpha, a.Levels);
            return id == 0 ? default : new Texture2D { Id = id, Width = a.Width, Height = a.Height, Mipmaps = a.Levels, Format = PixelFormat.UncompressedGrayAlpha };
        }
        finally
        {
            NativeMemory.Free(pairs);
        }
    }

    // The one channel read as alpha under white, so text tinted by the batch's colour blends as before.
    private static bool WhiteWithAlpha(uint id)
    {
        var getError = (delegate* unmanaged<uint>)Gl.GetError;
        for (int i = 0; i < 16 && getError() != 0; i++) { }
        int* mask = stackalloc int[4] { One, One, One, Red };
        Rlgl.EnableTexture(id);
        ((delegate* unmanaged<int, int, int*, void>)Gl.SetParameters)(Texture2D, SwizzleRgba, mask);
        Rlgl.DisableTexture();
        return getError() == 0;
    }

    private static (nint, nint) FindGl()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out nint gl)) return (0, 0);
        // Both are GL 1.1 entry points, which the library itself exports.
        if (!NativeLibrary.TryGetExport(gl, "glTexParameteriv", out nint set) || !NativeLibrary.TryGetExport(gl, "glGetError", out nint error))
            return (0, 0);
        return (set, error);
    }
}
