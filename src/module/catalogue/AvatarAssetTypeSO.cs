using MyApp.Platform.Graphics;
using MyApp.Presentation;

namespace MyApp.Catalogue;

/// <summary>One asset type (slot) of the avatar: at most one of its assets is worn at a time.</summary>
internal sealed class AvatarAssetTypeSO : AuthoredRecord
{
    /// <summary>The type's GUID.</summary>
    public SerializableGuid assetTypeSerializableGuid = new();

    /// <summary>Name of the type; part of the name of the type's holder object on the avatar.</summary>
    public string TypeName = string.Empty;

    /// <summary>The slot always holds an asset: taking its asset off puts the default back.</summary>
    public bool CannotBeEmpty;

    /// <summary>The type's default asset, loaded with the starting assets.</summary>
    public AvatarAssetSO? DefaultAssetSO;

    /// <summary>Which customisation panel lists the type.</summary>
    public AssetUIGroup UIGroup;

    /// <summary>Icon of the type's tab.</summary>
    public Texture2D? UIAssetTypeIcon;

    /// <summary>Icon of the type's "empty" button.</summary>
    public Texture2D? UIEmptyTypeIcon;

    /// <summary>The virtual camera shown while the type's tab is open.</summary>
    public VirtualCamerasManager.VCamType SceneVCamType;

    /// <summary>Catalogue reference to a type record.</summary>
    public AssetReferenceAssetTypeSO? AssetTypeSOReference;

    /// <summary>Which customisation panel lists a type.</summary>
    public enum AssetUIGroup
    {
        BodyPart = 0,
        Cloth = 1,
    }

    public Guid AssetTypeGuid => assetTypeSerializableGuid.GuidValue;
}
