using MyApp.App;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform;
using MyApp.Platform.Core;

namespace MyApp.Desktop;

/// <summary>
/// Tells whether the avatar was changed since it was last loaded or saved: the worn assets with their colours
/// (clothes and eyes), the skin colour, the eye colour and the background are compared with what they were at
/// the last mark (the shell marks on "GameSceneLoaded", "OnlineModeLoadSuccess" and "StyleSaved").
/// </summary>
internal sealed class UnsavedChangesWatch
{
    private Look? mark;

    /// <summary>Remembers the avatar as it is now as the saved one.</summary>
    public void Mark() => mark = Current();

    public bool HasUnsavedChanges => mark is { } saved && Current() is { } now && !saved.Same(now);

    private static Look? Current()
    {
        var registry = RuntimeAssetsManager.Singleton;
        var backgrounds = SkyboxAssetsHandler.Singleton;
        if (registry is null || backgrounds is null)
        {
            return null;
        }

        var worn = new Dictionary<AvatarAssetTypeSO, (Guid Guid, Color Color)>(ReferenceEqualityComparer.Instance);
        foreach (var (type, guid) in registry.GetEquipedAssetsDictCopy())
        {
            worn[type] = (guid, registry.GetRuntimeAssetByGuid(guid)?.GetCurrentColor() ?? default);
        }

        var avatar = AppFlowManager.Singleton?.avatarManager.Alive();
        return new Look(worn, backgrounds.GetCurrentBgAsset(), avatar?.SkinColorIndex ?? 0, avatar?.EyeColor ?? default);
    }

    private sealed record Look(Dictionary<AvatarAssetTypeSO, (Guid Guid, Color Color)> Worn, object? Background, int SkinColorIndex, Color EyeColor)
    {
        public bool Same(Look other) =>
            ReferenceEquals(Background, other.Background)
            && SkinColorIndex == other.SkinColorIndex
            && EyeColor == other.EyeColor
            && Worn.Count == other.Worn.Count
            && Worn.All(entry => other.Worn.TryGetValue(entry.Key, out var worn) && worn == entry.Value);
    }
}
