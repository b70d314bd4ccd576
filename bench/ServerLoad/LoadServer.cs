/*
 * Starts an in-process server over generated assets and sends it logins and purchases for the load
 * runs. StartAsync writes the metadata file before it starts the host on it, and returns the ids
 * that callers may buy. LoginAsync supplies the token that PurchaseAsync needs, and PurchaseAsync
 * turns each answer into a timed Outcome. Nothing is kept between calls; the caller owns the
 * returned server, the client and the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using MyApp.Server;

namespace ServerLoad;

/// <summary>What every server benchmark starts with and sends: a server over uniform assets, logins and purchases.</summary>
internal static class LoadServer
{
    /// <summary>Starts a server in the folder whose metadata lists that many assets of one cost; returns it with the asset ids.</summary>
    public static async Task<(AvatarServerHost Server, string[] Ids)> StartAsync(string root, int assets, long cost, long startingPoints)
    {
        // The index becomes the last 12 hex digits, so 1 ends in 000000000001 and 255 in
        // 0000000000ff. The ids are unique and the same in every run.
        var ids = Enumerable.Range(1, assets).Select(i => $"00000000-0000-4000-8000-{i:x12}").ToArray();
        var metadataFile = Path.Combine(root, "metadata.json");
        // The ids hold only hex digits and hyphens, so they can be put into the JSON without
        // escaping.
        await File.WriteAllTextAsync(metadataFile,
            "[" + string.Join(",", ids.Select(id => $$"""{"id":"{{id}}","key":"load/{{id}}","cost":{{cost}}}""")) + "]");
        var server = await AvatarServerHost.StartAsync(new AvatarServerOptions
        {
            DataFolder = Path.Combine(root, "data"),
            MetadataFile = metadataFile,
            StartingPoints = startingPoints,
        });
        return (server, ids);
    }

    public static async Task<string> LoginAsync(HttpClient http, string userId)
    {
        using var response = await http.PostAsync("/auth/dev-login",
            new StringContent($$"""{"userId":"{{userId}}"}""", Encoding.UTF8, "application/json"));
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new InvalidOperationException($"The login of {userId} answered {(int)response.StatusCode}.");
        }
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Sends one purchase and reports a refusal in the Outcome instead of throwing. The time runs
    /// from before the request is built until its body is read and parsed.
    /// </summary>
    public static async Task<Outcome> PurchaseAsync(HttpClient http, string token, string assetId)
    {
        var started = Stopwatch.GetTimestamp();
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/avatar/purchase")
        {
            Content = new StringContent($$"""{"assetId":"{{assetId}}"}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var elapsed = Stopwatch.GetElapsedTime(started);
        var rootElement = body.RootElement;
        // The errors property must be present, since GetProperty throws when it is missing. An
        // array means a refusal, of which only the first code is kept; any other kind, such as
        // null, is read as success.
        if (rootElement.GetProperty("errors") is { ValueKind: JsonValueKind.Array } errors)
        {
            return new Outcome(response.StatusCode, errors[0].GetInt32(), -1, elapsed);
        }
        return new Outcome(response.StatusCode, 0, rootElement.GetProperty("data").GetProperty("individualPointsBalance").GetInt64(), elapsed);
    }
}
