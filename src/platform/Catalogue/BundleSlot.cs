namespace MyApp.Platform.Catalogue;

/// <summary>One bundle being fetched or held in memory, counted by the loads that use it.</summary>
internal sealed class BundleSlot(CatalogueBundle bundle)
{
    public CatalogueBundle Bundle { get; } = bundle;

    public Task<BundleEntries> Entries { get; set; } = Task.FromException<BundleEntries>(new InvalidOperationException("Not started."));

    public int Users { get; set; }
}
