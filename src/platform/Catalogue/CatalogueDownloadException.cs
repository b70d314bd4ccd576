namespace MyApp.Platform.Catalogue;

/// <summary>
/// Content could not be fetched: the server was unreachable, answered an error status, or sent a body that was
/// cut short or did not match its catalogue entry. A later attempt may succeed.
/// </summary>
public sealed class CatalogueDownloadException : Exception
{
    public CatalogueDownloadException()
    {
        Url = "";
    }

    public CatalogueDownloadException(string message)
        : base(message)
    {
        Url = "";
    }

    public CatalogueDownloadException(string message, Exception? innerException)
        : base(message, innerException)
    {
        Url = "";
    }

    public CatalogueDownloadException(string message, Uri url, int? statusCode = null, Exception? innerException = null)
        : base(message, innerException)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url.ToString();
        StatusCode = statusCode;
    }

    public string Url { get; }

    /// <summary>The HTTP status the server answered, when it answered at all.</summary>
    public int? StatusCode { get; }
}
