namespace MyApp.Platform.Catalogue;

/// <summary>The one load of a key for a requested type, shared by every handle of that key and type.</summary>
internal sealed class LoadOperation(string key, Type type, ContentLocation location, LoaderRegistration loader) : CatalogueOperation
{
    public (string Key, Type Type) Id { get; } = (key, type);

    public ContentLocation Location { get; } = location;

    public LoaderRegistration Loader { get; } = loader;

    /// <summary>The bundles this load keeps in memory, the key's own first.</summary>
    public List<BundleSlot> Bundles { get; } = [];

    /// <summary>Set once the object and bundles have been given back.</summary>
    public bool Freed { get; set; }
}
