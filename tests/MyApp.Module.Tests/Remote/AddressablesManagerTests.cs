/*
 * Exercises the manager that initialises the remote catalogue and loads, shares and unloads
 * records by key. The constructor publishes content, starts a real server over it and puts a
 * faulting edge in front; a test then builds a RemoteScene, initialises against the edge's address
 * and drives loads frame by frame. Request counts at the edge show how often the network was used,
 * while the handle table and the catalogue's load count show what is still held. The remote
 * address and the manager's Singleton are static state, so scenes on one thread can affect one
 * another and must be disposed.
 */
using MyApp.Catalogue;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Timing;
using MyApp.Web;

namespace MyApp.Module.Tests.Remote;

/// <summary>The content catalogue manager against the real server, with a faulting edge in front of it where a test needs failures.</summary>
public sealed class AddressablesManagerTests : IDisposable
{
    private readonly RemoteContent content = new RemoteContent().WithAssets(3);
    private readonly CdnServer server;
    private readonly FaultingEdge edge;

    public AddressablesManagerTests()
    {
        // The order matters: the key is added before publishing, the server starts on published
        // content, and the edge needs the server's BaseUrl, which is not set until Start has
        // returned.
        content.AddTypeKey("type_hat");
        content.Publish();
        server = CdnServer.Start(content);
        edge = new FaultingEdge(server.BaseUrl);
    }

    [Fact]
    public void Initialising_sets_the_remote_address_first_logs_it_and_opens_the_catalogue_at_it()
    {
        using var scene = new RemoteScene(content);

        Assert.True(scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl)));

        Assert.Equal(edge.AndroidUrl, AddressablesRuntimeConfig.RemoteDataURL);
        Assert.Equal(edge.AndroidUrl, scene.Catalogue.BaseUrl);
        Assert.Equal(["[ADDR] Runtime BaseURL = " + edge.AndroidUrl], scene.Infos);
        // Initialisation asks for the small hash file twice but fetches the catalogue body once; a
        // change to the update check would show up here.
        Assert.Equal(2, edge.RequestsFor("catalogue_v1.hash"));
        Assert.Equal(1, edge.RequestsFor("catalogue_v1.json"));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("")]
    public void An_address_that_is_not_a_content_server_fails_initialisation_without_a_report(string url)
    {
        using var scene = new RemoteScene(content);

        Assert.False(scene.Run(scene.Manager.InitializeAddressables(url)));

        // The address is stored even though initialisation fails, which shows that it is set
        // before the catalogue is tried.
        Assert.Equal(url, AddressablesRuntimeConfig.RemoteDataURL);
        Assert.Empty(scene.Errors);
        Assert.False(scene.Catalogue.IsInitialized);
        var warning = Assert.Single(scene.Warnings, w => w.StartsWith("[ADDR] Catalogue initialisation at " + url + " failed: ", StringComparison.Ordinal));
        // Some reason must follow the prefix, but its wording is left open because it depends on
        // how the address failed.
        Assert.True(warning.Length > ("[ADDR] Catalogue initialisation at " + url + " failed: ").Length);
    }

    [Fact]
    public void With_no_attempts_allowed_every_load_returns_none_without_touching_the_catalogue()
    {
        using var scene = new RemoteScene(content, retryCount: 0);
        scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl));

        Assert.Null(scene.LoadKey("remote_00"));

        // No bundle request and no active load show that the null comes from having no attempts to
        // spend, not from an attempt that failed.
        Assert.Equal(0, edge.BundleRequests);
        Assert.Equal(0, scene.Catalogue.ActiveLoadCount);
        Assert.Empty(scene.Manager.CoreAssetHandles);
        Assert.Empty(scene.Errors);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_load_that_fails_twice_and_then_succeeds_returns_the_record_after_two_pauses_of_game_time(float timeScale)
    {
        using var scene = new RemoteScene(content, retryDelay: 2.0f);
        scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl));
        // The two faults use up the first two attempts and the third is forwarded, hence the three
        // requests expected below.
        edge.FailNext(content.BundleOf("remote_00"), 2);
        // The scale is changed after initialisation, and the start times are read after that, so
        // the measured span covers the load alone.
        scene.Driver.Engine.Time.TimeScale = timeScale;
        var time = scene.Driver.Engine.Time;
        var (gameStart, realStart) = (time.Time, time.UnscaledTime);

        var record = scene.LoadKey("remote_00");

        Assert.NotNull(record);
        Assert.Equal(content.Ids["remote_00"], record.AssetGuid);
        Assert.Equal(3, edge.RequestsFor(content.BundleOf("remote_00")));
        // Two pauses of 2 s of game time, plus the frames the downloads took; a third pause would reach 6 s.
        Assert.InRange(time.Time - gameStart, 4.0, 5.9);
        // Game time runs at timeScale times real time, so the same pauses take longer on the
        // unscaled clock: 4.0 to 5.9 s at scale 1, but 8.0 to 11.8 s at scale 0.5. Pauses measured
        // in real time would miss the range at 0.5.
        Assert.InRange(time.UnscaledTime - realStart, 4.0 / timeScale, 5.9 / timeScale);
        Assert.Empty(scene.Errors);
        Assert.Same(record, scene.Manager.CoreAssetHandles["remote_00"].Result);
    }

    [Fact]
    public void A_key_that_keeps_failing_gives_none_after_three_attempts_with_nothing_reported_and_no_handle_kept()
    {
        using var scene = new RemoteScene(content);
        scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl));
        // A hundred faults are far more than the attempts made, so no attempt can succeed and the
        // count of three below is the manager's own limit under the scene's default settings.
        edge.FailNext(content.BundleOf("remote_01"), 100);

        Assert.Null(scene.LoadKey("remote_01"));

        Assert.Equal(3, edge.RequestsFor(content.BundleOf("remote_01")));
        Assert.Empty(scene.Errors);
        Assert.Empty(scene.Manager.CoreAssetHandles);
        Assert.Equal(0, scene.Catalogue.ActiveLoadCount);
        // Asking for the handle afterwards also gives null, so a failed load leaves nothing behind
        // that a later caller could mistake for a record.
        Assert.Null(scene.Run(scene.Manager.GetCoreAssetSOFromHandle("remote_01")));
    }

    [Fact]
    public void A_key_without_locations_returns_none_at_once_with_no_retry_and_no_code()
    {
        using var scene = new RemoteScene(content);
        scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl));
        var frame = Time.FrameCount;

        // Called directly instead of through scene.LoadKey, so no frame is run: IsCompleted then
        // proves that the missing key was settled within the call itself.
        var load = scene.Manager.LoadCoreAssetSOAsync("retired_hat");

        Assert.True(load.IsCompleted);
        Assert.Null(load.Result);
        Assert.Equal(frame, Time.FrameCount);
        Assert.Equal(0, edge.BundleRequests);
        Assert.Empty(scene.Errors);
        Assert.Empty(scene.Manager.CoreAssetHandles);
    }

    [Fact]
    public void A_key_that_holds_no_asset_record_is_an_invalid_key_reported_once_without_a_retry()
    {
        using var scene = new RemoteScene(content);
        scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl));

        Assert.Null(scene.LoadKey("type_hat"));

        // Errors may hold other lines as well, so the check picks out those starting with INTERNAL
        // and requires exactly this one.
        Assert.Equal(["INTERNAL ERROR 10038 AdressablesInvalidKeyDownloadError! Message: [ADDR ERROR] Invalid key: 'type_hat'"], scene.Errors.Where(e => e.StartsWith("INTERNAL", StringComparison.Ordinal)));
        // The bundle is fetched once: the download worked and the content was of the wrong kind,
        // so trying again could not help.
        Assert.Equal(1, edge.RequestsFor(content.BundleOf("type_hat")));
    }

    [Fact]
    public void The_type_record_key_loads_as_a_type_record()
    {
        using var scene = new RemoteScene(content);
        scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl));

        // The core asset load rejects this same key as invalid, so the outcome depends on the kind
        // of record asked for and not on the key alone.
        var type = scene.Run(scene.Manager.LoadAssetTypeSOAsync(new AssetReferenceAssetTypeSO("type_hat")));

        Assert.NotNull(type);
        Assert.Equal(Guid.Parse(RemoteContent.TypeGuid), type.AssetTypeGuid);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_load_waiting_on_a_handle_that_an_unload_released_ends_with_the_exception_report()
    {
        using var scene = new RemoteScene(content);
        scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl));

        // The three calls are made with no frame run between them, so they meet on one pending
        // handle in this order. The first load gets its record, the unload then releases the
        // handle, and the late load, still waiting on it, ends with the exception report. Running
        // frames between the calls would let the first load finish early and test something else.
        var first = scene.Manager.LoadCoreAssetSOAsync("remote_02");
        var unload = scene.Manager.UnloadAssetAsync("remote_02");
        var late = scene.Manager.LoadCoreAssetSOAsync("remote_02");
        scene.RunUntil(() => first.IsCompleted && unload.IsCompleted && late.IsCompleted);

        Assert.NotNull(first.Result);
        Assert.Null(late.Result);
        Assert.Equal(
            ["INTERNAL ERROR 10039 AdressablesAssetLoadException! Message: [ADDR EXCEPTION] Failed to load asset 'remote_02': The catalogue handle was released; its result is no longer available."],
            scene.Errors.Where(e => e.StartsWith("INTERNAL", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_loads_of_one_key_share_the_first_handle_and_one_download()
    {
        using var scene = new RemoteScene(content);
        scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl));

        // Both loads start before any frame runs, so the second finds the first one's handle still
        // pending rather than a finished record.
        var a = scene.Manager.LoadCoreAssetSOAsync("remote_00");
        var b = scene.Manager.LoadCoreAssetSOAsync("remote_00");
        scene.RunUntil(() => a.IsCompleted && b.IsCompleted);

        Assert.NotNull(a.Result);
        Assert.Same(a.Result, b.Result);
        Assert.Single(scene.Manager.CoreAssetHandles);
        Assert.Equal(1, scene.Catalogue.ActiveLoadCount);
        Assert.Equal(1, edge.RequestsFor(content.BundleOf("remote_00")));
        // A third load after completion returns the same record, and the total stays at one bundle
        // request, so a finished handle is reused as well as a pending one.
        Assert.Same(a.Result, scene.LoadKey("remote_00"));
        Assert.Equal(1, edge.BundleRequests);
    }

    [Fact]
    public void The_record_of_an_existing_handle_is_had_without_a_download_and_a_key_never_loaded_gives_none()
    {
        using var scene = new RemoteScene(content);
        scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl));
        var record = scene.LoadKey("remote_00");

        Assert.Same(record, scene.Run(scene.Manager.GetCoreAssetSOFromHandle("remote_00")));
        Assert.Null(scene.Run(scene.Manager.GetCoreAssetSOFromHandle("remote_01")));
        // The single request belongs to the load above; asking for remote_01 by handle did not
        // start a download.
        Assert.Equal(1, edge.BundleRequests);
    }

    [Fact]
    public void Unloading_releases_the_handle_and_frees_the_model_while_a_key_never_loaded_is_ignored()
    {
        using var scene = new RemoteScene(content);
        scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl));
        var record = (AvatarAssetSO)scene.LoadKey("remote_00")!;
        // The model is taken from the record before the unload, so that its destruction can still
        // be checked once the handle has gone.
        var model = record.AssetGOPrefab!;

        // Unloading a key with no handle has to complete quietly; the empty error list at the end
        // covers this call too.
        scene.Run(scene.Manager.UnloadAssetAsync("never_loaded"));
        scene.Run(scene.Manager.UnloadAssetAsync("remote_00"));
        // One more frame runs before the checks, so a model whose destruction completes during a
        // frame update counts as destroyed.
        scene.Driver.Step();

        Assert.Empty(scene.Manager.CoreAssetHandles);
        Assert.Equal(0, scene.Catalogue.ActiveLoadCount);
        Assert.True(model.IsDestroyed);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Destroying_the_manager_clears_its_registration_and_releases_every_record_handle()
    {
        using var scene = new RemoteScene(content);
        scene.Run(scene.Manager.InitializeAddressables(edge.AndroidUrl));
        scene.LoadKey("remote_00");
        scene.LoadKey("remote_01");
        Assert.Same(scene.Manager, AddressablesManager.Singleton);

        EngineObject.Destroy(scene.Manager.SceneObject);
        scene.Driver.Step(2);

        Assert.Null(AddressablesManager.Singleton);
        // Both counts are needed: handles could reach zero while the bundles they came from stayed
        // loaded.
        Assert.Equal(0, scene.Catalogue.ActiveLoadCount);
        Assert.Equal(0, scene.Catalogue.LoadedBundleCount);
    }

    // A scene whose set-up failed before it was handed out is never disposed: its engine and its manager stay alive on the
    // test thread. The next scene's catalogue still gets its record loaders from the next scene's own manager.
    [Fact]
    public void A_scene_left_alive_on_the_thread_does_not_keep_the_next_scene_from_loading_records()
    {
        var left = new RemoteScene(content);
        try
        {
            using (var scene = new RemoteScene(content))
            {
                // The catalogue is used directly, without the manager's load methods, so success
                // depends on the record loaders registered with this catalogue.
                scene.Run(scene.Catalogue.InitializeAsync(edge.AndroidUrl));
                var handle = scene.Catalogue.LoadAsset<CoreAssetSO>("remote_00");
                scene.RunUntil(() => handle.IsDone);

                Assert.Null(handle.OperationException);
                Assert.Equal(CatalogueStatus.Succeeded, handle.Status);
                Assert.False(scene.Manager.IsDestroyed);
                Assert.Same(scene.Manager, AddressablesManager.Singleton);
                // The handle was taken straight from the catalogue, so the test releases it
                // itself.
                handle.Release();
            }

            // The inner scene has to be disposed before this line. While it lives its manager is
            // the Singleton, and afterwards the earlier scene's manager is seen again.
            Assert.Same(left.Manager, AddressablesManager.Singleton);
        }
        finally
        {
            // Runs even when an assertion above fails, so the abandoned scene does not stay on the
            // thread for later tests.
            left.Dispose();
        }
    }

    public void Dispose()
    {
        // Torn down in reverse order of creation: the edge forwards to the server, and the server
        // serves the content's folder.
        edge.Dispose();
        server.Dispose();
        content.Dispose();
    }
}
