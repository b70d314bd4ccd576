using System.Buffers;

namespace MyApp.Platform.Catalogue;

/// <summary>
/// A byte array pool that can let go of every array it keeps: <see cref="Trim"/> starts an empty pool, and the arrays
/// the old one kept become garbage. Arrays out at the time come back into the new pool. Any thread may use it.
/// </summary>
internal sealed class TrimmableBytePool(int maxArrayLength, int maxArraysPerBucket) : ArrayPool<byte>
{
    private ArrayPool<byte> kept = Create(maxArrayLength, maxArraysPerBucket);
    private int trims;

    /// <summary>How many times the kept arrays were let go.</summary>
    public int Trims => Volatile.Read(ref trims);

    public override byte[] Rent(int minimumLength) => Volatile.Read(ref kept).Rent(minimumLength);

    public override void Return(byte[] array, bool clearArray = false) => Volatile.Read(ref kept).Return(array, clearArray);

    /// <summary>Lets go of every kept array (the next rents make new ones).</summary>
    public void Trim()
    {
        Volatile.Write(ref kept, Create(maxArrayLength, maxArraysPerBucket));
        Interlocked.Increment(ref trims);
    }
}
