using System.Globalization;
using System.Runtime.CompilerServices;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Helpers;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.UI;
using MyApp.State;
using MyApp.UI.Theme;

namespace MyApp.UI;

/// <summary>
/// One cell of an asset grid: an avatar asset, a background, or a type's empty button. It shows the icon, the
/// premium mark and cost banner, and a selection mark that follows what is worn; a tap equips and records an undo step.
/// </summary>
internal sealed class UI_AssetButton : Component, IStateRecorderButton
{
    public Button? thisButton;
    public Image? assetIcon;
    public SceneObject? buttonSelectedIconGO;
    public Texture2D? emptyIconLightMode;
    public Texture2D? emptyIconDarkMode;
    public Image? premiumIcon;
    public SceneObject? costBanner;
    public Text? costText;

    private UI_AvatarPanelsManager? uI_AvatarPanelsManager;
    private UI_AssetTypeButton? parentTypeButton;
    private UI_AssetPanel? parentPanel;
    private CoreAssetSO? coreAssetSO;
    private AvatarAssetTypeSO? assetTypeSO;
    private bool isInitialized;
    private bool isEmptyButton;
    private RuntimeAssetsManager? subscribedRegistry;
    private SkyboxAssetsHandler? subscribedBackgrounds;

    public Button? ThisButton => thisButton;

    public UI_AssetTypeButton? ParentTypeButton => parentTypeButton;

    public UI_AssetPanel? ParentPanel => parentPanel;

    public CoreAssetSO? CoreAssetSO => coreAssetSO;

    public bool IsInitialized => isInitialized;

    public bool IsEmptyButton => isEmptyButton;

    /// <summary>Whether the selection mark is shown.</summary>
    public bool IsMarked => buttonSelectedIconGO.Alive()?.ActiveSelf ?? false;

    /// <summary>Sets up an avatar asset button (with its type tab and type) or a background button (with neither).</summary>
    public void SetUpButton(CoreAssetSO? coreAssetSO, UI_AssetTypeButton? parentTypeButton, UI_AvatarPanelsManager? manager, AvatarAssetTypeSO? assetTypeSO)
    {
        uI_AvatarPanelsManager = manager;
        this.coreAssetSO = coreAssetSO;
        this.parentTypeButton = parentTypeButton;
        if (coreAssetSO is null)
        {
            return;
        }

        if (assetTypeSO is not null)
        {
            this.assetTypeSO = assetTypeSO;
        }

        coreAssetSO.OnAssetPurchaseInfoChange += UpdateAssetPurchaseInfo;
        if (coreAssetSO.AssetIconSprite is { } icon && assetIcon.Alive() is { } image)
        {
            // A grid holds many icons and shows a few: each is decoded when first drawn, on a worker, and appears a
            // frame or two later, rather than all of them decoded as their buttons are built.
            image.DrawOnceDecoded = true;
            image.Sprite = Sprite.Create(icon, decodeAhead: false);
        }

        UpdateCostBannerVisibility();
        thisButton.Alive()?.OnClick.AddListener(OnTapped);
        SubscribeToRegistry(withEquip: this.assetTypeSO is not null);
        if (this.assetTypeSO is null)
        {
            subscribedBackgrounds = SkyboxAssetsHandler.Singleton;
            if (subscribedBackgrounds is not null)
            {
                subscribedBackgrounds.OnBackgroundAssetEquiped += OnBgAssetEquiped;
                if (subscribedBackgrounds.GetCurrentBgAsset() is { } current)
                {
                    OnBgAssetEquiped(subscribedBackgrounds, current.AssetGuid);
                }
            }
        }

        isInitialized = true;
    }

    public void SetUpNoTypeButton(CoreAssetSO? coreAssetSO, UI_AssetPanel? parentPanel, UI_AvatarPanelsManager? manager)
    {
        this.parentPanel = parentPanel;
        SetUpButton(coreAssetSO, null, manager, null);
    }

    /// <summary>Sets up the first cell of a type that may be left empty: a tap takes the type off the avatar.</summary>
    public void SetUpEmptyButton(AvatarAssetTypeSO? assetTypeSO, UI_AssetTypeButton? parentTypeButton, UI_AvatarPanelsManager? manager)
    {
        uI_AvatarPanelsManager = manager;
        this.parentTypeButton = parentTypeButton;
        this.assetTypeSO = assetTypeSO;
        isEmptyButton = true;
        if (assetTypeSO?.UIEmptyTypeIcon is { } emptyIcon && assetIcon.Alive() is { } image)
        {
            image.Sprite = Sprite.Create(emptyIcon);
        }
        else
        {
            InitThemeDependentIcons();
        }

        premiumIcon.Alive()?.SceneObject.SetActive(false);
        costText.Alive()?.SceneObject.SetActive(false);
        costBanner.Alive()?.SetActive(false);
        thisButton.Alive()?.OnClick.AddListener(OnTapped);
        SubscribeToRegistry(withEquip: true);
        SetSelectedIcon(true);
        isInitialized = true;
    }

    /// <summary>Tap: select, equip (unless empty) and, when asked, record the new state with this button.</summary>
    public void OnButtonClick(bool recordButtonAction)
    {
        if (!isInitialized)
        {
            return;
        }

        SelectButton();
        if (!isEmptyButton)
        {
            coreAssetSO?.Equip();
        }

        if (recordButtonAction)
        {
            RuntimeStateRecorder.Singleton?.RecordState(this);
        }
    }

    public void SelectButton()
    {
        if (!isInitialized)
        {
            return;
        }

        EventSystem.Current?.SetSelected(thisButton.Alive()?.SceneObject ?? SceneObject);
        SetSelectedIcon(true);
        if (parentPanel.Alive() is { } panel)
        {
            panel.AvatarPanelManager.Alive()?.HideColorPicker();
        }

        var tabPanel = parentTypeButton.Alive()?.ParentPanel.Alive();
        if (tabPanel is null)
        {
            return;
        }

        tabPanel.AvatarPanelManager.Alive()?.HideColorPicker();
        if (isEmptyButton)
        {
            return;
        }

        if (coreAssetSO is AvatarAssetSO avatarAsset)
        {
            tabPanel.ShowColorPanel(avatarAsset.AssetMetadata.id);
        }
    }

    public void SetSelectedIcon(bool isSelected) => buttonSelectedIconGO.Alive()?.SetActive(isSelected);

    public void ActivateThisButtonInPanel() => uI_AvatarPanelsManager.Alive()?.ApplyUIState(this);

    /// <summary>Shows the premium mark for purchasable or bought assets, and the cost banner while unbought.</summary>
    public void UpdateCostBannerVisibility()
    {
        if (coreAssetSO is null)
        {
            return;
        }

        if (coreAssetSO.IsPurchasable || coreAssetSO.Purchased)
        {
            premiumIcon.Alive()?.SceneObject.SetActive(true);
            if (costText.Alive() is { } text)
            {
                text.Content = FormatCost(coreAssetSO.AssetMetadata.cost);
                text.SceneObject.SetActive(!coreAssetSO.Purchased);
            }

            costBanner.Alive()?.SetActive(!coreAssetSO.Purchased);
        }
        else
        {
            premiumIcon.Alive()?.SceneObject.SetActive(false);
            costText.Alive()?.SceneObject.SetActive(false);
            costBanner.Alive()?.SetActive(false);
        }
    }

    /// <summary>The cost right-aligned in five characters.</summary>
    public static string FormatCost(int cost) => string.Format(CultureInfo.InvariantCulture, "{0,5}", cost);

    /// <summary>
    /// Gives an empty button without a type icon its light and dark empty icons: the icon's object shows the light
    /// one, a copy beside it the dark one, and the button's theme handler shows the pair's version of the theme.
    /// </summary>
    public void InitThemeDependentIcons()
    {
        if (assetIcon.Alive() is not { } lightIcon)
        {
            return;
        }

        var handler = GetComponent<UI_ThemeHandler>() ?? SceneObject.AddComponent<UI_ThemeHandler>();
        var darkObject = Instantiate(lightIcon.SceneObject, lightIcon.Transform.Parent);
        darkObject.Name = lightIcon.SceneObject.Name + "_Dark";
        var darkIcon = darkObject.GetComponent<Image>() ?? darkObject.AddComponent<Image>();
        if (emptyIconLightMode is not null)
        {
            lightIcon.Sprite = Sprite.Create(emptyIconLightMode);
        }

        if (emptyIconDarkMode is not null)
        {
            darkIcon.Sprite = Sprite.Create(emptyIconDarkMode);
        }

        handler.AddThemeObject(new ThemeDependentObject(lightIcon.SceneObject, darkObject));
        if (darkObject.Transform is RectTransform)
        {
            var threeQuarters = new System.Numerics.Vector3(0.75f, 0.75f, 0f);
            darkObject.Transform.LocalScale = threeQuarters;
            lightIcon.Transform.LocalScale = threeQuarters;
        }
    }

    public void UpdateAssetPurchaseInfo(object? sender, CoreAssetSO asset)
    {
        if (ReferenceEquals(asset, coreAssetSO))
        {
            UpdateCostBannerVisibility();
        }
    }

    public void OnAnyAvatarAssetEqupied(object? sender, AvatarAssetSO asset)
    {
        var equipedType = asset.AssetTypeSO?.AssetTypeGuid;
        if (isEmptyButton)
        {
            if (assetTypeSO is not null && equipedType == assetTypeSO.AssetTypeGuid)
            {
                SetSelectedIcon(false);
            }

            return;
        }

        if (coreAssetSO is not null && asset.AssetGuid == coreAssetSO.AssetGuid)
        {
            SetSelectedIcon(true);
        }
        else if (assetTypeSO is null || equipedType == assetTypeSO.AssetTypeGuid)
        {
            SetSelectedIcon(false);
        }
    }

    public void OnAssetOfTypeUnequiped(object? sender, Guid typeGuid)
    {
        if (assetTypeSO is null || typeGuid != assetTypeSO.AssetTypeGuid)
        {
            return;
        }

        SetSelectedIcon(isEmptyButton);
    }

    public void OnBgAssetEquiped(object? sender, Guid backgroundGuid) =>
        SetSelectedIcon(coreAssetSO is not null && backgroundGuid == coreAssetSO.AssetGuid);

    protected override void OnDestroy()
    {
        if (subscribedBackgrounds.Alive() is { } backgrounds)
        {
            backgrounds.OnBackgroundAssetEquiped -= OnBgAssetEquiped;
        }

        if (subscribedRegistry is not null)
        {
            RegistryListeners.Of(subscribedRegistry).Remove(this);
            subscribedRegistry = null;
        }

        if (coreAssetSO is not null)
        {
            coreAssetSO.OnAssetPurchaseInfoChange -= UpdateAssetPurchaseInfo;
        }
    }

    // A method of the button rather than a closure: a grid builds many buttons in a frame.
    private void OnTapped()
    {
        if (isEmptyButton)
        {
            RuntimeAssetsManager.Singleton?.UnequipAssetByType(assetTypeSO);
        }

        OnButtonClick(true);
    }

    private void SubscribeToRegistry(bool withEquip)
    {
        subscribedRegistry = RuntimeAssetsManager.Singleton;
        if (subscribedRegistry is null)
        {
            return;
        }

        RegistryListeners.Of(subscribedRegistry).Add(this, withEquip);
    }

    /// <summary>
    /// The asset buttons of one registry, told of its equip and unequip events through one subscription of its own
    /// rather than a handler each (see <see cref="ListenerList{T}"/>).
    /// </summary>
    private sealed class RegistryListeners
    {
        private static readonly ConditionalWeakTable<RuntimeAssetsManager, RegistryListeners> ByRegistry = new();

        private readonly ListenerList<UI_AssetButton> unequipListeners = new();
        private readonly ListenerList<UI_AssetButton> equipListeners = new();

        private RegistryListeners(RuntimeAssetsManager registry)
        {
            registry.OnAssetOfTypeUnequpied += (sender, typeGuid) =>
                unequipListeners.Tell((sender, typeGuid), static (b, e) => b.OnAssetOfTypeUnequiped(e.sender, e.typeGuid));
            registry.OnAnyAssetEquiped += (sender, asset) =>
                equipListeners.Tell((sender, asset), static (b, e) => b.OnAnyAvatarAssetEqupied(e.sender, e.asset));
        }

        public static RegistryListeners Of(RuntimeAssetsManager registry) => ByRegistry.GetValue(registry, static r => new RegistryListeners(r));

        public void Add(UI_AssetButton button, bool withEquip)
        {
            unequipListeners.Add(button);
            if (withEquip)
            {
                equipListeners.Add(button);
            }
        }

        public void Remove(UI_AssetButton button)
        {
            unequipListeners.Remove(button);
            equipListeners.Remove(button);
        }
    }
}
