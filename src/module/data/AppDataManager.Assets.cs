using MyApp.Avatar;
using MyApp.Catalogue;

namespace MyApp.Data;

/// <summary>The facade's forwards to the asset side.</summary>
internal sealed partial class AppDataManager
{
    /// <summary>Starting and remote asset loading.</summary>
    public AssetsDataManager? assetsDataManager;

    /// <summary>Loads the built-in starting assets; false when there is no asset loader or the starting content is missing.</summary>
    public bool LoadStartingAssets(AvatarManager? avatarManager) => assetsDataManager?.LoadStartingAssets(avatarManager) ?? false;
}
