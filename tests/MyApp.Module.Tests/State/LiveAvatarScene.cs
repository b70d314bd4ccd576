/*
 * Builds a dressed avatar out of scene components for tests that capture its state through the
 * serializer. The constructor does all the work, in order: manager components first, then the
 * avatar with its body meshes, the worn assets, the background, and last the colours and the body
 * mesh mask. Its flags each leave out one piece, so a test can see what happens without it. The
 * avatar manager and the serializer stay exposed, so a test can alter the avatar after
 * construction and capture it again.
 */
using MyApp.App;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.State;

namespace MyApp.Module.Tests.State;

/// <summary>
/// A dressed avatar in a headless scene: registry, background handler, avatar manager with its seven body meshes,
/// a colourable hair asset and an eye asset worn, and one background whose metadata id differs from its own GUID.
/// </summary>
internal sealed class LiveAvatarScene
{
    public static readonly Guid HairGuid = new("11111111-aaaa-4aaa-8aaa-111111111111");
    public static readonly Guid HairTypeGuid = new("22222222-bbbb-4bbb-8bbb-222222222222");
    public static readonly Guid EyesGuid = new("33333333-cccc-4ccc-8ccc-333333333333");
    public static readonly Guid EyesTypeGuid = new("44444444-dddd-4ddd-8ddd-444444444444");
    public static readonly Guid BackgroundAssetGuid = new("55555555-eeee-4eee-8eee-555555555555");
    /// <summary>
    /// Differs from the asset GUID so that a test can tell which of the two a captured state
    /// carries; the saving tests expect this one.
    /// </summary>
    public static readonly Guid BackgroundMetadataGuid = new("66666666-ffff-4fff-8fff-666666666666");
    public static readonly Color Eyes = new(0.2f, 0.4f, 0.6f, 1f);

    public LiveAvatarScene(bool withRegistry = true, bool withBackgrounds = true, bool withBackground = true, bool withAvatarManager = true)
    {
        var managers = new SceneObject("Managers");
        managers.AddComponent<MyDebugLogger>().useLogging = true;
        Registry = withRegistry ? managers.AddComponent<RuntimeAssetsManager>() : null;
        Backgrounds = withBackgrounds ? managers.AddComponent<SkyboxAssetsHandler>() : null;
        Serializer = managers.AddComponent<AvatarStateSerializer>();

        var avatar = new SceneObject("Avatar");
        AvatarManager = avatar.AddComponent<AvatarManager>();
        AvatarManager.avatarAssetsParent = SceneObject.CreateChild("Assets", avatar.Transform).Transform;
        AvatarManager.lowerBodyL0_Renderer = BodyMesh(avatar, "L0");
        AvatarManager.lowerBodyL1_Renderer = BodyMesh(avatar, "L1");
        AvatarManager.lowerBodyL2_Renderer = BodyMesh(avatar, "L2");
        AvatarManager.upperBodyA0_Renderer = BodyMesh(avatar, "A0");
        AvatarManager.upperBodyA1_Renderer = BodyMesh(avatar, "A1");
        AvatarManager.upperBodyA2_Renderer = BodyMesh(avatar, "A2");
        AvatarManager.upperBodyS0_Renderer = BodyMesh(avatar, "S0");
        // Only the serializer's link is optional; the avatar itself is built and exposed either
        // way.
        if (withAvatarManager)
        {
            Serializer.avatarManager = AvatarManager;
        }

        // Wear equips through the registry, so without one the avatar stays undressed.
        if (Registry is not null)
        {
            Wear(HairGuid, HairTypeGuid, AssetColorChangeType.AllSkinnedMeshes);
            Wear(EyesGuid, EyesTypeGuid, AssetColorChangeType.StaticEyeMesh);
        }

        if (withBackground)
        {
            var background = new BackgroundAssetSO { Name = "Sky", assetSerializableGuid = new SerializableGuid(BackgroundAssetGuid) };
            background.Initialize(new AssetMetadataStruct(BackgroundMetadataGuid, "NO_REMOTE_KEY", 0), false);
        }

        AvatarManager.ChangeSkinColorByIndex(2);
        AvatarManager.ChangeEyeColor(Eyes);
        // 2 | 8 is 10: two separate bits, so the mask can be confused neither with zero nor with a
        // single flag.
        AvatarManager.ApplyAvatarBodyMeshState(2 | 8);
    }

    public RuntimeAssetsManager? Registry { get; }

    public SkyboxAssetsHandler? Backgrounds { get; }

    public AvatarStateSerializer Serializer { get; }

    public AvatarManager AvatarManager { get; }

    private static SkinnedMeshRenderer BodyMesh(SceneObject avatar, string name) =>
        SceneObject.CreateChild(name, avatar.Transform).AddComponent<SkinnedMeshRenderer>();

    /// <summary>
    /// Creates an asset with its type, hands the avatar manager a bare scene object as its
    /// instance, then equips it by GUID. Registry must not be null and avatarAssetsParent must
    /// already be set, which the constructor's order ensures.
    /// </summary>
    private void Wear(Guid assetGuid, Guid typeGuid, AssetColorChangeType colorChangeType)
    {
        var type = new AvatarAssetTypeSO { Name = "Type " + typeGuid, TypeName = "Type", assetTypeSerializableGuid = new SerializableGuid(typeGuid) };
        var asset = new AvatarAssetSO { Name = "Asset " + assetGuid, AssetColorChangeType = colorChangeType, assetSerializableGuid = new SerializableGuid(assetGuid) };
        asset.SetAssetTypeSO(type);

        // Without an application flow there is no model to instantiate; the instance is made here instead.
        asset.Initialize(new AssetMetadataStruct(assetGuid, "NO_REMOTE_KEY", 0), false);
        AvatarManager.InitializeAsset(SceneObject.CreateChild(asset.Name, AvatarManager.avatarAssetsParent!), asset);
        Registry!.EquipAssetByGuid(assetGuid);
    }
}
