using MyApp.App;
using MyApp.Avatar;
using MyApp.Platform.Core;

namespace MyApp.State;

/// <summary>
/// The undo and redo history of the customisation screen: after each choice made with an asset button it records
/// which asset every type wears and which background is shown, and steps back and forth through those records.
/// Colours, skin and eye colour are not recorded.
/// </summary>
internal sealed class RuntimeStateRecorder : Component
{
    private readonly Stack<RuntimeAvatarState> prevStateStack = new();
    private readonly Stack<RuntimeAvatarState> nextStateStack = new();
    private bool canReturnToPrev;
    private bool canReturnToNext;
    private RuntimeAssetsManager? subscribedRegistry;
    private SkyboxAssetsHandler? subscribedBackgrounds;

    /// <summary>Raised each time one of the two flags is recomputed.</summary>
    public event EventHandler? OnStateRecorderUpdated;

    public static RuntimeStateRecorder? Singleton => SingleInstance.Live<RuntimeStateRecorder>();

    /// <summary>More than the starting record is on the undo stack.</summary>
    public bool CanReturnToPrev => canReturnToPrev;

    /// <summary>At least one undone record can be redone.</summary>
    public bool CanReturnToNext => canReturnToNext;

    /// <summary>Records the present equipment and background with the button that led to them, unless that equals the current record.</summary>
    public void RecordState(IStateRecorderButton? assetButton)
    {
        var registry = RuntimeAssetsManager.Singleton
            ?? throw new InvalidOperationException("Cannot record the avatar: no runtime asset registry is registered.");
        var backgrounds = SkyboxAssetsHandler.Singleton
            ?? throw new InvalidOperationException("Cannot record the avatar: no background handler is registered.");
        var state = new RuntimeAvatarState(assetButton, registry.GetEquipedAssetsDictCopy(), backgrounds.GetCurrentBgAsset());
        if (prevStateStack.Count > 0 && SameAsPrevState(prevStateStack.Peek(), state))
        {
            return;
        }

        prevStateStack.Push(state);
        UpdatePrevStackFlag();

        // A new choice discards what could have been redone.
        if (nextStateStack.Count > 0)
        {
            nextStateStack.Clear();
        }

        UpdateNextStackFlag();
    }

    /// <summary>Undoes one step: the current record moves to the redo stack and the one below it is applied.</summary>
    public void ReturnToPrevState()
    {
        if (!canReturnToPrev || prevStateStack.Count < 2)
        {
            return;
        }

        var undone = prevStateStack.Pop();
        UpdatePrevStackFlag();
        nextStateStack.Push(undone);
        UpdateNextStackFlag();
        prevStateStack.Peek().ApplyState();
    }

    /// <summary>Redoes one step: the most recently undone record is applied and becomes the current one again.</summary>
    public void ReturnToNextState()
    {
        if (!canReturnToNext || nextStateStack.Count == 0)
        {
            return;
        }

        var redone = nextStateStack.Pop();
        UpdateNextStackFlag();
        redone.ApplyState();
        prevStateStack.Push(redone);
        UpdatePrevStackFlag();
    }

    /// <summary>Recomputes both flags; listeners are told twice.</summary>
    public void UpdateStacks()
    {
        UpdatePrevStackFlag();
        UpdateNextStackFlag();
    }

    /// <summary>Forgets the whole history, the starting record included.</summary>
    public void ClearStates()
    {
        prevStateStack.Clear();
        nextStateStack.Clear();
        UpdatePrevStackFlag();
        UpdateNextStackFlag();
    }

    /// <summary>
    /// Whether a new record counts as the current one: the same button (also both without one) always does;
    /// otherwise the background's metadata id and every type's equipped GUID must match.
    /// </summary>
    public static bool SameAsPrevState(RuntimeAvatarState prevState, RuntimeAvatarState currentState)
    {
        ArgumentNullException.ThrowIfNull(prevState);
        ArgumentNullException.ThrowIfNull(currentState);
        if (ReferenceEquals(prevState.AssetButton, currentState.AssetButton))
        {
            return true;
        }

        // Without a background a record compares as the all-zero id, which no background has.
        if (BackgroundId(prevState) != BackgroundId(currentState))
        {
            return false;
        }

        var prevMap = prevState.EquipedAssetsDict;
        var currentMap = currentState.EquipedAssetsDict;
        if ((prevMap?.Count ?? 0) != (currentMap?.Count ?? 0))
        {
            return false;
        }

        if (prevMap is null)
        {
            return true;
        }

        foreach (var (assetType, guid) in prevMap)
        {
            if (currentMap is null || !currentMap.TryGetValue(assetType, out var currentGuid) || currentGuid != guid)
            {
                return false;
            }
        }

        return true;
    }

    protected override void Awake() => SingleInstance.TryRegister(this);

    // Once the scene has started, the registry and the background handler exist and have woken.
    protected override void Start()
    {
        if (!ReferenceEquals(Singleton, this))
        {
            return;
        }

        subscribedRegistry = RuntimeAssetsManager.Singleton;
        subscribedRegistry?.OnRuntimeAssetRemoved += OnAssetRemoved;
        subscribedBackgrounds = SkyboxAssetsHandler.Singleton;
        subscribedBackgrounds?.OnBackgroundAssetRemoved += OnAssetRemoved;
    }

    protected override void OnDestroy()
    {
        subscribedRegistry.Alive()?.OnRuntimeAssetRemoved -= OnAssetRemoved;
        subscribedBackgrounds.Alive()?.OnBackgroundAssetRemoved -= OnAssetRemoved;
        subscribedRegistry = null;
        subscribedBackgrounds = null;
        SingleInstance.Clear(this);
    }

    private static Guid BackgroundId(RuntimeAvatarState state) => state.CurrentBgAsset?.AssetMetadata.id ?? Guid.Empty;

    // A removed asset may be named by any record, so no record can be trusted to apply any more.
    private void OnAssetRemoved(object? sender, Guid removedGuid) => ClearStates();

    private void UpdatePrevStackFlag()
    {
        canReturnToPrev = prevStateStack.Count > 1;
        OnStateRecorderUpdated?.Invoke(this, EventArgs.Empty);
    }

    private void UpdateNextStackFlag()
    {
        canReturnToNext = nextStateStack.Count > 0;
        OnStateRecorderUpdated?.Invoke(this, EventArgs.Empty);
    }
}
