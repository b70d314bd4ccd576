namespace MyApp.Catalogue;

/// <summary>A content-catalogue reference whose target is an asset type record; its runtime key is the key the catalogue loads.</summary>
internal sealed class AssetReferenceAssetTypeSO
{
    /// <summary>The catalogue key of the referenced type record; empty when the reference is unset.</summary>
    public string runtimeKey = string.Empty;

    public AssetReferenceAssetTypeSO()
    {
    }

    public AssetReferenceAssetTypeSO(string runtimeKey) => this.runtimeKey = runtimeKey ?? string.Empty;

    /// <summary>The key as text.</summary>
    public string RuntimeKey => runtimeKey;

    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(runtimeKey);

    public override string ToString() => runtimeKey;
}
