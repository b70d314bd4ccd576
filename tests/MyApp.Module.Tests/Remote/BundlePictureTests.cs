/*
 * Checks that pictures arriving in remote bundles stay encoded until their pixels are asked for,
 * and that a type picture repeated in several bundles is decoded once. Four assets are published
 * with pictures and loaded through the manager straight from the server. The decode counter on
 * each picture's source is then read before and after the pixels are drawn.
 */
using MyApp.Catalogue;
using MyApp.Platform.Graphics;
using MyApp.Web;

namespace MyApp.Module.Tests.Remote;

/// <summary>The pictures that remote bundles bring, loaded through the real content server and catalogue.</summary>
public sealed class BundlePictureTests : IDisposable
{
    private readonly RemoteContent content = new RemoteContent().WithPictures().WithAssets(4);
    private readonly CdnServer server;

    public BundlePictureTests()
    {
        content.Publish();
        server = CdnServer.Start(content);
    }

    [Fact]
    public void Loaded_bundles_keep_their_pictures_encoded_and_share_the_type_pictures_every_bundle_carries()
    {
        using var scene = new RemoteScene(content);
        scene.Run(scene.Manager.InitializeAddressables(server.AndroidUrl));

        // The D2 format yields remote_00 to remote_03. ToList runs the loads here, once; a lazy
        // query would call LoadKey again each time it was enumerated.
        var records = Enumerable.Range(0, 4).Select(i => (AvatarAssetSO)scene.LoadKey($"remote_{i:D2}")!).ToList();

        var icons = records.Select(r => r.AssetIconSprite!).ToList();
        Assert.All(icons, icon => Assert.Equal(0, icon.Source!.Decodes));
        // Icons are per asset, so four records bring four separate sources, unlike the type icons
        // below.
        Assert.Equal(4, icons.Select(i => i.Source).Distinct().Count());

        // Each bundle made its own copy of the type with its own textures; the files behind them are one.
        var typeIcons = records.Select(r => r.AssetTypeSO!.UIAssetTypeIcon!).ToList();
        Assert.Equal(4, typeIcons.Distinct().Count());
        var shared = Assert.Single(typeIcons.Select(t => t.Source).Distinct());
        Assert.Equal(content.Pictures!.Value.TypeIcon, shared!.Encoded);
        Assert.Equal(0, shared.Decodes);

        // Asking for raw pixels is what triggers decoding. Four textures are read but the shared
        // counter goes from 0 to 1, so the later reads reuse the first result.
        var drawn = typeIcons.Select(t => t.GetRawTextureData()).ToList();
        Assert.Equal(1, shared.Decodes);
        PictureDecoder.TryDecode(content.Pictures.Value.TypeIcon, out _, out _, out var expected);
        Assert.All(drawn, pixels => Assert.Equal(expected, pixels));
        Assert.Empty(scene.Errors);
    }

    public void Dispose()
    {
        server.Dispose();
        content.Dispose();
    }
}
