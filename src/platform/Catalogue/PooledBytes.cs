using System.Buffers;

namespace MyApp.Platform.Catalogue;

/// <summary>
/// A byte buffer rented from the shared pool for one short piece of work (a bundle's bytes between reading and
/// unpacking); disposing it gives the array back. The load's bundles pass through a few reused arrays instead of
/// one new large object each, which left the heap fragmented after the load.
/// </summary>
internal sealed class PooledBytes : IDisposable
{
    private readonly ArrayPool<byte> pool;
    private byte[]? array;

    private PooledBytes(ArrayPool<byte> pool, byte[] array, int length)
    {
        this.pool = pool;
        this.array = array;
        Length = length;
    }

    /// <summary>Number of bytes in use; the rented array may be longer.</summary>
    public int Length { get; private set; }

    /// <summary>The rented array; only its first <see cref="Length"/> bytes belong to this buffer.</summary>
    public byte[] Array => array ?? throw new ObjectDisposedException(nameof(PooledBytes));

    public Span<byte> Span => Array.AsSpan(0, Length);

    public Memory<byte> Memory => Array.AsMemory(0, Length);

    /// <summary>Whether the array has gone back to the pool.</summary>
    public bool IsReturned => array is null;

    /// <summary>Rents room for at least <paramref name="capacity"/> bytes (from the shared pool unless another is given); <see cref="Length"/> starts at the capacity.</summary>
    public static PooledBytes Rent(int capacity, ArrayPool<byte>? pool = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        pool ??= ArrayPool<byte>.Shared;
        return new PooledBytes(pool, pool.Rent(capacity), capacity);
    }

    /// <summary>Keeps only the first <paramref name="length"/> bytes (a body that ended early).</summary>
    public void Shorten(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, Length);
        Length = length;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref array, null) is { } rented)
        {
            pool.Return(rented);
        }
    }
}
