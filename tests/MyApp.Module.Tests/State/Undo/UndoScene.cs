using MyApp.App;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.State;

namespace MyApp.Module.Tests.State.Undo;

/// <summary>
/// A headless customisation scene: the flow controller with an avatar, the runtime asset registry, the background
/// handler and the undo history, with record fixtures for a skin type that cannot be empty, hair, a top and three
/// backgrounds. The scene has started (one frame stepped) and the starting record is taken, as after the demo start.
/// </summary>
internal sealed class UndoScene : IDisposable
{
    public UndoScene(bool recordStart = true, bool start = true)
    {
        Driver = new FrameDriver();
        new SceneObject("MyDebugLogger").AddComponent<MyDebugLogger>().useLogging = true;
        new SceneObject("ErrorHandler").AddComponent<ErrorHandler>();
        var flow = new SceneObject("AppFlowManager").AddComponent<AppFlowManager>();
        Registry = new SceneObject("RuntimeAssetsManager").AddComponent<RuntimeAssetsManager>();
        Backgrounds = new SceneObject("SkyboxAssetsHandler").AddComponent<SkyboxAssetsHandler>();
        Recorder = new SceneObject("RuntimeStateRecorder").AddComponent<RuntimeStateRecorder>();
        Recorder.OnStateRecorderUpdated += (sender, _) =>
        {
            Assert.Same(Recorder, sender);
            Notifications++;
        };

        var avatarObject = new SceneObject("Avatar");
        Avatar = avatarObject.AddComponent<AvatarManager>();
        Avatar.avatarAssetsParent = SceneObject.CreateChild("Assets", avatarObject.Transform).Transform;
        flow.avatarManager = Avatar;

        SkinType = Type("Skin", cannotBeEmpty: true);
        HairType = Type("Hair");
        TopType = Type("Top");
        SkinLight = Asset("SkinLight", SkinType, isDefault: true);
        SkinDark = Asset("SkinDark", SkinType);
        HairShort = Asset("HairShort", HairType);
        HairLong = Asset("HairLong", HairType);
        TopTee = Asset("TopTee", TopType);
        Studio = Background("Studio");
        Beach = Background("Beach");
        Night = Background("Night");

        if (start)
        {
            Driver.Step();
        }

        if (recordStart)
        {
            Recorder.RecordState(null);
            Recorder.UpdateStacks();
        }

        Notifications = 0;
    }

    public FrameDriver Driver { get; }

    public RuntimeAssetsManager Registry { get; }

    public SkyboxAssetsHandler Backgrounds { get; }

    public RuntimeStateRecorder Recorder { get; }

    public AvatarManager Avatar { get; }

    public AvatarAssetTypeSO SkinType { get; }

    public AvatarAssetTypeSO HairType { get; }

    public AvatarAssetTypeSO TopType { get; }

    public AvatarAssetSO SkinLight { get; }

    public AvatarAssetSO SkinDark { get; }

    public AvatarAssetSO HairShort { get; }

    public AvatarAssetSO HairLong { get; }

    public AvatarAssetSO TopTee { get; }

    /// <summary>The first background registered: the default and the starting one.</summary>
    public BackgroundAssetSO Studio { get; }

    public BackgroundAssetSO Beach { get; }

    public BackgroundAssetSO Night { get; }

    /// <summary>How often <see cref="RuntimeStateRecorder.OnStateRecorderUpdated"/> fired since the scene was set up.</summary>
    public int Notifications { get; set; }

    /// <summary>The buttons the history brought the UI back to, in order.</summary>
    public List<string> Activations { get; } = [];

    public RecordedButton Button(string name) => new(name, Activations);

    /// <summary>What an asset button's tap does: equip its asset, then record the result with the button.</summary>
    public void Click(IStateRecorderButton button, CoreAssetSO asset)
    {
        asset.Equip();
        Recorder.RecordState(button);
    }

    /// <summary>The worn asset of every type with one, by type name, and the current background's name.</summary>
    public string Worn()
    {
        var worn = Registry.GetEquipedAssetsDictCopy()
            .Select(pair => pair.Key.TypeName + "=" + Registry.GetAssetSOByGuid(pair.Value)?.Name)
            .Order(StringComparer.Ordinal);
        return string.Join(" ", worn) + " | " + Backgrounds.GetCurrentBgAsset()?.Name;
    }

    public void Dispose() => Driver.Dispose();

    private static AvatarAssetTypeSO Type(string name, bool cannotBeEmpty = false) => new()
    {
        Name = "Type_" + name,
        TypeName = name,
        CannotBeEmpty = cannotBeEmpty,
        assetTypeSerializableGuid = new SerializableGuid(Guid.NewGuid()),
    };

    private static AvatarAssetSO Asset(string name, AvatarAssetTypeSO type, bool isDefault = false)
    {
        var template = SceneObject.CreateTemplate("Model_" + name);
        SceneObject.CreateChild("Mesh", template.Transform).AddComponent<SkinnedMeshRenderer>().SharedMaterials = [new Material(name)];
        var asset = new AvatarAssetSO
        {
            Name = name,
            itemUIName = name,
            AssetGOPrefab = template,
            AssetColorChangeType = AssetColorChangeType.AllSkinnedMeshes,
            assetSerializableGuid = new SerializableGuid(Guid.NewGuid()),
        };
        asset.SetAssetTypeSO(type);
        asset.Initialize(new AssetMetadataStruct(asset.AssetGuid, "key_" + name, 0), isDefault);
        return asset;
    }

    // Backgrounds are keyed by their metadata id; it differs from the record's own GUID here, so a mix-up shows.
    private static BackgroundAssetSO Background(string name)
    {
        var background = new BackgroundAssetSO
        {
            Name = name,
            itemUIName = name,
            SkyboxMaterial = new Material(name + "_Sky"),
            assetSerializableGuid = new SerializableGuid(Guid.NewGuid()),
        };
        background.Initialize(new AssetMetadataStruct(Guid.NewGuid(), "key_" + name, 0), false);
        return background;
    }
}
