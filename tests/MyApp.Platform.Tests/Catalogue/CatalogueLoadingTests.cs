/*
 * Follows keys from the catalogue through download, cache and loader to the object a handle gives
 * out. A typical test publishes content, starts the server, initialises the catalogue, starts a
 * load and steps the engine's frames until the handle is done, because a load finishes on the main
 * thread and only moves on while frames run. Some calls fail at once, and those tests step no
 * frames. Handles share loads and bundles, which stay in memory until released, so when a test
 * releases a handle decides what the next load or size check sees. Request counts tell downloads
 * from cache hits.
 */
using MyApp.Platform.Catalogue;
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>Loading keys through the catalogue from the reference server's CDN.</summary>
public sealed class CatalogueLoadingTests
{
    /// <summary>
    /// The third case has eight bundles with four already cached, which leaves four to download,
    /// three at a time.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(3, 4)]
    public void Bundle_downloads_run_at_most_as_many_at_once_as_the_settings_allow_and_cached_bundles_wait_for_none(int allowed, int cached)
    {
        using var bed = new CatalogueTestBed();
        var bundles = Enumerable.Range(0, 8).Select(i => bed.Content.AddAsset("item" + i, "Item " + i)).ToArray();
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        // Loads through the test bed's own catalogue, so that these bundles are on disk before the
        // limited catalogue is made.
        for (var i = 0; i < cached; i++)
        {
            bed.Load<TestAsset>("item" + i).Release();
        }

        var catalogue = new ContentCatalogue(
            bed.Driver.Engine,
            new CatalogueSettings { CacheFolder = bed.Content.Cache, HttpClient = bed.Http, MaxParallelDownloads = allowed });
        catalogue.RegisterLoader(CatalogueTestBed.DecodeAsset);
        bed.Initialize(cdn.BaseUrl, catalogue);
        // The loads above may have raised the peak already. It must start from zero for the limit
        // to be measured on its own.
        bed.Requests.ForgetMostBundlesInFlight();

        // Held requests overlap, so an unbounded catalogue would have all of them under way together.
        bed.Requests.BundleDelay = TimeSpan.FromMilliseconds(40);
        bed.Requests.HoldUntilInFlight = allowed;
        var handles = bundles.Select((_, i) => catalogue.LoadAsset<TestAsset>("item" + i)).ToList();
        bed.Driver.StepUntilWithIo(() => handles.All(h => h.IsDone), TimeSpan.FromSeconds(30));

        Assert.All(handles, h => Assert.Equal(CatalogueStatus.Succeeded, h.Status));
        // Equality tests both sides: a higher peak breaks the limit, and a lower one means slots
        // stood idle.
        Assert.Equal(allowed, bed.Requests.MostBundlesInFlight);
        // With four cached, items 0 to 3 were requested by the first catalogue and items 4 to 7 by
        // the second, so the count is one for each.
        Assert.All(bundles, b => Assert.Equal(1, bed.Requests[b.Name]));
        handles.ForEach(h => h.Release());
        catalogue.Dispose();
    }

    [Fact]
    public void A_key_loads_off_the_main_thread_and_its_object_arrives_on_it()
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);

        var handle = bed.Catalogue.LoadAsset<TestAsset>("hat");
        // No frame has been stepped since the call, so the load cannot be done yet, even if the
        // download were instant.
        Assert.False(handle.IsDone);
        Assert.Equal(CatalogueStatus.None, handle.Status);
        bed.WaitUntilDone(handle);

        Assert.Equal(CatalogueStatus.Succeeded, handle.Status);
        Assert.Null(handle.OperationException);
        Assert.True(handle.IsValid);
        Assert.Equal("Red Hat", handle.Result!.Name);
        Assert.Equal(ContentFolder.ModelBytes("Red Hat"), handle.Result.Model);
        // The loader must run on the main thread, although the download and unpacking before it do
        // not.
        Assert.Equal(bed.Driver.Engine.MainThreadId, handle.Result.LoadedOnThread);
        Assert.True(File.Exists(bed.Content.CachedBundlePath(hat)));
        Assert.Equal(cdn.BaseUrl, bed.Catalogue.BaseUrl);
    }

    [Fact]
    public void A_handle_can_be_awaited_and_resumes_on_the_main_thread()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);

        // The method runs up to its first await here. The rest happens while bed.Await steps
        // frames.
        var run = LoadTwice(bed.Catalogue);
        var (name, thread, missing) = bed.Await(run);

        Assert.Equal("Red Hat", name);
        Assert.Equal(bed.Driver.Engine.MainThreadId, thread);
        Assert.IsType<InvalidKeyException>(missing);

        static async Task<(string Name, int Thread, Exception? Missing)> LoadTwice(ContentCatalogue catalogue)
        {
            var asset = await catalogue.LoadAsset<TestAsset>("hat");
            // Read straight after the await, so this is the thread the handle resumed on.
            var thread = Environment.CurrentManagedThreadId;
            try
            {
                // Awaiting a failed handle throws its own exception with no AggregateException
                // around it, so it can be caught by type. If nothing were thrown, the null
                // returned below would fail the test.
                await catalogue.LoadAsset<TestAsset>("no-such-key");
                return (asset.Name, thread, null);
            }
            catch (InvalidKeyException ex)
            {
                return (asset.Name, thread, ex);
            }
        }
    }

    [Fact]
    public void Two_loads_of_one_key_share_one_download_and_one_object()
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);

        var first = bed.Catalogue.LoadAsset<TestAsset>("hat");
        var second = bed.Catalogue.LoadAsset<TestAsset>("hat");
        // The third load starts after the first two are done, so it covers sharing an object that
        // is already loaded, while the second covers sharing one still on its way.
        bed.WaitUntilDone(first);
        bed.WaitUntilDone(second);
        var later = bed.Load<TestAsset>("hat");

        Assert.NotSame(first, second);
        Assert.Same(first.Result, second.Result);
        Assert.Same(first.Result, later.Result);
        Assert.Equal(1, bed.Requests[hat.Name]);
        // Three handles are open, but they count as one load.
        Assert.Equal(1, bed.Catalogue.ActiveLoadCount);
    }

    [Fact]
    public void Loads_of_one_bundle_as_two_types_still_download_it_once()
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);

        var asset = bed.Catalogue.LoadAsset<TestAsset>("hat");
        // The type differs, so the object cannot be shared. What the two loads share is the bundle
        // beneath it.
        var raw = bed.Catalogue.LoadAsset<BundleContents>("hat");
        bed.WaitUntilDone(asset);
        bed.WaitUntilDone(raw);

        Assert.Equal(["icon.png", "model.glb", "record.json"], raw.Result!.Entries.Names);
        Assert.Equal("Red Hat", asset.Result!.Name);
        Assert.Equal(1, bed.Requests[hat.Name]);
    }

    [Fact]
    public void A_key_the_catalogue_lacks_fails_at_once_with_the_invalid_key_kind()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        // Taken before the calls, so that the comparison at the end shows neither went to the
        // server.
        var requestsBefore = bed.Requests.Total;

        var locations = bed.Catalogue.LoadLocations("scarf");
        var load = bed.Catalogue.LoadAsset<TestAsset>("scarf");

        Assert.True(locations.IsDone);
        // Looking up an unknown key is a question with an empty answer and succeeds. Loading it is
        // an error.
        Assert.Equal(CatalogueStatus.Succeeded, locations.Status);
        Assert.Empty(locations.Result!);
        Assert.True(load.IsDone);
        Assert.Equal(CatalogueStatus.Failed, load.Status);
        var invalid = Assert.IsType<InvalidKeyException>(load.OperationException);
        Assert.Equal("scarf", invalid.Key);
        Assert.Null(load.Result);
        Assert.Equal(requestsBefore, bed.Requests.Total);
    }

    [Fact]
    public void A_key_listed_without_locations_looks_up_empty_and_loads_as_an_invalid_key()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.AddKeyWithoutLocations("retired");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);

        // The document tells a retired key from an unknown one, but here both behave alike: an
        // empty lookup and a failed load.
        var locations = bed.Catalogue.LoadLocations("retired");
        var load = bed.Catalogue.LoadAsset<TestAsset>("retired");

        Assert.Equal(CatalogueStatus.Succeeded, locations.Status);
        Assert.Empty(locations.Result!);
        Assert.IsType<InvalidKeyException>(load.OperationException);
    }

    [Fact]
    public void The_locations_of_a_key_name_its_bundle_address_and_dependencies_and_a_load_brings_them()
    {
        using var bed = new CatalogueTestBed();
        // No key leads to this bundle. It is reached only as a dependency of the hat.
        var shared = bed.Content.AddBundle(new Dictionary<string, byte[]> { ["textures/skin.png"] = [1, 2, 3] });
        var hat = bed.Content.AddAsset("hat", "Red Hat", shared);
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);

        var location = Assert.Single(bed.Catalogue.LoadLocations("hat").Result!);
        var contents = bed.Load<BundleContents>("hat");

        Assert.Equal("hat", location.Key);
        Assert.Equal("AvatarAsset", location.Kind);
        Assert.Equal("record.json", location.PrimaryEntry);
        Assert.Equal(hat, location.Bundle);
        Assert.Equal(new Uri($"{cdn.BaseUrl}/{hat.Name}"), location.Url);
        Assert.Equal([shared], location.Dependencies);
        var dependency = Assert.Single(contents.Result!.Dependencies);
        Assert.Equal(new byte[] { 1, 2, 3 }, dependency.ReadBytes("textures/skin.png").ToArray());
        // The handle has not been released, so the dependency has to be in memory still.
        Assert.True(bed.Catalogue.IsBundleLoaded(shared.Name));
    }

    [Fact]
    public void The_download_size_counts_each_needed_bundle_once_and_leaves_out_cached_ones_bundles_in_memory_and_unknown_keys()
    {
        using var bed = new CatalogueTestBed();
        var shared = bed.Content.AddBundle(new Dictionary<string, byte[]> { ["textures/skin.png"] = [1, 2, 3] });
        var hat = bed.Content.AddAsset("hat", "Red Hat", shared);
        var cap = bed.Content.AddAsset("cap", "Blue Cap", shared);
        bed.Content.AddAsset("coat", "Long Coat");
        var scarf = bed.Content.AddAsset("scarf", "Warm Scarf");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        // Leaves the coat on disk but not in memory.
        bed.Load<TestAsset>("coat").Release();
        // Held open and then deleted from the cache, so the scarf is in memory only. It can be
        // left out of the size for that reason alone.
        var held = bed.Load<TestAsset>("scarf");
        File.Delete(bed.Content.CachedBundlePath(scarf));

        var size = bed.Catalogue.DownloadSizeOfAsync(["hat", "cap", "coat", "scarf", "nothing", "hat"]);
        var mainThread = bed.Driver.Engine.MainThreadId;
        var answeredOn = bed.Await(ThreadOfAnswer(size));

        // The hat is asked for twice and counted once, and the shared bundle is counted once for
        // the hat and the cap. The coat is cached, the scarf is in memory and "nothing" is not a
        // key, so they add nothing.
        Assert.Equal(hat.Size + cap.Size + shared.Size, size.Result);
        Assert.Equal(mainThread, answeredOn);
        held.Release();
        // Once released, the scarf is neither in memory nor on disk, so its size is now added.
        Assert.Equal(hat.Size + cap.Size + shared.Size + scarf.Size, bed.Await(bed.Catalogue.DownloadSizeOfAsync(["hat", "cap", "scarf"])));

        static async Task<int> ThreadOfAnswer(Task<long> answer)
        {
            await answer;
            return Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void A_bundle_fetched_after_its_size_was_asked_for_counts_even_when_the_check_finds_it_cached()
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        var cap = bed.Content.AddAsset("cap", "Blue Cap");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);
        bed.Load<TestAsset>("cap").Release();
        using var fetched = new ManualResetEventSlim();
        // Holds the size check back until the event is set. It must run off the main thread, since
        // the main thread is the one that sets the event; the time limit keeps a failure from
        // hanging the test.
        bed.Catalogue.SizeCheckStarting = () => fetched.Wait(TimeSpan.FromSeconds(30));

        // The load that asks for the size starts its own download in the same frame; its worker looks at the cache
        // only once that download has been written there.
        var size = bed.Catalogue.DownloadSizeOfAsync(["hat", "cap"]);
        // Waits for the load to finish, so the file is in the cache before the check is let go.
        bed.Load<TestAsset>("hat").Release();
        fetched.Set();

        Assert.True(File.Exists(bed.Content.CachedBundlePath(hat)));
        // The hat counts because it was missing when the size was asked for, although the check
        // now finds its file. The cap was cached before that and is left out.
        Assert.Equal(hat.Size, bed.Await(size));
        bed.Catalogue.SizeCheckStarting = null;
        Assert.Equal(0, bed.Await(bed.Catalogue.DownloadSizeOfAsync(["hat", "cap"])));
        // Were the cap's size zero, counting it by mistake would not change the sum above.
        Assert.True(cap.Size > 0);
    }

    [Fact]
    public void A_type_without_a_loader_fails_the_load_but_not_as_an_invalid_key()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);

        // No loader is registered for Uri. The handle has failed by the time the call returns,
        // with no frame stepped.
        var load = bed.Catalogue.LoadAsset<Uri>("hat");

        Assert.Equal(CatalogueStatus.Failed, load.Status);
        Assert.IsType<InvalidOperationException>(load.OperationException);
    }

    [Fact]
    public void A_loader_that_throws_fails_the_load_and_frees_its_bundle()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        // The load gets through download and unpacking before this throws, so there is a bundle in
        // memory to free.
        bed.Catalogue.RegisterLoader<Version>(_ => throw new FormatException("not a version"));
        bed.Initialize(cdn.BaseUrl);

        var load = bed.Load<Version>("hat");

        Assert.Equal(CatalogueStatus.Failed, load.Status);
        Assert.Equal("not a version", Assert.IsType<FormatException>(load.OperationException).Message);
        // The failed handle has not been released, so the catalogue must drop the bundle itself
        // when the loader throws.
        Assert.Equal(0, bed.Catalogue.LoadedBundleCount);
        Assert.Equal(0, bed.Catalogue.ActiveLoadCount);
    }

    [Fact]
    public void Loading_before_initialising_fails_the_handle()
    {
        using var bed = new CatalogueTestBed();

        var load = bed.Catalogue.LoadAsset<TestAsset>("hat");

        Assert.Equal(CatalogueStatus.Failed, load.Status);
        Assert.IsType<InvalidOperationException>(load.OperationException);
        // A lookup also fails before initialising. An empty success would look the same as an
        // unknown key.
        Assert.Equal(CatalogueStatus.Failed, bed.Catalogue.LoadLocations("hat").Status);
    }

    [Fact]
    public void Calls_from_another_thread_are_refused()
    {
        using var bed = new CatalogueTestBed();

        Exception? failure = null;
        // The exception is recorded inside the thread, because one that escaped it would end the
        // process. Join makes sure it is set before it is read.
        var other = new Thread(() => failure = Record.Exception(() => bed.Catalogue.LoadAsset<TestAsset>("hat")));
        other.Start();
        other.Join();

        // This catalogue is not initialised either, which alone would give a failed handle. The
        // call throws instead, so the thread is checked first.
        Assert.IsType<InvalidOperationException>(failure);
    }

    [Fact]
    public void The_engine_service_is_one_catalogue_per_engine_and_goes_with_the_engine()
    {
        // The driver comes first because it brings the engine that Current belongs to. It has no
        // using, since disposing of it is the step under test.
        var driver = new FrameDriver();
        var catalogue = ContentCatalogue.Current;
        Assert.Same(catalogue, ContentCatalogue.For(driver.Engine));

        driver.Dispose();

        Assert.True(catalogue.IsDisposed);
    }
}
