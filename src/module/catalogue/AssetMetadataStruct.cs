namespace MyApp.Catalogue;

/// <summary>One asset as the server lists it: its id, its content key and its price in points.</summary>
internal struct AssetMetadataStruct : IEquatable<AssetMetadataStruct>
{
    /// <summary>The asset's id.</summary>
    public Guid id;

    /// <summary>The asset's key in the content catalogue, or "NO_REMOTE_KEY" for an asset that ships with the module.</summary>
    public string? key;

    /// <summary>Price in points.</summary>
    public int cost;

    public AssetMetadataStruct(Guid id, string? key, int cost)
    {
        this.id = id;
        this.key = key;
        this.cost = cost;
    }

    public static bool operator ==(AssetMetadataStruct left, AssetMetadataStruct right) => left.Equals(right);

    public static bool operator !=(AssetMetadataStruct left, AssetMetadataStruct right) => !left.Equals(right);

    public readonly bool Equals(AssetMetadataStruct other) => id == other.id && string.Equals(key, other.key, StringComparison.Ordinal) && cost == other.cost;

    public override readonly bool Equals(object? obj) => obj is AssetMetadataStruct other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(id, key, cost);

    public override readonly string ToString() => $"{id:D} {key} {cost}";
}
