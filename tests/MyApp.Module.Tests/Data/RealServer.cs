using System.Net.Http.Json;
using System.Text.Json;
using MyApp.Server;
using MyApp.Web;

namespace MyApp.Module.Tests.Data;

/// <summary>The reference server on 127.0.0.1 with a free port, its own temporary folder and a metadata file.</summary>
internal sealed class RealServer : IDisposable
{
    public const string HairId = "a03ab08e-137c-42cd-be05-3827df29b22d";
    public const string BootsId = "4064bd98-4871-4bff-abd9-f50667869067";

    private readonly string root;
    private readonly HttpClient http;

    private RealServer(string root, AvatarServerHost host)
    {
        this.root = root;
        Host = host;
        http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
    }

    public AvatarServerHost Host { get; }

    public string BaseUrl => Host.BaseUrl;

    /// <summary>Starts the server off the test thread, so no engine context is captured.</summary>
    public static RealServer Start(long startingPoints = 1000, TimeProvider? clock = null)
    {
        var root = NewRoot();
        var metadata = Path.Combine(root, "metadata.json");
        File.WriteAllText(metadata, $$"""
            [{"id":"{{HairId}}","key":"hair_curly","cost":30},{"id":"{{BootsId}}","key":"shoes_boots","cost":40}]
            """);
        return Start(root, new AvatarServerOptions { MetadataFile = metadata, StartingPoints = startingPoints, TimeProvider = clock ?? TimeProvider.System });
    }

    /// <summary>Starts the server with the given metadata and catalogue (the generated remote content, say).</summary>
    public static RealServer Start(string metadataFile, string catalogueFolder, Action<AvatarServerOptions>? configure = null)
    {
        var options = new AvatarServerOptions { MetadataFile = metadataFile, CatalogueFolder = catalogueFolder };
        configure?.Invoke(options);
        return Start(NewRoot(), options);
    }

    /// <summary>POSTs content to this server with the bearer token; the response status.</summary>
    public int Post(string path, string token, HttpContent content) => Task.Run(async () =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return (int)response.StatusCode;
    }).GetAwaiter().GetResult();

    /// <summary>A GET of this server with the bearer token; the body's bytes, or null for a failure status.</summary>
    public byte[]? GetBytes(string path, string token) => Task.Run(async () =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return response.IsSuccessStatusCode ? await response.Content.ReadAsByteArrayAsync() : null;
    }).GetAwaiter().GetResult();

    private static RealServer Start(string root, AvatarServerOptions options)
    {
        options.DataFolder = Path.Combine(root, "data");
        var host = Task.Run(() => AvatarServerHost.StartAsync(options)).GetAwaiter().GetResult();
        return new RealServer(root, host);
    }

    private static string NewRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "avatar-module-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>A fresh bearer token from the dev login.</summary>
    public string Login(string userId) => Task.Run(async () =>
    {
        using var response = await http.PostAsJsonAsync("/auth/dev-login", new { userId });
        response.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("token").GetString()!;
    }).GetAwaiter().GetResult();

    /// <summary>The Sample configuration of the module's environments asset, moved onto this server.</summary>
    public WebRequestConfigSO SampleConfig()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "environments.json"));
        return EnvironmentConfigsReader.Read(text, BaseUrl).GetConfig(AppEnvironment.Sample)!;
    }

    public void Dispose()
    {
        http.Dispose();
        Task.Run(() => Host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
