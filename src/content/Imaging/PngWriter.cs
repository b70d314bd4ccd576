/*
 * Turns an RgbaImage into the bytes of a PNG file, built in memory. Encode writes the signature
 * and then the chunks in the order the format demands: IHDR with size and pixel layout, IDAT with
 * the pixels, IEND to close. The pixels go through Filter, which turns rows into small
 * differences, and then through Compress. EncodeCached sits in front of Encode and remembers the
 * result per picture object.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace MyApp.Content.Imaging;

/// <summary>Encodes RGBA8 pictures as PNG: per-row adaptive filter, zlib data, no ancillary chunks (so no timestamps).</summary>
internal static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(RgbaImage image)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        // Byte 8 is the bit depth and byte 9 the colour type (6 is RGB with alpha). The last three
        // bytes stay 0: deflate, the standard filter set, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(Filter(image)));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Keys are compared by object identity and held weakly, so an entry goes when its picture is
    /// collected. Pixels changed after the first call do not show in the cached bytes.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RgbaImage, byte[]> Cache = [];

    /// <summary>The encoding of a picture that is not changed any more, computed once.</summary>
    public static byte[] EncodeCached(RgbaImage image) => Cache.GetValue(image, Encode);

    // Each row's filter reads only the picture's own rows, so rows are filtered in parallel.
    private static byte[] Filter(RgbaImage image)
    {
        var stride = image.Width * 4;
        var raw = new byte[(stride + 1) * image.Height];
        Parallel.For(0, image.Height, () => (new byte[stride], new byte[stride]), (y, _, buffers) =>
        {
            var (candidate, best) = buffers;
            var row = image.Pixels.AsSpan(y * stride, stride);
            // The top row has nothing above it, so PNG predicts it from zeros.
            var previous = y > 0 ? image.Pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            var bestType = 0;
            var bestScore = long.MaxValue;
            for (var type = 0; type < 5; type++)
            {
                long score = 0;
                for (var i = 0; i < stride; i++)
                {
                    int a = i >= 4 ? row[i - 4] : 0;
                    int b = previous[i];
                    int c = i >= 4 ? previous[i - 4] : 0;
                    var predictor = type switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    candidate[i] = (byte)(row[i] - predictor);
                    // Read as signed, a difference of 255 counts as 1, because it wraps to -1. The
                    // lowest sum is a cheap guess at what compresses best.
                    score += Math.Abs((int)(sbyte)candidate[i]);
                }

                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }

            raw[y * (stride + 1)] = (byte)bestType;
            best.CopyTo(raw, y * (stride + 1) + 1);
            return buffers;
        }, _ => { });
        return raw;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c; ties go to a, then b. With a=10, b=20, c=15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // The inner using closes the compressor before the buffer is read; without that the last
        // block and the checksum would be missing.
        using (var z = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(data);
        }

        return buffer.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data, but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32.Compute(typeBytes, data));
        output.Write(four);
    }
}
