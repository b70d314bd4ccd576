using MyApp.Avatar;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.State;

namespace MyApp.App;

/// <summary>The demo avatar from the built-in starting assets and the default state, and rebuilding the avatar from a saved state.</summary>
internal sealed partial class AppFlowManager
{
    /// <summary>Applies a saved avatar state: everything off, the saved assets on, then background, skin preset and eye colour.</summary>
    /// <remarks>The saved body-mesh bitmask is not applied: the worn assets decide the body meshes.</remarks>
    public void RebuildAvatarFromState(AvatarState avatarState)
    {
        var registry = RuntimeAssetsManager.Singleton;
        registry?.UnequipAllAssets();
        registry?.SetEquipedAssetsFromInfoList(avatarState.AvatarAssetInfoList);
        SkyboxAssetsHandler.Singleton?.ChangeSkyboxByGuid(avatarState.BackgroundAssetMetadataGuid);
        var avatar = avatarManager.Alive();
        avatar?.ChangeSkinColorByIndex(avatarState.SkinColorIndex);
        avatar?.ChangeEyeColor(avatarState.EyeColor);
    }

    // The demo start after the managers are ready: starting assets, default state, first undo record.
    private void CompleteDemoScene()
    {
        var appData = AppDataManager.Singleton;
        if (appData is null || !appData.LoadStartingAssets(avatarManager))
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.DefaultAssetsLoadFail, "Error while loading default assets!");
            return;
        }

        RebuildAvatarFromState(appData.GetAvatarState(false));
        uiManager.Alive()?.SetLoadingPanelState(false);

        // The demo avatar is the first undo record, which can never be undone.
        var recorder = RuntimeStateRecorder.Singleton;
        recorder?.RecordState(null);
        recorder?.UpdateStacks();
    }
}
