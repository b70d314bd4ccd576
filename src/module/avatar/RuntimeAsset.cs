using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;

namespace MyApp.Avatar;

/// <summary>The component on the root of an avatar asset's scene instance: its key, its record and its colour materials.</summary>
internal sealed class RuntimeAsset : Component
{
    public const string COLOR_MATERIAL_NAME_SURFIX = "_#COLOR#";

    private Guid runtimeGuid;
    private AvatarAssetSO? assetSO;
    private bool cannotChangeColor;
    private List<Material>? colorMaterialsList;
    private AvatarManager? avatarManager;

    public bool CannotChangeColor => cannotChangeColor;

    /// <summary>The instance's key: the metadata id of its record.</summary>
    public Guid RuntimeGuid => runtimeGuid;

    /// <summary>The per-instance materials that take the user colour; null when the asset takes none this way.</summary>
    public IReadOnlyList<Material>? ColorMaterials => colorMaterialsList;

    /// <summary>Stores the avatar body and the record, keys the instance by the record's metadata id and prepares the colour materials.</summary>
    public void Initialize(AvatarManager? manager, AvatarAssetSO asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        avatarManager = manager;
        assetSO = asset;
        runtimeGuid = asset.AssetMetadata.id;
        PrepareColorMaterials();
    }

    public AvatarAssetSO? GetAssetSO() => assetSO;

    public AvatarAssetTypeSO? GetAssetTypeSO() => assetSO?.AssetTypeSO;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>The eye colour for an eye asset, else the colour of the first colour material, else all zero.</summary>
    public Color GetCurrentColor()
    {
        if (assetSO?.AssetColorChangeType == AssetColorChangeType.StaticEyeMesh)
        {
            return avatarManager.Alive()?.EyeColor ?? default;
        }

        if (colorMaterialsList is not { Count: > 0 })
        {
            return default;
        }

        return colorMaterialsList[0].Color;
    }

    /// <summary>Gives an eye asset's colour to the avatar's eyes, otherwise colours every colour material.</summary>
    public void SetColor(Color color)
    {
        if (assetSO?.AssetColorChangeType == AssetColorChangeType.StaticEyeMesh)
        {
            avatarManager.Alive()?.ChangeEyeColor(color);
            return;
        }

        if (colorMaterialsList is null)
        {
            return;
        }

        foreach (var material in colorMaterialsList)
        {
            if (material)
            {
                material.Color = color;
            }
        }
    }

    private void PrepareColorMaterials()
    {
        switch (assetSO!.AssetColorChangeType)
        {
            case AssetColorChangeType.CannotChangeColor:
                colorMaterialsList = null;
                cannotChangeColor = true;
                break;
            case AssetColorChangeType.AllSkinnedMeshes:
                var index = assetSO.ColorChangeMaterialIndex;
                colorMaterialsList = [];
                foreach (var renderer in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
                {
                    if (index >= 0 && index < renderer.MaterialCount && renderer.Materials[index] is { } material)
                    {
                        colorMaterialsList.Add(material);
                    }
                }

                foreach (var material in colorMaterialsList)
                {
                    material.Name += COLOR_MATERIAL_NAME_SURFIX;
                }

                break;
        }
    }
}
