/*
 * Serves the files of one folder over loopback HTTP and spoils chosen responses on request. The
 * constructor starts listening and runs an accept loop, which hands each connection to its own
 * task. That task reads the request path, counts the request, takes the next queued fault for that
 * file name and writes one response before closing. Tests call Inject before the request that
 * should fail; the fault queues and counters are concurrent collections because test and server
 * threads share them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MyApp.Platform.Tests.Catalogue;

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 that can answer chosen requests wrongly (error status, cut bodies,
/// dropped connections), for the failures the reference server never produces. One request per connection.
/// </summary>
internal sealed class FaultyCdn : IDisposable
{
    private readonly string folder;
    private readonly TcpListener listener;
    /// <summary>
    /// Faults wait in one queue per file name, matched case-sensitively.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<CdnFault>> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> requests = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;

    public FaultyCdn(string folder)
    {
        this.folder = folder;
        // Port 0 lets the system pick a free port, so servers can run side by side; BaseUrl reads
        // the real one, which is known once Start has run.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        acceptLoop = Task.Run(AcceptAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/cdn";

    public int RequestsFor(string fileName) => requests.GetValueOrDefault(fileName);

    /// <summary>The next requests for the file get these faults, in order; later ones are served normally.</summary>
    public void Inject(string fileName, params CdnFault[] sequence)
    {
        // Repeated calls for one file append to the same queue instead of replacing it.
        var queue = faults.GetOrAdd(fileName, static _ => new ConcurrentQueue<CdnFault>());
        foreach (var fault in sequence)
        {
            queue.Enqueue(fault);
        }
    }

    public void Dispose()
    {
        // Cancelling and stopping the listener both end a pending accept. The source is disposed
        // last because the loop reads it; connections already being served are not waited for.
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by the listener's stop.
        }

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

            // The task is not awaited, so a slow client does not hold up the next accept.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPathAsync(stream);
                if (path is null)
                {
                    return;
                }

                // Only the last path segment counts: "/cdn/data.bin?x=1" gives "data.bin". Folders
                // between "/cdn/" and the name are ignored.
                var name = Uri.UnescapeDataString(path.Split('?')[0].Split('/')[^1]);
                requests.AddOrUpdate(name, 1, static (_, n) => n + 1);
                var file = Path.Combine(folder, name);
                // Each request uses up one fault, and null means a normal answer. It is taken
                // before the file is looked up, so a dropped connection or a 500 also works for a
                // missing file, while the body faults then end in a 404.
                var fault = faults.TryGetValue(name, out var queue) && queue.TryDequeue(out var f) ? f : (CdnFault?)null;
                if (fault == CdnFault.DroppedConnection)
                {
                    // A timeout of zero closes the socket at once, without lingering to send data.
                    client.Client.Close(0);
                    return;
                }

                if (fault == CdnFault.ServerError)
                {
                    await WriteAsync(stream, 500, "Internal Server Error", Encoding.UTF8.GetBytes("broken"));
                    return;
                }

                if (!path.StartsWith("/cdn/", StringComparison.Ordinal) || name.Contains("..", StringComparison.Ordinal) || !File.Exists(file))
                {
                    await WriteAsync(stream, 404, "Not Found", []);
                    return;
                }

                var body = await File.ReadAllBytesAsync(file);
                switch (fault)
                {
                    case CdnFault.TruncatedBody:
                        // For a 300,000-byte file the header says 300,000 but 150,000 bytes
                        // follow, so the client sees the body break off.
                        await WriteAsync(stream, 200, "OK", body, sendBytes: body.Length / 2);
                        break;
                    case CdnFault.ShortFile:
                        // Here the header matches the half that is sent, so HTTP sees a complete
                        // response and only a size or hash check can tell.
                        await WriteAsync(stream, 200, "OK", body[..(body.Length / 2)]);
                        break;
                    case CdnFault.AlteredBody:
                        var altered = body.ToArray();
                        // XOR with 0xFF flips every bit, so the middle byte is certain to differ
                        // while the length stays the same. The file needs at least one byte.
                        altered[altered.Length / 2] ^= 0xFF;
                        await WriteAsync(stream, 200, "OK", altered);
                        break;
                    default:
                        await WriteAsync(stream, 200, "OK", body);
                        break;
                }
            }
            catch (IOException)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line that ends the headers, and takes the second word of
    /// the request line: "GET /cdn/data.bin HTTP/1.1" gives "/cdn/data.bin". Returns null if the
    /// client closes early, the line has no second word, or 16,384 characters pass without a blank
    /// line.
    /// </summary>
    private static async Task<string?> ReadRequestPathAsync(NetworkStream stream)
    {
        var header = new StringBuilder();
        var buffer = new byte[1];
        while (header.Length < 16_384)
        {
            if (await stream.ReadAsync(buffer) == 0)
            {
                return null;
            }

            header.Append((char)buffer[0]);
            if (header.Length >= 4 && header.ToString(header.Length - 4, 4) == "\r\n\r\n")
            {
                var requestLine = header.ToString().Split("\r\n")[0].Split(' ');
                return requestLine.Length >= 2 ? requestLine[1] : null;
            }
        }

        return null;
    }

    /// <summary>
    /// Content-Length is that of the whole body even when sendBytes sends less, which is how a
    /// truncated response is made.
    /// </summary>
    private static async Task WriteAsync(NetworkStream stream, int status, string reason, byte[] body, int? sendBytes = null)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body.AsMemory(0, sendBytes ?? body.Length));
        await stream.FlushAsync();
    }
}
