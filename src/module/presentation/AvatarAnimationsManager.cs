using System.Globalization;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Platform.Animation;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;
using MyApp.Platform.Timing;

namespace MyApp.Presentation;

/// <summary>
/// Keeps the avatar alive: plays one of the idles and switches to another at a fixed interval (never the same one
/// twice in a row), and on an equip may play a random gesture, during which idle switching pauses.
/// </summary>
internal sealed class AvatarAnimationsManager : Component
{
    public const string IDLE_STATE_NAME_FORMAT = "Idle_{0}";
    public const string GESTURE_STATE_NAME_FORMAT = "Gesture_{0}";

    /// <summary>The cross-fade into a gesture, as a fraction of the current state's length.</summary>
    public const float GESTURE_CROSS_FADE = 0.1f;

    public Animator? animator;

    /// <summary>Cross-fade length for idle changes, as a fraction of the current state's length.</summary>
    public float crossFadeDuration;

    /// <summary>Seconds between idle changes.</summary>
    public float idleAnimationDuration;

    public int idleAnimsCount;

    public int gesturesAnimsCount;

    /// <summary>Seconds that must pass after a gesture ends before an equip may start the next one.</summary>
    public float randomGestureCooldown;

    /// <summary>Probability of a gesture per equip; clamped to [0, 1] when the manager is created.</summary>
    public float chanceForGestureToPlayOnAssetEquip;

    /// <summary>The source of the idle, gesture and chance draws.</summary>
    public Random random = new();

    private readonly List<int> idleAnimsHashArray = [];
    private readonly List<int> gestureAnimsHashArray = [];
    private bool instantAnimPlaying;
    private int currentAnimationHash;
    private float idleAnimTimer;
    private int currentIdleIndex = -1;
    private float gesturesCooldownTimer;
    private CancellationTokenSource? pendingEnd;
    private RuntimeAssetsManager? subscribedRegistry;

    public IReadOnlyList<int> IdleAnimsHashArray => idleAnimsHashArray;

    public IReadOnlyList<int> GestureAnimsHashArray => gestureAnimsHashArray;

    /// <summary>A gesture (instant animation) is playing.</summary>
    public bool InstantAnimPlaying => instantAnimPlaying;

    /// <summary>The state last cross-faded to; 0 before the first.</summary>
    public int CurrentAnimationHash => currentAnimationHash;

    public float IdleAnimTimer => idleAnimTimer;

    public int CurrentIdleIndex => currentIdleIndex;

    public float GesturesCooldownTimer => gesturesCooldownTimer;

    /// <summary>Cross-fades to a new idle (never the current one) and restarts the idle timer.</summary>
    public void StartIdle()
    {
        var i = ChooseRandomIdleIndex();
        if (i == -1)
        {
            return;
        }

        ChangeAnimation(idleAnimsHashArray[i], crossFadeDuration);
        idleAnimTimer = 0f;
        currentIdleIndex = i;
    }

    public void ResetIdle() => idleAnimTimer = 0f;

    /// <summary>Restarts the idle timer and cross-fades back to the current idle.</summary>
    public void GoBackToCurrentIdle()
    {
        idleAnimTimer = 0f;
        if (currentIdleIndex < 0 || currentIdleIndex >= idleAnimsHashArray.Count)
        {
            currentIdleIndex = 0;
        }

        if (idleAnimsHashArray.Count > 0)
        {
            ChangeAnimation(idleAnimsHashArray[currentIdleIndex], crossFadeDuration);
        }
    }

    /// <summary>An idle index other than the current one (the one after it when the draw hits it); −1 without idles.</summary>
    public int ChooseRandomIdleIndex()
    {
        var count = idleAnimsHashArray.Count;
        if (count == 0)
        {
            return -1;
        }

        var i = random.Next(count);
        if (i == currentIdleIndex)
        {
            i++;
            if (i >= count)
            {
                i = 0;
            }
        }

        return i;
    }

    /// <summary>
    /// Plays a random gesture, with the configured chance, unless there are none, one already plays, or the last one
    /// ended less than <see cref="randomGestureCooldown"/> seconds ago.
    /// </summary>
    public void PlayRandomGesture()
    {
        if (gestureAnimsHashArray.Count == 0 || chanceForGestureToPlayOnAssetEquip == 0f || instantAnimPlaying)
        {
            return;
        }

        if (gesturesCooldownTimer < randomGestureCooldown)
        {
            return;
        }

        if (chanceForGestureToPlayOnAssetEquip != 1f && random.NextSingle() > chanceForGestureToPlayOnAssetEquip)
        {
            return;
        }

        var gesture = gestureAnimsHashArray[random.Next(gestureAnimsHashArray.Count)];
        instantAnimPlaying = TryChangeAnimation(gesture, GESTURE_CROSS_FADE);
    }

    /// <summary>Plays the given state as an instant animation; a gesture that already plays continues.</summary>
    public void PlayInstantAnimation(int stateHash)
    {
        if (instantAnimPlaying)
        {
            return;
        }

        instantAnimPlaying = TryChangeAnimation(stateHash, GESTURE_CROSS_FADE);
    }

    /// <summary>Ends the instant animation at once for a time of 0 or less, otherwise after that many seconds (replacing any pending end).</summary>
    public void ResetInstantAnimation(float timeToReset)
    {
        CancelPendingEnd();
        if (!(timeToReset > 0f))
        {
            EndInstantAnimation();
            return;
        }

        pendingEnd = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        EndAfterAsync(timeToReset, pendingEnd.Token).Forget();
    }

    public void ResetGestureCooldown() => gesturesCooldownTimer = 0f;

    /// <summary>Cross-fades to a state, unless an instant animation plays or the state is already the current one.</summary>
    public void ChangeAnimation(int stateHash, float crossFade) => TryChangeAnimation(stateHash, crossFade);

    public void ChangeAnimation(int stateHash) => ChangeAnimation(stateHash, crossFadeDuration);

    /// <summary>The runtime registry's equip notification: may start a gesture.</summary>
    public void OnAnyAssetEquiped(object? sender, AvatarAssetSO? avatarAsset) => PlayRandomGesture();

    protected override void Awake()
    {
        for (var i = 0; i < idleAnimsCount; i++)
        {
            idleAnimsHashArray.Add(Animator.StringToHash(string.Format(CultureInfo.InvariantCulture, IDLE_STATE_NAME_FORMAT, i)));
        }

        for (var i = 0; i < gesturesAnimsCount; i++)
        {
            gestureAnimsHashArray.Add(Animator.StringToHash(string.Format(CultureInfo.InvariantCulture, GESTURE_STATE_NAME_FORMAT, i)));
        }

        chanceForGestureToPlayOnAssetEquip = float.IsNaN(chanceForGestureToPlayOnAssetEquip) ? 0f : Math.Clamp(chanceForGestureToPlayOnAssetEquip, 0f, 1f);

        // No gesture has played yet, so the first equip is not held back by the gap.
        gesturesCooldownTimer = randomGestureCooldown;
    }

    protected override void Start()
    {
        if (RuntimeAssetsManager.Singleton is { } registry)
        {
            registry.OnAnyAssetEquiped += OnAnyAssetEquiped;
            subscribedRegistry = registry;
        }

        StartIdle();
    }

    protected override void Update()
    {
        var delta = Time.DeltaTime;
        if (!instantAnimPlaying && idleAnimsHashArray.Count >= 2)
        {
            idleAnimTimer += delta;
            if (idleAnimTimer >= idleAnimationDuration)
            {
                StartIdle();
            }
        }

        if (gestureAnimsHashArray.Count > 0 && chanceForGestureToPlayOnAssetEquip != 0f && gesturesCooldownTimer < randomGestureCooldown)
        {
            gesturesCooldownTimer += delta;
        }
    }

    protected override void OnDestroy()
    {
        CancelPendingEnd();
        subscribedRegistry.Alive()?.OnAnyAssetEquiped -= OnAnyAssetEquiped;
        subscribedRegistry = null;
    }

    // A gesture counts as playing only when its state was really entered: a refused or unknown state would otherwise
    // leave the manager in the gesture for good, since no state behaviour would ever end it.
    private bool TryChangeAnimation(int stateHash, float crossFade)
    {
        if (instantAnimPlaying || stateHash == currentAnimationHash)
        {
            return false;
        }

        currentAnimationHash = stateHash;
        if (animator.Alive() is not { } machine || !machine.HasState(stateHash))
        {
            return false;
        }

        machine.CrossFade(stateHash, crossFade);
        return true;
    }

    private async Task EndAfterAsync(float seconds, CancellationToken cancellationToken)
    {
        try
        {
            await Frames.Delay(seconds, cancellationToken: cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (!cancellationToken.IsCancellationRequested)
        {
            EndInstantAnimation();
        }
    }

    private void EndInstantAnimation()
    {
        CancelPendingEnd();
        instantAnimPlaying = false;
        GoBackToCurrentIdle();
        gesturesCooldownTimer = 0f;
    }

    private void CancelPendingEnd()
    {
        if (pendingEnd is { } cts)
        {
            pendingEnd = null;
            cts.Cancel();
            cts.Dispose();
        }
    }
}
