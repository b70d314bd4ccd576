/*
 * Tests that a running server picks up an import made into the folders it already publishes. The
 * test packs an empty remote catalogue, starts the server on the result, logs in and sees that the
 * item is absent. It then imports a cuff into the same output folder and asks the same server
 * again, first for its metadata and then, through the engine's catalogue, for the bundle. The
 * order matters: the build must come before the server, which needs its folder and file, and the
 * import after the first metadata request.
 */
using System.Text.Json;
using MyApp.Content.Catalogue;
using MyApp.Content.Import;
using MyApp.Content.Tests.Support;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Testing;
using MyApp.Server;
using SharpGLTF.Schema2;

namespace MyApp.Content.Tests.Import;

/// <summary>An import into the folders a running reference server publishes reaches its metadata list and its CDN without a restart.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class ImportServingTests(BuiltContent content) : IDisposable
{
    /// <summary>
    /// Limits each of the two waits on the catalogue, so that a load that hangs fails the test.
    /// </summary>
    private static readonly TimeSpan IoLimit = TimeSpan.FromSeconds(60);

    private readonly string folder = TestPaths.NewTempFolder();

    /// <summary>
    /// Runs after the test method, whose finally block has stopped the server by then, so the
    /// folder is no longer being served when it is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_running_server_lists_the_imported_item_and_its_cdn_serves_the_bundle_the_engine_loads()
    {
        var definitionFolder = Path.Combine(folder, "definition");
        var outDir = Path.Combine(folder, "out");
        Directory.CreateDirectory(definitionFolder);
        var definition = Path.Combine(definitionFolder, "content.json");
        File.Copy(TestPaths.Definition, definition);
        var remotePath = Path.Combine(definitionFolder, "remote.json");
        File.WriteAllText(remotePath, "{ \"formatVersion\": 1, \"assets\": [], \"backgrounds\": [] }\n");
        // The packing needs the built-in type records and icons in the output folder; they are
        // copied so that the shared built content stays unchanged.
        foreach (var sub in new[] { "types", "icons" })
        {
            Directory.CreateDirectory(Path.Combine(outDir, sub));
            foreach (var file in Directory.GetFiles(content.PathOf(sub)))
            {
                File.Copy(file, Path.Combine(outDir, sub, Path.GetFileName(file)));
            }
        }

        var first = RemoteContentBuilder.Build(definition, remotePath, outDir);
        // Started on the thread pool, so the start does not wait for a synchronisation context of
        // the test thread, which is blocked here.
        var server = Task.Run(() => AvatarServerHost.StartAsync(new AvatarServerOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            CatalogueFolder = first.CatalogueFolder,
            MetadataFile = first.Pack.MetadataFile,
        })).GetAwaiter().GetResult();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
            // The token becomes a default header and so goes with the later requests of this
            // client, including both metadata calls.
            using (var login = http.PostAsync(new Uri("/auth/dev-login", UriKind.Relative), new StringContent("{\"userId\":\"artist\"}", System.Text.Encoding.UTF8, "application/json")).GetAwaiter().GetResult())
            {
                login.EnsureSuccessStatusCode();
                using var token = JsonDocument.Parse(login.Content.ReadAsStringAsync().GetAwaiter().GetResult());
                http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token.RootElement.GetProperty("token").GetString());
            }

            string Metadata() => http.GetStringAsync(new Uri("/api/v1/assets/metadata", UriKind.Relative)).GetAwaiter().GetResult();
            // Proves the item is absent at first; without it, the later check could pass on an
            // item that was there all along.
            Assert.DoesNotContain("cuff", Metadata(), StringComparison.Ordinal);

            var cuff = new ArtistGltf().WriteTo(folder, "cuff.gltf");
            var request = new ImportRequest(cuff, "accessory", "cuff", "Cuff", 35, Colourable: true, 0, 0);
            var outcome = AssetImporter.Import(request, definition, outDir);
            Assert.True(outcome.Problems.Count == 0, string.Join("\n", outcome.Problems));

            using (var listed = JsonDocument.Parse(Metadata()))
            {
                var row = Assert.Single(listed.RootElement.GetProperty("data").EnumerateArray(), r => r.GetProperty("key").GetString() == "cuff");
                // The server's id must be the one the request computes for itself.
                Assert.Equal(request.Guid(), row.GetProperty("id").GetString());
                Assert.Equal(35, row.GetProperty("cost").GetInt64());
            }

            using var driver = new FrameDriver();
            using var catalogue = new ContentCatalogue(driver.Engine, new CatalogueSettings { CacheFolder = Path.Combine(folder, "cache") });
            // Initialised only now, so the engine's catalogue reads what the CDN serves after the
            // import.
            var init = catalogue.InitializeAsync(server.BaseUrl + "/cdn");
            driver.StepUntilWithIo(() => init.IsCompleted, IoLimit);
            // Rethrows a failure of the initialisation, which the wait above would take for
            // completion.
            init.GetAwaiter().GetResult();
            var handle = catalogue.LoadAsset<BundleContents>("cuff");
            driver.StepUntilWithIo(() => handle.IsDone, IoLimit);
            Assert.True(handle.Status == CatalogueStatus.Succeeded, $"{handle.OperationException}");
            var bundle = handle.Result!;
            using var record = JsonDocument.Parse(bundle.ReadPrimaryText());
            Assert.Equal("Cuff", record.RootElement.GetProperty("itemUIName").GetString());
            Assert.Equal(35, record.RootElement.GetProperty("itemCost").GetInt32());
            var model = ModelRoot.ParseGLB(bundle.ReadBytes(bundle.ResolveFromPrimary("model.glb")!).ToArray());
            // The file calls this mesh 'Box', so the name shows that the import renamed it.
            Assert.Equal("Cuff", Assert.Single(model.LogicalMeshes).Name);
            // Latin-1 maps each byte to the character of the same value, so the first PNG byte,
            // 0x89, can be compared as text.
            Assert.StartsWith("\u0089PNG", System.Text.Encoding.Latin1.GetString(bundle.ReadBytes(bundle.ResolveFromPrimary("icon.png")!).Span[..4]), StringComparison.Ordinal);
        }
        finally
        {
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }
}
