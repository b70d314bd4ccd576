/*
 * Starts the real server on the generated catalogue, loads every metadata row in one call and
 * checks the frames used, the records registered and the meshes held. While the engine is stepped,
 * the polling callback and two event handlers collect frame numbers, which are compared with
 * counts worked out from the number of rows. The mesh part then puts one unworn item on and
 * compares it with the same model read straight from its bundle by ModelFile, with Meshes
 * flattening both sides. ReadMetadata also supplies the rows for FullContentCacheTests.
 */
using System.IO.Compression;
using System.Text.Json;
using MyApp.Avatar;
using MyApp.Catalogue;
using MyApp.Module.Tests.Avatar;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Gltf;
using MyApp.Platform.Graphics;
using MyApp.Platform.Timing;
using MyApp.Server;

namespace MyApp.Module.Tests.Remote;

/// <summary>The generated remote catalogue, published by the real server, loaded through the module as the online start does.</summary>
public sealed class GeneratedRemoteCatalogueTests
{
    [Fact]
    public void Every_generated_remote_asset_downloads_in_several_batches_and_initialises_over_several_frames()
    {
        var rows = ReadMetadata(GeneratedRemoteContent.MetadataFile);
        Assert.True(rows.Length >= 150, $"only {rows.Length} remote assets");
        var cache = Path.Combine(Path.GetTempPath(), "avatar-remote-cache", Guid.NewGuid().ToString("N"));
        // Task.Run starts the server away from any synchronization context of the test thread, so
        // blocking here cannot deadlock on a continuation that waits for that thread.
        var server = Task.Run(() => AvatarServerHost.StartAsync(new AvatarServerOptions
        {
            DataFolder = Path.Combine(cache, "data"),
            CatalogueFolder = GeneratedRemoteContent.CatalogueFolder,
            MetadataFile = GeneratedRemoteContent.MetadataFile,
        })).GetAwaiter().GetResult();
        try
        {
            using var avatar = new AvatarTestScene();
            ContentCatalogue.Install(avatar.Driver.Engine, new CatalogueSettings { CacheFolder = Path.Combine(cache, "content") });
            var manager = new SceneObject("AddressablesManager").AddComponent<AddressablesManager>();
            var loader = new SceneObject("AssetsDataManager").AddComponent<AssetsDataManager>();
            loader.addressablesManager = manager;
            var batchFrames = new HashSet<int>();
            var initFrames = new HashSet<int>();
            // Both events feed one set, since a frame that initialises nothing but backgrounds
            // would otherwise be missed. The set folds the many additions of one frame into a
            // single entry.
            avatar.Registry.OnRuntimeAssetAdded += (_, _) => initFrames.Add(Time.FrameCount);
            avatar.Skybox.OnBackgroundAssetAdded += (_, _) => initFrames.Add(Time.FrameCount);
            var known = 0;

            var load = loader.LoadMetadataAssetsInParallel(rows, server.BaseUrl + "/cdn/Android");
            avatar.Driver.StepUntilWithIo(
                () =>
                {
                    // A batch adds its handles within one frame, so a step that finds more handles
                    // than the last one marks the start of a batch.
                    if (manager.CoreAssetHandles.Count > known)
                    {
                        batchFrames.Add(Time.FrameCount);
                        known = manager.CoreAssetHandles.Count;
                    }

                    return load.IsCompleted;
                },
                TimeSpan.FromMinutes(2));

            Assert.True(load.Result);
            Assert.Empty(avatar.Warnings);
            Assert.Empty(avatar.Errors);
            Assert.All(rows, row => Assert.True(
                avatar.Registry.IsAssetAllreadyLoaded(row.id) || avatar.Skybox.GetBgAssetByAssetGuid(row.id) is not null, $"{row.key} was not registered"));

            // The item the content builder imported from an artist's file is offered like the generated ones.
            var imported = rows.Single(r => r.key == "bracelet");
            var bracelet = avatar.Registry.GetAssetSOByGuid(imported.id)!;
            Assert.Equal(("Gold Bracelet", 40, true), (bracelet.ItemUIName, bracelet.ItemCost, bracelet.IsPurchasable));
            Assert.Equal("Accessory", bracelet.AssetTypeSO!.TypeName);
            Assert.True(bracelet.CanChangeColor());
            Assert.NotNull(bracelet.AssetIconSprite);
            Assert.NotNull(bracelet.AssetGOPrefab);
            // A batch takes up to 35 rows and the division rounds up: 150 rows give 184 / 35 = 5
            // batches.
            Assert.Equal((rows.Length + 34) / 35, batchFrames.Count);
            // The first frame initialises one record and each later frame up to 25. For 150 rows
            // that is 1 + 148 / 25 + 1 = 7 frames: one record, five times 25, then the last 24.
            Assert.Equal(1 + ((rows.Length - 2) / 25) + 1, initFrames.Count);

            // What is not worn waits with its meshes packed; put on later, it keeps the same meshes, holding what its model file gives.
            var notWorn = rows.Select(r => avatar.Registry.GetAssetSOByGuid(r.id) is AvatarAssetSO a && !avatar.IsShown(a) ? (Row: r, Asset: a) : default)
                .Where(x => x.Asset is not null).ToList();
            // Assert.All passes on an empty list, so the number of unworn items is checked before
            // anything is claimed about their meshes.
            Assert.True(notWorn.Count > 100, $"only {notWorn.Count} items not worn");
            Assert.All(notWorn.SelectMany(x => Meshes(avatar.Instance(x.Asset).SceneObject)), m => Assert.True(m.IsPacked, $"{m.Name} is not packed"));
            var (row, later) = notWorn[0];
            var meshes = Meshes(avatar.Instance(later).SceneObject);
            avatar.Registry.EquipAssetByGuid(avatar.Instance(later).RuntimeGuid);
            avatar.Driver.Step();
            Assert.True(avatar.IsShown(later));
            Assert.Equal(meshes, Meshes(avatar.Instance(later).SceneObject));
            var direct = Meshes(GltfLoader.Load(ModelFile(row.key!), row.key!).Template!);
            // Zip stops at the shorter list, so without this count a missing mesh would go
            // unnoticed.
            Assert.Equal(direct.Count, meshes.Count);
            foreach (var (worn, read) in meshes.Zip(direct))
            {
                Assert.Equal(read.Vertices, worn.Vertices);
                Assert.Equal(read.Normals, worn.Normals);
                Assert.Equal(read.UV, worn.UV);
                Assert.Equal(read.Joints, worn.Joints);
                Assert.Equal(read.Weights, worn.Weights);
                Assert.Equal(read.Indices, worn.Indices);
                Assert.Equal(read.Bounds, worn.Bounds);
            }
        }
        finally
        {
            // The server's data folder lies under the cache folder, so the server is stopped
            // before the folder is deleted. The scene is already disposed by then, on leaving the
            // try block.
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
            Directory.Delete(cache, recursive: true);
        }
    }

    /// <summary>
    /// Inactive renderers are included so that items which are not shown still give their meshes,
    /// and OfType drops renderers that have none. The caller pairs two such lists by position, so
    /// the order of the renderers must be kept.
    /// </summary>
    private static List<Mesh> Meshes(SceneObject root) =>
        [.. root.GetComponentsInChildren<Renderer>(includeInactive: true).Select(r => r switch
        {
            SkinnedMeshRenderer skinned => skinned.SharedMesh,
            MeshRenderer plain => plain.Mesh,
            _ => null,
        }).OfType<Mesh>()];

    // The model file of a remote item, read straight from the bundle that carries it.
    private static byte[] ModelFile(string key)
    {
        // Bundles are opened as zip archives one after another until one holds the entry for this
        // key; a key that none of them carries ends in the exception below.
        foreach (var bundle in Directory.EnumerateFiles(Path.Combine(GeneratedRemoteContent.CatalogueFolder, "Android"), "*.bundle"))
        {
            using var zip = ZipFile.OpenRead(bundle);
            if (zip.GetEntry($"remote/{key}/model.glb") is { } entry)
            {
                using var stream = entry.Open();
                using var bytes = new MemoryStream();
                stream.CopyTo(bytes);
                return bytes.ToArray();
            }
        }

        throw new InvalidOperationException($"No bundle carries the model of {key}.");
    }

    internal static AssetMetadataStruct[] ReadMetadata(string file)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(file));
        // The spread fills the array before the document is disposed; a lazy sequence would read
        // from it afterwards. A row without an id, key or cost property throws, while a JSON null
        // as key is passed on as null.
        return [.. json.RootElement.EnumerateArray().Select(r => new AssetMetadataStruct(
            Guid.Parse(r.GetProperty("id").GetString()!), r.GetProperty("key").GetString(), r.GetProperty("cost").GetInt32()))];
    }
}
