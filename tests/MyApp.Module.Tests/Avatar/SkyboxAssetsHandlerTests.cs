/*
 * Pins how the skybox handler picks the current and default background as background records are
 * registered, equipped, taken off and unloaded. Each test builds its own AvatarTestScene, makes
 * records with Background, registers them with Init and then acts through the record or the
 * handler. Results are read from scene.Events, whose order matters, and from the handler's current
 * asset or the materials on Capsule and Plane. Init itself raises events, so tests that look at a
 * later step clear the list first.
 */
using MyApp.Catalogue;

namespace MyApp.Module.Tests.Avatar;

public class SkyboxAssetsHandlerTests
{
    [Fact]
    public void The_first_background_becomes_default_and_current_raising_equiped_before_added()
    {
        using var scene = new AvatarTestScene();
        var d = AvatarTestScene.Background("D");
        var x = AvatarTestScene.Background("X");

        AvatarTestScene.Init(d);
        AvatarTestScene.Init(x);

        // D is equipped before its own added event, so a listener to the added event already finds
        // a current background. X arrives when one is current and only raises added.
        Assert.Equal(["bg equip D", "bg added D", "bg added X"], scene.Events);
        Assert.Same(d, scene.Skybox.DefaultBgAsset);
        Assert.Same(d, scene.Skybox.GetCurrentBgAsset());
        // Both renderers must hold the very same material instance as the record, hence Same and
        // not Equal.
        Assert.Same(d.SkyboxMaterial, scene.Capsule.SharedMaterial);
        Assert.Same(d.SkyboxMaterial, scene.Plane.SharedMaterial);
    }

    [Fact]
    public void A_missing_or_known_background_is_ignored_on_registration()
    {
        using var scene = new AvatarTestScene();
        var d = AvatarTestScene.Background("D");
        AvatarTestScene.Init(d);
        scene.Events.Clear();

        // Null and a second registration of D take the same silent path: no exception and no
        // event.
        scene.Skybox.AddBackgroundAsset(null, true);
        AvatarTestScene.Init(d);

        Assert.Empty(scene.Events);
    }

    [Fact]
    public void Equipping_the_current_background_again_raises_equiped_again_and_updates_the_cart()
    {
        using var scene = new AvatarTestScene();
        var d = AvatarTestScene.Background("D");
        AvatarTestScene.Init(d);
        d.SetAssetPurchaseInfo(new AssetMetadataStruct(d.AssetGuid, "k", 15));
        // D now costs 15 and is not owned, yet the cart flag is still false: a new price alone
        // does not refresh it. The Equip below does, even though D is already current.
        Assert.False(scene.Ui.UnpurchasedAssetsEquiped);
        scene.Events.Clear();

        d.Equip();

        Assert.Equal(["bg equip D"], scene.Events);
        Assert.True(scene.Skybox.IsCurrentBackgroundUnpurchased());
        Assert.True(scene.Ui.UnpurchasedAssetsEquiped);
    }

    [Fact]
    public void Taking_off_returns_to_the_default_and_taking_off_the_default_moves_to_the_second_background()
    {
        using var scene = new AvatarTestScene();
        var d = AvatarTestScene.Background("D");
        var x = AvatarTestScene.Background("X");
        var y = AvatarTestScene.Background("Y");
        foreach (var background in new[] { d, x, y })
        {
            AvatarTestScene.Init(background);
        }

        y.Equip();
        // Y is neither the default nor second in line, so landing on D shows that taking off goes
        // back to the default and not to a neighbour.
        y.Unequip();
        Assert.Same(d, scene.Skybox.GetCurrentBgAsset());

        // D is now both current and default, so there is no default to fall back on and the second
        // registered background, X, takes over.
        d.Unequip();
        Assert.Same(x, scene.Skybox.GetCurrentBgAsset());
        Assert.Same(x.SkyboxMaterial, scene.Capsule.SharedMaterial);
    }

    [Fact]
    public void Taking_off_a_background_that_is_not_current_does_nothing()
    {
        using var scene = new AvatarTestScene();
        var d = AvatarTestScene.Background("D");
        var x = AvatarTestScene.Background("X");
        AvatarTestScene.Init(d);
        AvatarTestScene.Init(x);
        scene.Events.Clear();

        // X is registered but D is current, so this must not push the scene back through an equip
        // of the default.
        x.Unequip();

        Assert.Empty(scene.Events);
        Assert.Same(d, scene.Skybox.GetCurrentBgAsset());
    }

    [Fact]
    public void Taking_off_the_only_background_keeps_it_current()
    {
        using var scene = new AvatarTestScene();
        var d = AvatarTestScene.Background("D");
        AvatarTestScene.Init(d);
        scene.Events.Clear();

        d.Unequip();

        // With no second background to move to, D is equipped again, and listeners hear that as an
        // ordinary equip event.
        Assert.Equal(["bg equip D"], scene.Events);
        Assert.Same(d, scene.Skybox.GetCurrentBgAsset());
    }

    [Fact]
    public void Removing_the_current_background_makes_the_first_remaining_one_current()
    {
        using var scene = new AvatarTestScene();
        var d = AvatarTestScene.Background("D");
        var x = AvatarTestScene.Background("X");
        var y = AvatarTestScene.Background("Y");
        foreach (var background in new[] { d, x, y })
        {
            AvatarTestScene.Init(background);
        }

        // D leaves the first position before Z is registered, and Z then counts as first, ahead of
        // X. That is the order a SlotOrderedDictionary gives when a new entry reuses a freed
        // position; plain insertion order would give X.
        d.Unload();
        var z = AvatarTestScene.Background("Z");
        AvatarTestScene.Init(z);
        y.Equip();
        scene.Events.Clear();

        y.Unload();

        // The replacement is equipped before the removal is announced, so a listener to the
        // removed event already sees Z as current. The removed event carries the guid, not the
        // name.
        Assert.Equal(["bg equip Z", "bg removed " + y.AssetGuid], scene.Events);
        Assert.Same(z, scene.Skybox.GetCurrentBgAsset());
        Assert.Null(scene.Skybox.GetBgAssetByAssetGuid(y.AssetGuid));
    }

    [Fact]
    public void Removing_every_background_leaves_no_current_background()
    {
        using var scene = new AvatarTestScene();
        var d = AvatarTestScene.Background("D");
        var x = AvatarTestScene.Background("X");
        AvatarTestScene.Init(d);
        AvatarTestScene.Init(x);

        d.Unload();
        // Unloading the current D hands over to X, so the next unload again removes the current
        // background, this time with nothing left to replace it.
        Assert.Same(x, scene.Skybox.GetCurrentBgAsset());
        x.Unload();

        Assert.Null(scene.Skybox.GetCurrentBgAsset());
        Assert.False(scene.Skybox.IsCurrentBackgroundUnpurchased());
        // Losing the last background clears the current asset but not the renderer, which goes on
        // showing X's material.
        Assert.Same(x.SkyboxMaterial, scene.Capsule.SharedMaterial);
    }

    [Fact]
    public void Unknown_and_all_zero_ids_leave_the_current_background_unchanged()
    {
        using var scene = new AvatarTestScene();
        var d = AvatarTestScene.Background("D");
        AvatarTestScene.Init(d);
        scene.Events.Clear();

        // Neither id belongs to a registered background, and both calls must return without an
        // equip event or a fallback to the default.
        scene.Skybox.ChangeSkyboxByGuid(Guid.Empty);
        scene.Skybox.ChangeSkyboxByGuid(Guid.NewGuid());

        Assert.Empty(scene.Events);
        Assert.Same(d, scene.Skybox.GetCurrentBgAsset());
    }

    [Fact]
    public void An_owned_current_background_does_not_count_as_unbought()
    {
        using var scene = new AvatarTestScene();
        var d = AvatarTestScene.Background("D");
        AvatarTestScene.Init(d, cost: 15);
        Assert.True(scene.Skybox.IsCurrentBackgroundUnpurchased());

        // Ownership is updated without equipping D again, so the answer has to follow the purchase
        // data and not a value remembered from the time of equipping.
        scene.Purchases.UpdatePurchasedData([d.AssetGuid]);

        Assert.False(scene.Skybox.IsCurrentBackgroundUnpurchased());
    }
}
