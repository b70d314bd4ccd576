using MyApp.Platform.Core;

namespace MyApp.State;

/// <summary>The saved description of the avatar: skin preset, eye colour, worn assets, shown body meshes and background.</summary>
/// <remarks>The list is shared by reference between copies of a state.</remarks>
internal readonly record struct AvatarState(
    int SkinColorIndex,
    Color EyeColor,
    List<AvatarAssetInfo> AvatarAssetInfoList,
    int AvatarBodyMeshesBitmask,
    Guid BackgroundAssetMetadataGuid);
