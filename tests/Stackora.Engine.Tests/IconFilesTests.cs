/*
 * Checks the .ico and .icns bytes built by IconFiles by walking each container's own offsets and
 * lengths, then decoding the PNG found at each place. Picture makes a recognisable image for a
 * given size, and DecodePng turns stored bytes back into pixels, so a test can compare what an
 * entry claims with what it holds. Both walks must end exactly at the last byte, which rules out
 * gaps and stray data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Stackora.Engine;

namespace Stackora.Engine.Tests;

/// <summary>The .ico and .icns containers, read back the way the systems read them.</summary>
public class IconFilesTests
{
    // A picture of its own for each size, so a picture filed under the wrong entry shows.
    private static IconImage Picture(int size)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            // Red and blue hold the low and high byte of the size, as one byte cannot tell 256
            // from 512: 256 gives 0 and 1, 512 gives 0 and 2.
            px[i] = (byte)size;
            // Counts pixels modulo 251, which divides none of the widths used, so neighbouring
            // rows begin with different values and swapped or shifted rows are noticed.
            px[i + 1] = (byte)(i / 4 % 251);
            px[i + 2] = (byte)(size >> 8);
            px[i + 3] = 255;
        }
        return new IconImage(size, px);
    }

    [Fact]
    public void Ico_HasAnEntryPerPicture_PointingAtThatPicturesPng()
    {
        int[] sizes = [16, 32, 48, 256];
        byte[] ico = IconFiles.Ico(sizes.Select(Picture).ToArray());

        // The header is three little-endian 16-bit numbers: a reserved 0, type 1 for icons, and
        // the number of entries.
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // The first picture starts after the 6-byte header and 16 bytes per entry, so at 70 for
        // four pictures.
        int end = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            ReadOnlySpan<byte> e = ico.AsSpan(6 + 16 * i, 16);
            // A side is stored in one byte, so 256 does not fit and is written as 0.
            int side = e[0] == 0 ? 256 : e[0];
            Assert.Equal(sizes[i], side);
            Assert.Equal(e[0], e[1]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            // The pictures follow the directory one after another, to the end of the file.
            Assert.Equal(end, offset);
            end = offset + length;
            Assert.Equal(Picture(sizes[i]).Rgba, DecodePng(ico.AsSpan(offset, length), out int w, out int h));
            Assert.Equal((sizes[i], sizes[i]), (w, h));
        }
        Assert.Equal(ico.Length, end);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(257)]
    public void Ico_RefusesSidesItsDirectoryCannotHold(int size)
    {
        // 257 is beyond what the byte can express, and 0 already means 256 there, so neither side
        // could be read back.
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([new IconImage(size, new byte[Math.Max(0, size * size * 4)])]));
    }

    [Fact]
    public void Icns_FillsEverySlotOfTheGivenSizes_WithLengthsThatWalkToTheEnd()
    {
        int[] sizes = [16, 32, 48, 64, 128, 256, 512, 1024];
        byte[] icns = IconFiles.Icns(sizes.Select(Picture).ToArray());

        Assert.Equal("icns", Tag(icns, 0));
        // The length in the file header is big-endian, unlike .ico, and counts the whole file
        // including this header.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new List<string>();
        int at = 8;
        while (at < icns.Length)
        {
            string type = Tag(icns, at);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // Single throws for a type missing from the slot table, so an unknown tag fails the
            // test as well.
            int want = IconFiles.IcnsSlots.Single(s => s.Type == type).Size;
            // An entry's length includes its own 8-byte header, so the PNG takes length - 8 bytes
            // and adding the full length reaches the next entry.
            Assert.Equal(Picture(want).Rgba, DecodePng(icns.AsSpan(at + 8, length - 8), out int w, out _));
            Assert.Equal(want, w);
            found.Add(type);
            at += length;
        }
        Assert.Equal(icns.Length, at);
        // 48 has no slot; every slot has its picture.
        Assert.Equal(IconFiles.IcnsSlots.Select(s => s.Type).Order(), found.Order());
    }

    [Fact]
    public void Icns_LeavesOutSizesWithoutASlot_AndRefusesWhenNothingFits()
    {
        byte[] icns = IconFiles.Icns([Picture(16), Picture(48)]);

        // The file header, one entry header and the 16-pixel PNG account for all bytes, so the
        // 48-pixel picture was left out entirely.
        Assert.Equal(8 + 8 + Picture(16).Png().Length, icns.Length);
        Assert.Equal("icp4", Tag(icns, 8));
        // With only a size that has no slot, an exception is expected rather than a container
        // without pictures.
        Assert.Throws<ArgumentException>(() => IconFiles.Icns([Picture(48)]));
    }

    private static string Tag(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);

    // Enough of a PNG reader for what PngWriter writes: IHDR, one IDAT, unfiltered RGBA rows.
    private static byte[] DecodePng(ReadOnlySpan<byte> png, out int width, out int height)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        // IHDR comes first: after the 8-byte signature and the chunk's 8 bytes of length and type,
        // the width lies at 16 and the height at 20.
        width = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        int at = 8;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (System.Text.Encoding.ASCII.GetString(png.Slice(at + 4, 4)) == "IDAT") idat.Write(png.Slice(at + 8, length));
            // A chunk is its data plus 12 bytes: length, type and checksum, 4 each. The checksum
            // is skipped, not verified.
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] rows = raw.ToArray();
        int stride = width * 4;
        var px = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by a filter byte, which must be 0 for unfiltered. At width 16
            // the stride is 64, so row 1 has its filter byte at 65 and its pixels from 66.
            Assert.Equal(0, rows[y * (stride + 1)]);
            Array.Copy(rows, y * (stride + 1) + 1, px, y * stride, stride);
        }
        return px;
    }
}
