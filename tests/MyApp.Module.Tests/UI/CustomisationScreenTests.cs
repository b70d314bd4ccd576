/*
 * Operates the avatar drawer, undo and redo, the cart and the themes in a loaded game scene, then
 * checks the worn assets, button marks, layout and colours. Every test has its own scene, which
 * has run five frames before the test starts. Tap, Drag and Shortcut feed input to the frame
 * driver and step it, since input and most of its effects are handled in frames. What is worn is
 * read from RuntimeAssetsManager and the history from RuntimeStateRecorder, while theme changes
 * arrive as host messages. Longer steps of thirty frames follow panel changes, so that movement
 * has ended before positions are measured.
 */
using System.Numerics;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Module.Tests.Avatar;
using MyApp.Module.Tests.Scenes;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.InputDevices;
using MyApp.Platform.Testing;
using MyApp.Platform.UI;
using MyApp.Platform.UI.ColorPicking;
using MyApp.Presentation;
using MyApp.State;
using MyApp.UI;
using MyApp.UI.ColorPanel;
using MyApp.UI.Theme;

namespace MyApp.Module.Tests.UI;

/// <summary>The customisation screen of the real game scene, driven headless by synthetic pointer and key input.</summary>
public sealed class CustomisationScreenTests : IDisposable
{
    private readonly DemoGameScene scene = new(settleFrames: 5);

    public void Dispose() => scene.Dispose();

    private FrameDriver Driver => scene.Driver;

    private static UI_AvatarPanelsManager Drawer => EngineObject.FindObjectOfType<UI_AvatarPanelsManager>()!;

    [Fact]
    public void Dressing_through_the_drawer_wears_marks_records_and_undoes_with_buttons_and_keys()
    {
        var drawer = Drawer;
        Tap(drawer.clothesButton!.SceneObject);
        // Thirty frames let the drawer finish sliding up; its height is then compared with the
        // shown position to within one unit.
        Driver.Step(30);
        Assert.Same(drawer.clothesPanel, drawer.ActivePanel);
        Assert.Equal(drawer.mainRectShownYPos, drawer.mainRect!.AnchoredPosition.Y, 1f);

        // The second tab of the clothes panel, and its first unworn asset button.
        var tab = drawer.TypeButtons.Values.Where(t => ReferenceEquals(t.ParentPanel, drawer.clothesPanel)).Skip(1).First();
        Tap(tab.SceneObject);
        Assert.Same(tab, drawer.clothesPanel!.GetActiveTypeButton());
        Assert.True(tab.GridLayoutTransform!.SceneObject.ActiveInHierarchy);
        var registry = RuntimeAssetsManager.Singleton!;
        var type = tab.AssetTypeSO!;
        // A type with nothing worn has no entry and gives the empty guid, in which case any asset
        // button of the tab will do.
        var before = registry.GetEquipedAssetsDictCopy().TryGetValue(type, out var worn) ? worn : Guid.Empty;
        // The button must belong to an asset that is not worn, so that tapping it makes a real
        // change and gives the history something to undo.
        var button = drawer.AssetButtons.Values.First(b => ReferenceEquals(b.ParentTypeButton, tab) && b.CoreAssetSO!.AssetMetadata.id != before);
        var asset = button.CoreAssetSO!.AssetMetadata.id;

        Tap(button.SceneObject);
        Assert.Equal(asset, registry.GetEquipedAssetsDictCopy()[type]);
        Assert.True(button.IsMarked);
        Assert.True(RuntimeStateRecorder.Singleton!.CanReturnToPrev);
        Assert.True(drawer.prevStateButton!.SceneObject.ActiveInHierarchy);

        Tap(drawer.prevStateButton.SceneObject);
        Assert.NotEqual(asset, Worn(type));
        Assert.False(button.IsMarked);

        Tap(drawer.nextStateButton!.SceneObject);
        Assert.Equal(asset, Worn(type));

        // The same steps by keys: Ctrl+Z takes the asset off, Ctrl+Y puts it back, a second Ctrl+Z
        // takes it off again and Ctrl+Shift+Z works as another redo.
        Shortcut(Key.Z);
        Assert.NotEqual(asset, Worn(type));
        Shortcut(Key.Y);
        Assert.Equal(asset, Worn(type));
        Shortcut(Key.Z);
        Shortcut(Key.Z, shift: true);
        Assert.Equal(asset, Worn(type));

        // A redo of a state the button recorded brings the drawer back to that button, from anywhere.
        Shortcut(Key.Z);
        // Moving to the backgrounds panel first makes the next assertions mean something: the redo
        // itself has to bring back the clothes panel and the tab.
        drawer.ShowMainPanel(drawer.backgroundsPanel);
        Driver.Step(30);
        Shortcut(Key.Y);
        Assert.Same(drawer.clothesPanel, drawer.ActivePanel);
        Assert.Same(tab, drawer.clothesPanel.GetActiveTypeButton());
        Assert.True(button.IsMarked);
        Assert.Same(button.ThisButton!.SceneObject, EventSystem.Current!.CurrentSelected);

        // While the drawer takes no input (saving), the keys do nothing either.
        drawer.SetMainPanelInteractivityState(false);
        Shortcut(Key.Z);
        // The last redo left the asset worn, so an undo that got through would take it off and
        // fail here.
        Assert.Equal(asset, Worn(type));
    }

    [Fact]
    public void The_empty_button_takes_the_type_off_and_carries_the_only_mark_of_its_type()
    {
        var drawer = Drawer;
        // Only an initialised empty button will do, because ParentTypeButton is used next and a
        // template or a button not yet set up may lack it.
        var empty = EngineObject.FindObjectsOfType<UI_AssetButton>(includeInactive: true).First(b => b.IsEmptyButton && b.IsInitialized);
        var tab = empty.ParentTypeButton!;
        // The panel is opened before the type is chosen, so the tab's buttons are on screen when
        // the pointer taps them.
        drawer.ShowMainPanel(tab.ParentPanel);
        drawer.SwitchTypePanel(tab.AssetTypeSO);
        Driver.Step(30);
        var wornBefore = Worn(tab.AssetTypeSO!);
        // Choosing an asset other than the worn one ensures that the tap changes the outfit and
        // moves the mark.
        var some = drawer.AssetButtons.Values.First(b => ReferenceEquals(b.ParentTypeButton, tab) && b.CoreAssetSO!.AssetMetadata.id != wornBefore);
        Tap(some.SceneObject);
        Assert.False(empty.IsMarked);
        Assert.True(some.IsMarked);
        Assert.True(RuntimeStateRecorder.Singleton!.CanReturnToPrev);
        // The tap is a new action at the end of the history, so there is a state to go back to and
        // none to go forward to.
        Assert.False(RuntimeStateRecorder.Singleton.CanReturnToNext);

        Tap(empty.SceneObject);
        Assert.Equal(Guid.Empty, Worn(tab.AssetTypeSO!));
        Assert.True(empty.IsMarked);
        // Taking the type off is a recorded step as well: undo wears the earlier asset again, and
        // redo leaves the type bare with none of its asset buttons marked.
        Tap(drawer.prevStateButton!.SceneObject);
        Assert.Equal(some.CoreAssetSO!.AssetMetadata.id, Worn(tab.AssetTypeSO!));
        Assert.True(RuntimeStateRecorder.Singleton.CanReturnToNext);
        Tap(drawer.nextStateButton!.SceneObject);
        Assert.All(drawer.AssetButtons.Values.Where(b => ReferenceEquals(b.ParentTypeButton, tab)), b => Assert.False(b.IsMarked));
    }

    [Fact]
    public void The_wheel_scrolls_a_grid_that_is_taller_than_its_view_and_unbought_items_show_their_cost()
    {
        var drawer = Drawer;
        // ToList creates the twelve backgrounds once; a lazy query would make new ones each time
        // it was enumerated, and fillers[0] would not be the asset initialised below.
        var fillers = Enumerable.Range(0, 12).Select(i => AvatarTestScene.Background("Filler" + i)).ToList();
        foreach (var filler in fillers)
        {
            AvatarTestScene.Init(filler, cost: 30);
            filler.SetAssetPurchaseInfo(new AssetMetadataStruct(filler.AssetGuid, "key_" + filler.Name, 30));
        }

        var banner = drawer.AssetButtons[fillers[0].AssetMetadata.id];
        Assert.True(banner.costBanner!.ActiveSelf);
        Assert.True(banner.premiumIcon!.SceneObject.ActiveSelf);
        // The text is compared with its three leading spaces, so a change to the padding of the
        // cost fails here too.
        Assert.Equal("   30", banner.costText!.Content);

        // Bought: the banner goes, the premium mark stays.
        var purchases = MyApp.Purchases.PurchaseManager.Singleton ?? new SceneObject("PurchaseManager").AddComponent<MyApp.Purchases.PurchaseManager>();
        // Two steps are needed: the purchase manager learns the bought ids, then the asset
        // refreshes its own purchased state, after which the banner is checked.
        purchases.UpdatePurchasedData([fillers[0].AssetMetadata.id]);
        fillers[0].UpdateAssetPurchasedState();
        Assert.False(banner.costBanner.ActiveSelf);
        Assert.True(banner.premiumIcon.SceneObject.ActiveSelf);
        drawer.ShowMainPanel(drawer.backgroundsPanel);
        Driver.Step(30);
        var scroll = drawer.backgroundsPanel!.scrollRect!;
        // Precondition for scrolling: if the grid fitted its view, the wheel would have nothing to
        // move.
        Assert.True(drawer.backgroundsPanel.CurrentGridContentHeight > scroll.Viewport!.Rect.Height);
        // A normalised position of 1 is the top of the content, so scrolling down must make it
        // smaller.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);

        // The pointer has to be over the viewport for the wheel to reach this scroll view.
        Driver.MoveMouse(ScreenCentre(scroll.Viewport!));
        // The wheel value is set for one frame and then cleared; left in place, it would be read
        // as further scrolling in each of the following thirty frames.
        Driver.Engine.Input.ScrollDelta = -3f;
        Driver.Step(1);
        Driver.Engine.Input.ScrollDelta = 0f;
        Driver.Step(30);

        Assert.True(scroll.VerticalNormalizedPosition < 0.95f, $"still at {scroll.VerticalNormalizedPosition}");
    }

    [Fact]
    public void Buttons_added_in_one_frame_are_laid_out_together_before_that_frame_is_drawn()
    {
        var drawer = Drawer;
        drawer.ShowMainPanel(drawer.backgroundsPanel);
        Driver.Step(30);
        var panel = drawer.backgroundsPanel!;
        var before = panel.CurrentGridContentHeight;

        // The query is lazy, so each background is created and initialised in turn, and no frame
        // passes between them.
        foreach (var filler in Enumerable.Range(0, 12).Select(i => AvatarTestScene.Background("Filler" + i)))
        {
            AvatarTestScene.Init(filler, cost: 0);
        }

        // A batch of buttons is laid out once, late in the frame, not once per button.
        Assert.Equal(12, drawer.AssetButtons.Keys.Count(id => SkyboxAssetsHandler.Singleton!.GetBgAssetByAssetGuid(id)?.Name.StartsWith("Filler", StringComparison.Ordinal) == true));
        // All twelve buttons exist, yet the height is unchanged: layout waits for the frame, which
        // the single step below supplies.
        Assert.Equal(before, panel.CurrentGridContentHeight);
        Driver.Step(1);
        var laidOut = panel.CurrentGridContentHeight;
        Assert.True(laidOut > before, $"{laidOut} after, {before} before");

        // Asking for the layout again with no button added must give the same height, which shows
        // that the late pass had already counted the whole batch.
        panel.ResizeGridContentParent();
        Assert.Equal(laidOut, panel.CurrentGridContentHeight);
    }

    [Fact]
    public void Dragging_the_drawer_snaps_it_open_and_shut_and_never_turns_the_avatar()
    {
        var drawer = Drawer;
        var avatar = EngineObject.FindObjectOfType<AvatarManager>()!;
        var turn = avatar.Transform.Rotation;
        // The drag begins on the handle's centre, and the avatar's rotation is taken beforehand
        // because a drag on the screen could otherwise turn it.
        var grip = ScreenCentre((RectTransform)drawer.handleDrag!.Transform);

        // Moving by -420 on the y axis opens the drawer, and +420 shuts it further down. No tab
        // was tapped, so opening by drag is expected to land on the clothes panel.
        Drag(grip, grip - new Vector2(0f, 420f));
        Driver.Step(30);
        Assert.Same(drawer.clothesPanel, drawer.ActivePanel);
        Assert.Equal(drawer.mainRectShownYPos, drawer.mainRect!.AnchoredPosition.Y, 1f);

        // The handle has moved with the drawer, so its screen position is worked out again; the
        // old point would miss it.
        grip = ScreenCentre((RectTransform)drawer.handleDrag.Transform);
        Drag(grip, grip + new Vector2(0f, 420f));
        Driver.Step(30);
        Assert.Null(drawer.ActivePanel);
        Assert.Equal(drawer.mainRectHiddenYPos, drawer.mainRect.AnchoredPosition.Y, 1f);
        Assert.True(drawer.screenshotPanel!.SceneObject.ActiveSelf);
        // Checked after both drags and compared exactly, so even a small turn caused by either of
        // them would show.
        Assert.Equal(turn, avatar.Transform.Rotation);
    }

    [Fact]
    public void Wearing_an_unbought_item_turns_the_avatar_button_into_the_way_to_the_cart_with_its_points()
    {
        var drawer = Drawer;
        var ui = EngineObject.FindObjectOfType<UIManager>()!;
        // An empty purchase list makes sure that the item created below counts as unbought.
        MyApp.Purchases.PurchaseManager.Singleton!.UpdatePurchasedData([]);
        ui.SetAvatarButtonLoadingIndicator(false);
        var priced = AvatarTestScene.Background("Priced");
        AvatarTestScene.Init(priced, cost: 30);
        priced.SetAssetPurchaseInfo(new AssetMetadataStruct(priced.AssetGuid, "key_Priced", 30));
        drawer.ShowMainPanel(drawer.backgroundsPanel);
        Driver.Step(30);
        // Confirms the starting state, so that cart mode after the tap can only come from wearing
        // the priced item.
        Assert.False(ui.AvatarButtonIsInCartMode);

        Tap(drawer.AssetButtons[priced.AssetMetadata.id].SceneObject);
        Assert.True(ui.AvatarButtonIsInCartMode);
        Assert.True(ui.avatarButtonCartTextGO!.ActiveSelf);
        Assert.False(ui.avatarButtonSaveTextGO!.ActiveSelf);

        Tap(ui.avatarButton!);
        Assert.True(ui.IsCartOpen);
        // The total equals the cost of the one unbought item worn, 30, followed by the unit.
        Assert.Equal("30 Zev", ui.purchasePointsAmountText!.Content);
        Assert.False(drawer.SceneObject.ActiveInHierarchy);
        Assert.Equal(VirtualCamerasManager.VCamType.Purchase, ActiveCamera());

        Tap(ui.purchasePanelBackButton!.SceneObject);
        Assert.False(ui.IsCartOpen);
        Assert.True(drawer.SceneObject.ActiveInHierarchy);
        // Going back closes the cart but does not take the item off, so the button must still lead
        // to the cart.
        Assert.True(ui.AvatarButtonIsInCartMode);
    }

    [Fact]
    public void A_removed_current_tab_falls_back_to_the_first_remaining_tab_of_its_panel()
    {
        var drawer = Drawer;
        var tabs = drawer.TypeButtons.Values.Where(t => ReferenceEquals(t.ParentPanel, drawer.clothesPanel)).ToList();
        // The last tab is removed because the fallback is the first one: with at least two tabs,
        // the expected result cannot be the removed tab itself.
        var removed = tabs[^1];
        drawer.ShowMainPanel(drawer.clothesPanel);
        drawer.SwitchTypePanel(removed.AssetTypeSO);
        var registry = RuntimeAssetsManager.Singleton!;
        // The ids are copied to a list first, so that removing assets does not alter the
        // collection being enumerated.
        foreach (var guid in drawer.AssetButtons.Where(p => ReferenceEquals(p.Value.ParentTypeButton, removed)).Select(p => p.Key).ToList())
        {
            registry.RemoveAsset(guid);
        }

        Driver.Step(2);
        // Once its last asset is gone the type button itself must go within two frames, and the
        // panel must then show the first tab with its grid visible.
        Assert.DoesNotContain(removed.AssetTypeSO!, drawer.TypeButtons.Keys);
        Assert.Same(tabs[0], drawer.clothesPanel!.GetActiveTypeButton());
        Assert.True(tabs[0].GridLayoutTransform!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void An_empty_button_of_a_type_without_its_own_icon_shows_the_empty_icon_of_the_theme()
    {
        var button = EngineObject.Instantiate(Drawer.template_AssetButton!, Drawer.Transform);
        // Two separate texture objects, compared by reference below, tell the light icon from the
        // dark one even though their size and format are the same.
        button.emptyIconLightMode = new Texture2D(2, 2, TextureFormat.RGB24);
        button.emptyIconDarkMode = new Texture2D(2, 2, TextureFormat.RGB24);
        var type = new AvatarAssetTypeSO { TypeName = "Bare" };
        // A fresh guid makes this a type of which nothing can be worn, which is why the empty
        // button is expected to carry the mark at the end.
        type.assetTypeSerializableGuid.GuidValue = Guid.NewGuid();

        button.SetUpEmptyButton(type, null, Drawer);
        Driver.Step(2);

        var light = button.assetIcon!;
        // The dark icon is looked for beside the light one, under the same parent and with _Dark
        // added to its name. Single fails if it is missing or was created twice.
        var dark = light.Transform.Parent!.Children.Select(c => c.SceneObject).Single(o => o.Name == light.SceneObject.Name + "_Dark").GetComponent<Image>()!;
        Assert.Same(button.emptyIconLightMode, light.Sprite!.Texture);
        Assert.Same(button.emptyIconDarkMode, dark.Sprite!.Texture);
        Assert.Equal(new Vector3(0.75f, 0.75f, 0f), dark.Transform.LocalScale);
        Assert.Equal(new Vector3(0.75f, 0.75f, 0f), light.Transform.LocalScale);
        Assert.True(light.SceneObject.ActiveSelf);
        Assert.False(dark.SceneObject.ActiveSelf);

        // The host message with "true" switches to the dark theme; the two icons then swap
        // visibility while the sprites stay as set.
        Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "true");
        Driver.Step(2);
        Assert.False(light.SceneObject.ActiveSelf);
        Assert.True(dark.SceneObject.ActiveSelf);
        Assert.True(button.IsMarked);
    }

    [Fact]
    public void A_copy_of_the_asset_button_has_the_template_s_parts_and_switches_only_its_own_to_the_dark_theme()
    {
        var template = Drawer.template_AssetButton!;
        var copy = EngineObject.Instantiate(template, Drawer.Transform);
        Driver.Step(2);

        // Pairs of object name and component type, in search order, so a part that is missing,
        // added or moved makes the lists differ.
        static List<(string, string)> Parts(SceneObject root) =>
            [.. root.GetComponentsInChildren<Component>(includeInactive: true).Select(c => (c.SceneObject.Name, c.GetType().Name))];
        Assert.Equal(Parts(template.SceneObject), Parts(copy.SceneObject));
        // Walks all objects with their active flags, so a copy that shows something the template
        // hides is caught as well.
        static List<(string, bool)> Objects(SceneObject root) =>
            [.. root.Transform.EnumerateDepthFirst().Select(t => (t.SceneObject.Name, t.SceneObject.ActiveSelf))];
        Assert.Equal(Objects(template.SceneObject), Objects(copy.SceneObject));

        // One handler themes the whole button; each of its items is the copy's own graphic, none the template's.
        var original = Assert.Single(template.SceneObject.GetComponentsInChildren<UI_ThemeHandler>(includeInactive: true));
        var own = Assert.Single(copy.SceneObject.GetComponentsInChildren<UI_ThemeHandler>(includeInactive: true));
        Assert.Same(copy.SceneObject, own.SceneObject);
        Assert.Equal(original.themeDependentColorObjectsList.Count, own.themeDependentColorObjectsList.Count);
        // A lower bound is needed because Assert.All passes on an empty list, and two empty lists
        // would also have equal counts.
        Assert.True(own.themeDependentColorObjectsList.Count >= 6, $"{own.themeDependentColorObjectsList.Count} themed parts");
        // A themed item points to an image or a text; the image is used if present, otherwise the
        // text.
        var graphics = own.themeDependentColorObjectsList.Select(i => (Graphic?)i.image ?? i.textMesh).ToList();
        Assert.All(graphics, g => Assert.True(g!.Transform.IsChildOf(copy.Transform), $"{g.Name} belongs to the copy"));

        Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "true");
        Driver.Step(2);
        Assert.All(own.themeDependentColorObjectsList, i => Assert.Equal(i.darkThemeColor, ((Graphic?)i.image ?? i.textMesh)!.Color));
        // The template's parts keep their light colours after the same message; if the copy still
        // referred to the template's graphics, they would have turned dark here.
        Assert.All(original.themeDependentColorObjectsList, i => Assert.Equal(i.lightThemeColor, ((Graphic?)i.image ?? i.textMesh)!.Color));

        // Parts hidden while the theme changed (the cost banner of an owned item, the selection mark) show it too.
        copy.costBanner!.SetActive(true);
        copy.SetSelectedIcon(true);
        Driver.Step(1);
        var banner = copy.costBanner.GetComponent<Image>()!;
        // The banner's item is found by reference to its image, and Single also checks that the
        // banner is not listed twice with competing colours.
        Assert.Equal(Assert.Single(own.themeDependentColorObjectsList, i => ReferenceEquals(i.image, banner)).darkThemeColor, banner.Color);
    }

    [Fact]
    public void Marks_follow_the_registry_after_a_button_of_the_type_is_built_again_and_a_destroyed_one_hears_nothing()
    {
        var drawer = Drawer;
        var registry = RuntimeAssetsManager.Singleton!;
        var empty = EngineObject.FindObjectsOfType<UI_AssetButton>(includeInactive: true).First(b => b.IsEmptyButton && b.IsInitialized);
        var tab = empty.ParentTypeButton!;
        var type = tab.AssetTypeSO!;
        // Two assets of one type are needed, since wearing one has to displace the other; the
        // count is asserted before they are used.
        var ofType = drawer.AssetButtons.Where(p => ReferenceEquals(p.Value.ParentTypeButton, tab)).Take(2).ToList();
        Assert.Equal(2, ofType.Count);
        var (first, second) = (ofType[0].Value, ofType[1].Value);

        registry.EquipAssetByGuid(ofType[0].Key);
        // The marks are compared together as first, second, empty, so exactly one of the three may
        // be set at each stage.
        Assert.Equal((true, false, false), (first.IsMarked, second.IsMarked, empty.IsMarked));

        // The second button is taken away and built again: the new one hears the registry, the old one no longer does.
        drawer.DestroyCoreAssetButton(ofType[1].Key);
        drawer.CreateCoreAssetButton(tab.ParentPanel, ofType[1].Key);
        var rebuilt = drawer.AssetButtons[ofType[1].Key];
        Assert.NotSame(second, rebuilt);
        // Wearing the second asset replaces the first, as both are of one type. The mark must
        // appear on the rebuilt button, not merely leave the first.
        registry.EquipAssetByGuid(ofType[1].Key);
        Assert.Equal((false, true, false), (first.IsMarked, rebuilt.IsMarked, empty.IsMarked));

        registry.UnequipAssetByType(type);
        // With the type taken off, neither asset button may keep its mark and the empty button
        // takes it over.
        Assert.Equal((false, false, true), (first.IsMarked, rebuilt.IsMarked, empty.IsMarked));
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void A_tap_on_a_button_before_its_set_up_does_nothing()
    {
        var template = Drawer.template_AssetButton!;
        // The copy is given no asset, type or drawer, so both calls below run on a button whose
        // set-up data is missing and must return without marking or recording anything.
        var loose = EngineObject.Instantiate(template, Drawer.Transform);
        loose.OnButtonClick(true);
        loose.SelectButton();
        Assert.False(loose.IsMarked);
        Assert.False(RuntimeStateRecorder.Singleton!.CanReturnToPrev);
    }

    [Fact]
    public void Every_surface_and_text_of_the_drawer_has_a_distinct_dark_form_except_clear_hit_areas_and_icons()
    {
        var root = Drawer.Transform.Root.SceneObject;
        // Inactive handlers are included, since most panels are hidden at any moment and their
        // parts need a dark form too.
        var items = root.GetComponentsInChildren<UI_ThemeHandler>(includeInactive: true).SelectMany(h => h.themeDependentColorObjectsList).ToList();
        // An item may have a text, an image or both; OfType drops the null ones, and the set is
        // then used to look up each visible graphic.
        var themed = items.SelectMany(i => new Graphic?[] { i.textMesh, i.image }).OfType<Graphic>().ToHashSet();
        // Preset swatches show the player's colours and the colour widget draws the colours it offers.
        var swatches = root.GetComponentsInChildren<UI_ColorPresetButton>(includeInactive: true).Select(p => (Graphic?)p.image).ToHashSet();
        // Left out are fully transparent graphics, which serve as hit areas, and images of pure
        // white, which are treated as untinted icons. White text is not exempt and must be themed.
        var graphics = root.GetComponentsInChildren<Graphic>(includeInactive: true)
            .Where(g => g.Color.A > 0f && !(g is Image && g.Color.R == 1f && g.Color.G == 1f && g.Color.B == 1f))
            .Where(g => g is not ColorPickerControl && !swatches.Contains(g))
            .ToList();

        // Without this check a filter that removed everything would let the next assertion pass on
        // an empty list.
        Assert.NotEmpty(graphics);
        Assert.All(graphics, g => Assert.Contains(g, themed));
        // An item with equal light and dark colours would be listed as themed and yet never
        // change, so it counts as a failure.
        Assert.All(items, i => Assert.NotEqual(i.lightThemeColor, i.darkThemeColor));

        var drawer = Drawer;
        Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "true");
        Drawer.ShowMainPanel(Drawer.clothesPanel);
        Driver.Step(2);
        // The list only proves that items exist; from here three samples, the sheet, a button's
        // card and a caption, are checked to have really taken their dark colour.
        var sheet = Assert.Single(items, i => ReferenceEquals(i.image, Drawer.mainRect!.SceneObject.GetComponent<Image>()));
        Assert.Equal(sheet.darkThemeColor, sheet.image!.Color);
        // Any asset button on screen will do, which is why the clothes panel is opened before this
        // line.
        var shownButton = Drawer.AssetButtons.Values.First(b => b.SceneObject.ActiveInHierarchy);
        var card = shownButton.SceneObject.Transform.Children.Select(c => c.SceneObject).First(c => c.Name == "Card").GetComponent<Image>()!;
        Assert.Equal(Assert.Single(items, i => ReferenceEquals(i.image, card)).darkThemeColor, card.Color);
        var caption = drawer.clothesButton!.SceneObject.GetComponentsInChildren<Text>().Single(t => t.SceneObject.ActiveInHierarchy);
        Assert.Equal(Assert.Single(items, i => ReferenceEquals(i.textMesh, caption)).darkThemeColor, caption.Color);
        // Even in the dark theme this caption sits on a light accent, so its red channel must stay
        // below 0.3 to be readable.
        Assert.True(caption.Color.R < 0.3f, $"a dark caption on the light accent, not {caption.Color}");
    }

    /// <summary>
    /// The position of the first enabled camera in the array is taken as the enum value, so the
    /// array must be in the order of VCamType. With no camera enabled the result is -1, which
    /// equals no camera position.
    /// </summary>
    private static VirtualCamerasManager.VCamType ActiveCamera() =>
        (VirtualCamerasManager.VCamType)Array.FindIndex(VirtualCamerasManager.Singleton!.vCamsArray, v => v!.Enabled);

    /// <summary>
    /// A type without an entry gives the empty guid, so tests can compare with Guid.Empty to say
    /// that nothing is worn.
    /// </summary>
    private Guid Worn(AvatarAssetTypeSO type) =>
        RuntimeAssetsManager.Singleton!.GetEquipedAssetsDictCopy().TryGetValue(type, out var guid) ? guid : Guid.Empty;

    /// <summary>
    /// Half the size is added to the rectangle's position, so the point is the true centre whatever
    /// the pivot: position (-50, -20) and size (100, 40) give (0, 0).
    /// </summary>
    private static Vector2 ScreenCentre(RectTransform rect) => RectTransformUtility.LocalPointToScreenPoint(rect, rect.Rect.Position + (rect.Rect.Size / 2f));

    /// <summary>
    /// The press is held for one frame so that it is seen. Two frames follow the release, so the
    /// click and the updates it causes are done when the caller asserts.
    /// </summary>
    private void Tap(SceneObject target)
    {
        var point = ScreenCentre((RectTransform)target.Transform);
        Driver.PressMouse(point);
        Driver.Step(1);
        Driver.ReleaseMouse();
        Driver.Step(2);
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        Driver.PressMouse(from);
        Driver.Step(1);
        // Ten equal moves with a frame each, so a drag of 420 advances by 42 per frame. A single
        // jump would give the drag handling no movement in between.
        for (var i = 1; i <= 10; i++)
        {
            Driver.MoveMouse(Vector2.Lerp(from, to, i / 10f));
            Driver.Step(1);
        }

        Driver.ReleaseMouse();
        Driver.Step(2);
    }

    private void Shortcut(Key key, bool shift = false)
    {
        // Modifiers are held before the key is pressed, so the frame that sees the key already
        // sees Ctrl, and Shift if asked for.
        Driver.Backend.KeysHeld.Add(Key.LeftControl);
        if (shift)
        {
            Driver.Backend.KeysHeld.Add(Key.LeftShift);
        }

        Driver.PressKey(key);
        Driver.Step(2);
        // Clears all held keys, not just those added here, so that Ctrl or Shift does not leak
        // into the next input of the test.
        Driver.Backend.KeysHeld.Clear();
    }
}
