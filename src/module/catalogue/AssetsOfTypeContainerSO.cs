namespace MyApp.Catalogue;

/// <summary>The built-in assets of one type.</summary>
internal sealed class AssetsOfTypeContainerSO : AuthoredRecord
{
    public AvatarAssetTypeSO? AssetTypeSO;

    public List<AvatarAssetSO?> AvatarAssetSOList = [];
}
