using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Timing;
using MyApp.UI;

namespace MyApp.Purchases;

/// <summary>
/// The cart's controller: opens and closes the carousel of purchase cards, runs its input, snapping and draw order
/// each frame while it is populated, and tells the cart UI when the points total must change.
/// </summary>
internal sealed class CarouselManager : Component
{
    /// <summary>Throttled draw-order refreshes after each activation: counter values 0 to this, six in all.</summary>
    public const int MAX_UPDATES_AMOUNT = 5;

    public UIManager? uiManager;
    public CarouselSpawner? carouselSpawner;
    public CarouselDragRotator? dragRotator;
    public CarouselSnapper? carouselSnapper;
    public SceneObject? carouselCenterGO;

    /// <summary>The camera that renders the cards; draw order is by distance from it.</summary>
    public Camera? uiCamera;

    /// <summary>The cart's camera pose; every card turns to face it.</summary>
    public Transform? vCamTransform;

    public int updateCounter;
    public float refreshRateTimer;
    public float refreshRate = 0.01f;

    private bool subscribed;

    /// <summary>Fills the carousel with the unbought worn items and shows it.</summary>
    public void OpenCarousel()
    {
        Subscribe(true);
        var list = PurchaseManager.Singleton?.GetUnpurchasedAssetsList();
        carouselSpawner.Alive()?.ClearCarousel();
        if (list is not null)
        {
            carouselSpawner.Alive()?.PopulateCarousel(list);
        }

        carouselCenterGO.Alive()?.SetActive(true);
    }

    /// <summary>Removes every card and lets the carousel rest.</summary>
    public void CloseCarousel()
    {
        Subscribe(false);
        carouselSpawner.Alive()?.ClearCarousel();
        carouselSnapper.Alive()?.Reset();
        carouselCenterGO.Alive()?.SetActive(false);
    }

    /// <summary>Whether any card still waits for its purchase.</summary>
    public bool AnyCarouselCardHandlingPurchase()
    {
        if (carouselSpawner.Alive() is not { } spawner)
        {
            return false;
        }

        foreach (var card in spawner.CarouselCards)
        {
            if (card.Alive() is { IsHandlingPurchase: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The last card went: the cart closes.</summary>
    public void OnEmptyCart() => uiManager.Alive()?.HideCartUI();

    public void OnCarouselCardsUpdated(object? sender, EventArgs args) => uiManager.Alive()?.UpdateCartPoints();

    protected override void Awake()
    {
        carouselSpawner.Alive()?.Initialize(vCamTransform, this);
        dragRotator.Alive()?.Initialize();
        carouselSnapper.Alive()?.Initialzie(uiCamera);
    }

    protected override void Update()
    {
        if (carouselSpawner.Alive() is not { IsActive: true })
        {
            return;
        }

        dragRotator.Alive()?.HandleInput();
        dragRotator.Alive()?.HandleRotation();
        carouselSnapper.Alive()?.HandleSnapping();
    }

    protected override void LateUpdate()
    {
        if (carouselSpawner.Alive() is not { IsActive: true })
        {
            updateCounter = 0;
            refreshRateTimer = 0f;
            return;
        }

        if (updateCounter > MAX_UPDATES_AMOUNT)
        {
            return;
        }

        refreshRateTimer += Time.DeltaTime;
        if (refreshRateTimer > refreshRate)
        {
            carouselSnapper.Alive()?.AdjustRenderOrderBasedOnDistance();
            updateCounter++;
            refreshRateTimer = 0f;
        }
    }

    protected override void OnDestroy() => Subscribe(false);

    private void Subscribe(bool on)
    {
        if (carouselSpawner.Alive() is not { } spawner || subscribed == on)
        {
            return;
        }

        if (on)
        {
            spawner.OnCarouselCardsUpdated += OnCarouselCardsUpdated;
        }
        else
        {
            spawner.OnCarouselCardsUpdated -= OnCarouselCardsUpdated;
        }

        subscribed = on;
    }
}
