using MyApp.Platform;

namespace MyApp.UI;

/// <summary>The customisation screen's controller: the avatar button (save or cart), the indicators and the cart.</summary>
public sealed class UIManager : Component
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
    public string costStringLable = "Zev";
    public bool TEST_UseOfflineIndicator = true;

    private bool unpurchasedAssetsEquiped;
    private bool avatarButtonIsInCartMode;
    private bool avatarButtonIsLoading;
    private bool isOfflineIndicatorEnabled;

    public bool UnpurchasedAssetsEquiped => unpurchasedAssetsEquiped;

    public bool AvatarButtonIsInCartMode => avatarButtonIsInCartMode;

    public bool AvatarButtonIsLoading => avatarButtonIsLoading;

    /// <summary>One-time wiring and first display of the customisation screen.</summary>
    public void InitializeUI()
    {
        ChangeAvatarButtonState(false, avatarButtonIsLoading);
        sideButtonsPanelHandle.Alive()?.SetActive(true);
        avatarPanelsRootGO.Alive()?.SetActive(true);
    }

    /// <summary>Applies the avatar button display rule for a cart mode and a loading state.</summary>
    public void ChangeAvatarButtonState(bool isInCartMode, bool isLoading)
    {
        avatarButtonIsInCartMode = isInCartMode;
        avatarButtonSaveTextGO.Alive()?.SetActive(!isInCartMode);
        avatarButtonCartTextGO.Alive()?.SetActive(isInCartMode);
        avatarLoadingIndicator.Alive()?.SetActive(isLoading);
        offlineIndicatorGO.Alive()?.SetActive(isOfflineIndicatorEnabled);
        avatarButton.Alive()?.SetActive(!isLoading);
        avatarButtonIsLoading = isLoading;
        if (isLoading)
        {
            avatarButtonSaveTextGO.Alive()?.SetActive(false);
            avatarButtonCartTextGO.Alive()?.SetActive(false);
            offlineIndicatorGO.Alive()?.SetActive(false);
        }
    }

    public void SetAvatarButtonLoadingIndicator(bool isLoading) => ChangeAvatarButtonState(avatarButtonIsInCartMode, isLoading);

    public void UpdateUIAssetButtons(bool unpurchasedAssetsEquiped)
    {
        this.unpurchasedAssetsEquiped = unpurchasedAssetsEquiped;
        ChangeAvatarButtonState(unpurchasedAssetsEquiped, avatarButtonIsLoading);
    }

    public void SetOfflineIndicator(bool isOfflineIndicatorEnabled)
    {
        if (!TEST_UseOfflineIndicator)
        {
            return;
        }

        this.isOfflineIndicatorEnabled = isOfflineIndicatorEnabled;
        offlineIndicatorGO.Alive()?.SetActive(isOfflineIndicatorEnabled);
    }

    public void SetAssetDownloadingIndicatorPanelVisibility(bool state) => assetDownloadingIndicatorPanel.Alive()?.SetActive(state);

    public void SetAvatarButtonRootState(bool state) => avatarButtonRootGO.Alive()?.SetActive(state);

    public void SetLoadingPanelState(bool isEnabled) => mainLoadingPanel.Alive()?.SetActive(isEnabled);

    protected override void Awake()
    {
        offlineIndicatorGO.Alive()?.SetActive(false);
        mainLoadingPanel.Alive()?.SetActive(true);
        sideButtonsPanelHandle.Alive()?.SetActive(false);
        ChangeAvatarButtonState(false, true);
        avatarPanelsRootGO.Alive()?.SetActive(false);
        assetDownloadingIndicatorPanel.Alive()?.SetActive(false);
        cartUIBackgroundGO.Alive()?.SetActive(false);
    }
}
