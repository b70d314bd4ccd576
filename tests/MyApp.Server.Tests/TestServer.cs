using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace MyApp.Server.Tests;

/// <summary>A real avatar server on 127.0.0.1 with an ephemeral port and its own temporary folder.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private bool keepFolder;
    private bool disposed;

    private TestServer(string root, AvatarServerHost host)
    {
        Root = root;
        Host = host;
        Http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
    }

    /// <summary>Temporary folder that holds the data folder and any files a test writes.</summary>
    public string Root { get; }

    public AvatarServerHost Host { get; }

    public HttpClient Http { get; }

    public static string NewRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "avatar-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>Starts a server in a fresh folder; configure may set anything but the data folder default.</summary>
    public static Task<TestServer> StartAsync(Action<AvatarServerOptions, string>? configure = null) =>
        StartInAsync(NewRoot(), configure);

    public static async Task<TestServer> StartInAsync(string root, Action<AvatarServerOptions, string>? configure = null)
    {
        var options = new AvatarServerOptions { DataFolder = Path.Combine(root, "data") };
        configure?.Invoke(options, root);
        TestStorage.Choose(options, root);
        var host = await AvatarServerHost.StartAsync(options);
        return new TestServer(root, host);
    }

    public async Task<string> LoginAsync(string userId)
    {
        using var response = await Http.PostAsJsonAsync("/auth/dev-login", new { userId });
        response.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("token").GetString()!;
    }

    public async Task<HttpResponseMessage> GetAsync(string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return await Http.SendAsync(request);
    }

    /// <summary>Posts a purchase body exactly as the module writes it.</summary>
    public Task<HttpResponseMessage> PurchaseAsync(string token, string assetId) =>
        PostJsonAsync("/api/v1/avatar/purchase", token, "{\"assetId\":" + JsonSerializer.Serialize(assetId) + "}");

    public Task<HttpResponseMessage> PostJsonAsync(string path, string? token, string json) =>
        PostJsonAsync(path, token, Encoding.UTF8.GetBytes(json));

    /// <summary>Posts the bytes as they are, so a body can hold what no .NET string encodes (invalid UTF-8).</summary>
    public async Task<HttpResponseMessage> PostJsonAsync(string path, string? token, byte[] json)
    {
        var content = new ByteArrayContent(json);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return await Http.SendAsync(request);
    }

    /// <summary>Stops the server as a process exit would, leaving its folder for a later start.</summary>
    public async Task StopKeepingFolderAsync()
    {
        keepFolder = true;
        await DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Http.Dispose();
        await Host.DisposeAsync();
        if (keepFolder)
        {
            return;
        }
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless; the next run uses a new one.
        }
    }
}
