namespace MyApp.Catalogue;

/// <summary>The content that ships with the module: per-type asset lists and the backgrounds (the first one is the default).</summary>
internal sealed class StartingAssetsContainerSO : AuthoredRecord
{
    public List<AssetsOfTypeContainerSO?> AssetsOfTypeList = [];

    public List<BackgroundAssetSO?> BgAssetsSOList = [];
}
