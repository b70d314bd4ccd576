/*
 * Pins down how the asset registry puts avatar assets on and takes them off, in which order it
 * raises events, and how ownership, prices, colours and saved lists follow from that. Tests create
 * types and assets in an AvatarTestScene, register them with Init, act through Equip, Unequip or
 * the registry, and compare the scene's logs with exact lists. Registration logs events too, so
 * the log is often cleared just before the step under test. Much turns on one rule: a type that
 * cannot be empty falls back on its default asset when the worn one comes off.
 */
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.State;

namespace MyApp.Module.Tests.Avatar;

public class RuntimeAssetsManagerTests
{
    [Fact]
    public void Equipping_the_worn_asset_raises_nothing_and_leaves_the_cart_alone()
    {
        using var scene = new AvatarTestScene();
        var hat = AvatarTestScene.Asset("Hat", scene.Type("Hat"));
        AvatarTestScene.Init(hat, cost: 40);
        hat.Equip();
        Assert.True(scene.Ui.UnpurchasedAssetsEquiped);
        // Ownership changes here without the cart flag being recomputed: UnpurchasedAssetsEquiped
        // stays true although the hat is now owned. That leftover value is the probe, since a
        // second Equip that refreshed the cart would turn it false.
        scene.Purchases.UpdatePurchasedData([hat.AssetGuid]);
        scene.Events.Clear();

        hat.Equip();

        Assert.Empty(scene.Events);
        Assert.True(scene.Ui.UnpurchasedAssetsEquiped, "a cart update would have found the hat owned");
    }

    /// <summary>
    /// Switching and emptying a type: the assets register in the order given (a "*" marks the default), the named
    /// one is put on (or the type's rule puts one on), then one step runs.
    /// </summary>
    public static TheoryData<string, bool, string, string?, string, string[], string> SwitchCases => new()
    {
        { "in a type that may be empty the old asset comes off first", false, "A B", "A", "equip B", ["unequip Hat", "equip B"], "B" },
        { "in a type that cannot be empty the default goes on between the two", true, "D* A B", "A", "equip B", ["unequip Body", "equip D", "equip B"], "B" },
        { "switching away from the default puts it briefly on again", true, "D* B", null, "equip B", ["unequip Body", "equip D", "equip B"], "B" },
        { "the provisional default is put on when the type is emptied", true, "X Y", "Y", "unequip Y", ["unequip Body", "equip X"], "X" },
    };

    /// <summary>
    /// The strings form a small script: "D* A B" registers D as the default, then A and B, and
    /// "equip B" names the action and its target. With A worn in a type that cannot be empty, that
    /// gives unequip Body, equip D, equip B. In the last case neither X nor Y is marked, so X,
    /// registered first, serves as the default.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void Switching_or_emptying_a_type_raises_its_steps_in_order_and_shows_only_the_asset_left_on(
        string description, bool cannotBeEmpty, string assets, string? worn, string step, string[] expected, string shown)
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type(cannotBeEmpty ? "Body" : "Hat", cannotBeEmpty);
        var registered = new Dictionary<string, AvatarAssetSO>();
        foreach (var name in assets.Split(' '))
        {
            var asset = AvatarTestScene.Asset(name.TrimEnd('*'), type);
            AvatarTestScene.Init(asset, isDefault: name.EndsWith('*'));
            registered.Add(asset.Name, asset);
        }

        // With null, Init alone decides what is worn: in the "D* B" case D is already on, being
        // the marked default of a type that cannot be empty.
        if (worn is not null)
        {
            registered[worn].Equip();
        }

        scene.Events.Clear();
        var target = registered[step.Split(' ')[1]];
        if (step.StartsWith("equip ", StringComparison.Ordinal))
        {
            target.Equip();
        }
        else
        {
            target.Unequip();
        }

        // The sequence is compared by hand so that a failing case reports its description and the
        // events that were really raised.
        Assert.True(expected.SequenceEqual(scene.Events), description + ": " + string.Join(", ", scene.Events));
        Assert.Equal([shown], registered.Values.Where(scene.IsShown).Select(a => a.Name));
    }

    /// <summary>
    /// Free goes on in the middle only when the type cannot be empty; in the other run its default
    /// mark has no effect. The flag has already dropped to false when the unequip event is raised,
    /// since Unbought no longer counts, and is still false during the equip event of Other. It
    /// turns true after that event, because Other costs 20 and is not owned.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cart_is_updated_as_soon_as_the_old_asset_comes_off_and_again_once_the_new_one_is_on(bool cannotBeEmpty)
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type("Top", cannotBeEmpty);
        var free = AvatarTestScene.Asset("Free", type);
        var unbought = AvatarTestScene.Asset("Unbought", type);
        var other = AvatarTestScene.Asset("Other", type);
        AvatarTestScene.Init(free, isDefault: true);
        AvatarTestScene.Init(unbought, cost: 30);
        AvatarTestScene.Init(other, cost: 20);
        unbought.Equip();
        Assert.True(scene.Ui.UnpurchasedAssetsEquiped);
        var cartWhenAnnounced = new List<string>();
        scene.Registry.OnAssetOfTypeUnequpied += (_, _) => cartWhenAnnounced.Add("unequip " + scene.Ui.UnpurchasedAssetsEquiped);
        scene.Registry.OnAnyAssetEquiped += (_, asset) => cartWhenAnnounced.Add("equip " + asset.Name + " " + scene.Ui.UnpurchasedAssetsEquiped);

        other.Equip();

        // The cart is refreshed after each step, so a listener sees the state before the step's own update.
        string[] expected = cannotBeEmpty
            ? ["unequip False", "equip Free False", "equip Other False"]
            : ["unequip False", "equip Other False"];
        Assert.Equal(expected, cartWhenAnnounced);
        Assert.True(scene.Ui.UnpurchasedAssetsEquiped);
    }

    /// <summary>
    /// D is worn at registration and again briefly between A and B, and its skin colour outlasts
    /// it. SkinColor_3 gives index 2, which still holds once B is on, as B is given no skin colour
    /// setting.
    /// </summary>
    [Fact]
    public void Switching_in_a_type_that_cannot_be_empty_puts_the_default_on_between_the_two()
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type("Body", cannotBeEmpty: true);
        var d = AvatarTestScene.Asset("D", type);
        var a = AvatarTestScene.Asset("A", type);
        var b = AvatarTestScene.Asset("B", type);
        d.RequiredLowerBodyMeshBitFlag = RequiredLowerBodyMesh.LowerBody_L1;
        d.AssetSkinColorChangeType = AssetSkinColorChangeType.SkinColor_3;
        b.RequiredUpperBodyMeshBitFlag = RequiredUpperBodyMesh.UpperBody_A2;
        AvatarTestScene.Init(d, isDefault: true);
        AvatarTestScene.Init(a);
        AvatarTestScene.Init(b);
        // D goes on during its own registration, before A is added, so the order of the Init calls
        // fixes this log.
        Assert.Equal(["added D", "equip D", "added A", "added B"], scene.Events);
        a.Equip();
        scene.Events.Clear();

        b.Equip();

        Assert.Equal(["unequip Body", "equip D", "equip B"], scene.Events);
        Assert.Equal([false, false, true], new[] { d, a }.Select(scene.IsShown).Append(scene.IsShown(b)));
        Assert.Equal(0b0100_010, scene.Avatar.GetBodyMeshBitmask());
        Assert.Equal(2, scene.Avatar.SkinColorIndex);
    }

    /// <summary>
    /// The listener reads IsShown inside the unequip event, which proves that D is hidden before
    /// the fallback shows it again. The end state alone would look the same if Unequip had left D
    /// untouched.
    /// </summary>
    [Fact]
    public void Taking_off_the_only_asset_of_a_type_that_cannot_be_empty_puts_it_straight_back()
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type("Body", cannotBeEmpty: true);
        var d = AvatarTestScene.Asset("D", type);
        AvatarTestScene.Init(d, isDefault: true);
        var shownStates = new List<bool>();
        scene.Registry.OnAssetOfTypeUnequpied += (_, _) => shownStates.Add(scene.IsShown(d));
        scene.Events.Clear();

        d.Unequip();

        Assert.Equal(["unequip Body", "equip D"], scene.Events);
        Assert.Equal([false], shownStates);
        Assert.True(scene.IsShown(d));
    }

    /// <summary>
    /// Taking a default off puts it on again while the registry is still working through the worn
    /// types. The exact list guards against a loop that meets the re-equipped asset and takes it
    /// off a second time.
    /// </summary>
    [Fact]
    public void Unequipping_all_on_an_avatar_wearing_only_defaults_re_equips_each_default_once()
    {
        using var scene = new AvatarTestScene();
        var body = scene.Type("Body", cannotBeEmpty: true);
        var eyes = scene.Type("Eyes", cannotBeEmpty: true);
        var bodyDefault = AvatarTestScene.Asset("BodyDefault", body);
        var eyesDefault = AvatarTestScene.Asset("EyesDefault", eyes);
        AvatarTestScene.Init(bodyDefault, isDefault: true);
        AvatarTestScene.Init(eyesDefault, isDefault: true);
        scene.Events.Clear();

        scene.Registry.UnequipAllAssets();

        Assert.Equal(["unequip Body", "equip BodyDefault", "unequip Eyes", "equip EyesDefault"], scene.Events);
        Assert.True(scene.IsShown(bodyDefault) && scene.IsShown(eyesDefault));
    }

    /// <summary>
    /// X, the first asset of a type that cannot be empty, is kept as the fallback but not worn, so
    /// the map of equipped assets stays empty. Registering D with the default mark puts D on and
    /// makes it the fallback instead, which is why taking X off later brings back D.
    /// </summary>
    [Fact]
    public void A_first_non_default_asset_is_the_provisional_default_until_the_marked_default_registers()
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type("Body", cannotBeEmpty: true);
        var x = AvatarTestScene.Asset("X", type);
        var d = AvatarTestScene.Asset("D", type);

        AvatarTestScene.Init(x);
        Assert.Equal(["added X"], scene.Events);
        Assert.False(scene.IsShown(x));
        Assert.Empty(scene.Registry.GetEquipedAssetsDictCopy());

        AvatarTestScene.Init(d, isDefault: true);
        Assert.Equal(["added X", "added D", "equip D"], scene.Events);

        x.Equip();
        scene.Events.Clear();
        x.Unequip();
        Assert.Equal(["unequip Body", "equip D"], scene.Events);
    }

    /// <summary>
    /// An automatic equip needs both the default mark and a type that cannot be empty; here the
    /// second is missing. Calling Unequip on the hat, which is not worn, raises no event either.
    /// </summary>
    [Fact]
    public void A_default_marked_asset_of_a_type_that_may_be_empty_is_not_put_on()
    {
        using var scene = new AvatarTestScene();
        var hat = AvatarTestScene.Asset("Hat", scene.Type("Hat"));

        AvatarTestScene.Init(hat, isDefault: true);
        hat.Unequip();

        Assert.Equal(["added Hat"], scene.Events);
        Assert.True(hat.IsDefault);
        Assert.False(scene.IsShown(hat));
    }

    /// <summary>
    /// Removal first takes D off, and the rule for the type puts D straight back on before it
    /// leaves the registry. The map therefore still holds the id of D for Body, while
    /// GetEquipedAssetsInfoList is empty because that id no longer leads to a registered asset.
    /// </summary>
    [Fact]
    public void Removing_the_worn_default_leaves_its_type_marked_with_the_removed_id_until_the_next_equip()
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type("Body", cannotBeEmpty: true);
        var d = AvatarTestScene.Asset("D", type);
        var b = AvatarTestScene.Asset("B", type);
        AvatarTestScene.Init(d, isDefault: true);
        AvatarTestScene.Init(b);
        var instance = scene.Instance(d).SceneObject;
        scene.Events.Clear();

        Assert.True(scene.Registry.RemoveAsset(d));

        Assert.Equal(["unequip Body", "equip D", "removed " + d.AssetGuid], scene.Events);
        Assert.Equal(d.AssetGuid, scene.Registry.GetEquipedAssetsDictCopy()[type]);
        Assert.False(scene.Registry.IsAssetAllreadyLoaded(d.AssetGuid));
        Assert.Empty(scene.Registry.GetEquipedAssetsInfoList());
        // Destruction takes effect at the next step, so the instance is checked only after it.
        scene.Driver.Step();
        Assert.True(instance.IsDestroyed);
        Assert.False(scene.Registry.RemoveAsset(d));
        scene.Events.Clear();
        scene.Driver.ClearLog();

        // Equip finds the old id in the map and tries to take that asset off. This logs the
        // warning and still raises the unequip event, but no default goes on in between because D
        // is gone. The map then holds the id of B.
        b.Equip();

        Assert.Equal(["Trying to unequip null asset"], scene.Warnings);
        Assert.Equal(["unequip Body", "equip B"], scene.Events);
        Assert.Equal(b.AssetGuid, scene.Registry.GetEquipedAssetsDictCopy()[type]);
        Assert.True(scene.IsShown(b));
    }

    /// <summary>
    /// Two kinds of duplicate are tried: Hat registered a second time, and Twin, a different record
    /// that arrives with the id of Hat. Neither logs an added event.
    /// </summary>
    [Fact]
    public void A_second_instance_of_a_registered_id_or_record_is_refused_and_destroyed()
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type("Hat");
        var hat = AvatarTestScene.Asset("Hat", type);
        var twin = AvatarTestScene.Asset("Twin", type);
        AvatarTestScene.Init(hat);

        AvatarTestScene.Init(hat);
        twin.Initialize(new AssetMetadataStruct(hat.AssetGuid, "other", 0), false);
        // Refused instances are destroyed at this step; counting the children of the holder before
        // it could still include them.
        scene.Driver.Step();

        Assert.Equal(["added Hat"], scene.Events);
        var holder = Assert.Single(scene.AssetsParent.Children);
        Assert.Single(holder.Children);
    }

    [Fact]
    public void A_record_is_refused_under_another_id_while_registered_and_taken_again_once_removed()
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type("Hat");
        var hat = AvatarTestScene.Asset("Hat", type);
        AvatarTestScene.Init(hat);
        // Saved up front because the refused Initialize below still overwrites the id in
        // hat.AssetMetadata. The asset stays registered under firstId, so that is the id
        // RemoveAsset needs, while a lookup by the new id finds nothing.
        var firstId = hat.AssetMetadata.id;

        hat.Initialize(new AssetMetadataStruct(Guid.NewGuid(), "other", 0), false);
        scene.Driver.Step();
        Assert.Equal(["added Hat"], scene.Events);
        Assert.False(scene.Registry.IsAssetAllreadyLoaded(hat.AssetMetadata.id));

        Assert.True(scene.Registry.RemoveAsset(firstId));
        AvatarTestScene.Init(hat);
        scene.Driver.Step();

        Assert.Equal(["added Hat", "removed " + firstId, "added Hat"], scene.Events);
        Assert.True(scene.Registry.IsAssetAllreadyLoaded(hat.AssetMetadata.id));
        Assert.Single(Assert.Single(scene.AssetsParent.Children).Children);
    }

    /// <summary>
    /// D becomes the fallback by being registered first, without a default mark. Once its scene
    /// object is destroyed the fallback cannot be found, so taking B off logs an error, raises no
    /// equip event and leaves the map empty even though Body is a type that cannot be empty.
    /// </summary>
    [Fact]
    public void A_missing_default_is_reported_and_the_type_stays_empty()
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type("Body", cannotBeEmpty: true);
        var d = AvatarTestScene.Asset("D", type);
        var b = AvatarTestScene.Asset("B", type);
        AvatarTestScene.Init(d);
        AvatarTestScene.Init(b);
        b.Equip();
        EngineObject.Destroy(scene.Instance(d).SceneObject);
        scene.Driver.Step();
        scene.Events.Clear();

        b.Unequip();

        Assert.Equal(["unequip Body"], scene.Events);
        Assert.Equal(["CANNOT FIND DEFAULT ASSET FOR TYPE Type_Body (AvatarAssetTypeSO)"], scene.Errors);
        Assert.Empty(scene.Registry.GetEquipedAssetsDictCopy());
    }

    /// <summary>
    /// A failed lookup is reported through the warning log rather than by an exception: the call
    /// returns and raises no event.
    /// </summary>
    [Fact]
    public void Equipping_an_unknown_id_only_warns()
    {
        using var scene = new AvatarTestScene();

        scene.Registry.EquipAssetByGuid(Guid.NewGuid());

        Assert.Equal(["Trying to equip null asset"], scene.Warnings);
        Assert.Empty(scene.Events);
    }

    /// <summary>
    /// Traced through the calls: Top, Shoes; then OtherTop, Shoes after the replacement; then
    /// OtherTop, Shoes, Hat. Taking Shoes off frees the second place and Belt fills it, giving
    /// OtherTop, Belt, Hat. A collection that appended after a removal would give OtherTop, Hat,
    /// Belt and fail.
    /// </summary>
    [Fact]
    public void The_worn_order_keeps_a_replaced_type_in_place_and_reuses_the_place_of_the_type_taken_off()
    {
        using var scene = new AvatarTestScene();
        var top = AvatarTestScene.Asset("Top", scene.Type("Top"));
        var otherTop = AvatarTestScene.Asset("OtherTop", top.AssetTypeSO);
        var shoes = AvatarTestScene.Asset("Shoes", scene.Type("Shoes"));
        var hat = AvatarTestScene.Asset("Hat", scene.Type("Hat"));
        var belt = AvatarTestScene.Asset("Belt", scene.Type("Belt"));
        foreach (var asset in new[] { top, otherTop, shoes, hat, belt })
        {
            AvatarTestScene.Init(asset, cost: 10);
        }

        top.Equip();
        shoes.Equip();
        otherTop.Equip();
        hat.Equip();
        shoes.Unequip();
        belt.Equip();

        string[] expected = ["OtherTop", "Belt", "Hat"];
        Assert.Equal(expected.Select(n => new[] { otherTop, belt, hat }.Single(a => a.Name == n).AssetGuid.ToString("D")), scene.Registry.GetEquipedAssetsInfoList().Select(i => i.AssetId));
        // Each asset costs 10 and none is owned, so the unbought list holds the whole outfit and
        // can be checked against the same order.
        Assert.Equal(expected, scene.Registry.GetUnpurchasedEquipedAssetSOList().Select(a => a.Name));
        Assert.Equal(expected, scene.Registry.GetEquipedAssetsDictCopy().Values.Select(g => scene.Registry.GetAssetSOByGuid(g)!.Name));
    }

    /// <summary>
    /// The list names Shoes, Top, Hat and an unknown id, but Hat goes on before Shoes because the
    /// registry goes by its own order of registration. Ids are matched as lower-case text, so the
    /// upper-case id of Top finds nothing. The type ids, null or "not a type", play no part, and
    /// Hat turns red although its entry has false as third value.
    /// </summary>
    [Fact]
    public void A_saved_list_is_put_on_in_registration_order_and_upper_case_ids_match_nothing()
    {
        using var scene = new AvatarTestScene();
        var hat = AvatarTestScene.Asset("Hat", scene.Type("Hat"));
        var top = AvatarTestScene.Asset("Top", scene.Type("Top"));
        var shoes = AvatarTestScene.Asset("Shoes", scene.Type("Shoes"));
        hat.AssetColorChangeType = AssetColorChangeType.AllSkinnedMeshes;
        foreach (var asset in new[] { hat, top, shoes })
        {
            AvatarTestScene.Init(asset);
        }

        var red = new Color(1, 0, 0, 1);
        scene.Events.Clear();
        scene.Registry.SetEquipedAssetsFromInfoList(
        [
            new AvatarAssetInfo(shoes.AssetGuid.ToString("D"), null, false, default),
            new AvatarAssetInfo(top.AssetGuid.ToString("D").ToUpperInvariant(), null, false, default),
            new AvatarAssetInfo(hat.AssetGuid.ToString("D"), "not a type", false, red),
            new AvatarAssetInfo(Guid.NewGuid().ToString("D"), null, false, default),
        ]);

        Assert.Equal(["equip Hat", "equip Shoes"], scene.Events);
        Assert.False(scene.IsShown(top));
        Assert.Equal(red, scene.Instance(hat).GetCurrentColor());
    }

    /// <summary>
    /// Hair is never recoloured, so its entry carries the colour its mesh was created with. Eyes
    /// use StaticEyeMesh: their third value is false, yet the entry still holds the colour, and
    /// SetColor reaches the avatar's EyeColor.
    /// </summary>
    [Fact]
    public void The_saved_list_names_each_worn_asset_its_type_and_its_colour()
    {
        using var scene = new AvatarTestScene();
        var hairType = scene.Type("Hair");
        var eyeType = scene.Type("Eyes");
        var hair = AvatarTestScene.Asset("Hair", hairType, meshColor: new Color(0.2f, 0.3f, 0.4f, 1f));
        hair.AssetColorChangeType = AssetColorChangeType.AllSkinnedMeshes;
        var eyes = AvatarTestScene.Asset("Eyes", eyeType);
        eyes.AssetColorChangeType = AssetColorChangeType.StaticEyeMesh;
        AvatarTestScene.Init(hair);
        AvatarTestScene.Init(eyes);
        hair.Equip();
        eyes.Equip();
        scene.Instance(eyes).SetColor(new Color(0, 0, 1, 1));

        var list = scene.Registry.GetEquipedAssetsInfoList();

        Assert.Equal(
            [
                new AvatarAssetInfo(hair.AssetGuid.ToString("D"), hairType.AssetTypeGuid.ToString("D"), true, new Color(0.2f, 0.3f, 0.4f, 1f)),
                new AvatarAssetInfo(eyes.AssetGuid.ToString("D"), eyeType.AssetTypeGuid.ToString("D"), false, new Color(0, 0, 1, 1)),
            ],
            list);
        Assert.Equal(new Color(0, 0, 1, 1), scene.Avatar.EyeColor);
    }

    /// <summary>
    /// With ColorChangeMaterialIndex 1 and two materials per mesh, only the second slot is
    /// coloured, on the hidden mesh as well as the visible one. The marker in the material name
    /// shows which ones were picked.
    /// </summary>
    [Fact]
    public void Colour_materials_are_the_given_slot_of_every_skinned_mesh_and_are_marked_by_name()
    {
        using var scene = new AvatarTestScene();
        var hair = AvatarTestScene.Asset("Hair", scene.Type("Hair"), materialsPerMesh: 2);
        hair.AssetColorChangeType = AssetColorChangeType.AllSkinnedMeshes;
        hair.ColorChangeMaterialIndex = 1;
        var template = hair.AssetGOPrefab!.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        AvatarTestScene.Init(hair);
        var instance = scene.Instance(hair);
        var green = new Color(0, 1, 0, 1);

        instance.SetColor(green);

        Assert.Equal(["Hair_Mesh_1_#COLOR#", "Hair_HiddenMesh_1_#COLOR#"], instance.ColorMaterials!.Select(m => m.Name));
        var renderers = instance.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        Assert.All(renderers, r => Assert.Equal(green, r.SharedMaterials[1]!.Color));
        Assert.All(renderers, r => Assert.Equal(Color.White, r.SharedMaterials[0]!.Color));
        // The prefab must stay white. If the instance coloured materials shared with it, later
        // instances made from the same prefab would start out green.
        Assert.All(template, r => Assert.Equal(Color.White, r.SharedMaterials[1]!.Color));
        Assert.Equal(green, instance.GetCurrentColor());
    }

    /// <summary>
    /// Two materials per mesh allow the indexes 0 and 1, so 2 and -1 lie just outside either end.
    /// The third case has a valid index but a change type that rules colouring out.
    /// </summary>
    [Theory]
    [InlineData(AssetColorChangeType.AllSkinnedMeshes, 2)]
    [InlineData(AssetColorChangeType.AllSkinnedMeshes, -1)]
    [InlineData(AssetColorChangeType.CannotChangeColor, 0)]
    public void An_asset_without_colour_materials_reads_zero_and_ignores_colours(object changeTypeArgument, int materialIndex)
    {
        var changeType = (AssetColorChangeType)changeTypeArgument;
        using var scene = new AvatarTestScene();
        var hair = AvatarTestScene.Asset("Hair", scene.Type("Hair"), materialsPerMesh: 2);
        hair.AssetColorChangeType = changeType;
        hair.ColorChangeMaterialIndex = materialIndex;
        AvatarTestScene.Init(hair);
        var instance = scene.Instance(hair);

        instance.SetColor(new Color(1, 0, 0, 1));

        // The reading is all zeros, not the white of the real materials, so a caller cannot take
        // it as the visible colour. CannotChangeColor is true only for the third case; a bad index
        // does not set it.
        Assert.Equal(new Color(0, 0, 0, 0), instance.GetCurrentColor());
        Assert.Equal(changeType == AssetColorChangeType.CannotChangeColor, instance.CannotChangeColor);
        var renderers = instance.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        Assert.All(renderers.SelectMany(r => r.SharedMaterials), m => Assert.Equal(Color.White, m!.Color));
    }

    /// <summary>
    /// D is logged twice: taking B off brings it back as the default, and then the requested equip
    /// of D runs as well. Hat is taken off last because the recorded map has no entry for its type.
    /// </summary>
    [Fact]
    public void Applying_a_recorded_map_equips_its_assets_and_empties_the_types_it_lacks()
    {
        using var scene = new AvatarTestScene();
        var body = scene.Type("Body", cannotBeEmpty: true);
        var hatType = scene.Type("Hat");
        var d = AvatarTestScene.Asset("D", body);
        var b = AvatarTestScene.Asset("B", body);
        var hat = AvatarTestScene.Asset("Hat", hatType);
        AvatarTestScene.Init(d, isDefault: true);
        AvatarTestScene.Init(b);
        AvatarTestScene.Init(hat);
        // Taken while only D is worn. The later equips of B and Hat must not reach this copy, or
        // applying it would change nothing.
        var recorded = scene.Registry.GetEquipedAssetsDictCopy();
        b.Equip();
        hat.Equip();
        scene.Events.Clear();

        scene.Registry.EquipAssets(recorded);

        Assert.Equal(["unequip Body", "equip D", "equip D", "unequip Hat"], scene.Events);
        Assert.Equal([body], scene.Registry.GetEquipedAssetsDictCopy().Keys);
    }

    /// <summary>
    /// A listed asset takes over the cost, here 70, but keeps its own key: "remote" is not copied.
    /// An unlisted one stops being purchasable and its metadata cost is 0, while ItemCost still
    /// reads 25. The entry with an unknown id is passed over.
    /// </summary>
    [Fact]
    public void The_metadata_refresh_prices_listed_assets_and_withdraws_unlisted_ones()
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type("Hat");
        var listed = AvatarTestScene.Asset("Listed", type);
        var unlisted = AvatarTestScene.Asset("Unlisted", type);
        AvatarTestScene.Init(listed);
        AvatarTestScene.Init(unlisted, cost: 25);

        scene.Registry.UpdateAllRuntimeAssetsMetadataInfo([new AssetMetadataStruct(Guid.NewGuid(), "x", 5), new AssetMetadataStruct(listed.AssetGuid, "remote", 70)]);

        Assert.True(listed.IsPurchasable);
        Assert.Equal(70, listed.ItemCost);
        Assert.Equal(70, listed.AssetMetadata.cost);
        Assert.Equal("key_Listed", listed.AssetMetadata.key);
        Assert.False(unlisted.IsPurchasable);
        Assert.Equal(25, unlisted.ItemCost);
        Assert.Equal(0, unlisted.AssetMetadata.cost);
    }

    /// <summary>
    /// Two answers to the same question come apart here: IsAssetPurchased looks at the current set
    /// and says no, while the Purchased flag on the asset keeps its earlier true, because an empty
    /// set does not reset it.
    /// </summary>
    [Fact]
    public void An_empty_owned_set_leaves_earlier_owned_assets_owned()
    {
        using var scene = new AvatarTestScene();
        var type = scene.Type("Hat");
        var owned = AvatarTestScene.Asset("Owned", type);
        var other = AvatarTestScene.Asset("Other", type);
        AvatarTestScene.Init(owned, cost: 10);
        AvatarTestScene.Init(other, cost: 10);
        var set = new HashSet<Guid> { owned.AssetGuid };
        scene.Purchases.UpdatePurchasedData(set);
        Assert.True(owned.Purchased);
        Assert.False(other.Purchased);

        scene.Purchases.UpdatePurchasedData([]);

        Assert.True(owned.Purchased);
        Assert.False(scene.Purchases.IsAssetPurchased(owned));
    }

    [Fact]
    public void The_owned_set_is_kept_by_reference_and_without_a_set_nothing_is_owned()
    {
        using var scene = new AvatarTestScene();
        var hat = AvatarTestScene.Asset("Hat", scene.Type("Hat"));
        AvatarTestScene.Init(hat, cost: 10);
        Assert.False(scene.Purchases.IsAssetPurchased(hat));
        var set = new HashSet<Guid>();
        scene.Purchases.UpdatePurchasedData(set);

        // The set is changed from outside, after it was handed over. IsAssetPurchased sees the new
        // id at once since it reads the same object, but the Purchased flag waits for the next
        // UpdatePurchasedData.
        set.Add(hat.AssetGuid);

        Assert.True(scene.Purchases.IsAssetPurchased(hat));
        Assert.True(scene.Purchases.IsAssetPurchased(hat.AssetMetadata.id));
        Assert.False(hat.Purchased, "only a refresh updates the cached flag");

        // A null set is accepted and means that nothing is owned; asking about a null asset
        // likewise answers false.
        scene.Purchases.UpdatePurchasedData(null);

        Assert.False(scene.Purchases.IsAssetPurchased(hat));
        Assert.False(scene.Purchases.IsAssetPurchased((CoreAssetSO?)null));
    }

    /// <summary>
    /// The four assets separate the conditions: Free has no cost, Bought is owned, and NotWorn
    /// would count but is not on. Only putting on Unbought, which is for sale, not owned and worn,
    /// turns the result to true.
    /// </summary>
    [Fact]
    public void Only_worn_assets_that_are_for_sale_and_not_owned_count_as_unbought()
    {
        using var scene = new AvatarTestScene();
        var free = AvatarTestScene.Asset("Free", scene.Type("Hat"));
        var bought = AvatarTestScene.Asset("Bought", scene.Type("Top"));
        var unbought = AvatarTestScene.Asset("Unbought", scene.Type("Shoes"));
        var notWorn = AvatarTestScene.Asset("NotWorn", unbought.AssetTypeSO);
        AvatarTestScene.Init(free);
        AvatarTestScene.Init(bought, cost: 10);
        AvatarTestScene.Init(unbought, cost: 10);
        AvatarTestScene.Init(notWorn, cost: 10);
        scene.Purchases.UpdatePurchasedData([bought.AssetGuid]);
        free.Equip();
        bought.Equip();
        Assert.False(scene.Registry.AreUnpurchasedAssetsEquipped());
        Assert.False(scene.Ui.UnpurchasedAssetsEquiped);

        unbought.Equip();

        Assert.True(scene.Registry.AreUnpurchasedAssetsEquipped());
        Assert.Equal([unbought], scene.Registry.GetUnpurchasedEquipedAssetSOList());
        Assert.True(scene.Ui.UnpurchasedAssetsEquiped);
    }

    /// <summary>
    /// The built-in type is added first and so becomes the one kept for its guid. When B registers
    /// with the copy, its AssetTypeSO is replaced by the built-in record; otherwise A and B would
    /// count as different types and both could be worn at once.
    /// </summary>
    [Fact]
    public void Type_records_are_made_canonical_by_guid_so_a_downloaded_copy_joins_the_built_in_type()
    {
        using var scene = new AvatarTestScene();
        var builtIn = scene.Type("Hat");
        var downloadedCopy = new AvatarAssetTypeSO { Name = "Type_Hat", TypeName = "Hat" };
        // The shared guid is what makes this separate object count as the same type.
        downloadedCopy.assetTypeSerializableGuid.GuidValue = builtIn.AssetTypeGuid;
        scene.Registry.AddRuntimeTypeSO(builtIn);
        scene.Registry.AddRuntimeTypeSO(downloadedCopy);
        var a = AvatarTestScene.Asset("A", builtIn);
        var b = AvatarTestScene.Asset("B", downloadedCopy);
        AvatarTestScene.Init(a);
        AvatarTestScene.Init(b);
        a.Equip();
        scene.Events.Clear();

        b.Equip();

        Assert.Same(builtIn, b.AssetTypeSO);
        Assert.Equal(["unequip Hat", "equip B"], scene.Events);
        // A single holder under the parent shows that instances of both assets are grouped under
        // one type.
        Assert.Single(scene.AssetsParent.Children);
    }
}
