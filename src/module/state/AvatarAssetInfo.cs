using MyApp.Platform.Core;

namespace MyApp.State;

/// <summary>One worn asset of a saved avatar: its id, its type's id, whether it takes a colour, and its colour.</summary>
/// <remarks>The ids are texts (lower-case hyphenated GUIDs when written by the module); null means no id.</remarks>
internal readonly record struct AvatarAssetInfo(
    string? AssetId,
    string? AssetTypeId,
    bool CanChangeColor,
    Color AssetColor);
