namespace MyApp.Platform.Catalogue;

/// <summary>Where a key's content lives in a catalogue: the bundle, the kind of object, and the bundle entry that holds it.</summary>
public sealed record CatalogueKeyLocation
{
    public CatalogueKeyLocation(string bundle, string kind, string primaryEntry)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(kind);
        if (!BundleArchive.IsSafeEntryName(primaryEntry))
        {
            throw new ContentFormatException($"The primary entry '{primaryEntry}' is not a plain relative path inside a bundle.");
        }

        Bundle = bundle;
        Kind = kind;
        PrimaryEntry = primaryEntry;
    }

    public string Bundle { get; }

    /// <summary>The kind of object stored under the key ("AvatarAsset", "BackgroundAsset", ...), for loaders and tools.</summary>
    public string Kind { get; }

    /// <summary>The bundle entry a loader starts from, such as "record.json".</summary>
    public string PrimaryEntry { get; }
}
