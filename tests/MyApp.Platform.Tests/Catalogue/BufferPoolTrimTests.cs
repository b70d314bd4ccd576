/*
 * Counts frames after loads to check when the catalogue drops its pooled buffers and compacts.
 * Loads and frame steps alternate, and the catalogue's trim and compaction counters are read
 * between them.
 */
using MyApp.Platform.Catalogue;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>The bundle buffer pool keeps its arrays while loads come one after another and lets them go once loads stop.</summary>
public sealed class BufferPoolTrimTests
{
    [Fact]
    public void The_pool_lets_its_arrays_go_only_after_frames_without_a_load_and_later_loads_still_work()
    {
        using var bed = new CatalogueTestBed();
        foreach (var name in new[] { "hat", "cap", "scarf" })
        {
            bed.Content.AddAsset(name, name);
        }

        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        bed.Initialize(cdn.BaseUrl);

        var hat = bed.Load<TestAsset>("hat");
        // Stops five frames short of the limit, so the next load arrives while the pool is still
        // held.
        bed.Driver.Step(ContentCatalogue.IdleFramesBeforeTrim - 5);

        // A load within the idle frames: the pool stays for it and for the frames after it.
        var cap = bed.Load<TestAsset>("cap");
        // Five frames short again, counted from the second load. If that load had not restarted
        // the count, the trim would already have happened by now.
        bed.Driver.Step(ContentCatalogue.IdleFramesBeforeTrim - 5);
        var keptThrough = bed.Catalogue.BufferPoolTrims;
        // The five missing frames, with some slack, must now bring the trim.
        var framesToTrim = bed.Driver.StepUntil(() => bed.Catalogue.BufferPoolTrims > 0, maxFrames: 10);
        // Twice the idle limit passes without a load. The count must stay at 1, since a trim needs
        // a new load before it can happen again.
        bed.Driver.Step(ContentCatalogue.IdleFramesBeforeTrim * 2);
        var trims = bed.Catalogue.BufferPoolTrims;

        var scarf = bed.Load<TestAsset>("scarf");

        Assert.Equal(0, keptThrough);
        Assert.InRange(framesToTrim, 1, 10);
        Assert.Equal(1, trims);
        Assert.All(new[] { hat, cap, scarf }, h => Assert.Equal(CatalogueStatus.Succeeded, h.Status));
        Assert.Equal("scarf", scarf.Result!.Name);
        Assert.Equal(1, bed.Catalogue.CompactionsAfterLoads);
        // The scarf load made the pool due once more, so both counters move from 1 to 2 after
        // another idle stretch.
        bed.Driver.StepUntil(() => bed.Catalogue.BufferPoolTrims == 2, maxFrames: ContentCatalogue.IdleFramesBeforeTrim + 5);
        Assert.Equal(2, bed.Catalogue.BufferPoolTrims);
        Assert.Equal(2, bed.Catalogue.CompactionsAfterLoads);
        new[] { hat, cap, scarf }.ToList().ForEach(h => h.Release());
    }

    [Fact]
    public void Without_compaction_asked_the_pool_still_goes_and_no_collection_runs()
    {
        using var bed = new CatalogueTestBed();
        bed.Content.AddAsset("hat", "hat");
        bed.Content.Publish();
        using var cdn = RealCdn.Start(bed.Content);
        // This catalogue has compaction turned off, so trims and compactions can be told apart:
        // the first counter must reach 1 while the second stays 0.
        var catalogue = new ContentCatalogue(bed.Driver.Engine, new CatalogueSettings { CacheFolder = bed.Content.Cache, HttpClient = bed.Http, CompactAfterLoads = false });
        catalogue.RegisterLoader(CatalogueTestBed.DecodeAsset);
        bed.Initialize(cdn.BaseUrl, catalogue);

        var hat = bed.Load<TestAsset>("hat", catalogue);
        bed.Driver.StepUntil(() => catalogue.BufferPoolTrims == 1, maxFrames: ContentCatalogue.IdleFramesBeforeTrim + 5);

        Assert.Equal(0, catalogue.CompactionsAfterLoads);
        Assert.Equal(CatalogueStatus.Succeeded, hat.Status);
        hat.Release();
        catalogue.Dispose();
    }
}
