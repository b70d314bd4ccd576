/*
 * Exercises scene objects, components and transforms together: the order of component queries,
 * identity of clones, scene loading, and the arithmetic between local and world poses. Tests that
 * build objects open a FrameDriver first and hold it until they end. A queued scene load advances
 * in the driver's Step, so asserts are placed before and after that call. Small nested components
 * act as probes: Named carries a label to read order from, Other is a second type to filter out or
 * clone, and AwakeCounter hands its Awake call to a delegate.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests;

public sealed class SceneTests
{
    /// <summary>
    /// The two rows differ by hidden.a alone. It sits between leaf.a and late.a because hidden was
    /// created after a and before late, so the full list also shows that an inactive object keeps
    /// its place in the walk.
    /// </summary>
    [Theory]
    [InlineData(true, "root.a,a.a,a.b,leaf.a,hidden.a,late.a")]
    [InlineData(false, "root.a,a.a,a.b,leaf.a,late.a")]
    public void Components_in_children_come_depth_first_in_component_order_without_destroyed_ones_and_inactive_ones_only_when_asked(bool includeInactive, string expected)
    {
        using var driver = new FrameDriver();
        var root = new SceneObject("root");
        var a = SceneObject.CreateChild("a", root.Transform);
        var leaf = SceneObject.CreateChild("leaf", a.Transform);
        var hidden = SceneObject.CreateChild("hidden", root.Transform);
        hidden.SetActive(false);
        var late = SceneObject.CreateChild("late", root.Transform);
        Named.On(root, "root.a");
        Named.On(a, "a.a");
        // An Other between the two Named components shows that the query filters by type and still
        // keeps a.a ahead of a.b.
        a.AddComponent<Other>();
        Named.On(a, "a.b");
        Named.On(leaf, "leaf.a");
        Named.On(hidden, "hidden.a");
        var gone = Named.On(late, "late.gone");
        Named.On(late, "late.a");
        EngineObject.Destroy(gone);
        // The frame after Destroy lets the removal take effect before the query; late.a must then
        // be found although its earlier sibling component is gone.
        driver.Step();

        var found = root.GetComponentsInChildren<Named>(includeInactive);

        Assert.Equal(expected, string.Join(",", found.Select(n => n.Label)));
    }

    internal sealed class Named : Component
    {
        public string Label { get; private set; } = string.Empty;

        /// <summary>
        /// The label is set after AddComponent returns, so it is still empty while the component is
        /// being added.
        /// </summary>
        public static Named On(SceneObject owner, string label)
        {
            var named = owner.AddComponent<Named>();
            named.Label = label;
            return named;
        }
    }

    internal sealed class Other : Component
    {
    }

    /// <summary>
    /// Six originals and their six counterparts go into one list, so all twelve hash codes must
    /// differ. A clone that carried over its source's identity would give an equal pair and shrink
    /// the distinct count.
    /// </summary>
    [Fact]
    public void A_clone_and_its_parts_each_hash_by_their_own_identity_not_their_originals()
    {
        using var driver = new FrameDriver();
        var root = new SceneObject("root");
        var child = SceneObject.CreateChild("child", root.Transform);
        Named.On(root, "root.a");
        child.AddComponent<Other>();

        var copy = EngineObject.Instantiate(root);

        EngineObject[] originals = [root, child, root.Transform, child.Transform, root.GetComponent<Named>()!, child.GetComponent<Other>()!];
        // Instantiate returns the copied root, so the copied child has to be reached through the
        // new hierarchy; using the child variable here would compare the original with itself.
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        EngineObject[] copies = [copy, copyChild, copy.Transform, copyChild.Transform, copy.GetComponent<Named>()!, copyChild.GetComponent<Other>()!];
        var hashes = originals.Concat(copies).Select(o => o.GetHashCode()).ToList();
        Assert.Equal(hashes.Count, hashes.Distinct().Count());
    }

    [Fact]
    public void Loading_a_scene_replaces_the_open_ones_but_keeps_survivors_and_wakes_everything_first()
    {
        using var driver = new FrameDriver();
        var awakeCount = 0;
        var seenByFirstAwake = 0;
        driver.Engine.Scenes.Register("Boot", _ =>
        {
            var keeper = new SceneObject("keeper");
            EngineObject.DontDestroyOnLoad(keeper);
            new SceneObject("boot-only");
        });
        driver.Engine.Scenes.Register("Game", _ =>
        {
            for (var i = 0; i < 3; i++)
            {
                var counter = new SceneObject($"c{i}").AddComponent<AwakeCounter>();
                // The callback is attached after AddComponent has returned. Awake must therefore
                // wait until the scene's builder has finished, or it would find OnAwake null and
                // awakeCount would stay at 0.
                counter.OnAwake = () =>
                {
                    awakeCount++;
                    if (awakeCount == 1)
                    {
                        // Counting from inside the first Awake gives 3 only if all three counters
                        // already exist by then, which proves that building the scene comes before
                        // waking it.
                        seenByFirstAwake = EngineObject.FindObjectsOfType<AwakeCounter>().Count;
                    }
                };
            }
        });

        driver.Engine.Scenes.LoadSceneNow("Boot");
        var load = driver.Engine.Scenes.LoadSceneAsync("Game");
        // The asynchronous load may not finish inside the call; the following step completes it.
        Assert.False(load.IsCompleted);
        driver.Step();

        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal(3, awakeCount);
        Assert.Equal(3, seenByFirstAwake);
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Null(SceneObject.Find("boot-only"));
        Assert.Equal("Game", driver.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void World_transforms_compose_parent_and_child()
    {
        using var driver = new FrameDriver();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalRotation = MathUtil.Yaw(90);
        var child = SceneObject.CreateChild("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // A yaw of 90 degrees turns the child's local +Z into world +X, so (0,0,1) becomes
        // (1,0,0), and adding the parent's (1,0,0) gives (2,0,0).
        var world = child.Transform.Position;
        Assert.Equal(2f, world.X, 4);
        Assert.Equal(0f, world.Z, 4);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 3);
    }

    /// <summary>
    /// Angles must come back in the form they went in: 350 as 350 and not -10, and 200 as 200 and
    /// not -160.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 350f, 0f)]
    [InlineData(45f, 200f, 10f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(new Vector3(x, y, z)));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Moving_a_transform_under_a_parent_keeps_its_world_pose_when_asked()
    {
        using var driver = new FrameDriver();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        var item = new SceneObject("i");
        item.Transform.LocalPosition = new Vector3(1, 1, 1);
        // SetParent is called without its second argument, so this pins the default of keeping the
        // world pose: the local position becomes (1,1,1) - (0,5,0) = (1,-4,1).
        item.Transform.SetParent(parent.Transform);
        Assert.Equal(new Vector3(1, 1, 1), item.Transform.Position);
        Assert.Equal(new Vector3(1, -4, 1), item.Transform.LocalPosition);
    }

    internal sealed class AwakeCounter : Component
    {
        public Action? OnAwake { get; set; }

        protected override void Awake() => OnAwake?.Invoke();
    }
}
