using System.Net;
using System.Net.Sockets;
using MyApp.Server;

namespace MyApp.Desktop;

/// <summary>Starts the reference server inside the desktop app, serving the generated metadata and catalogue when present.</summary>
internal static class EmbeddedServer
{
    /// <summary>The default data folder: under the user's local data folder, kept across runs.</summary>
    public static string DefaultDataFolder()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.GetTempPath();
        }

        return Path.Combine(local, "avatar-module", "server");
    }

    /// <summary>Starts the server before the engine exists, so no frame loop is needed to finish it.</summary>
    public static AvatarServerHost Start(DesktopOptions options, string contentFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        CheckPortIsFree(options.ServerPort);
        var metadata = Path.Combine(contentFolder, "metadata.json");
        var catalogue = Path.Combine(contentFolder, "catalogue");
        var serverOptions = new AvatarServerOptions
        {
            Urls = $"http://127.0.0.1:{options.ServerPort}",
            DataFolder = options.DataFolder ?? DefaultDataFolder(),
            MetadataFile = File.Exists(metadata) ? metadata : null,
            CatalogueFolder = Directory.Exists(catalogue) ? catalogue : null,
            MinimumLogLevel = options.ServerLogging ? Microsoft.Extensions.Logging.LogLevel.Debug : Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        if (options.MaxUploadBytes is { } maxUpload)
        {
            serverOptions.MaxUploadBytes = maxUpload;
        }

        return Task.Run(() => AvatarServerHost.StartAsync(serverOptions)).GetAwaiter().GetResult();
    }

    // A taken port is the usual start-up failure (a second instance); saying so beats the host's stack trace.
    private static void CheckPortIsFree(int port)
    {
        if (port == 0)
        {
            return;
        }

        var probe = new TcpListener(IPAddress.Loopback, port);
        try
        {
            probe.Start();
        }
        catch (SocketException ex)
        {
            throw new IOException($"port {port} is in use ({ex.SocketErrorCode}); choose another with --server-port.");
        }
        finally
        {
            probe.Stop();
        }
    }
}
