/*
 * Pins down the life of scene objects and components: the order of their hooks, activation through
 * a hierarchy, deferred and immediate destruction, and cloning with references remapped. A test
 * first creates a FrameDriver, then builds scene objects, and moves time on with Step where frames
 * matter. The nested components are the instruments: some write their hooks into a list, others
 * act from inside a hook, such as showing or destroying another object or throwing. The assertions
 * mostly compare whole call lists, so a missing, repeated or misplaced hook fails the test.
 */
using MyApp.Platform.Core;
using MyApp.Platform.Testing;

namespace MyApp.Platform.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Components_run_awake_enable_start_update_late_update_in_order()
    {
        using var driver = new FrameDriver();
        var probe = new SceneObject("probe").AddComponent<Probe>();

        // Awake and OnEnable have already run inside AddComponent, because the object is active;
        // Start waits for the first frame.
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        driver.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], probe.Calls);
        driver.Step();
        // Start comes once, ahead of the first Update, so the second frame adds only two entries
        // to the five.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], probe.Calls);
    }

    [Fact]
    public void An_inactive_object_wakes_its_components_only_when_activated()
    {
        using var driver = new FrameDriver();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = SceneObject.CreateChild("child", parent.Transform);
        // The child's own flag is on, yet adding the component calls nothing, since an inactive
        // ancestor makes the whole branch inactive. Stepping a frame doesn't wake it either; only
        // the parent's activation does.
        var probe = child.AddComponent<Probe>();
        driver.Step();
        Assert.Empty(probe.Calls);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", probe.Calls[^1]);
        // Hiding the parent changes what the child is in the hierarchy but leaves the child's own
        // flag alone, which is what lets it return when the parent is shown again.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_destroyed_objects_compare_as_gone()
    {
        using var driver = new FrameDriver();
        var target = new SceneObject("target");
        var probe = target.AddComponent<Probe>();
        // Taken out now, so the record can be read after the frame without going through a
        // destroyed component.
        var calls = probe.Calls;
        var destroyer = new SceneObject("destroyer").AddComponent<DestroyOnUpdate>();
        destroyer.Victim = target;

        driver.Step();
        Assert.True(target.IsDestroyed);
        // The local still holds a reference. The comparison is true because the type's own
        // equality operator reports a destroyed object as null, and the conversion to bool two
        // lines down answers in the same way.
        Assert.True(target == null);
        Assert.True(probe == null);
        Assert.False(probe);
        Assert.Equal(["OnDisable", "OnDestroy"], calls.TakeLast(2));
        // The request came during Update, yet the victim still had its LateUpdate in that frame.
        // With the last two calls being OnDisable and OnDestroy, this places the destruction after
        // the late updates.
        Assert.Contains("LateUpdate", calls);
        Assert.Null(SceneObject.Find("target"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroyed_components_leave_the_live_list_by_the_end_of_the_frame_and_get_no_more_updates(bool immediately)
    {
        using var driver = new FrameDriver();
        var lifecycle = driver.Engine.Lifecycle;
        var survivor = new SceneObject("survivor").AddComponent<Probe>();
        var target = new SceneObject("target");
        var probe = target.AddComponent<Probe>();
        SceneObject.CreateChild("child", target.Transform).AddComponent<Probe>();
        driver.Step();
        // Taken as a baseline after one frame, so the later check depends on the difference of two
        // probes and not on what else the engine keeps alive.
        var alive = lifecycle.LiveCount;

        // A frame that destroys nothing keeps every component.
        driver.Step();
        Assert.Equal(alive, lifecycle.LiveCount);

        if (immediately)
        {
            EngineObject.DestroyImmediate(target);
        }
        else
        {
            EngineObject.Destroy(target);
        }

        driver.Step();
        // Read only after the step that follows the destruction: a deferred destruction is carried
        // out at the end of that frame, so the probe may still be updated in it. From here on the
        // count must stand still in both cases.
        var updates = probe.Calls.Count(c => c == "Update");
        driver.Step();

        // The probes of the object and its child are gone; the survivor goes on.
        Assert.Equal(alive - 2, lifecycle.LiveCount);
        Assert.Equal(updates, probe.Calls.Count(c => c == "Update"));
        Assert.Equal("LateUpdate", survivor.Calls[^1]);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_scene_object_in_place()
    {
        using var driver = new FrameDriver();
        var holder = new SceneObject("holder");
        var probe = holder.AddComponent<Probe>();
        EngineObject.Destroy(probe);
        // Destroy only registers the request, even when called between frames; the component stays
        // alive until the next frame ends.
        Assert.False(probe.IsDestroyed);
        driver.Step();
        Assert.True(probe == null);
        Assert.False(holder.IsDestroyed);
        Assert.Null(holder.GetComponent<Probe>());
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index()
    {
        using var driver = new FrameDriver();
        var root = new SceneObject("root");
        var a = SceneObject.CreateChild("a", root.Transform);
        var b = SceneObject.CreateChild("b", root.Transform);
        var c = SceneObject.CreateChild("c", root.Transform);
        // Moving the last child to index 0 shifts the others up by one: a, b, c becomes c, a, b,
        // and b goes from index 1 to 2.
        c.Transform.SetSiblingIndex(0);

        Assert.Equal(["c", "a", "b"], root.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        Assert.Same(a.Transform, root.Transform.Find("a"));
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        using var driver = new FrameDriver();
        new SceneObject("bad").AddComponent<ThrowOnUpdate>();
        var probe = new SceneObject("good").AddComponent<Probe>();
        driver.Step();
        // LateUpdate comes after the phase that threw, so finding it here shows that the exception
        // ended neither the phase nor the frame.
        Assert.Contains("LateUpdate", probe.Calls);
        Assert.Contains(driver.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Instantiate_clones_the_hierarchy_and_remaps_internal_references()
    {
        using var driver = new FrameDriver();
        var template = SceneObject.CreateTemplate("template");
        var child = SceneObject.CreateChild("child", template.Transform);
        var link = template.AddComponent<Link>();
        link.Other = child;
        var probe = child.AddComponent<Probe>();
        // Components on a template are not woken, although its objects were never set inactive.
        Assert.Empty(probe.Calls);

        var parent = new SceneObject("parent");
        var clone = EngineObject.Instantiate(template, parent.Transform);

        var clonedLink = clone.GetComponent<Link>()!;
        Assert.NotSame(link, clonedLink);
        // The template's link pointed at its own child, so the clone's link must point at the
        // clone's child. A plain copy of the reference would still lead into the template.
        Assert.Same(clone.Transform.GetChild(0).SceneObject, clonedLink.Other);
        // The list holds exactly these two because Probe clears it in OnCloned. That hook
        // therefore has to run before Awake; the other way round the list would be empty.
        Assert.Equal(["Awake", "OnEnable"], clone.GetComponentInChildren<Probe>()!.Calls);
        Assert.Same(parent.Transform, clone.Transform.Parent);
    }

    [Fact]
    public void A_clone_can_map_references_it_keeps_in_plain_data_to_the_cloned_objects_and_leaves_outside_ones_alone()
    {
        using var driver = new FrameDriver();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("template");
        var child = SceneObject.CreateChild("child", template.Transform);
        var holder = SceneObject.CreateChild("holder", template.Transform).AddComponent<PairHolder>();
        var probe = child.AddComponent<Probe>();
        // Pair is plain data and not an engine object, so cloning doesn't map the references in
        // it. PairHolder does so itself in OnCloned, and the three members cover an object inside
        // the template, one outside it and a component inside it.
        holder.Pairs.Add(new Pair { Inside = child, Outside = outside, Sibling = probe });

        var clone = EngineObject.Instantiate(template);

        var cloned = clone.GetComponentInChildren<PairHolder>()!;
        var pair = Assert.Single(cloned.Pairs);
        Assert.NotSame(holder.Pairs[0], pair);
        Assert.Same(clone.Transform.Find("child")!.SceneObject, pair.Inside);
        Assert.Same(clone.GetComponentInChildren<Probe>(), pair.Sibling);
        Assert.Same(outside, pair.Outside);
        // The template's pair must still point at the template's child, which holds because the
        // clone builds new pairs and leaves the existing ones unchanged.
        Assert.Same(child, holder.Pairs[0].Inside);
    }

    [Fact]
    public void A_clone_copies_arrays_and_lists_of_engine_objects_with_inside_items_mapped_and_shares_other_collections()
    {
        using var driver = new FrameDriver();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("template");
        var child = SceneObject.CreateChild("child", template.Transform);
        var holder = template.AddComponent<Collections>();
        holder.Transforms = [child.Transform, null, outside.Transform];
        // The field is declared as Component[] but holds a Transform[]. The copy has to be created
        // with the runtime element type, which the exact type check below verifies.
        holder.Covariant = new Transform[] { child.Transform };
        holder.Objects = [outside, child];
        holder.Numbers = [1, 2];
        holder.Names = ["a"];

        var cloned = EngineObject.Instantiate(template).GetComponent<Collections>()!;

        var clonedChild = cloned.Transform.GetChild(0);
        Assert.NotSame(holder.Transforms, cloned.Transforms);
        Assert.Equal([clonedChild, null, outside.Transform], cloned.Transforms);
        Assert.IsType<Transform[]>(cloned.Covariant);
        Assert.Equal([clonedChild], cloned.Covariant);
        Assert.NotSame(holder.Objects, cloned.Objects);
        Assert.Equal([outside, clonedChild.SceneObject], cloned.Objects);
        // Collections without engine objects are shared by reference, so a change made to them
        // through the clone would show in the template too.
        Assert.Same(holder.Numbers, cloned.Numbers);
        Assert.Same(holder.Names, cloned.Names);
        Assert.Equal([child.Transform, null, outside.Transform], holder.Transforms);
    }

    /// <summary>
    /// One field for each kind of collection that cloning has to tell apart: an array with gaps, an
    /// array of a more derived runtime type, a list of objects, and two collections of plain
    /// values.
    /// </summary>
    internal sealed class Collections : Component
    {
        public Transform?[] Transforms = [];
        public Component[] Covariant = [];
        public List<SceneObject> Objects = [];
        public int[] Numbers = [];
        public List<string> Names = [];
    }

    internal sealed class Pair
    {
        public SceneObject? Inside { get; set; }

        public SceneObject? Outside { get; set; }

        public Probe? Sibling { get; set; }
    }

    [Fact]
    public void A_hierarchy_shown_by_an_enable_hook_during_another_s_activation_leaves_the_rest_of_the_first_enabled_and_what_lies_below_an_inactive_child_alone()
    {
        using var driver = new FrameDriver();
        var other = new SceneObject("other");
        other.SetActive(false);
        var deep = SceneObject.CreateChild("deep", SceneObject.CreateChild("other child", other.Transform).Transform).AddComponent<Probe>();
        var root = new SceneObject("root");
        root.SetActive(false);
        var first = SceneObject.CreateChild("first", root.Transform);
        // The object is still inactive, so OnEnable has not run when Target is set. It runs in the
        // middle of root's activation and starts a second activation walk over other inside the
        // first.
        first.AddComponent<ShowOnEnable>().Target = other;
        // One probe sits on a later sibling and one below the object whose hook interferes, so
        // both directions in which the outer walk must continue are covered.
        var later = new[] { SceneObject.CreateChild("second", root.Transform), SceneObject.CreateChild("below first", first.Transform) }
            .Select(o => o.AddComponent<Probe>()).ToList();
        var hidden = SceneObject.CreateChild("hidden", root.Transform);
        hidden.SetActive(false);
        var onHidden = hidden.AddComponent<Probe>();
        var belowHidden = SceneObject.CreateChild("below hidden", hidden.Transform).AddComponent<Probe>();

        // A walk that shared its working list carelessly with the nested one would lose its place
        // here and leave one of the later probes asleep.
        root.SetActive(true);

        Assert.Equal(["Awake", "OnEnable"], deep.Calls);
        Assert.All(later, p => Assert.Equal(["Awake", "OnEnable"], p.Calls));
        // This object's own flag is off, so activating root reaches neither it nor the probe below
        // it, although that lower object is itself switched on.
        Assert.Empty(onHidden.Calls);
        Assert.Empty(belowHidden.Calls);

        root.SetActive(false);
        Assert.All(later, p => Assert.Equal("OnDisable", p.Calls[^1]));
        // The hierarchy shown by the hook has a root of its own, so hiding the first one doesn't
        // disable it.
        Assert.Equal("OnEnable", deep.Calls[^1]);
        Assert.Empty(belowHidden.Calls);

        // Shown once its own parent shows, and hidden with it.
        root.SetActive(true);
        hidden.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], belowHidden.Calls);
        hidden.SetActive(false);
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], belowHidden.Calls);
    }

    [Fact]
    public void A_destruction_started_by_a_hook_inside_another_finishes_both_in_order()
    {
        using var driver = new FrameDriver();
        var log = new List<string>();
        var first = Tree("first", log);
        var second = Tree("second", log);
        // The hook sits on first/a, the second object visited, so the inner destruction starts
        // while first/a/x and first/b are still waiting for their OnDisable.
        first.Transform.Children[0].SceneObject.GetComponent<Logger>()!.OnDisabling = () => EngineObject.DestroyImmediate(second);

        // Destruction makes two passes, parents before children: OnDisable through the whole tree,
        // then OnDestroy in the same order. The tree is visited as root, a, a/x, b.
        EngineObject.DestroyImmediate(first);

        // The inner destruction runs whole inside the outer's disable pass; the outer then goes on where it was.
        Assert.Equal(
        [
            "first OnDisable", "first/a OnDisable",
            "second OnDisable", "second/a OnDisable", "second/a/x OnDisable", "second/b OnDisable",
            "second OnDestroy", "second/a OnDestroy", "second/a/x OnDestroy", "second/b OnDestroy",
            "first/a/x OnDisable", "first/b OnDisable",
            "first OnDestroy", "first/a OnDestroy", "first/a/x OnDestroy", "first/b OnDestroy",
        ],
            log);
        Assert.All(new[] { first, second }, o => Assert.True(o.IsDestroyed));
        Assert.All(first.GetComponentsInChildren<Logger>(includeInactive: true), c => Assert.True(c.IsDestroyed));
        Assert.Null(SceneObject.Find("second"));
    }

    [Fact]
    public void A_component_added_while_its_object_is_disabled_for_destruction_is_destroyed_with_it()
    {
        using var driver = new FrameDriver();
        var log = new List<string>();
        var tree = Tree("tree", log);
        Probe? added = null;
        // The new component appears on an object whose disabling is already under way, so a list
        // of components fixed before the hooks ran would miss it.
        tree.GetComponent<Logger>()!.OnDisabling = () => added = tree.AddComponent<Probe>();

        EngineObject.DestroyImmediate(tree);

        Assert.NotNull(added);
        // Read through the property and not by comparing with null, since a destroyed component
        // compares equal to null while the reference itself is still there.
        Assert.True(added.IsDestroyed);
        // It was woken on being added and gets OnDestroy with its object, but no OnDisable.
        Assert.Equal(["Awake", "OnEnable", "OnDestroy"], added.Calls);
    }

    [Fact]
    public void Destroying_a_hierarchy_copies_nothing_per_object()
    {
        using var driver = new FrameDriver();
        // The first destruction of that size grows the lists the walk keeps.
        EngineObject.DestroyImmediate(Wide(400));
        var wide = Wide(400);
        // Collected before the measurement begins, so the array made here is not counted.
        var components = wide.GetComponentsInChildren<Quiet>();

        var before = GC.GetAllocatedBytesForCurrentThread();
        EngineObject.DestroyImmediate(wide);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 401 objects: a list of the walk and a copy of each object's components were kilobytes.
        Assert.True(allocated < 1024, $"{allocated} bytes");
        Assert.All(components, c => Assert.True(c.IsDestroyed));
    }

    /// <summary>
    /// Builds four objects, name, name/a, name/a/x and name/b, whose loggers write to one shared
    /// list, so the order across objects can be compared. Setting Log after AddComponent loses
    /// nothing, because Logger records only OnDisable and OnDestroy.
    /// </summary>
    private static SceneObject Tree(string name, List<string> log)
    {
        var root = new SceneObject(name);
        root.AddComponent<Logger>().Log = log;
        var a = SceneObject.CreateChild(name + "/a", root.Transform);
        a.AddComponent<Logger>().Log = log;
        SceneObject.CreateChild(name + "/a/x", a.Transform).AddComponent<Logger>().Log = log;
        SceneObject.CreateChild(name + "/b", root.Transform).AddComponent<Logger>().Log = log;
        return root;
    }

    /// <summary>
    /// Makes one more object than asked for, the root included, each with one component: 400
    /// children give 401 objects.
    /// </summary>
    private static SceneObject Wide(int children)
    {
        var root = new SceneObject("wide");
        root.AddComponent<Quiet>();
        for (var i = 0; i < children; i++)
        {
            SceneObject.CreateChild("leaf", root.Transform).AddComponent<Quiet>();
        }

        return root;
    }

    /// <summary>
    /// Has no hooks, so nothing a test component does can add to the measured allocation.
    /// </summary>
    internal sealed class Quiet : Component;

    internal sealed class Logger : Component
    {
        public List<string> Log { get; set; } = [];

        public Action? OnDisabling { get; set; }

        protected override void OnDisable()
        {
            // Written before the callback runs, so this entry precedes whatever a nested
            // destruction logs.
            Log.Add(SceneObject.Name + " OnDisable");
            OnDisabling?.Invoke();
        }

        protected override void OnDestroy() => Log.Add(SceneObject.Name + " OnDestroy");
    }

    internal sealed class PairHolder : Component
    {
        public List<Pair> Pairs { get; private set; } = [];

        /// <summary>
        /// Replaces the list and its pairs instead of editing them, since the clone starts out with
        /// the template's list. ClonedCounterpart turns a reference into the template into the
        /// clone's own object and hands back an outside one unchanged.
        /// </summary>
        protected override void OnCloned(Component original) =>
            Pairs = [.. Pairs.Select(p => new Pair { Inside = ClonedCounterpart(p.Inside), Outside = ClonedCounterpart(p.Outside), Sibling = ClonedCounterpart(p.Sibling) })];
    }

    /// <summary>
    /// Records its lifecycle hooks in call order. OnCloned empties the list instead of adding to
    /// it, so a clone's record starts with its own Awake.
    /// </summary>
    internal sealed class Probe : Component
    {
        public List<string> Calls { get; } = [];

        protected override void Awake() => Calls.Add("Awake");

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void Start() => Calls.Add("Start");

        protected override void Update() => Calls.Add("Update");

        protected override void LateUpdate() => Calls.Add("LateUpdate");

        protected override void OnDisable() => Calls.Add("OnDisable");

        protected override void OnDestroy() => Calls.Add("OnDestroy");

        protected override void OnCloned(Component original) => Calls.Clear();
    }

    /// <summary>
    /// Changes the activation of another hierarchy from inside an enable hook, which makes one
    /// activation walk run within another.
    /// </summary>
    internal sealed class ShowOnEnable : Component
    {
        public SceneObject? Target { get; set; }

        protected override void OnEnable() => Target?.SetActive(true);
    }

    /// <summary>
    /// Requests the destruction while the frame's updates are running, which is the moment the
    /// deferral has to cope with.
    /// </summary>
    internal sealed class DestroyOnUpdate : Component
    {
        public SceneObject? Victim { get; set; }

        protected override void Update() => Destroy(Victim);
    }

    internal sealed class ThrowOnUpdate : Component
    {
        /// <summary>
        /// The test looks for this message text in an error line of the driver's log, so the two
        /// must stay the same.
        /// </summary>
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    internal sealed class Link : Component
    {
        public SceneObject? Other;
    }
}
