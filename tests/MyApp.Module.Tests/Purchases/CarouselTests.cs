/*
 * Plays the purchase cart through CartScene, which opens the cart with a given number of unowned
 * items and turns taps and drags into pointer input. The spawner places the cards on a circle and
 * stores one root rotation per index; the drag rotator turns the root, and on release the snapper
 * brings it to the nearest stored rotation. The tests follow that path and also cover removal,
 * purchase states, theme and draw order. Most wait with Settle before reading positions, because
 * cards and root move over several frames.
 */
using System.Globalization;
using System.Numerics;
using MyApp.Avatar;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Mathematics;
using MyApp.Platform.UI;
using MyApp.Purchases;
using MyApp.Scenes;

namespace MyApp.Module.Tests.Purchases;

/// <summary>The cart's carousel in the real game scene, headless, worked with the pointer as a player does.</summary>
public sealed class CarouselTests
{
    /// <summary>
    /// Allowed error for positions and lengths. Angles are compared with wider limits of their own.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// The yaw stored for index i is -i steps, wrapped into 0 to 360. With four cards the step is
    /// 90, so index 1 gets 270 and index 3 gets 90; with two cards the step is 120, so index 1 gets
    /// 240.
    /// </summary>
    [Theory]
    [InlineData(1, "0")]
    [InlineData(2, "0 240")]
    [InlineData(3, "0 240 120")]
    [InlineData(4, "0 270 180 90")]
    public void Cards_stand_evenly_on_a_circle_of_their_radius_with_the_last_item_in_front(int count, string storedYaws)
    {
        using var cart = new CartScene();
        var items = cart.OpenCartWith(count);
        // Each card adds 2 units to a circumference, and half of the radius that follows is used:
        // four cards give 8 / 6.283 * 0.5, about 0.637. A single card stands on the axis itself,
        // with radius 0.
        var radius = count == 1 ? 0f : 2f * count / 6.2831855f * 0.5f;
        // Two cards are the exception: they stand 120 degrees apart, not 180 as an even division
        // would give.
        var step = count == 2 ? 120f : 360f / count;

        Assert.Equal(radius, cart.Root.LocalPosition.Z, Tolerance);
        Assert.Equal(storedYaws.Split(' ').Select(float.Parse), cart.Spawner.RotationsByIndexDict.Values.Select(r => Round(MathUtil.ToEulerDegrees(r).Y)));

        // The last item faces the camera first, at the front slot.
        var front = cart.Spawner.carouselCardTemplate!.Transform.Position;
        Assert.True(Vector3.Distance(front, cart.CardOf(items[^1]).Transform.Position) < Tolerance);

        // Every card on the circle about the root's vertical axis, neighbours one step apart.
        var axis = cart.Root.Position;
        var angles = new List<float>();
        foreach (var item in items)
        {
            var offset = cart.CardOf(item).Transform.Position - axis;
            Assert.Equal(0f, offset.Y, Tolerance);
            Assert.Equal(radius, new Vector2(offset.X, offset.Z).Length(), Tolerance);
            // Measured in the root's own frame, so the yaw the root happens to have does not
            // matter. Both signs are turned round, which puts angle 0 on the root's negative Z
            // side.
            var local = cart.Root.InverseTransformPoint(cart.CardOf(item).Transform.Position);
            angles.Add(MathF.Atan2(-local.X, -local.Z) * 180f / MathF.PI);
        }

        for (var i = 1; i < count; i++)
        {
            // Wrapping the difference keeps it valid when two neighbours lie on either side of the
            // jump from 180 to -180 that Atan2 makes.
            Assert.Equal(step, MathUtil.Repeat360(angles[i] - angles[i - 1]), 0.01f);
        }

        // Each card stays upright and turned to the cart camera.
        cart.Driver.Step(1);
        foreach (var item in items)
        {
            var card = cart.CardOf(item).Transform;
            var toCamera = cart.Manager.vCamTransform!.Position - card.Position;
            // The height difference is dropped, as a card turns only about the vertical. A dot
            // product above 0.9999 allows an error of about 0.8 degrees.
            var level = Vector3.Normalize(new Vector3(toCamera.X, 0f, toCamera.Z));
            Assert.True(Vector3.Dot(card.Forward, level) > 0.9999f, $"card faces {card.Forward}, camera is towards {level}");
            Assert.True(card.Up.Y > 0.9999f);
        }
    }

    [Fact]
    public void Released_at_220_degrees_four_cards_turn_to_index_2_at_the_snap_speed_and_land_on_it_exactly_once()
    {
        using var cart = new CartScene();
        cart.OpenCartWith(4);
        cart.Settle();
        // With four cards the last one, index 3, is in front at its stored yaw of 90, from where
        // the drag begins.
        Assert.Equal(90f, Round(cart.RootYaw));

        DragTo(cart, 220f);
        Assert.Equal(220f, cart.RootYaw, 0.01f);
        cart.Release();

        var t = cart.Snapper.snapSpeed * cart.Driver.Clock.StepSeconds;
        // Each frame covers the fraction t of the angle still left, and one such frame has passed
        // here. From 220 to 180 that angle is 40, so a t of 0.1, for example, would give 216.
        Assert.Equal(220f - (40f * t), cart.RootYaw, 0.2f);

        var target = cart.Spawner.RotationsByIndexDict[2];
        var remaining = new List<float> { CarouselSnapper.AngleBetween(cart.Root.LocalRotation, target) };
        var landings = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            var before = cart.Root.LocalRotation;
            cart.Driver.Step(1);
            // A landing is the change from any other rotation to exactly the stored one. Counting
            // these changes over 300 frames shows that the root neither misses the target nor
            // leaves it and lands again.
            if (before != target && cart.Root.LocalRotation == target)
            {
                landings++;
                // The newest entry is still the angle before this step, since the new one is added
                // further down. The check asks that this angle had not yet dropped below the
                // threshold when the landing frame began.
                Assert.True(remaining[^1] >= cart.Snapper.snapThresholdAngle, "landed before it came within the threshold");
            }

            remaining.Add(CarouselSnapper.AngleBetween(cart.Root.LocalRotation, target));
        }

        Assert.Equal(1, landings);
        Assert.Equal(180f, Round(cart.RootYaw));
        Assert.True(cart.Snapper.isAdjusted);
        for (var i = 1; i < remaining.Count; i++)
        {
            // The small allowance absorbs rounding in the angle calculation; beyond it the
            // distance may not grow from one frame to the next.
            Assert.True(remaining[i] <= remaining[i - 1] + 1e-4f, $"turned away from the target at frame {i}");
        }
    }

    /// <summary>
    /// The stored yaws are 0, 270, 180 and 90. A release at 220 is 40 degrees from 180 and 50 from
    /// 270, so it goes to 180. A release at 350 reaches 0 only because distance is measured across
    /// the wrap, 10 degrees and not 350.
    /// </summary>
    [Theory]
    [InlineData(220f, 180f)]
    [InlineData(225f, 270f)] // 45° from index 1 (270°) and index 2 (180°): the lower index wins
    [InlineData(315f, 0f)] // 45° from index 0 and index 1
    [InlineData(350f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(100f, 90f)]
    public void A_released_carousel_settles_on_the_nearest_stored_rotation_and_ties_go_to_the_lower_index(float releaseYaw, float settledYaw)
    {
        using var cart = new CartScene();
        cart.OpenCartWith(4);
        cart.Settle();

        DragTo(cart, releaseYaw);
        cart.Release();
        cart.Settle();

        Assert.Equal(settledYaw, Round(cart.RootYaw));
        // Rounding the yaw would hide a small remainder, so the rotation itself must equal one of
        // the stored ones.
        Assert.Contains(cart.Root.LocalRotation, cart.Spawner.RotationsByIndexDict.Values);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_that_starts_on_the_cart_ui_does_not_spin_the_carousel(bool startOnCartUi)
    {
        using var cart = new CartScene();
        cart.OpenCartWith(3);
        cart.Settle();
        var before = cart.RootYaw;

        var totalPanel = (RectTransform)cart.UI.purchasePointsAmountText!.Transform.Parent!;
        // The drag starts either in the middle of the total panel or at a free spot on the screen.
        // The movement is the same in both cases, so only the starting point can make the
        // difference.
        var from = startOnCartUi ? CartScene.ScreenCentre(totalPanel) : new Vector2(270f, 260f);
        var to = new Vector2(from.X - 120f, from.Y - 40f);
        cart.DragAndHold(from, to);

        // Moving 120 pixels to the left turns the root by -60 degrees, half a degree per pixel.
        // The 40 pixels of vertical movement must add nothing.
        var expected = startOnCartUi ? before : MathUtil.Repeat360(before - 60f);
        Assert.Equal(expected, cart.RootYaw, 0.01f);
        Assert.Equal(!startOnCartUi, cart.Manager.dragRotator!.IsDragging);
        cart.Release();
        Assert.True(cart.UI.IsCartOpen);
    }

    [Fact]
    public void Once_settled_the_nearest_card_is_drawn_last_and_the_farthest_first()
    {
        using var cart = new CartScene();
        var items = cart.OpenCartWith(4);
        DragTo(cart, 220f);
        cart.Release();
        cart.Settle();

        var eye = cart.Camera.Transform.Position;
        var bySibling = cart.Spawner.CarouselCards.OrderBy(c => c.Transform.GetSiblingIndex()).ToList();
        Assert.Equal([0, 1, 2, 3], bySibling.Select(c => c.Transform.GetSiblingIndex()));
        // Released at 220, the carousel settles on index 2, so that item's card is nearest and
        // must have the highest sibling index, which is drawn on top of the others.
        Assert.Same(cart.CardOf(items[2]), bySibling[^1]);
        var distances = bySibling.Select(c => Vector3.Distance(eye, c.Transform.Position)).ToList();
        Assert.Equal(distances.OrderByDescending(d => d), distances);
    }

    [Fact]
    public void The_draw_order_is_refreshed_six_times_after_opening_and_the_count_restarts_when_the_cart_closes()
    {
        using var cart = new CartScene();
        cart.OpenCartWith(2);
        cart.Driver.Step(30);
        // The counter must have come to rest one past the constant, although the frames go on.
        Assert.Equal(CarouselManager.MAX_UPDATES_AMOUNT + 1, cart.Manager.updateCounter);

        cart.Tap(CartScene.ScreenCentre((RectTransform)cart.UI.purchasePanelBackButton!.Transform));
        Assert.False(cart.UI.IsCartOpen);
        Assert.Equal(0, cart.Manager.updateCounter);
        Assert.Empty(cart.Spawner.CarouselCards);
        Assert.False(cart.Spawner.IsActive);
    }

    [Fact]
    public void Removing_one_of_three_cards_takes_its_item_off_and_the_other_two_glide_to_120_degrees_on_the_smaller_circle()
    {
        using var cart = new CartScene();
        var items = cart.OpenCartWith(3);
        cart.Settle();
        var updates = 0;
        // Subscribed only after the cart has opened and settled, so that the one expected update
        // is the removal's.
        cart.Spawner.OnCarouselCardsUpdated += (_, _) => updates++;
        var pointsBefore = Points(cart);
        // The last item is the one in front after opening, where its remove button can be tapped.
        var removed = items[^1];
        var removedType = ((MyApp.Catalogue.AvatarAssetSO)removed).AssetTypeSO!;

        cart.Tap(cart.OnScreen(cart.CardOf(removed).removeButton!));

        Assert.Equal(1, updates);
        Assert.Equal(2, cart.Spawner.CarouselCards.Count);
        Assert.DoesNotContain(removed, cart.Spawner.CarouselCards.Select(c => c.AssetSO));
        // This holds whether the slot is now missing from the dictionary or filled by another
        // asset.
        Assert.NotEqual(removed.AssetMetadata.id, RuntimeAssetsManager.Singleton!.GetEquipedAssetsDictCopy().GetValueOrDefault(removedType));
        Assert.Equal(pointsBefore - removed.ItemCost, Points(cart));
        // For two cards this is about 0.318, down from about 0.477 for three.
        var radius = 2f * 2 / 6.2831855f * 0.5f;
        Assert.Equal(radius, cart.Root.LocalPosition.Z, Tolerance);
        Assert.Equal([0f, 240f], cart.Spawner.RotationsByIndexDict.Values.Select(r => Round(MathUtil.ToEulerDegrees(r).Y)));

        // The cards glide there at their speed rather than jumping.
        var mover = cart.CardOf(items[1]).GetComponent<SmoothLocalMover>();
        Assert.NotNull(mover);
        // The card must still be well short of its target here; otherwise the next step could end
        // early and travel less than the full frame distance checked below.
        Assert.True(Vector3.Distance(cart.CardOf(items[1]).Transform.LocalPosition, mover.targetLocalPosition) > 0.05f);
        var start = cart.CardOf(items[1]).Transform.LocalPosition;
        cart.Driver.Step(1);
        Assert.Equal(mover.moveSpeed * cart.Driver.Clock.StepSeconds, Vector3.Distance(start, cart.CardOf(items[1]).Transform.LocalPosition), 1e-4f);

        cart.Settle();
        var axis = cart.Root.Position;
        var a = cart.CardOf(items[0]).Transform.Position - axis;
        var b = cart.CardOf(items[1]).Transform.Position - axis;
        Assert.Equal(radius, new Vector2(a.X, a.Z).Length(), Tolerance);
        Assert.Equal(radius, new Vector2(b.X, b.Z).Length(), Tolerance);
        // Acos gives an unsigned angle between 0 and 180, so the order of the two cards does not
        // matter.
        var between = MathF.Acos(Vector2.Dot(Vector2.Normalize(new Vector2(a.X, a.Z)), Vector2.Normalize(new Vector2(b.X, b.Z)))) * 180f / MathF.PI;
        Assert.Equal(120f, between, 0.05f);
        // With the old front item gone, items[1] is the last in the list and takes over the front
        // slot.
        Assert.True(Vector3.Distance(cart.Spawner.carouselCardTemplate!.Transform.Position, cart.CardOf(items[1]).Transform.Position) < Tolerance);
    }

    [Fact]
    public void Removing_the_only_card_closes_the_cart_and_the_avatar_button_shows_save_again()
    {
        using var cart = new CartScene();
        var items = cart.OpenCartWith(1);

        cart.Tap(cart.OnScreen(cart.CardOf(items[0]).removeButton!));

        Assert.False(cart.UI.IsCartOpen);
        Assert.False(cart.UI.AvatarButtonIsInCartMode);
        Assert.True(cart.UI.avatarButtonSaveTextGO!.ActiveSelf);
        Assert.False(cart.UI.avatarButtonCartTextGO!.ActiveSelf);
        Assert.Empty(PurchaseManager.Singleton!.GetUnpurchasedAssetsList()!);
    }

    [Theory]
    [InlineData(PurchaseMockResponse.PurchaseSuccess, true)]
    [InlineData(PurchaseMockResponse.NotEnoughPoints, false)]
    [InlineData(PurchaseMockResponse.WebError, false)]
    public void While_a_card_buys_it_cannot_be_removed_and_the_cart_cannot_close_and_afterwards_it_shows_the_outcome(object answerArgument, bool bought)
    {
        var answer = (PurchaseMockResponse)answerArgument;
        using var cart = new CartScene();
        var mocker = EngineObject.FindObjectOfType<LocalDataMocker>()!;
        mocker.SetPurchaseMockResponse(answer);
        // The delay keeps the purchase pending over many frames, which gives the test time to try
        // everything that must be refused meanwhile.
        mocker.debugPurchaseResponseDelay = 1f;
        var items = cart.OpenCartWith(2);
        var card = cart.CardOf(items[^1]);

        cart.Tap(cart.OnScreen(card.purchaseButton!));
        Assert.True(card.IsHandlingPurchase);
        Assert.True(cart.Manager.AnyCarouselCardHandlingPurchase());
        Assert.False(card.purchaseButton!.SceneObject.ActiveSelf);
        Assert.True(card.loadingPanel!.ActiveSelf);

        // A second purchase call, a removal and closing the cart are all refused while it waits.
        card.PurchaseAssetFromCard();
        card.RemoveCard();
        cart.UI.HideCartUI();
        Assert.True(cart.UI.IsCartOpen);
        Assert.Equal(2, cart.Spawner.CarouselCards.Count);
        Assert.Contains(items[^1], PurchaseManager.Singleton!.GetUnpurchasedAssetsList()!);

        // The limit of 120 frames has to outlast the mocked delay of one second.
        cart.Driver.StepUntil(() => !card.IsHandlingPurchase, maxFrames: 120);
        Assert.False(card.loadingPanel.ActiveSelf);
        Assert.Equal(bought, card.itemPurchasedLabelGO!.ActiveSelf);
        Assert.Equal(!bought, card.purchaseButton.SceneObject.ActiveSelf);
        Assert.Equal(bought ? 1 : 0, cart.CallsTo("sendPointsChangedEvent").Count());
        // The card stays in the cart even after a successful purchase; only its label and button
        // change.
        Assert.Equal(2, cart.Spawner.CarouselCards.Count);

        cart.UI.HideCartUI();
        Assert.False(cart.UI.IsCartOpen);
    }

    [Fact]
    public void A_purchase_that_fails_with_an_error_puts_the_purchase_button_back_and_lets_the_cart_close()
    {
        using var cart = new CartScene();
        var items = cart.OpenCartWith(2);
        var card = cart.CardOf(items[^1]);
        // Without this manager the purchase breaks off with an error instead of returning an
        // answer. The card must still leave its waiting state, or the cart could not be closed any
        // more.
        EngineObject.DestroyImmediate(AppDataManager.Singleton!.SceneObject);

        cart.Tap(cart.OnScreen(card.purchaseButton!));
        cart.Driver.Step(2);

        Assert.False(card.IsHandlingPurchase);
        Assert.False(card.loadingPanel!.ActiveSelf);
        Assert.False(card.itemPurchasedLabelGO!.ActiveSelf);
        Assert.True(card.purchaseButton!.SceneObject.ActiveSelf);
        Assert.False(cart.Manager.AnyCarouselCardHandlingPurchase());
        cart.UI.HideCartUI();
        Assert.False(cart.UI.IsCartOpen);
    }

    [Fact]
    public void A_card_shows_its_item_the_price_line_and_takes_the_dark_theme()
    {
        using var cart = new CartScene();
        var items = cart.OpenCartWith(1);
        var card = cart.CardOf(items[0]);

        Assert.Equal(items[0].ItemUIName, card.itemNameText!.Content);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "Kup za {0} Pelmoret", items[0].ItemCost), card.itemCostText!.Content);
        Assert.Same(items[0].AssetIconSprite, card.itemIcon!.Sprite?.Texture);
        var background = card.GetComponent<Image>()!;
        Assert.Equal(UiColors.Light.Sheet with { A = 1f }, background.Color);

        // The theme arrives as a host message with the text "true" for dark. The card is already
        // open at that point, so it has to recolour itself while shown.
        cart.Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "true");
        cart.Driver.Step(2);
        Assert.Equal(UiColors.Dark.Sheet with { A = 1f }, background.Color);
        Assert.Equal(UiColors.Dark.Ink, card.itemNameText.Color);
    }

    [Fact]
    public void Opening_the_cart_puts_away_the_colour_panel_that_was_open_over_the_drawer()
    {
        using var cart = new CartScene();
        // Unowned items must be worn first, so that tapping the avatar button further down opens
        // the cart.
        cart.WearUnowned(2);
        var colourable = cart.UnownedPricedAssets().First(a => a.CanChangeColor());
        RuntimeAssetsManager.Singleton!.EquipAssetByGuid(colourable.AssetMetadata.id);
        // The search includes inactive objects because the panel may be hidden until it is shown.
        var picker = EngineObject.FindObjectOfType<MyApp.UI.ColorPanel.UI_ColorPicker>(includeInactive: true)!;
        picker.ShowColorPanel(colourable.AssetMetadata.id);
        cart.Driver.Step(1);
        Assert.True(picker.SceneObject.ActiveInHierarchy);

        cart.Tap(CartScene.ScreenCentre((RectTransform)cart.UI.avatarButton!.Transform));

        Assert.True(cart.UI.IsCartOpen);
        Assert.False(picker.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Reads the number before the first space of the total, so the amount has to come first in the
    /// text and contain no spaces itself.
    /// </summary>
    private static int Points(CartScene cart) =>
        int.Parse(cart.UI.purchasePointsAmountText!.Content.Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounding comes before wrapping, so 359.999 becomes 360 and then 0. The other way round it
    /// would stay at 360 and miss an expected 0.
    /// </summary>
    private static float Round(float yaw) => MathUtil.Repeat360(MathF.Round(yaw, 2));

    // Drags sideways from where the carousel rests so that the root's yaw reads the given angle, and keeps holding.
    private static void DragTo(CartScene cart, float yaw)
    {
        // DeltaAngle takes the shorter way round. From 90 to 220 it is 130 degrees, which at 0.5
        // degrees per pixel is 260 pixels, from x = 140 to x = 400. From 90 to 350 it is -100, a
        // drag of 200 pixels to the left.
        var dx = MathUtil.DeltaAngle(cart.RootYaw, yaw) / cart.Manager.dragRotator!.rotateSpeedModifier;
        var from = new Vector2(270f - (dx / 2f), 260f);
        // The 25 pixels of vertical movement make the drag slanted, as the yaw must depend on the
        // horizontal part only.
        cart.DragAndHold(from, from + new Vector2(dx, 25f));
    }
}
