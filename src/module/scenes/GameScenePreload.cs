using MyApp.Catalogue;
using MyApp.Catalogue.RecordFiles;
using MyApp.Platform.Gltf;

namespace MyApp.Scenes;

/// <summary>
/// The game scene's heavy content, read and decoded before the scene is composed: the avatar model and the built-in
/// starting-asset container with the records, models and pictures it lists. It is made on a worker thread while the
/// frames go on (it touches no engine state), and each load of the game scene gets fresh objects of its own.
/// </summary>
internal sealed class GameScenePreload
{
    private GameScenePreload(GltfLoadResult avatarModel, StartingAssetsContainerSO? startingAssets, string? startingAssetsProblem)
    {
        AvatarModel = avatarModel;
        StartingAssets = startingAssets;
        StartingAssetsProblem = startingAssetsProblem;
    }

    public GltfLoadResult AvatarModel { get; }

    /// <summary>The starting container, or null when it could not be read (then <see cref="StartingAssetsProblem"/> says why).</summary>
    public StartingAssetsContainerSO? StartingAssets { get; }

    public string? StartingAssetsProblem { get; }

    /// <summary>Reads and decodes everything; failures are kept for the scene to report on the main thread.</summary>
    public static GameScenePreload Read(ModuleSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);

        // The two reads share nothing: side by side they take as long as the longer one.
        GltfLoadResult? avatar = null;
        StartingAssetsContainerSO? container = null;
        string? problem = null;
        Parallel.Invoke(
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
            });
        return new GameScenePreload(avatar!, container, problem);
    }
}
