using System.Globalization;
using System.Numerics;
using MyApp.App;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Tweening;
using MyApp.Presentation;

namespace MyApp.Avatar;

/// <summary>Owns the avatar body: bones, asset instances, skin presets, eye colour and body meshes.</summary>
internal sealed class AvatarManager : Component
{
    public const string SKIN_COLOR_MESH_TAG = "AvatarSkinColorMesh";

    private const string TypeHolderNameFormat = "{0}_TypeName_{1}";
    private const string AssetInstanceNameFormat = "{0}_Asset_{1}";
    private const string PlaceholderPrefix = "AssetPrefab_";

    // Float noise in the Euler read-back must not turn an exact 18-degree difference into an animation.
    private const float SnapAngleDegrees = 18f;
    private const float SnapAngleTolerance = 1e-3f;

    /// <summary>Lets the user spin the avatar; switched by <see cref="SetDragRotatorState"/>.</summary>
    public DragRotator? dragRotator;

    /// <summary>Parent of the per-type holder nodes.</summary>
    public Transform? avatarAssetsParent;

    /// <summary>Root of the avatar's bone hierarchy.</summary>
    public Transform? rootBone;

    public AvatarBonesValidator? bonesValidator;

    /// <summary>The eye mesh; its first material carries the eye colour.</summary>
    public SkinnedMeshRenderer? eyeMesh_Renderer;

    public SkinnedMeshRenderer? lowerBodyL0_Renderer;
    public SkinnedMeshRenderer? lowerBodyL1_Renderer;
    public SkinnedMeshRenderer? lowerBodyL2_Renderer;
    public SkinnedMeshRenderer? upperBodyA0_Renderer;
    public SkinnedMeshRenderer? upperBodyA1_Renderer;
    public SkinnedMeshRenderer? upperBodyA2_Renderer;
    public SkinnedMeshRenderer? upperBodyS0_Renderer;

    public readonly Vector2 UV_OFFSET_SKIN_COLOR_1 = new(0f, 0f);
    public readonly Vector2 UV_OFFSET_SKIN_COLOR_2 = new(0.5f, 0f);
    public readonly Vector2 UV_OFFSET_SKIN_COLOR_3 = new(0f, 0.5f);
    public readonly Vector2 UV_OFFSET_SKIN_COLOR_4 = new(0.5f, 0.5f);

    private readonly List<Material> skinColorMaterials = [];
    private Transform[]? avatarBonesArray;
    private Color eyeColor;
    private Quaternion startingRotation = Quaternion.Identity;
    private int skinColorIndex;
    private RuntimeAssetsManager? subscribedRegistry;

    public Transform? AvatarAssetsParent => avatarAssetsParent;

    public int SkinColorIndex => skinColorIndex;

    public Color EyeColor => eyeColor;

    /// <summary>The materials whose texture offset selects the skin preset (only grows).</summary>
    public IReadOnlyList<Material> SkinColorMaterials => skinColorMaterials;

    /// <summary>The avatar's bones in skinning order; null until initialised.</summary>
    public IReadOnlyList<Transform>? AvatarBonesArray => avatarBonesArray;

    /// <summary>The avatar's world rotation when the component was created.</summary>
    public Quaternion StartingRotation => startingRotation;

    /// <summary>Builds the bone array from the bone-order JSON, checks the body renderers, and starts reacting to equips.</summary>
    public void InitializeAvatarManager(string bonesOrderJson)
    {
        avatarBonesArray = bonesValidator.Alive()?.GetOrderedBonesArrayFromRoot(bonesOrderJson, rootBone.Alive());
        if (avatarBonesArray is null)
        {
            MyDebugLogger.Singleton?.LogError("AVATAR MANAGERS BONES ERROR!");
            return;
        }

        if (!eyeMesh_Renderer)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.SceneNullReference, "Static BodyPart Missing: EyeMeshRenderer is NULL");
        }

        if (!lowerBodyL0_Renderer || !lowerBodyL1_Renderer || !lowerBodyL2_Renderer)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.SceneNullReference, "Static BodyPart Missing: Some LowerBody Renderers are NULL");
        }

        if (!upperBodyA0_Renderer || !upperBodyA1_Renderer || !upperBodyA2_Renderer || !upperBodyS0_Renderer)
        {
            ErrorHandler.Singleton?.HandleInternalError(InternalError.SceneNullReference, "Static BodyPart Missing: Some UpperBody Renderers are NULL");
        }

        var registry = RuntimeAssetsManager.Singleton;
        if (registry is not null && !ReferenceEquals(registry, subscribedRegistry))
        {
            subscribedRegistry.Alive()?.OnAnyAssetEquiped -= OnAnyAssetEquiped;
            registry.OnAnyAssetEquiped += OnAnyAssetEquiped;
            subscribedRegistry = registry;
        }

        FindAndAddSkinMeshMaterialRecursive(Transform);
    }

    /// <summary>Creates the asset's hidden instance under its type's holder, bound to the avatar's bones; null when it cannot.</summary>
    public SceneObject? InstantiateAssetPrefab(AvatarAssetSO? avatarAsset)
    {
        var template = avatarAsset?.AssetGOPrefab;
        var assetType = avatarAsset?.AssetTypeSO;
        var parent = avatarAssetsParent.Alive();
        if (avatarAsset is null || template is null || assetType is null || parent is null)
        {
            return null;
        }

        var holder = FindOrCreateTypeHolder(parent, assetType);
        // The record's loader usually copied the template on its worker already; otherwise it is cloned here.
        var instance = avatarAsset.TakePreparedInstance() is { } prepared ? Instantiate(prepared, holder) : Instantiate(template, holder);
        instance.Name = string.Format(CultureInfo.InvariantCulture, AssetInstanceNameFormat, avatarAsset.AssetGuid.ToString("D"), avatarAsset.itemUIName);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalRotation = Quaternion.Identity;
        instance.Transform.LocalScale = Vector3.One;
        instance.SetActive(false);
        SetUpAvatarPrefabSkinnedMeshBones(instance);
        FindAndAddSkinMeshMaterialRecursive(instance.Transform);
        return instance;
    }

    /// <summary>Attaches the runtime-asset component and registers it; an instance the registry refuses is destroyed.</summary>
    public void InitializeAsset(SceneObject instance, AvatarAssetSO avatarAsset)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(avatarAsset);
        var runtimeAsset = instance.AddComponent<RuntimeAsset>();
        runtimeAsset.Initialize(this, avatarAsset);
        var registry = RuntimeAssetsManager.Singleton;
        if (registry is null || !registry.AddAsset(runtimeAsset))
        {
            Destroy(instance);
        }
    }

    /// <summary>Binds every skinned mesh of an instance, inactive ones included, to the avatar's bone array.</summary>
    public void SetUpAvatarPrefabSkinnedMeshBones(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var renderers = instance.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (renderers.Count == 0 || avatarBonesArray is not { Length: > 0 } bones)
        {
            return;
        }

        foreach (var renderer in renderers)
        {
            renderer.Bones = bones;
            renderer.RootBone = bones[0];
            renderer.UpdateWhenOffscreen = true;
            renderer.UpdateWhenOffscreen = false;
            renderer.LocalBounds = new Bounds(Vector3.Zero, new Vector3(3f, 3f, 3f));
        }
    }

    /// <summary>Collects the per-instance material of every skinned mesh tagged as skin, in and below the node.</summary>
    public void FindAndAddSkinMeshMaterialRecursive(Transform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (var descendant in node.EnumerateDepthFirst())
        {
            if (descendant.SceneObject.Tag != SKIN_COLOR_MESH_TAG)
            {
                continue;
            }

            var material = descendant.SceneObject.GetComponent<SkinnedMeshRenderer>()?.Material;
            if (material is not null && !skinColorMaterials.Contains(material))
            {
                skinColorMaterials.Add(material);
            }
        }
    }

    public void ChangeSkinColor(AssetSkinColorChangeType skinColorChangeType)
    {
        switch (skinColorChangeType)
        {
            case AssetSkinColorChangeType.NoSkinColorChange:
                return;
            case AssetSkinColorChangeType.SkinColor_1:
                ChangeSkinColorInternal(UV_OFFSET_SKIN_COLOR_1, 0);
                break;
            case AssetSkinColorChangeType.SkinColor_2:
                ChangeSkinColorInternal(UV_OFFSET_SKIN_COLOR_2, 1);
                break;
            case AssetSkinColorChangeType.SkinColor_3:
                ChangeSkinColorInternal(UV_OFFSET_SKIN_COLOR_3, 2);
                break;
            case AssetSkinColorChangeType.SkinColor_4:
                ChangeSkinColorInternal(UV_OFFSET_SKIN_COLOR_4, 3);
                break;
            default:
                ChangeSkinColorInternal(Vector2.Zero, 0);
                break;
        }
    }

    /// <summary>Selects preset 0 to 3; any other index is kept as the index with offset (0, 0).</summary>
    public void ChangeSkinColorByIndex(int index)
    {
        var offset = index switch
        {
            0 => UV_OFFSET_SKIN_COLOR_1,
            1 => UV_OFFSET_SKIN_COLOR_2,
            2 => UV_OFFSET_SKIN_COLOR_3,
            3 => UV_OFFSET_SKIN_COLOR_4,
            _ => Vector2.Zero,
        };
        ChangeSkinColorInternal(offset, index);
    }

    /// <summary>Handler of the registry's equip notification: body meshes, then the skin preset.</summary>
    public void OnAnyAssetEquiped(object? sender, AvatarAssetSO? avatarAsset)
    {
        if (avatarAsset is null)
        {
            return;
        }

        if (avatarAsset.RequiredLowerBodyMeshBitFlag != RequiredLowerBodyMesh.NoLowerBodyMesh)
        {
            UpdateLowerBodyMeshes(avatarAsset.RequiredLowerBodyMeshBitFlag);
        }

        if (avatarAsset.RequiredUpperBodyMeshBitFlag != RequiredUpperBodyMesh.NoUpperBodyMesh)
        {
            UpdateUpperBodyMeshes(avatarAsset.RequiredUpperBodyMeshBitFlag);
        }

        ChangeSkinColor(avatarAsset.AssetSkinColorChangeType);
    }

    public void UpdateLowerBodyMeshes(RequiredLowerBodyMesh lowerBodyMeshes)
    {
        SetShown(lowerBodyL0_Renderer, lowerBodyMeshes.HasFlag(RequiredLowerBodyMesh.LowerBody_L0));
        SetShown(lowerBodyL1_Renderer, lowerBodyMeshes.HasFlag(RequiredLowerBodyMesh.LowerBody_L1));
        SetShown(lowerBodyL2_Renderer, lowerBodyMeshes.HasFlag(RequiredLowerBodyMesh.LowerBody_L2));
    }

    public void UpdateUpperBodyMeshes(RequiredUpperBodyMesh upperBodyMeshes)
    {
        SetShown(upperBodyA0_Renderer, upperBodyMeshes.HasFlag(RequiredUpperBodyMesh.UpperBody_A0));
        SetShown(upperBodyA1_Renderer, upperBodyMeshes.HasFlag(RequiredUpperBodyMesh.UpperBody_A1));
        SetShown(upperBodyA2_Renderer, upperBodyMeshes.HasFlag(RequiredUpperBodyMesh.UpperBody_A2));
        SetShown(upperBodyS0_Renderer, upperBodyMeshes.HasFlag(RequiredUpperBodyMesh.UpperBody_S0));
    }

    /// <summary>The shown body meshes as bits 0-2 (L0-L2) and 3-6 (A0, A1, A2, S0); a missing renderer counts as hidden.</summary>
    public int GetBodyMeshBitmask()
    {
        var mask = 0;
        var meshes = BodyRenderers();
        for (var bit = 0; bit < meshes.Length; bit++)
        {
            if (meshes[bit].Alive()?.SceneObject.ActiveSelf == true)
            {
                mask |= 1 << bit;
            }
        }

        return mask;
    }

    /// <summary>Shows or hides each of the seven body meshes by its bit of the mask.</summary>
    public void ApplyAvatarBodyMeshState(int bodyMeshesBitmask)
    {
        var meshes = BodyRenderers();
        for (var bit = 0; bit < meshes.Length; bit++)
        {
            SetShown(meshes[bit], (bodyMeshesBitmask & (1 << bit)) != 0);
        }
    }

    /// <summary>Stores the eye colour and puts it on the eye mesh's first material (when it has one).</summary>
    public void ChangeEyeColor(Color color)
    {
        eyeColor = color;
        var materials = eyeMesh_Renderer.Alive()?.Materials;
        if (materials is { Length: > 0 } && materials[0] is { } eyeMaterial)
        {
            eyeMaterial.Color = color;
        }
    }

    /// <summary>
    /// Turns the avatar back to its starting rotation: at once when the yaw is within 18 degrees of it, otherwise with an
    /// unscaled tween. A newer call stops this one's tween without completing it; the older caller is released all the same.
    /// </summary>
    public async Task RotateToStartingRotationAsync(float duration, Ease ease)
    {
        var node = Transform;
        Tweens.Kill(node, complete: false);
        var startYaw = MathUtil.ToEulerDegrees(startingRotation).Y;
        var currentYaw = MathUtil.ToEulerDegrees(node.Rotation).Y;
        var difference = MathUtil.Repeat360(startYaw - currentYaw);
        if (difference > 180f)
        {
            difference -= 360f;
        }

        if (MathF.Abs(difference) <= SnapAngleDegrees + SnapAngleTolerance)
        {
            node.Rotation = startingRotation;
            return;
        }

        var tween = Tweens.Rotate(node, startingRotation, duration).SetEase(ease).SetUnscaled();
        await tween.Finished;
    }

    /// <summary>Enables or disables the drag rotator.</summary>
    public void SetDragRotatorState(bool isEnabled)
    {
        if (dragRotator.Alive() is { } rotator)
        {
            rotator.Enabled = isEnabled;
        }
    }

    protected override void Awake()
    {
        HideAuthoredPlaceholders();
        startingRotation = Transform.Rotation;
    }

    protected override void OnDestroy()
    {
        subscribedRegistry.Alive()?.OnAnyAssetEquiped -= OnAnyAssetEquiped;
        subscribedRegistry = null;
    }

    private static void SetShown(SkinnedMeshRenderer? renderer, bool shown) => renderer.Alive()?.SceneObject.SetActive(shown);

    private static Transform FindOrCreateTypeHolder(Transform parent, AvatarAssetTypeSO assetType)
    {
        var typeGuidText = assetType.AssetTypeGuid.ToString("D");
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Name.StartsWith(typeGuidText, StringComparison.Ordinal))
            {
                return child;
            }
        }

        var holderName = string.Format(CultureInfo.InvariantCulture, TypeHolderNameFormat, typeGuidText, assetType.TypeName);
        return SceneObject.CreateChild(holderName, parent).Transform;
    }

    private void ChangeSkinColorInternal(Vector2 offset, int index)
    {
        skinColorIndex = index;
        foreach (var material in skinColorMaterials)
        {
            if (material)
            {
                material.MainTextureOffset = offset;
            }
        }
    }

    private SkinnedMeshRenderer?[] BodyRenderers() =>
    [
        lowerBodyL0_Renderer, lowerBodyL1_Renderer, lowerBodyL2_Renderer,
        upperBodyA0_Renderer, upperBodyA1_Renderer, upperBodyA2_Renderer, upperBodyS0_Renderer,
    ];

    // Placeholders authored below the holders only mark where assets go; they are never shown.
    private void HideAuthoredPlaceholders()
    {
        var parent = avatarAssetsParent.Alive();
        if (parent is null)
        {
            return;
        }

        foreach (var holder in parent.Children)
        {
            foreach (var node in holder.Children)
            {
                if (node.SceneObject.Name.StartsWith(PlaceholderPrefix, StringComparison.Ordinal))
                {
                    node.SceneObject.SetActive(false);
                }
            }
        }
    }
}
