/*
 * Verifies that bundle bytes travel in rented arrays which go back to their pool, whether the read
 * succeeds, fails or is cancelled. A counting pool is passed to the transport, which downloads
 * from a FaultyCdn, and to the store, which reads the cache folder; a test then compares the bytes
 * and expects no array outstanding. The last tests cover the layers beside them: unpacking from an
 * array longer than its content, and renting from a bounded pool.
 */
using System.Buffers;
using System.Collections.Concurrent;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Networking;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>
/// A bundle's bytes pass through a pooled buffer between reading (download or cache file) and unpacking: every
/// array rented is given back, on failures too, and what a buffer carries is exactly the file.
/// </summary>
public sealed class PooledBundleBytesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each has its own folder, file and pool
    /// counts.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pooled-bytes-" + Guid.NewGuid().ToString("N"));
    private readonly CountingPool pool = new();
    private readonly byte[] file;

    public PooledBundleBytesTests()
    {
        Directory.CreateDirectory(folder);
        file = new byte[300_000];
        // The fixed seed gives the same 300,000 bytes on each run, so a failure can be repeated.
        new Random(17).NextBytes(file);
        File.WriteAllBytes(Path.Combine(folder, "data.bin"), file);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_download_arrives_whole_in_a_rented_array_that_goes_back_on_dispose()
    {
        using var cdn = new FaultyCdn(folder);
        var transport = new CatalogueTransport(SharedHttp.Client, TimeSpan.FromSeconds(10), pool);

        var bytes = await transport.GetPooledAsync(new Uri($"{cdn.BaseUrl}/data.bin"), file.Length, CancellationToken.None);

        Assert.Equal(file, bytes.Span.ToArray());
        Assert.Equal(1, pool.Outstanding);
        bytes.Dispose();
        // The second Dispose must do nothing, since the counting pool fails when an array comes
        // back twice.
        bytes.Dispose();
        Assert.True(bytes.IsReturned);
        Assert.Equal(0, pool.Outstanding);
        // Rents counts every rental so far, not those still out: one means the expected length
        // sized the buffer from the start and it was never regrown.
        Assert.Equal(1, pool.Rents);
    }

    [Theory]
    [InlineData(CdnFault.TruncatedBody)]
    [InlineData(CdnFault.DroppedConnection)]
    [InlineData(CdnFault.ServerError)]
    public async Task A_failed_download_gives_its_array_back(CdnFault fault)
    {
        // The truncated body fails midway through reading, the other two before any file content
        // arrives; the array must be back in each case.
        using var cdn = new FaultyCdn(folder);
        cdn.Inject("data.bin", fault);
        var transport = new CatalogueTransport(SharedHttp.Client, TimeSpan.FromSeconds(10), pool);

        await Assert.ThrowsAsync<CatalogueDownloadException>(
            () => transport.GetPooledAsync(new Uri($"{cdn.BaseUrl}/data.bin"), file.Length, CancellationToken.None));

        Assert.Equal(0, pool.Outstanding);
    }

    [Fact]
    public async Task A_body_shorter_than_expected_comes_back_shortened_for_the_hash_check_to_refuse()
    {
        using var cdn = new FaultyCdn(folder);
        cdn.Inject("data.bin", CdnFault.ShortFile);
        var transport = new CatalogueTransport(SharedHttp.Client, TimeSpan.FromSeconds(10), pool);

        using var bytes = await transport.GetPooledAsync(new Uri($"{cdn.BaseUrl}/data.bin"), file.Length, CancellationToken.None);

        // The response is complete as HTTP sees it, so the transport reports no error and the
        // buffer's length is what was received, 150,000 bytes.
        Assert.Equal(file[..(file.Length / 2)], bytes.Span.ToArray());
    }

    [Fact]
    public async Task A_body_longer_than_expected_is_refused_and_its_array_given_back()
    {
        using var cdn = new FaultyCdn(folder);
        var transport = new CatalogueTransport(SharedHttp.Client, TimeSpan.FromSeconds(10), pool);

        // The expected length is 299,999 for a body of 300,000, so a single extra byte is enough
        // for refusal.
        var error = await Assert.ThrowsAsync<CatalogueDownloadException>(
            () => transport.GetPooledAsync(new Uri($"{cdn.BaseUrl}/data.bin"), file.Length - 1, CancellationToken.None));

        Assert.Contains("more than", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, pool.Outstanding);
    }

    [Fact]
    public async Task A_cancelled_download_gives_its_array_back()
    {
        using var cdn = new FaultyCdn(folder);
        var transport = new CatalogueTransport(SharedHttp.Client, TimeSpan.FromSeconds(10), pool);
        using var cancel = new CancellationTokenSource();
        // The token is cancelled before the download starts, so the outcome does not depend on
        // timing. ThrowsAnyAsync also accepts derived types such as TaskCanceledException.
        await cancel.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(
            () => transport.GetPooledAsync(new Uri($"{cdn.BaseUrl}/data.bin"), file.Length, cancel.Token));

        Assert.Equal(0, pool.Outstanding);
    }

    [Fact]
    public void A_cached_bundle_is_read_into_a_rented_array_only_while_it_matches_its_entry()
    {
        var bundle = CatalogueBundle.For(file);
        var store = new CatalogueStore(Path.Combine(folder, "cache"), new EngineLog { WriteToConsole = false }, pool);
        store.WriteBundle(bundle, file);

        using (var bytes = store.ReadPooledBundle(bundle))
        {
            Assert.NotNull(bytes);
            Assert.Equal(file, bytes.Span.ToArray());
        }

        Assert.Equal(0, pool.Outstanding);
    }

    [Theory]
    [InlineData("altered")]
    [InlineData("shorter")]
    [InlineData("longer")]
    public void A_cached_bundle_that_no_longer_matches_is_deleted_and_its_array_given_back(string change)
    {
        var bundle = CatalogueBundle.For(file);
        var store = new CatalogueStore(Path.Combine(folder, "cache"), new EngineLog { WriteToConsole = false }, pool);
        // Against an entry of 300,000 bytes these give 299,999, 300,001 and an equal length. The
        // default arm copies, so the change below does not touch the shared file array.
        var stored = change switch
        {
            "shorter" => file[..^1],
            "longer" => [.. file, 0],
            _ => file.ToArray(),
        };
        if (change == "altered")
        {
            // One bit flipped at an unchanged length can be noticed only by comparing content, not
            // size.
            stored[1234] ^= 0x40;
        }

        // The changed bytes are stored under the intact bundle's entry, so the mismatch is left
        // for the read to find.
        store.WriteBundle(bundle, stored);

        Assert.Null(store.ReadPooledBundle(bundle));
        Assert.False(File.Exists(store.BundlePath(bundle)));
        Assert.Equal(0, pool.Outstanding);
    }

    [Fact]
    public void A_bundle_in_the_front_of_a_longer_array_unpacks_as_its_own_bytes()
    {
        var zip = BundleArchive.Write([new("record.json", "{}"u8.ToArray()), new("textures/skin.png", file)]);
        var roomy = new byte[zip.Length + 200_000];
        zip.CopyTo(roomy, 0);
        // Random bytes after the archive imitate the leftovers in a rented array; Read must stop
        // at zip.Length and not at the array's end.
        new Random(3).NextBytes(roomy.AsSpan(zip.Length));

        var entries = BundleArchive.Read(CatalogueBundle.For(zip), roomy, zip.Length, 1 << 24);
        // Wiping the array after Read shows that the entries hold their own bytes, so a rented
        // array may go back once unpacking is done.
        roomy.AsSpan().Clear();

        Assert.Equal(["record.json", "textures/skin.png"], entries.Names);
        Assert.Equal(file, entries.ReadBytes("textures/skin.png").ToArray());
    }

    [Theory]
    [InlineData(100)]
    [InlineData(300_000)]
    [InlineData(3 << 20)]
    public void A_buffer_of_any_size_rents_from_a_bounded_pool_and_only_sizes_it_keeps_are_reused(int length)
    {
        // This pool keeps arrays up to 1,048,576 bytes. The case of 3 << 20, or 3,145,728, is
        // above that, so its array is allocated afresh and dropped on return.
        var bounded = ArrayPool<byte>.Create(maxArrayLength: 1 << 20, maxArraysPerBucket: 2);
        var first = PooledBytes.Rent(length, bounded);
        first.Span.Fill(7);
        // The array is noted before Dispose so that it can be compared with the second rental.
        var array = first.Array;
        first.Dispose();

        using var second = PooledBytes.Rent(length, bounded);

        Assert.Equal(length, second.Length);
        // A pool may hand out more than was asked, for example 128 bytes for 100, so Length and
        // not the array's size marks the content.
        Assert.True(second.Array.Length >= length);
        Assert.Equal(length <= 1 << 20, ReferenceEquals(array, second.Array));
    }

    /// <summary>A pool that counts the arrays out, failing a return of an array it never lent.</summary>
    private sealed class CountingPool : ArrayPool<byte>
    {
        /// <summary>
        /// Arrays are tracked by identity, so two with equal content are still told apart.
        /// </summary>
        private readonly ConcurrentDictionary<byte[], bool> lent = new(ReferenceEqualityComparer.Instance);
        private int rents;

        public int Outstanding => lent.Count;

        public int Rents => rents;

        public override byte[] Rent(int minimumLength)
        {
            Interlocked.Increment(ref rents);
            // The 7 extra bytes make each array longer than requested, which exposes code that
            // takes the array's length for the content's.
            var array = new byte[minimumLength + 7];
            lent[array] = true;
            return array;
        }

        public override void Return(byte[] array, bool clearArray = false)
        {
            // Removal succeeds once per lent array, so a foreign or repeated return fails here,
            // inside the call that made it.
            Assert.True(lent.TryRemove(array, out _), "An array was given back that the pool never lent, or twice.");
        }
    }
}
