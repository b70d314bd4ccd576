using System.Numerics;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Data;
using MyApp.Module.Tests.Data;
using MyApp.Module.Tests.Remote;
using MyApp.Module.Tests.Scenes;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Testing;
using MyApp.Platform.UI;
using MyApp.Purchases;
using MyApp.Scenes;
using MyApp.UI;

namespace MyApp.Module.Tests.Purchases;

/// <summary>The game scene started online in Mock (local metadata with prices), headless, with helpers to fill and work the cart.</summary>
internal sealed class CartScene : IDisposable
{
    private readonly DemoGameScene? demo;
    private readonly FrameDriver? ownDriver;
    private readonly AnsweringHost? answeringHost;

    /// <summary>Online in Mock: local metadata with prices, purchases answered by the local mock.</summary>
    public CartScene()
    {
        demo = new DemoGameScene();
        StartOnline("Mock");
    }

    /// <summary>Online in Sample against a real server with the generated remote content, logged in as a user.</summary>
    public CartScene(RealServer server, string userId)
    {
        ownDriver = new FrameDriver();
        answeringHost = new AnsweringHost(ownDriver.Engine);
        try
        {
            answeringHost.TokenToSend = server.Login(userId);
            ownDriver.Engine.HostInterop = answeringHost;
            ModuleScenes.Start(ownDriver.Engine, new ModuleSettings
            {
                ContentFolder = GeneratedRemoteContent.Path,
                SampleServerUrl = server.BaseUrl,
            });
            Driver.StepUntil(() => CallsTo("sendInfo").Any(), maxFrames: 20);
        }
        catch
        {
            Dispose();
            throw;
        }

        StartOnline("Sample");
    }

    public FrameDriver Driver => demo?.Driver ?? ownDriver!;

    /// <summary>Every host call of one method, with its arguments as texts, in order.</summary>
    public IEnumerable<string[]> CallsTo(string method) => demo?.Host.CallsTo(method) ?? answeringHost!.CallsTo(method);

    public UIManager UI => EngineObject.FindObjectOfType<UIManager>()!;

    public CarouselManager Manager => EngineObject.FindObjectOfType<CarouselManager>()!;

    public CarouselSpawner Spawner => Manager.carouselSpawner!;

    public CarouselSnapper Snapper => Manager.carouselSnapper!;

    public Transform Root => Spawner.Transform;

    public Camera Camera => Manager.uiCamera!;

    public float RootYaw => Root.LocalEulerAngles.Y;

    /// <summary>Priced assets the user does not own, one per type, in registry order.</summary>
    public List<AvatarAssetSO> UnownedPricedAssets()
    {
        var registry = RuntimeAssetsManager.Singleton!;
        var purchases = PurchaseManager.Singleton!;
        return [.. AppDataManager.Singleton!.GetCurrentAssetMetadata()
            .Where(row => row.cost > 0 && !purchases.IsAssetPurchased(row.id))
            .Select(row => registry.GetAssetSOByGuid(row.id))
            .OfType<AvatarAssetSO>()
            .GroupBy(asset => asset.AssetTypeSO)
            .Select(group => group.First())];
    }

    /// <summary>Wears unowned priced assets of different types and returns them in the cart's order.</summary>
    public List<CoreAssetSO> WearUnowned(int count)
    {
        var registry = RuntimeAssetsManager.Singleton!;
        foreach (var asset in UnownedPricedAssets().Take(count))
        {
            registry.EquipAssetByGuid(asset.AssetMetadata.id);
        }

        var list = PurchaseManager.Singleton!.GetUnpurchasedAssetsList()!;
        Assert.Equal(count, list.Count);
        return list;
    }

    /// <summary>Wears unowned items and opens the cart through the avatar button, as a player does.</summary>
    public List<CoreAssetSO> OpenCartWith(int count)
    {
        var items = WearUnowned(count);
        Driver.Step(1);
        Assert.True(UI.AvatarButtonIsInCartMode);
        Tap(ScreenCentre((RectTransform)UI.avatarButton!.Transform));
        Assert.True(UI.IsCartOpen);
        return items;
    }

    public UI_PurchaseCard CardOf(CoreAssetSO asset) => Spawner.CarouselCards.Single(c => ReferenceEquals(c.AssetSO, asset));

    /// <summary>Where a rect of a world-space card shows on the screen.</summary>
    public Vector2 OnScreen(Component element)
    {
        var rect = (RectTransform)element.Transform;
        var world = rect.TransformPoint(new Vector3(rect.Rect.Position + (rect.Rect.Size / 2f), 0f));
        var screen = Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    public static Vector2 ScreenCentre(RectTransform rect) => RectTransformUtility.LocalPointToScreenPoint(rect, rect.Rect.Position + (rect.Rect.Size / 2f));

    public void Tap(Vector2 point)
    {
        Driver.PressMouse(point);
        Driver.Step(1);
        Driver.ReleaseMouse();
        Driver.Step(2);
    }

    /// <summary>Presses, moves sideways in steps and keeps holding; <see cref="Release"/> lets go.</summary>
    public void DragAndHold(Vector2 from, Vector2 to, int steps = 10)
    {
        Driver.PressMouse(from);
        Driver.Step(1);
        for (var i = 1; i <= steps; i++)
        {
            Driver.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Driver.Step(1);
        }
    }

    public void Release()
    {
        Driver.ReleaseMouse();
        Driver.Step(1);
    }

    /// <summary>Steps until the carousel rests on a card.</summary>
    public void Settle() => Driver.StepUntil(() => Snapper.isAdjusted && !Spawner.CarouselCards.Any(c => c.GetComponent<SmoothLocalMover>() is not null), maxFrames: 600);

    public void Dispose()
    {
        demo?.Dispose();
        ownDriver?.Dispose();
    }

    // A start that fails disposes the scene: the caller never gets it, and its engine would stay alive on the test thread.
    private void StartOnline(string environment)
    {
        try
        {
            Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", $$"""{"token":"","topIndentData":0,"environmentData":"{{environment}}"}""");
            Driver.StepUntilWithIo(() => CallsTo("sendInfo").Any(i => i[0] == "OnlineModeLoadSuccess"), TimeSpan.FromSeconds(60));
            Assert.Contains(CallsTo("sendInfo"), i => i[0] == "OnlineModeLoadSuccess");
            Driver.Step(2);
        }
        catch
        {
            Dispose();
            throw;
        }
    }
}
