using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ServerLoad;

/// <summary>
/// One kept-alive HTTP/1.1 connection that writes each request's bytes itself and reads the answer's status, length
/// and body, with none of HttpClient's per-request objects: a client light enough that one client's round trip
/// shows the server's part. Every kind of request it sends (a GET, a POST with a body and a bearer header) is
/// written and read the same way, so its rows compare with each other.
/// </summary>
internal sealed class PlainHttpConnection : IDisposable
{
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
    private static readonly byte[] ContentLengthName = "content-length:"u8.ToArray();
    private readonly Socket socket;
    private readonly byte[] host;
    private readonly byte[] request = new byte[4096];
    private readonly byte[] answer = new byte[16 * 1024];

    private PlainHttpConnection(Socket socket, string hostAndPort)
    {
        this.socket = socket;
        host = Encoding.ASCII.GetBytes(hostAndPort);
    }

    public static async Task<PlainHttpConnection> OpenAsync(Uri baseUrl)
    {
        var socket = NewSocket();
        try
        {
            await socket.ConnectAsync(Address(baseUrl));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new PlainHttpConnection(socket, baseUrl.Authority);
    }

    /// <summary>
    /// A connection for the blocking calls alone (<see cref="Get"/>, <see cref="PostJson"/>): connected without an
    /// asynchronous call, since once one ran the socket stays non-blocking and a blocking call waits through the
    /// runtime's event thread instead of in the kernel.
    /// </summary>
    public static PlainHttpConnection OpenBlocking(Uri baseUrl)
    {
        var socket = NewSocket();
        try
        {
            socket.Connect(Address(baseUrl));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new PlainHttpConnection(socket, baseUrl.Authority);
    }

    private static Socket NewSocket() => new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    private static IPEndPoint Address(Uri baseUrl) => new(IPAddress.Parse(baseUrl.Host), baseUrl.Port);

    /// <summary>Sends a GET of the path and reads its answer; the body stays valid until the next request.</summary>
    public Task<(int Status, ReadOnlyMemory<byte> Body)> GetAsync(string path) => SendAsync("GET", path, null, default);

    /// <summary>Sends a POST of a JSON body with the bearer token and reads its answer; the body stays valid until the next request.</summary>
    public Task<(int Status, ReadOnlyMemory<byte> Body)> PostJsonAsync(string path, string token, ReadOnlySpan<byte> json) =>
        SendAsync("POST", path, token, json);

    /// <summary>
    /// <see cref="GetAsync"/> with the calling thread blocked in the socket's own calls: the kernel wakes this thread
    /// when the answer comes, with no completion handed through the thread pool on the client's side.
    /// </summary>
    public (int Status, ReadOnlyMemory<byte> Body) Get(string path) => Exchange(Write("GET", path, null, default));

    /// <summary><see cref="PostJsonAsync"/> with the calling thread blocked in the socket's own calls.</summary>
    public (int Status, ReadOnlyMemory<byte> Body) PostJson(string path, string token, ReadOnlySpan<byte> json) =>
        Exchange(Write("POST", path, token, json));

    public void Dispose() => socket.Dispose();

    private Task<(int Status, ReadOnlyMemory<byte> Body)> SendAsync(string method, string path, string? token, ReadOnlySpan<byte> json)
    {
        var length = Write(method, path, token, json);
        return ExchangeAsync(length);
    }

    private int Write(string method, string path, string? token, ReadOnlySpan<byte> json)
    {
        var at = 0;
        void Put(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(request.AsSpan(at));
            at += bytes.Length;
        }
        void PutText(string text) => at += Encoding.ASCII.GetBytes(text, request.AsSpan(at));

        PutText(method);
        Put(" "u8);
        PutText(path);
        Put(" HTTP/1.1\r\nHost: "u8);
        Put(host);
        Put("\r\n"u8);
        if (token is not null)
        {
            Put("Authorization: Bearer "u8);
            PutText(token);
            Put("\r\n"u8);
        }
        if (method == "POST")
        {
            Put("Content-Type: application/json; charset=utf-8\r\nContent-Length: "u8);
            Utf8Formatter.TryFormat(json.Length, request.AsSpan(at), out var digits);
            at += digits;
            Put("\r\n\r\n"u8);
            Put(json);
        }
        else
        {
            Put("\r\n"u8);
        }
        return at;
    }

    private async Task<(int Status, ReadOnlyMemory<byte> Body)> ExchangeAsync(int length)
    {
        var sent = 0;
        while (sent < length)
        {
            sent += await socket.SendAsync(request.AsMemory(sent, length - sent), SocketFlags.None);
        }
        var progress = new AnswerProgress();
        while (true)
        {
            var read = await socket.ReceiveAsync(answer.AsMemory(progress.Received), SocketFlags.None);
            if (Take(ref progress, read) is { } complete)
            {
                return complete;
            }
        }
    }

    private (int Status, ReadOnlyMemory<byte> Body) Exchange(int length)
    {
        var sent = 0;
        while (sent < length)
        {
            sent += socket.Send(request.AsSpan(sent, length - sent), SocketFlags.None);
        }
        var progress = new AnswerProgress();
        while (true)
        {
            var read = socket.Receive(answer.AsSpan(progress.Received), SocketFlags.None);
            if (Take(ref progress, read) is { } complete)
            {
                return complete;
            }
        }
    }

    // Adds the bytes just read to the answer so far: the answer once it is complete, null while more must come.
    private (int Status, ReadOnlyMemory<byte> Body)? Take(ref AnswerProgress progress, int read)
    {
        if (read == 0)
        {
            throw new IOException("The server closed the connection before its answer was complete.");
        }
        progress.Received += read;
        if (progress.HeadEnd < 0)
        {
            var headEnd = answer.AsSpan(0, progress.Received).IndexOf(HeadEnd);
            if (headEnd < 0)
            {
                if (progress.Received == answer.Length)
                {
                    throw new IOException("The answer's head is too long.");
                }
                return null;
            }
            progress.HeadEnd = headEnd + HeadEnd.Length;
            progress.BodyLength = ContentLength(answer.AsSpan(0, progress.HeadEnd));
            if (progress.HeadEnd + progress.BodyLength > answer.Length)
            {
                throw new IOException("The answer is too long.");
            }
        }
        var end = progress.HeadEnd + progress.BodyLength;
        if (progress.Received < end)
        {
            return null;
        }
        if (progress.Received > end)
        {
            throw new IOException("The server sent more than one answer.");
        }
        return (Status(answer.AsSpan(0, progress.HeadEnd)), answer.AsMemory(progress.HeadEnd, progress.BodyLength));
    }

    // "HTTP/1.1 200 OK": the three digits after the first space.
    private static int Status(ReadOnlySpan<byte> head)
    {
        var space = head.IndexOf((byte)' ');
        if (space < 0 || !Utf8Parser.TryParse(head.Slice(space + 1, 3), out int status, out _))
        {
            throw new IOException("The answer has no status line.");
        }
        return status;
    }

    private static int ContentLength(ReadOnlySpan<byte> head)
    {
        var lines = head;
        while (lines.IndexOf("\r\n"u8) is var end and >= 0)
        {
            var line = lines[..end];
            lines = lines[(end + 2)..];
            if (line.Length > ContentLengthName.Length && Ascii.EqualsIgnoreCase(line[..ContentLengthName.Length], ContentLengthName)
                && Utf8Parser.TryParse(line[ContentLengthName.Length..].Trim((byte)' '), out int value, out _))
            {
                return value;
            }
        }
        throw new IOException("The answer has no Content-Length (a chunked answer is not read here).");
    }

    private struct AnswerProgress()
    {
        public int Received;
        public int HeadEnd = -1;
        public int BodyLength = -1;
    }
}
