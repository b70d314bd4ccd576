using System.Globalization;
using MyApp.App;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;
using MyApp.Platform.UI;

namespace MyApp.Purchases;

/// <summary>
/// One card of the cart: the item's icon, name and price with a purchase and a remove button, a loading panel
/// while the purchase runs and a label once the item is bought. One purchase at a time per card; a card waiting
/// for its purchase cannot be removed.
/// </summary>
internal sealed class UI_PurchaseCard : Component
{
    public Text? itemCostText;
    public Button? purchaseButton;
    public Button? removeButton;
    public Text? itemNameText;
    public Image? itemIcon;
    public SceneObject? itemPurchasedLabelGO;
    public SceneObject? loadingPanel;
    public string costTextPrefix = "Kup za";
    public string costTextSuffix = "Pelmoret";

    private CoreAssetSO? assetSO;
    private CarouselSpawner? carouselSpawner;
    private bool isHandlingPurchase;
    private bool isActive;

    public bool IsHandlingPurchase => isHandlingPurchase;

    public CoreAssetSO? AssetSO => assetSO;

    /// <summary>Whether the card accepts a purchase tap.</summary>
    public bool IsActive => isActive;

    public void SetUpPurchaseCard(CoreAssetSO? asset, CarouselSpawner? spawner)
    {
        if (asset is null)
        {
            return;
        }

        assetSO = asset;
        carouselSpawner = spawner;
        itemPurchasedLabelGO.Alive()?.SetActive(false);
        loadingPanel.Alive()?.SetActive(false);
        if (itemCostText.Alive() is { } cost)
        {
            cost.Content = string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", costTextPrefix, asset.ItemCost, costTextSuffix);
        }

        if (itemNameText.Alive() is { } name)
        {
            name.Content = asset.ItemUIName;
        }

        if (itemIcon.Alive() is { } icon)
        {
            icon.Sprite = asset.AssetIconSprite is { } texture ? Sprite.Create(texture) : null;
        }

        purchaseButton.Alive()?.OnClick.AddListener(() =>
        {
            MyDebugLogger.Singleton?.Log("Purchase button clicked!");
            PurchaseAssetFromCard();
        });
        removeButton.Alive()?.OnClick.AddListener(RemoveCard);
        isActive = true;
    }

    /// <summary>Starts buying the card's item without waiting for it.</summary>
    public void PurchaseAssetFromCard()
    {
        if (!isActive)
        {
            return;
        }

        PurchaseAsync().Forget();
    }

    /// <summary>Takes the card off the cart and, unless it was bought, its item off the avatar.</summary>
    public void RemoveCard()
    {
        // A second tap in the frame before the card is destroyed must not take the item off twice.
        if (isHandlingPurchase || !isActive)
        {
            return;
        }

        isActive = false;
        if (purchaseButton.Alive() is { } button)
        {
            button.Interactable = false;
        }

        if (assetSO is not null && !(PurchaseManager.Singleton?.IsAssetPurchased(assetSO) ?? false))
        {
            assetSO.Unequip();
        }

        carouselSpawner.Alive()?.RemoveFromCarousel(this);
    }

    private async Task PurchaseAsync()
    {
        if (isHandlingPurchase || assetSO is null)
        {
            return;
        }

        isHandlingPurchase = true;
        purchaseButton.Alive()?.SceneObject.SetActive(false);
        loadingPanel.Alive()?.SetActive(true);

        var bought = false;
        try
        {
            bought = PurchaseManager.Singleton is { } purchases && await purchases.PurchaseItemAsync(assetSO).BoundTo(DestroyCancellationToken);
        }
        catch (Exception exception) when (!DestroyCancellationToken.IsCancellationRequested)
        {
            // A purchase that fails with an error counts as not bought: the card leaves its waiting state, so the
            // user can try again and the cart can close.
            MyDebugLogger.Singleton?.LogError("Purchase of " + assetSO.ItemUIName + " failed: " + exception.Message);
        }

        loadingPanel.Alive()?.SetActive(false);
        itemPurchasedLabelGO.Alive()?.SetActive(bought);
        purchaseButton.Alive()?.SceneObject.SetActive(!bought);
        isHandlingPurchase = false;
    }
}
