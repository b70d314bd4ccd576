/*
 * Posts the user id to the server's dev login and returns the "token" string of the JSON reply;
 * nothing is cached, so a second call logs in again.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace MyApp.Desktop;

/// <summary>Fresh tokens from the reference server's dev login for one user id.</summary>
internal sealed class DevLoginTokenSource : IHostTokenSource, IDisposable
{
    private readonly HttpClient http;
    private readonly string userId;

    public DevLoginTokenSource(string serverBaseUrl, string userId)
    {
        http = new HttpClient { BaseAddress = new Uri(serverBaseUrl), Timeout = TimeSpan.FromSeconds(10) };
        this.userId = userId;
    }

    public async Task<string> GetTokenAsync(CancellationToken cancellationToken = default)
    {
        using var response = await http.PostAsJsonAsync("/auth/dev-login", new { userId }, cancellationToken).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false));
        // A reply without a "token" property throws KeyNotFoundException here; a JSON null reaches
        // the throw below, so a caller gets a string or an exception.
        return body.RootElement.GetProperty("token").GetString()
            ?? throw new InvalidOperationException("The dev login answered without a token.");
    }

    public void Dispose() => http.Dispose();
}
