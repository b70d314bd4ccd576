/*
 * Runs the module's start-up against a real embedded server, with scene objects wired by hand on a
 * frame driver and a HostShell acting as the host. The bridge's scene-loaded message starts the
 * exchange that brings in the initialisation data, and the online load follows once that data has
 * arrived. Frames are stepped by the test itself, so neither stage moves on unless the driver is
 * told to wait for it. The server and its temporary folder are torn down whatever the outcome.
 */
using MyApp.App;
using MyApp.Bridge;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Server;
using MyApp.Web;

namespace MyApp.Desktop.Tests;

public sealed class ShellIntegrationTests
{
    private const string HairId = "a03ab08e-137c-42cd-be05-3827df29b22d";

    [Fact]
    public void Necessary_data_loads_through_the_initialisation_message_a_shell_token_and_both_server_lists()
    {
        // A fresh GUID folder per run keeps parallel or aborted runs from sharing server data.
        var root = Path.Combine(Path.GetTempPath(), "avatar-shell-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var metadata = Path.Combine(root, "metadata.json");
        // With two dollar signs, single braces are literal JSON and the doubled ones insert
        // HairId. This one record is what the metadata assertion expects back.
        File.WriteAllText(metadata, $$"""{"data":[{"id":"{{HairId}}","key":"hair_curly","cost":30}]}""");
        // Started on a pool thread, so blocking here cannot hold up a continuation that wants this
        // thread's synchronisation context.
        var server = Task.Run(() => AvatarServerHost.StartAsync(new AvatarServerOptions { DataFolder = Path.Combine(root, "data"), MetadataFile = metadata }))
            .GetAwaiter().GetResult();
        try
        {
            using var tokens = new DevLoginTokenSource(server.BaseUrl, "shell-integration");
            using var driver = new FrameDriver();
            var printed = new StringWriter();
            var shell = new HostShell(
                new HostCallPrinter(printed), new ShellState(0.06f, false, "Sample"), driver.Engine.HostMessages, TextWriter.Null, tokens,
                () => driver.Engine.Time.UnscaledTime, driver.Engine.Context);
            // The host has to be in place before the bridge sends its first message below.
            driver.Engine.HostInterop = shell;

            new SceneObject("MyDebugLogger").AddComponent<MyDebugLogger>().useLogging = true;
            new SceneObject("ErrorHandler").AddComponent<ErrorHandler>();
            var bridge = new SceneObject("NativeBridge").AddComponent<NativeBridge>();
            var environments = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "environments.json"));
            var configs = EnvironmentConfigsReader.Read(environments, server.BaseUrl);
            var web = new SceneObject("WebRequestHandler").AddComponent<WebRequestHandler>();
            var necessary = new SceneObject("NecessaryDataManager").AddComponent<NecessaryDataManager>();
            necessary.configsContainerSO = configs;
            var appData = new SceneObject("AppDataManager").AddComponent<AppDataManager>();
            appData.necessaryDataManager = necessary;
            appData.webRequestHandler = web;
            appData.configsContainerSO = configs;

            bridge.SendGameSceneLoadedInfo();
            driver.StepUntilWithIo(necessary.IsNativeInitDataRecived, TimeSpan.FromSeconds(20));

            Assert.False(necessary.NativeDataError());
            Assert.Equal(AppEnvironment.Sample, necessary.GetCurrentAppEnviro());
            Assert.Equal(0.06f, necessary.TopIndentData);

            // Not awaited: the load advances while frames are stepped, and Result is read after
            // completion, so it does not block.
            var load = appData.LoadNecessaryOnlineDataAsync();
            driver.StepUntilWithIo(() => load.IsCompleted, TimeSpan.FromSeconds(20));

            Assert.True(load.Result);
            Assert.Equal([new(Guid.Parse(HairId), "hair_curly", 30)], appData.GetCurrentAssetMetadata());
            // The data folder is new, so the user has bought nothing. A null set would fail here
            // too, so the list must have been loaded.
            Assert.Empty(appData.GetPurchasedAssetsGuidsHashSet()!);
            Assert.Contains("\"method\":\"requestToken\",\"args\":[\"NativeBridge\",\"ReceiveToken\"]", printed.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain("sendError", printed.ToString(), StringComparison.Ordinal);
            // The token may travel to the module but must not show up in its log.
            Assert.DoesNotContain(driver.LogMessages, m => m.Contains(DesktopRunTests.TokenStart, StringComparison.Ordinal));
        }
        finally
        {
            // The server stops before the folder it was given is deleted.
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Directory.Delete(root, recursive: true);
        }
    }
}
