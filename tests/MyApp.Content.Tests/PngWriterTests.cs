/*
 * Tests the PNG encoder by decoding its output with a small reader kept in this class. The round
 * trip walks the chunks in file order, checks each stored checksum against BitwiseCrc32 and
 * gathers the IDAT data, which then goes through Inflate and Unfilter to be compared with the
 * source pixels. The second test encodes one picture twice and expects identical bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using MyApp.Content.Imaging;

namespace MyApp.Content.Tests;

public sealed class PngWriterTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 40)]
    public void An_encoded_picture_decodes_to_the_same_pixels_with_valid_chunk_checksums(int width, int height)
    {
        var image = RgbaImage.Generate(width, height, (u, v) => new Vector4(u, v, MathF.Sin(u * 20f) * 0.5f + 0.5f, (u + v) * 0.5f));
        var png = PngWriter.Encode(image);

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var idat = new MemoryStream();
        var offset = 8;
        var types = new List<string>();
        while (offset < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            // The checksum covers the chunk's type and data but not its length field, hence a
            // slice that starts at offset + 4 and is length + 4 long.
            Assert.Equal(BitwiseCrc32(png.AsSpan(offset + 4, length + 4)), crc);
            if (type == "IHDR")
            {
                Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(data));
                Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(data[4..]));
                // Bit depth 8 and colour type 6 mean 8-bit RGBA, which the 4 bytes per pixel in
                // Unfilter depend on.
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }

            types.Add(type);
            // The 12 extra bytes are length, type and checksum at 4 bytes each, so IHDR with its
            // 13 data bytes moves offset from 8 to 33.
            offset += length + 12;
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        Assert.Equal(image.Pixels, Unfilter(Inflate(idat.ToArray()), width, height));
    }

    [Fact]
    public void The_same_picture_always_gives_the_same_bytes()
    {
        var image = RgbaImage.Generate(50, 50, (u, v) => new Vector4(u, 1f - v, 0.5f, 1f));
        Assert.Equal(PngWriter.Encode(image), PngWriter.Encode(image));
    }

    // CRC-32 bit by bit, straight from the polynomial, independent of the writer's table.
    private static uint BitwiseCrc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    private static byte[] Inflate(byte[] data)
    {
        using var input = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    // The standard PNG reconstruction, written from the format's definition.
    private static byte[] Unfilter(byte[] raw, int width, int height)
    {
        var stride = width * 4;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each raw row is one byte longer than a pixel row because its filter type comes
            // first: at width 7 the stride is 28 and rows start 29 bytes apart.
            var type = raw[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                int a = i >= 4 ? pixels[y * stride + i - 4] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? pixels[(y - 1) * stride + i - 4] : 0;
                var p = a + b - c;
                // Ties go to a, then b, then c. With a = 10, b = 20, c = 10, p is 20 and the
                // result is b.
                var paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                var predictor = type switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => paeth, _ => throw new InvalidDataException($"filter {type}") };
                // The cast keeps the low 8 bits, as PNG filters work modulo 256: 250 + 10 gives 4.
                pixels[y * stride + i] = (byte)(raw[y * (stride + 1) + 1 + i] + predictor);
            }
        }

        return pixels;
    }
}
