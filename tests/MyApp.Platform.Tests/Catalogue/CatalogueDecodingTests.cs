using MyApp.Platform.Catalogue;
using MyApp.Platform.Timing;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>Decoding arriving bundles: spread over frames by the per-frame budget, or run on workers for background loaders.</summary>
public sealed class CatalogueDecodingTests
{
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
            decodedInFrame.Add(Time.FrameCount);
            return CatalogueTestBed.DecodeAsset(contents);
        });
        bed.Initialize(cdn.BaseUrl, catalogue);

        var handles = keys.Select(key => catalogue.LoadAsset<TestAsset>(key)).ToList();
        bed.Driver.StepUntilWithIo(() => handles.All(h => h.IsDone), TimeSpan.FromSeconds(30));

        Assert.All(handles, h => Assert.Equal(CatalogueStatus.Succeeded, h.Status));
        Assert.Equal(keys, handles.Select(h => h.Result!.Key));
        Assert.Equal(decodedInFrame.Count, decodedInFrame.Distinct().Count());
        catalogue.Dispose();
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
        var (asset, resumedOn) = bed.Await(run);

        Assert.Equal("Red Hat", asset.Name);
        Assert.NotEqual(bed.Driver.Engine.MainThreadId, asset.LoadedOnThread);
        Assert.Equal(bed.Driver.Engine.MainThreadId, resumedOn);
        catalogue.Dispose();

        static async Task<(TestAsset Asset, int Thread)> LoadAndNoteThread(ContentCatalogue catalogue)
        {
            var asset = await catalogue.LoadAsset<TestAsset>("hat");
            return (asset, Environment.CurrentManagedThreadId);
        }
    }
}

