/*
 * Shows and sizes one drawer panel: the scroll content takes the height of the active tab's grid,
 * or of the panel's own grid, and the tab row takes a width worked out from its tabs. Show is the
 * main path: it switches to the current tab, activates the object, measures the viewport, then
 * sizes, scrolls to the top and moves the camera. The viewport's height is measured once and kept
 * as the least content height until OnScreenResized asks for a new measurement. A typed panel
 * needs SetActiveTypeButton before Show has any effect, and SetTypeButtonsScrollContentWidth
 * before its tab row has a width.
 */
using System.Globalization;
using MyApp.App;
using MyApp.Platform.Core;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Layout;
using MyApp.Presentation;

namespace MyApp.UI;

/// <summary>
/// One main panel of the drawer (body, clothes or backgrounds): a row of type tabs over a vertical scroll view of
/// four-column grids, or one grid for a panel without types. It sizes its scroll content and its tab row.
/// </summary>
internal sealed class UI_AssetPanel : Component
{
    /// <summary>
    /// Share of a width used as tab spacing: a width of 1000 gives 66.
    /// </summary>
    public const float TYPE_SPACING_WIDTH_TO_FULL_WIDTH = 0.066f;
    /// <summary>
    /// Share of the canvas height used for the tab row: a canvas 2000 high gives 134.
    /// </summary>
    public const float TYPE_HEIGHT_TO_FULL_HEIGHT = 0.067f;

    public bool hasTypes;
    public RectTransform? scrollContentParent;
    public RectTransform? typeButtonsHorizontalLayoutTransfrom;
    public UI_AvatarPanelsManager? avatarPanelManager;
    public VirtualCamerasManager.VCamType vCamType;
    public RectTransform? canvasRect;
    public ScrollRect? scrollRect;
    public UI_GridLayoutAdjuster? gridLayoutAdjuster;
    public SceneObject? selectedButtonGO;
    public SceneObject? unselectedButtonGO;

    /// <summary>
    /// The viewport's height, and the floor for currentGridContentHeight; 0 until the first
    /// measurement.
    /// </summary>
    private float minGridContentYSize;
    private UI_AssetTypeButton? activeAssetTypeButton;
    private float currentGridContentHeight;
    private float typeScrollContentWidth;
    private float typeScrollContentHeight;
    /// <summary>
    /// Set only once a viewport was found, so a failed measurement is tried again at the next
    /// OnEnable or Show.
    /// </summary>
    private bool minimumMeasured;

    public bool HasTypes => hasTypes;

    public RectTransform? ScrollContentParent => scrollContentParent;

    public RectTransform? TypeButtonsHorizontalLayout => typeButtonsHorizontalLayoutTransfrom;

    public UI_AvatarPanelsManager? AvatarPanelManager => avatarPanelManager;

    public float CurrentGridContentHeight => currentGridContentHeight;

    public float TypeScrollContentWidth => typeScrollContentWidth;

    public float TypeScrollContentHeight => typeScrollContentHeight;

    public void Show()
    {
        if (hasTypes)
        {
            var tab = activeAssetTypeButton.Alive();
            // A typed panel with no live tab has no grid to show, so it returns before activating
            // anything and keeps its button and camera as they are.
            if (tab is null)
            {
                return;
            }

            avatarPanelManager.Alive()?.SwitchTypePanel(tab.AssetTypeSO);
        }

        SceneObject.SetActive(true);
        // Must come before the resize, which uses the minimum as its floor; it does nothing if the
        // height is already known.
        MeasureMinimumContentHeight();
        ResizeGridContentParent();
        UpdateTypeScrollViewContentWidth();
        // Comes after the sizing because the scroll position is a fraction of the content's
        // height.
        ResetScrollRectPosToTop();
        SetButtonSelectedState(true);
        VirtualCamerasManager.Singleton?.SwitchVCamByIndex(vCamType);
    }

    public void Hide()
    {
        SetButtonSelectedState(false);
        SceneObject.SetActive(false);
    }

    public void Resize()
    {
        MyDebugLogger.Singleton?.Log("RESIZE PANEL " + SceneObject.Name);
        ResizeGridContentParent();
        UpdateTypeScrollViewContentWidth();
    }

    /// <summary>Sizes the scroll content to the current grid, never below the viewport's height.</summary>
    public void ResizeGridContentParent()
    {
        float height;
        // A typed panel without a live tab falls through to the panel's own grid if it has one,
        // and otherwise to 0, which the minimum then replaces.
        if (hasTypes && activeAssetTypeButton.Alive() is { } tab)
        {
            height = tab.AdjustTypeGridAndGetNewHeight();
        }
        else if (gridLayoutAdjuster.Alive() is { } adjuster)
        {
            height = adjuster.AdjustGridLayout();
        }
        else
        {
            height = 0f;
        }

        // A grid of 300 in a viewport of 500 gives 500; a grid of 1200 stays 1200 and scrolls.
        currentGridContentHeight = MathF.Max(height, minGridContentYSize);
        if (scrollContentParent.Alive() is { } content)
        {
            // Axis 1 is the height; the tab row below uses axis 0, the width.
            content.SetSizeWithCurrentAnchors(1, currentGridContentHeight);
            content.ForceUpdateRectTransforms();
            LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        }

        // The panel is laid out after its content, so that it works with the content's new size.
        if (Transform is RectTransform own)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(own);
        }
    }

    public void ResizeTypeContent() => UpdateTypeScrollViewContentWidth();

    public void UpdateTypeScrollViewContentWidth()
    {
        if (!hasTypes || typeButtonsHorizontalLayoutTransfrom.Alive() is not { } row)
        {
            return;
        }

        // Applies the stored width without recalculating it; SetTypeButtonsScrollContentWidth must
        // run again when the number or width of the tabs changes.
        row.SetSizeWithCurrentAnchors(0, typeScrollContentWidth);
        row.ForceUpdateRectTransforms();
    }

    public void ResetScrollRectPosToTop()
    {
        if (scrollRect.Alive() is { } scroll)
        {
            // Ends any leftover scrolling, which could carry the content away from the top again.
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>Sizes the tab row for its tabs of the given width and lays out their spacing.</summary>
    public void SetTypeButtonsScrollContentWidth(float buttonWidth)
    {
        typeScrollContentWidth = CalculateScrollViewWidth(typeButtonsHorizontalLayoutTransfrom.Alive()?.GetComponent<HorizontalLayoutGroup>(), buttonWidth);
        UpdateTypeScrollViewContentWidth();
    }

    /// <summary>Width of the tab row: it fills its viewport with gaps capped at 0.066 of it, or scrolls when the tabs do not fit.</summary>
    public float CalculateScrollViewWidth(HorizontalLayoutGroup? group, float buttonWidth)
    {
        // Besides returning the width, this sets the group's spacing and side padding. With no
        // group or no tabs it returns 0 and changes nothing.
        if (group is null)
        {
            return 0f;
        }

        var n = group.Transform.ChildCount;
        var viewportWidth = (group.Transform.Parent as RectTransform)?.Rect.Width ?? 0f;
        MyDebugLogger.Singleton?.Log(string.Format(CultureInfo.InvariantCulture, "rectWidth = {0}", viewportWidth));
        if (n == 0)
        {
            return 0f;
        }

        var tabsWidth = n * buttonWidth;
        // An exact fit also goes this way, since it leaves no room for gaps. So does a row whose
        // parent is no RectTransform, as its viewport width counts as 0.
        if (viewportWidth <= tabsWidth)
        {
            MyDebugLogger.Singleton?.Log("TOO MUCH TYPE BUTTONS TO KEEP SCROLLRECT WITDH");
            return CalculateScrollViewWidthOLD(group, buttonWidth);
        }

        var defaultSpacing = viewportWidth * TYPE_SPACING_WIDTH_TO_FULL_WIDTH;
        MyDebugLogger.Singleton?.Log(string.Format(CultureInfo.InvariantCulture, "DEFAULT = {0}", defaultSpacing));
        // The free width is shared over n + 1 gaps, one more than lie between the tabs, to leave
        // room at both ends. Five tabs of 150 in 1000 leave 250, so each gap is about 41.7. A
        // single tab takes the default gap instead.
        var gap = n == 1 ? defaultSpacing : MathF.Max(0f, (viewportWidth - tabsWidth) / (n + 1));
        // Only the spacing is capped, not the returned width: five tabs of 100 in 1000 have a gap
        // of 83.3 and a spacing of 66, yet the row is still 500 + 6 * 83.3 = 1000 wide. One tab of
        // 100 gives 100 + 2 * 66 = 232.
        group.Spacing = MathF.Min(defaultSpacing, gap);
        group.Padding = new RectOffset(0, 0, group.Padding.Top, group.Padding.Bottom);
        return tabsWidth + (gap * (n + 1));
    }

    /// <summary>Width of a tab row wider than its viewport: fixed spacing of 0.066 of the panel's width.</summary>
    public float CalculateScrollViewWidthOLD(HorizontalLayoutGroup? group, float buttonWidth)
    {
        if (group is null)
        {
            return 0f;
        }

        var n = group.Transform.ChildCount;
        if (n == 0)
        {
            return 0f;
        }

        // Taken from the panel's own width, not the viewport's. With a panel of 1000, twelve tabs
        // of 100 give 13 * 66 + 1200 = 2058.
        var spacing = CalculateTypeSpacing();
        group.Padding = new RectOffset(0, 0, group.Padding.Top, group.Padding.Bottom);
        group.Spacing = spacing;
        return (spacing * (n + 1)) + (n * buttonWidth);
    }

    public float CalculateTypeSpacing() => ((Transform as RectTransform)?.Rect.Width ?? 0f) * TYPE_SPACING_WIDTH_TO_FULL_WIDTH;

    /// <summary>Height of the tab row for the canvas (0.067 of its height).</summary>
    public void CalculateTypeScrollContentHeight() => typeScrollContentHeight = (canvasRect.Alive()?.Rect.Height ?? 0f) * TYPE_HEIGHT_TO_FULL_HEIGHT;

    /// <summary>
    /// Only stores the height, raised to the minimum; UpdateGridScrollContentHeight also applies it
    /// to the content.
    /// </summary>
    public void SetGridScrollContentHeight(float newHeight) => currentGridContentHeight = MathF.Max(newHeight, minGridContentYSize);

    /// <summary>
    /// For a caller that already knows the grid's height: unlike ResizeGridContentParent it neither
    /// adjusts the grid nor rebuilds the layout.
    /// </summary>
    public void UpdateGridScrollContentHeight(float newGridContentHeight)
    {
        SetGridScrollContentHeight(newGridContentHeight);
        if (scrollContentParent.Alive() is { } content)
        {
            content.SetSizeWithCurrentAnchors(1, currentGridContentHeight);
            content.ForceUpdateRectTransforms();
        }
    }

    public void SetActiveTypeButton(UI_AssetTypeButton? tab)
    {
        // A null or destroyed tab leaves the current one in place; ClearActiveTypeButton is the
        // way to have none.
        if (tab.Alive() is null)
        {
            return;
        }

        // Stored before Select, so that whatever Select runs already finds this tab through
        // GetActiveTypeButton.
        activeAssetTypeButton = tab;
        tab!.Select();
    }

    /// <summary>
    /// Gives null for a destroyed tab as well as for none.
    /// </summary>
    public UI_AssetTypeButton? GetActiveTypeButton() => activeAssetTypeButton.Alive();

    /// <summary>Forgets the current tab (it was removed); the panel stays hidden until another tab is made current.</summary>
    public void ClearActiveTypeButton() => activeAssetTypeButton = null;

    public void SetCurrentVCamType(VirtualCamerasManager.VCamType type) => vCamType = type;

    public void SetButtonSelectedState(bool selected)
    {
        selectedButtonGO.Alive()?.SetActive(selected);
        unselectedButtonGO.Alive()?.SetActive(!selected);
    }

    public void ShowColorPanel(Guid runtimeAssetGuid) => avatarPanelManager.Alive()?.ShowColorPanel(runtimeAssetGuid);

    public void HideColorPicker() => avatarPanelManager.Alive()?.HideColorPicker();

    /// <summary>Re-measures the viewport when the screen changed size, then lays the panel out again.</summary>
    public void OnScreenResized()
    {
        minimumMeasured = false;
        // A hidden panel only drops its old measurement and takes the new one in OnEnable or Show.
        // The content's size is not touched here; the resize methods apply the new minimum.
        if (SceneObject.ActiveInHierarchy)
        {
            MeasureMinimumContentHeight();
        }
    }

    protected override void OnEnable() => MeasureMinimumContentHeight();

    private void MeasureMinimumContentHeight()
    {
        if (minimumMeasured || scrollContentParent.Alive()?.Parent is not RectTransform viewport)
        {
            return;
        }

        minimumMeasured = true;
        minGridContentYSize = viewport.Rect.Height;
        // Keeps the stored height at or above the minimum but never lowers it: with 600 stored and
        // a new minimum of 500 it stays 600 until the next resize.
        currentGridContentHeight = MathF.Max(currentGridContentHeight, minGridContentYSize);
    }
}
