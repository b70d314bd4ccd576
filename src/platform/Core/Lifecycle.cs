namespace MyApp.Platform.Core;

/// <summary>Runs the component lifecycle: awake, enable, start, updates, disable and deferred destruction.</summary>
internal sealed class Lifecycle
{
    private readonly Engine engine;
    private readonly List<Component> live = [];
    private readonly List<Component> pendingAwake = [];
    private readonly List<EngineObject> pendingDestroy = [];
    private readonly List<CancellationTokenSource> destroyTokens = [];
    private readonly List<Transform> activationWalk = [];
    private readonly List<Transform> destroyNodes = [];
    private readonly List<Component> destroyComponents = [];
    private bool firingDestroyTokens;
    private int destroyedSinceSweep;
    private Component[] snapshot = new Component[64];
    private int suspendDepth;

    public Lifecycle(Engine engine) => this.engine = engine;

    public int LiveCount => live.Count;

    /// <summary>Holds back every Awake until the returned scope ends, so a scene is fully built first.</summary>
    public IDisposable SuspendAwake()
    {
        suspendDepth++;
        return new ResumeScope(this);
    }

    /// <summary>
    /// Takes away the Awakes held back so far by the one open suspension, for a scene composed over several frames to
    /// hand back when it opens (<see cref="HoldBack"/>); the other Awakes of those frames are not kept waiting.
    /// </summary>
    public Component[] DetachHeldAwake()
    {
        if (suspendDepth != 1)
        {
            throw new InvalidOperationException("Held-back Awakes are detached only from a single suspension.");
        }

        var held = pendingAwake.ToArray();
        pendingAwake.Clear();
        return held;
    }

    /// <summary>Holds back the Awakes of components detached earlier, in their order, until the open suspension ends.</summary>
    public void HoldBack(IEnumerable<Component> components)
    {
        if (suspendDepth == 0)
        {
            throw new InvalidOperationException("Awakes are held back only inside a suspension.");
        }

        pendingAwake.AddRange(components);
    }

    public void OnComponentAdded(Component component)
    {
        live.Add(component);
        if (!component.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (suspendDepth > 0)
        {
            pendingAwake.Add(component);
            return;
        }

        Wake(component);
    }

    public void OnHierarchyActivationChanged(SceneObject root, bool active)
    {
        // Depth first on a stack kept for the next walk (a walk started by a hook during this one works above this
        // one's floor): shown and hidden parts of many buttons are switched in a frame. Below an object that is itself
        // inactive nothing changes: it was not active in the hierarchy before and is not now.
        var floor = activationWalk.Count;
        activationWalk.Add(root.Transform);
        try
        {
            while (activationWalk.Count > floor)
            {
                var node = activationWalk[^1];
                activationWalk.RemoveAt(activationWalk.Count - 1);
                if (!ReferenceEquals(node.SceneObject, root) && !node.SceneObject.ActiveSelf)
                {
                    continue;
                }

                ChangeActivation(node.SceneObject, active);
                var children = node.Children;
                for (var i = children.Count - 1; i >= 0; i--)
                {
                    activationWalk.Add(children[i]);
                }
            }
        }
        finally
        {
            activationWalk.RemoveRange(floor, activationWalk.Count - floor);
        }
    }

    private void ChangeActivation(SceneObject node, bool active)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                if (!component.Awoken)
                {
                    if (suspendDepth > 0)
                    {
                        pendingAwake.Add(component);
                    }
                    else
                    {
                        Wake(component);
                    }
                }
                else if (component.Enabled && !component.EnableCalled)
                {
                    CallEnable(component);
                }
            }
            else if (component.EnableCalled)
            {
                CallDisable(component);
            }
        }
    }

    public void OnEnabledChanged(Component component)
    {
        if (!component.Awoken || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (component.Enabled && !component.EnableCalled)
        {
            CallEnable(component);
        }
        else if (!component.Enabled && component.EnableCalled)
        {
            CallDisable(component);
        }
    }

    public void RunStarts() => RunPhase(LoopPhase.Start);

    public void RunUpdates() => RunPhase(LoopPhase.Update);

    public void RunLateUpdates() => RunPhase(LoopPhase.LateUpdate);

    public void ScheduleDestroy(EngineObject value)
    {
        if (value.DestroyPending)
        {
            return;
        }

        value.DestroyPending = true;
        pendingDestroy.Add(value);
    }

    /// <summary>Destroys everything scheduled during the frame, then forgets destroyed components.</summary>
    public void RunDeferredDestruction()
    {
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var value in batch)
            {
                if (!value.IsDestroyed)
                {
                    DestroyNow(value);
                }
            }
        }

        // The live list is swept only after a frame that destroyed components: most frames destroy nothing.
        if (destroyedSinceSweep > 0)
        {
            destroyedSinceSweep = 0;
            live.RemoveAll(static c => c.IsDestroyed);
        }

        FireDestroyTokens();
    }

    public void DestroyNow(EngineObject value)
    {
        switch (value)
        {
            case Transform transform:
                DestroyObject(transform.SceneObject);
                break;
            case Component component:
                DestroyComponent(component);
                break;
            case SceneObject sceneObject:
                DestroyObject(sceneObject);
                break;
            default:
                value.IsDestroyed = true;
                break;
        }

        FireDestroyTokens();
    }

    private void DestroyComponent(Component component)
    {
        if (component.EnableCalled)
        {
            CallDisable(component);
        }

        if (component.Awoken)
        {
            Guard(component, static c => c.InvokeOnDestroy(), "OnDestroy");
        }

        MarkDestroyed(component);
        component.SceneObject.Detach(component);
    }

    private void DestroyObject(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }

        // The objects and each one's components as they stood when the destruction began, on lists kept for the next
        // destruction; one started by a hook during this one works above this one's part of them.
        var floor = destroyNodes.Count;
        CollectDepthFirst(sceneObject.Transform);
        var end = destroyNodes.Count;
        try
        {
            for (var i = floor; i < end; i++)
            {
                ComponentPass(destroyNodes[i].SceneObject, destroy: false);
            }

            for (var i = floor; i < end; i++)
            {
                ComponentPass(destroyNodes[i].SceneObject, destroy: true);
            }

            if (sceneObject.Transform.Parent is null)
            {
                sceneObject.OwnerScene?.RemoveRoot(sceneObject);
            }

            sceneObject.Transform.DetachFromParentForDestroy();
            for (var i = floor; i < end; i++)
            {
                var node = destroyNodes[i];
                MarkDestroyed(node);
                node.SceneObject.IsDestroyed = true;
            }
        }
        finally
        {
            destroyNodes.RemoveRange(floor, destroyNodes.Count - floor);
        }
    }

    // Depth first, parents before children and siblings in order, as the hierarchy's own walk goes.
    private void CollectDepthFirst(Transform root)
    {
        var floor = activationWalk.Count;
        activationWalk.Add(root);
        while (activationWalk.Count > floor)
        {
            var node = activationWalk[^1];
            activationWalk.RemoveAt(activationWalk.Count - 1);
            destroyNodes.Add(node);
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                activationWalk.Add(children[i]);
            }
        }
    }

    // One pass over an object's components as they stood when the pass began: disabling them, or destroying them.
    private void ComponentPass(SceneObject node, bool destroy)
    {
        var floor = TakeComponents(node);
        var end = destroyComponents.Count;
        try
        {
            for (var i = floor; i < end; i++)
            {
                var component = destroyComponents[i];
                if (!destroy)
                {
                    if (component.EnableCalled)
                    {
                        CallDisable(component);
                    }

                    continue;
                }

                if (component.Awoken && !component.IsDestroyed)
                {
                    Guard(component, static c => c.InvokeOnDestroy(), "OnDestroy");
                }

                MarkDestroyed(component);
            }
        }
        finally
        {
            destroyComponents.RemoveRange(floor, destroyComponents.Count - floor);
        }
    }

    private int TakeComponents(SceneObject node)
    {
        var floor = destroyComponents.Count;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            destroyComponents.Add(components[i]);
        }

        return floor;
    }

    private void MarkDestroyed(Component component)
    {
        if (!component.IsDestroyed)
        {
            destroyedSinceSweep++;
        }

        component.IsDestroyed = true;
        if (component.TakeDestroyCancellation() is { } source)
        {
            destroyTokens.Add(source);
        }
    }

    // Destroy tokens fire once the whole destruction is done, so work that ends on them sees its owner already gone and
    // never runs in the middle of a half-destroyed hierarchy. Work that destroys more while they fire is handled in turn.
    private void FireDestroyTokens()
    {
        if (firingDestroyTokens)
        {
            return;
        }

        firingDestroyTokens = true;
        try
        {
            while (destroyTokens.Count > 0)
            {
                var batch = destroyTokens.ToArray();
                destroyTokens.Clear();
                foreach (var source in batch)
                {
                    try
                    {
                        source.Cancel();
                    }
                    catch (AggregateException ex)
                    {
                        engine.Log.Error($"Work bound to a destroyed component failed as it was cancelled: {ex.InnerException}");
                    }
                }
            }
        }
        finally
        {
            firingDestroyTokens = false;
        }
    }

    private void Wake(Component component)
    {
        if (component.Awoken || component.IsDestroyed)
        {
            return;
        }

        component.Awoken = true;
        Guard(component, static c => c.InvokeAwake(), "Awake");
        if (!component.IsDestroyed && component.Enabled && !component.EnableCalled && component.SceneObject.ActiveInHierarchy)
        {
            CallEnable(component);
        }
    }

    private void CallEnable(Component component)
    {
        component.EnableCalled = true;
        Guard(component, static c => c.InvokeOnEnable(), "OnEnable");
    }

    private void CallDisable(Component component)
    {
        component.EnableCalled = false;
        Guard(component, static c => c.InvokeOnDisable(), "OnDisable");
    }

    private void Resume()
    {
        suspendDepth--;
        if (suspendDepth > 0)
        {
            return;
        }

        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var component in batch)
            {
                if (!component.IsDestroyed && component.SceneObject.ActiveInHierarchy)
                {
                    Wake(component);
                }
            }
        }
    }

    // One pass over the components alive when the phase began: those added meanwhile wait for the next frame,
    // those destroyed or disabled meanwhile are passed over.
    private void RunPhase(LoopPhase phase)
    {
        var count = TakeSnapshot();
        for (var i = 0; i < count; i++)
        {
            var component = snapshot[i];
            if (component.IsDestroyed || !component.EnableCalled)
            {
                continue;
            }

            switch (phase)
            {
                case LoopPhase.Start when component.Awoken && !component.Started:
                    component.Started = true;
                    Guard(component, static c => c.InvokeStart(), "Start");
                    break;
                case LoopPhase.Update when component.Started:
                    Guard(component, static c => c.InvokeUpdate(), "Update");
                    break;
                case LoopPhase.LateUpdate when component.Started:
                    Guard(component, static c => c.InvokeLateUpdate(), "LateUpdate");
                    break;
            }
        }

        Array.Clear(snapshot, 0, count);
    }

    private int TakeSnapshot()
    {
        if (snapshot.Length < live.Count)
        {
            snapshot = new Component[Math.Max(live.Count, snapshot.Length * 2)];
        }

        live.CopyTo(snapshot);
        return live.Count;
    }

    // Like a game engine, one failing component is reported and the frame goes on.
    private void Guard(Component component, Action<Component> hook, string phase)
    {
        try
        {
            hook(component);
        }
        catch (Exception ex)
        {
            engine.Log.Error($"{phase} of {component.GetType().Name} on '{component.SceneObject.Name}' failed: {ex}");
        }
    }

    private sealed class ResumeScope(Lifecycle owner) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (!disposed)
            {
                disposed = true;
                owner.Resume();
            }
        }
    }

    private enum LoopPhase
    {
        Start,
        Update,
        LateUpdate,
    }
}
