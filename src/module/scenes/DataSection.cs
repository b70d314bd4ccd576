/*
 * Creates the root objects that request, mock and hold data, and links them by direct field
 * assignment. Three of the components share the one environments container from the preload, so
 * the change made to it here reaches them all. Creation order follows the references, and only the
 * link to the UI waits for the wiring step.
 */
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Presentation;
using MyApp.Web;

namespace MyApp.Scenes;

/// <summary>The data side: the facade, the managers it forwards to, the request handler and the environments.</summary>
internal static class DataSection
{
    public static void Build(GameSceneContext context)
    {
        var configs = context.Preload.Environments;
        // A null setting leaves the sample environment's upload format as it was read; true and
        // false both override it.
        if (context.Settings.SampleUsesStorageUpload is { } storageUpload && configs.GetConfig(AppEnvironment.Sample) is { } sample)
        {
            sample.IsUsingS3UploadFormat = storageUpload;
        }

        var webRequestHandler = context.AddManager<WebRequestHandler>("WebRequestHandler");
        webRequestHandler.configsContainerSO = configs;
        webRequestHandler.requestTimeout = context.Settings.RequestTimeout;

        var mocker = context.AddManager<LocalDataMocker>("LocalDataMocker");
        mocker.localMetadataJson = context.LoadAsset(Path.Combine("mock", "assets_metadata.json"));
        mocker.localPurchasedJson = context.LoadAsset(Path.Combine("mock", "purchased_assets.json"));
        mocker.avatarStateJsonAsset = context.LoadAsset(Path.Combine("mock", "avatar_state.json"));
        mocker.mockedRemoteDataUrl = context.Settings.MockedRemoteDataUrl;

        var appData = context.AddManager<AppDataManager>("AppDataManager");
        appData.bonesOrderJsonAsset = context.LoadContent(Path.Combine("avatar", "bones_order.json"));
        appData.webRequestHandler = webRequestHandler;
        appData.configsContainerSO = configs;
        appData.localDataMocker = mocker;

        var necessary = context.AddManager<NecessaryDataManager>("NecessaryDataManager");
        necessary.configsContainerSO = configs;
        necessary.localDataMocker = mocker;
        appData.necessaryDataManager = necessary;
        // Looked up during RunWiring, because a lookup now would miss a component that a later
        // section records. The field is set to null if none was recorded.
        context.Wire(() => necessary.uiAdjuster = context.Get<UIAdjuster>());
    }
}
