using MyApp.Avatar;
using MyApp.Data;
using MyApp.Presentation;
using MyApp.State;

namespace MyApp.Scenes;

/// <summary>The avatar state: its serializer, its storage with the shipped default document, and the undo history.</summary>
internal static class StateSection
{
    public const string DefaultAvatarStateAsset = "default_avatar_state.json";

    public static void Build(GameSceneContext context)
    {
        // Created before the storage, which reads the default document through the serializer when it wakes.
        var serializer = context.AddManager<AvatarStateSerializer>("AvatarStateSerializer");

        var storage = context.AddManager<AvatarStateDataManager>("AvatarStateDataManager");
        storage.defaultAvatarStateJson = context.LoadAsset(DefaultAvatarStateAsset);

        context.AddManager<RuntimeStateRecorder>("RuntimeStateRecorder");

        context.Wire(() =>
        {
            serializer.avatarManager = context.Get<AvatarManager>();
            storage.necessaryDataManager = context.Get<NecessaryDataManager>();
            storage.snapshotCamera = context.Get<SnapshotCamera>();
            storage.localDataMocker = context.Get<LocalDataMocker>();
            if (context.Get<AppDataManager>() is { } appData)
            {
                storage.configsContainerSO = appData.configsContainerSO;
                appData.avatarStateDataManager = storage;
            }
        });
    }
}
