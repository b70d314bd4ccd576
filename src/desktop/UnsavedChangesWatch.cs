using MyApp.Avatar;
using MyApp.Catalogue;

namespace MyApp.Desktop;

/// <summary>
/// Tells whether the avatar was changed since it was last loaded or saved: the worn assets and the background
/// are compared with what they were at the last mark (the shell marks on "GameSceneLoaded",
/// "OnlineModeLoadSuccess" and "StyleSaved"). Colours are not part of the comparison.
/// </summary>
internal sealed class UnsavedChangesWatch
{
    private (Dictionary<AvatarAssetTypeSO, Guid> Worn, object? Background)? mark;

    /// <summary>Remembers the avatar as it is now as the saved one.</summary>
    public void Mark() => mark = Current();

    public bool HasUnsavedChanges => mark is { } saved && Current() is { } now && !Same(saved, now);

    private static (Dictionary<AvatarAssetTypeSO, Guid> Worn, object? Background)? Current()
    {
        var registry = RuntimeAssetsManager.Singleton;
        var backgrounds = SkyboxAssetsHandler.Singleton;
        if (registry is null || backgrounds is null)
        {
            return null;
        }

        var worn = new Dictionary<AvatarAssetTypeSO, Guid>(ReferenceEqualityComparer.Instance);
        foreach (var (type, guid) in registry.GetEquipedAssetsDictCopy())
        {
            worn[type] = guid;
        }

        return (worn, backgrounds.GetCurrentBgAsset());
    }

    private static bool Same((Dictionary<AvatarAssetTypeSO, Guid> Worn, object? Background) a, (Dictionary<AvatarAssetTypeSO, Guid> Worn, object? Background) b) =>
        ReferenceEquals(a.Background, b.Background)
        && a.Worn.Count == b.Worn.Count
        && a.Worn.All(entry => b.Worn.TryGetValue(entry.Key, out var guid) && guid == entry.Value);
}
