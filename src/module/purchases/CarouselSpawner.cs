using System.Numerics;
using MyApp.App;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Mathematics;

namespace MyApp.Purchases;

/// <summary>
/// Creates, places and removes the purchase cards on the carousel root (the object it sits on). Card i stands at the
/// front slot's offset from the root turned by θ(n) × i about the root's vertical axis; the root rotation stored
/// under i brings card i to the front slot. Positions and rotations of the root are taken in its parent's space, so
/// the carousel can be placed and turned as a whole; the root's depth in that space is the circle's radius.
/// </summary>
internal sealed class CarouselSpawner : Component
{
    public CarouselSnapper? carouselSnapper;

    /// <summary>The hidden card template; its place and facing are the front slot. It must not be a child of the root.</summary>
    public UI_PurchaseCard? carouselCardTemplate;

    public float distanceBetweenItems = 2f;

    /// <summary>Speed factor of the glide of the remaining cards after a removal.</summary>
    public float removedCardMoveSpeed = 1f;

    public Transform? cameraTransform;

    private readonly List<UI_PurchaseCard> carouselCards = [];
    private readonly SortedDictionary<int, Quaternion> rotationsByIndexDict = [];
    private bool isActive;
    private Vector3 defaultCarouselPosition;
    private Quaternion defaultCarouselRotation = Quaternion.Identity;
    private CarouselManager? carouselManager;

    /// <summary>Raised after a card was removed and the others were laid out again.</summary>
    public event EventHandler? OnCarouselCardsUpdated;

    public IReadOnlyList<UI_PurchaseCard> CarouselCards => carouselCards;

    /// <summary>For each card index, the root rotation that brings that card to the front slot.</summary>
    public IReadOnlyDictionary<int, Quaternion> RotationsByIndexDict => rotationsByIndexDict;

    public bool IsActive => isActive;

    /// <summary>The circle's radius for a number of cards: none for one card.</summary>
    public static float Radius(int count, float distanceBetweenItems) =>
        count <= 1 ? 0f : distanceBetweenItems * count / 6.2831855f * 0.5f;

    /// <summary>Degrees between neighbouring cards: two cards stand 120° apart, more share the circle evenly.</summary>
    public static float AngleStep(int count) => count == 2 ? 120f : 360f / Math.Max(1, count);

    /// <summary>Remembers the camera and the owner and the root's resting place, and hides the template.</summary>
    public void Initialize(Transform? cameraTransform, CarouselManager? carouselManager)
    {
        this.cameraTransform = cameraTransform;
        this.carouselManager = carouselManager;
        defaultCarouselPosition = Transform.LocalPosition;
        defaultCarouselRotation = Transform.LocalRotation;
        carouselCardTemplate.Alive()?.SceneObject.SetActive(false);
    }

    /// <summary>One card per item, the last item of the list facing the camera.</summary>
    public void PopulateCarousel(List<CoreAssetSO>? items)
    {
        if (carouselCardTemplate.Alive() is not { } template || items is null || items.Count == 0)
        {
            return;
        }

        var count = items.Count;
        PlaceRoot(count);
        var step = AngleStep(count);
        for (var i = 0; i < count; i++)
        {
            Transform.LocalRotation = MathUtil.Yaw(-step * i);
            rotationsByIndexDict[i] = Transform.LocalRotation;
            var card = EngineObject.Instantiate(template, Transform);
            card.Transform.SetPositionAndRotation(template.Transform.Position, template.Transform.Rotation);
            card.SceneObject.Name = template.SceneObject.Name + " " + i;
            card.SceneObject.SetActive(true);
            carouselCards.Add(card);
            card.SetUpPurchaseCard(items[i], this);
            card.SceneObject.AddComponent<LookAtTarget>().SetLookAtTransfrom(cameraTransform, onlyHorizontal: true);
        }

        template.SceneObject.SetActive(false);
        carouselSnapper.Alive()?.AdjustRenderOrderBasedOnDistance();
        isActive = true;
    }

    /// <summary>Destroys every card and forgets the stored rotations.</summary>
    public void ClearCarousel()
    {
        foreach (var card in carouselCards)
        {
            if (card.Alive() is { } alive)
            {
                EngineObject.Destroy(alive.SceneObject);
            }
        }

        carouselCards.Clear();
        rotationsByIndexDict.Clear();
        isActive = false;
    }

    /// <summary>Takes a card off; the others glide into an evenly spaced circle, and the cart closes after the last.</summary>
    public void RemoveFromCarousel(UI_PurchaseCard? card)
    {
        if (card is null || !carouselCards.Contains(card))
        {
            return;
        }

        isActive = false;
        carouselCards.Remove(card);
        if (carouselCards.Count == 0)
        {
            EngineObject.Destroy(card.SceneObject);
            carouselManager.Alive()?.OnEmptyCart();
            return;
        }

        // The cards keep their place in the root's space while the root is laid out again, then glide from there.
        var parent = Transform.Parent;
        foreach (var remaining in carouselCards)
        {
            remaining.Transform.SetParent(parent, worldPositionStays: false);
        }

        var targets = CalculateNewCarouselPositionsAndRotations(carouselCards.Count);
        if (targets.Count != carouselCards.Count)
        {
            MyDebugLogger.Singleton?.LogError("Created pos list has different count than ramaining cards amount");
        }

        for (var i = 0; i < carouselCards.Count; i++)
        {
            var remaining = carouselCards[i];
            remaining.Transform.SetParent(Transform, worldPositionStays: false);
            if (i >= targets.Count)
            {
                continue;
            }

            // A card still gliding from an earlier removal takes the new target instead of gaining a second mover.
            var mover = remaining.SceneObject.GetComponent<SmoothLocalMover>() ?? remaining.SceneObject.AddComponent<SmoothLocalMover>();
            mover.moveSpeed = 1f;
            mover.MoveToLocalPosition(carouselSnapper, targets[i], removedCardMoveSpeed, destroyGOOnTarget: false);
        }

        EngineObject.Destroy(card.SceneObject);
        OnCarouselCardsUpdated?.Invoke(this, EventArgs.Empty);
        isActive = true;
    }

    /// <summary>Lays the root out for a number of cards and gives each card's place in the root's space.</summary>
    public List<Vector3> CalculateNewCarouselPositionsAndRotations(int objectCount)
    {
        var targets = new List<Vector3>();
        if (objectCount <= 0 || carouselCardTemplate.Alive() is not { } template)
        {
            return targets;
        }

        rotationsByIndexDict.Clear();
        PlaceRoot(objectCount);
        var step = AngleStep(objectCount);
        for (var i = 0; i < objectCount; i++)
        {
            Transform.LocalRotation = MathUtil.Yaw(-step * i);
            rotationsByIndexDict[i] = Transform.LocalRotation;
            targets.Add(Transform.InverseTransformPoint(template.Transform.Position));
        }

        return targets;
    }

    private void PlaceRoot(int count)
    {
        Transform.LocalPosition = new Vector3(defaultCarouselPosition.X, defaultCarouselPosition.Y, Radius(count, distanceBetweenItems));
        Transform.LocalRotation = defaultCarouselRotation;
    }
}
