/*
 * Drives avatar saves through the module's web handler against a real server, either directly or
 * through FaultProxy, a small TCP relay on a loopback port. A test points GAME_SERVER_URL of a
 * fresh config at the proxy for the disturbed save, then checks the errors gathered by scene.Host.
 * SavedState reads the stored state straight from the server, so the proxy cannot affect that
 * check. The proxy serves connections on background tasks and shares only a request counter and a
 * semaphore with the test thread. Where a last good state is expected, a direct save has to come
 * first.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using MyApp.Module.Tests.Data;
using MyApp.State;
using MyApp.Web;

namespace MyApp.Module.Tests.Web;

/// <summary>
/// Saves that meet a fault between the module and the real server: each is reported with its code, the module goes
/// on, the server keeps the last good state, and the same save succeeds once the way is clear.
/// </summary>
public sealed class SaveFaultTests
{
    /// <summary>
    /// 2068 bytes in all: 8 at the start, 2048 zeros of filler and 12 at the end. Save passes this
    /// one array for all three pictures.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. new byte[2048], 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    /// <summary>
    /// The code is the HTTP status when an answer arrives, and "0" when the exchange ends without
    /// one, whether refused, timed out or reset.
    /// </summary>
    [Theory]
    [InlineData(Fault.ServerDown, "0")]
    [InlineData(Fault.Answer500, "500")]
    [InlineData(Fault.NeverAnswers, "0")]
    [InlineData(Fault.ResetMidBody, "0")]
    public void A_save_meeting_a_fault_is_reported_keeps_the_last_good_state_and_succeeds_on_retry(Fault fault, string code)
    {
        using var server = RealServer.Start();
        using var scene = new DataScene();
        var token = server.Login("saver");
        var direct = server.SampleConfig();
        Assert.True(scene.Await(scene.Web.PostAvatarData(Save("""{"save":"good"}"""), direct, token)));
        // Declared after the server, so it is disposed first and its relaying stops while the
        // server still exists.
        using var proxy = new FaultProxy(new Uri(server.BaseUrl), fault);
        var faulty = server.SampleConfig();
        faulty.GAME_SERVER_URL = proxy.BaseUrl;

        // Only the save that meets no answer waits for its time-out; the others fail on their own.
        scene.Web.requestTimeout = fault == Fault.NeverAnswers ? TimeSpan.FromSeconds(1) : MyApp.Web.WebRequest.DefaultTimeout;
        Assert.False(scene.Await(scene.Web.PostAvatarData(Save("""{"save":"new"}"""), faulty, token)));
        // The shortened time-out belongs to the handler, not to one call, so it has to be put back
        // before the retry below.
        scene.Web.requestTimeout = MyApp.Web.WebRequest.DefaultTimeout;

        var error = Assert.Single(scene.Host.Errors);
        // Only the first two entries, the status and the module's own code, are compared; whatever
        // follows them is left open.
        Assert.Equal([code, "10041"], error[..2]);
        scene.Driver.Step(3);
        Assert.Equal("""{"save":"good"}""", SavedState(server, token));

        Assert.True(scene.Await(scene.Web.PostAvatarData(Save("""{"save":"new"}"""), direct, token)));
        Assert.Equal("""{"save":"new"}""", SavedState(server, token));
        // Still the single error from the failed save, so the retry added none.
        Assert.Single(scene.Host.Errors);
    }

    [Fact]
    public void A_save_the_server_answers_late_but_within_the_time_out_succeeds_and_reports_nothing()
    {
        using var server = RealServer.Start();
        using var scene = new DataScene();
        var token = server.Login("patient");
        // The 700 ms delay stays well below the 5 s time-out set below. Bringing the two close
        // together would make the result depend on machine speed.
        using var proxy = new FaultProxy(new Uri(server.BaseUrl), Fault.SlowAnswer, TimeSpan.FromMilliseconds(700));
        var slow = server.SampleConfig();
        slow.GAME_SERVER_URL = proxy.BaseUrl;
        scene.Web.requestTimeout = TimeSpan.FromSeconds(5);

        Assert.True(scene.Await(scene.Web.PostAvatarData(Save("""{"save":"late"}"""), slow, token)));

        // One forwarded request shows that the save got through on its first send, not by a
        // repeat.
        Assert.Equal(1, proxy.Forwarded);
        Assert.Empty(scene.Host.Errors);
        Assert.Equal("""{"save":"late"}""", SavedState(server, token));
    }

    [Fact]
    public void A_save_the_server_answers_after_the_time_out_is_a_connection_failure_keeps_the_last_good_state_and_succeeds_on_retry()
    {
        using var server = RealServer.Start();
        using var scene = new DataScene();
        var token = server.Login("impatient");
        var direct = server.SampleConfig();
        Assert.True(scene.Await(scene.Web.PostAvatarData(Save("""{"save":"good"}"""), direct, token)));
        using var proxy = new FaultProxy(new Uri(server.BaseUrl), Fault.SlowAnswer, TimeSpan.FromSeconds(2));
        var slow = server.SampleConfig();
        slow.GAME_SERVER_URL = proxy.BaseUrl;
        // The module gives up after 500 ms, about 1.5 s before the proxy looks at the connection
        // again, so the proxy finds it closed.
        scene.Web.requestTimeout = TimeSpan.FromMilliseconds(500);

        Assert.False(scene.Await(scene.Web.PostAvatarData(Save("""{"save":"new"}"""), slow, token)));
        scene.Web.requestTimeout = MyApp.Web.WebRequest.DefaultTimeout;

        var error = Assert.Single(scene.Host.Errors);
        Assert.Equal(["0", "10041"], error[..2]);
        // The late server finds the module gone and stores nothing of the abandoned save.
        Assert.True(proxy.WaitForAbandoned(TimeSpan.FromSeconds(10)));
        // This count means something only after the wait above; before the delay has run out it
        // would be 0 in any case.
        Assert.Equal(0, proxy.Forwarded);
        Assert.Equal("""{"save":"good"}""", SavedState(server, token));

        Assert.True(scene.Await(scene.Web.PostAvatarData(Save("""{"save":"new"}"""), direct, token)));
        Assert.Equal("""{"save":"new"}""", SavedState(server, token));
        Assert.Single(scene.Host.Errors);
    }

    [Fact]
    public void Storage_grants_that_expire_before_the_upload_are_refused_keep_the_last_good_state_and_fresh_grants_succeed()
    {
        // Shared by the test and the server, so moving the shift ages tokens and grants without
        // real waiting.
        var clock = new ShiftedClock();
        using var server = RealServer.Start(StartingPoints, clock);
        using var scene = new DataScene();
        var token = server.Login("late-uploader");
        var direct = server.SampleConfig();
        direct.IsUsingS3UploadFormat = true;
        Assert.True(scene.Await(scene.Web.PostAvatarDataToServer(Save("""{"save":"good"}"""), direct, token)));

        // The grants are issued, then their life runs out before the module posts the first file.
        using var proxy = new FaultProxy(new Uri(server.BaseUrl), Fault.Forward,
            afterAnswer: () => clock.Shift += new MyApp.Server.AvatarServerOptions().UploadGrantLifetime + TimeSpan.FromSeconds(1));
        var granting = server.SampleConfig();
        granting.IsUsingS3UploadFormat = true;
        granting.GAME_SERVER_URL = proxy.BaseUrl;
        Assert.False(scene.Await(scene.Web.PostAvatarDataToServer(Save("""{"save":"new"}"""), granting, token)));

        // Only the request for the grants passes through the proxy. The refused uploads are not
        // counted here, so they went to addresses other than the proxy's.
        Assert.Equal(1, proxy.Forwarded);
        Assert.NotEmpty(scene.Host.Errors);
        Assert.All(scene.Host.Errors, error => Assert.Equal("403", error[0]));
        Assert.All(scene.Host.Errors, error => Assert.Contains(error[1], new[] { "10018", "10019" }));
        // Either code may appear among the refusals, but at least one has to be 10018.
        Assert.Contains(scene.Host.Errors, error => error[1] == "10018");
        // Every attempt at each of the four files is refused; none of them is stored.
        Assert.Equal(4 * WebRequestHandler.S3_UPLOAD_MAX_RETRIES, scene.Host.Errors.Count);
        scene.Driver.Step(3);
        Assert.Equal("""{"save":"good"}""", SavedState(server, token));

        // The clock stays shifted for the retry. It succeeds because its grants are issued at the
        // shifted time, and the login token must outlast the shift as well.
        var reported = scene.Host.Errors.Count;
        Assert.True(scene.Await(scene.Web.PostAvatarDataToServer(Save("""{"save":"new"}"""), direct, token)));
        Assert.Equal("""{"save":"new"}""", SavedState(server, token));
        Assert.Equal(reported, scene.Host.Errors.Count);
    }

    /// <summary>
    /// ServerDown takes effect in the FaultProxy constructor; the other values are handled per
    /// connection in ServeAsync. SlowAnswer also uses the delay argument, and Forward the
    /// afterAnswer callback.
    /// </summary>
    public enum Fault
    {
        ServerDown,
        Answer500,
        NeverAnswers,
        ResetMidBody,
        SlowAnswer,
        Forward,
    }

    private const long StartingPoints = 1000;

    /// <summary>The real clock moved on by a shift the test sets, read by the server for tokens and grants.</summary>
    private sealed class ShiftedClock : TimeProvider
    {
        /// <summary>
        /// Kept as a long because Interlocked cannot work on a TimeSpan. The proxy's task writes it
        /// while server threads may be reading it.
        /// </summary>
        private long shiftTicks;

        public TimeSpan Shift
        {
            get => TimeSpan.FromTicks(Interlocked.Read(ref shiftTicks));
            set => Interlocked.Exchange(ref shiftTicks, value.Ticks);
        }

        /// <summary>
        /// Only the wall clock is moved; timers and timestamps taken from this provider keep
        /// running in real time.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Shift;
    }

    private static ExportAvatarData Save(string state) => new(Png, Png, Png, state);

    /// <summary>
    /// Takes two requests: the first, with the token, returns an address as its body, and the
    /// second fetches the state from there without the token. Task.Run keeps the awaits off the
    /// caller's synchronization context, so blocking on the result cannot deadlock.
    /// </summary>
    private static string SavedState(RealServer server, string token) => Task.Run(async () =>
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/avatar/state");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var address = await http.SendAsync(request);
        return await http.GetStringAsync(await address.Content.ReadAsStringAsync());
    }).GetAwaiter().GetResult();

    /// <summary>Stands where the server should be and fails every connection the one way it was made for.</summary>
    private sealed class FaultProxy : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly Uri origin;
        private readonly Fault fault;
        private readonly TimeSpan delay;
        private readonly Action? afterAnswer;
        /// <summary>
        /// Starts at zero and is released once per dropped request, so a waiter blocks until the
        /// first one.
        /// </summary>
        private readonly SemaphoreSlim abandoned = new(0);
        private int forwarded;

        public FaultProxy(Uri origin, Fault fault, TimeSpan delay = default, Action? afterAnswer = null)
        {
            this.afterAnswer = afterAnswer;
            this.origin = origin;
            this.fault = fault;
            this.delay = delay;
            // Port 0 lets the system pick a free port, which is known only once the listener has
            // started; BaseUrl must therefore be built after this.
            listener.Start();
            BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
            if (fault == Fault.ServerDown)
            {
                // Starting and then stopping yields a port where nothing listens any more, so
                // connections to BaseUrl are refused.
                listener.Stop();
                return;
            }
            _ = Task.Run(AcceptAsync);
        }

        public string BaseUrl { get; }

        /// <summary>How many requests reached the real server.</summary>
        public int Forwarded => Volatile.Read(ref forwarded);

        /// <summary>Whether a slow request found its client gone and was dropped, within the wait.</summary>
        public bool WaitForAbandoned(TimeSpan wait) => abandoned.Wait(wait);

        public void Dispose()
        {
            // Cancelling ends the accept loop and the pending delays, including the endless one of
            // NeverAnswers. Dispose does not wait for those tasks to finish.
            stop.Cancel();
            listener.Stop();
        }

        private async Task AcceptAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                // Declared inside the loop so that each task started below captures its own
                // connection.
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
                {
                    return;
                }
                // Ownership passes to ServeAsync, which disposes the client. Not awaiting it lets
                // a stalled connection leave the loop free for the next one.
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
                    // The whole request is read before any fault is played, so the module has
                    // finished sending by the time something goes wrong.
                    var (head, body) = await ReadRequestAsync(stream);
                    switch (fault)
                    {
                        case Fault.Answer500:
                            await stream.WriteAsync("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), stop.Token);
                            break;
                        case Fault.NeverAnswers:
                            // Ends only through Dispose, so the module's own time-out has to end
                            // the save.
                            await Task.Delay(Timeout.Infinite, stop.Token);
                            break;
                        case Fault.Forward:
                            // The real server answers; something happens before the module hears the answer.
                            var answer = await ForwardAsync(head, body);
                            afterAnswer?.Invoke();
                            await stream.WriteAsync(answer, stop.Token);
                            break;
                        case Fault.SlowAnswer:
                            // The server takes its time before it reads the request; a client that gave up by then
                            // has closed its connection, and its request is dropped like a real server drops it.
                            await Task.Delay(delay, stop.Token);
                            // Poll reports readable both for waiting data and for a closed
                            // connection; with zero bytes available it is the latter. A client
                            // still waiting for its answer has sent nothing more, so Poll returns
                            // false and the request is forwarded.
                            if (client.Client.Poll(0, SelectMode.SelectRead) && client.Client.Available == 0)
                            {
                                abandoned.Release();
                                break;
                            }
                            await stream.WriteAsync(await ForwardAsync(head, body), stop.Token);
                            break;
                        case Fault.ResetMidBody:
                            // The real server gets the headers and half the body, then both connections are cut.
                            using (var upstream = new TcpClient())
                            {
                                await upstream.ConnectAsync(origin.Host, origin.Port, stop.Token);
                                var toServer = upstream.GetStream();
                                await toServer.WriteAsync(head, stop.Token);
                                // Integer division: of a 7-byte body 3 bytes are sent. The headers
                                // still announce the full length, so the server is left waiting
                                // for the rest.
                                await toServer.WriteAsync(body.AsMemory(0, body.Length / 2), stop.Token);
                                await toServer.FlushAsync(stop.Token);
                                // A linger time of zero makes closing send a reset instead of an
                                // orderly end. It has to be set before the using block closes the
                                // socket.
                                upstream.Client.LingerState = new LingerOption(true, 0);
                            }
                            // Does the same for the module's connection, which is closed when the
                            // outer using ends.
                            client.Client.LingerState = new LingerOption(true, 0);
                            break;
                    }
                }
                catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException)
                {
                    // The test is over or the client gave up.
                }
            }
        }

        // Sends one whole request to the real server, asking it to close after answering, and returns its answer.
        private async Task<byte[]> ForwardAsync(byte[] head, byte[] body)
        {
            using var upstream = new TcpClient();
            await upstream.ConnectAsync(origin.Host, origin.Port, stop.Token);
            var toServer = upstream.GetStream();
            // The head ends in two line breaks; cutting the last two characters removes the blank
            // line, so the new header joins the others. "Host: a\r\n\r\n" becomes "Host:
            // a\r\nConnection: close\r\n\r\n".
            var closing = Encoding.ASCII.GetBytes(Encoding.ASCII.GetString(head)[..^2] + "Connection: close\r\n\r\n");
            await toServer.WriteAsync(closing, stop.Token);
            await toServer.WriteAsync(body, stop.Token);
            using var answer = new MemoryStream();
            // Copies until the server closes the connection, which is why the header added above
            // is needed: on a connection kept alive this would go on waiting.
            await toServer.CopyToAsync(answer, stop.Token);
            // Counted before the answer is handed back, so a test whose save has completed already
            // sees the new number.
            Interlocked.Increment(ref forwarded);
            return answer.ToArray();
        }

        /// <summary>
        /// Collects bytes until the head and the announced body are complete. The returned head
        /// includes its closing blank line, which ForwardAsync relies on.
        /// </summary>
        private async Task<(byte[] Head, byte[] Body)> ReadRequestAsync(NetworkStream stream)
        {
            var received = new List<byte>();
            var buffer = new byte[8192];
            while (true)
            {
                // ASCII decoding gives one character per byte, even for picture bytes, so an index
                // in the text is also an index in the received bytes.
                var text = Encoding.ASCII.GetString([.. received]);
                var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end >= 0)
                {
                    // Stays 0 without a Content-Length header, so a request without a body is
                    // complete as soon as its head is.
                    var length = 0;
                    foreach (var line in text[..end].Split("\r\n"))
                    {
                        if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        {
                            length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                        }
                    }
                    // The 4 is the blank-line marker itself. With the marker at index 100 and a
                    // length of 50, at least 154 bytes must have arrived; otherwise reading goes
                    // on.
                    if (received.Count >= end + 4 + length)
                    {
                        return (received.Take(end + 4).ToArray(), received.Skip(end + 4).Take(length).ToArray());
                    }
                }
                var read = await stream.ReadAsync(buffer, stop.Token);
                if (read == 0)
                {
                    // A read of zero bytes means the peer has closed. ServeAsync catches this
                    // exception and drops the connection.
                    throw new IOException("The client closed before the whole request.");
                }
                // Only the first read bytes are new; the rest of the buffer may hold data from an
                // earlier pass.
                received.AddRange(buffer.AsSpan(0, read).ToArray());
            }
        }
    }
}
