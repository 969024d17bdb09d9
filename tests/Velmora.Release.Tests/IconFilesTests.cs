/*
 * Checks the icon renderer and the PNG, ICO and ICNS encoders by reading their output bytes back.
 * The render test looks at alpha and colour in the raw RGBA pixels. The PNG test sends random
 * pixels through IconFiles.EncodePng and back through the private Decode, which uses its own Crc
 * so the encoder is not checked against itself. The two container tests walk the entries by their
 * stated lengths and offsets and hand each image to IconFiles.PngSize.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Velmora.Game.Art;

namespace Velmora.Release.Tests;

public class IconFilesTests
{
    public static TheoryData<int> Sizes => new(AppIcon.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_size_is_a_tile_with_clear_corners_and_a_solid_middle(int size)
    {
        byte[] rgba = AppIcon.Render(size);

        Assert.Equal(size * size * 4, rgba.Length);
        Assert.Equal(0, rgba[3]);                                     // top-left corner
        Assert.Equal(0, rgba[(size * size - 1) * 4 + 3]);             // bottom-right corner
        // Byte offset of the pixel at row size/2, column size/2. For a size of 16 that is (8 * 16
        // + 8) * 4 = 544, with alpha at 547.
        int middle = (size / 2 * size + size / 2) * 4;
        Assert.Equal(255, rgba[middle + 3]);
        // Something is drawn on the tile, not one flat colour.
        var colours = Enumerable.Range(0, size * size).Where(i => rgba[i * 4 + 3] == 255)
            .Select(i => (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2])).Distinct().Count();
        Assert.True(colours > 8, $"{colours} colours at {size} px");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(48, 48)]
    public void A_png_holds_exactly_the_pixels_it_was_given(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The seed comes from the dimensions, so a failure repeats with the same pixels: 3 by 2
        // seeds with 95.
        new Random(width * 31 + height).NextBytes(rgba);

        byte[] png = IconFiles.EncodePng(width, height, rgba);

        Assert.Equal((width, height), IconFiles.PngSize(png));
        Assert.Equal(rgba, Decode(png, width, height));
    }

    [Fact]
    public void The_ico_directory_points_at_each_size()
    {
        byte[] ico = IconFiles.Ico();

        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // Directory entries follow a 6-byte header and take 16 bytes each, with the image
            // length at 8 and its file offset at 12.
            var entry = ico.AsSpan(6 + 16 * i);
            // A single byte cannot hold 256, so the format writes that size as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.True(offset + length <= ico.Length);
            Assert.Equal((size, size), IconFiles.PngSize(ico.AsSpan(offset, length)));
        }
    }

    [Fact]
    public void The_icns_lengths_add_up()
    {
        byte[] icns = IconFiles.Icns();

        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int at = 8, entries = 0;
        while (at < icns.Length)
        {
            // An entry's length counts its own 8-byte header, hence the image is length - 8 bytes
            // and the next entry starts length bytes on.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.NotNull(IconFiles.PngSize(icns.AsSpan(at + 8, length - 8)));
            at += length;
            entries++;
        }
        Assert.Equal(icns.Length, at);
        Assert.Equal(IconFiles.IcnsEntries.Length, entries);
    }

    // Reads back our own PNGs (one IDAT, filter "none" on every row) and checks each chunk's CRC on the way.
    private static byte[] Decode(byte[] png, int width, int height)
    {
        int pos = 8;
        byte[]? idat = null;
        while (pos < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            // A chunk's CRC covers the 4 type bytes and the data, but not the length field.
            Assert.Equal(Crc(png.AsSpan(pos + 4, length + 4)), crc);
            if (type == "IDAT") idat = png[(pos + 8)..(pos + 8 + length)];
            pos += 12 + length;
        }
        Assert.NotNull(idat);
        using var z = new ZLibStream(new MemoryStream(idat), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row is one filter byte plus width * 4 pixel bytes. At width 3 the stride is 13,
            // so row 1 has its filter at 13 and its pixels from 14, which land at 12 in rgba.
            Assert.Equal(0, rows[y * (width * 4 + 1)]);
            Array.Copy(rows, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }
        return rgba;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
