using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using MyApp.Web;

namespace MyApp.Module.Tests.Web;

/// <summary>
/// A scripted game server and storage on 127.0.0.1 for the upload paths: the form endpoint answers with a set
/// status, the grant endpoint with a set body, and the storage endpoint with statuses queued per key ending.
/// Every request is kept with its headers and raw body.
/// </summary>
internal sealed class UploadPeer : IDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<int>> storageStatuses = new(StringComparer.Ordinal);

    public UploadPeer()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        app = builder.Build();
        app.MapPost("/data", async context => await Record(context, FormStatus));
        app.MapGet("/grants", async context =>
        {
            await Record(context, 200);
            await context.Response.WriteAsync(GrantBody.Replace("{storage}", BaseUrl + "/storage", StringComparison.Ordinal));
        });
        app.MapPost("/storage", async context =>
        {
            var request = await Record(context, 0);
            var ending = storageStatuses.Keys.FirstOrDefault(k => request.Text.Contains(k, StringComparison.Ordinal));
            context.Response.StatusCode = ending is not null && storageStatuses[ending].TryDequeue(out var status) ? status : 204;
        });
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public string BaseUrl { get; }

    /// <summary>Status of the form endpoint.</summary>
    public int FormStatus { get; set; } = 200;

    /// <summary>Body of the grant endpoint; "{storage}" stands for the storage endpoint's address.</summary>
    public string GrantBody { get; set; } = Grants("users/u/save1/");

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public IEnumerable<RecordedRequest> StorageRequests => Requests.Where(r => r.Path == "/storage");

    public WebRequestConfigSO Config(bool storage) => new()
    {
        GAME_SERVER_URL = BaseUrl,
        AVATAR_POST_DATA_ENDPOINT = "/data",
        AVATAR_GET_PRESIGNED_URLS_ENDPOINT = "/grants",
        IsUsingS3UploadFormat = storage,
    };

    /// <summary>Answers the next uploads whose body names the key ending with these statuses, in order.</summary>
    public void FailStorage(string keyEnding, params int[] statuses) =>
        storageStatuses[keyEnding] = new ConcurrentQueue<int>(statuses);

    /// <summary>A grant answer with the same fields in both grants and the given key prefix.</summary>
    public static string Grants(string prefix) => $$$$"""
        {"png":{"url":"{storage}","fields":{"bucket":"avatars","X-Amz-Algorithm":"AWS4-HMAC-SHA256","X-Amz-Credential":"AK/20261225/us-east-1/s3/aws4_request","X-Amz-Date":"20261225T000000Z","key":"{{{{prefix}}}}","Policy":"cG9saWN5","X-Amz-Signature":"abc"}},
         "json":{"url":"{storage}","fields":{"bucket":"avatars","X-Amz-Algorithm":"AWS4-HMAC-SHA256","X-Amz-Credential":"AK/20261225/us-east-1/s3/aws4_request","X-Amz-Date":"20261225T000000Z","key":"{{{{prefix}}}}","Policy":"cG9saWN5","X-Amz-Signature":"abc"}}}
        """;

    public void Dispose() => Task.Run(async () => await app.DisposeAsync()).GetAwaiter().GetResult();

    private async Task<RecordedRequest> Record(HttpContext context, int status)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer);
        var request = new RecordedRequest(context.Request.Path, context.Request.Method,
            context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), buffer.ToArray());
        Requests.Enqueue(request);
        if (status != 0)
        {
            context.Response.StatusCode = status;
        }

        return request;
    }

    internal sealed record RecordedRequest(string Path, string Method, Dictionary<string, string> Headers, byte[] Body)
    {
        public string Text => System.Text.Encoding.UTF8.GetString(Body);
    }
}
