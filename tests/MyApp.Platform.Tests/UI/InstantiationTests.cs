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
        templateButton.TargetGraphic = template;
        var templateClicks = 0;
        templateButton.OnClick.AddListener(() => templateClicks++);

        var clone = EngineObject.Instantiate(templateButton, scene.Root);
        ((RectTransform)clone.Transform).AnchoredPosition = new Vector2(200, 0);
        var cloneClicks = 0;
        clone.OnClick.AddListener(() => cloneClicks++);

        Assert.Same(clone.SceneObject.GetComponent<Image>(), clone.TargetGraphic);
        scene.Click(scene.Screen(250, 50));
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
        cameraObject.Transform.Position = new Vector3(0, 0, 10);
        cameraObject.Transform.Rotation = MathUtil.Yaw(180);
        var cardRoot = SceneObject.CreateUI("card template");
        var card = cardRoot.AddComponent<Canvas>();
        card.RenderMode = CanvasRenderMode.WorldSpace;
        cardRoot.AddComponent<GraphicRaycaster>();
        card.RectTransform.SizeDelta = new Vector2(400, 600);
        cardRoot.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var buy = UITestScene.Box("buy", card.Transform, 100, 50, 200, 100).SceneObject.AddComponent<Button>();
        var carousel = new SceneObject("carousel");
        carousel.Transform.Position = new Vector3(3, 0, 0);

        var clone = EngineObject.Instantiate(cardRoot, carousel.Transform);
        clone.Transform.LocalPosition = Vector3.Zero;
        cardRoot.SetActive(false);
        var clicks = 0;
        clone.GetComponentInChildren<Button>()!.OnClick.AddListener(() => clicks++);
        buy.OnClick.AddListener(() => clicks += 100);

        // The button's centre: 1 unit below the card's centre, which stands at x = 3.
        var onButton = camera.WorldToScreenPoint(new Vector3(3, -2f, 0));
        scene.Click(new Vector2(onButton.X, onButton.Y));

        Assert.Equal(1, clicks);
    }
}
