using System.Numerics;
using MyApp.Data;
using MyApp.Platform;
using MyApp.Platform.UI;
using MyApp.Presentation;
using MyApp.UI;

namespace MyApp.Scenes;

/// <summary>
/// The customisation screen's frame: a portrait canvas with its event system, and the objects the UI manager shows
/// and hides (loading panel, avatar button with its save and cart captions, loading and offline indicators, the
/// download indicator and the empty roots of the panels, side buttons and cart that later screens fill).
/// </summary>
internal static class UiSection
{
    /// <summary>Layer of every UI object; the avatar drag ignores presses that hit it.</summary>
    public const int UiLayer = 5;

    private static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static void Build(GameSceneContext context)
    {
        context.Add(new SceneObject("EventSystem").AddComponent<EventSystem>());

        // The theme holder wakes with the scene, before any themed element starts and asks it for the theme.
        context.AddManager<ThemeModeHandler>("ThemeModeHandler");

        var canvasObject = SceneObject.CreateUI("Canvas");
        canvasObject.Layer = UiLayer;
        var canvas = context.Add(canvasObject.AddComponent<Canvas>());
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        context.Add(canvasObject.AddComponent<GraphicRaycaster>());

        var ui = context.AddManager<UIManager>("UIManager");
        var root = Stretch("UIRoot", canvasObject.Transform);

        var avatarPanelsRoot = Stretch("AvatarPanelsRoot", root);
        ui.avatarPanelsRootGO = avatarPanelsRoot.SceneObject;
        ColorPanelSection.Build(context, avatarPanelsRoot);
        ui.sideButtonsPanelHandle = Stretch("SideButtonsPanel", root).SceneObject;
        var cartBackground = Panel("CartBackground", root, UiPalette.Scrim.Light);
        UiPalette.Themed(cartBackground.SceneObject, cartBackground.SceneObject.GetComponent<Image>(), UiPalette.Scrim);
        ui.cartUIBackgroundGO = cartBackground.SceneObject;
        ui.purchasePanelHandle = Stretch("PurchasePanel", root).SceneObject;

        BuildAvatarButton(ui, root);

        // The offline marker stays visible when a failed online start hides the avatar button's root.
        var offline = Pill("OfflineIndicator", root, "Offline", new Vector2(0f, 1f), new Vector2(170f, -150f), new Vector2(260f, 72f));
        offline.SceneObject.GetComponentInChildren<Text>()!.FontSize = 34f;
        ui.offlineIndicatorGO = offline.SceneObject;

        var downloading = Pill("AssetDownloadingIndicator", root, "Loading items…", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(420f, 84f));
        ui.assetDownloadingIndicatorPanel = downloading.SceneObject;

        var loading = Panel("MainLoadingPanel", root, UiPalette.Screen.Light);
        var loadingCaption = Label("Caption", loading, "Loading…", 56f, UiPalette.Ink.Light, Vector2.Zero, new Vector2(800f, 120f));
        UiPalette.Themed(loading.SceneObject, loading.SceneObject.GetComponent<Image>(), UiPalette.Screen);
        UiPalette.Themed(loading.SceneObject, loadingCaption.SceneObject.GetComponent<Text>(), UiPalette.Ink);
        ui.mainLoadingPanel = loading.SceneObject;

        // The host's status bar takes the top of the screen: the camera's view shrinks and the UI moves down.
        var adjuster = context.AddManager<UIAdjuster>("UIAdjuster");
        adjuster.uiRoot = root;
        context.Wire(() =>
        {
            adjuster.camerasArray = [context.Get<Camera>()];
            if (context.Get<NecessaryDataManager>() is { } necessary)
            {
                necessary.uiAdjuster = adjuster;
            }
        });
    }

    private static void BuildAvatarButton(UIManager ui, RectTransform root)
    {
        var buttonRoot = Rect("AvatarButtonRoot", root, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(560f, 150f));
        ui.avatarButtonRootGO = buttonRoot.SceneObject;

        var button = Rect("AvatarButton", buttonRoot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 150f));
        var image = button.SceneObject.AddComponent<Image>();
        image.Color = UiPalette.Accent.Light;
        image.CornerRadius = 75f;
        var clickable = button.SceneObject.AddComponent<Button>();
        clickable.TargetGraphic = image;
        ui.avatarButton = button.SceneObject;
        ui.avatarButtonSaveTextGO = Label("SaveCaption", button, "Save", 54f, UiPalette.OnAccent.Light, Vector2.Zero, new Vector2(520f, 120f)).SceneObject;
        ui.avatarButtonCartTextGO = Label("CartCaption", button, "Go to cart", 54f, UiPalette.OnAccent.Light, Vector2.Zero, new Vector2(520f, 120f)).SceneObject;
        UiPalette.Themed(button.SceneObject, image, UiPalette.Accent);
        UiPalette.Themed(button.SceneObject, ui.avatarButtonSaveTextGO.GetComponent<Text>(), UiPalette.OnAccent);
        UiPalette.Themed(button.SceneObject, ui.avatarButtonCartTextGO.GetComponent<Text>(), UiPalette.OnAccent);

        var spinner = Pill("AvatarLoadingIndicator", buttonRoot, "Loading…", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 110f));
        ui.avatarLoadingIndicator = spinner.SceneObject;

    }

    internal static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)SceneObject.CreateUI(name, parent).Transform;
        rect.SceneObject.Layer = UiLayer;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    internal static RectTransform Stretch(string name, Transform parent)
    {
        var rect = (RectTransform)SceneObject.CreateUI(name, parent).Transform;
        rect.SceneObject.Layer = UiLayer;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return rect;
    }

    private static RectTransform Panel(string name, Transform parent, Color color)
    {
        var rect = Stretch(name, parent);
        rect.SceneObject.AddComponent<Image>().Color = color;
        return rect;
    }

    // A rounded notice with a caption, in the light or the dark form of the current theme.
    private static RectTransform Pill(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Rect(name, parent, anchor, position, size);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = UiPalette.Paper.Light;
        image.CornerRadius = size.Y / 2f;
        image.RaycastTarget = false;
        var label = Label("Caption", rect, caption, 40f, UiPalette.Ink.Light, Vector2.Zero, size);
        UiPalette.Themed(rect.SceneObject, image, UiPalette.Paper);
        UiPalette.Themed(rect.SceneObject, label.SceneObject.GetComponent<Text>(), UiPalette.Ink);
        return rect;
    }

    internal static RectTransform Label(string name, Transform parent, string content, float fontSize, Color color, Vector2 position, Vector2 size)
    {
        var rect = Rect(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.Font = Font.DefaultBold;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return rect;
    }
}
