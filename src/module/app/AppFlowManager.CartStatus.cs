using MyApp.Avatar;
using MyApp.Platform.Core;

namespace MyApp.App;

/// <summary>The avatar button's save or cart mode, recomputed whenever what is worn or shown changes.</summary>
internal sealed partial class AppFlowManager
{
    /// <summary>Cart mode while an unbought asset is worn or an unbought background is shown, save mode otherwise.</summary>
    public void UpdateCartStatus()
    {
        // Both questions are always asked, so each side sees every change.
        var unpurchasedAssets = RuntimeAssetsManager.Singleton?.AreUnpurchasedAssetsEquipped() ?? false;
        var unpurchasedBackground = SkyboxAssetsHandler.Singleton?.IsCurrentBackgroundUnpurchased() ?? false;
        uiManager.Alive()?.UpdateUIAssetButtons(unpurchasedAssets || unpurchasedBackground);
    }
}
