namespace MyApp.Platform.Core;

/// <summary>Behaviour attached to a scene object, with the engine's lifecycle hooks.</summary>
public abstract class Component : EngineObject
{
    private static readonly CancellationToken DestroyedToken = new(canceled: true);
    private bool enabled = true;
    private CancellationTokenSource? destroyCancellation;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;

    /// <summary>Enabled components receive updates while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || this is Transform)
            {
                return;
            }

            enabled = value;
            if (!IsDestroyed && SceneObject is { IsTemplate: false })
            {
                Engine.Current.Lifecycle.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>
    /// Cancelled when the component (or its object) is destroyed: work that spans frames takes it and so ends with its owner.
    /// </summary>
    public CancellationToken DestroyCancellationToken =>
        IsDestroyed ? DestroyedToken : (destroyCancellation ??= new CancellationTokenSource()).Token;

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && enabled && SceneObject.ActiveInHierarchy;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableCalled { get; set; }

    /// <summary>While <see cref="OnCloned"/> runs: the originals of the cloned hierarchy mapped to their clones.</summary>
    internal IReadOnlyDictionary<EngineObject, EngineObject>? CloneMap { get; set; }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public List<T> GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Called once, when the component first becomes part of an active hierarchy.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called whenever the component becomes active and enabled.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once before the component's first update.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame in the update phase.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called every frame after the update phase and its task continuations.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called whenever the component stops being active and enabled.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when an awoken component is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called on a freshly cloned component; references into the original hierarchy are already remapped.</summary>
    protected virtual void OnCloned(Component original)
    {
    }

    /// <summary>
    /// Inside <see cref="OnCloned"/>: the clone of an object of the cloned hierarchy, or the object itself when it lies
    /// outside that hierarchy (for references held in plain data the clone would otherwise share with the original).
    /// </summary>
    protected T? ClonedCounterpart<T>(T? original)
        where T : EngineObject =>
        original is not null && CloneMap is { } map && map.TryGetValue(original, out var clone) ? (T)clone : original;

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeOnCloned(Component original) => OnCloned(original);

    /// <summary>Hands the destroy token's source to the lifecycle, which cancels it once the destruction is done.</summary>
    internal CancellationTokenSource? TakeDestroyCancellation()
    {
        var source = destroyCancellation;
        destroyCancellation = null;
        return source;
    }

    internal Component CloneShallow()
    {
        var clone = (Component)MemberwiseClone();
        clone.TakeNewIdentity();
        clone.destroyCancellation = null;
        clone.IsDestroyed = false;
        clone.DestroyPending = false;
        clone.Awoken = false;
        clone.Started = false;
        clone.EnableCalled = false;
        return clone;
    }
}
