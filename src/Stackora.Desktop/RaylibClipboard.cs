using Raylib_cs;
using Stackora.Engine.Platform;

namespace Stackora.Desktop;

/// <summary>The desktop's clipboard through the raylib window (the window must be open). Used on a click, never per frame.</summary>
public sealed unsafe class RaylibClipboard : IClipboard
{
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] utf8 = RaylibShader.Utf8Z(text);
        fixed (byte* p = utf8) Raylib.SetClipboardText((sbyte*)p);
    }
}
