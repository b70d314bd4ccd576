/*
 * Checks that instantiating a scene object or component yields an independent copy whose internal
 * references point into the copy. The first tests clone real UI (a button, a layout group, a
 * world-space card) and prove independence by clicking or laying out. The later ones build
 * hierarchies with Tree, copy them and compare both sides recursively with AssertSameShape. Small
 * private components carry references in a field, in plain data or through a nested copy, to
 * exercise each way a reference can be carried over.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Layout;

namespace MyApp.Platform.Tests.UI;

public sealed class InstantiationTests
{
    [Fact]
    public void A_cloned_button_clicks_only_its_own_listeners_and_tints_its_own_graphic()
    {
        using var scene = new UITestScene();
        var template = UITestScene.Box("template", scene.Root, 0, 0, 100, 100);
        var templateButton = template.SceneObject.AddComponent<Button>();
        // Set explicitly so that the copier has a reference to redirect: the clone must end up
        // with its own image here, not the template's.
        templateButton.TargetGraphic = template;
        var templateClicks = 0;
        templateButton.OnClick.AddListener(() => templateClicks++);

        // Passing a component copies its whole scene object and returns the matching component of
        // the copy. The clone is then moved to x = 200, since both would otherwise cover the same
        // spot and a click could not tell them apart.
        var clone = EngineObject.Instantiate(templateButton, scene.Root);
        ((RectTransform)clone.Transform).AnchoredPosition = new Vector2(200, 0);
        var cloneClicks = 0;
        clone.OnClick.AddListener(() => cloneClicks++);

        Assert.Same(clone.SceneObject.GetComponent<Image>(), clone.TargetGraphic);
        scene.Click(scene.Screen(250, 50));
        // Had the template's listener been copied along, this click on the clone would have given
        // (1, 1).
        Assert.Equal((0, 1), (templateClicks, cloneClicks));
        scene.Click(scene.Screen(50, 50));
        Assert.Equal((1, 1), (templateClicks, cloneClicks));
    }

    [Fact]
    public void Cloned_layout_groups_lay_out_their_own_children()
    {
        using var scene = new UITestScene();
        var row = UITestScene.Box("row", scene.Root, 0, 0, 400, 100);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 0, 0, 0);
        UITestScene.Box("a", row.Transform, 0, 0, 50, 50);
        UITestScene.Box("b", row.Transform, 0, 0, 50, 50);

        var copy = EngineObject.Instantiate(group, scene.Root);
        // Changes the padding object in place. If the copy shared it with the original, the
        // original row would start at 30 too; instead its first child stays at 10, and the copy's
        // children stand at 30 and 30 + 50 = 80.
        copy.Padding.Left = 30;
        Canvas.ForceUpdateCanvases();

        Assert.Equal(10f, UITestScene.LowerLeft((RectTransform)row.Transform.GetChild(0)).X);
        Assert.Equal(30f, UITestScene.LowerLeft((RectTransform)copy.Transform.GetChild(0)).X);
        Assert.Equal(80f, UITestScene.LowerLeft((RectTransform)copy.Transform.GetChild(1)).X);
    }

    [Fact]
    public void A_world_space_card_cloned_under_a_3d_parent_is_hit_and_clicked_through_the_camera()
    {
        using var scene = new UITestScene();
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        // The camera stands at z = 10 and is turned half round to face the card in the plane z =
        // 0.
        cameraObject.Transform.Position = new Vector3(0, 0, 10);
        cameraObject.Transform.Rotation = MathUtil.Yaw(180);
        var cardRoot = SceneObject.CreateUI("card template");
        var card = cardRoot.AddComponent<Canvas>();
        card.RenderMode = CanvasRenderMode.WorldSpace;
        cardRoot.AddComponent<GraphicRaycaster>();
        card.RectTransform.SizeDelta = new Vector2(400, 600);
        cardRoot.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        // The button's centre is (200, 100) on a card whose centre is (200, 300). That is 200
        // units lower, which the scale of 0.01 turns into 2 world units, hence the y of -2 aimed
        // at below.
        var buy = UITestScene.Box("buy", card.Transform, 100, 50, 200, 100).SceneObject.AddComponent<Button>();
        var carousel = new SceneObject("carousel");
        carousel.Transform.Position = new Vector3(3, 0, 0);

        var clone = EngineObject.Instantiate(cardRoot, carousel.Transform);
        clone.Transform.LocalPosition = Vector3.Zero;
        cardRoot.SetActive(false);
        var clicks = 0;
        clone.GetComponentInChildren<Button>()!.OnClick.AddListener(() => clicks++);
        // The weight of 100 tells the buttons apart: 1 means the clone alone was clicked, 100 the
        // template alone, 101 both. It is added after cloning, so the clone cannot have received
        // it.
        buy.OnClick.AddListener(() => clicks += 100);

        // The button's centre: 1 unit below the card's centre, which stands at x = 3.
        var onButton = camera.WorldToScreenPoint(new Vector3(3, -2f, 0));
        scene.Click(new Vector2(onButton.X, onButton.Y));

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(1500)]
    public void A_copy_matches_its_original_in_shape_rects_and_components_and_a_small_copy_after_a_big_one_too(int objects)
    {
        using var scene = new UITestScene();
        // The big tree is copied before the small one, so anything left over from the first copy
        // would show up in the second.
        var big = Tree("big", scene.Root, objects);
        var small = Tree("small", scene.Root, 4);

        var bigCopy = EngineObject.Instantiate(big, scene.Root);
        var smallCopy = EngineObject.Instantiate(small, scene.Root);

        AssertSameShape(big, bigCopy);
        AssertSameShape(small, smallCopy);
        Assert.Same(smallCopy.Transform.GetChild(0).SceneObject, smallCopy.GetComponent<Pointer>()!.Target);
    }

    [Fact]
    public void A_copy_made_while_another_is_being_copied_leaves_the_outer_copy_its_own_references()
    {
        using var scene = new UITestScene();
        var inner = Tree("inner", scene.Root, 2);
        // Twelve objects is the least that gives the root a second child: numbers 1 to 10 form one
        // chain and number 11 starts again at the root. The GetChild(1) calls in this test depend
        // on it.
        var outer = Tree("outer", scene.Root, 12);
        outer.AddComponent<CopiesOnClone>().Template = inner;
        var late = outer.AddComponent<PlainDataPointer>();
        late.Data = new PointerData { Target = outer.Transform.GetChild(1).SceneObject };

        var copy = EngineObject.Instantiate(outer, scene.Root);

        // The inner copy is made in the first component's OnCloned; the later component still finds its counterpart.
        var nested = copy.GetComponent<CopiesOnClone>()!.Made!;
        AssertSameShape(inner, nested);
        Assert.Same(copy.Transform.GetChild(1).SceneObject, copy.GetComponent<PlainDataPointer>()!.Data!.Target);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copy.GetComponent<Pointer>()!.Target);
        AssertSameShape(outer, copy);
    }

    // A root with a pointer at its first child and a chain and fan of image boxes below, some inactive.
    private static SceneObject Tree(string name, Transform parent, int objects)
    {
        // The root counts as the first object, so objects = 1 adds no boxes and objects = 1500
        // adds 1499.
        var root = UITestScene.Box(name, parent, 0, 0, 200, 200).SceneObject;
        var made = 1;
        var under = root.Transform;
        while (made < objects)
        {
            var box = UITestScene.Box($"{name}-{made}", under, made % 7, made % 5, 10 + (made % 11), 20);
            box.Color = new Color(made % 3 / 2f, 0.5f, 1f, 1f);
            box.SceneObject.SetActive(made % 4 != 0);
            if (made % 3 == 0)
            {
                box.SceneObject.AddComponent<Button>().TargetGraphic = box;
            }

            // Each box goes under the one before it until a multiple of ten sends the next back to
            // the root. Chains are thus at most ten deep, and 1500 objects give the root 150
            // children.
            under = made % 10 == 0 ? root.Transform : box.Transform;
            made++;
        }

        // Without children the pointer targets the root itself, which covers a reference from an
        // object to itself.
        root.AddComponent<Pointer>().Target = root.Transform.ChildCount > 0 ? root.Transform.GetChild(0).SceneObject : root;
        return root;
    }

    /// <summary>
    /// Compares one pair of objects and then recurses into their children. Component types and
    /// child counts are asserted equal before the loops that pair them up, because Zip would
    /// silently stop at the shorter list and GetChild would be asked for a child that is not there.
    /// </summary>
    private static void AssertSameShape(SceneObject original, SceneObject copy)
    {
        Assert.NotSame(original, copy);
        Assert.Equal(original.Name, copy.Name);
        Assert.Equal(original.ActiveSelf, copy.ActiveSelf);
        var (a, b) = ((RectTransform)original.Transform, (RectTransform)copy.Transform);
        Assert.Equal((a.AnchorMin, a.AnchorMax, a.Pivot, a.SizeDelta, a.AnchoredPosition, a.LocalScale), (b.AnchorMin, b.AnchorMax, b.Pivot, b.SizeDelta, b.AnchoredPosition, b.LocalScale));
        Assert.Equal(original.Components.Select(c => c.GetType()), copy.Components.Select(c => c.GetType()));
        foreach (var (from, to) in original.Components.Zip(copy.Components))
        {
            Assert.NotSame(from, to);
            Assert.Same(copy, to.SceneObject);
            switch ((from, to))
            {
                case (Image i, Image j):
                    Assert.Equal(i.Color, j.Color);
                    break;
                case (Button i, Button j):
                    // Holds because Tree gives every button the image on its own object as target.
                    Assert.Same(j.SceneObject, j.TargetGraphic!.SceneObject);
                    Assert.NotSame(i.OnClick, j.OnClick);
                    break;
                case (Pointer, Pointer j):
                    // Tree puts a Pointer only on its root, so copy is the top of the copied
                    // hierarchy here. For a tree of one object the target is that root, so
                    // IsChildOf has to count a transform as its own child.
                    Assert.True(j.Target!.Transform.IsChildOf(copy.Transform), "a copy's reference into the copied hierarchy points into the copy");
                    break;
            }
        }

        Assert.Equal(original.Transform.ChildCount, copy.Transform.ChildCount);
        for (var i = 0; i < original.Transform.ChildCount; i++)
        {
            Assert.Same(copy.Transform, copy.Transform.GetChild(i).Parent);
            AssertSameShape(original.Transform.GetChild(i).SceneObject, copy.Transform.GetChild(i).SceneObject);
        }
    }

    private sealed class Pointer : Component
    {
        public SceneObject? Target;
    }

    private sealed class PointerData
    {
        public SceneObject? Target;
    }

    // Holds its reference in plain data the copier does not look into, and mends it in OnCloned.
    private sealed class PlainDataPointer : Component
    {
        public PointerData? Data;

        /// <summary>
        /// Builds a new PointerData instead of writing into the one at hand, which the original may
        /// still hold; changing that one would redirect the original as well.
        /// </summary>
        protected override void OnCloned(Component original) =>
            Data = new PointerData { Target = ClonedCounterpart(Data?.Target) };
    }

    private sealed class CopiesOnClone : Component
    {
        public SceneObject? Template;

        public SceneObject? Made { get; private set; }

        /// <summary>
        /// Puts the nested copy beside this object and not below it, so the child counts of the
        /// outer original and its copy still agree. A null Template makes nothing.
        /// </summary>
        protected override void OnCloned(Component original) =>
            Made = Template is null ? null : Instantiate(Template, Transform.Parent);
    }
}
