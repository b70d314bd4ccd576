/*
 * Follows one cart from opening to closing against a running server and checks both ends of it.
 * CartScene supplies the pointer input and the record of host calls, while Account reads the
 * user's balance and owned assets straight from the server's database. Of three items the front
 * one is bought, the other two are removed unbought, and the bought card is taken out in between.
 * The steps depend on each other: each removal changes which card stands in front for the next
 * tap.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Module.Tests.Data;
using MyApp.Module.Tests.Remote;
using MyApp.Purchases;

namespace MyApp.Module.Tests.Purchases;

/// <summary>The cart worked with the pointer in the real game scene against the real server and the generated remote content.</summary>
public sealed class CartJourneyTests
{
    /// <summary>
    /// Used both to open the scene and to query the database, so the two sides always speak of the
    /// same account.
    /// </summary>
    private const string User = "cart-buyer";

    [Fact]
    public void Three_unowned_items_are_bought_and_removed_in_the_cart_until_it_closes_with_one_debit_on_the_server()
    {
        // Declared before the cart and therefore disposed after it, which keeps the server up
        // until the scene is gone.
        using var server = RealServer.Start(GeneratedRemoteContent.MetadataFile, GeneratedRemoteContent.CatalogueFolder);
        using var cart = new CartScene(server, User);
        var registry = RuntimeAssetsManager.Singleton!;
        var errorsBefore = cart.CallsTo("sendError").Count();
        var items = cart.OpenCartWith(3);
        var startingBalance = Account(server).Balance;
        var totalBefore = Points(cart);

        // Buy the item in front.
        var bought = items[2];
        var card = cart.CardOf(bought);
        cart.Tap(cart.OnScreen(card.purchaseButton!));
        // The answer comes from a real server, so the wait is limited by elapsed time and not by a
        // number of frames.
        cart.Driver.StepUntilWithIo(() => !card.IsHandlingPurchase, TimeSpan.FromSeconds(30));

        Assert.True(card.itemPurchasedLabelGO!.ActiveSelf);
        Assert.False(card.purchaseButton!.SceneObject.ActiveSelf);
        // Account is called anew because each call returns a snapshot. The balance must be down by
        // the price once, with exactly one row of ownership.
        Assert.Equal((startingBalance - bought.ItemCost, 1), (Account(server).Balance, Account(server).Owned(bought)));
        var points = Assert.Single(cart.CallsTo("sendPointsChangedEvent"));
        // Only the first three arguments are compared: the price, the reason and the new balance,
        // all as text.
        Assert.Equal([bought.ItemCost.ToString(System.Globalization.CultureInfo.InvariantCulture), "purchase", (startingBalance - bought.ItemCost).ToString(System.Globalization.CultureInfo.InvariantCulture)], points[..3]);
        Assert.Contains(cart.CallsTo("sendToast"), t => t[0] == "SUCCESS");
        // The total covers only what is still to be paid, so it drops at once although all three
        // cards remain.
        Assert.Equal(totalBefore - bought.ItemCost, Points(cart));
        Assert.Equal(3, cart.Spawner.CarouselCards.Count);

        // Spin one card on (120° to the right) and remove that unbought item: the avatar takes it off.
        cart.DragAndHold(new Vector2(150f, 260f), new Vector2(390f, 260f));
        cart.Release();
        cart.Settle();
        var removed = items[1];
        cart.Tap(cart.OnScreen(cart.CardOf(removed).removeButton!));
        Assert.False(IsWorn(registry, removed));
        cart.Settle();
        AssertTwoCardsAt120Degrees(cart, cart.CardOf(items[0]), cart.CardOf(bought));

        // The bought card in front goes without taking the item off; then the last card, and the cart closes.
        Assert.True(Vector3.Distance(cart.Spawner.carouselCardTemplate!.Transform.Position, cart.CardOf(bought).Transform.Position) < 1e-3f);
        cart.Tap(cart.OnScreen(cart.CardOf(bought).removeButton!));
        // An owned item stays on the avatar when its card goes, unlike the unbought ones, which
        // are taken off.
        Assert.True(IsWorn(registry, bought));
        cart.Settle();
        cart.Tap(cart.OnScreen(cart.CardOf(items[0]).removeButton!));

        Assert.False(cart.UI.IsCartOpen);
        Assert.False(IsWorn(registry, items[0]));
        Assert.False(cart.UI.AvatarButtonIsInCartMode);
        Assert.True(cart.UI.avatarButtonSaveTextGO!.ActiveSelf);
        // Checked again at the end, to show that none of the removals caused a second debit or
        // points event.
        Assert.Single(cart.CallsTo("sendPointsChangedEvent"));
        Assert.Equal((startingBalance - bought.ItemCost, 1), (Account(server).Balance, Account(server).Owned(bought)));
        Assert.Equal(errorsBefore, cart.CallsTo("sendError").Count());
    }

    /// <summary>
    /// Measures both cards in the horizontal plane around the root's axis. The radius for two cards
    /// is 4 / 6.283 * 0.5, about 0.318, and the angle is unsigned, so a and b may be swapped.
    /// </summary>
    private static void AssertTwoCardsAt120Degrees(CartScene cart, UI_PurchaseCard a, UI_PurchaseCard b)
    {
        var radius = 2f * 2 / 6.2831855f * 0.5f;
        var axis = cart.Root.Position;
        var pa = a.Transform.Position - axis;
        var pb = b.Transform.Position - axis;
        Assert.Equal(radius, new Vector2(pa.X, pa.Z).Length(), 1e-3f);
        Assert.Equal(radius, new Vector2(pb.X, pb.Z).Length(), 1e-3f);
        var between = MathF.Acos(Vector2.Dot(Vector2.Normalize(new Vector2(pa.X, pa.Z)), Vector2.Normalize(new Vector2(pb.X, pb.Z)))) * 180f / MathF.PI;
        Assert.Equal(120f, between, 0.05f);
    }

    private static bool IsWorn(RuntimeAssetsManager registry, CoreAssetSO asset) =>
        registry.GetEquipedAssetsDictCopy().Values.Contains(asset.AssetMetadata.id);

    private static int Points(CartScene cart) =>
        int.Parse(cart.UI.purchasePointsAmountText!.Content.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    // What the server's database holds for the user: the balance and how often each asset is owned.
    private static (long Balance, Func<CoreAssetSO, long> Owned) Account(RealServer server)
    {
        var file = Path.Combine(server.Host.DataFolder, "avatar.db");
        // Read-only mode keeps the check from changing the server's data, and without pooling the
        // file is released as soon as the connection is disposed.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var balance = connection.CreateCommand();
        balance.CommandText = "SELECT points_balance FROM users WHERE id = $user";
        balance.Parameters.AddWithValue("$user", User);
        // SQLite integers arrive as long, hence the direct cast. If the user has no row the result
        // is null and the cast throws, so an unknown user does not pass for a balance of 0.
        var value = (long)balance.ExecuteScalar()!;
        var owned = new Dictionary<Guid, long>();
        using var assets = connection.CreateCommand();
        assets.CommandText = "SELECT asset_id, COUNT(*) FROM owned_assets WHERE user_id = $user GROUP BY asset_id";
        assets.Parameters.AddWithValue("$user", User);
        using (var reader = assets.ExecuteReader())
        {
            while (reader.Read())
            {
                owned[Guid.Parse(reader.GetString(0))] = reader.GetInt64(1);
            }
        }

        // The returned function looks only in the dictionary, so it still works after the
        // connection is closed. An asset without a row counts as 0.
        return (value, asset => owned.GetValueOrDefault(asset.AssetMetadata.id));
    }
}
