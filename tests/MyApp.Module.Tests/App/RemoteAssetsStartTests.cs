/*
 * Starts the real avatar server and a full Mock scene together, to see what a start does when
 * listed remote assets cannot be had. CopyAssets writes a private copy of the module's assets
 * whose metadata list mixes real catalogue entries with made-up ones. The scene then loads from
 * that copy and from the server's address, and the host's calls and the log are checked. The
 * server, the cache and the copied assets share one temporary folder, which is deleted last.
 */
using System.Text.Json;
using MyApp.Module.Tests.Remote;
using MyApp.Module.Tests.Scenes;
using MyApp.Module.Tests.TestSupport;
using MyApp.Platform.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Scenes;
using MyApp.Server;

namespace MyApp.Module.Tests.App;

/// <summary>A whole Mock start whose listed remote assets come from the real server's catalogue, some of them not at all.</summary>
public sealed class RemoteAssetsStartTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Remote_assets_that_yield_nothing_keep_the_start_a_success_and_are_reported_once_with_10040(int retired)
    {
        // The fresh name keeps the three cases from sharing a cache or server data, and lets
        // CopyAssets copy without overwriting.
        var root = Path.Combine(Path.GetTempPath(), "avatar-remote-start", Guid.NewGuid().ToString("N"));
        var assets = CopyAssets(root, retired, out var listed);
        // Started on a pool thread, so that blocking on the result here cannot deadlock on a
        // synchronization context of the test thread.
        var server = Task.Run(() => AvatarServerHost.StartAsync(new AvatarServerOptions
        {
            DataFolder = Path.Combine(root, "data"),
            CatalogueFolder = GeneratedRemoteContent.CatalogueFolder,
            MetadataFile = GeneratedRemoteContent.MetadataFile,
        })).GetAwaiter().GetResult();
        try
        {
            using var driver = new FrameDriver();
            var host = new RecordingHost();
            driver.Engine.HostInterop = host;
            ContentCatalogue.Install(driver.Engine, new CatalogueSettings { CacheFolder = Path.Combine(root, "cache") });
            ModuleScenes.Start(driver.Engine, new ModuleSettings
            {
                ContentFolder = GeneratedContent.Path,
                AssetsFolder = assets,
                MockedRemoteDataUrl = server.BaseUrl + "/cdn/Android",
                EnableModuleLogging = true,
            });
            driver.StepUntil(() => host.CallsTo("sendInfo").Any(), maxFrames: 20);

            driver.Engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", """{"token":"abcdefgh","environmentData":"Mock"}""");
            // A final failure, 19999, also ends the wait, so a broken start fails at the next
            // check instead of after a minute.
            driver.StepUntilWithIo(() => host.CallsTo("sendInfo").Count() >= 2 || host.CallsTo("sendError").Any(e => e[1] == "19999"), TimeSpan.FromSeconds(60));

            Assert.Equal(["OnlineModeLoadSuccess", "Done"], host.CallsTo("sendInfo").Last());
            var reports = host.CallsTo("sendError").Where(e => e[1] == "10040").ToList();
            var warnings = driver.LogLines.Where(l => l.Level == LogLevel.Warning && l.Message.EndsWith("remote assets could not be loaded", StringComparison.Ordinal))
                .Select(l => l.Message).ToList();
            if (retired == 0)
            {
                Assert.Empty(reports);
                Assert.Empty(warnings);
            }
            else
            {
                // Assert.Single also holds for two missing assets: they share one report and are
                // not reported one by one.
                Assert.Equal("Error while loading remote metadata Assets", Assert.Single(reports)[2]);
                // With two real rows and two retired ones the warning reads "2 of 4 remote assets
                // could not be loaded".
                Assert.Equal($"{retired} of {listed} remote assets could not be loaded", Assert.Single(warnings));
            }
        }
        finally
        {
            // The driver is declared inside the try block, so the scene is already gone when the
            // server stops. Deleting the folder has to wait until both have ended.
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }
    }

    // The module's assets with a Mock metadata list of two real remote assets and the given number of retired ones.
    private static string CopyAssets(string root, int retired, out int listed)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        var target = Path.Combine(root, "assets");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps the subfolders, such as mock, which the list
            // written below relies on.
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        var starting = File.ReadAllText(Path.Combine(GeneratedContent.Path, "starting", "starting_assets.json"));
        using var metadata = JsonDocument.Parse(File.ReadAllBytes(GeneratedRemoteContent.MetadataFile));
        // Rows whose id occurs anywhere in the starting assets' text are passed over, whatever the
        // letter case, so the real rows are not starting content. The retired rows get a new id
        // and keys such as retired_hat_0. ToList runs the query while the parsed document is still
        // open.
        var rows = metadata.RootElement.EnumerateArray()
            .Where(r => !starting.Contains(r.GetProperty("id").GetString()!, StringComparison.OrdinalIgnoreCase))
            .Take(2)
            .Select(r => new { id = r.GetProperty("id").GetString(), key = r.GetProperty("key").GetString(), cost = r.GetProperty("cost").GetInt32() })
            .Concat(Enumerable.Range(0, retired).Select(i => new { id = (string?)Guid.NewGuid().ToString(), key = (string?)("retired_hat_" + i), cost = 10 }))
            .ToList();
        listed = rows.Count;
        // Replaces the copied list, so it must come after the copying: File.Copy would throw if
        // the file were already there.
        File.WriteAllText(Path.Combine(target, "mock", "assets_metadata.json"), JsonSerializer.Serialize(new { data = rows }));
        return target;
    }
}
