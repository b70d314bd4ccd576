namespace MyApp.Platform.Core;

/// <summary>
/// A copy of a template made ahead, on any thread (<see cref="EngineObject.PrepareInstance"/>), that the main thread
/// makes live once with <see cref="EngineObject.Instantiate(PreparedInstance, Transform?)"/>: the clone's objects and
/// components are built off the frame, only their registration is left for it. It holds the template as it was when
/// prepared.
/// </summary>
public sealed class PreparedInstance
{
    private readonly SceneObject root;
    private readonly Dictionary<EngineObject, EngineObject> map;
    private readonly List<(Component Original, Component Clone)> pairs;
    private int taken;

    internal PreparedInstance(SceneObject root, Dictionary<EngineObject, EngineObject> map, List<(Component Original, Component Clone)> pairs)
    {
        this.root = root;
        this.map = map;
        this.pairs = pairs;
    }

    /// <summary>True once the copy has been made live (it can be only once).</summary>
    public bool IsInstantiated => Volatile.Read(ref taken) != 0;

    internal (SceneObject Root, Dictionary<EngineObject, EngineObject> Map, List<(Component Original, Component Clone)> Pairs) Take()
    {
        if (Interlocked.Exchange(ref taken, 1) != 0)
        {
            throw new InvalidOperationException("This prepared instance has already been instantiated.");
        }

        return (root, map, pairs);
    }
}
