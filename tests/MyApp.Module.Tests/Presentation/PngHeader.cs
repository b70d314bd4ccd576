/*
 * Checks the signature and first chunk type, then reads fixed offsets, so snapshot tests can
 * compare formats without decoding pixels.
 */
using System.Buffers.Binary;

namespace MyApp.Module.Tests.Presentation;

/// <summary>Reads the size and colour type from a PNG file's header chunk.</summary>
internal static class PngHeader
{
    public static (int Width, int Height, int BitDepth, int ColorType) Read(byte[] png)
    {
        // 33 bytes are the signature (8), chunk length and type (8), header data (13) and checksum
        // (4).
        Assert.True(png.Length > 33, "too short for a PNG file");
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        Assert.Equal("IHDR"u8.ToArray(), png[12..16]);
        return (
            (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)),
            (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)),
            png[24],
            png[25]);
    }
}
