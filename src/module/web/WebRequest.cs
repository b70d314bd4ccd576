using System.Net.Http.Headers;
using MyApp.Platform.Networking;

namespace MyApp.Web;

/// <summary>
/// One HTTP request over the module's shared client: buffered response, response code, body text and error text.
/// Sending throws <see cref="WebRequestException"/> on a connection failure (a request that takes longer than its
/// time-out counts as one), a status of 400 or more, or an unprocessable response; the fields keep what arrived either way.
/// </summary>
internal sealed class WebRequest : IDisposable
{
    /// <summary>Time-out of a request that sets none: generous, so only a server that never answers reaches it.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private TimeSpan timeout = DefaultTimeout;

    private readonly HttpRequestMessage message;
    private readonly string url;
    private bool sent;

    private WebRequest(HttpMethod method, string url, HttpContent? content)
    {
        this.url = url ?? string.Empty;
        message = new HttpRequestMessage { Method = method, Content = content };
    }

    /// <summary>The response status, 0 until (or when no) response arrives.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The response body decoded as text (UTF-8 unless the response names another character set).</summary>
    public string? Text { get; private set; }

    /// <summary>What went wrong, when the request failed.</summary>
    public string? Error { get; private set; }

    /// <summary>The kind of failure, when the request failed.</summary>
    public WebRequestFailure Failure { get; private set; }

    public string Url => url;

    /// <summary>The owner's lifetime: when it ends, the request is abandoned and sending throws <see cref="OperationCanceledException"/>.</summary>
    public CancellationToken Lifetime { get; set; }

    /// <summary>Longest wait for the whole response, headers and body; positive.</summary>
    public TimeSpan Timeout
    {
        get => timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            timeout = value;
        }
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null);

    /// <summary>A POST with a raw body; its content type is set through <see cref="SetRequestHeader"/>.</summary>
    public static WebRequest Post(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(HttpMethod.Post, url, new ByteArrayContent(body));
    }

    public static WebRequest Post(string url, HttpContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return new WebRequest(HttpMethod.Post, url, content);
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase) && message.Content is not null)
        {
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            return;
        }

        if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is not null)
        {
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
    }

    /// <summary>Sends the request and buffers the response within the time-out.</summary>
    public async Task SendWebRequest()
    {
        if (sent)
        {
            throw new InvalidOperationException("A web request can be sent only once.");
        }

        sent = true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // An address that cannot be reached counts as a connection failure, like an unreachable host.
            throw Fail(WebRequestFailure.ConnectionError, 0, "Malformed URL: the address is not an absolute http or https address.", null);
        }

        message.RequestUri = uri;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Lifetime);
        limit.CancelAfter(timeout);
        HttpResponseMessage response;
        try
        {
            response = await SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            throw Fail(WebRequestFailure.ConnectionError, 0, "Cannot connect to destination host: " + ex.Message, ex);
        }
        catch (OperationCanceledException ex) when (!Lifetime.IsCancellationRequested)
        {
            throw TimedOut(ex);
        }

        using (response)
        {
            ResponseCode = (long)response.StatusCode;
            try
            {
                Text = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException ex) when (!Lifetime.IsCancellationRequested)
            {
                // A body that stops arriving is no answer at all.
                ResponseCode = 0;
                throw TimedOut(ex);
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
            {
                throw Fail(WebRequestFailure.DataProcessingError, ResponseCode, "Data processing error: the response could not be received or decoded: " + ex.Message, ex);
            }

            if (ResponseCode >= 400)
            {
                throw Fail(WebRequestFailure.ProtocolError, ResponseCode, "HTTP/1.1 " + ResponseCode + " " + response.ReasonPhrase, null);
            }
        }
    }

    public void Dispose() => message.Dispose();

    // A time-out is a connection failure: no answer came.
    private WebRequestException TimedOut(Exception inner) =>
        Fail(WebRequestFailure.ConnectionError, 0,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "Request timeout: no answer within {0:0.###} s.", timeout.TotalSeconds), inner);

    private WebRequestException Fail(WebRequestFailure failure, long code, string description, Exception? inner)
    {
        Failure = failure;
        Error = description;
        return new WebRequestException(code, Text, description, inner);
    }
}
