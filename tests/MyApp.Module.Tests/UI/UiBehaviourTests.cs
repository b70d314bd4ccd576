/*
 * Checks single pieces of the user interface, each built by hand on bare objects. Sizes, captions
 * and fractions come from static methods and are compared with worked numbers. Components are
 * driven by direct calls or click events, and where an animation or an awaited task is involved
 * the driver steps frames before the result is read. NewUiManager wires a UIManager to five plain
 * objects, so that the tests of the avatar button and the offline marker can read the outcome from
 * which of them are active.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Drawer;
using MyApp.Platform.UI.Layout;
using MyApp.UI;

namespace MyApp.Module.Tests.UI;

/// <summary>The screen's pieces on their own, headless: sizes, texts, the avatar button rule, the bounce, snaps, the screenshot button.</summary>
public sealed class UiBehaviourTests : IDisposable
{
    private readonly FrameDriver driver = new();

    public void Dispose() => driver.Dispose();

    /// <summary>
    /// Rows are the children divided by four, rounded up; the height is the rows, the gaps between
    /// them and both paddings. Nine children give three rows: 300 + 2 * 20 + 20 = 360. No children
    /// give 0, without the paddings.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 100f + 10f + 10f)]
    [InlineData(4, 100f + 10f + 10f)]
    [InlineData(8, (2 * 100f) + 20f + 10f + 10f)]
    [InlineData(9, (3 * 100f) + (2 * 20f) + 10f + 10f)]
    public void A_grid_is_as_tall_as_its_rows_of_four(int children, float height) =>
        Assert.Equal(height, UI_GridLayoutAdjuster.ContentHeight(children, 100f, 20f, 10f, 10f), 3);

    /// <summary>
    /// 95 percent of 1080 is 1026; less three gaps of 24 and two paddings of 12 that leaves 930, so
    /// a cell is 232.5 wide.
    /// </summary>
    [Fact]
    public void Four_cells_and_their_spacing_fill_ninety_five_percent_of_the_drawer() =>
        Assert.Equal(0.95f * 1080f, (4 * UI_GridLayoutAdjuster.CellSize(1080f, 24f, 12f, 12f)) + (3 * 24f) + 24f, 2);

    /// <summary>
    /// Shorter numbers are filled with spaces on the left; a longer one keeps all its digits.
    /// </summary>
    [Theory]
    [InlineData(30, "   30")]
    [InlineData(5, "    5")]
    [InlineData(123456, "123456")]
    public void The_cost_is_right_aligned_in_five_characters(int cost, string text) => Assert.Equal(text, UI_AssetButton.FormatCost(cost));

    /// <summary>
    /// One tab gives 155.5 + 2 * 66 = 287.5, narrower than the view. Three tabs take the view's
    /// 1000: an even gap would be (1000 - 466.5) / 4 = 133.4, so the cap of 66 applies. Seven need
    /// 1088.5 + 8 * 66 = 1616.5, which is wider than the view and scrolls.
    /// </summary>
    [Theory]
    [InlineData(1, 0.1555f * 1000f + (2 * 66f), 66f)]
    [InlineData(3, 1000f, 66f)]
    [InlineData(7, (7 * 155.5f) + (8 * 66f), 66f)]
    public void The_tab_row_fills_its_view_with_capped_gaps_or_scrolls_with_fixed_spacing(int tabs, float width, float spacing)
    {
        var panel = SceneObject.CreateUI("Panel").AddComponent<UI_AssetPanel>();
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(1000f, 800f);
        panel.hasTypes = true;
        // Anchors from zero to one with no size delta stretch the view over its parent, so it
        // takes the panel's width of 1000.
        var view = SceneObject.CreateUI("View", panel.Transform);
        ((RectTransform)view.Transform).AnchorMin = Vector2.Zero;
        ((RectTransform)view.Transform).AnchorMax = Vector2.One;
        ((RectTransform)view.Transform).SizeDelta = Vector2.Zero;
        var row = SceneObject.CreateUI("Row", view.Transform);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        // The method is given the group and a tab width but no count, so the number of tabs has to
        // come from the row's children.
        for (var i = 0; i < tabs; i++)
        {
            SceneObject.CreateUI("Tab" + i, row.Transform);
        }

        var result = panel.CalculateScrollViewWidth(group, 155.5f);

        Assert.Equal(width, result, 1);
        Assert.Equal(tabs == 3 ? MathF.Min(66f, (1000f - (3 * 155.5f)) / 4f) : spacing, group.Spacing, 2);
        if (tabs == 7)
        {
            Assert.True(result > 1000f);
        }
    }

    /// <summary>
    /// Loading outranks the cart flag: while it is on, both captions and the button are hidden and
    /// only the indicator shows. The cart flag picks the caption only when nothing is loading.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false, false, true)]
    [InlineData(true, false, false, true, false, true)]
    [InlineData(false, true, false, false, true, false)]
    [InlineData(true, true, false, false, true, false)]
    public void The_avatar_button_shows_its_caption_or_its_loading_indicator(bool cart, bool loading, bool save, bool cartCaption, bool spinner, bool button)
    {
        var ui = NewUiManager(out var parts);
        // Requested before the state changes, so that the marker's visibility below depends on the
        // loading flag alone.
        ui.SetOfflineIndicator(true);

        ui.ChangeAvatarButtonState(cart, loading);

        Assert.Equal(save, parts["save"].ActiveSelf);
        Assert.Equal(cartCaption, parts["cart"].ActiveSelf);
        Assert.Equal(spinner, parts["spinner"].ActiveSelf);
        Assert.Equal(button, parts["button"].ActiveSelf);
        Assert.Equal(!loading, parts["offline"].ActiveSelf);
    }

    [Fact]
    public void The_offline_marker_waits_out_the_loading_and_a_switched_off_marker_never_shows()
    {
        var ui = NewUiManager(out var parts);
        ui.SetOfflineIndicator(true);
        // Loading hides the marker but does not forget the request: it comes back below without a
        // second SetOfflineIndicator call.
        ui.SetAvatarButtonLoadingIndicator(true);
        Assert.False(parts["offline"].ActiveSelf);
        ui.SetAvatarButtonLoadingIndicator(false);
        Assert.True(parts["offline"].ActiveSelf);

        var off = NewUiManager(out var offParts);
        off.TEST_UseOfflineIndicator = false;
        off.SetOfflineIndicator(true);
        Assert.False(off.IsOfflineIndicatorEnabled);
        Assert.False(offParts["offline"].ActiveSelf);
    }

    [Fact]
    public void Cart_points_without_a_purchase_list_show_zero_and_the_currency_label()
    {
        var ui = NewUiManager(out _);
        // NewUiManager leaves this text unset, so the test supplies it; no purchase list is given.
        ui.purchasePointsAmountText = SceneObject.CreateUI("Points").AddComponent<Text>();
        ui.UpdateCartPoints();
        Assert.Equal("0 Zev", ui.purchasePointsAmountText.Content);
    }

    [Fact]
    public void A_tap_bounces_the_button_to_one_point_two_and_back_in_a_fifth_of_a_second()
    {
        var go = SceneObject.CreateUI("Button");
        var button = go.AddComponent<Button>();
        go.AddComponent<ButtonUIAnimator>();
        // Gives the animator a frame to start before the tap.
        driver.Step(1);

        button.OnClick.Invoke();
        // At 60 frames a second, six frames are 0.1 s: the scale is at its peak after six and back
        // at rest after twelve.
        driver.Step(6);
        Assert.Equal(1.2f, go.Transform.LocalScale.X, 2);
        driver.Step(6);
        Assert.Equal(1f, go.Transform.LocalScale.X, 2);
        Assert.Equal(1f, go.Transform.LocalScale.Y, 2);
    }

    [Fact]
    public void Only_the_two_ends_of_the_drawer_raise_their_events()
    {
        var handler = new SceneObject("Drawer").AddComponent<SnapDrawerEventHandler>();
        handler.minPos = 1;
        handler.maxPos = 4;
        var raised = new List<string>();
        handler.OnPosChanchedToMin.AddListener(() => raised.Add("min"));
        handler.OnPosChanchedToMax.AddListener(() => raised.Add("max"));

        handler.OnSnapPosChanged(new Vector2Int(0, 2));
        handler.OnSnapPosChanged(new Vector2Int(0, 3));
        Assert.Empty(raised);
        // Only Y counts as the position: X is 7 here and the event for 4 is still raised. The
        // positions 2 and 3 above lie between the ends and stay silent.
        handler.OnSnapPosChanged(new Vector2Int(7, 4));
        handler.OnSnapPosChanged(new Vector2Int(0, 1));
        Assert.Equal(["max", "min"], raised);
    }

    [Fact]
    public void The_screenshot_button_is_blocked_while_saving_and_takes_taps_again_after_a_failure()
    {
        var panel = new SceneObject("Screenshot").AddComponent<UI_ScreenshotPanel>();
        panel.screenshotButton = SceneObject.CreateUI("Button").AddComponent<Button>();
        // Keeps the save unfinished until the test ends it, so the blocked state can be observed
        // in between.
        var pending = new TaskCompletionSource();
        var calls = 0;
        panel.saveScreenshot = () =>
        {
            calls++;
            return pending.Task;
        };
        panel.InitScreenshotPanel();

        panel.screenshotButton.OnClick.Invoke();
        Assert.False(panel.ScreenshotButtonAcceptsTaps);
        // Invoke raises the click whatever the button looks like, so the count of one shows that
        // the second tap did not start another save.
        panel.screenshotButton.OnClick.Invoke();
        Assert.Equal(1, calls);

        pending.SetException(new InvalidOperationException("the gallery refused"));
        // The code awaiting the save needs frames to resume and unblock the button; the failure
        // must not keep it locked.
        driver.Step(2);
        Assert.True(panel.ScreenshotButtonAcceptsTaps);
    }

    /// <summary>
    /// Downloads fill the first half and set-ups the second: 4 of 10 gives 0.2, and 10 downloaded
    /// with 5 set up gives 0.5 + 0.25 = 0.75. A total of zero gives 0 instead of a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "Loading items…", 0f)]
    [InlineData(10, 4, 0, "Downloading items 4 of 10", 0.2f)]
    [InlineData(10, 10, 5, "Setting up items 5 of 10", 0.75f)]
    public void The_download_progress_counts_downloads_then_set_ups(int total, int loaded, int initialized, string caption, float fraction)
    {
        Assert.Equal(caption, UI_DownloadProgress.Caption(total, loaded, initialized));
        Assert.Equal(fraction, UI_DownloadProgress.Fraction(total, loaded, initialized), 3);
    }

    /// <summary>
    /// The total picks the unit, with MB from 1,000,000 on. Received is cut down, so 499,999 reads
    /// 499 and 9.75 reads 9.7, while 900,001 in total goes up to 901. Received is also held between
    /// zero and the total: -3 reads 0.0 and 20,000,000 reads 16.3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "")]
    [InlineData(5, 0, "")]
    [InlineData(0, 900_000, "0 of 900 kB")]
    [InlineData(499_999, 900_001, "499 of 901 kB")]
    [InlineData(9_750_000, 16_300_000, "9.7 of 16.3 MB")]
    [InlineData(16_300_000, 16_300_000, "16.3 of 16.3 MB")]
    [InlineData(20_000_000, 16_300_000, "16.3 of 16.3 MB")]
    [InlineData(-3, 1_000_000, "0.0 of 1.0 MB")]
    public void The_bytes_line_shows_received_of_total_never_rounded_up_to_done_and_nothing_when_nothing_downloads(long received, long total, string caption) =>
        Assert.Equal(caption, UI_DownloadProgress.BytesCaption(received, total));

    /// <summary>
    /// Returns the manager together with the objects it was given, keyed by role, so that a test
    /// can read their ActiveSelf.
    /// </summary>
    private static UIManager NewUiManager(out Dictionary<string, SceneObject> parts)
    {
        parts = new Dictionary<string, SceneObject>
        {
            ["save"] = new SceneObject("Save"),
            ["cart"] = new SceneObject("Cart"),
            ["spinner"] = new SceneObject("Spinner"),
            ["button"] = new SceneObject("Button"),
            ["offline"] = new SceneObject("Offline"),
        };
        var holder = new SceneObject("UIManager");
        // Inactive while the component is added, so its start-up code does not run until the
        // fields below are filled.
        holder.SetActive(false);
        var ui = holder.AddComponent<UIManager>();
        ui.avatarButtonSaveTextGO = parts["save"];
        ui.avatarButtonCartTextGO = parts["cart"];
        ui.avatarLoadingIndicator = parts["spinner"];
        ui.avatarButton = parts["button"];
        ui.offlineIndicatorGO = parts["offline"];
        holder.SetActive(true);
        return ui;
    }
}
