namespace MyApp.Server.Endpoints;

/// <summary>Builds the absolute address of a state document on this server.</summary>
internal sealed class StateAddresses
{
    private volatile string? baseUrl;

    /// <summary>Set once the listening address is known; null when bound to a wildcard address.</summary>
    internal void UseBaseUrl(string? value) => baseUrl = value;

    // A wildcard bind has no one right host name, so the address follows the host the client used.
    internal string For(HttpRequest request, string documentId) =>
        (baseUrl ?? $"{request.Scheme}://{request.Host}") + "/states/" + documentId;
}
