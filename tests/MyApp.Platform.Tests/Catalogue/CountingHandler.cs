using System.Collections.Concurrent;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>
/// Passes requests on and counts them by the last segment of the path, so tests can tell how often a file was fetched,
/// and how many bundle requests were under way at once (each held for <see cref="BundleDelay"/> when set).
/// </summary>
internal sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);
    private int bundlesInFlight;
    private int mostBundlesInFlight;

    public int this[string fileName] => counts.GetValueOrDefault(fileName);

    public int Total => counts.Values.Sum();

    /// <summary>How long each bundle request is held before it is sent on, so that requests started together overlap.</summary>
    public TimeSpan BundleDelay { get; set; }

    /// <summary>
    /// When set, each bundle request is also held until this many have been under way at once (for at most ten
    /// seconds), so requests a catalogue lets overlap do overlap however slowly the machine runs them.
    /// </summary>
    public int HoldUntilInFlight { get; set; }

    public int MostBundlesInFlight => Volatile.Read(ref mostBundlesInFlight);

    public void ForgetMostBundlesInFlight() => Volatile.Write(ref mostBundlesInFlight, 0);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var name = request.RequestUri!.Segments[^1];
        counts.AddOrUpdate(name, 1, static (_, n) => n + 1);
        if (!name.EndsWith(".bundle", StringComparison.Ordinal))
        {
            return await base.SendAsync(request, cancellationToken);
        }

        var now = Interlocked.Increment(ref bundlesInFlight);
        for (var seen = Volatile.Read(ref mostBundlesInFlight); now > seen; seen = Volatile.Read(ref mostBundlesInFlight))
        {
            if (Interlocked.CompareExchange(ref mostBundlesInFlight, now, seen) == seen)
            {
                break;
            }
        }

        try
        {
            if (BundleDelay > TimeSpan.Zero)
            {
                await Task.Delay(BundleDelay, cancellationToken);
            }

            for (var waited = 0; MostBundlesInFlight < HoldUntilInFlight && waited < 2000; waited++)
            {
                await Task.Delay(5, cancellationToken);
            }

            return await base.SendAsync(request, cancellationToken);
        }
        finally
        {
            Interlocked.Decrement(ref bundlesInFlight);
        }
    }
}
