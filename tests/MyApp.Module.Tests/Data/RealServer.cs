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
    public static RealServer Start(long startingPoints = 1000)
    {
        var root = Path.Combine(Path.GetTempPath(), "avatar-module-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var metadata = Path.Combine(root, "metadata.json");
        File.WriteAllText(metadata, $$"""
            [{"id":"{{HairId}}","key":"hair_curly","cost":30},{"id":"{{BootsId}}","key":"shoes_boots","cost":40}]
            """);
        var options = new AvatarServerOptions
        {
            DataFolder = Path.Combine(root, "data"),
            MetadataFile = metadata,
            StartingPoints = startingPoints,
        };
        var host = Task.Run(() => AvatarServerHost.StartAsync(options)).GetAwaiter().GetResult();
        return new RealServer(root, host);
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
