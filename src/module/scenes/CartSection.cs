using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Platform.UI;
using MyApp.Presentation;
using MyApp.Purchases;
using MyApp.UI;
using static MyApp.Scenes.UiBuilder;

namespace MyApp.Scenes;

/// <summary>
/// The cart's carousel in the world: a centre in front of the avatar on the cart camera's line of sight, the
/// carousel root on it, the hidden card template at the front slot (a world-space canvas per card, hit-tested by
/// its own raycaster) and a dimming sheet behind the cards. The cart UI opens and closes the carousel.
/// </summary>
internal static class CartSection
{
    /// <summary>How far in front of the cart camera the front card stands, in metres.</summary>
    public const float FrontSlotDistance = 2.4f;

    /// <summary>Card size in canvas units; the canvas is scaled to <see cref="CardScale"/> metres per unit.</summary>
    public static readonly Vector2 CardSize = new(440f, 620f);

    public const float CardScale = 0.001f;

    public static void Build(GameSceneContext context)
    {
        var ui = context.Get<UIManager>() ?? throw new InvalidOperationException("The cart is built after the UI manager it opens from.");
        var camera = context.Get<Camera>();
        var cartCamera = context.Get<VirtualCamerasManager>()?.vCamsArray is { Length: > 4 } vcams ? vcams[(int)VirtualCamerasManager.VCamType.Purchase] : null;
        var palette = UiColors.Light;

        // The centre's +Z points away from the cart camera, so the root's depth (the circle's radius) moves the
        // circle's axis behind the front card.
        var centre = new SceneObject("CarouselCenter");
        if (cartCamera is not null)
        {
            var eye = cartCamera.Transform.Position;
            var forward = cartCamera.Transform.Forward;
            var level = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
            centre.Transform.Position = eye + (forward * FrontSlotDistance) - new Vector3(0f, 0.12f, 0f);
            centre.Transform.Rotation = MathUtil.LookRotation(level, Vector3.UnitY);
        }

        var backdrop = BuildBackdrop(centre.Transform, camera);
        var template = BuildCardTemplate(centre.Transform, camera, palette);

        var root = SceneObject.CreateChild("CarouselRoot", centre.Transform);
        var spawner = root.AddComponent<CarouselSpawner>();
        var rotator = root.AddComponent<CarouselDragRotator>();
        var snapper = root.AddComponent<CarouselSnapper>();
        spawner.carouselSnapper = snapper;
        spawner.carouselCardTemplate = template;
        spawner.removedCardMoveSpeed = 1.5f;
        snapper.dragRotator = rotator;
        snapper.carouselSpawner = spawner;
        rotator.uiLayerMask = 1 << UiLayer;
        rotator.graphicRaycaster = context.Get<GraphicRaycaster>();

        var manager = context.AddManager<CarouselManager>("CarouselManager");
        manager.uiManager = ui;
        manager.carouselSpawner = spawner;
        manager.dragRotator = rotator;
        manager.carouselSnapper = snapper;
        manager.carouselCenterGO = centre;
        manager.uiCamera = camera;
        manager.vCamTransform = cartCamera?.Transform;

        ui.openCarousel = manager.OpenCarousel;
        ui.closeCarousel = manager.CloseCarousel;
        ui.anyCartCardHandlingPurchase = manager.AnyCarouselCardHandlingPurchase;

        // The dimming sits between the avatar and the cards, so it darkens the avatar and never the cards.
        if (ui.cartUIBackgroundGO is { } screenDimming)
        {
            EngineObject.Destroy(screenDimming);
        }

        ui.cartUIBackgroundGO = backdrop;

        // The points total is cart UI too: a drag that starts on it does not spin the carousel.
        if (ui.purchasePointsAmountText?.Transform.Parent?.SceneObject.GetComponent<Image>() is { } totalPanel)
        {
            totalPanel.RaycastTarget = true;
        }

        centre.SetActive(false);
    }

    private static SceneObject BuildBackdrop(Transform centre, Camera? camera)
    {
        var sheet = WorldCanvas("CartBackground", centre, camera, new Vector2(1000f, 1000f), 0.012f);
        sheet.Transform.LocalPosition = new Vector3(0f, 0f, 1.6f);
        sheet.Transform.LocalRotation = MathUtil.Yaw(180f);
        var image = sheet.AddComponent<Image>();
        image.RaycastTarget = false;
        UiPalette.Themed(sheet, image, UiPalette.Scrim);
        return sheet;
    }

    private static UI_PurchaseCard BuildCardTemplate(Transform centre, Camera? camera, UiColors palette)
    {
        var cardObject = WorldCanvas("PurchaseCard", centre, camera, CardSize, CardScale);

        // Each card is drawn into its own texture and shown on a quad, so the avatar hides a card that passes behind it.
        var cardCanvas = cardObject.GetComponent<Canvas>()!;
        cardCanvas.RenderToTexture = true;
        cardCanvas.TexturePixelsPerUnit = 1f;
        cardObject.Transform.LocalRotation = MathUtil.Yaw(180f);
        cardObject.AddComponent<GraphicRaycaster>();
        var card = (RectTransform)cardObject.Transform;
        // Opaque, so a card behind never shows through the one in front.
        Fill(card, palette.Sheet with { A = 1f }, 44f, raycast: true);

        var iconBack = Rect("IconBackground", card, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(280f, 280f));
        Fill(iconBack, palette.Chip, 36f);
        var icon = Rect("ItemIcon", iconBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250f, 250f));
        var iconImage = Fill(icon, Color.White, 24f);

        var name = Label("ItemName", card, "Item", 38f, palette.Ink, new Vector2(0f, -18f), new Vector2(400f, 60f));

        var remove = Rect("RemoveButton", card, new Vector2(1f, 1f), new Vector2(-46f, -46f), new Vector2(64f, 64f));
        var removeButton = TapTarget(remove, palette.Chip, 32f);
        Label("Glyph", remove, "×", 44f, palette.MutedInk, new Vector2(0f, 2f), new Vector2(64f, 64f));

        var buy = Rect("PurchaseButton", card, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(380f, 104f));
        var purchaseButton = TapTarget(buy, palette.Accent, 52f);
        var coin = Rect("PointsIcon", buy, new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(56f, 56f));
        Fill(coin, palette.Coin, 28f);
        Label("Z", coin, "Z", 32f, palette.CoinInk, Vector2.Zero, new Vector2(56f, 56f));
        var cost = Label("ItemCost", buy, "Kup za 0 Pelmoret", 30f, palette.OnAccent, new Vector2(30f, 0f), new Vector2(300f, 80f));

        var loading = Rect("LoadingPanel", card, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(380f, 104f));
        Fill(loading, palette.Chip, 52f, raycast: true);
        Label("Caption", loading, "Buying…", 34f, palette.MutedInk, Vector2.Zero, new Vector2(360f, 80f));

        var bought = Rect("PurchasedLabel", card, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(380f, 104f));
        Fill(bought, palette.AccentSoft, 52f);
        Label("Caption", bought, "Bought", 38f, palette.Accent, Vector2.Zero, new Vector2(360f, 80f));

        var component = cardObject.AddComponent<UI_PurchaseCard>();
        component.itemCostText = cost.SceneObject.GetComponent<Text>();
        component.itemNameText = name.SceneObject.GetComponent<Text>();
        component.itemIcon = iconImage;
        component.purchaseButton = purchaseButton;
        component.removeButton = removeButton;
        component.loadingPanel = loading.SceneObject;
        component.itemPurchasedLabelGO = bought.SceneObject;
        loading.SceneObject.SetActive(false);
        bought.SceneObject.SetActive(false);

        UiColors.ThemeAll(cardObject);
        return component;
    }

    private static SceneObject WorldCanvas(string name, Transform parent, Camera? camera, Vector2 size, float scale)
    {
        var canvasObject = SceneObject.CreateUI(name, parent);
        canvasObject.Layer = UiLayer;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        var rect = (RectTransform)canvasObject.Transform;
        rect.SizeDelta = size;
        rect.LocalScale = new Vector3(scale);
        rect.LocalPosition = Vector3.Zero;
        return canvasObject;
    }
}
