using MyApp.App;
using MyApp.Platform.Core;
using MyApp.State;
using MyApp.Web;

namespace MyApp.Data;

/// <summary>The facade's forwards to the avatar state storage.</summary>
internal sealed partial class AppDataManager
{
    /// <summary>The avatar state storage.</summary>
    public AvatarStateDataManager? avatarStateDataManager;

    /// <summary>Loads the saved state text for the current environment; false when it could not be had.</summary>
    public async Task<bool> LoadAvatarStateAsync()
    {
        var storage = RequireStateStorage();
        if (storage is null)
        {
            return false;
        }

        return await storage.LoadAvatarStateDataAsync(CurrentEnvironment(), webRequestHandler);
    }

    /// <summary>
    /// A copy of the current state; with parseStateJsonFirst the loaded text is read first, and the default state
    /// is taken when there is nothing usable to read. Without the storage, the built-in default state.
    /// </summary>
    public AvatarState GetAvatarState(bool parseStateJsonFirst)
    {
        var storage = RequireStateStorage();
        if (storage is null)
        {
            return AvatarStateSerializer.CreateDefaultState();
        }

        if (parseStateJsonFirst && !storage.ParseStateJsonToAvatarState())
        {
            storage.SetCurrentAvatarToDefault();
            MyDebugLogger.Singleton?.Log("Default AvatarState Loaded");
        }

        return storage.GetCurrentAvatarState();
    }

    /// <summary>Saves the current avatar (state and snapshots) as the export record; false when that failed.</summary>
    public async Task<bool> SaveAvatar()
    {
        var storage = RequireStateStorage();
        return storage is not null && await storage.SaveCurrentAvatar();
    }

    /// <summary>Exports the saved avatar for the current environment; false when that failed.</summary>
    public async Task<bool> ExportSavedAvatarData()
    {
        var storage = RequireStateStorage();
        return storage is not null && await storage.ExportSavedAvatarData(CurrentEnvironment(), webRequestHandler);
    }

    private AppEnvironment CurrentEnvironment() => necessaryDataManager?.GetCurrentAppEnviro() ?? AppEnvironment.Mock;

    private AvatarStateDataManager? RequireStateStorage()
    {
        var storage = avatarStateDataManager.Alive();
        if (storage is null)
        {
            ErrorHandler.Singleton?.HandleInternalError(
                InternalError.SceneNullReference, "Null reference in " + Name + ": " + nameof(avatarStateDataManager) + " not set!");
            return null;
        }

        return storage;
    }
}
