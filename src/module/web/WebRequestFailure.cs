namespace MyApp.Web;

/// <summary>How a web request failed; its name appears in the upload error logs.</summary>
internal enum WebRequestFailure
{
    None = 0,
    ConnectionError = 1,
    ProtocolError = 2,
    DataProcessingError = 3,
}
