/*
 * Checks the PNG encoder by decoding its output with a small independent reader and comparing the
 * pixels byte for byte. Decode joins the IDAT chunks, inflates them and undoes the row filters;
 * Inflate stops before the filters and also returns the stored checksum, which Adler32 recomputes.
 * Small and large pictures, with three and four channels, smooth and noisy, are covered.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using MyApp.Platform.Imaging;

namespace MyApp.Platform.Tests;

public sealed class PngEncoderTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Encoded_pixels_decode_back_unchanged(int channels)
    {
        const int width = 7;
        const int height = 5;
        var pixels = new byte[width * height * channels];
        // The fixed seed gives the same pixels in each run, so a failure can be repeated.
        new Random(4).NextBytes(pixels);

        var png = PngEncoder.Encode(pixels, width, height, channels);

        // The header's data starts at byte 16, after the 8-byte signature and the chunk's length
        // and type. Width is at 16, height at 20 and colour type at 25, where 6 means RGBA and 2
        // means RGB.
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(channels == 4 ? 6 : 2, png[25]);
        Assert.Equal(pixels, Decode(png, width, height, channels));
    }

    [Theory]
    [InlineData(350, 650, 3, false)]
    [InlineData(350, 650, 3, true)]
    [InlineData(301, 997, 4, true)]
    public void A_snapshot_sized_picture_decodes_back_unchanged_with_the_checksum_of_all_its_rows(int width, int height, int channels, bool noisy)
    {
        var pixels = new byte[width * height * channels];
        if (noisy)
        {
            new Random(7).NextBytes(pixels);
        }
        else
        {
            // A render-like picture: smooth gradients that compress well.
            for (var i = 0; i < pixels.Length; i++)
            {
                var pixel = i / channels;
                // The sum can pass 255 and wraps in the cast: at the last pixel of a 350 by 650
                // picture the third channel is 116 + 129 + 80 = 325, stored as 69.
                pixels[i] = (byte)(((pixel % width) / 3) + ((pixel / width) / 5) + (i % channels * 40));
            }
        }

        var png = PngEncoder.Encode(pixels, width, height, channels);

        Assert.Equal(pixels, Decode(png, width, height, channels));
        var (data, stored) = Inflate(png);
        Assert.Equal(Adler32(data), stored);
    }

    /// <summary>
    /// Computed plainly, one byte at a time, to be compared with the encoder's result. For the
    /// bytes 1 and 2, a goes 1, 2, 4 and b goes 0, 2, 6, which gives 0x00060004.
    /// </summary>
    private static uint Adler32(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (var value in data)
        {
            a = (a + value) % 65521;
            b = (b + a) % 65521;
        }

        return (b << 16) | a;
    }

    // The IDAT chunks joined and inflated, with the Adler-32 the stream ends with.
    private static (byte[] Data, uint Stored) Inflate(byte[] png)
    {
        var offset = 8;
        using var idat = new MemoryStream();
        while (offset < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            if (System.Text.Encoding.ASCII.GetString(png, offset + 4, 4) == "IDAT")
            {
                idat.Write(png, offset + 8, length);
            }

            // Besides its data a chunk has 12 bytes: length, type and CRC, four each.
            offset += 12 + length;
        }

        var stream = idat.ToArray();
        using var zlib = new ZLibStream(new MemoryStream(stream), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        // A zlib stream ends with its checksum in big-endian order. It covers the inflated bytes,
        // the filter byte of each row included.
        return (raw.ToArray(), BinaryPrimitives.ReadUInt32BigEndian(stream.AsSpan(stream.Length - 4)));
    }

    // A minimal reader for the two filters the encoder writes.
    private static byte[] Decode(byte[] png, int width, int height, int channels)
    {
        var offset = 8;
        using var idat = new MemoryStream();
        while (offset < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            if (type == "IDAT")
            {
                idat.Write(png, offset + 8, length);
            }

            offset += 12 + length;
        }

        // Writing left the position at the end, and inflating has to start at the first byte.
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var data = raw.ToArray();
        var stride = width * channels;
        var result = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row is one byte longer than its pixels, because its filter number
            // stands in front.
            var filter = data[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                var value = data[(y * (stride + 1)) + 1 + i];
                var left = i >= channels ? result[(y * stride) + i - channels] : 0;
                var up = y > 0 ? result[((y - 1) * stride) + i] : 0;
                // Filter 1 adds the byte one pixel to the left, filter 2 the byte above, and both
                // wrap modulo 256. Neighbours outside the picture count as 0, and they are read
                // from the result, so rows must be rebuilt from top to bottom.
                result[(y * stride) + i] = (byte)(value + (filter == 1 ? left : filter == 2 ? up : 0));
            }
        }

        return result;
    }
}
