/*
 * Creates the logger, error handler, native bridge and flow manager, then leaves the flow's links
 * to the avatar, UI and snapshot camera to a wiring callback.
 */
using MyApp.App;
using MyApp.Avatar;
using MyApp.Bridge;
using MyApp.Platform.Gallery;
using MyApp.Presentation;
using MyApp.UI;

namespace MyApp.Scenes;

/// <summary>The application flow, diagnostics and the host bridge.</summary>
internal static class AppSection
{
    public static void Build(GameSceneContext context)
    {
        var logger = context.AddManager<MyDebugLogger>("MyDebugLogger");
        // With the setting off, the logger keeps its own defaults.
        if (context.Settings.EnableModuleLogging)
        {
            logger.DisableLogsOutsideOfEditor = false;
            logger.useLogging = true;
        }

        context.AddManager<ErrorHandler>("ErrorHandler");
        context.AddManager<NativeBridge>(context.Settings.BridgeObjectName);

        var flow = context.AddManager<AppFlowManager>("AppFlowManager");
        flow.toastStringContainerJsonAsset = context.LoadAsset("toast_texts.json");
        flow.galleryService = context.Settings.Gallery;
        // Looked up inside the callback, so the managers need only be registered by the time it
        // runs, not before this section is built.
        context.Wire(() =>
        {
            flow.avatarManager = context.Get<AvatarManager>();
            flow.uiManager = context.Get<UIManager>();
            flow.snapshotCamera = context.Get<SnapshotCamera>();
        });
    }
}
