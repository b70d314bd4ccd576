using System.Numerics;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.UI;
using MyApp.Presentation;
using MyApp.UI;
using MyApp.UI.Theme;
using static MyApp.Scenes.UiBuilder;

namespace MyApp.Scenes;

/// <summary>
/// The customisation screen's frame: a portrait canvas with its event system, and the objects the UI manager shows
/// and hides (loading panel, the round avatar button with its save and cart captions, loading and offline
/// indicators, the download progress, the cart area), over the drawer canvas of <see cref="DrawerSection"/>.
/// </summary>
internal static class UiSection
{
    /// <summary>Layer of every UI object; the avatar drag ignores presses that hit it.</summary>
    public const int UiLayer = UiBuilder.UiLayer;

    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static void Build(GameSceneContext context)
    {
        var palette = UiColors.Light;
        context.Add(new SceneObject("EventSystem").AddComponent<EventSystem>());

        // The theme holder wakes with the scene, before any themed element starts and asks it for the theme.
        context.AddManager<ThemeModeHandler>("ThemeModeHandler");

        var canvasObject = SceneObject.CreateUI("Canvas");
        canvasObject.Layer = UiLayer;
        var canvas = context.Add(canvasObject.AddComponent<Canvas>());
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortOrder = 1;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        context.Add(canvasObject.AddComponent<GraphicRaycaster>());

        var drawer = DrawerSection.Build(context, palette);
        var ui = context.AddManager<UIManager>("UIManager");
        ui.avatarPanelManager = drawer;
        ui.avatarPanelsRootGO = drawer.Transform.Parent!.Parent!.SceneObject;
        var root = Stretch("UIRoot", canvasObject.Transform);

        ui.sideButtonsPanelHandle = Stretch("SideButtonsPanel", root).SceneObject;
        var backdrop = Panel("CartBackground", root, UiPalette.Scrim.Light);
        UiPalette.Themed(backdrop.SceneObject, backdrop.SceneObject.GetComponent<Image>(), UiPalette.Scrim);
        ui.cartUIBackgroundGO = backdrop.SceneObject;
        BuildCartArea(ui, root, palette);

        BuildAvatarButton(ui, (RectTransform)ui.sideButtonsPanelHandle.Transform, palette);

        // The offline marker stays visible when a failed online start hides the avatar button's root.
        var offline = Pill("OfflineIndicator", root, "Offline", new Vector2(0f, 1f), new Vector2(150f, -90f), new Vector2(240f, 72f), palette);
        offline.SceneObject.GetComponentInChildren<Text>()!.FontSize = 34f;
        ui.offlineIndicatorGO = offline.SceneObject;
        ui.onlineModeReloadButton = BuildReloadButton(offline, palette);

        var downloading = Rect("AssetDownloadingIndicator", root, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(600f, 128f));
        Fill(downloading, palette.Pill, 50f);
        var caption = Label("Caption", downloading, "Loading items…", 32f, palette.Ink, new Vector2(0f, 14f), new Vector2(570f, 44f));
        var bytes = Label("Bytes", downloading, string.Empty, 26f, palette.MutedInk, new Vector2(0f, -8f), new Vector2(570f, 34f));
        bytes.SceneObject.SetActive(false);
        var barBack = Rect("Bar", downloading, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(480f, 12f));
        Fill(barBack, palette.Chip, 6f);
        var bar = Rect("Fill", barBack, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(480f, 12f));
        bar.Pivot = new Vector2(0f, 0.5f);
        Fill(bar, palette.Accent, 6f);
        var progress = downloading.SceneObject.AddComponent<UI_DownloadProgress>();
        progress.progressText = caption.SceneObject.GetComponent<Text>();
        progress.bytesText = bytes.SceneObject.GetComponent<Text>();
        progress.captionY = 14f;
        progress.captionYWithBytes = 30f;
        progress.progressBar = bar;
        progress.progressBarWidth = 480f;
        ui.assetDownloadingIndicatorPanel = downloading.SceneObject;

        var loading = Panel("MainLoadingPanel", root, palette.Card);
        Label("Caption", loading, "Loading…", 56f, palette.Ink, Vector2.Zero, new Vector2(800f, 120f));
        ui.mainLoadingPanel = loading.SceneObject;

        UiColors.ThemeAll(canvasObject);
        UiColors.ThemeAll(drawer.SceneObject.Transform.Root.SceneObject);

        // The drawer copies the asset button once per asset: one theme handler for the whole button, not one per part.
        UiColors.GatherThemes(drawer.template_AssetButton!.SceneObject);

        // The host's status bar takes the top of the screen: the camera's view shrinks and the UI moves down.
        var adjuster = context.AddManager<UIAdjuster>("UIAdjuster");
        adjuster.uiRoot = root;
        context.Wire(() =>
        {
            adjuster.camerasArray = [context.Get<Camera>()];
            progress.assetsDataManager = context.Get<MyApp.Catalogue.AssetsDataManager>();
        });
    }

    private static void BuildAvatarButton(UIManager ui, RectTransform parent, UiColors palette)
    {
        const float size = 190f;
        var buttonRoot = Rect("AvatarButtonRoot", parent, new Vector2(1f, 1f), new Vector2(-140f, -150f), new Vector2(size, size + 60f));
        ui.avatarButtonRootGO = buttonRoot.SceneObject;

        var button = Rect("AvatarButton", buttonRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        TapTarget(button, palette.Accent, size / 2f);
        button.SceneObject.AddComponent<ButtonUIAnimator>();
        ui.avatarButton = button.SceneObject;
        ui.avatarButtonSaveTextGO = Label("SaveCaption", button, "Save", 44f, palette.OnAccent, Vector2.Zero, new Vector2(size, 80f)).SceneObject;
        ui.avatarButtonCartTextGO = Label("CartCaption", button, "Cart", 44f, palette.OnAccent, Vector2.Zero, new Vector2(size, 80f)).SceneObject;

        var spinner = Rect("AvatarLoadingIndicator", buttonRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        Fill(spinner, palette.Pill, size / 2f);
        Label("Caption", spinner, "…", 56f, palette.Accent, Vector2.Zero, new Vector2(size, 80f));
        ui.avatarLoadingIndicator = spinner.SceneObject;
    }

    private static Button BuildReloadButton(RectTransform offline, UiColors palette)
    {
        var reload = Rect("OnlineModeReloadButton", offline, new Vector2(0.5f, 0f), new Vector2(0f, -60f), new Vector2(240f, 72f));
        var button = TapTarget(reload, palette.Accent, 36f);
        Label("Caption", reload, "Retry", 34f, palette.OnAccent, Vector2.Zero, new Vector2(240f, 72f));
        return button;
    }

    /// <summary>The cart's frame: its points total and the way back; the cards go between them.</summary>
    private static void BuildCartArea(UIManager ui, RectTransform root, UiColors palette)
    {
        var cart = Stretch("PurchasePanel", root);
        ui.purchasePanelHandle = cart.SceneObject;

        var back = Rect("PurchasePanelBackButton", cart, new Vector2(0f, 1f), new Vector2(130f, -90f), new Vector2(200f, 96f));
        ui.purchasePanelBackButton = TapTarget(back, palette.Pill, 48f);
        Label("Caption", back, "‹ Back", 38f, palette.Ink, Vector2.Zero, new Vector2(200f, 96f));

        var total = Rect("PurchasePointsPanel", cart, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(560f, 120f));
        Fill(total, palette.Sheet, 60f);
        PointsCoin(total, 80f, 72f, 40f, palette);
        var points = Label("PurchasePointsAmount", total, "0 Zev", 48f, palette.Ink, new Vector2(40f, 0f), new Vector2(400f, 100f));
        ui.purchasePointsAmountText = points.SceneObject.GetComponent<Text>();
    }
}
