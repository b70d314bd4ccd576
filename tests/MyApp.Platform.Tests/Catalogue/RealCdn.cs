using MyApp.Server;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>The reference avatar server serving a catalogue folder under /cdn/, on 127.0.0.1.</summary>
internal sealed class RealCdn : IDisposable
{
    private AvatarServerHost? host;

    private RealCdn(string catalogueFolder, string dataFolder)
    {
        CatalogueFolder = catalogueFolder;
        DataFolder = dataFolder;
    }

    public string CatalogueFolder { get; }

    public string DataFolder { get; }

    public int Port { get; private set; }

    /// <summary>The content base URL: the server's address followed by /cdn.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/cdn";

    public static RealCdn Start(ContentFolder content)
    {
        var cdn = new RealCdn(content.Cdn, content.Data);
        cdn.Restart(port: 0);
        return cdn;
    }

    /// <summary>Starts the server again on the given port (0 picks one); the server's own tasks run off the test's engine thread.</summary>
    public void Restart(int port)
    {
        var options = new AvatarServerOptions
        {
            Urls = $"http://127.0.0.1:{port}",
            DataFolder = DataFolder,
            CatalogueFolder = CatalogueFolder,
        };
        host = Task.Run(() => AvatarServerHost.StartAsync(options)).GetAwaiter().GetResult();
        Port = new Uri(host.BaseUrl).Port;
    }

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
}
