/*
 * Packs a mesh's six arrays into one LZ4 block and rebuilds them on request; Mesh.Pack makes the
 * block and Mesh.ReadBack unpacks it. Pack picks a flag per array, writes the arrays one after
 * another into a rented buffer and compresses what was written. The block has no header, so the
 * lengths, flags and raw size kept beside it are the sole key to its layout. Unpack therefore has
 * to walk the arrays in the same order, with each reader advancing by exactly what its writer
 * wrote. An instance is not changed after construction, and unpacking leaves the block as it was.
 */
using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using K4os.Compression.LZ4;

namespace MyApp.Platform.Graphics;

/// <summary>
/// A mesh's arrays in one compressed block, for a mesh that is loaded but not drawn: indices and joints narrowed when
/// they fit, arrays of zeros written as their length alone, each float array split into its four byte planes (the
/// sign-and-exponent plane of normals and weights is nearly constant, so it compresses well), then LZ4 (quick both ways). Unpacking
/// gives arrays equal to the packed ones, element for element.
/// </summary>
internal sealed class PackedMeshArrays
{
    /// <summary>
    /// The array has no bytes in the block. Empty arrays get this flag too, since a search for a
    /// nonzero byte finds none in them.
    /// </summary>
    private const byte Zero = 1;
    /// <summary>
    /// Used for joints (one byte each instead of two) and indices (two bytes each instead of four);
    /// the float arrays go through Written and the plane methods, which only tell Zero from the
    /// rest.
    /// </summary>
    private const byte Narrow = 2;

    // The six arrays in a fixed order: positions, normals, UVs, joints, weights, indices.
    private const int ArrayCount = 6;

    /// <summary>
    /// Element counts, not byte counts, in the fixed array order; Unpack sizes the new arrays from
    /// them.
    /// </summary>
    private readonly int[] lengths;
    private readonly byte[] flags;
    private readonly byte[] block;
    /// <summary>
    /// Size before compression. Unpack needs it to bound the decoded span, because a rented buffer
    /// may be longer than asked for.
    /// </summary>
    private readonly int rawBytes;

    private PackedMeshArrays(int[] lengths, byte[] flags, byte[] block, int rawBytes)
    {
        this.lengths = lengths;
        this.flags = flags;
        this.block = block;
        this.rawBytes = rawBytes;
    }

    /// <summary>Bytes the compressed block takes.</summary>
    public int PackedBytes => block.Length;

    public int VertexCount => lengths[0];

    public int IndexCount => lengths[5];

    public static PackedMeshArrays Pack(Vector3[] vertices, Vector3[] normals, Vector2[] uv, ushort[] joints, float[] weights, int[] indices)
    {
        var lengths = new[] { vertices.Length, normals.Length, uv.Length, joints.Length, weights.Length, indices.Length };
        var flags = new byte[ArrayCount];
        flags[0] = AllZero(vertices) ? Zero : (byte)0;
        flags[1] = AllZero(normals) ? Zero : (byte)0;
        flags[2] = AllZero(uv) ? Zero : (byte)0;
        // One joint of 256 or more keeps the whole array at two bytes per entry; with 255 as the
        // highest, each fits a byte.
        flags[3] = AllZero(joints) ? Zero : joints.AsSpan().IndexOfAnyInRange((ushort)256, ushort.MaxValue) < 0 ? Narrow : (byte)0;
        flags[4] = AllZero(weights) ? Zero : (byte)0;
        // A negative index also counts as out of range, so the narrowing cast in WriteIndices
        // cannot lose bits: 65535 still narrows, 65536 keeps the array at four bytes.
        flags[5] = AllZero(indices) ? Zero : indices.AsSpan().IndexOfAnyExceptInRange(0, ushort.MaxValue) < 0 ? Narrow : (byte)0;
        // Must agree with what the write methods return. For 100 vertices with 400 narrow joints
        // and 300 narrow indices, none of the arrays all zero: 1200 + 1200 + 800 + 400 + 1600 +
        // 600 = 5800 bytes.
        var raw = Written(flags[0], lengths[0] * 12) + Written(flags[1], lengths[1] * 12) + Written(flags[2], lengths[2] * 8)
            + (flags[3] switch { Zero => 0, Narrow => lengths[3], _ => lengths[3] * 2 })
            + Written(flags[4], lengths[4] * 4)
            + (flags[5] switch { Zero => 0, Narrow => lengths[5] * 2, _ => lengths[5] * 4 });

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, raw));
        try
        {
            var at = 0;
            at += WritePlanes(MemoryMarshal.AsBytes(vertices.AsSpan()), flags[0], buffer.AsSpan(at));
            at += WritePlanes(MemoryMarshal.AsBytes(normals.AsSpan()), flags[1], buffer.AsSpan(at));
            at += WritePlanes(MemoryMarshal.AsBytes(uv.AsSpan()), flags[2], buffer.AsSpan(at));
            at += WriteJoints(joints, flags[3], buffer.AsSpan(at));
            at += WritePlanes(MemoryMarshal.AsBytes(weights.AsSpan()), flags[4], buffer.AsSpan(at));
            at += WriteIndices(indices, flags[5], buffer.AsSpan(at));
            // Rented at LZ4's worst-case size, so that data which does not compress still fits.
            var compressed = ArrayPool<byte>.Shared.Rent(LZ4Codec.MaximumOutputSize(at));
            try
            {
                // When all six arrays are zero or empty nothing was written, and the block stays
                // empty; Unpack skips decoding in the same case.
                var written = at == 0 ? 0 : LZ4Codec.Encode(buffer.AsSpan(0, at), compressed, LZ4Level.L00_FAST);
                // Copies just the used bytes, so the instance owns its block and the rented array
                // can go back to the pool.
                return new PackedMeshArrays(lengths, flags, compressed.AsSpan(0, written).ToArray(), at);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(compressed);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public (Vector3[] Vertices, Vector3[] Normals, Vector2[] UV, ushort[] Joints, float[] Weights, int[] Indices) Unpack()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, rawBytes));
        try
        {
            // A decoded size other than the recorded one would leave stale pool bytes in the
            // buffer to be read as geometry, so it throws instead.
            if (rawBytes > 0 && LZ4Codec.Decode(block, buffer.AsSpan(0, rawBytes)) != rawBytes)
            {
                throw new InvalidDataException("A packed mesh block does not unpack to the size it was packed from.");
            }

            // New arrays start out zeroed, which is why the readers can leave a Zero array
            // untouched.
            var vertices = lengths[0] == 0 ? [] : new Vector3[lengths[0]];
            var normals = lengths[1] == 0 ? [] : new Vector3[lengths[1]];
            var uv = lengths[2] == 0 ? [] : new Vector2[lengths[2]];
            var joints = lengths[3] == 0 ? [] : new ushort[lengths[3]];
            var weights = lengths[4] == 0 ? [] : new float[lengths[4]];
            var indices = lengths[5] == 0 ? [] : new int[lengths[5]];
            var at = 0;
            at += ReadPlanes(buffer.AsSpan(at), flags[0], MemoryMarshal.AsBytes(vertices.AsSpan()));
            at += ReadPlanes(buffer.AsSpan(at), flags[1], MemoryMarshal.AsBytes(normals.AsSpan()));
            at += ReadPlanes(buffer.AsSpan(at), flags[2], MemoryMarshal.AsBytes(uv.AsSpan()));
            at += ReadJoints(buffer.AsSpan(at), flags[3], joints);
            at += ReadPlanes(buffer.AsSpan(at), flags[4], MemoryMarshal.AsBytes(weights.AsSpan()));
            ReadIndices(buffer.AsSpan(at), flags[5], indices);
            return (vertices, normals, uv, joints, weights, indices);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static int Written(byte flag, int bytes) => flag == Zero ? 0 : bytes;

    // Every byte zero: a float array of +0 only, which reads back as it was.
    private static bool AllZero<T>(T[] values)
        where T : unmanaged =>
        MemoryMarshal.AsBytes(values.AsSpan()).IndexOfAnyExcept((byte)0) < 0;

    /// <summary>
    /// Regroups 32-bit words by byte position: 1.0f is 0x3F800000, so it puts 0x00, 0x00, 0x80 and
    /// 0x3F into planes 0 to 3. Works on raw bits, so NaN payloads and negative zero survive.
    /// Returns the bytes used, which is the source length.
    /// </summary>
    private static int WritePlanes(ReadOnlySpan<byte> source, byte flag, Span<byte> target)
    {
        if (flag == Zero)
        {
            return 0;
        }

        var words = MemoryMarshal.Cast<byte, uint>(source);
        var count = words.Length;
        var p0 = target[..count];
        var p1 = target.Slice(count, count);
        var p2 = target.Slice(count * 2, count);
        var p3 = target.Slice(count * 3, count);
        for (var i = 0; i < words.Length; i++)
        {
            var w = words[i];
            p0[i] = (byte)w;
            p1[i] = (byte)(w >> 8);
            p2[i] = (byte)(w >> 16);
            p3[i] = (byte)(w >> 24);
        }

        return source.Length;
    }

    /// <summary>
    /// Inverse of WritePlanes; the plane length comes from the target, so the target must already
    /// have its final size.
    /// </summary>
    private static int ReadPlanes(ReadOnlySpan<byte> source, byte flag, Span<byte> target)
    {
        if (flag == Zero)
        {
            return 0;
        }

        var words = MemoryMarshal.Cast<byte, uint>(target);
        var count = words.Length;
        var p0 = source[..count];
        var p1 = source.Slice(count, count);
        var p2 = source.Slice(count * 2, count);
        var p3 = source.Slice(count * 3, count);
        for (var i = 0; i < words.Length; i++)
        {
            words[i] = p0[i] | ((uint)p1[i] << 8) | ((uint)p2[i] << 16) | ((uint)p3[i] << 24);
        }

        return target.Length;
    }

    private static int WriteJoints(ushort[] joints, byte flag, Span<byte> target)
    {
        switch (flag)
        {
            case Zero:
                return 0;
            case Narrow:
                for (var i = 0; i < joints.Length; i++)
                {
                    target[i] = (byte)joints[i];
                }

                return joints.Length;
            default:
                MemoryMarshal.AsBytes(joints.AsSpan()).CopyTo(target);
                return joints.Length * 2;
        }
    }

    private static int ReadJoints(ReadOnlySpan<byte> source, byte flag, ushort[] joints)
    {
        switch (flag)
        {
            case Zero:
                return 0;
            // Widens each byte back to a ushort; the source may run on past the joints, so the
            // loop is bounded by the array.
            case Narrow:
                for (var i = 0; i < joints.Length; i++)
                {
                    joints[i] = source[i];
                }

                return joints.Length;
            default:
                source[..(joints.Length * 2)].CopyTo(MemoryMarshal.AsBytes(joints.AsSpan()));
                return joints.Length * 2;
        }
    }

    private static int WriteIndices(int[] indices, byte flag, Span<byte> target)
    {
        switch (flag)
        {
            case Zero:
                return 0;
            case Narrow:
                var narrow = MemoryMarshal.Cast<byte, ushort>(target[..(indices.Length * 2)]);
                for (var i = 0; i < indices.Length; i++)
                {
                    narrow[i] = (ushort)indices[i];
                }

                return indices.Length * 2;
            default:
                MemoryMarshal.AsBytes(indices.AsSpan()).CopyTo(target);
                return indices.Length * 4;
        }
    }

    /// <summary>
    /// Returns no byte count, unlike the other readers, because the indices come last in the block.
    /// </summary>
    private static void ReadIndices(ReadOnlySpan<byte> source, byte flag, int[] indices)
    {
        switch (flag)
        {
            case Zero:
                return;
            case Narrow:
                var narrow = MemoryMarshal.Cast<byte, ushort>(source[..(indices.Length * 2)]);
                for (var i = 0; i < indices.Length; i++)
                {
                    indices[i] = narrow[i];
                }

                return;
            default:
                source[..(indices.Length * 4)].CopyTo(MemoryMarshal.AsBytes(indices.AsSpan()));
                return;
        }
    }
}
