using System.Net;

namespace MyApp.Platform.Networking;

/// <summary>
/// The process-wide HTTP client (content downloads and the module's web requests): one instance, so connections
/// are pooled and reused.
/// </summary>
public static class SharedHttp
{
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // Each request carries its own time limit.
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
