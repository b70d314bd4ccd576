namespace MyApp.Platform.Catalogue;

/// <summary>One bundle listed in a catalogue: its file name (the content hash + ".bundle"), size, hash and the bundles it needs.</summary>
public sealed record CatalogueBundle
{
    public CatalogueBundle(string name, long size, string sha256, IReadOnlyList<string>? dependencies = null)
    {
        if (!ContentHash.IsSha256Hex(sha256))
        {
            throw new ContentFormatException($"The bundle hash '{sha256}' is not lower-case SHA-256 hex.");
        }

        if (name != ContentHash.BundleFileName(sha256))
        {
            throw new ContentFormatException($"The bundle '{name}' is not named by its hash ({sha256}{ContentHash.BundleExtension}).");
        }

        if (size < 0)
        {
            throw new ContentFormatException($"The bundle '{name}' has a negative size.");
        }

        Name = name;
        Size = size;
        Sha256 = sha256;
        Dependencies = dependencies ?? [];
    }

    public string Name { get; }

    public long Size { get; }

    public string Sha256 { get; }

    /// <summary>Names of the bundles that must be loaded with this one.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    public bool Equals(CatalogueBundle? other) =>
        other is not null && Name == other.Name && Size == other.Size && Sha256 == other.Sha256 && Dependencies.SequenceEqual(other.Dependencies);

    public override int GetHashCode() => HashCode.Combine(Name, Size);

    /// <summary>The catalogue entry for a packed bundle: named and sized by its bytes.</summary>
    public static CatalogueBundle For(ReadOnlySpan<byte> bundleBytes, IReadOnlyList<string>? dependencies = null)
    {
        var hash = ContentHash.Sha256Hex(bundleBytes);
        return new CatalogueBundle(ContentHash.BundleFileName(hash), bundleBytes.Length, hash, dependencies);
    }
}
