using System.Net.Http.Headers;

namespace MyApp.Desktop;

/// <summary>Fetches the saved avatar's three pictures (small, medium, full) back from the server with the user's token.</summary>
internal sealed class SavedPictureFetcher(string serverBaseUrl, IHostTokenSource tokens) : IDisposable
{
    private static readonly string[] Sizes = ["small", "medium", "full"];
    private readonly HttpClient http = new() { BaseAddress = new Uri(serverBaseUrl), Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The three PNG files of the saved state; throws when any cannot be had.</summary>
    public async Task<byte[][]> FetchAsync(CancellationToken cancellationToken = default)
    {
        var token = await tokens.GetTokenAsync(cancellationToken);
        var pictures = new byte[Sizes.Length][];
        for (var i = 0; i < Sizes.Length; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/avatar/pictures/" + Sizes[i]);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request, cancellationToken);
            response.EnsureSuccessStatusCode();
            pictures[i] = await response.Content.ReadAsByteArrayAsync(cancellationToken);
        }

        return pictures;
    }

    public void Dispose() => http.Dispose();
}
