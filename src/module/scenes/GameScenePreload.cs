using MyApp.App;
using MyApp.Avatar;
using MyApp.Bridge;
using MyApp.Catalogue;
using MyApp.Catalogue.RecordFiles;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Graphics;
using MyApp.Platform.Hosting;
using MyApp.Web;

namespace MyApp.Scenes;

/// <summary>
/// The game scene's heavy content, read and decoded before the scene is composed: the avatar model, the built-in
/// starting-asset container with the records, models and pictures it lists, and the environments (whose first
/// reading also readies the JSON reader, which costs more than a frame the first time); it also readies the readers of
/// the JSON the scene's first frame reads. It is made on a worker thread while the
/// frames go on (it touches no engine state), and each load of the game scene gets fresh objects of its own.
/// </summary>
internal sealed class GameScenePreload
{
    private GameScenePreload(GltfLoadResult avatarModel, StartingAssetsContainerSO? startingAssets, string? startingAssetsProblem, WebConfigsToEnvironmentContainerSO environments)
    {
        AvatarModel = avatarModel;
        Environments = environments;
        StartingAssets = startingAssets;
        StartingAssetsProblem = startingAssetsProblem;
    }

    public GltfLoadResult AvatarModel { get; }

    /// <summary>The starting container, or null when it could not be read (then <see cref="StartingAssetsProblem"/> says why).</summary>
    public StartingAssetsContainerSO? StartingAssets { get; }

    public string? StartingAssetsProblem { get; }

    /// <summary>The environments of the module's environments asset, the sample one moved onto the settings' server.</summary>
    public WebConfigsToEnvironmentContainerSO Environments { get; }

    /// <summary>Reads and decodes everything; failures are kept for the scene to report on the main thread.</summary>
    public static GameScenePreload Read(ModuleSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);

        // The reads share nothing: side by side they take as long as the longest one.
        GltfLoadResult? avatar = null;
        StartingAssetsContainerSO? container = null;
        string? problem = null;
        WebConfigsToEnvironmentContainerSO? environments = null;
        Parallel.Invoke(
            () => environments = EnvironmentConfigsReader.Read(TextAsset.Load(settings.AssetPath("environments.json"))?.Text, settings.SampleServerUrl),
            () => avatar = GltfLoader.Load(settings.ContentPath(AvatarSection.AvatarModelPath)),
            () =>
            {
                try
                {
                    container = new RecordFileReader(new FolderRecordSource(settings.ContentFolder)).ReadStartingContainer(AvatarSection.StartingContainerPath);
                }
                catch (RecordFileException ex)
                {
                    problem = ex.Message;
                }
            },
            () =>
            {
                // The scene's Awake reads the toast texts and the bone order, and the host's first message comes in the
                // scene's first frame: each reader's first use would cost that frame more than a frame of its own.
                AppFlowManager.ReadyToastReader();
                AvatarBonesValidator.ReadyBoneOrderReader();
                NecessaryDataManager.ReadyInitDataReader();
                NecessaryDataManager.MetadataRowsReader.Ready();
                HostMessageQueue.PrepareMethods(typeof(NativeBridge), NativeBridge.HostMessageNames);
            });
        DecodeFirstPictures(avatar!, container);
        return new GameScenePreload(avatar!, container, problem, environments!);
    }

    // The pictures the demo avatar shows first (the body's, each always-worn type's default and the first background)
    // are decoded here on the worker, side by side, so the composition and the first draw only upload them.
    private static void DecodeFirstPictures(GltfLoadResult avatar, StartingAssetsContainerSO? container)
    {
        var pictures = new HashSet<Texture2D>(avatar.Textures, ReferenceEqualityComparer.Instance);
        foreach (var typeContainer in container?.AssetsOfTypeList ?? [])
        {
            if (typeContainer?.AssetTypeSO is { CannotBeEmpty: true, DefaultAssetSO.AssetGOPrefab: { } prefab })
            {
                foreach (var renderer in prefab.GetComponentsInChildren<Renderer>(includeInactive: true))
                {
                    foreach (var material in renderer.SharedMaterials)
                    {
                        if (material?.MainTexture is { } texture)
                        {
                            pictures.Add(texture);
                        }
                    }
                }
            }
        }

        if (container?.BgAssetsSOList is [{ SkyboxMaterial.MainTexture: { } sky }, ..])
        {
            pictures.Add(sky);
        }

        Parallel.ForEach(pictures, static texture => texture.DecodeNow());
    }
}
