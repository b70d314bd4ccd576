/*
 * Answers HTTP over a bare TcpListener, so that a test can send a chosen body through the real
 * request path. The constructor starts listening, publishes the address in Config and leaves a
 * background loop that serves one client at a time. Dispose cancels that loop and closes the port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using MyApp.Web;

namespace MyApp.Module.Tests.Data;

/// <summary>An HTTP peer on 127.0.0.1 that answers every request with status 200 and one fixed JSON body.</summary>
internal sealed class ListServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide. The
    /// actual number can be read only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public ListServer(string body)
    {
        listener.Start();
        var baseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        Config = new WebRequestConfigSO
        {
            GAME_SERVER_URL = baseUrl,
            GET_ASSETS_METADATA_ENDPOINT = "/metadata",
            AVATAR_GET_PURCHASED_ENDPOINT = "/purchased",
        };
        // Content-Length counts bytes, not characters, so the body is encoded before the header is
        // built.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                var buffer = new byte[8192];
                var seen = new StringBuilder();
                // The headers may arrive in several reads, so reading goes on until the blank line
                // that ends them.
                while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0)
                    {
                        break;
                    }

                    seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }

                await stream.WriteAsync(head, stop.Token);
                await stream.WriteAsync(bytes, stop.Token);
            }
        });
    }

    public WebRequestConfigSO Config { get; }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
