using MyApp.Data;

namespace MyApp.Scenes;

/// <summary>The data side: the facade and the managers it forwards to.</summary>
internal static class DataSection
{
    public static void Build(GameSceneContext context)
    {
        var appData = context.AddManager<AppDataManager>("AppDataManager");
        appData.bonesOrderJsonAsset = context.LoadContent(Path.Combine("avatar", "bones_order.json"));
        var necessary = context.AddManager<NecessaryDataManager>("NecessaryDataManager");
        appData.necessaryDataManager = necessary;
    }
}
