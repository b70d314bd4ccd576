/*
 * Checks the generated content as the game would read it, against the definition it is generated
 * from and against what the scene needs from it. The tests share one starting container, read
 * through RecordFileReader from the generated folder, and only inspect it. One test also parses
 * the definition's JSON and compares guids in order; the others walk the container's types, assets
 * and backgrounds and check their links, models, icons and materials.
 */
using System.Text.Json;
using MyApp.Catalogue;
using MyApp.Catalogue.RecordFiles;
using MyApp.Module.Tests.Scenes;
using MyApp.Platform.Graphics;
using MyApp.Scenes;

namespace MyApp.Module.Tests.RecordFiles;

public sealed class GeneratedRecordsTests
{
    /// <summary>
    /// The container is read on first use and then shared, so no test may change it. Lazy also
    /// keeps an exception thrown by the read, so content that cannot be read fails each test here
    /// with the same error.
    /// </summary>
    private static readonly Lazy<StartingAssetsContainerSO> Container = new(() =>
        new RecordFileReader(new FolderRecordSource(GeneratedContent.Path)).ReadStartingContainer("starting/starting_assets.json"));

    [Fact]
    public void The_starting_container_lists_the_types_assets_and_backgrounds_of_the_definition_in_order()
    {
        // The JSON elements below stay valid only while this document is undisposed, so the
        // queries over them must run inside the test.
        using var definition = Definition();
        var root = definition.RootElement;
        var container = Container.Value;

        var types = root.GetProperty("assetTypes").EnumerateArray().ToArray();
        Assert.Equal(
            types.Select(t => Guid.Parse(t.GetProperty("guid").GetString()!)),
            container.AssetsOfTypeList.Select(c => c!.AssetTypeSO!.AssetTypeGuid));
        // Zip stops at the shorter sequence without a word; the guid comparison above has already
        // shown that both have the same length and order.
        foreach (var (type, ofType) in types.Zip(container.AssetsOfTypeList))
        {
            var key = type.GetProperty("key").GetString();
            // In the definition an asset names its type by key, not by guid, so the assets are
            // picked by key and then compared by guid.
            var expected = root.GetProperty("assets").EnumerateArray()
                .Where(a => a.GetProperty("type").GetString() == key)
                .Select(a => Guid.Parse(a.GetProperty("guid").GetString()!));
            Assert.Equal(expected, ofType!.AvatarAssetSOList.Select(a => a!.AssetGuid));
            Assert.Equal(type.GetProperty("cannotBeEmpty").GetBoolean(), ofType.AssetTypeSO!.CannotBeEmpty);
        }

        Assert.Equal(
            root.GetProperty("backgrounds").EnumerateArray().Select(b => Guid.Parse(b.GetProperty("guid").GetString()!)),
            container.BgAssetsSOList.Select(b => b!.AssetGuid));
    }

    [Fact]
    public void Every_type_its_assets_and_its_default_are_one_set_of_shared_records()
    {
        foreach (var ofType in Container.Value.AssetsOfTypeList)
        {
            var type = ofType!.AssetTypeSO!;
            // Same compares references: an equal copy of the type would fail, since code that
            // changes or compares the shared record would miss it.
            Assert.All(ofType.AvatarAssetSOList, a => Assert.Same(type, a!.AssetTypeSO));
            if (type.DefaultAssetSO is { } defaultAsset)
            {
                Assert.Contains(defaultAsset, ofType.AvatarAssetSOList);
            }
            else
            {
                // A type may lack a default only if its slot can be left empty.
                Assert.False(type.CannotBeEmpty, type.Name + " cannot be empty but has no default");
            }
        }
    }

    [Fact]
    public void Every_asset_has_a_model_template_and_an_icon_and_colourable_ones_have_skinned_meshes()
    {
        foreach (var asset in Container.Value.AssetsOfTypeList.SelectMany(c => c!.AvatarAssetSOList))
        {
            var template = asset!.AssetGOPrefab;
            Assert.NotNull(template);
            Assert.True(template.IsTemplate);
            // Skin presets and eye shapes may carry small models; colourable clothes and hair must be skinned meshes.
            var skinned = template.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
            // This also passes for a model with no skinned renderer at all; the check below
            // demands one where the colour can change.
            Assert.All(skinned, r => Assert.True(r.SharedMesh!.HasSkin, asset.Name + " has a mesh without skin data"));
            if (asset.AssetColorChangeType == AssetColorChangeType.AllSkinnedMeshes)
            {
                // The index counts from 0, so the renderer needs more materials than the index:
                // index 1 takes at least 2.
                Assert.Contains(skinned, r => r.MaterialCount > asset.ColorChangeMaterialIndex);
            }

            Assert.NotNull(asset.AssetIconSprite);
            Assert.True(asset.AssetIconSprite.Width > 0 && asset.AssetIconSprite.Height > 0);
        }
    }

    [Fact]
    public void Types_carry_their_tab_icons_and_backgrounds_an_unlit_textured_material()
    {
        Assert.All(Container.Value.AssetsOfTypeList, c =>
        {
            Assert.NotNull(c!.AssetTypeSO!.UIAssetTypeIcon);
            Assert.NotNull(c.AssetTypeSO.UIEmptyTypeIcon);
            // An enum can hold a number that has no named member, so the camera type is checked
            // against the defined ones.
            Assert.True(Enum.IsDefined(c.AssetTypeSO.SceneVCamType));
        });
        Assert.All(Container.Value.BgAssetsSOList, b =>
        {
            var material = b!.SkyboxMaterial!;
            Assert.NotNull(material.MainTexture);
            Assert.True(material.Unlit);
            Assert.NotNull(b.AssetIconSprite);
        });
    }

    private static JsonDocument Definition()
    {
        // The definition is read from the repository's sources and not from the test output, so
        // these tests need a repository above the folder they run in. The caller disposes the
        // document.
        var root = ContentLocator.FindRepositoryRoot(AppContext.BaseDirectory)!;
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "src", "content", "definition", "content.json")));
    }
}
