/*
 * Compares two ways of getting a live copy of a template: preparing it on a worker thread and then
 * instantiating the prepared copy, or cloning the template directly on the main thread. Model
 * builds the template, OnWorker prepares it, and Describe turns a hierarchy into text in which
 * references appear as paths, so two separate copies can be compared. Recorder components write
 * their hooks to one shared list, which shows whether both ways call the same hooks in the same
 * order. The remaining tests cover a frame of life and the uses that are refused.
 */
using System.Globalization;
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Platform.UI;

namespace MyApp.Platform.Tests;

/// <summary>A template copied ahead on a worker and made live on the main thread, against a clone made there.</summary>
public sealed class PreparedInstanceTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_prepared_copy_made_live_equals_a_clone_of_its_template_made_on_the_main_thread(bool parentActive, bool underParent)
    {
        using var driver = new FrameDriver();
        var log = new List<string>();
        var template = Model(log);
        var parent = new SceneObject("holder");
        parent.SetActive(parentActive);
        var renderers = Engine.Current.Services.Get<RenderState>().Renderers;

        var prepared = OnWorker(template);
        Assert.Empty(log); // clone hooks run when the copy is made live, on the main thread
        // The baselines are taken after preparing, so the differences cover only what making the
        // copy live adds.
        var liveBefore = Engine.Current.Lifecycle.LiveCount;
        var renderersBefore = renderers.Count;
        var adopted = EngineObject.Instantiate(prepared, underParent ? parent.Transform : null);
        // Copied because the template, the adopted copy and the clone all write to the same list,
        // which is cleared before the second run.
        var adoptedLog = log.ToList();
        var adoptedLive = Engine.Current.Lifecycle.LiveCount - liveBefore;
        var adoptedRenderers = renderers.Count - renderersBefore;

        log.Clear();
        liveBefore = Engine.Current.Lifecycle.LiveCount;
        renderersBefore = renderers.Count;
        var cloned = EngineObject.Instantiate(template, underParent ? parent.Transform : null);

        Assert.Equal(Describe(cloned), Describe(adopted));
        Assert.Equal(log, adoptedLog);
        Assert.Equal(Engine.Current.Lifecycle.LiveCount - liveBefore, adoptedLive);
        Assert.Equal(renderers.Count - renderersBefore, adoptedRenderers);
        // Eight components: four recorders, three renderers and one Links.
        Assert.Equal(8, adoptedLive);
        // The body's and the root's renderers register; the hat's doesn't, since the hat is
        // inactive. Under an inactive parent none does.
        Assert.Equal(parentActive || !underParent ? 2 : 0, adoptedRenderers);
        // All four recorders log OnCloned, the hat's included. The three on active objects add
        // Awake and OnEnable, which makes 4 + 6 = 10, or just 4 under an inactive parent.
        Assert.Equal(4 + (parentActive || !underParent ? 6 : 0), adoptedLog.Count);
        Assert.Same(underParent ? parent.Transform : null, adopted.Transform.Parent);
        // Only a copy without a parent is owned directly by the active scene; below a parent this
        // value is null.
        Assert.Equal(underParent ? null : SceneManager(driver).ActiveScene, adopted.OwnerScene);
        Assert.False(adopted.IsTemplate);
        Assert.All(adopted.Transform.EnumerateDepthFirst(), node => Assert.False(node.SceneObject.IsTemplate));

        // Both made copies of their own: nothing of the template's objects or arrays is shared but meshes and materials.
        var adoptedSkin = adopted.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
        var templateSkin = template.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
        // Checks the array itself and not only its content, as a shared one would let a change to
        // the copy's bones reach the template.
        Assert.NotSame(templateSkin.Bones, adoptedSkin.Bones);
        Assert.Same(templateSkin.SharedMesh, adoptedSkin.SharedMesh);
        Assert.Same(templateSkin.SharedMaterials[0], adoptedSkin.SharedMaterials[0]);
    }

    [Fact]
    public void A_prepared_copy_lives_a_frame_like_a_clone_and_its_objects_are_found_in_the_scene()
    {
        using var driver = new FrameDriver();
        var log = new List<string>();
        var template = Model(log);
        var prepared = OnWorker(template);

        var adopted = EngineObject.Instantiate(prepared);
        driver.Step(1);

        // Start is logged in the first frame, so this fails if the adopted components were never
        // entered among those the engine runs.
        Assert.Contains("root/body:Start", log);
        Assert.Contains(adopted.GetComponentInChildren<SkinnedMeshRenderer>()!, EngineObject.FindObjectsOfType<SkinnedMeshRenderer>());
        EngineObject.Destroy(adopted);
        driver.Step(1);
        Assert.Contains("root/body:OnDestroy", log);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Renderer>(), r => r.SceneObject.Transform.Root == adopted.Transform);
    }

    [Fact]
    public void A_prepared_copy_is_made_live_once_on_the_engines_thread_and_only_templates_without_UI_transforms_are_prepared()
    {
        using var driver = new FrameDriver();
        var template = Model([]);
        var prepared = EngineObject.PrepareInstance(template);
        Exception? offMainThread = null;
        // The exception is captured on the worker, since one left unhandled on a thread would end
        // the test process.
        var worker = new Thread(() => offMainThread = Record.Exception(() => EngineObject.Instantiate(prepared)));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(offMainThread);
        // The refused attempt must not use up the prepared copy, which is then instantiated on the
        // proper thread. A second time is refused, since the prepared objects themselves become
        // the live ones.
        Assert.False(prepared.IsInstantiated);
        EngineObject.Instantiate(prepared);
        Assert.True(prepared.IsInstantiated);
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(prepared));

        // A live object is not a template and is refused.
        Assert.Throws<ArgumentException>(() => EngineObject.PrepareInstance(new SceneObject("live")));
        var ui = SceneObject.CreateTemplate("panel");
        // One UI object below an otherwise plain template is enough to have the whole template
        // refused.
        SceneObject.CreateUI("label", ui.Transform);
        Assert.Throws<ArgumentException>(() => EngineObject.PrepareInstance(ui));
        // Here the preparation is valid and the parent is what gets refused: a live copy can't be
        // placed under a template. A fresh one is needed, as the earlier copy is already used.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(EngineObject.PrepareInstance(Model([])), template.Transform));
    }

    private static SceneManager SceneManager(FrameDriver driver) => driver.Engine.Scenes;

    // Prepared on a thread of its own, as a catalogue worker does; the engine runs on the test's thread only.
    private static PreparedInstance OnWorker(SceneObject template)
    {
        PreparedInstance? prepared = null;
        var worker = new Thread(() => prepared = EngineObject.PrepareInstance(template));
        worker.Start();
        // The join makes the worker's assignment visible here and guarantees that it has happened.
        worker.Join();
        return prepared!;
    }

    // A small model: a root with a skinned body bound to two bones, an inactive accessory, a link into the hierarchy
    // and one out of it, tags, layers and transforms of their own.
    private static SceneObject Model(List<string> log)
    {
        var root = SceneObject.CreateTemplate("root");
        root.Tag = "Model";
        var armature = SceneObject.CreateChild("armature", root.Transform);
        armature.Transform.LocalPosition = new Vector3(0, 1, 0);
        var hip = SceneObject.CreateChild("hip", armature.Transform);
        hip.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        var knee = SceneObject.CreateChild("knee", hip.Transform);
        knee.Transform.LocalScale = new Vector3(1, 2, 1);
        var body = SceneObject.CreateChild("body", root.Transform);
        body.Tag = "Skin";
        body.Layer = 3;
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = new Mesh("body mesh");
        skin.SharedMaterials = [new Material("skin")];
        // Bones and root bone point into the template's own hierarchy, so they must be mapped in a
        // copy, while mesh and materials stay shared.
        skin.Bones = [hip.Transform, knee.Transform];
        skin.RootBone = hip.Transform;
        body.AddComponent<Recorder>().Log = log;
        var hat = SceneObject.CreateChild("hat", root.Transform);
        // Switched off to show that a copy keeps inactive objects inactive, and that their
        // recorders get OnCloned but not Awake.
        hat.SetActive(false);
        hat.AddComponent<MeshRenderer>().Mesh = new Mesh("hat mesh");
        hat.AddComponent<Recorder>().Log = log;
        var links = root.AddComponent<Links>();
        links.Inside = knee;
        links.Outside = new Material("outside");
        root.AddComponent<Recorder>().Log = log;
        // Has no mesh, yet still counts as a renderer in the expected numbers.
        root.AddComponent<MeshRenderer>();
        armature.AddComponent<Recorder>().Log = log;
        return root;
    }

    private static List<string> Describe(SceneObject root)
    {
        // Names a transform by its path from the given root, such as root/armature/hip. One
        // outside that root climbs until the parent is null and so begins with "-", which makes a
        // reference still pointing into the template show up as a difference.
        string PathOf(Transform? t) => t is null ? "-" : t == root.Transform ? "root" : PathOf(t.Parent) + "/" + t.SceneObject.Name;
        var lines = new List<string>();
        foreach (var node in root.Transform.EnumerateDepthFirst())
        {
            var o = node.SceneObject;
            // Written with the invariant culture. Besides local values it holds the world position
            // and the activity in the hierarchy, which depend on the parent as well.
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{PathOf(node)} {o.Tag} {o.Layer} {o.ActiveSelf} {o.ActiveInHierarchy} {node.LocalPosition} {node.LocalRotation} {node.LocalScale} {node.Position}"));
            foreach (var component in o.Components)
            {
                var detail = component switch
                {
                    SkinnedMeshRenderer s => $"{s.SharedMesh?.Name} {string.Join(",", s.SharedMaterials.Select(m => m?.Name))} {string.Join(",", s.Bones.Select(PathOf))} {PathOf(s.RootBone)} {s.IsActiveAndEnabled}",
                    MeshRenderer m => $"{m.Mesh?.Name} {m.IsActiveAndEnabled}",
                    Links l => $"{PathOf(l.Inside?.Transform)} {l.Outside?.Name}",
                    Recorder r => $"{r.IsActiveAndEnabled}",
                    _ => string.Empty,
                };
                lines.Add($"  {component.GetType().Name} {detail}");
            }
        }

        return lines;
    }

    /// <summary>
    /// Logs its hooks with the path of its object, so calls from different objects can be told
    /// apart in the shared list. OnCloned is logged too, which shows the thread and moment at which
    /// it runs through the list's content.
    /// </summary>
    internal sealed class Recorder : Component
    {
        public List<string> Log = [];

        protected override void Awake() => Add("Awake");

        protected override void OnEnable() => Add("OnEnable");

        protected override void Start() => Add("Start");

        protected override void OnDestroy() => Add("OnDestroy");

        protected override void OnCloned(Component original) => Add("OnCloned");

        private void Add(string call)
        {
            var path = SceneObject.Name;
            // Stops below the test's parent object, so the body gives root/body whether or not the
            // copy was placed under a parent.
            for (var t = Transform.Parent; t is not null && t.SceneObject.Name != "holder"; t = t.Parent)
            {
                path = t.SceneObject.Name + "/" + path;
            }

            Log.Add(path + ":" + call);
        }
    }

    /// <summary>
    /// Holds one reference that must follow the copy and one to a material outside the hierarchy
    /// that must stay as it is.
    /// </summary>
    internal sealed class Links : Component
    {
        public SceneObject? Inside;
        public Material? Outside;
    }
}
