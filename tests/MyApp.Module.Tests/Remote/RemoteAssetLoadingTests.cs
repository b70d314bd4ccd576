/*
 * Exercises the parallel metadata load against a small published catalogue, mostly by counting
 * frames, requests and handles. Each test has its own content, server and edge: Start publishes
 * the assets, starts the server, puts the edge in front of it and returns a scene, so it (or the
 * same steps by hand) must run before Url is read. Requests go through the edge, which counts them
 * and can make them fail. Tests that need exact frames first call PreloadEveryKey, and tests about
 * prepared copies compare node trees through Shape.
 */
using System.Globalization;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Timing;

namespace MyApp.Module.Tests.Remote;

/// <summary>Batch downloads of the metadata's remote assets and their paced initialisation, over the real server.</summary>
public sealed class RemoteAssetLoadingTests : IDisposable
{
    /// <summary>
    /// These are line endings without the time that precedes them. The yield line is listed once
    /// but may be logged several times in one load.
    /// </summary>
    private static readonly string[] TimingLines = ["loading assets start", "loading assets end", "init assets start", "init assets yield", "init assets end"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so these fields are never shared
    /// between tests.
    /// </summary>
    private readonly RemoteContent content = new();
    private CdnServer? server;
    private FaultingEdge? edge;

    /// <summary>
    /// Null until the edge has been created, so reading it before that throws.
    /// </summary>
    private string Url => edge!.AndroidUrl;

    [Fact]
    public void Missing_rows_fail_without_touching_the_catalogue()
    {
        using var scene = Start(3);

        Assert.False(scene.Load(null, Url));

        Assert.False(scene.Catalogue.IsInitialized);
        // The early exit is also checked from the network side: not even the catalogue's hash was
        // asked for.
        Assert.Equal(0, edge!.RequestsFor("catalogue_v1.hash"));
    }

    [Fact]
    public void An_empty_row_array_still_initialises_the_catalogue_and_succeeds()
    {
        using var scene = Start(3);

        Assert.True(scene.Load([], Url));

        Assert.True(scene.Catalogue.IsInitialized);
        Assert.DoesNotContain(scene.Infos, l => l.Contains("assets", StringComparison.Ordinal));
    }

    [Fact]
    public void Rows_already_registered_or_built_in_download_nothing_and_log_no_timing_line()
    {
        using var scene = Start(2);
        Assert.True(scene.Load(content.Rows("remote_00"), Url));
        var requests = edge!.BundleRequests;
        scene.Driver.ClearLog();
        // Two different reasons to skip: the first row is registered already, the second carries
        // the key that marks an asset as having no remote content. The second id stays
        // unregistered, which shows that the key alone decided it.
        AssetMetadataStruct[] rows = [content.Rows("remote_00")[0], new(content.Ids["remote_01"], AssetsDataManager.NO_REMOTE_KEY_STRING, 5)];

        Assert.True(scene.Load(rows, Url));

        Assert.Equal(requests, edge.BundleRequests);
        Assert.False(scene.IsRegistered(content.Ids["remote_01"]));
        Assert.DoesNotContain(scene.Infos, l => l.Contains("assets", StringComparison.Ordinal));
    }

    [Fact]
    public void Thirty_six_rows_start_35_downloads_in_one_frame_and_the_36th_one_frame_later()
    {
        using var scene = Start(36);
        var held = PreloadEveryKey(scene);
        var appeared = new Dictionary<string, int>(StringComparer.Ordinal);
        var added = new List<int>();
        scene.Avatar.Registry.OnRuntimeAssetAdded += (_, _) => added.Add(Time.FrameCount);

        var load = scene.Loader.LoadMetadataAssetsInParallel(content.Rows(), Url);
        scene.RunUntil(() =>
        {
            // Looks at the handles after each step; TryAdd keeps the first frame in which a key
            // was seen and ignores later sightings.
            foreach (var key in scene.Manager.CoreAssetHandles.Keys)
            {
                appeared.TryAdd(key, Time.FrameCount);
            }

            return load.IsCompleted;
        });

        Assert.True(load.Result);
        var first = appeared["remote_00"];
        // Rows 0 to 34 fill the first batch of 35, which leaves remote_35 alone in the second.
        Assert.All(Enumerable.Range(0, 35), i => Assert.Equal(first, appeared[$"remote_{i:D2}"]));
        Assert.Equal(first + 1, appeared["remote_35"]);
        // Nothing is initialised until the last batch is in: the batches start in frames first and
        // first + 1, and the first record is registered in first + 2.
        Assert.Equal(first + 2, added[0]);
        Assert.Equal(36, added.Count);
        held.ForEach(h => h.Release());
    }

    [Fact]
    public void Twenty_seven_records_initialise_over_three_frames_one_then_twenty_five_then_one()
    {
        using var scene = Start(27);
        var held = PreloadEveryKey(scene);
        var added = new List<int>();
        scene.Avatar.Registry.OnRuntimeAssetAdded += (_, _) => added.Add(Time.FrameCount);

        Assert.True(scene.Load(content.Rows(), Url));

        // GroupBy keeps groups in the order their keys first appear, so the list runs from the
        // earliest frame to the latest.
        var frames = added.GroupBy(f => f).Select(g => (Frame: g.Key, Count: g.Count())).ToList();
        // The first record has a frame to itself, then up to 25 share one: 27 = 1 + 25 + 1.
        Assert.Equal([1, 25, 1], frames.Select(f => f.Count));
        Assert.Equal(frames[0].Frame + 1, frames[1].Frame);
        Assert.Equal(frames[0].Frame + 2, frames[2].Frame);
        held.ForEach(h => h.Release());
    }

    [Fact]
    public void The_five_timing_lines_come_in_order_and_carry_the_real_time_when_written()
    {
        using var scene = Start(27);

        Assert.True(scene.Load(content.Rows(), Url));

        var timing = scene.Infos.Where(l => TimingLines.Any(t => l.EndsWith(t, StringComparison.Ordinal))).ToList();
        // Cuts each line after its first space, so "1.5 init assets end" becomes "init assets
        // end". The 27 records take three frames, hence two yields between them.
        Assert.Equal(
            ["loading assets start", "loading assets end", "init assets start", "init assets yield", "init assets yield", "init assets end"],
            timing.Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]));
        var times = timing.Select(l => float.Parse(l[..l.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture)).ToList();
        // Sorting must change nothing, so the times never go back; equal neighbours are allowed.
        Assert.Equal(times.Order(), times);
        Assert.True(times[^1] > times[0], "the download took no time on the real clock");
        Assert.InRange(times[^1], 0f, Time.RealtimeSinceStartup);
    }

    [Fact]
    public void Seventy_rows_never_have_more_than_thirty_five_downloads_in_flight()
    {
        using var scene = Start(70);
        var mostInFlight = 0;

        var load = scene.Loader.LoadMetadataAssetsInParallel(content.Rows(), Url);
        scene.RunUntil(() =>
        {
            // Counts unfinished handles the manager has taken up. Downloads started ahead of their
            // batch are held by the catalogue and do not show here.
            mostInFlight = Math.Max(mostInFlight, scene.Manager.CoreAssetHandles.Values.Count(h => !h.IsDone));
            return load.IsCompleted;
        });

        Assert.True(load.Result);
        // Equality checks both sides: the limit is never passed, and a full batch really is
        // loading at once.
        Assert.Equal(35, mostInFlight);
        Assert.All(content.Ids.Values, id => Assert.True(scene.IsRegistered(id)));
        Assert.Equal(70, edge!.BundleRequests);
    }

    [Fact]
    public void Every_later_rows_download_is_under_way_a_frame_after_the_first_batch_starts_while_the_batches_take_their_records_in_turn()
    {
        using var scene = Start(70);
        // A value of -1 means not seen yet; each check below writes its frame once, so later steps
        // cannot move it.
        var firstBatchFrame = -1;
        var allLoadingFrame = -1;
        var secondBatchFrame = -1;
        var loadsAtFirstBatch = -1;

        var load = scene.Loader.LoadMetadataAssetsInParallel(content.Rows(), Url);
        scene.RunUntil(() =>
        {
            if (firstBatchFrame < 0 && scene.Manager.CoreAssetHandles.Count > 0)
            {
                (firstBatchFrame, loadsAtFirstBatch) = (Time.FrameCount, scene.Catalogue.ActiveLoadCount);
            }

            // The catalogue counts loads that the manager has not taken up yet, so it can reach 70
            // while the manager still holds 35 handles.
            if (allLoadingFrame < 0 && scene.Catalogue.ActiveLoadCount == 70)
            {
                allLoadingFrame = Time.FrameCount;
            }

            if (secondBatchFrame < 0 && scene.Manager.CoreAssetHandles.Count > 35)
            {
                secondBatchFrame = Time.FrameCount;
            }

            return load.IsCompleted;
        });

        Assert.True(load.Result);
        Assert.Equal(35, loadsAtFirstBatch);
        Assert.Equal(firstBatchFrame + 1, allLoadingFrame);
        Assert.True(secondBatchFrame > allLoadingFrame, $"the second batch started in frame {secondBatchFrame}, its downloads in {allLoadingFrame}");
        Assert.Equal(70, edge!.BundleRequests);
        // Finished loads stay counted while they are held. The total is still 70 and not more, so
        // the later batches took over the loads started early and did not open their own.
        Assert.Equal(70, scene.Catalogue.ActiveLoadCount);
        Assert.All(content.Ids.Values, id => Assert.True(scene.IsRegistered(id)));
    }

    [Fact]
    public void A_download_started_early_is_the_first_of_the_three_attempts_not_one_more()
    {
        // Sets up by hand what Start does, because this scene needs a short retry delay.
        content.WithAssets(36);
        content.Publish();
        server = CdnServer.Start(content);
        edge = new FaultingEdge(server.BaseUrl);
        using var scene = new RemoteScene(content, retryDelay: 0.05f);
        // The row remote_35 opens the second batch, so its download starts early. Three failures
        // use up its attempts, while two failures leave remote_34, the last of the first batch, a
        // third attempt that succeeds.
        edge.FailNext(content.BundleOf("remote_35"), 3);
        edge.FailNext(content.BundleOf("remote_34"), 2);

        Assert.True(scene.Load(content.Rows(), Url));

        Assert.Equal(3, edge.RequestsFor(content.BundleOf("remote_35")));
        Assert.Equal(3, edge.RequestsFor(content.BundleOf("remote_34")));
        Assert.False(scene.IsRegistered(content.Ids["remote_35"]));
        Assert.True(scene.IsRegistered(content.Ids["remote_34"]));
        // The exact list shows that only the row that gave up warns; the retries that ended well
        // leave no warning.
        Assert.Equal(["Downloaded asset is null"], scene.Warnings);
    }

    [Fact]
    public void A_load_ended_by_its_loader_going_away_leaves_no_download_started_early_behind()
    {
        using var scene = Start(70);
        var load = scene.Loader.LoadMetadataAssetsInParallel(content.Rows(), Url);
        // Stops as soon as the first batch has its handles, while the other 35 rows are still
        // outstanding.
        scene.RunUntil(() => scene.Manager.CoreAssetHandles.Count > 0);

        EngineObject.Destroy(scene.Loader.SceneObject);
        scene.RunUntil(() => load.IsCompleted);
        scene.Driver.Step(2);

        Assert.True(load.IsCanceled);
        // The manager outlives the loader and keeps the first batch's 35 handles. Anything above
        // that would be an early download nobody released.
        Assert.Equal(scene.Manager.CoreAssetHandles.Count, scene.Catalogue.ActiveLoadCount);
        Assert.Equal(35, scene.Catalogue.ActiveLoadCount);
    }

    [Fact]
    public void The_load_knows_the_bytes_it_downloads_counts_them_as_they_arrive_and_a_cached_load_has_none()
    {
        // Declared without using, because it is disposed halfway, before the second scene opens on
        // the same content.
        var scene = Start(40);
        var expected = content.BundleBytes(content.Ids.Keys);
        var seen = new List<long>();

        var load = scene.Loader.LoadMetadataAssetsInParallel(content.Rows(), Url);
        scene.RunUntil(() =>
        {
            seen.Add(scene.Loader.RemoteBytesDownloaded);
            return load.IsCompleted;
        });

        Assert.True(load.Result);
        Assert.True(expected > 0);
        Assert.Equal(expected, scene.Loader.RemoteBytesToDownload);
        Assert.Equal(expected, scene.Loader.RemoteBytesDownloaded);
        // Sampled after each step, the count may stand still but must never fall.
        Assert.Equal(seen.Order(), seen);
        scene.Dispose();

        var requests = edge!.BundleRequests;
        using var warm = new RemoteScene(content);
        Assert.True(warm.Load(content.Rows(), Url));

        Assert.Equal(requests, edge.BundleRequests);
        Assert.Equal(0, warm.Loader.RemoteBytesToDownload);
        Assert.Equal(0, warm.Loader.RemoteBytesDownloaded);
        // Assets are counted even when no byte was downloaded, so progress by assets still reaches
        // 40 where progress by bytes stays at 0.
        Assert.Equal(40, warm.Loader.RemoteAssetsLoaded);
    }

    [Fact]
    public void A_row_whose_key_loads_another_assets_record_is_skipped_with_the_mismatch_warning()
    {
        using var scene = Start(2);
        // The first row pairs the id of remote_01 with the key of remote_00, so the record that
        // arrives has another id than the row. The second row asks for the same id with the right
        // key, to show that the skipped row does not block it.
        AssetMetadataStruct[] rows = [new(content.Ids["remote_01"], "remote_00", 10), content.Rows("remote_01")[0]];

        Assert.True(scene.Load(rows, Url));

        Assert.Contains("Downloaded asset id dont match metadata's id = remote_00", scene.Warnings);
        Assert.False(scene.IsRegistered(content.Ids["remote_00"]));
        Assert.True(scene.IsRegistered(content.Ids["remote_01"]));
    }

    [Fact]
    public void A_download_that_yields_nothing_is_skipped_and_the_load_still_succeeds()
    {
        using var scene = Start(1);
        // The content has no asset under the key retired_hat, so this row's load ends without a
        // record while the row after it goes on.
        AssetMetadataStruct[] rows = [new(Guid.NewGuid(), "retired_hat", 10), content.Rows("remote_00")[0]];

        Assert.True(scene.Load(rows, Url));

        Assert.Equal(["Downloaded asset is null"], scene.Warnings);
        Assert.True(scene.IsRegistered(content.Ids["remote_00"]));
    }

    [Fact]
    public void A_key_listed_in_two_batches_yields_the_same_record_initialised_twice_and_registered_once()
    {
        using var scene = Start(35);
        var held = PreloadEveryKey(scene);
        // The held handles are sorted by key, so the first one is remote_00, the row repeated
        // below.
        var twice = held[0].Result!;
        var initialisations = 0;
        twice.OnAssetPurchaseInfoChange += (_, _) => initialisations++;
        // The 35 rows fill the first batch, so the repeated row becomes the 36th and falls into
        // the second.
        var rows = content.Rows().Append(content.Rows("remote_00")[0]).ToArray();

        Assert.True(scene.Load(rows, Url));
        scene.Driver.Step();

        // The purchase info is set once per row, which makes its change event a count of
        // initialisations; the checks below show that registration and the copy on the avatar
        // still happen once.
        Assert.Equal(2, initialisations);
        Assert.Single(scene.Avatar.Events, e => e == "added " + twice.Name);
        Assert.Same(twice, scene.Avatar.Registry.GetAssetSOByGuid(twice.AssetGuid));
        Assert.Single(scene.Avatar.AssetsParent.GetComponentsInChildren<RuntimeAsset>(includeInactive: true), r => ReferenceEquals(r.GetAssetSO(), twice));
        held.ForEach(h => h.Release());
    }

    [Fact]
    public void Each_downloaded_model_goes_on_the_avatar_as_the_copy_its_loader_prepared_shaped_like_its_template_and_registered_once()
    {
        using var scene = Start(3);
        var held = PreloadEveryKey(scene);
        var records = held.Select(h => Assert.IsType<AvatarAssetSO>(h.Result)).ToList();
        // Once its load is done, a record already holds a copy, before any initialisation has run.
        Assert.All(records, r => Assert.True(r.HasPreparedInstance));

        Assert.True(scene.Load(content.Rows(), Url));
        scene.Driver.Step();

        var instances = scene.Avatar.AssetsParent.GetComponentsInChildren<RuntimeAsset>(includeInactive: true);
        foreach (var record in records)
        {
            // Registering the asset used the copy up, so the record holds none afterwards.
            Assert.False(record.HasPreparedInstance);
            var instance = Assert.Single(instances, r => ReferenceEquals(r.GetAssetSO(), record)).SceneObject;
            Assert.False(instance.IsTemplate);
            Assert.False(instance.ActiveSelf);
            // The first line of a shape is the root, which is left out: the nodes below it must
            // match the template, while the root itself may differ.
            Assert.Equal(Shape(record.AssetGOPrefab!).Skip(1), Shape(instance).Skip(1));
            // The skinned meshes must hang on the avatar's own skeleton, not on bones that came
            // with the copy.
            Assert.All(instance.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true), s => Assert.Same(scene.Avatar.Avatar.AvatarBonesArray![0], s.RootBone));
            Assert.Single(scene.Avatar.Events, e => e == "added " + record.Name);
        }

        held.ForEach(h => h.Release());
    }

    [Fact]
    public void A_model_loaded_again_after_an_unload_goes_on_the_avatar_as_a_copy_made_on_a_worker_before_the_initialisation()
    {
        using var scene = Start(3);
        Assert.True(scene.Load(content.Rows(), Url));
        var records = content.Ids.Values.Select(id => Assert.IsType<AvatarAssetSO>(scene.Avatar.Registry.GetAssetSOByGuid(id))).ToList();
        foreach (var record in records)
        {
            scene.Avatar.Registry.RemoveAsset(record.AssetGuid);
        }

        scene.Driver.Step();
        // Drops the events of the first load, so the "added" checks at the end count the second
        // load alone.
        scene.Avatar.Events.Clear();
        Assert.All(records, r => Assert.False(r.HasPreparedInstance));
        var requests = edge!.BundleRequests;

        // The records come back from the manager without being read again; their copies are ready when the
        // initialisation starts (as the first is registered, the others' copies wait) and are used up by it.
        var waitingAtFirst = -1;
        scene.Avatar.Registry.OnRuntimeAssetAdded += (_, _) =>
        {
            if (waitingAtFirst < 0)
            {
                waitingAtFirst = records.Count(r => r.HasPreparedInstance);
            }
        };

        Assert.True(scene.Load(content.Rows(), Url));

        // When the first record is registered its own copy has been taken and the others' are
        // still waiting: 3 - 1 = 2. A copy made only when its record's turn came would give a
        // lower number.
        Assert.Equal(records.Count - 1, waitingAtFirst);
        Assert.Equal(requests, edge.BundleRequests);
        var instances = scene.Avatar.AssetsParent.GetComponentsInChildren<RuntimeAsset>(includeInactive: true);
        foreach (var record in records)
        {
            Assert.False(record.HasPreparedInstance);
            var instance = Assert.Single(instances, r => ReferenceEquals(r.GetAssetSO(), record)).SceneObject;
            Assert.False(instance.IsTemplate);
            Assert.Equal(Shape(record.AssetGOPrefab!).Skip(1), Shape(instance).Skip(1));
            Assert.All(instance.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true), s => Assert.Same(scene.Avatar.Avatar.AvatarBonesArray![0], s.RootBone));
            Assert.Single(scene.Avatar.Events, e => e == "added " + record.Name);
        }
    }

    [Fact]
    public void A_copy_made_in_the_background_is_taken_once_and_only_for_the_template_it_was_made_from()
    {
        using var scene = Start(2);
        var held = PreloadEveryKey(scene);
        var records = held.Select(h => Assert.IsType<AvatarAssetSO>(h.Result)).ToList();
        var (record, other) = (records[0], records[1]);
        // Takes away the copies the loads prepared, so that those seen from here on come from
        // PrepareInstanceInBackground.
        Assert.NotNull(record.TakePreparedInstance());
        Assert.NotNull(other.TakePreparedInstance());

        // Asked twice while it runs: one copy.
        var copy = record.PrepareInstanceInBackground();
        Assert.Same(copy, record.PrepareInstanceInBackground());
        scene.Run(copy);
        Assert.True(record.HasPreparedInstance);
        // Asking again after it has finished still gives the same task for as long as the copy has
        // not been taken.
        Assert.Same(copy, record.PrepareInstanceInBackground());
        var prepared = record.TakePreparedInstance();
        Assert.NotNull(prepared);
        Assert.Null(record.TakePreparedInstance());
        var instance = EngineObject.Instantiate(prepared, scene.Avatar.AssetsParent);
        Assert.Equal(Shape(record.AssetGOPrefab!).Skip(1), Shape(instance).Skip(1));

        // A copy of a template the record no longer holds is not handed out.
        scene.Run(record.PrepareInstanceInBackground());
        var template = record.AssetGOPrefab;
        record.AssetGOPrefab = other.AssetGOPrefab;
        Assert.Null(record.TakePreparedInstance());
        // Putting the first template back does not bring the copy back: the refused take has
        // already dropped it.
        record.AssetGOPrefab = template;
        Assert.False(record.HasPreparedInstance);
        held.ForEach(h => h.Release());
    }

    // Each node as a line: name, tag, layer, own active flag, local transform, and its components (renderers with mesh and materials).
    private static IEnumerable<string> Shape(SceneObject root) => root.Transform.EnumerateDepthFirst().Select(node =>
    {
        var o = node.SceneObject;
        // RuntimeAsset components are left out so that their presence on a copy is no difference.
        // A skinned node reads like "skinned(mesh:first+second)", with the material names joined
        // in order.
        var components = string.Join(",", o.Components.Where(c => c is not RuntimeAsset).Select(c => c switch
        {
            SkinnedMeshRenderer s => $"skinned({s.SharedMesh?.Name}:{string.Join("+", s.SharedMaterials.Select(m => m?.Name))})",
            MeshRenderer m => $"mesh({m.Mesh?.Name}:{string.Join("+", m.SharedMaterials.Select(x => x?.Name))})",
            _ => c.GetType().Name,
        }));
        // The invariant culture keeps the numbers in the text independent of the machine's
        // settings.
        return string.Create(CultureInfo.InvariantCulture, $"{o.Name} {o.Tag} {o.Layer} {o.ActiveSelf} {node.LocalPosition} {node.LocalRotation} {node.LocalScale} {components}");
    });

    [Fact]
    public void A_remote_background_registers_with_the_background_handler_and_a_repeat_finds_its_handle()
    {
        using var scene = Start(1);
        var bg = content.AddBackground("bg_remote");
        // Start has already published once; the background was added after that, so the content is
        // published again and the rows are read afterwards.
        content.Publish();
        var rows = content.Rows();

        Assert.True(scene.Load(rows, Url));
        Assert.True(scene.Load(rows, Url));

        Assert.NotNull(scene.Avatar.Skybox.GetBgAssetByAssetGuid(bg));
        // The event carries the record's name, not its key. A single event after two loads shows
        // that the repeat registered nothing new.
        Assert.Single(scene.Avatar.Events, e => e == "bg added Bg_Plain");
        Assert.Equal(1, edge!.RequestsFor(content.BundleOf("bg_remote")));
    }

    [Fact]
    public void Repeating_the_load_downloads_only_what_is_missing()
    {
        using var scene = Start(5);
        Assert.True(scene.Load(content.Rows("remote_00", "remote_01", "remote_02"), Url));

        Assert.True(scene.Load(content.Rows(), Url));

        // Three requests from the first load and two from the second; a repeat that fetched
        // everything again would make eight.
        Assert.Equal(5, edge!.BundleRequests);
        Assert.All(content.Ids.Values, id => Assert.True(scene.IsRegistered(id)));
    }

    [Fact]
    public void Unloading_a_downloaded_asset_takes_it_out_of_the_registry_and_releases_its_content()
    {
        using var scene = Start(2);
        Assert.True(scene.Load(content.Rows(), Url));

        scene.Run(scene.Loader.UnloadAssetAsync("remote_00"));
        scene.Run(scene.Loader.UnloadAssetAsync("never_loaded"));

        Assert.False(scene.IsRegistered(content.Ids["remote_00"]));
        Assert.True(scene.IsRegistered(content.Ids["remote_01"]));
        Assert.False(scene.Manager.CoreAssetHandles.ContainsKey("remote_00"));
        // Two loads were held and one was released. The unknown key changes nothing and leaves
        // only its warning.
        Assert.Equal(1, scene.Catalogue.ActiveLoadCount);
        Assert.Equal(["Asset with key never_loaded not found for unloading."], scene.Warnings);
    }

    [Fact]
    public void Without_its_catalogue_manager_the_loader_reports_the_missing_reference_and_fails()
    {
        using var scene = Start(1);
        scene.Loader.addressablesManager = null;

        Assert.False(scene.Load(content.Rows(), Url));

        // Checks the two ends of the message separately, so the text between them is left open.
        Assert.Contains(scene.Errors, e => e.StartsWith("INTERNAL ERROR 10004", StringComparison.Ordinal) && e.EndsWith("addressablesManager not set!", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs after each test, also one that failed before its server or edge existed, hence the null
    /// checks. The edge goes before the server behind it, and the content they serve goes last.
    /// </summary>
    public void Dispose()
    {
        edge?.Dispose();
        server?.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The order is fixed: the content is published before the server starts on it, and the edge
    /// needs the server's address. The caller disposes the returned scene, while Dispose ends the
    /// rest.
    /// </summary>
    private RemoteScene Start(int assets)
    {
        content.WithAssets(assets);
        content.Publish();
        server = CdnServer.Start(content);
        edge = new FaultingEdge(server.BaseUrl);
        return new RemoteScene(content);
    }

    // Holding a loaded handle per key makes the manager's loads complete at once, so frames can be counted exactly.
    private List<CatalogueHandle<CoreAssetSO>> PreloadEveryKey(RemoteScene scene)
    {
        scene.Run(scene.Catalogue.InitializeAsync(Url));
        // Keys are sorted ordinally, so the handle at position i belongs to remote_ followed by i
        // in two digits. The caller releases the handles when its checks are done.
        var held = content.Ids.Keys.Order(StringComparer.Ordinal).Select(k => scene.Catalogue.LoadAsset<CoreAssetSO>(k)).ToList();
        scene.RunUntil(() => held.All(h => h.IsDone));
        Assert.All(held, h => Assert.Equal(CatalogueStatus.Succeeded, h.Status));
        return held;
    }
}
