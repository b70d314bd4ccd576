/*
 * Builds the whole scene in its constructor, in an order that matters: driver, managers, inactive
 * avatar with its references, the caller's hook, wake-up, optional initialisation, event
 * recording, and last a cleared log. A test then authors types and assets with the helpers, passes
 * them to Init, and finds the resulting objects through Instance or IsShown. Events, Errors and
 * Warnings therefore cover only what happens after construction. The driver owns the engine, so
 * disposing the scene ends everything in it.
 */
using MyApp.App;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Purchases;
using MyApp.UI;

namespace MyApp.Module.Tests.Avatar;

/// <summary>
/// A headless game scene with the avatar-side managers, an avatar body (bones, seven body meshes, eyes, asset parent)
/// and helpers that author small records with template models, as the content would.
/// </summary>
internal sealed class AvatarTestScene : IDisposable
{
    /// <summary>
    /// Each name matches a node built in the constructor; a name without a node would make
    /// initialisation fail. Hips comes first and so becomes the root bone of bound renderers.
    /// </summary>
    public const string BoneOrderJson = """{"version": 3, "bones": ["Hips", "Spine", "Head", "LeftLeg", "RightLeg"]}""";

    /// <summary>
    /// Lets the unequip event, which carries only a type GUID, be recorded under a readable name.
    /// Type fills it.
    /// </summary>
    private readonly Dictionary<Guid, string> typeNames = [];

    /// <summary>
    /// The hook sees a complete but sleeping avatar, so it can remove references or add authored
    /// nodes. Pass false for initializeAvatar to use another bone order or to read the errors of
    /// initialisation.
    /// </summary>
    public AvatarTestScene(bool initializeAvatar = true, Action<AvatarTestScene>? beforeAvatarWakes = null)
    {
        // Comes first because scene objects and the managers' Singletons belong to the thread's
        // current engine.
        Driver = new FrameDriver();
        Logger = new SceneObject("MyDebugLogger").AddComponent<MyDebugLogger>();
        Logger.useLogging = true;
        new SceneObject("ErrorHandler").AddComponent<ErrorHandler>();
        Flow = new SceneObject("AppFlowManager").AddComponent<AppFlowManager>();
        Registry = new SceneObject("RuntimeAssetsManager").AddComponent<RuntimeAssetsManager>();
        Purchases = new SceneObject("PurchaseManager").AddComponent<PurchaseManager>();
        Ui = new SceneObject("UIManager").AddComponent<UIManager>();
        Flow.uiManager = Ui;

        var skyboxObject = new SceneObject("Skybox");
        Capsule = SceneObject.CreateChild("Capsule", skyboxObject.Transform).AddComponent<MeshRenderer>();
        Plane = SceneObject.CreateChild("Plane", skyboxObject.Transform).AddComponent<MeshRenderer>();
        Skybox = skyboxObject.AddComponent<SkyboxAssetsHandler>();
        Skybox.skyboxCapsuleRenderer = Capsule;
        Skybox.skyboxPlaneRenderer = Plane;

        // The avatar is built inactive so its manager wakes only once its references are set, as in a scene load.
        AvatarObject = new SceneObject("Avatar");
        AvatarObject.SetActive(false);
        Avatar = AvatarObject.AddComponent<AvatarManager>();
        Avatar.bonesValidator = AvatarObject.AddComponent<AvatarBonesValidator>();
        RootBone = SceneObject.CreateChild("Root", AvatarObject.Transform).Transform;
        // The skeleton is Root, then Hips, with Spine and both legs under Hips and Head under
        // Spine. Root is not in the bone order.
        var hips = Child("Hips", RootBone);
        var spine = Child("Spine", hips);
        Child("Head", spine);
        Child("LeftLeg", hips);
        Child("RightLeg", hips);
        Avatar.rootBone = RootBone;
        AssetsParent = Child("Assets", AvatarObject.Transform);
        Avatar.avatarAssetsParent = AssetsParent;

        SkinMaterial = new Material("Skin");
        EyeMaterial = new Material("Eye");
        // The position in this array is the bit number in the body mesh mask. All seven start from
        // the same material object, which lets tests tell a per-renderer copy from the authored
        // one.
        Body = [.. new[] { "L0", "L1", "L2", "A0", "A1", "A2", "S0" }.Select(name => BodyMesh(name, AvatarManager.SKIN_COLOR_MESH_TAG, SkinMaterial))];
        Eyes = BodyMesh("Eyes", "Untagged", EyeMaterial);
        Avatar.lowerBodyL0_Renderer = Body[0];
        Avatar.lowerBodyL1_Renderer = Body[1];
        Avatar.lowerBodyL2_Renderer = Body[2];
        Avatar.upperBodyA0_Renderer = Body[3];
        Avatar.upperBodyA1_Renderer = Body[4];
        Avatar.upperBodyA2_Renderer = Body[5];
        Avatar.upperBodyS0_Renderer = Body[6];
        Avatar.eyeMesh_Renderer = Eyes;

        beforeAvatarWakes?.Invoke(this);
        // Activation wakes the manager, so changes meant to be seen at that moment must be made
        // before this line.
        AvatarObject.SetActive(true);
        Flow.avatarManager = Avatar;
        if (initializeAvatar)
        {
            Avatar.InitializeAvatarManager(BoneOrderJson);
        }

        // Subscribed after initialisation, so set-up leaves no entries. A type that was not made
        // by this scene's Type method is recorded by its GUID.
        Registry.OnAnyAssetEquiped += (_, asset) => Events.Add("equip " + asset.Name);
        Registry.OnAssetOfTypeUnequpied += (_, typeGuid) => Events.Add("unequip " + typeNames.GetValueOrDefault(typeGuid, typeGuid.ToString()));
        // The name is looked up while the event is raised. Removal entries carry the GUID instead,
        // so expected texts for the two differ in form.
        Registry.OnRuntimeAssetAdded += (_, guid) => Events.Add("added " + Registry.GetAssetSOByGuid(guid)?.Name);
        Registry.OnRuntimeAssetRemoved += (_, guid) => Events.Add("removed " + guid);
        Skybox.OnBackgroundAssetEquiped += (_, guid) => Events.Add("bg equip " + Skybox.GetBgAssetByAssetGuid(guid)?.Name);
        Skybox.OnBackgroundAssetAdded += (_, guid) => Events.Add("bg added " + Skybox.GetBgAssetByAssetGuid(guid)?.Name);
        Skybox.OnBackgroundAssetRemoved += (_, guid) => Events.Add("bg removed " + guid);
        // Drops whatever construction logged, including errors from initialising the avatar.
        Driver.ClearLog();
    }

    public FrameDriver Driver { get; }

    public MyDebugLogger Logger { get; }

    public AppFlowManager Flow { get; }

    public RuntimeAssetsManager Registry { get; }

    public PurchaseManager Purchases { get; }

    public UIManager Ui { get; }

    public SkyboxAssetsHandler Skybox { get; }

    public MeshRenderer Capsule { get; }

    public MeshRenderer Plane { get; }

    public SceneObject AvatarObject { get; }

    public AvatarManager Avatar { get; }

    public Transform RootBone { get; }

    public Transform AssetsParent { get; }

    public Material SkinMaterial { get; }

    public Material EyeMaterial { get; }

    /// <summary>L0, L1, L2, A0, A1, A2, S0.</summary>
    public SkinnedMeshRenderer[] Body { get; }

    public SkinnedMeshRenderer Eyes { get; }

    /// <summary>Notifications of the registry and the background handler, in the order they were raised.</summary>
    public List<string> Events { get; } = [];

    /// <summary>
    /// A live query over the log: each enumeration reads it again. Copy it to a list when a fixed
    /// snapshot is needed.
    /// </summary>
    public IEnumerable<string> Errors => Driver.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Warnings => Driver.LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>
    /// Each call makes a new type with its own GUID, so two calls with the same name give two
    /// distinct types. Keep the returned object to put several assets under one type.
    /// </summary>
    public AvatarAssetTypeSO Type(string typeName, bool cannotBeEmpty = false, AvatarAssetSO? defaultAsset = null)
    {
        var type = new AvatarAssetTypeSO
        {
            Name = "Type_" + typeName,
            TypeName = typeName,
            CannotBeEmpty = cannotBeEmpty,
            DefaultAssetSO = defaultAsset,
        };
        // Must be set before the next line, which uses the GUID as its key.
        type.assetTypeSerializableGuid.GuidValue = Guid.NewGuid();
        typeNames[type.AssetTypeGuid] = typeName;
        return type;
    }

    /// <summary>An avatar asset whose model has an active and an inactive skinned mesh, each with the given number of materials.</summary>
    public static AvatarAssetSO Asset(string name, AvatarAssetTypeSO? type, int materialsPerMesh = 1, Color? meshColor = null)
    {
        var template = SceneObject.CreateTemplate("Model_" + name);
        // The inactive mesh is there to catch code that looks only at active renderers.
        foreach (var (meshName, active) in new[] { ("Mesh", true), ("HiddenMesh", false) })
        {
            var mesh = SceneObject.CreateChild(meshName, template.Transform);
            mesh.SetActive(active);
            var renderer = mesh.AddComponent<SkinnedMeshRenderer>();
            // Every slot gets a separate material, named for instance Hair_A_Mesh_0, so a change
            // to one mesh cannot show up on another by sharing.
            renderer.SharedMaterials = [.. Enumerable.Range(0, materialsPerMesh).Select(i => new Material($"{name}_{meshName}_{i}") { Color = meshColor ?? Color.White })];
        }

        // For the name Hair_Short the item name is hair_short and the UI name is Hair_Short UI;
        // the latter ends up in the instance's object name.
        var asset = new AvatarAssetSO
        {
            Name = name,
            itemName = name.ToLowerInvariant(),
            itemUIName = name + " UI",
            AssetGOPrefab = template,
        };
        asset.assetSerializableGuid.GuidValue = Guid.NewGuid();
        asset.SetAssetTypeSO(type);
        return asset;
    }

    /// <summary>
    /// Gives the background its own GUID and sky material, but does not initialise it; the test
    /// does that through Init.
    /// </summary>
    public static BackgroundAssetSO Background(string name)
    {
        var background = new BackgroundAssetSO { Name = name, itemUIName = name, SkyboxMaterial = new Material(name + "_Sky") };
        background.assetSerializableGuid.GuidValue = Guid.NewGuid();
        return background;
    }

    /// <summary>Initialises a record with a metadata row for its own GUID.</summary>
    public static void Init(CoreAssetSO asset, bool isDefault = false, int cost = 0) =>
        asset.Initialize(new AssetMetadataStruct(asset.AssetGuid, "key_" + asset.Name, cost), isDefault);

    /// <summary>
    /// Looks up by the id in the metadata, so the asset must have gone through Init first. A
    /// missing instance throws with the asset's name instead of returning null.
    /// </summary>
    public RuntimeAsset Instance(CoreAssetSO asset) =>
        Registry.GetRuntimeAssetByGuid(asset.AssetMetadata.id) ?? throw new InvalidOperationException($"{asset.Name} has no instance.");

    /// <summary>
    /// Reads the instance's own flag, not whether its parents are active, and throws for an asset
    /// without an instance.
    /// </summary>
    public bool IsShown(CoreAssetSO asset) => Instance(asset).SceneObject.ActiveSelf;

    public void Dispose() => Driver.Dispose();

    private static Transform Child(string name, Transform parent) => SceneObject.CreateChild(name, parent).Transform;

    /// <summary>
    /// The tag decides whether the mesh's material joins the skin colour list. The material is
    /// assigned as shared, so telling copies apart is left to the tests.
    /// </summary>
    private SkinnedMeshRenderer BodyMesh(string name, string tag, Material material)
    {
        var node = SceneObject.CreateChild(name, AvatarObject.Transform);
        node.Tag = tag;
        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterials = [material];
        return renderer;
    }
}
