namespace MyApp.Platform.Tests.Catalogue;

/// <summary>How the fault-injecting CDN mistreats one request.</summary>
public enum CdnFault
{
    /// <summary>Answers 500 Internal Server Error.</summary>
    ServerError,

    /// <summary>Announces the full length, sends half of the body and closes.</summary>
    TruncatedBody,

    /// <summary>Closes the connection without answering.</summary>
    DroppedConnection,

    /// <summary>Sends a body of the right length with one byte changed.</summary>
    AlteredBody,

    /// <summary>Sends half of the body as if it were the whole file (Content-Length of the half).</summary>
    ShortFile,
}
