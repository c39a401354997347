using System.Buffers.Binary;

namespace Stackora.Engine;

/// <summary>One square picture of an icon: RGBA bytes, row 0 at the top.</summary>
public sealed record IconImage(int Size, byte[] Rgba)
{
    public byte[] Png() => PngWriter.Encode(Size, Size, Rgba);
}

/// <summary>
/// Icon containers for the desktop systems, each holding PNG pictures: Windows' .ico (any size up to 256) and
/// macOS' .icns (the sizes that have a PNG slot, from 16 to 1024).
/// </summary>
public static class IconFiles
{
    /// <summary>An .ico file with one entry per picture, in the order given.</summary>
    public static byte[] Ico(IReadOnlyList<IconImage> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        if (images.Count == 0 || images.Count > ushort.MaxValue) throw new ArgumentException("an .ico holds 1 to 65535 pictures", nameof(images));
        var pngs = new byte[images.Count][];
        for (int i = 0; i < images.Count; i++)
        {
            if (images[i].Size is < 1 or > 256) throw new ArgumentException($"an .ico picture is 1 to 256 pixels a side, not {images[i].Size}", nameof(images));
            pngs[i] = images[i].Png();
        }

        const int header = 6, entry = 16;
        int offset = header + entry * images.Count;
        int total = offset;
        foreach (byte[] p in pngs) total += p.Length;
        var file = new byte[total];
        Span<byte> s = file;
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            Span<byte> e = s.Slice(header + entry * i, entry);
            // 256 is written as 0: the field is one byte.
            e[0] = (byte)(images[i].Size & 0xFF);
            e[1] = (byte)(images[i].Size & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], pngs[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            pngs[i].CopyTo(s[offset..]);
            offset += pngs[i].Length;
        }
        return file;
    }

    /// <summary>The .icns slots that hold a PNG, with the pixel size each one wants.</summary>
    public static readonly IReadOnlyList<(string Type, int Size)> IcnsSlots =
    [
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64), ("ic07", 128),
        ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024),
    ];

    /// <summary>
    /// An .icns file: every slot whose size is among the pictures gets that picture (a picture can fill both a
    /// plain slot and a double-density one, such as 32 for 16 at 2x). Sizes without a slot are left out.
    /// </summary>
    public static byte[] Icns(IReadOnlyList<IconImage> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        var bySize = new Dictionary<int, byte[]>();
        foreach (IconImage image in images)
            if (!bySize.ContainsKey(image.Size)) bySize[image.Size] = image.Png();

        var chunks = new List<(string Type, byte[] Png)>();
        foreach ((string type, int size) in IcnsSlots)
            if (bySize.TryGetValue(size, out byte[]? png)) chunks.Add((type, png));
        if (chunks.Count == 0) throw new ArgumentException("no picture has a size an .icns has a slot for", nameof(images));

        int total = 8;
        foreach ((_, byte[] png) in chunks) total += 8 + png.Length;
        var file = new byte[total];
        Span<byte> s = file;
        Tag(s, "icns");
        BinaryPrimitives.WriteInt32BigEndian(s[4..], total);
        int at = 8;
        foreach ((string type, byte[] png) in chunks)
        {
            Tag(s[at..], type);
            BinaryPrimitives.WriteInt32BigEndian(s[(at + 4)..], 8 + png.Length);
            png.CopyTo(s[(at + 8)..]);
            at += 8 + png.Length;
        }
        return file;
    }

    private static void Tag(Span<byte> s, string tag)
    {
        for (int i = 0; i < 4; i++) s[i] = (byte)tag[i];
    }
}
