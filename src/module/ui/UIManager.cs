/*
 * Runs the customisation screen by switching scene objects on and off and passing actions on to
 * the panel manager, the cameras, the purchases and the app flow. Awake puts up the loading
 * display; InitializeUI later wires the buttons and the purchase event once and shows the panels.
 * From then on ChangeAvatarButtonState turns the cart mode, the loading state and the offline flag
 * into what the avatar button shows, and the stored cart mode decides whether a tap opens the cart
 * or saves. Scene references may be unset or destroyed, so they are read through Alive() and a
 * missing one is skipped.
 */
using System.Globalization;
using MyApp.App;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;
using MyApp.Platform.UI;
using MyApp.Presentation;
using MyApp.Purchases;

namespace MyApp.UI;

/// <summary>The customisation screen's controller: the avatar button (save or cart), the indicators and the cart.</summary>
internal sealed class UIManager : Component
{
    public SceneObject? assetDownloadingIndicatorPanel;
    public SceneObject? mainLoadingPanel;
    public SceneObject? avatarButton;
    public SceneObject? avatarButtonSaveTextGO;
    public SceneObject? avatarButtonCartTextGO;
    public SceneObject? avatarLoadingIndicator;
    public SceneObject? avatarButtonRootGO;
    public SceneObject? offlineIndicatorGO;
    public SceneObject? purchasePanelHandle;
    public SceneObject? sideButtonsPanelHandle;
    public SceneObject? cartUIBackgroundGO;
    public SceneObject? avatarPanelsRootGO;
    public Button? onlineModeReloadButton;
    public Button? purchasePanelBackButton;
    public Text? purchasePointsAmountText;
    public UI_AvatarPanelsManager? avatarPanelManager;

    /// <summary>Whether a cart card still waits for a purchase; the cart stays open while it does.</summary>
    public Func<bool>? anyCartCardHandlingPurchase;

    /// <summary>Operations on the cart's carousel as it opens and closes.</summary>
    public Action? openCarousel;
    public Action? closeCarousel;
    /// <summary>
    /// Follows the number in the cart's points text: 120 points read "120 Zev".
    /// </summary>
    public string costStringLable = "Zev";
    /// <summary>
    /// While false, SetOfflineIndicator does nothing, so the stored offline flag keeps its value
    /// and the indicator is not switched on.
    /// </summary>
    public bool TEST_UseOfflineIndicator = true;

    private bool unpurchasedAssetsEquiped;
    /// <summary>
    /// Kept apart from the loading state, so the right text comes back when loading ends.
    /// </summary>
    private bool avatarButtonIsInCartMode;
    private bool avatarButtonIsLoading;
    private bool isOfflineIndicatorEnabled;
    private bool initialized;
    /// <summary>
    /// The manager whose event was subscribed to; OnDestroy unsubscribes from this one rather than
    /// from whichever is the singleton by then.
    /// </summary>
    private PurchaseManager? subscribedPurchases;

    public bool UnpurchasedAssetsEquiped => unpurchasedAssetsEquiped;

    public bool AvatarButtonIsInCartMode => avatarButtonIsInCartMode;

    public bool AvatarButtonIsLoading => avatarButtonIsLoading;

    public bool IsOfflineIndicatorEnabled => isOfflineIndicatorEnabled;

    /// <summary>The screen shows the cart (its camera, backdrop and points) instead of the customisation panels.</summary>
    public bool IsCartOpen => purchasePanelHandle.Alive()?.ActiveSelf ?? false;

    /// <summary>One-time wiring and first display of the customisation screen.</summary>
    public void InitializeUI()
    {
        if (initialized)
        {
            return;
        }

        // Set before the wiring, so that a second call, even one made during this method, cannot
        // add the listeners twice and make one tap act twice.
        initialized = true;
        subscribedPurchases = PurchaseManager.Singleton;
        if (subscribedPurchases is not null)
        {
            subscribedPurchases.OnAssetPurchaseSuccess += OnAssetPurchaseSuccess;
        }

        avatarButton.Alive()?.GetComponent<Button>()?.OnClick.AddListener(OnAvatarButtonClick);
        purchasePanelBackButton.Alive()?.OnClick.AddListener(HideCartUI);
        onlineModeReloadButton.Alive()?.OnClick.AddListener(OnReloadButtonClick);
        // Starts in save mode but keeps the loading state: Awake set it to true, and only a later
        // call with false brings the button back.
        ChangeAvatarButtonState(false, avatarButtonIsLoading);
        // Awake hid the side buttons and the panels' root; both are shown again before the panel
        // manager is initialised and shown.
        sideButtonsPanelHandle.Alive()?.SetActive(true);
        avatarPanelsRootGO.Alive()?.SetActive(true);
        avatarPanelManager.Alive()?.Initialize(this);
        // Used here to reach the normal closed state: default camera, cart hidden, cart status
        // refreshed. With no anyCartCardHandlingPurchase set, nothing holds it back.
        HideCartUI();
        avatarPanelManager.Alive()?.Show();
    }

    /// <summary>Avatar button tap: the cart in cart mode, otherwise the save flow.</summary>
    public void OnAvatarButtonClick()
    {
        // The mode is the one last given to ChangeAvatarButtonState, so a tap does what the
        // visible text says.
        if (avatarButtonIsInCartMode)
        {
            OpenCartUI();
            return;
        }

        MyDebugLogger.Singleton?.Log("SAVE AVATAR - BUTTON");
        AppFlowManager.Singleton?.SaveAndExportAvatarData();
    }

    public void OpenCartUI()
    {
        // The colour panel sits beside the drawer, not in it: it would stay over the cart's cards.
        avatarPanelManager.Alive()?.HideColorPicker();
        avatarPanelManager.Alive()?.Hide();
        sideButtonsPanelHandle.Alive()?.SetActive(false);
        purchasePanelHandle.Alive()?.SetActive(true);
        VirtualCamerasManager.Singleton?.SwitchVCamByIndex(VirtualCamerasManager.VCamType.Purchase);
        // Worked out at each opening, because the worn items may have changed since; while the
        // cart is closed only a successful purchase refreshes the text.
        UpdateCartPoints();
        openCarousel?.Invoke();
        cartUIBackgroundGO.Alive()?.SetActive(true);
    }

    /// <summary>Closes the cart, unless a card is waiting for a purchase.</summary>
    public void HideCartUI()
    {
        // An unset callback counts as no card waiting. The check comes before every other step, so
        // a refused close leaves carousel, camera and panels as they were.
        if (anyCartCardHandlingPurchase?.Invoke() ?? false)
        {
            return;
        }

        closeCarousel?.Invoke();
        VirtualCamerasManager.Singleton?.SwitchVCamToDefault();
        AppFlowManager.Singleton?.UpdateCartStatus();
        purchasePanelHandle.Alive()?.SetActive(false);
        sideButtonsPanelHandle.Alive()?.SetActive(true);
        avatarPanelManager.Alive()?.Show();
        cartUIBackgroundGO.Alive()?.SetActive(false);
    }

    /// <summary>Writes the points of the unbought worn items (never below 0) and the currency label.</summary>
    public void UpdateCartPoints()
    {
        // Without a purchase manager the -1 is raised to 0, so the text still shows a number.
        var points = Math.Max(0, PurchaseManager.Singleton?.GetCurrentUnpurchasedAssetsPointsAmount() ?? -1);
        if (purchasePointsAmountText.Alive() is { } label)
        {
            label.Content = string.Format(CultureInfo.InvariantCulture, "{0} {1}", points, costStringLable);
        }
    }

    /// <summary>
    /// Sums the remaining items afresh instead of subtracting this asset's cost, so neither
    /// argument is needed.
    /// </summary>
    public void OnAssetPurchaseSuccess(object? sender, CoreAssetSO asset) => UpdateCartPoints();

    public void SetUiInteractivityState(bool state) => avatarPanelManager.Alive()?.SetMainPanelInteractivityState(state);

    public void CollapseAvatarMainPanels() => avatarPanelManager.Alive()?.HideAllMainPanels();

    public void ShowAvatarPanel() => avatarPanelManager.Alive()?.Show();

    public void HideAvatarPanel() => avatarPanelManager.Alive()?.Hide();

    public void OnNoActiveCustomizationPanels() => VirtualCamerasManager.Singleton?.SwitchVCamToDefault();

    /// <summary>Applies the avatar button display rule for a cart mode and a loading state.</summary>
    public void ChangeAvatarButtonState(bool isInCartMode, bool isLoading)
    {
        // Stored even while loading, when no text is shown: after a call with (true, true),
        // SetAvatarButtonLoadingIndicator(false) passes the stored true back and the cart text
        // appears.
        avatarButtonIsInCartMode = isInCartMode;
        avatarButtonSaveTextGO.Alive()?.SetActive(!isInCartMode);
        avatarButtonCartTextGO.Alive()?.SetActive(isInCartMode);
        avatarLoadingIndicator.Alive()?.SetActive(isLoading);
        offlineIndicatorGO.Alive()?.SetActive(isOfflineIndicatorEnabled);
        avatarButton.Alive()?.SetActive(!isLoading);
        avatarButtonIsLoading = isLoading;
        // Loading overrides the rest, so this must come after the lines above, which may just have
        // shown a text or the offline indicator. The fields stay untouched, and the next call
        // without loading shows them again.
        if (isLoading)
        {
            avatarButtonSaveTextGO.Alive()?.SetActive(false);
            avatarButtonCartTextGO.Alive()?.SetActive(false);
            offlineIndicatorGO.Alive()?.SetActive(false);
        }
    }

    /// <summary>
    /// Changes the loading state alone by passing the stored cart mode back in.
    /// </summary>
    public void SetAvatarButtonLoadingIndicator(bool isLoading) => ChangeAvatarButtonState(avatarButtonIsInCartMode, isLoading);

    /// <summary>
    /// Wearing something unbought is what puts the avatar button in cart mode; the loading state is
    /// carried over, so a running load keeps the button hidden.
    /// </summary>
    public void UpdateUIAssetButtons(bool unpurchasedAssetsEquiped)
    {
        this.unpurchasedAssetsEquiped = unpurchasedAssetsEquiped;
        avatarPanelManager.Alive()?.SetDragHandleStateOnUnequipedAsset(unpurchasedAssetsEquiped);
        ChangeAvatarButtonState(unpurchasedAssetsEquiped, avatarButtonIsLoading);
    }

    public void SetOfflineIndicator(bool isOfflineIndicatorEnabled)
    {
        if (!TEST_UseOfflineIndicator)
        {
            return;
        }

        // Remembered because ChangeAvatarButtonState hides the indicator during loading and reads
        // this field to restore it.
        this.isOfflineIndicatorEnabled = isOfflineIndicatorEnabled;
        offlineIndicatorGO.Alive()?.SetActive(isOfflineIndicatorEnabled);
    }

    public void SetAssetDownloadingIndicatorPanelVisibility(bool state) => assetDownloadingIndicatorPanel.Alive()?.SetActive(state);

    public void SetAvatarButtonRootState(bool state) => avatarButtonRootGO.Alive()?.SetActive(state);

    public void SetLoadingPanelState(bool isEnabled) => mainLoadingPanel.Alive()?.SetActive(isEnabled);

    /// <summary>
    /// Not awaited: the click returns at once while the online start goes on.
    /// </summary>
    private void OnReloadButtonClick() => AppFlowManager.Singleton?.StartOnlineMode(1, 2.0f).Forget();

    protected override void OnDestroy()
    {
        // Nothing to undo if InitializeUI never ran, found no manager, or the manager has already
        // been destroyed.
        if (subscribedPurchases.Alive() is { } purchases)
        {
            purchases.OnAssetPurchaseSuccess -= OnAssetPurchaseSuccess;
        }
    }

    protected override void Awake()
    {
        offlineIndicatorGO.Alive()?.SetActive(false);
        mainLoadingPanel.Alive()?.SetActive(true);
        sideButtonsPanelHandle.Alive()?.SetActive(false);
        // Save mode, loading: the button and both texts are hidden and the loading indicator is
        // shown until the state is changed.
        ChangeAvatarButtonState(false, true);
        avatarPanelsRootGO.Alive()?.SetActive(false);
        assetDownloadingIndicatorPanel.Alive()?.SetActive(false);
        cartUIBackgroundGO.Alive()?.SetActive(false);
    }
}
