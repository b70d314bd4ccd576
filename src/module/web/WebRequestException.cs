namespace MyApp.Web;

/// <summary>A request failed: no connection, a status of 400 or more, or a response that could not be processed.</summary>
internal sealed class WebRequestException : Exception
{
    public WebRequestException()
    {
    }

    public WebRequestException(string message)
        : base(message)
    {
    }

    public WebRequestException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public WebRequestException(long responseCode, string? responseText, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        ResponseCode = responseCode;
        ResponseText = responseText;
    }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public long ResponseCode { get; }

    /// <summary>The body received with the failed response, when there was one.</summary>
    public string? ResponseText { get; }
}
