/*
 * Drives the real game scene through the cart and checks the colours that reach the screen. Inside
 * the scene callback the test waits for data, picks unowned assets, opens the cart with one, two
 * and four of them, holds a drag, buys the front card and switches the theme. Each stage saves a
 * screenshot and adds a named pair of sampled colours to a list. The assertions run after the
 * callback returns and compare those samples with reference colours read from the card template.
 */
using System.Numerics;
using MyApp.Avatar;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Platform.UI;
using MyApp.Purchases;
using MyApp.UI;
using MyApp.UI.Theme;

namespace MyApp.Desktop.Tests;

/// <summary>The cart drawn for real: one, two and four cards, a drag, and a card after its purchase, in both themes.</summary>
public sealed partial class LookTests
{
    [Fact]
    public void The_cart_shows_its_cards_over_the_avatar_turning_with_a_drag_and_marking_a_bought_item()
    {
        RequireDisplay();
        Directory.CreateDirectory(OutputFolder);
        string Shot(string name) => Path.Combine(OutputFolder, $"cart_{name}.png");
        var samples = OnGameScene(engine =>
        {
            engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", """{"token":"abcdefgh","topIndentData":0.05,"environmentData":"Mock"}""");
            var ui = EngineObject.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("The game scene has no UI manager.");
            // Waits until the avatar button has loaded and the catalogue has rows, but for 600
            // steps at most, so a stalled load cannot hang the test.
            for (var i = 0; i < 600 && (ui.AvatarButtonIsLoading || AppDataManager.Singleton!.GetCurrentAssetMetadata().Length == 0); i++)
            {
                engine.Step();
            }

            var registry = RuntimeAssetsManager.Singleton!;
            // Takes priced assets that are not yet bought, the first of each asset type and four
            // at most, so no two of the cards come from the same type.
            var unowned = AppDataManager.Singleton!.GetCurrentAssetMetadata()
                .Where(row => row.cost > 0 && !PurchaseManager.Singleton!.IsAssetPurchased(row.id))
                .Select(row => registry.GetAssetSOByGuid(row.id))
                .OfType<MyApp.Catalogue.AvatarAssetSO>()
                .GroupBy(asset => asset.AssetTypeSO)
                .Select(group => group.First())
                .Take(4)
                .ToList();
            var manager = EngineObject.FindObjectOfType<CarouselManager>()!;
            var found = new List<(string Name, Color Card, Color Button)>();
            var template = manager.carouselSpawner!.carouselCardTemplate!;
            var sheet = template.GetComponent<Image>()!;
            // The first three entries are reference colours, not samples. For "label" and "dark"
            // only the first colour counts, so the second is left at its default.
            found.Add(("colours", sheet.Color, template.purchaseButton!.GetComponent<Image>()!.Color));
            found.Add(("label", template.itemPurchasedLabelGO!.GetComponent<Image>()!.Color, default));
            found.Add(("dark", template.GetComponent<UI_ThemeHandler>()!.themeDependentColorObjectsList.Single(i => ReferenceEquals(i.image, sheet)).darkThemeColor, default));

            void Capture(string name)
            {
                Assert.True(engine.Backend.SaveScreenshot(Shot(name)));
                // The front card is the one nearest to the UI camera, so it is looked up again for
                // each picture as the carousel turns.
                var front = manager.carouselSpawner!.CarouselCards.OrderBy(c => Vector3.Distance(manager.uiCamera!.Transform.Position, c.Transform.Position)).First();
                var picture = Decode(File.ReadAllBytes(Shot(name)));
                // In the drag the question is what shows at the front slot, so the template's
                // transform is sampled instead of the nearest card, which has moved away.
                var slot = name == "drag" ? template.Transform : front.Transform;
                // The first point lies on the card's sheet, the second on its purchase button or,
                // after buying, on the label.
                found.Add((name, Sample(picture, manager.uiCamera!, slot, new Vector2(-190f, 250f)), Sample(picture, manager.uiCamera!, slot, new Vector2(0f, -203f))));
            }

            void Open(int count)
            {
                // The cart is closed first so that each count goes through a fresh opening. The 90
                // steps afterwards give it time to settle before the picture.
                ui.HideCartUI();
                foreach (var asset in unowned.Take(count))
                {
                    registry.EquipAssetByGuid(asset.AssetMetadata.id);
                }

                engine.Step();
                ui.OnAvatarButtonClick();
                for (var i = 0; i < 90; i++)
                {
                    engine.Step();
                }
            }

            Open(1);
            Capture("1");
            Open(2);
            Capture("2");
            Open(4);
            Capture("4");

            // Held in the middle of a drag: the carousel stands between two cards.
            var rotator = manager.dragRotator!;
            rotator.Transform.LocalRotation = MathUtil.Yaw(rotator.Transform.LocalEulerAngles.Y + 40f);
            rotator.StartDragging(engine.Input.Position ?? Vector2.Zero);
            engine.Step();
            engine.Step();
            Capture("drag");
            // The carousel gets 120 steps to come to rest after the release, because the front
            // card is chosen by distance right after.
            rotator.StopDragging();
            for (var i = 0; i < 120; i++)
            {
                engine.Step();
            }

            var card = manager.carouselSpawner!.CarouselCards.OrderBy(c => Vector3.Distance(manager.uiCamera!.Transform.Position, c.Transform.Position)).First();
            // The mocked reply delay is set before the purchase starts, so that the answer can
            // arrive within the 60 steps that follow.
            EngineObject.FindObjectOfType<LocalDataMocker>()!.debugPurchaseResponseDelay = 0.2f;
            card.PurchaseAssetFromCard();
            for (var i = 0; i < 60; i++)
            {
                engine.Step();
            }

            Capture("bought");
            engine.HostMessages.Send("NativeBridge", "ReceiveTheme", "true");
            engine.Step();
            engine.Step();
            Capture("bought_dark");
            return found;
        });

        // Entry names have to be unique, as ToDictionary throws on a repeated key.
        var byName = samples.ToDictionary(s => s.Name);
        var (lightSheet, accent) = (byName["colours"].Card, byName["colours"].Button);
        var (soft, darkSheet) = (byName["label"].Card, byName["dark"].Card);
        foreach (var name in new[] { "1", "2", "4", "bought" })
        {
            Assert.True(Distance(byName[name].Card, lightSheet) < 0.08f, $"{name}: the front card's sheet shows {byName[name].Card}");
        }

        Assert.True(Distance(byName["4"].Button, accent) < 0.15f, $"the purchase button shows {byName["4"].Button}");
        Assert.True(Distance(byName["bought"].Button, soft) < 0.15f, $"the bought label shows {byName["bought"].Button}");
        Assert.True(Distance(byName["bought_dark"].Card, darkSheet) < 0.08f, $"dark: the front card's sheet shows {byName["bought_dark"].Card}");
        // This comparison is reversed: the front slot must differ from the sheet colour, which
        // shows that the drag really moved the cards.
        Assert.True(Distance(byName["drag"].Card, lightSheet) > 0.05f, $"in the middle of a drag no card stands at the front slot, which shows {byName["drag"].Card}");
    }

    // The picture's colour at a point of a card given in its canvas units from the card's centre.
    private static Color Sample(Texture2D picture, Camera camera, Transform card, Vector2 local)
    {
        var screen = camera.WorldToScreenPoint(card.TransformPoint(new Vector3(local, 0f)));
        // Clamping keeps the 5 by 5 pixel window inside the picture: at width 100, x ends at 97
        // and the window's bounds are 95 and 100.
        var x = Math.Clamp((int)screen.X, 2, picture.Width - 3);
        var y = Math.Clamp((int)screen.Y, 2, picture.Height - 3);
        return Mean(picture, x - 2, x + 3, y - 2, y + 3);
    }
}
