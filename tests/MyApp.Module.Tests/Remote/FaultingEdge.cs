/*
 * Stands between a client and a content server as a small HTTP proxy that counts requests and can
 * fail chosen ones. An accept loop hands each connection to its own task, which reads the request
 * head, counts the file name, and then either answers 500 or fetches the same target from the
 * origin and relays the reply. Tests set faults and read counts from their own thread while those
 * tasks run, so the shared state sits in concurrent dictionaries and a volatile flag. Files are
 * known by the last segment of their path, whatever folder they are in.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MyApp.Module.Tests.Remote;

/// <summary>
/// A loopback edge in front of the real server, as a CDN edge would sit: it forwards every request unchanged and can
/// answer chosen files with an error status instead, so tests see a failing and then recovering content server.
/// </summary>
internal sealed class FaultingEdge : IDisposable
{
    private readonly string origin;
    private readonly TcpListener listener;
    private readonly HttpClient http = new();
    /// <summary>
    /// Faults still to be given out, by file name. Matching is case-sensitive, and setting a count
    /// again replaces what was left.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> pendingFaults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> requests = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;
    /// <summary>
    /// Written by the test and read by the connection tasks; volatile makes a change visible to
    /// them without a lock.
    /// </summary>
    private volatile bool failEverything;
    private bool disposed;

    public FaultingEdge(string originBaseUrl)
    {
        origin = originBaseUrl.TrimEnd('/');
        // Port 0 lets the system pick a free port, which BaseUrl reads back from the started
        // listener.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Started after the listener, because accepting on one that is not running throws.
        acceptLoop = Task.Run(AcceptAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public string AndroidUrl => BaseUrl + "/cdn/Android";

    /// <summary>While on, every request is answered 500.</summary>
    public bool FailEverything
    {
        get => failEverything;
        set => failEverything = value;
    }

    /// <summary>The next requests for the file are answered 500; later ones are forwarded.</summary>
    public void FailNext(string fileName, int count) => pendingFaults[fileName] = count;

    /// <summary>
    /// Counts requests answered with a fault as well as forwarded ones, and gives 0 for a file that
    /// was never asked for.
    /// </summary>
    public int RequestsFor(string fileName) => requests.GetValueOrDefault(fileName);

    public int BundleRequests => requests.Where(r => r.Key.EndsWith(".bundle", StringComparison.Ordinal)).Sum(r => r.Value);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // Cancelling and stopping the listener both end a pending accept. The loop is then given
        // up to five seconds to finish before the client and token source it relies on are
        // disposed.
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener.
        }

        http.Dispose();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a slow request does not hold up the next connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    // One request per connection: read the head, then answer with the fault or the origin's bytes, and close.
    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream);
                // The request line has the form "GET /cdn/Android/catalogue_v1.hash HTTP/1.1".
                // Splitting on the first two spaces leaves the target in the middle, and the text
                // after its last slash, catalogue_v1.hash, is the name used for counts and faults.
                var target = head.Split(' ', 3) is [_, var path, _] ? path : "/";
                var file = target[(target.LastIndexOf('/') + 1)..];
                // Counted before the fault is decided, so failed attempts show up in RequestsFor;
                // the retry tests depend on that.
                requests.AddOrUpdate(file, 1, static (_, n) => n + 1);
                // The flag is tested first, so while everything fails the counts set by FailNext
                // are not used up.
                if (failEverything || TakeFault(file))
                {
                    await WriteAsync(stream, 500, "Internal Server Error", Encoding.UTF8.GetBytes("edge failure"));
                    return;
                }

                // The target is sent on as a GET; the caller's headers are not copied. An error
                // status from the origin does not throw here and is relayed like any other reply.
                using var response = await http.GetAsync(origin + target, stop.Token);
                var body = await response.Content.ReadAsByteArrayAsync(stop.Token);
                await WriteAsync(stream, (int)response.StatusCode, response.ReasonPhrase ?? "", body);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or HttpRequestException)
            {
                // A client that went away, or the test ending.
            }
        }
    }

    /// <summary>
    /// Takes one fault from the file's count, if any is left. TryUpdate writes only if the count is
    /// still the one just read, so two connections cannot take the same fault; the loser reads
    /// again. With FailNext(file, 2) the count goes 2, 1, 0, and the third request is forwarded.
    /// </summary>
    private bool TakeFault(string file)
    {
        while (pendingFaults.TryGetValue(file, out var left) && left > 0)
        {
            if (pendingFaults.TryUpdate(file, left - 1, left))
            {
                return true;
            }
        }

        return false;
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads a byte at a time until the blank line that ends the head, so it never waits for
        // data beyond it. A closed connection or 16 KB of input also ends the loop, and whatever
        // was read is returned.
        while (buffer.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                break;
            }

            buffer.Add(one[0]);
            if (buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n')
            {
                break;
            }
        }

        return Encoding.ASCII.GetString([.. buffer]);
    }

    private static async Task WriteAsync(NetworkStream stream, int status, string reason, byte[] body)
    {
        // Connection: close tells the client not to reuse the connection, which is closed after
        // this one reply. Content-Length counts the body's bytes, so the client knows where it
        // ends.
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
    }
}
