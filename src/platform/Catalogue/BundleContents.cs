namespace MyApp.Platform.Catalogue;

/// <summary>
/// What a loader decodes: the unpacked bundle of a key, its location (kind, primary entry) and the bundles it depends on.
/// The entries stay in memory while any load uses the bundle.
/// </summary>
public sealed class BundleContents
{
    internal BundleContents(ContentLocation location, BundleEntries entries, IReadOnlyList<BundleEntries> dependencies)
    {
        Location = location;
        Entries = entries;
        Dependencies = dependencies;
    }

    public ContentLocation Location { get; }

    public string Key => Location.Key;

    public string Kind => Location.Kind;

    public string PrimaryEntry => Location.PrimaryEntry;

    /// <summary>The entries of the key's own bundle.</summary>
    public BundleEntries Entries { get; }

    /// <summary>The unpacked bundles this one depends on, in catalogue order.</summary>
    public IReadOnlyList<BundleEntries> Dependencies { get; }

    public ReadOnlyMemory<byte> ReadBytes(string name) => Entries.ReadBytes(name);

    public string ReadText(string name) => Entries.ReadText(name);

    public Stream OpenRead(string name) => Entries.OpenRead(name);

    /// <summary>The text of the primary entry (the asset record, for example).</summary>
    public string ReadPrimaryText() => Entries.ReadText(PrimaryEntry);

    /// <summary>Resolves a path written relative to the primary entry; null when it would leave the bundle.</summary>
    public string? ResolveFromPrimary(string relativePath) => BundleEntries.ResolveRelative(PrimaryEntry, relativePath);
}
