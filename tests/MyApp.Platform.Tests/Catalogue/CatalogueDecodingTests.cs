/*
 * Checks where and when the catalogue turns arrived bundles into objects. Loaders record the
 * frame, the thread or the number of decodes running, and the tests compare those notes with the
 * catalogue's settings. Most tests follow one path: publish content, start the server, register a
 * loader, initialize, then step frames until the loads finish. Others check only how the settings
 * for parallel work are chosen or refused.
 */
using MyApp.Platform.Catalogue;
using MyApp.Platform.Testing;
using MyApp.Platform.Timing;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>Decoding arriving bundles: spread over frames by the per-frame budget, or run on workers for background loaders.</summary>
public sealed class CatalogueDecodingTests
{
    /// <summary>
    /// A zero budget must slow decoding to one load per frame and not stop it, or the loads would
    /// never finish.
    /// </summary>
    [Fact]
    public void With_no_budget_left_each_frame_decodes_one_load_and_the_rest_wait_for_later_frames()
    {
        using var bed = new CatalogueTestBed();
        var keys = new[] { "hat", "cap", "scarf", "boots" };
        foreach (var key in keys)
        {
            bed.Content.AddAsset(key, key.ToUpperInvariant());
        }

        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        var decodedInFrame = new List<int>();
        var catalogue = new ContentCatalogue(
            bed.Driver.Engine,
            new CatalogueSettings { CacheFolder = bed.Content.Cache, HttpClient = bed.Http, DecodeBudgetPerFrame = TimeSpan.Zero });
        catalogue.RegisterLoader(contents =>
        {
            // Notes the frame in which each decode runs, which is the evidence for the check at
            // the end.
            decodedInFrame.Add(Time.FrameCount);
            return CatalogueTestBed.DecodeAsset(contents);
        });
        bed.Initialize(cdn.BaseUrl, catalogue);

        var handles = keys.Select(key => catalogue.LoadAsset<TestAsset>(key)).ToList();
        bed.Driver.StepUntilWithIo(() => handles.All(h => h.IsDone), TimeSpan.FromSeconds(30));

        Assert.All(handles, h => Assert.Equal(CatalogueStatus.Succeeded, h.Status));
        Assert.Equal(keys, handles.Select(h => h.Result!.Key));
        // Equal counts mean no frame number occurs twice. Frames 7, 8, 9, 10 pass; 7, 7, 8, 9 fail
        // with 4 against 3. Empty frames in between are allowed.
        Assert.Equal(decodedInFrame.Count, decodedInFrame.Distinct().Count());
        catalogue.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Background_decodes_run_at_most_as_many_at_once_as_the_settings_allow(int allowed)
    {
        using var bed = new CatalogueTestBed();
        var keys = Enumerable.Range(0, 6).Select(i => "item" + i).ToArray();
        foreach (var key in keys)
        {
            bed.Content.AddAsset(key, key.ToUpperInvariant());
        }

        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        var catalogue = new ContentCatalogue(
            bed.Driver.Engine,
            new CatalogueSettings { CacheFolder = bed.Content.Cache, HttpClient = bed.Http, MaxParallelDecodes = allowed });
        // Shared by the worker threads, so it is changed and read only through Interlocked and
        // Volatile calls; a plain increment could lose a count.
        var running = 0;
        var most = 0;
        catalogue.RegisterBackgroundLoader(contents =>
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);

            // Each decode holds its worker until the allowed number run together, and a little longer, so that an
            // unbounded catalogue would start more of the waiting arrivals meanwhile.
            SpinWait.SpinUntil(() => Volatile.Read(ref running) >= allowed, TimeSpan.FromSeconds(5));
            // The count falls only after this pause, so decodes that overlap are seen as
            // overlapping. The wait above gives up after five seconds, so a catalogue running too
            // few fails the check instead of hanging.
            Thread.Sleep(20);
            Interlocked.Decrement(ref running);
            return CatalogueTestBed.DecodeAsset(contents);
        });
        bed.Initialize(cdn.BaseUrl, catalogue);

        var handles = keys.Select(key => catalogue.LoadAsset<TestAsset>(key)).ToList();
        bed.Driver.StepUntilWithIo(() => handles.All(h => h.IsDone), TimeSpan.FromSeconds(30));

        Assert.All(handles, h => Assert.Equal(CatalogueStatus.Succeeded, h.Status));
        // Equality tests both sides: more than the setting breaks the limit, and fewer means the
        // allowed parallel work was never reached.
        Assert.Equal(allowed, most);
        catalogue.Dispose();

        // Raises the target to the value without a lock. If another thread changes the target
        // between the read and the swap, the swap fails and the loop reads again. With target 1
        // and value 2, a rival that stores 2 first ends the loop, since 2 > 2 is false.
        static void InterlockedMax(ref int target, int value)
        {
            for (var seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
            {
                if (Interlocked.CompareExchange(ref target, value, seen) == seen)
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// With a window the result is cores / 4, rounded down: 15 gives 3 and 64 gives 16. Headless it
    /// is (cores - 1) / 2: 15 gives 7 and 64 gives 31. Neither goes below 2, which decides the
    /// cases of 4 and 2 cores.
    /// </summary>
    [Theory]
    [InlineData(false, 15, 3)]
    [InlineData(false, 4, 2)]
    [InlineData(false, 64, 16)]
    [InlineData(true, 15, 7)]
    [InlineData(true, 2, 2)]
    [InlineData(true, 64, 31)]
    public void Parallel_work_keeps_to_a_quarter_of_the_cores_beside_a_window_and_shares_all_but_one_headless(bool headless, int cores, int each)
    {
        Assert.Equal(each, CatalogueSettings.DefaultParallelWork(headless, cores));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(1, 5)]
    [InlineData(4, null)]
    public void A_catalogue_takes_the_parallel_work_its_settings_name_and_its_engine_s_default_for_the_rest(int? decodes, int? unpacks)
    {
        using var bed = new CatalogueTestBed();
        // Computed from this machine's core count, so the test holds on any number of cores. Each
        // setting falls back by itself: naming decodes leaves unpacks at the default.
        var fallback = CatalogueSettings.DefaultParallelWork(headless: true, Environment.ProcessorCount);
        using var catalogue = new ContentCatalogue(
            bed.Driver.Engine,
            new CatalogueSettings { CacheFolder = bed.Content.Cache, HttpClient = bed.Http, MaxParallelDecodes = decodes, MaxParallelUnpacks = unpacks });

        Assert.Equal(decodes ?? fallback, catalogue.ParallelDecodes);
        Assert.Equal(unpacks ?? fallback, catalogue.ParallelUnpacks);
    }

    /// <summary>
    /// Null means the default, but zero or a negative count could never run any work, so the
    /// constructor throws. One bad setting is enough, as each case leaves the other null.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(null, -1)]
    public void Parallel_work_of_none_at_a_time_is_refused(int? decodes, int? unpacks)
    {
        using var driver = new FrameDriver();
        Assert.Throws<ArgumentException>(() => new ContentCatalogue(driver.Engine, new CatalogueSettings { MaxParallelDecodes = decodes, MaxParallelUnpacks = unpacks }));
    }

    [Fact]
    public void A_background_loader_decodes_on_a_worker_and_hands_its_object_over_on_the_main_thread()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        var catalogue = new ContentCatalogue(bed.Driver.Engine, new CatalogueSettings { CacheFolder = bed.Content.Cache, HttpClient = bed.Http });
        catalogue.RegisterBackgroundLoader(CatalogueTestBed.DecodeAsset);
        bed.Initialize(cdn.BaseUrl, catalogue);

        var run = LoadAndNoteThread(catalogue);
        // The load's continuation needs frames to run, so the task is awaited through the bed,
        // which drives them, rather than blocked on.
        var (asset, resumedOn) = bed.Await(run);

        Assert.Equal("Red Hat", asset.Name);
        Assert.NotEqual(bed.Driver.Engine.MainThreadId, asset.LoadedOnThread);
        Assert.Equal(bed.Driver.Engine.MainThreadId, resumedOn);
        catalogue.Dispose();

        static async Task<(TestAsset Asset, int Thread)> LoadAndNoteThread(ContentCatalogue catalogue)
        {
            var asset = await catalogue.LoadAsset<TestAsset>("hat");
            // Reads the thread straight after the await, so the number tells where the
            // continuation was resumed.
            return (asset, Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public void A_background_decode_of_bundles_already_in_memory_still_runs_on_a_worker()
    {
        using var bed = new CatalogueTestBed();
        var hat = bed.Content.AddAsset("hat", "Red Hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        var catalogue = new ContentCatalogue(bed.Driver.Engine, new CatalogueSettings { CacheFolder = bed.Content.Cache, HttpClient = bed.Http });
        catalogue.RegisterBackgroundLoader(CatalogueTestBed.DecodeAsset);
        // A second result type for the same key. It makes the next load decode again instead of
        // finding the finished TestAsset.
        catalogue.RegisterBackgroundLoader(static contents => new DecodedOn(Environment.CurrentManagedThreadId));
        bed.Initialize(cdn.BaseUrl, catalogue);
        var first = bed.Load<TestAsset>("hat", catalogue);
        // Sets the condition for the rest: the bundle is in memory, so the second load has no
        // download or unpacking to take it off the main thread.
        Assert.True(catalogue.IsBundleLoaded(hat.Name));

        var second = bed.Load<DecodedOn>("hat", catalogue);

        Assert.Equal(CatalogueStatus.Succeeded, second.Status);
        Assert.NotEqual(bed.Driver.Engine.MainThreadId, second.Result!.Thread);
        // One request in total shows that the second decode used the bundle already held.
        Assert.Equal(1, bed.Requests[hat.Name]);
        catalogue.Dispose();
    }

    [Fact]
    public void A_loader_that_keeps_no_entries_lets_its_bundle_go_once_decoded_and_a_later_load_unpacks_it_again_from_the_cache()
    {
        using var bed = new CatalogueTestBed();
        // Both assets depend on this bundle, so loading the second one shows whether it had to be
        // fetched again.
        var shared = bed.Content.AddBundle(new Dictionary<string, byte[]> { ["textures/skin.png"] = [1, 2, 3] });
        var hat = bed.Content.AddAsset("hat", "Red Hat", shared);
        bed.Content.AddAsset("cap", "Blue Cap", shared);
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        var catalogue = new ContentCatalogue(bed.Driver.Engine, new CatalogueSettings { CacheFolder = bed.Content.Cache, HttpClient = bed.Http });
        catalogue.RegisterBackgroundLoader(CatalogueTestBed.DecodeAsset, keepsNoEntries: true);
        bed.Initialize(cdn.BaseUrl, catalogue);

        var first = bed.Load<TestAsset>("hat", catalogue);

        Assert.Equal("Red Hat", first.Result!.Name);
        Assert.True(first.IsValid);
        // With keepsNoEntries the bundles go as soon as the decode is done, even though the handle
        // is still valid and its object in use.
        Assert.False(catalogue.IsBundleLoaded(hat.Name));
        Assert.False(catalogue.IsBundleLoaded(shared.Name));
        Assert.Equal(0, catalogue.LoadedBundleCount);

        var second = bed.Load<TestAsset>("cap", catalogue);

        Assert.Equal("Blue Cap", second.Result!.Name);
        // The shared bundle had left memory, yet the server saw a single request, so the second
        // load took it from the cache folder.
        Assert.Equal(1, bed.Requests[shared.Name]);
        Assert.Equal(0, catalogue.LoadedBundleCount);

        // Releasing still frees the objects, and only once.
        var hatAsset = first.Result;
        catalogue.Release(first);
        // Releasing one handle disposes its own object once and leaves the other alone, although
        // both came from the same shared bundle.
        Assert.Equal(1, hatAsset.DisposeCount);
        Assert.Equal(0, second.Result.DisposeCount);
        catalogue.Release(second);
        Assert.Equal(0, catalogue.ActiveLoadCount);
        catalogue.Dispose();
    }

    /// <summary>
    /// Carries the id of the thread that ran the decode, so the test can compare it with the main
    /// thread.
    /// </summary>
    private sealed record DecodedOn(int Thread);
}
