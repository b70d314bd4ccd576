using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.UI;
using MyApp.Presentation;

namespace MyApp.UI;

/// <summary>One type tab of the body or clothes panel; it owns the type's grid of asset buttons.</summary>
internal sealed class UI_AssetTypeButton : Component
{
    public List<Image> iconImageArray = [];
    public SceneObject? selectedIconGO;
    public SceneObject? selectedIconBgGO;
    public SceneObject? unselectedIconGO;
    public Button? button;

    private AvatarAssetTypeSO? assetTypeSO;
    private UI_AssetPanel? parentPanel;
    private Transform? gridLayoutTransform;
    private UI_GridLayoutAdjuster? gridLayoutAdjuster;
    private int childAmount;

    public Button? Button => button;

    public AvatarAssetTypeSO? AssetTypeSO => assetTypeSO;

    public UI_AssetPanel? ParentPanel => parentPanel;

    public Transform? GridLayoutTransform => gridLayoutTransform;

    /// <summary>Asset buttons in the grid, the empty button not counted.</summary>
    public int ChildAmount => childAmount;

    /// <summary>Stores the panel and the type (a missing argument keeps the field) and shows the type's icon.</summary>
    public void Initialize(UI_AssetPanel? parentPanel, AvatarAssetTypeSO? assetTypeSO)
    {
        if (parentPanel is not null)
        {
            this.parentPanel = parentPanel;
        }

        if (assetTypeSO is not null)
        {
            this.assetTypeSO = assetTypeSO;
        }

        if (this.assetTypeSO?.UIAssetTypeIcon is { } icon)
        {
            var sprite = Sprite.Create(icon);
            foreach (var image in iconImageArray)
            {
                if (image)
                {
                    image.Sprite = sprite;
                }
            }
        }
    }

    public void SetGridLayoutComponents(Transform? gridTransform, UI_GridLayoutAdjuster? adjuster)
    {
        gridLayoutTransform = gridTransform;
        gridLayoutAdjuster = adjuster;
    }

    public void AddToChildCount() => childAmount++;

    public void RemoveFromChildCount() => childAmount--;

    public void Select()
    {
        selectedIconGO.Alive()?.SetActive(true);
        selectedIconBgGO.Alive()?.SetActive(true);
        unselectedIconGO.Alive()?.SetActive(false);
    }

    public void Unselect()
    {
        selectedIconGO.Alive()?.SetActive(false);
        selectedIconBgGO.Alive()?.SetActive(false);
        unselectedIconGO.Alive()?.SetActive(true);
    }

    /// <summary>Makes the tab's grid the visible one, with the type's camera, scrolled to the top.</summary>
    public void Show()
    {
        var vCam = assetTypeSO?.SceneVCamType ?? VirtualCamerasManager.VCamType.Main;
        var panel = parentPanel.Alive();
        panel?.SetCurrentVCamType(vCam);
        panel?.ResizeGridContentParent();
        VirtualCamerasManager.Singleton?.SwitchVCamByIndex(vCam);
        gridLayoutTransform.Alive()?.SceneObject.SetActive(true);
        panel?.ResetScrollRectPosToTop();
        Select();
    }

    public void Hide()
    {
        gridLayoutTransform.Alive()?.SceneObject.SetActive(false);
        Unselect();
    }

    /// <summary>Sizes the tab's grid and returns its height.</summary>
    public float AdjustTypeGridAndGetNewHeight() => gridLayoutAdjuster.Alive()?.AdjustGridLayout() ?? 0f;
}
