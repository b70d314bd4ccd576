using System.Collections.Concurrent;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>Passes requests on and counts them by the last segment of the path, so tests can tell how often a file was fetched.</summary>
internal sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);

    public int this[string fileName] => counts.GetValueOrDefault(fileName);

    public int Total => counts.Values.Sum();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var name = request.RequestUri!.Segments[^1];
        counts.AddOrUpdate(name, 1, static (_, n) => n + 1);
        return base.SendAsync(request, cancellationToken);
    }
}
