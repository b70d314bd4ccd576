namespace MyApp.Data;

/// <summary>One row of the purchased-assets response; only the id is used.</summary>
internal struct PurchasedAssetsStruct
{
    public string? id;
    public string? key;

    public PurchasedAssetsStruct(string? id, string? key)
    {
        this.id = id;
        this.key = key;
    }
}
