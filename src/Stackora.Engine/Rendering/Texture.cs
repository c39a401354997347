/*
 * Pairs pixel bytes with a version counter that only MarkChanged raises, because writes into the
 * array do not raise it.
 */
namespace Stackora.Engine;

/// <summary>A picture in memory, RGBA bytes, row 0 at the top.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        // A 2 x 3 picture needs exactly 24 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data must be width x height x 4 bytes.");
        Name = name;
        Width = width;
        Height = height;
        // The array is kept, not copied, so the caller's later writes show here.
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
    public object? DeviceHandle { get; set; }
}
