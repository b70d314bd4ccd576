/*
 * Checks when loaded content is freed as its handles are released, through DisposeCount on the
 * assets and the catalogue's own counts of bundles and loads. Each test publishes assets into the
 * bed's content folder, starts a server over it, initialises the catalogue and loads by key, with
 * the bed stepping frames until the handle is done. Publishing has to come before Initialize,
 * which is when the listing is fetched. The server is declared after the bed, so it is disposed
 * first, before the bed deletes the folder it serves.
 */
using MyApp.Platform.Catalogue;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>Reference-counted handles: content stays while a handle holds it and is freed with the last one.</summary>
public sealed class CatalogueReleaseTests
{
    [Fact]
    public void The_object_is_freed_when_the_last_of_its_handles_is_released()
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        var first = bed.Load<TestAsset>("hat");
        var second = bed.Load<TestAsset>("hat");
        var asset = first.Result!;

        // Two handles share one object here, so the first release ends only that handle: the
        // bundle stays loaded and DisposeCount stays 0.
        first.Release();

        Assert.False(first.IsValid);
        Assert.Throws<InvalidOperationException>(() => first.Result);
        Assert.True(second.IsValid);
        Assert.Equal(0, asset.DisposeCount);
        Assert.True(bed.Catalogue.IsBundleLoaded(hat.Name));

        // Releasing through the catalogue counts the same as the handle's own Release, and this
        // second one brings the holders to zero.
        bed.Catalogue.Release(second);

        Assert.Equal(1, asset.DisposeCount);
        Assert.False(bed.Catalogue.IsBundleLoaded(hat.Name));
        Assert.Equal(0, bed.Catalogue.LoadedBundleCount);
        Assert.Equal(0, bed.Catalogue.ActiveLoadCount);
    }

    [Fact]
    public void A_load_after_the_content_was_freed_makes_a_new_object_from_the_cache()
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        var first = bed.Load<TestAsset>("hat");
        var freed = first.Result!;
        first.Release();

        var again = bed.Load<TestAsset>("hat");

        Assert.NotSame(freed, again.Result);
        Assert.Equal("Red Hat", again.Result!.Name);
        Assert.Equal(0, again.Result.DisposeCount);
        // One request over both loads shows that the second took the bundle from the cache folder,
        // though its object had been freed.
        Assert.Equal(1, bed.Requests[hat.Name]);
    }

    [Fact]
    public void A_registered_release_hook_frees_the_object_instead_of_dispose()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        var released = new List<TestAsset>();
        // The bed's constructor has already registered DecodeAsset without a hook; this later
        // registration takes its place and must come before the load.
        bed.Catalogue.RegisterLoader(CatalogueTestBed.DecodeAsset, released.Add);
        bed.Initialize(cdn.BaseUrl);
        var handle = bed.Load<TestAsset>("hat");
        var asset = handle.Result!;

        handle.Release();

        Assert.Same(asset, Assert.Single(released));
        // With a hook registered the catalogue leaves Dispose uncalled, so the hook alone is
        // responsible for freeing the object.
        Assert.Equal(0, released[0].DisposeCount);
    }

    [Fact]
    public void Releasing_a_handle_twice_is_refused()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        var handle = bed.Load<TestAsset>("hat");
        handle.Release();

        Assert.Throws<InvalidOperationException>(handle.Release);
    }

    [Fact]
    public void A_load_released_before_it_finishes_frees_its_object_when_it_arrives()
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        var made = new List<TestAsset>();
        // The loader records what it makes, because a released handle no longer gives access to
        // its object.
        bed.Catalogue.RegisterLoader(c =>
        {
            var asset = CatalogueTestBed.DecodeAsset(c);
            made.Add(asset);
            return asset;
        });
        bed.Initialize(cdn.BaseUrl);

        var handle = bed.Catalogue.LoadAsset<TestAsset>("hat");
        // No frame has been stepped yet, so the load is still pending. The released handle must
        // still reach IsDone, or the wait below runs to its limit of 30 seconds.
        handle.Release();
        bed.WaitUntilDone(handle);

        Assert.Equal(1, Assert.Single(made).DisposeCount);
        Assert.False(bed.Catalogue.IsBundleLoaded(hat.Name));
        Assert.Equal(0, bed.Catalogue.ActiveLoadCount);
    }

    [Fact]
    public void A_failed_handle_can_be_released_and_the_key_loaded_afresh()
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = new FaultyCdn(bed.Content.Cdn);
        bed.Initialize(cdn.BaseUrl);
        // A single fault is queued under the bundle's file name, so its first request gets a 500
        // and the next one is served normally.
        cdn.Inject(hat.Name, CdnFault.ServerError);
        var failed = bed.Load<TestAsset>("hat");
        Assert.Equal(CatalogueStatus.Failed, failed.Status);

        // Failure alone does not end a handle: it stays valid until released, and its Status can
        // still be read afterwards.
        Assert.True(failed.IsValid);
        failed.Release();
        var retried = bed.Load<TestAsset>("hat");

        Assert.Equal(CatalogueStatus.Succeeded, retried.Status);
        Assert.Equal(CatalogueStatus.Failed, failed.Status);
    }

    [Fact]
    public void Disposing_the_catalogue_frees_every_loaded_object_and_invalidates_its_handles()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.AddAsset("scarf", "Blue Scarf");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        var hat = bed.Load<TestAsset>("hat");
        var scarf = bed.Load<TestAsset>("scarf");
        var assets = new[] { hat.Result!, scarf.Result! };

        // The bed disposes this catalogue again at the end of the test, so Dispose has to tolerate
        // a second call.
        bed.Catalogue.Dispose();

        Assert.All(assets, a => Assert.Equal(1, a.DisposeCount));
        Assert.False(hat.IsValid);
        Assert.False(scarf.IsValid);
    }
}
