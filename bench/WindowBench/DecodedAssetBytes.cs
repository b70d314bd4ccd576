/*
 * Estimates decoded memory without decoding anything: sizes come from header fields and JSON
 * counts alone. Of opens each bundle as a zip archive and sorts its entries by their leading
 * bytes, not by name; an entry that is neither PNG nor GLB adds zero. PNG entries go to PngPixels,
 * models to GlbBytes, which sends the PNG images embedded in a model back through the same
 * PngPixels. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;

namespace WindowBench;

/// <summary>
/// What the remote assets take once decoded, counted from the catalogue's bundles: the RGBA pixels of every picture
/// (files and images inside the models) and the engine's arrays of every mesh (positions, normals, UVs, four joints
/// and weights per vertex, 32-bit indices).
/// </summary>
internal static class DecodedAssetBytes
{
    public static long Of(string catalogueFolder)
    {
        long total = 0;
        foreach (var file in Directory.EnumerateFiles(catalogueFolder, "*.bundle"))
        {
            using var archive = ZipFile.OpenRead(file);
            foreach (var entry in archive.Entries)
            {
                using var stream = entry.Open();
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                // GetBuffer avoids a second copy, but its array can be longer than the content, so
                // the span is cut to Length.
                var bytes = copy.GetBuffer().AsSpan(0, (int)copy.Length);
                total += IsPng(bytes) ? PngPixels(bytes) : IsGlb(bytes) ? GlbBytes(bytes) : 0;
            }
        }

        return total;
    }

    /// <summary>
    /// The length check covers PngPixels, which reads up to byte 24.
    /// </summary>
    private static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.Length > 24 && bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']);

    private static bool IsGlb(ReadOnlySpan<byte> bytes) => bytes.Length > 20 && bytes.StartsWith("glTF"u8);

    /// <summary>
    /// Width and height are big-endian at bytes 16 and 20. The leading 4L keeps the product in 64
    /// bits: 1024 × 1024 gives 4,194,304 bytes.
    /// </summary>
    private static long PngPixels(ReadOnlySpan<byte> png) =>
        4L * BinaryPrimitives.ReadUInt32BigEndian(png[16..]) * BinaryPrimitives.ReadUInt32BigEndian(png[20..]);

    private static long GlbBytes(ReadOnlySpan<byte> glb)
    {
        // The JSON chunk's length is at byte 12 and its text starts at byte 20, after the chunk
        // type.
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb[12..]);
        using var document = JsonDocument.Parse(glb.Slice(20, jsonLength).ToArray());
        var root = document.RootElement;
        var accessors = root.TryGetProperty("accessors", out var a) ? a : default;
        long total = 0;
        if (root.TryGetProperty("meshes", out var meshes))
        {
            foreach (var primitive in meshes.EnumerateArray().SelectMany(m => m.GetProperty("primitives").EnumerateArray()))
            {
                var attributes = primitive.GetProperty("attributes");
                var vertices = Count(accessors, attributes.GetProperty("POSITION"));
                // Sizes follow the engine's arrays, not the file's component types. With every
                // attribute a vertex takes 12 + 12 + 8 + 8 + 16 = 56 bytes, so 1000 vertices and
                // 3000 indices add 56,000 + 12,000.
                long perVertex = 12;
                perVertex += attributes.TryGetProperty("NORMAL", out _) ? 12 : 0;
                perVertex += attributes.TryGetProperty("TEXCOORD_0", out _) ? 8 : 0;
                perVertex += attributes.TryGetProperty("JOINTS_0", out _) ? 8 : 0;
                perVertex += attributes.TryGetProperty("WEIGHTS_0", out _) ? 16 : 0;
                total += vertices * perVertex;
                total += primitive.TryGetProperty("indices", out var indices) ? 4 * Count(accessors, indices) : 0;
            }
        }

        if (root.TryGetProperty("images", out var images))
        {
            // Skips the binary chunk's own 8-byte header, since view offsets count from its data.
            var binary = glb[(20 + jsonLength + 8)..];
            foreach (var image in images.EnumerateArray())
            {
                if (!image.TryGetProperty("bufferView", out var viewIndex))
                {
                    continue;
                }

                var view = root.GetProperty("bufferViews")[viewIndex.GetInt32()];
                // An absent byteOffset means zero in glTF.
                var offset = view.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
                var data = binary.Slice(offset, view.GetProperty("byteLength").GetInt32());
                total += IsPng(data) ? PngPixels(data) : 0;
            }
        }

        return total;
    }

    private static long Count(JsonElement accessors, JsonElement index) => accessors[index.GetInt32()].GetProperty("count").GetInt64();
}
