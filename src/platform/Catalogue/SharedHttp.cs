using System.Net;

namespace MyApp.Platform.Catalogue;

/// <summary>The process-wide HTTP client for content downloads; one instance so connections are pooled and reused.</summary>
internal static class SharedHttp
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
