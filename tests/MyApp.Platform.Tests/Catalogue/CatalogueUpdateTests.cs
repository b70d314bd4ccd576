/*
 * Exercises the catalogue's update cycle: check the server for a changed listing, apply it, and
 * find it again in the cache on a later run. A test publishes version 1, initialises, publishes
 * again into the same folder and then checks or updates. Await rethrows a task's failure, while
 * Run only steps frames until the task ends, so failure tests use Run and inspect the exception.
 * Request counts are kept by file name and show when the listing was downloaded again.
 */
using MyApp.Platform.Catalogue;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>Checking for and applying a newer catalogue from the server.</summary>
public sealed class CatalogueUpdateTests
{
    [Fact]
    public void An_unchanged_catalogue_reports_no_updates()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        var hash = bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);

        var updates = bed.Await(bed.Catalogue.CheckForCatalogueUpdatesAsync());
        var applied = bed.Await(bed.Catalogue.UpdateCataloguesAsync());

        Assert.Empty(updates);
        Assert.Empty(applied);
        Assert.Equal(hash, bed.Catalogue.CatalogueHash);
        // The listing was downloaded only by Initialize; neither the check nor the update fetched
        // it again.
        Assert.Equal(1, bed.Requests["catalogue_v1.json"]);
    }

    [Fact]
    public void A_stale_catalogue_is_replaced_by_the_update_and_stays_replaced_in_the_cache()
    {
        using var bed = new CatalogueTestBed();
        var oldHat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish("1");
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        // This handle is kept across the update to show that content in use survives a change of
        // listing.
        var held = bed.Load<TestAsset>("hat");

        // Only the listing is emptied, so version 2 holds just what is added from here on, while
        // the old bundle file stays on the server.
        bed.Content.StartNewVersion();
        var newHat = bed.Content.AddAsset("hat", "Green Hat");
        bed.Content.AddAsset("scarf", "Blue Scarf");
        var newHash = bed.Content.Publish("2");

        var updates = bed.Await(bed.Catalogue.CheckForCatalogueUpdatesAsync());
        Assert.Equal(["catalogue_v1"], updates);
        // A check reports without applying, so the new key is still unknown. The failure can be
        // read at once, with no frame stepped.
        Assert.IsType<InvalidKeyException>(bed.Catalogue.LoadAsset<TestAsset>("scarf").OperationException);

        var applied = bed.Await(bed.Catalogue.UpdateCataloguesAsync(updates));

        Assert.Equal(["catalogue_v1"], applied);
        Assert.Equal(newHash, bed.Catalogue.CatalogueHash);
        Assert.Empty(bed.Await(bed.Catalogue.CheckForCatalogueUpdatesAsync()));
        Assert.Equal("Blue Scarf", bed.Load<TestAsset>("scarf").Result!.Name);
        Assert.Equal("Red Hat", held.Result!.Name);
        // The old object is let go before the key is loaded again, and that load then follows the
        // new listing.
        held.Release();
        Assert.Equal("Green Hat", bed.Load<TestAsset>("hat").Result!.Name);
        Assert.Equal(newHat, Assert.Single(bed.Catalogue.LoadLocations("hat").Result!).Bundle);

        // With the server stopped, a second catalogue on the same cache folder can learn the new
        // hash only from what the update stored there.
        cdn.Stop();
        var nextRun = bed.NewCatalogue();
        bed.Initialize(cdn.BaseUrl, nextRun);
        Assert.Equal(newHash, nextRun.CatalogueHash);
        Assert.True(nextRun.LoadLocations("scarf").Result!.Count == 1);
        // Version 2 no longer lists the old hat bundle, and its cached file is gone.
        Assert.False(File.Exists(bed.Content.CachedBundlePath(oldHat)));
    }

    [Fact]
    public void Updating_without_ids_checks_first_and_applies_what_changed()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish("1");
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        // Without StartNewVersion the hat stays listed, so version 2 is version 1 plus the scarf
        // and its hash differs.
        bed.Content.AddAsset("scarf", "Blue Scarf");
        var newHash = bed.Content.Publish("2");

        var applied = bed.Await(bed.Catalogue.UpdateCataloguesAsync());

        Assert.Equal(["catalogue_v1"], applied);
        Assert.Equal(newHash, bed.Catalogue.CatalogueHash);
    }

    [Fact]
    public void Updating_an_unknown_catalogue_id_fails()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);

        var update = bed.Run(bed.Catalogue.UpdateCataloguesAsync(["other_catalogue"]));

        // Task.Exception wraps the failure in an AggregateException, hence the look at
        // InnerException.
        Assert.IsType<ArgumentException>(update.Exception?.InnerException);
    }

    [Fact]
    public void Checking_before_initialising_fails()
    {
        using var bed = new CatalogueTestBed();

        // The call itself must not throw: the failure has to arrive through the returned task.
        var check = bed.Run(bed.Catalogue.CheckForCatalogueUpdatesAsync());

        Assert.IsType<InvalidOperationException>(check.Exception?.InnerException);
    }

    [Fact]
    public void Initialising_twice_with_one_url_fetches_the_catalogue_once_and_a_new_url_switches_catalogues()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var first = RealCdn.Start(bed.Content);
        using var other = new ContentFolder();
        other.AddAsset("scarf", "Blue Scarf");
        other.Publish();
        using var second = RealCdn.Start(other);

        // The second call starts before the first is awaited and differs only by a trailing slash;
        // both must share one fetch, as must the later call with the same URL.
        var a = bed.Catalogue.InitializeAsync(first.BaseUrl);
        var b = bed.Catalogue.InitializeAsync(first.BaseUrl + "/");
        bed.Await(Task.WhenAll(a, b));
        bed.Initialize(first.BaseUrl);
        // This has to be asserted before the switch, because the other server's listing has the
        // same file name and would add to the same count.
        Assert.Equal(1, bed.Requests["catalogue_v1.json"]);

        bed.Initialize(second.BaseUrl);

        Assert.Equal(second.BaseUrl, bed.Catalogue.BaseUrl);
        Assert.Equal("Blue Scarf", bed.Load<TestAsset>("scarf").Result!.Name);
        // A new URL replaces the listing instead of merging with it, so the first server's key is
        // gone.
        Assert.IsType<InvalidKeyException>(bed.Catalogue.LoadAsset<TestAsset>("hat").OperationException);
    }
}
