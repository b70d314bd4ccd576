/*
 * Checks where layout groups put their children, what sizes they report and when layout runs. The
 * placement tests build a row, column or grid of boxes, force a layout and compare lower left
 * corners with positions worked out by hand; y grows upwards, so the first item of a column has
 * the highest value. The later tests turn to the layout passes: they run only after a change, can
 * be forced without a frame, reach nested groups, allocate next to nothing and survive being asked
 * for from inside a layout.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Tests.Testing;
using MyApp.Platform.Typography;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Layout;

namespace MyApp.Platform.Tests.UI;

public sealed class LayoutGroupTests
{
    /// <summary>
    /// The three items and two gaps take 320 of the 500 width. Upper left starts at the left
    /// padding, 5, and at 500 - 10 - 100 = 390. Centred, the free 170 by 370 is halved: 5 + 85 = 90
    /// and 20 + 185 = 205. Lower right gives 500 - 5 - 320 = 175 and the bottom padding, 20.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 5f, 390f)]
    [InlineData(TextAnchor.MiddleCenter, 90f, 205f)]
    [InlineData(TextAnchor.LowerRight, 175f, 20f)]
    public void A_row_places_children_by_spacing_padding_and_alignment(TextAnchor alignment, float firstX, float firstY)
    {
        using var scene = new UITestScene();
        var row = UITestScene.Box("row", scene.Root, 0, 0, 500, 500);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(5, 5, 10, 20);
        group.ChildAlignment = alignment;
        var children = Enumerable.Range(0, 3).Select(i => UITestScene.Box($"item {i}", row.Transform, 0, 0, 100, 100).RectTransform).ToList();
        Canvas.ForceUpdateCanvases();

        var first = UITestScene.LowerLeft(children[0]);
        Assert.Equal(new Vector2(firstX, firstY), first);
        Assert.Equal(first + new Vector2(110, 0), UITestScene.LowerLeft(children[1]));
        Assert.Equal(first + new Vector2(220, 0), UITestScene.LowerLeft(children[2]));
        // Preferred size depends on the content and padding, not on the 500 by 500 box: the height
        // is 100 + 10 + 20 = 130 in every alignment.
        Assert.Equal(new Vector2(5 + 5 + 320, 130), group.PreferredSize);
    }

    [Fact]
    public void A_row_that_controls_and_expands_widths_shares_the_free_room()
    {
        using var scene = new UITestScene();
        var row = UITestScene.Box("row", scene.Root, 0, 0, 320, 50);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = true;
        group.Spacing = 10;
        var fixedItem = UITestScene.Box("fixed", row.Transform, 0, 0, 0, 0);
        fixedItem.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        var other = UITestScene.Box("other", row.Transform, 0, 0, 0, 0);
        other.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 0;
        Canvas.ForceUpdateCanvases();

        // Preferred widths and the gap use 100 + 0 + 10 of the 320, and the remaining 210 is split
        // evenly. The items become 100 + 105 and 0 + 105 wide, and the second starts at 205 + 10 =
        // 215.
        Assert.Equal(new Vector2(205, 50), fixedItem.RectTransform.RectSize);
        Assert.Equal(new Vector2(105, 50), other.RectTransform.RectSize);
        Assert.Equal(new Vector2(215, 0), UITestScene.LowerLeft(other.RectTransform));
    }

    [Fact]
    public void A_column_skips_inactive_children_and_can_reverse()
    {
        using var scene = new UITestScene();
        var column = UITestScene.Box("column", scene.Root, 0, 0, 100, 400);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        var a = UITestScene.Box("a", column.Transform, 0, 0, 100, 50).RectTransform;
        var hidden = UITestScene.Box("hidden", column.Transform, 0, 0, 100, 50).RectTransform;
        var b = UITestScene.Box("b", column.Transform, 0, 0, 100, 50).RectTransform;
        hidden.SceneObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(0, 350), UITestScene.LowerLeft(a));
        // b follows directly below a (400 - 50 - 50 = 300). A slot kept for the hidden child would
        // have put it at 250.
        Assert.Equal(new Vector2(0, 300), UITestScene.LowerLeft(b));

        group.ReverseArrangement = true;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(0, 350), UITestScene.LowerLeft(b));
    }

    [Theory]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(4, 1)]
    [InlineData(0, 0)]
    public void A_four_column_grid_needs_one_row_per_four_children(int children, int rows)
    {
        using var scene = new UITestScene();
        // Padding leaves 440 of the 460 width. Four cells with three gaps need 430 and fit; five
        // would need 540.
        var content = UITestScene.Box("grid", scene.Root, 0, 0, 460, 100);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 20);
        grid.Padding = new RectOffset(10, 10, 5, 15);
        for (var i = 0; i < children; i++)
        {
            UITestScene.Box($"cell {i}", content.Transform, 0, 0, 10, 10);
        }

        // The last 20 is the top and bottom padding, 5 + 15. Two rows give 200 + 20 + 20 = 240. An
        // empty grid is a case of its own because (rows - 1) would count a gap of -20 and cancel
        // the padding.
        var expected = rows == 0 ? 20 : (rows * 100) + ((rows - 1) * 20) + 20;
        Assert.Equal(expected, grid.PreferredSize.Y);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_top_left_and_its_fitter_grows_the_content()
    {
        using var scene = new UITestScene();
        var content = UITestScene.Box("grid", scene.Root, 0, 0, 340, 10);
        // With the pivot at the top left, the upper edge stays at y = 900 while the fitter changes
        // the height. With a pivot further down the top would move as the content grows, and the
        // cell positions below would not hold.
        content.RectTransform.Pivot = new Vector2(0, 1);
        content.RectTransform.AnchoredPosition = new Vector2(0, 900);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(20, 20);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => UITestScene.Box($"cell {i}", content.Transform, 0, 0, 10, 10).RectTransform).ToList();
        Canvas.ForceUpdateCanvases();

        // The width of 340 holds three cells and two gaps, so five cells make two rows: 100 + 20 +
        // 100 = 220. The rows' lower edges lie at 900 - 100 = 800 and 800 - 20 - 100 = 680.
        Assert.Equal(220, content.RectTransform.RectSize.Y);
        Assert.Equal(new Vector2(0, 800), UITestScene.LowerLeft(cells[0]));
        Assert.Equal(new Vector2(240, 800), UITestScene.LowerLeft(cells[2]));
        Assert.Equal(new Vector2(0, 680), UITestScene.LowerLeft(cells[3]));
        Assert.Equal(new Vector2(100, 100), cells[4].RectSize);
    }

    [Fact]
    public void Layout_runs_again_only_after_something_it_depends_on_changed()
    {
        using var scene = new UITestScene();
        var row = UITestScene.Box("row", scene.Root, 0, 0, 500, 100);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        UITestScene.Box("a", row.Transform, 0, 0, 100, 100);
        // Lets the first layout happen before the counter is read, so that later differences come
        // only from the changes made below.
        scene.Driver.Step();
        var system = scene.Driver.Engine.Services.Get<UISystem>();
        var passes = system.LayoutPasses;

        scene.Driver.Step(5);
        Assert.Equal(passes, system.LayoutPasses);

        var b = UITestScene.Box("b", row.Transform, 0, 0, 100, 100);
        scene.Driver.Step(3);
        // One added child costs one pass, although three frames ran.
        Assert.Equal(passes + 1, system.LayoutPasses);
        Assert.Equal(new Vector2(100, 0), UITestScene.LowerLeft(b.RectTransform));

        // Only the order changes here, no size or position, and that alone has to bring about a
        // new layout.
        b.RectTransform.SetAsFirstSibling();
        scene.Driver.Step();
        Assert.Equal(new Vector2(0, 0), UITestScene.LowerLeft(b.RectTransform));
    }

    [Fact]
    public void Force_rebuild_lays_out_at_once_without_waiting_for_a_frame()
    {
        using var scene = new UITestScene();
        var row = UITestScene.Box("row", scene.Root, 0, 0, 500, 100);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 25;
        UITestScene.Box("a", row.Transform, 0, 0, 100, 100);
        var b = UITestScene.Box("b", row.Transform, 0, 0, 100, 100);

        // No step or canvas update comes before the assertion, so b can only have reached 100 + 25
        // = 125 through this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row.RectTransform);

        Assert.Equal(new Vector2(125, 0), UITestScene.LowerLeft(b.RectTransform));
    }

    [Fact]
    public void Force_rebuild_lays_out_nested_groups_parents_first_and_leaves_inactive_subtrees_alone()
    {
        using var scene = new UITestScene();
        var column = UITestScene.Box("column", scene.Root, 0, 0, 400, 400);
        var vertical = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        vertical.ChildControlWidth = true;
        vertical.ChildControlHeight = true;
        vertical.ChildForceExpandWidth = true;
        vertical.ChildForceExpandHeight = true;
        var shownRow = UITestScene.Box("shown", column.Transform, 0, 0, 10, 10);
        shownRow.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        UITestScene.Box("a", shownRow.Transform, 0, 0, 50, 50);
        var b = UITestScene.Box("b", shownRow.Transform, 0, 0, 50, 50);
        // Only the parent is inactive; the row below it is active in itself. The rebuild therefore
        // has to stop at the parent and not merely test each group's own flag.
        var hiddenParent = SceneObject.CreateUI("hidden", column.Transform);
        hiddenParent.SetActive(false);
        var hiddenRow = UITestScene.Box("hiddenRow", hiddenParent.Transform, 0, 0, 10, 10);
        hiddenRow.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        UITestScene.Box("c", hiddenRow.Transform, 0, 0, 50, 50);
        var d = UITestScene.Box("d", hiddenRow.Transform, 0, 0, 50, 50);

        LayoutRebuilder.ForceRebuildLayoutImmediate(column.RectTransform);

        // The column gave the shown row the whole width first; the row then placed its children in it.
        Assert.Equal(400f, shownRow.RectTransform.RectSize.X);
        Assert.Equal(60f, UITestScene.LowerLeft(b.RectTransform).X - UITestScene.LowerLeft(shownRow.RectTransform).X);
        // c and d were both created at the row's corner. Had the hidden row been laid out, d would
        // stand at 50 + 10 = 60, as b does.
        Assert.Equal(new Vector2(0, 0), UITestScene.LowerLeft(d.RectTransform) - UITestScene.LowerLeft(hiddenRow.RectTransform));
    }

    [Fact]
    public void Force_rebuild_over_many_objects_allocates_nothing_per_object()
    {
        using var scene = new UITestScene();
        var grid = UITestScene.Box("grid", scene.Root, 0, 0, 400, 800);
        grid.SceneObject.AddComponent<GridLayoutGroup>().CellSize = new Vector2(40, 40);
        for (var i = 0; i < 200; i++)
        {
            var cell = UITestScene.Box("cell" + i, grid.Transform, 0, 0, 40, 40);
            UITestScene.Box("mark", cell.Transform, 0, 0, 10, 10);
        }

        // A first run before measuring, so that one-time costs are not counted.
        LayoutRebuilder.ForceRebuildLayoutImmediate(scene.Root);

        // The grid, 200 cells and 200 marks make 401 objects below the root. A limit under 400
        // bytes is less than one byte each, which leaves room for a small fixed cost but none for
        // an allocation per object.
        var allocated = ThreadAllocations.Least(() => LayoutRebuilder.ForceRebuildLayoutImmediate(scene.Root), enough: 399);

        // 401 objects walked: a list or an iterator per object would be kilobytes.
        Assert.True(allocated < 400, $"{allocated} bytes");
    }

    [Fact]
    public void A_layout_that_asks_for_the_layout_pass_again_finishes_both_passes()
    {
        using var scene = new UITestScene();
        var outer = UITestScene.Box("outer", scene.Root, 0, 0, 400, 400);
        var asking = outer.SceneObject.AddComponent<AskingGroup>();
        var row = UITestScene.Box("row", outer.Transform, 0, 0, 400, 100);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 25;
        UITestScene.Box("a", row.Transform, 0, 0, 100, 100);
        var b = UITestScene.Box("b", row.Transform, 0, 0, 100, 100);
        var system = scene.Driver.Engine.Services.Get<UISystem>();

        // This pass reaches the asking group, whose SetLayout starts a second pass before the
        // first has finished.
        system.EnsureLayout();

        // The nested pass laid the still dirty group out once more; both passes got through their lists.
        Assert.Equal(2, asking.Asked);
        Assert.Equal(new Vector2(125, 0), UITestScene.LowerLeft(b.RectTransform) - UITestScene.LowerLeft(row.RectTransform));
        var passes = system.LayoutPasses;
        // Nothing is left dirty after the nested passes, so asking again must not count another
        // pass.
        system.EnsureLayout();
        Assert.Equal(passes, system.LayoutPasses);
    }

    // Lays out nothing itself, but runs the whole layout pass from inside its own layout the first time.
    internal sealed class AskingGroup : LayoutGroup
    {
        public int Asked { get; private set; }

        public override Vector2 PreferredSize => RectTransform.RectSize;

        protected override void SetLayout()
        {
            // The counter goes up before the nested call, so the inner SetLayout sees 1 and
            // returns. If it were raised afterwards, each layout would start another without end.
            // The final value of 2 stands for the outer call and the nested one.
            if (Asked++ == 0)
            {
                UISystem.Current.EnsureLayout();
            }
        }
    }
}
