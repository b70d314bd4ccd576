/*
 * Turns registry events into asset buttons, and taps, keys and drags into changes of panel, tab,
 * camera and drawer position. Initialize comes first: it subscribes to the registries and wires
 * the buttons. An added asset's GUID runs from its event handler through CreateCoreAssetButton and
 * GetTypeButton to a button in the tab's grid, and the panel's layout waits for LateUpdate;
 * removal takes the way back and drops a tab whose count reaches zero. ShowMainPanel and
 * HideAllMainPanels keep activePanel, the camera, the screenshot panel and the drawer tween in
 * step, so other methods open and close panels through them.
 */
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.InputDevices;
using MyApp.Platform.Tweening;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Drawer;
using MyApp.Platform.UI.Layout;
using MyApp.Presentation;
using MyApp.State;
using MyApp.UI.ColorPanel;

namespace MyApp.UI;

/// <summary>
/// The customisation drawer: three main panels (body, clothes, backgrounds), the type tabs and one asset button per
/// loaded asset, built and removed as the registries announce assets; undo and redo buttons; the drawer's tweens.
/// </summary>
internal sealed class UI_AvatarPanelsManager : Component
{
    /// <summary>
    /// Share of the drawer's width that one tab takes: a drawer 1000 wide gives tabs of 155.5.
    /// </summary>
    public const float TYPE_BUTTON_WIDTH_TO_FULL_WIDTH = 0.1555f;

    public RectTransform? mainRect;
    public float mainRectHiddenYPos;
    public float mainRectShownYPos;
    public UI_ColorPicker? colorPicker;
    public UI_AssetPanel? bodyPanel;
    public UI_AssetPanel? clothesPanel;
    public UI_AssetPanel? backgroundsPanel;
    public SceneObject? stateArrowsPanel;
    public UI_ScreenshotPanel? screenshotPanel;
    public List<GraphicRaycaster> raycastersArray = [];
    public DragHandle? handleDrag;
    public Button? bodyButton;
    public Button? clothesButton;
    public Button? backgroundsButton;
    public Button? prevStateButton;
    public Button? nextStateButton;
    public SceneObject? templatesParent;
    public Transform? template_GridLayout;
    public UI_AssetTypeButton? template_TypeButton;
    public UI_AssetButton? template_AssetButton;
    /// <summary>
    /// When set, two things depend on unpurchased assets being worn: ToggleMainPanel refuses to
    /// close the open panel, and SetDragHandleStateOnUnequipedAsset may switch the drag handle off.
    /// </summary>
    public bool cannotHideMainPanelsOnUnpurchasedAssetsEquiped;
    public float mainPanelTweenDuration = 0.3f;
    public Ease mainPanelTweenEase = Ease.OutCubic;

    private readonly Dictionary<AvatarAssetTypeSO, UI_AssetTypeButton> typeButtonByTypeDict = [];
    /// <summary>
    /// Holds avatar and background buttons alike, so a GUID can have one button across both kinds.
    /// </summary>
    private readonly Dictionary<Guid, UI_AssetButton> assetsButtonsByGuidDict = [];

    // Panels that got buttons this frame: each is laid out once in LateUpdate, not once per button (a remote load adds 25 a frame).
    private readonly List<UI_AssetPanel> panelsToLayOut = [];
    private UIManager? canvasManager;
    /// <summary>
    /// The open panel, or null while all are closed. Hide leaves it set, which is how Show knows
    /// what to reopen.
    /// </summary>
    private UI_AssetPanel? activePanel;
    /// <summary>
    /// The panel that was open last; ShowMainPanel without an argument reopens it.
    /// </summary>
    private UI_AssetPanel? prevActivePanel;
    private Tween? collapseTween;
    /// <summary>
    /// This and the next two fields keep the very objects subscribed to, so that OnDestroy detaches
    /// from those even if a Singleton has changed meanwhile.
    /// </summary>
    private RuntimeAssetsManager? subscribedRegistry;
    private SkyboxAssetsHandler? subscribedBackgrounds;
    private RuntimeStateRecorder? subscribedRecorder;
    /// <summary>
    /// Drawer width at the last tab width calculation; Update compares the current width with it.
    /// </summary>
    private float laidOutWidth;

#pragma warning disable CA1707, SA1310 // the tab width keeps its established upper-case name
    /// <summary>
    /// Zero until CalculateTypeButtonWidth has run; new tabs take their width from it.
    /// </summary>
    public float TYPE_BUTTON_WIDTH { get; private set; }
#pragma warning restore CA1707, SA1310

    public UI_AssetPanel? ActivePanel => activePanel.Alive();

    public IReadOnlyDictionary<AvatarAssetTypeSO, UI_AssetTypeButton> TypeButtons => typeButtonByTypeDict;

    public IReadOnlyDictionary<Guid, UI_AssetButton> AssetButtons => assetsButtonsByGuidDict;

    public bool IsInitialized => canvasManager is not null;

    /// <summary>
    /// Call once: a second call would subscribe the event handlers again, while OnDestroy takes off
    /// a single set.
    /// </summary>
    public void Initialize(UIManager? canvasManager)
    {
        this.canvasManager = canvasManager;
        SubscribeToEvents();
        bodyButton.Alive()?.OnClick.AddListener(() => ToggleMainPanel(bodyPanel));
        clothesButton.Alive()?.OnClick.AddListener(() => ToggleMainPanel(clothesPanel));
        backgroundsButton.Alive()?.OnClick.AddListener(() => ToggleMainPanel(backgroundsPanel));
        prevStateButton.Alive()?.OnClick.AddListener(() => RuntimeStateRecorder.Singleton?.ReturnToPrevState());
        nextStateButton.Alive()?.OnClick.AddListener(() => RuntimeStateRecorder.Singleton?.ReturnToNextState());
        templatesParent.Alive()?.SetActive(false);
        colorPicker.Alive()?.Initialzie();
        HideColorPicker();
        screenshotPanel.Alive()?.InitScreenshotPanel();
        // Gives the parameterless ShowMainPanel a panel to open before the user has chosen one.
        // The HideAllMainPanels call below keeps this value, because activePanel is still null
        // then.
        prevActivePanel = clothesPanel;
        HideAllMainPanels();
        CalculateTypeButtonWidth();
        UpdateStateButtons();
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        // A panel left open by Hide goes through ShowMainPanel again, which restores its
        // camera-independent parts, such as the arrows and the drawer position; with none open,
        // everything is put in the closed state.
        if (activePanel.Alive() is { } panel)
        {
            ShowMainPanel(panel);
        }
        else
        {
            HideAllMainPanels();
        }
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        screenshotPanel.Alive()?.SceneObject.SetActive(false);
    }

    public void ShowMainPanel(UI_AssetPanel? panel)
    {
        if (panel.Alive() is null)
        {
            return;
        }

        // Closes whichever panel is open before showing this one. It also clears activePanel and
        // starts the collapse tween, so activePanel must be set and ExpandMainPanelRect called
        // after it; the expand tween then replaces the collapse tween.
        HideAllMainPanels();
        HideColorPicker();
        panel!.Show();
        activePanel = panel;
        screenshotPanel.Alive()?.SceneObject.SetActive(false);
        stateArrowsPanel.Alive()?.SetActive(true);
        ExpandMainPanelRect();
    }

    /// <summary>
    /// Reopens the last panel when none is open; if one is open already, it is shown afresh.
    /// </summary>
    public void ShowMainPanel()
    {
        if (activePanel.Alive() is null)
        {
            activePanel = prevActivePanel;
        }

        ShowMainPanel(activePanel);
    }

    public void ToggleMainPanel(UI_AssetPanel? panel)
    {
        // Tapping the button of the open panel closes it; tapping another one switches. The null
        // test keeps a missing panel from matching activePanel when that is null too.
        if (panel is not null && ReferenceEquals(panel, activePanel.Alive()))
        {
            if (cannotHideMainPanelsOnUnpurchasedAssetsEquiped && canvasManager.Alive() is { UnpurchasedAssetsEquiped: true })
            {
                return;
            }

            HideAllMainPanels();
            return;
        }

        ShowMainPanel(panel);
    }

    public void HideAllMainPanels()
    {
        HideColorPicker();
        bodyPanel.Alive()?.Hide();
        clothesPanel.Alive()?.Hide();
        backgroundsPanel.Alive()?.Hide();
        stateArrowsPanel.Alive()?.SetActive(false);
        screenshotPanel.Alive()?.SceneObject.SetActive(true);
        // Remembers the open panel before activePanel is cleared. With nothing open the older
        // memory stays, so repeated calls do no harm to it.
        if (activePanel.Alive() is { } open)
        {
            prevActivePanel = open;
        }

        activePanel = null;
        VirtualCamerasManager.Singleton?.SwitchVCamToDefault();
        CollapseMainPanelRect();
    }

    /// <summary>
    /// Makes the type's tab current in its panel and shows its grid, without opening the panel
    /// itself. Returns null when the type has no live tab or the tab has no live panel.
    /// </summary>
    public UI_AssetTypeButton? SwitchTypePanel(AvatarAssetTypeSO? assetTypeSO)
    {
        if (assetTypeSO is null || !typeButtonByTypeDict.TryGetValue(assetTypeSO, out var tab) || tab.Alive() is null)
        {
            return null;
        }

        // Hides the grids of all tabs, in other panels too, so that one grid at the most is
        // visible after tab.Show.
        HideAllTypePanels();
        if (tab.ParentPanel.Alive() is not { } panel)
        {
            return null;
        }

        panel.SetActiveTypeButton(tab);
        tab.Show();
        // tab.Show has just switched to the type's camera. With no panel open that view is not
        // wanted, so the closed state is restored, default camera included.
        if (activePanel.Alive() is null)
        {
            HideAllMainPanels();
        }

        HideColorPicker();
        return tab;
    }

    public void HideAllTypePanels()
    {
        foreach (var tab in typeButtonByTypeDict.Values)
        {
            tab.Alive()?.Hide();
        }
    }

    /// <summary>Finds the type's tab or creates it, with its grid and (for a type that may be empty) its empty button.</summary>
    public UI_AssetTypeButton? GetTypeButton(UI_AssetPanel? parentPanel, AvatarAssetTypeSO? assetType)
    {
        if (parentPanel.Alive() is null || parentPanel!.TypeButtonsHorizontalLayout.Alive() is not { } row || assetType is null)
        {
            return null;
        }

        if (typeButtonByTypeDict.TryGetValue(assetType, out var existing) && existing.Alive() is not null)
        {
            // An entry whose tab has been destroyed does not count as found; a new tab is then
            // built and overwrites it below.
            return existing;
        }

        if (template_TypeButton.Alive() is null || template_GridLayout.Alive() is null || parentPanel.ScrollContentParent.Alive() is not { } content)
        {
            return null;
        }

        var tab = Instantiate(template_TypeButton!, row);
        tab.SceneObject.Name = "Tab_" + assetType.TypeName;
        if (tab.Transform is RectTransform tabRect)
        {
            // Axis 0 is the horizontal one: the tab gets its width here and keeps its height.
            tabRect.SetSizeWithCurrentAnchors(0, TYPE_BUTTON_WIDTH);
            tabRect.ForceUpdateRectTransforms();
        }

        tab.Initialize(parentPanel, assetType);
        tab.Button.Alive()?.OnClick.AddListener(() => SwitchTypePanel(assetType));
        if (row.GetComponent<HorizontalLayoutGroup>() is not null)
        {
            parentPanel.SetTypeButtonsScrollContentWidth(TYPE_BUTTON_WIDTH);
        }

        typeButtonByTypeDict[assetType] = tab;

        var grid = Instantiate(template_GridLayout!.SceneObject, content);
        grid.Name = "Grid_" + assetType.TypeName;
        grid.SetActive(false);
        var adjuster = grid.GetComponent<UI_GridLayoutAdjuster>();
        if (adjuster is not null)
        {
            // Fills the reference just where the template left it null, so a value set on the
            // template is kept.
            adjuster.avatarPanelsManagerRectTransform ??= Transform as RectTransform;
        }

        tab.SetGridLayoutComponents(grid.Transform, adjuster);
        // The empty button goes first in the grid and is not passed to AddToChildCount. Were it
        // counted, ChildAmount would stay at 1 after the last asset left, and DestroyTypeButton
        // would keep the tab.
        if (!assetType.CannotBeEmpty && template_AssetButton.Alive() is not null)
        {
            var empty = Instantiate(template_AssetButton!, grid.Transform);
            empty.SceneObject.Name = "Empty_" + assetType.TypeName;
            empty.Transform.SetSiblingIndex(0);
            empty.SetUpEmptyButton(assetType, tab, this);
        }

        // The first tab of a panel becomes its current one. While that panel is closed the tab is
        // still drawn as unselected; later tabs join unselected and leave the current one alone.
        if (parentPanel.GetActiveTypeButton() is null)
        {
            parentPanel.SetActiveTypeButton(tab);
            if (!ReferenceEquals(activePanel.Alive(), parentPanel))
            {
                tab.Unselect();
            }
        }
        else
        {
            tab.Unselect();
        }

        parentPanel.Resize();
        return tab;
    }

    /// <summary>Removes a tab whose last asset went away; its panel falls back to its first remaining tab.</summary>
    public void DestroyTypeButton(UI_AssetTypeButton? assetTypeButton)
    {
        // A tab goes only when its count is zero or below. With two assets, the first removal
        // leaves 1 and returns here; the second leaves 0 and goes on.
        if (assetTypeButton.Alive() is null || assetTypeButton!.ChildAmount > 0)
        {
            return;
        }

        var type = assetTypeButton.AssetTypeSO;
        // Acts only on the tab registered for its type, so a stale tab cannot remove the entry of
        // the one that replaced it.
        if (type is null || !typeButtonByTypeDict.TryGetValue(type, out var registered) || !ReferenceEquals(registered, assetTypeButton))
        {
            return;
        }

        // Must precede the fallback search, which walks this dictionary and could otherwise pick
        // the tab being destroyed.
        typeButtonByTypeDict.Remove(type);
        assetTypeButton.Hide();
        var panel = assetTypeButton.ParentPanel.Alive();
        // Panel and current state are read while the tab still exists, since both are needed after
        // it is destroyed.
        var wasCurrent = panel is not null && ReferenceEquals(panel.GetActiveTypeButton(), assetTypeButton);
        if (assetTypeButton.GridLayoutTransform.Alive() is { } grid)
        {
            DestroyImmediate(grid.SceneObject);
        }

        DestroyImmediate(assetTypeButton.SceneObject);
        if (panel is null)
        {
            return;
        }

        var fallback = typeButtonByTypeDict.Values.FirstOrDefault(t => t.Alive() is not null && ReferenceEquals(t.ParentPanel, panel));
        if (wasCurrent)
        {
            panel.ClearActiveTypeButton();
            if (fallback is not null)
            {
                panel.SetActiveTypeButton(fallback);
                // In the open panel the fallback is switched to in full, with grid and camera. In
                // a closed panel it is just recorded as current, so the view the user is looking
                // at does not change.
                if (ReferenceEquals(activePanel.Alive(), panel))
                {
                    SwitchTypePanel(fallback.AssetTypeSO);
                }
                else
                {
                    fallback.Unselect();
                }
            }
            else if (ReferenceEquals(activePanel.Alive(), panel))
            {
                panel.Hide();
            }
        }

        if (panel.TypeButtonsHorizontalLayout.Alive()?.GetComponent<HorizontalLayoutGroup>() is not null)
        {
            panel.SetTypeButtonsScrollContentWidth(TYPE_BUTTON_WIDTH);
        }

        panel.Resize();
    }

    public void CreateCoreAssetButton(UI_AssetPanel? parentPanel, Guid runtimeAssetGuid)
    {
        // Announcing the same GUID again changes nothing, so the tab's count is not raised twice
        // for one asset.
        if (assetsButtonsByGuidDict.ContainsKey(runtimeAssetGuid))
        {
            return;
        }

        var asset = RuntimeAssetsManager.Singleton?.GetAssetSOByGuid(runtimeAssetGuid);
        if (asset is null || template_AssetButton.Alive() is null)
        {
            return;
        }

        // Creates the tab on the type's first asset. A result other than null also proves
        // parentPanel was alive, which the LayOutLater call below relies on.
        var tab = GetTypeButton(parentPanel, asset.AssetTypeSO);
        if (tab?.GridLayoutTransform.Alive() is not { } grid)
        {
            return;
        }

        var button = Instantiate(template_AssetButton!, grid);
        button.SceneObject.Name = "Asset_" + asset.ItemName;
        button.SetUpButton(asset, tab, this, asset.AssetTypeSO);
        // Paired with RemoveFromChildCount in DestroyCoreAssetButton; the count decides when the
        // tab itself goes.
        tab.AddToChildCount();
        assetsButtonsByGuidDict[runtimeAssetGuid] = button;
        LayOutLater(parentPanel!);
    }

    public void CreateBgAssetButton(Guid runtimeAssetGuid)
    {
        if (assetsButtonsByGuidDict.ContainsKey(runtimeAssetGuid))
        {
            return;
        }

        var background = SkyboxAssetsHandler.Singleton?.GetBgAssetByAssetGuid(runtimeAssetGuid);
        var panel = backgroundsPanel.Alive();
        if (background is null || panel?.ScrollContentParent.Alive() is not { } content || template_AssetButton.Alive() is null)
        {
            return;
        }

        // Backgrounds have no type tabs: their buttons go straight into the panel's own grid, or
        // into the scroll content when there is no grid adjuster.
        var grid = panel.gridLayoutAdjuster.Alive()?.Transform ?? content;
        var button = Instantiate(template_AssetButton!, grid);
        button.SceneObject.Name = "Background_" + background.ItemName;
        button.SetUpNoTypeButton(background, panel, this);
        assetsButtonsByGuidDict[runtimeAssetGuid] = button;
        LayOutLater(panel);
    }

    public void DestroyCoreAssetButton(Guid runtimeAssetGuid)
    {
        // Looks up and removes in one step, so an unknown GUID or a repeated removal ends here
        // without lowering any count.
        if (!assetsButtonsByGuidDict.Remove(runtimeAssetGuid, out var button))
        {
            return;
        }

        // Taken before the button is destroyed, because the tab is reached through the button.
        var tab = button.ParentTypeButton.Alive();
        DestroyImmediate(button.SceneObject);
        if (tab is not null)
        {
            tab.RemoveFromChildCount();
            DestroyTypeButton(tab);
        }
    }

    public void DestroyBgAssetButton(Guid runtimeAssetGuid)
    {
        if (assetsButtonsByGuidDict.Remove(runtimeAssetGuid, out var button))
        {
            DestroyImmediate(button.SceneObject);
        }
    }

    /// <summary>Brings the UI to a button whose recorded state an undo or redo restored.</summary>
    public void ApplyUIState(UI_AssetButton? assetButton)
    {
        if (assetButton.Alive() is null)
        {
            return;
        }

        var target = assetButton!.ParentPanel.Alive();
        // A button under a tab takes its panel from that tab and makes the tab current first; a
        // button without one uses its own ParentPanel.
        if (assetButton.ParentTypeButton.Alive() is { } tab)
        {
            target = tab.ParentPanel.Alive();
            SwitchTypePanel(tab.AssetTypeSO);
        }

        HideAllMainPanels();
        ShowMainPanel(target);
        // Comes last, once the button's panel and tab are on screen.
        assetButton.SelectButton();
    }

    public void ShowColorPanel(Guid runtimeAssetGuid) => colorPicker.Alive()?.ShowColorPanel(runtimeAssetGuid);

    public void HideColorPicker() => colorPicker.Alive()?.HideColorPanel(false);

    public void OnDrawerDragStarted()
    {
        // The finger holds the drawer now: a tween still running would pull it away from under the finger.
        collapseTween?.Kill(false);
        collapseTween = null;
        HideColorPicker();
        stateArrowsPanel.Alive()?.SetActive(false);
        screenshotPanel.Alive()?.SceneObject.SetActive(false);
    }

    public void OnDrawerDragEnded()
    {
        // Opening the panel again sends the drawer to its shown position from wherever it was let
        // go, and brings back the arrows hidden at the start of the drag.
        if (activePanel.Alive() is { } panel)
        {
            ShowMainPanel(panel);
        }
        else
        {
            screenshotPanel.Alive()?.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Also governs the keyboard: TapIfReachable ignores undo and redo keys while a live raycaster
    /// in the list is disabled.
    /// </summary>
    public void SetMainPanelInteractivityState(bool state)
    {
        foreach (var raycaster in raycastersArray)
        {
            if (raycaster)
            {
                raycaster.Enabled = state;
            }
        }

        if (handleDrag.Alive() is { } drag)
        {
            drag.Enabled = state;
        }
    }

    public void SetDragHandleStateOnUnequipedAsset(bool unequiped)
    {
        if (cannotHideMainPanelsOnUnpurchasedAssetsEquiped && handleDrag.Alive() is { } drag)
        {
            drag.Enabled = !unequiped;
        }
    }

    /// <summary>
    /// With no recorder both arrows are hidden, and hidden arrows also stop the matching shortcuts.
    /// </summary>
    public void UpdateStateButtons()
    {
        var recorder = RuntimeStateRecorder.Singleton;
        nextStateButton.Alive()?.SceneObject.SetActive(recorder?.CanReturnToNext ?? false);
        prevStateButton.Alive()?.SceneObject.SetActive(recorder?.CanReturnToPrev ?? false);
    }

    public void ExpandMainPanelRect() => TweenDrawerTo(mainRectShownYPos);

    public void CollapseMainPanelRect() => TweenDrawerTo(mainRectHiddenYPos);

    public void CalculateTypeButtonWidth()
    {
        laidOutWidth = (Transform as RectTransform)?.Rect.Width ?? 0f;
        TYPE_BUTTON_WIDTH = laidOutWidth * TYPE_BUTTON_WIDTH_TO_FULL_WIDTH;
    }

    public void OnAvatarAssetAdded(object? sender, Guid runtimeAssetGuid)
    {
        var asset = RuntimeAssetsManager.Singleton?.GetAssetSOByGuid(runtimeAssetGuid);
        if (asset is null)
        {
            return;
        }

        // Every group but Cloth goes to the body panel. An asset without a type takes that path
        // too, but GetTypeButton returns null for it and no button is made.
        var panel = asset.AssetTypeSO?.UIGroup == AvatarAssetTypeSO.AssetUIGroup.Cloth ? clothesPanel : bodyPanel;
        CreateCoreAssetButton(panel, runtimeAssetGuid);
    }

    public void OnAvatarAssetRemoved(object? sender, Guid runtimeAssetGuid) => DestroyCoreAssetButton(runtimeAssetGuid);

    public void OnBackgroundAssetAdded(object? sender, Guid runtimeAssetGuid) => CreateBgAssetButton(runtimeAssetGuid);

    public void OnBackgroundAssetRemoved(object? sender, Guid runtimeAssetGuid) => DestroyBgAssetButton(runtimeAssetGuid);

    /// <summary>Ctrl+Z undoes, Ctrl+Y and Ctrl+Shift+Z redo, exactly as tapping the arrows would.</summary>
    public void HandleStateShortcuts(PointerInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!input.ControlHeld)
        {
            return;
        }

        // Shift decides what Z means: Ctrl+Z matches here, while Ctrl+Shift+Z fails this test and
        // reaches the redo branch. If Z and Y go down in the same frame without Shift, undo wins.
        if (input.WasKeyPressed(Key.Z) && !input.ShiftHeld)
        {
            TapIfReachable(prevStateButton);
        }
        else if (input.WasKeyPressed(Key.Y) || (input.WasKeyPressed(Key.Z) && input.ShiftHeld))
        {
            TapIfReachable(nextStateButton);
        }
    }

    protected override void Update()
    {
        HandleStateShortcuts(Input.Pointer);

        // The window can be resized at any time: tabs, rows and grids follow the drawer's new width.
        if (canvasManager is null || Transform is not RectTransform own || MathF.Abs(own.Rect.Width - laidOutWidth) < 0.5f)
        {
            return;
        }

        // Must run before the loops, which read the new TYPE_BUTTON_WIDTH; it also stores the new
        // width, so the next frame does not lay out again.
        CalculateTypeButtonWidth();
        foreach (var tab in typeButtonByTypeDict.Values)
        {
            if (tab.Alive()?.Transform is RectTransform tabRect)
            {
                tabRect.SetSizeWithCurrentAnchors(0, TYPE_BUTTON_WIDTH);
            }
        }

        foreach (var panel in new[] { bodyPanel, clothesPanel, backgroundsPanel })
        {
            if (panel.Alive() is not { } p)
            {
                continue;
            }

            p.OnScreenResized();
            // The tab row's content width is set only where the row has a horizontal layout group,
            // as in GetTypeButton and DestroyTypeButton.
            if (p.TypeButtonsHorizontalLayout.Alive()?.GetComponent<HorizontalLayoutGroup>() is not null)
            {
                p.SetTypeButtonsScrollContentWidth(TYPE_BUTTON_WIDTH);
            }

            p.Resize();
        }
    }

    protected override void LateUpdate() => LayOutPendingPanels();

    /// <summary>Lays out the panels that got buttons since the last frame; the frame does it by itself before drawing.</summary>
    public void LayOutPendingPanels()
    {
        foreach (var panel in panelsToLayOut)
        {
            // A panel may have been destroyed after it was queued; it is skipped and leaves the
            // list with the rest.
            if (panel.Alive() is { } p)
            {
                p.ResizeGridContentParent();
                p.UpdateTypeScrollViewContentWidth();
            }
        }

        panelsToLayOut.Clear();
    }

    private void LayOutLater(UI_AssetPanel panel)
    {
        // Keeps one entry per panel, so 25 buttons added to one panel in a frame lead to one
        // layout.
        if (!panelsToLayOut.Contains(panel))
        {
            panelsToLayOut.Add(panel);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedRegistry.Alive() is { } registry)
        {
            registry.OnRuntimeAssetAdded -= OnAvatarAssetAdded;
            registry.OnRuntimeAssetRemoved -= OnAvatarAssetRemoved;
        }

        if (subscribedBackgrounds.Alive() is { } backgrounds)
        {
            backgrounds.OnBackgroundAssetAdded -= OnBackgroundAssetAdded;
            backgrounds.OnBackgroundAssetRemoved -= OnBackgroundAssetRemoved;
        }

        if (subscribedRecorder.Alive() is { } recorder)
        {
            recorder.OnStateRecorderUpdated -= OnStateRecorderUpdated;
        }
    }

    private void SubscribeToEvents()
    {
        subscribedRegistry = RuntimeAssetsManager.Singleton;
        if (subscribedRegistry is not null)
        {
            subscribedRegistry.OnRuntimeAssetAdded += OnAvatarAssetAdded;
            subscribedRegistry.OnRuntimeAssetRemoved += OnAvatarAssetRemoved;
        }

        subscribedBackgrounds = SkyboxAssetsHandler.Singleton;
        if (subscribedBackgrounds is not null)
        {
            subscribedBackgrounds.OnBackgroundAssetAdded += OnBackgroundAssetAdded;
            subscribedBackgrounds.OnBackgroundAssetRemoved += OnBackgroundAssetRemoved;
        }

        subscribedRecorder = RuntimeStateRecorder.Singleton;
        if (subscribedRecorder is not null)
        {
            subscribedRecorder.OnStateRecorderUpdated += OnStateRecorderUpdated;
        }
    }

    // A key stands in for a tap only where a tap could land: the arrow is shown and the drawer takes input.
    private void TapIfReachable(Button? button)
    {
        // One disabled raycaster is enough to block the key; destroyed entries are passed over,
        // and an empty list blocks nothing.
        if (button.Alive() is not { } arrow || !arrow.SceneObject.ActiveInHierarchy || !arrow.IsInteractable()
            || raycastersArray.Any(r => r.Alive() is { Enabled: false }))
        {
            return;
        }

        // Runs the listeners added in Initialize, so key and tap share one path to the recorder.
        arrow.OnClick.Invoke();
    }

    private void OnStateRecorderUpdated(object? sender, EventArgs e) => UpdateStateButtons();

    private void TweenDrawerTo(float y)
    {
        // Stops the running tween first, so two never move the drawer at once and the latest
        // target wins. ShowMainPanel depends on this, as it asks for a collapse and then an
        // expansion in the same call.
        collapseTween?.Kill(false);
        collapseTween = null;
        if (mainRect.Alive() is not { } rect)
        {
            return;
        }

        // Keeps the current X, so the drawer moves only vertically.
        var target = new System.Numerics.Vector2(rect.AnchoredPosition.X, y);
        collapseTween = Tweens.AnchoredPosition(rect, target, mainPanelTweenDuration).SetEase(mainPanelTweenEase);
    }
}
