/*
 * Builds the drawer as one object tree and fills in the fields its components need, so the panels
 * manager can run it afterwards. Build makes the canvas and the drawer with its snap and limits,
 * then the header, panels and edge buttons, and last the templates, which hang beside the drawer
 * and not inside it. Drags go from the handle to the snap event handler, which passes their start
 * and end to the manager. The selected and unselected objects made with each main button go to
 * that button's panel, so the buttons must be built before the panels.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Tweening;
using MyApp.Platform.Typography;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Drawer;
using MyApp.Platform.UI.Layout;
using MyApp.Presentation;
using MyApp.UI;
using static MyApp.Scenes.UiBuilder;

namespace MyApp.Scenes;

/// <summary>
/// The bottom drawer on its own canvas: a rounded sheet with a grip, the three main panel buttons, the panels with
/// their tab rows and four-column grids, the undo and redo arrows and the screenshot button riding on its top edge,
/// and the hidden templates of a tab, a grid and an asset button.
/// </summary>
internal static class DrawerSection
{
    /// <summary>Height of the open drawer and of the strip left showing when it is collapsed, in canvas units.</summary>
    public const float OpenHeight = 1075f;
    public const float CollapsedHeight = 230f;

    /// <summary>
    /// The distance between collapsed and open: 1075 - 230 = 845 units. Most vertical positions
    /// below are multiples of it, so changing either height moves them together.
    /// </summary>
    private const float Step = OpenHeight - CollapsedHeight;
    /// <summary>
    /// Equal to the collapsed height, so what stays on screen when the drawer is down is the header
    /// with its grip and main buttons.
    /// </summary>
    private const float HeaderHeight = CollapsedHeight;
    private const float TabRowHeight = 129f;
    private const float GridSpacing = 24f;
    private const float GridInset = 12f;

    /// <summary>
    /// Returns the manager without recording it in the context, so the caller has to record it if
    /// other sections need it. Call this before RunWiring, because one drawer listener is added in
    /// a wiring step.
    /// </summary>
    public static UI_AvatarPanelsManager Build(GameSceneContext context, UiColors palette)
    {
        var canvasObject = SceneObject.CreateUI("DrawerCanvas");
        canvasObject.Layer = UiLayer;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = UiSection.ReferenceResolution;
        // Halfway between 0 (scale by width) and 1 (scale by height), so both screen dimensions
        // weigh equally.
        scaler.MatchWidthOrHeight = 0.5f;
        var raycaster = canvasObject.AddComponent<GraphicRaycaster>();

        // The drawer's parent reaches one step below the screen, so its two snap positions (1 and 2) are exactly
        // the collapsed and the open drawer, and a drag always ends at one of them.
        var root = Stretch("AvatarPanelsRoot", canvasObject.Transform);
        var area = (RectTransform)SceneObject.CreateUI("DrawerArea", root).Transform;
        area.SceneObject.Layer = UiLayer;
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = new Vector2(1f, 0f);
        area.Pivot = new Vector2(0.5f, 0f);
        // The bottom lies at -(845 - 230) = -615 and the top at 1075, both measured from the
        // screen's bottom edge. That makes the area 1690 units high, exactly two steps, which the
        // half-parent fractions of the snap and the constraint rely on.
        area.OffsetMin = new Vector2(0f, -(Step - CollapsedHeight));
        area.OffsetMax = new Vector2(0f, OpenHeight);

        var drawer = (RectTransform)SceneObject.CreateUI("AvatarPanels", area).Transform;
        drawer.SceneObject.Layer = UiLayer;
        drawer.AnchorMin = Vector2.Zero;
        drawer.AnchorMax = new Vector2(1f, 0f);
        // With the pivot on the top edge, the anchored y is the height of the drawer's top above
        // the area's bottom. At 845 the top is at 845 - 615 = 230 on screen, and at 1690 it is at
        // 1075.
        drawer.Pivot = new Vector2(0.5f, 1f);
        drawer.SizeDelta = new Vector2(0f, OpenHeight);
        // Starts collapsed, the same position as mainRectHiddenYPos.
        drawer.AnchoredPosition = new Vector2(0f, Step);
        Fill(drawer, palette.Sheet, 56f, raycast: true);

        var manager = drawer.SceneObject.AddComponent<UI_AvatarPanelsManager>();
        manager.mainRect = drawer;
        // The hidden and shown positions have to match snap positions 1 and 2 (845 and 1690);
        // otherwise the manager's tween would end where the snap does not rest.
        manager.mainRectHiddenYPos = Step;
        manager.mainRectShownYPos = 2 * Step;
        manager.mainPanelTweenDuration = 0.3f;
        manager.mainPanelTweenEase = Ease.OutCubic;
        manager.raycastersArray = [raycaster];

        var snap = drawer.SceneObject.AddComponent<PositionSnap>();
        // Half of the 1690-unit parent is 845, one step, so whole-numbered snap positions fall on
        // multiples of the step.
        snap.VerticalIntervalParent = 0.5f;
        snap.SnapDuration = 0f;
        var constraint = drawer.SceneObject.AddComponent<AnchoredPositionConstraint>();
        // Limits the anchored y to between 845 and 1690, so a drag cannot pull the drawer below
        // its collapsed strip or above its open height.
        constraint.VerticalMinParent = 0.5f;
        constraint.VerticalMaxParent = 1f;

        var header = TopBand("Header", drawer, 0f, HeaderHeight);
        // The fill is invisible but takes raycasts, which gives the whole header a surface to drag
        // by, not just the small grip.
        Fill(header, Color.Clear, 0f, raycast: true);
        var handle = header.SceneObject.AddComponent<DragHandle>();
        // The handle sits on the header but moves the whole drawer; the header follows as its
        // child.
        handle.Target = drawer;
        manager.handleDrag = handle;
        var grip = Rect("Grip", header, new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(120f, 12f));
        Fill(grip, palette.Grip, 6f);

        // The three buttons are 310 wide and their positions 340 apart, which leaves gaps of 30.
        // Widening a caption's button means moving its neighbours too.
        manager.bodyButton = MainButton("BodyButton", header, "Body", -340f, palette, out var bodySelected, out var bodyUnselected);
        manager.clothesButton = MainButton("ClothesButton", header, "Clothes", 0f, palette, out var clothesSelected, out var clothesUnselected);
        manager.backgroundsButton = MainButton("BackgroundsButton", header, "Scenes", 340f, palette, out var bgSelected, out var bgUnselected);

        // Inset at the top by the header's height, so the panels fill the remaining 1075 - 230 =
        // 845 units and never cover the main buttons.
        var panelsArea = Stretch("Panels", drawer, 0f, 0f, 0f, HeaderHeight);
        // The body and clothes panels both ask for the Body camera, while the backgrounds panel
        // asks for Main.
        manager.bodyPanel = TypedPanel("BodyPanel", panelsArea, manager, VirtualCamerasManager.VCamType.Body, bodySelected, bodyUnselected);
        manager.clothesPanel = TypedPanel("ClothesPanel", panelsArea, manager, VirtualCamerasManager.VCamType.Body, clothesSelected, clothesUnselected);
        manager.backgroundsPanel = BackgroundsPanel(panelsArea, manager, bgSelected, bgUnselected);

        manager.stateArrowsPanel = StateArrows(drawer, manager, palette);
        manager.screenshotPanel = ScreenshotButton(drawer, palette);

        var drawerEvents = drawer.SceneObject.AddComponent<SnapDrawerEventHandler>();
        drawerEvents.drawerSnap = snap;
        // These are snap positions, not canvas units: 1 is the collapsed drawer and 2 the open
        // one. They change only if the snap interval or the area's height does.
        drawerEvents.minPos = 1;
        drawerEvents.maxPos = 2;
        handle.OnDragStarted.AddListener(drawerEvents.OnDragingStarted);
        handle.OnDragEnded.AddListener(drawerEvents.OnDragingEnded);
        // The manager listens to the event handler and not to the handle itself, so it hears of a
        // drag through the component that also knows the snap position.
        drawerEvents.OnDragStarted.AddListener(manager.OnDrawerDragStarted);
        drawerEvents.OnDragEnded.AddListener(manager.OnDrawerDragEnded);
        drawerEvents.OnPosChanchedToMax.AddListener(manager.ShowMainPanel);
        // The UI manager is looked up once all sections are built. If none was recorded, reaching
        // the lowest position simply has no collapse listener, and the other drawer events still
        // work.
        context.Wire(() =>
        {
            if (context.Get<UIManager>() is { } ui)
            {
                drawerEvents.OnPosChanchedToMin.AddListener(ui.CollapseAvatarMainPanels);
            }
        });

        // The colour panel floats above the open drawer and the undo and redo arrows on its edge; its extended part
        // hangs down over the drawer, since above it the screen has no room left.
        var colorPanel = ColorPanelSection.Build(context, root);
        ((RectTransform)colorPanel.Transform).AnchoredPosition = new Vector2(0f, OpenHeight + 130f);
        if (colorPanel.pickerExtendedPanel?.Transform is RectTransform extended)
        {
            // Anchored to the colour panel's bottom centre with its own pivot on top, the extended
            // part starts 20 units below that panel and grows downwards. A colour panel without an
            // extended part skips this.
            extended.AnchorMin = new Vector2(0.5f, 0f);
            extended.AnchorMax = new Vector2(0.5f, 0f);
            extended.Pivot = new Vector2(0.5f, 1f);
            extended.AnchoredPosition = new Vector2(0f, -20f);
        }
        manager.colorPicker = colorPanel;

        BuildTemplates(manager, root, drawer, palette);
        return manager;
    }

    /// <summary>
    /// Makes a header button with two stretched looks, one with an accent fill and one with the
    /// plain chip showing through. The caller passes both objects to the matching panel, and the
    /// button starts out unselected.
    /// </summary>
    private static Button MainButton(string name, RectTransform header, string caption, float x, UiColors palette, out SceneObject selected, out SceneObject unselected)
    {
        var rect = Rect(name, header, new Vector2(0.5f, 1f), new Vector2(x, -126f), new Vector2(310f, 112f));
        var button = TapTarget(rect, palette.Chip, 56f);
        rect.SceneObject.AddComponent<ButtonUIAnimator>();
        var on = Stretch("Selected", rect);
        Fill(on, palette.Accent, 56f);
        Label("Caption", on, caption, 40f, palette.OnAccent, Vector2.Zero, new Vector2(300f, 100f));
        var off = Stretch("Unselected", rect);
        Label("Caption", off, caption, 40f, palette.Ink, Vector2.Zero, new Vector2(300f, 100f));
        on.SceneObject.SetActive(false);
        selected = on.SceneObject;
        unselected = off.SceneObject;
        return button;
    }

    /// <summary>
    /// Builds a panel whose assets are split by type: a tab row on top and a scroll view below it.
    /// No grid is added to the scroll content here; the manager holds a grid template and a tab
    /// template for that purpose.
    /// </summary>
    private static UI_AssetPanel TypedPanel(string name, RectTransform parent, UI_AvatarPanelsManager manager, VirtualCamerasManager.VCamType vCam, SceneObject selected, SceneObject unselected)
    {
        var rect = Stretch(name, parent);
        var panel = rect.SceneObject.AddComponent<UI_AssetPanel>();
        panel.hasTypes = true;
        panel.avatarPanelManager = manager;
        panel.vCamType = vCam;
        panel.selectedButtonGO = selected;
        panel.unselectedButtonGO = unselected;

        // The tab row scrolls sideways when its tabs do not fit.
        var tabsView = TopBand("TypeTabs", rect, 0f, TabRowHeight);
        // The clear fill catches drags that land between the tabs, as the scroll view needs
        // something to hit.
        Fill(tabsView, Color.Clear, 0f, raycast: true);
        var tabsScroll = tabsView.SceneObject.AddComponent<ScrollRect>();
        tabsScroll.Vertical = false;
        tabsScroll.Movement = ScrollRect.MovementType.Clamped;
        tabsView.SceneObject.AddComponent<RectMask2D>();
        var row = (RectTransform)SceneObject.CreateUI("TypeTabsRow", tabsView).Transform;
        row.SceneObject.Layer = UiLayer;
        // Pinned to the left edge at the full height of the tab band, with zero starting width.
        row.AnchorMin = new Vector2(0f, 0f);
        row.AnchorMax = new Vector2(0f, 1f);
        row.Pivot = new Vector2(0f, 0.5f);
        row.SizeDelta = new Vector2(0f, 0f);
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // With size control and forced expansion off, the layout only places the tabs, and each
        // keeps the size of its template, 168 by 112.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        tabsScroll.Content = row;
        tabsScroll.Viewport = tabsView;
        panel.typeButtonsHorizontalLayoutTransfrom = row;

        // The top inset is the tab row's 129 units plus a gap of 12, so the grid begins 141 units
        // down.
        var view = Stretch("GridScroll", rect, 27f, 20f, 27f, TabRowHeight + 12f);
        GridScroll(panel, view);
        // Left inactive so that no panel shows until one is opened.
        rect.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Backgrounds have no types, so there is no tab row, hasTypes is left unset, and the panel
    /// gets its single grid and adjuster here and not from the template.
    /// </summary>
    private static UI_AssetPanel BackgroundsPanel(RectTransform parent, UI_AvatarPanelsManager manager, SceneObject selected, SceneObject unselected)
    {
        var rect = Stretch("BackgroundsPanel", parent);
        var panel = rect.SceneObject.AddComponent<UI_AssetPanel>();
        panel.avatarPanelManager = manager;
        panel.vCamType = VirtualCamerasManager.VCamType.Main;
        panel.selectedButtonGO = selected;
        panel.unselectedButtonGO = unselected;
        var view = Stretch("GridScroll", rect, 27f, 20f, 27f, 12f);
        var content = GridScroll(panel, view);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        ConfigureGrid(grid);
        var adjuster = content.SceneObject.AddComponent<UI_GridLayoutAdjuster>();
        adjuster.gridLayoutGroup = grid;
        // The manager sits on the drawer's own object, so this is the same rect that the template
        // grid's adjuster receives.
        adjuster.avatarPanelsManagerRectTransform = (RectTransform)manager.Transform;
        panel.gridLayoutAdjuster = adjuster;
        rect.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Adds vertical scrolling and clipping to the view, links the scroll and its content to the
    /// panel, and returns the content so that the caller can add a grid to it.
    /// </summary>
    private static RectTransform GridScroll(UI_AssetPanel panel, RectTransform view)
    {
        // A clear backing takes the wheel and drags that land between the cells.
        Fill(view, Color.Clear, 0f, raycast: true);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Elastic;
        scroll.ScrollSensitivity = 60f;
        view.SceneObject.AddComponent<RectMask2D>();
        // Starts with no height; its size depends on what is put into it later.
        var content = TopBand("Content", view, 0f, 0f);
        scroll.Content = content;
        scroll.Viewport = view;
        panel.scrollContentParent = content;
        panel.scrollRect = scroll;
        return content;
    }

    /// <summary>
    /// Shared by the backgrounds grid and the grid template, so both keep the same gaps, padding
    /// and column count. Cell size is not set here; each of these grids is paired with an adjuster
    /// instead.
    /// </summary>
    private static void ConfigureGrid(GridLayoutGroup grid)
    {
        grid.Spacing = new Vector2(GridSpacing, GridSpacing);
        grid.Padding = new RectOffset(GridInset, GridInset, GridInset, GridInset);
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = UI_GridLayoutAdjuster.GRID_COLUMN_AMOUNT;
        grid.ChildAlignment = TextAnchor.UpperCenter;
    }

    /// <summary>
    /// The arrows are children of the drawer, anchored 80 units above its top left corner, so they
    /// ride along as it moves. The two buttons are 160 wide with positions 170 apart, leaving a gap
    /// of 10.
    /// </summary>
    private static SceneObject StateArrows(RectTransform drawer, UI_AvatarPanelsManager manager, UiColors palette)
    {
        var arrows = Rect("StateArrows", drawer, new Vector2(0f, 1f), new Vector2(190f, 80f), new Vector2(340f, 110f));
        manager.prevStateButton = RoundButton("UndoButton", arrows, "‹ Undo", -85f, palette);
        manager.nextStateButton = RoundButton("RedoButton", arrows, "Redo ›", 85f, palette);
        return arrows.SceneObject;
    }

    private static Button RoundButton(string name, RectTransform parent, string caption, float x, UiColors palette)
    {
        var rect = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(160f, 96f));
        var button = TapTarget(rect, palette.Pill, 48f);
        rect.SceneObject.AddComponent<ButtonUIAnimator>();
        Label("Caption", rect, caption, 34f, palette.Ink, Vector2.Zero, new Vector2(156f, 90f));
        return button;
    }

    /// <summary>
    /// Mirrors the arrows on the right: anchored to the drawer's top right corner at the same 80
    /// units above the edge. The panel component sits on the outer rect and the tappable button is
    /// its child.
    /// </summary>
    private static UI_ScreenshotPanel ScreenshotButton(RectTransform drawer, UiColors palette)
    {
        var rect = Rect("ScreenshotPanel", drawer, new Vector2(1f, 1f), new Vector2(-120f, 80f), new Vector2(180f, 96f));
        var panel = rect.SceneObject.AddComponent<UI_ScreenshotPanel>();
        var button = Rect("ScreenshotButton", rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180f, 96f));
        panel.screenshotButton = TapTarget(button, palette.Pill, 48f);
        button.SceneObject.AddComponent<ButtonUIAnimator>();
        Label("Caption", button, "Photo", 34f, palette.Ink, Vector2.Zero, new Vector2(176f, 90f));
        return panel;
    }

    /// <summary>
    /// Gives the manager the three objects to copy from. They hang under the canvas root, so moving
    /// the drawer does not move them.
    /// </summary>
    private static void BuildTemplates(UI_AvatarPanelsManager manager, RectTransform root, RectTransform drawer, UiColors palette)
    {
        var templates = Stretch("Templates", root);
        manager.templatesParent = templates.SceneObject;

        var gridRect = Stretch("Template_Grid", templates);
        var grid = gridRect.SceneObject.AddComponent<GridLayoutGroup>();
        ConfigureGrid(grid);
        var adjuster = gridRect.SceneObject.AddComponent<UI_GridLayoutAdjuster>();
        adjuster.gridLayoutGroup = grid;
        // The adjuster works from the drawer's rect, which must be passed in because the template
        // lies outside the drawer.
        adjuster.avatarPanelsManagerRectTransform = drawer;
        manager.template_GridLayout = gridRect;

        manager.template_TypeButton = TypeTabTemplate(templates, palette);
        manager.template_AssetButton = AssetButtonTemplate(templates, palette);
    }

    /// <summary>
    /// Builds a type tab that starts unselected: the selected background and icon are switched off
    /// at the end, and the unselected icon stays on.
    /// </summary>
    private static UI_AssetTypeButton TypeTabTemplate(RectTransform parent, UiColors palette)
    {
        var rect = Rect("Template_TypeButton", parent, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(168f, 112f));
        var tab = rect.SceneObject.AddComponent<UI_AssetTypeButton>();
        tab.button = TapTarget(rect, palette.Card, 32f);
        var selectedBg = Stretch("SelectedBackground", rect);
        Fill(selectedBg, palette.AccentSoft, 32f);
        var ring = Stretch("SelectedRing", selectedBg);
        Fill(ring, palette.Accent, 32f);
        // These offsets and anchors turn the stretched rect into a bar along the tab's bottom: 112
        // - 104 = 8 units high and 60 percent of the width, about 101 of 168 units.
        ring.OffsetMin = new Vector2(0f, 0f);
        ring.OffsetMax = new Vector2(0f, -104f);
        ring.AnchorMin = new Vector2(0.2f, 0f);
        ring.AnchorMax = new Vector2(0.8f, 1f);
        var selectedIcon = Stretch("SelectedIcon", rect, 34f, 14f, 34f, 14f);
        var unselectedIcon = Stretch("UnselectedIcon", rect, 40f, 20f, 40f, 20f);
        var on = selectedIcon.SceneObject.AddComponent<Image>();
        on.PreserveAspect = true;
        // The icons ignore raycasts so that taps reach the button beneath them.
        on.RaycastTarget = false;
        var off = unselectedIcon.SceneObject.AddComponent<Image>();
        off.PreserveAspect = true;
        off.RaycastTarget = false;
        // All four channels are replaced, which gives a white tint at three quarters opacity, so
        // the unselected icon looks fainter than the selected one.
        off.Color = palette.MutedInk with { R = 1f, G = 1f, B = 1f, A = 0.75f };
        // Both images are listed, so one type icon can be set on the selected and unselected looks
        // alike.
        tab.iconImageArray = [on, off];
        tab.selectedIconGO = selectedIcon.SceneObject;
        tab.selectedIconBgGO = selectedBg.SceneObject;
        tab.unselectedIconGO = unselectedIcon.SceneObject;
        selectedBg.SceneObject.SetActive(false);
        selectedIcon.SceneObject.SetActive(false);
        return tab;
    }

    /// <summary>
    /// Builds an asset cell from layers: the selection mark at the back, the card over it, and the
    /// icon, premium coin and cost banner on the card.
    /// </summary>
    private static UI_AssetButton AssetButtonTemplate(RectTransform parent, UiColors palette)
    {
        var rect = Rect("Template_AssetButton", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(232f, 232f));
        var button = rect.SceneObject.AddComponent<UI_AssetButton>();
        button.thisButton = TapTarget(rect, Color.Clear, 40f);
        rect.SceneObject.AddComponent<ButtonUIAnimator>();

        // The mark fills the whole cell and the card is inset by 8 on each side, so switching the
        // mark on shows an 8-unit accent border around the card.
        var mark = Stretch("SelectedMark", rect);
        Fill(mark, palette.Accent, 40f);
        button.buttonSelectedIconGO = mark.SceneObject;
        mark.SceneObject.SetActive(false);

        var card = Stretch("Card", rect, 8f, 8f, 8f, 8f);
        Fill(card, palette.Card, 32f);
        var icon = Stretch("Icon", card, 18f, 18f, 18f, 18f);
        var iconImage = icon.SceneObject.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        button.assetIcon = iconImage;

        var premium = Rect("PremiumIcon", card, new Vector2(1f, 1f), new Vector2(-32f, -32f), new Vector2(44f, 44f));
        button.premiumIcon = Fill(premium, palette.Coin, 22f);
        Label("Mark", premium, "Z", 26f, palette.CoinInk, Vector2.Zero, new Vector2(44f, 44f));

        var banner = Rect("CostBanner", card, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(172f, 48f));
        Fill(banner, palette.Banner, 24f);
        var coin = Rect("PointsIcon", banner, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(34f, 34f));
        Fill(coin, palette.Coin, 17f);
        Label("Z", coin, "Z", 22f, palette.CoinInk, Vector2.Zero, new Vector2(34f, 34f));
        // The zero is placeholder text; the Text component is kept in costText so the price can be
        // written into each copy.
        var cost = Label("CostText", banner, "0", 30f, palette.BannerInk, new Vector2(14f, 0f), new Vector2(118f, 44f), TextAnchor.MiddleRight);
        button.costText = cost.SceneObject.GetComponent<Text>();
        button.costBanner = banner.SceneObject;
        return button;
    }
}
