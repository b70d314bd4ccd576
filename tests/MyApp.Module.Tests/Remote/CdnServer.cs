using MyApp.Server;

namespace MyApp.Module.Tests.Remote;

/// <summary>The reference server publishing a catalogue folder under /cdn/, on 127.0.0.1 with a free port.</summary>
internal sealed class CdnServer : IDisposable
{
    private readonly RemoteContent content;
    private AvatarServerHost? host;

    private CdnServer(RemoteContent content) => this.content = content;

    public string BaseUrl { get; private set; } = "";

    /// <summary>The Android content address, as the Sample configuration names it.</summary>
    public string AndroidUrl => BaseUrl + "/cdn/Android";

    /// <summary>Starts the server off the test thread, so no engine context is captured.</summary>
    public static CdnServer Start(RemoteContent content)
    {
        var server = new CdnServer(content);
        server.host = Task.Run(() => AvatarServerHost.StartAsync(new AvatarServerOptions
        {
            DataFolder = Path.Combine(content.Root, "data"),
            CatalogueFolder = content.CatalogueFolder,
        })).GetAwaiter().GetResult();
        server.BaseUrl = server.host.BaseUrl;
        return server;
    }

    /// <summary>Stops listening; the address then refuses connections.</summary>
    public void Stop()
    {
        var running = host;
        host = null;
        if (running is not null)
        {
            Task.Run(async () => await running.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    public void Dispose() => Stop();

    public override string ToString() => $"{BaseUrl} serving {content.CatalogueFolder}";
}
