/*
 * Turns raw pixel rows into a complete PNG file held in memory. Encode checks the sizes, writes
 * the signature and header, then filters each row against its neighbour pixels and streams it
 * through zlib into a side buffer. That buffer becomes the single data chunk, because a chunk
 * states its length before its bytes. WriteChunk frames each part with length, type and checksum,
 * using the table built once when the class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace MyApp.Platform.Imaging;

/// <summary>Writes 8-bit RGB or RGBA PNG files (one IDAT chunk, zlib from the runtime).</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Encodes tightly packed pixel rows, top row first.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (channels is not (3 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "Only RGB (3) and RGBA (4) are written.");
        }

        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "The image must have pixels.");
        }

        var stride = width * channels;
        // Only too little data is refused; bytes past stride * height are ignored.
        if (pixels.Length < stride * height)
        {
            throw new ArgumentException("Not enough pixel data for the given size.", nameof(pixels));
        }

        using var output = new MemoryStream((stride * height / 2) + 1024);
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;
        // Colour type 6 is RGB with alpha, 2 is RGB alone; the three zeros below select deflate,
        // the standard filter set and no interlacing.
        header[9] = (byte)(channels == 4 ? 6 : 2);
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(output, "IHDR"u8, header);

        using (var compressed = new MemoryStream((stride * height / 2) + 64))
        {
            // Must be disposed before the buffer is read, since closing writes the last compressed
            // bytes and the zlib checksum; leaveOpen keeps the buffer usable afterwards.
            using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
            {
                // One extra byte in front holds the row's filter type, which a decoder needs to
                // undo the subtraction.
                var row = new byte[stride + 1];
                for (var y = 0; y < height; y++)
                {
                    var current = pixels.Slice(y * stride, stride);
                    if (y == 0)
                    {
                        // Sub filter: each byte minus the same channel of the pixel to its left.
                        row[0] = 1;
                        for (var i = 0; i < stride; i++)
                        {
                            // Differences wrap modulo 256: RGB pixels (10, 20, 30) and (12, 20,
                            // 29) become 10, 20, 30, 2, 0, 255.
                            row[i + 1] = (byte)(current[i] - (i >= channels ? current[i - channels] : 0));
                        }
                    }
                    else
                    {
                        // Up filter: each byte minus the byte above; cheap and good for renders.
                        var above = pixels.Slice((y - 1) * stride, stride);
                        row[0] = 2;
                        for (var i = 0; i < stride; i++)
                        {
                            row[i + 1] = (byte)(current[i] - above[i]);
                        }
                    }

                    zlib.Write(row);
                }
            }

            // GetBuffer exposes the whole capacity without a copy, so the span is cut to the bytes
            // written.
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }

        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        output.Write(length);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length; the running value carries over
        // both calls and is inverted only at the end.
        var crc = UpdateCrc(0xFFFFFFFFu, type);
        crc = UpdateCrc(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        output.Write(crcBytes);
    }

    private static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step per bit, lowest first: 128 shifts down to 1 in seven steps, and the
                // eighth gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
