/*
 * Breaks the cache or the server at a chosen point and checks how loads and initialising fail, and
 * that a later attempt works. Most tests follow one path: add content to the test bed, publish it,
 * start a server over it, initialise a catalogue and then load a key. RealCdn serves the published
 * folder and can be stopped and restarted, while FaultyCdn spoils a request for a named file.
 * Request counts by file name show whether bytes came from the server or from the cache. Content
 * must be published before the server is used, and a fault injected before the request it should
 * hit.
 */
using MyApp.Platform.Catalogue;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>The cache checks every read, and network failures fail a load in a way a retry recovers from.</summary>
public sealed class CatalogueFailureTests
{
    /// <summary>
    /// The ways a cached file can differ from what was downloaded. OneByteChanged keeps the length,
    /// so a size check alone would miss it, while the other three change the length.
    /// </summary>
    public enum Damage
    {
        OneByteChanged,
        Truncated,
        BytesAppended,
        Emptied,
    }

    [Theory]
    [InlineData(Damage.OneByteChanged)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.BytesAppended)]
    [InlineData(Damage.Emptied)]
    public void A_damaged_cached_bundle_is_deleted_and_downloaded_again_never_loaded(Damage damage)
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        // Fills the disk cache and then lets go of the asset, so that the next load has to read
        // the file and cannot be answered from memory.
        bed.Load<TestAsset>("hat").Release();
        var cached = bed.Content.CachedBundlePath(hat);
        var good = File.ReadAllBytes(cached);
        // The changed byte is the one at index 100, with its lowest bit flipped, so the bundle has
        // to be longer than 100 bytes. The last arm stands for Emptied and writes a file of zero
        // length.
        File.WriteAllBytes(cached, damage switch
        {
            Damage.OneByteChanged => [.. good[..100], (byte)(good[100] ^ 0x01), .. good[101..]],
            Damage.Truncated => good[..(good.Length - 10)],
            Damage.BytesAppended => [.. good, 0, 0, 0],
            _ => [],
        });

        var reloaded = bed.Load<TestAsset>("hat");

        Assert.Equal(CatalogueStatus.Succeeded, reloaded.Status);
        Assert.Equal(ContentFolder.ModelBytes("Red Hat"), reloaded.Result!.Model);
        // One request filled the cache and one replaced the damaged file. A count of 1 would mean
        // the damaged bytes had been used.
        Assert.Equal(2, bed.Requests[hat.Name]);
        // The fresh download must also be written back, or each later load would fetch the bundle
        // again.
        Assert.Equal(good, File.ReadAllBytes(cached));
        Assert.Contains(bed.Driver.LogMessages, m => m.Contains(hat.Name, StringComparison.Ordinal) && m.Contains("downloaded again", StringComparison.Ordinal));
    }

    [Fact]
    public void An_intact_cached_bundle_is_used_by_a_later_catalogue_without_a_download()
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        bed.Load<TestAsset>("hat").Release();

        // A second catalogue has nothing in memory from the first, so what it finds without a
        // request must come from the cache on disk.
        var later = bed.NewCatalogue();
        bed.Initialize(cdn.BaseUrl, later);
        var handle = bed.Load<TestAsset>("hat", later);

        Assert.Equal("Red Hat", handle.Result!.Name);
        Assert.Equal(1, bed.Requests[hat.Name]);
        // Initialising twice fetched the catalogue body once: the cached copy served the second
        // time.
        Assert.Equal(1, bed.Requests["catalogue_v1.json"]);
    }

    [Theory]
    [InlineData(CdnFault.ServerError)]
    [InlineData(CdnFault.TruncatedBody)]
    [InlineData(CdnFault.DroppedConnection)]
    [InlineData(CdnFault.AlteredBody)]
    [InlineData(CdnFault.ShortFile)]
    public void A_bundle_download_fault_fails_the_load_for_a_retry_that_then_succeeds(CdnFault fault)
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = new FaultyCdn(bed.Content.Cdn);
        bed.Initialize(cdn.BaseUrl);
        // Injected after initialising, and by bundle name, so the catalogue files themselves
        // arrive undamaged.
        cdn.Inject(hat.Name, fault);

        var failed = bed.Load<TestAsset>("hat");

        Assert.Equal(CatalogueStatus.Failed, failed.Status);
        var error = Assert.IsType<CatalogueDownloadException>(failed.OperationException);
        // Only ServerError gives an HTTP error status to report. The other four faults are about
        // the connection or the body, and for them the status is null.
        Assert.Equal(fault == CdnFault.ServerError ? 500 : null, error.StatusCode);
        Assert.EndsWith(hat.Name, error.Url, StringComparison.Ordinal);
        // Bytes that failed on the way must not stay under the bundle's name, where a later load
        // would look for them.
        Assert.False(File.Exists(bed.Content.CachedBundlePath(hat)));
        Assert.Equal(0, bed.Catalogue.ActiveLoadCount);

        failed.Release();
        var retried = bed.Load<TestAsset>("hat");

        Assert.Equal(CatalogueStatus.Succeeded, retried.Status);
        Assert.Equal("Red Hat", retried.Result!.Name);
        // One spoiled request and one good one. The count also shows that the catalogue does not
        // retry by itself: the caller has to load again.
        Assert.Equal(2, cdn.RequestsFor(hat.Name));
    }

    [Fact]
    public void Loads_sharing_a_failed_download_all_fail_and_the_next_load_downloads_again()
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = new FaultyCdn(bed.Content.Cdn);
        bed.Initialize(cdn.BaseUrl);
        cdn.Inject(hat.Name, CdnFault.ServerError);

        // Both loads start before a frame is stepped, so the second joins the download the first
        // has started.
        var first = bed.Catalogue.LoadAsset<TestAsset>("hat");
        var second = bed.Catalogue.LoadAsset<TestAsset>("hat");
        bed.WaitUntilDone(first);
        // Neither failed handle has been released yet. A new load must still start afresh and not
        // join the failed one.
        var third = bed.Load<TestAsset>("hat");

        Assert.Equal(CatalogueStatus.Failed, second.Status);
        // The very same exception object reaches both handles, since there was one download to
        // fail.
        Assert.Same(first.OperationException, second.OperationException);
        Assert.Equal(CatalogueStatus.Succeeded, third.Status);
        Assert.Equal(2, cdn.RequestsFor(hat.Name));
    }

    // A download holds its slot until its bytes are unpacked; a bundle failing on the way (in the transfer, or at the
    // hash check after it) must free the slot, or with one slot the next bundle would wait for ever.
    [Theory]
    [InlineData(CdnFault.TruncatedBody)]
    [InlineData(CdnFault.AlteredBody)]
    [InlineData(CdnFault.ServerError)]
    public void A_bundle_that_fails_frees_its_download_slot_for_the_next(CdnFault fault)
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        var cap = bed.Content.AddAsset("cap", "Blue Cap");
        bed.Content.Publish();
        using var cdn = new FaultyCdn(bed.Content.Cdn);
        // A catalogue of its own is needed here to set the limit to one slot. As the last using
        // declaration it is disposed first, before the server and the test bed it works with.
        using var catalogue = new ContentCatalogue(
            bed.Driver.Engine,
            new CatalogueSettings { CacheFolder = bed.Content.Cache, HttpClient = bed.Http, MaxParallelDownloads = 1 });
        catalogue.RegisterLoader(CatalogueTestBed.DecodeAsset);
        bed.Initialize(cdn.BaseUrl, catalogue);
        cdn.Inject(hat.Name, fault);

        var failed = catalogue.LoadAsset<TestAsset>("hat");
        var next = catalogue.LoadAsset<TestAsset>("cap");
        // Both loads are waited for together, because the fault is meant to strike while "cap" is
        // queued behind "hat". A slot that was not given back would leave "cap" pending until the
        // time limit.
        bed.Driver.StepUntilWithIo(() => failed.IsDone && next.IsDone, TimeSpan.FromSeconds(30));

        Assert.Equal(CatalogueStatus.Failed, failed.Status);
        Assert.Equal(CatalogueStatus.Succeeded, next.Status);
        Assert.Equal("Blue Cap", next.Result!.Name);
        Assert.True(File.Exists(bed.Content.CachedBundlePath(cap)));
        failed.Release();
        next.Release();
    }

    [Theory]
    [InlineData("catalogue_v1.hash", CdnFault.ServerError)]
    [InlineData("catalogue_v1.json", CdnFault.ServerError)]
    [InlineData("catalogue_v1.json", CdnFault.TruncatedBody)]
    [InlineData("catalogue_v1.json", CdnFault.AlteredBody)]
    [InlineData("catalogue_v1.hash", CdnFault.DroppedConnection)]
    public void A_catalogue_download_fault_fails_initialising_and_a_later_attempt_succeeds(string file, CdnFault fault)
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = new FaultyCdn(bed.Content.Cdn);
        // The fault must be in place before initialising, which is when the hash file and the
        // catalogue are fetched.
        cdn.Inject(file, fault);

        var first = bed.Run(bed.Catalogue.InitializeAsync(cdn.BaseUrl));

        // A task wraps its failure in an AggregateException, so the catalogue's own error is the
        // inner one.
        Assert.IsType<CatalogueDownloadException>(first.Exception?.InnerException);
        Assert.False(bed.Catalogue.IsInitialized);

        // The same catalogue object is used again: a failed attempt must leave it able to
        // initialise.
        bed.Initialize(cdn.BaseUrl);

        Assert.True(bed.Catalogue.IsInitialized);
        Assert.Equal("Red Hat", bed.Load<TestAsset>("hat").Result!.Name);
    }

    [Fact]
    public void A_catalogue_that_does_not_match_its_hash_file_is_refused()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        // A space after the JSON leaves it readable, so only the comparison with the hash file can
        // refuse it.
        File.AppendAllText(bed.Content.CatalogueFile, " ");
        using var cdn = RealCdn.Start(bed.Content);

        var init = bed.Run(bed.Catalogue.InitializeAsync(cdn.BaseUrl));

        Assert.Contains("does not match its hash", Assert.IsType<CatalogueDownloadException>(init.Exception?.InnerException).Message, StringComparison.Ordinal);
        Assert.False(bed.Catalogue.IsInitialized);
    }

    [Fact]
    public void An_unreachable_server_fails_the_load_and_a_retry_after_it_comes_back_succeeds()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        cdn.Stop();

        var failed = bed.Load<TestAsset>("hat");

        Assert.Equal(CatalogueStatus.Failed, failed.Status);
        Assert.IsType<CatalogueDownloadException>(failed.OperationException);
        // The network error is kept as the inner exception, so callers can catch one type and
        // still find the cause.
        Assert.IsType<HttpRequestException>(failed.OperationException!.InnerException);

        // The port must stay the same, because the catalogue goes on using the base URL it was
        // initialised with.
        cdn.Restart(cdn.Port);
        failed.Release();
        var retried = bed.Load<TestAsset>("hat");

        Assert.Equal("Red Hat", retried.Result!.Name);
    }

    [Fact]
    public void Without_a_server_initialising_fails_unless_the_catalogue_was_cached_and_then_cached_bundles_load()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.AddAsset("scarf", "Blue Scarf");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        var url = cdn.BaseUrl;
        // This one is never initialised while the server runs, and is later pointed at an address
        // from which no catalogue was ever cached.
        var neverCached = bed.NewCatalogue();
        bed.Initialize(url);
        bed.Load<TestAsset>("hat").Release();
        cdn.Stop();

        var offline = bed.NewCatalogue();
        bed.Initialize(url, offline);
        var hat = bed.Load<TestAsset>("hat", offline);
        // The cached catalogue lists the scarf, but its bundle was never downloaded, so this load
        // needs the server and fails.
        var scarf = bed.Load<TestAsset>("scarf", offline);
        // An update check does not fall back on the cache as initialising does: without a server
        // it fails, so "could not ask" is not mistaken for "nothing new".
        var check = bed.Run(offline.CheckForCatalogueUpdatesAsync());
        var otherServer = bed.Run(neverCached.InitializeAsync("http://127.0.0.1:9/cdn"));

        Assert.Equal("Red Hat", hat.Result!.Name);
        Assert.IsType<CatalogueDownloadException>(scarf.OperationException);
        Assert.IsType<CatalogueDownloadException>(check.Exception?.InnerException);
        Assert.IsType<CatalogueDownloadException>(otherServer.Exception?.InnerException);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/cdn")]
    [InlineData("/relative/cdn")]
    [InlineData("http://127.0.0.1/cdn?token=1")]
    public void A_base_url_that_is_not_an_http_address_fails_initialising(string url)
    {
        using var bed = new CatalogueTestBed();

        // No frame is stepped before the check, so the task must have failed by the time the call
        // returns. The query string case is refused too: file names are appended to the base URL
        // after a slash and would end up inside the query.
        var init = bed.Catalogue.InitializeAsync(url);

        Assert.IsType<ArgumentException>(init.Exception?.InnerException);
    }
}
