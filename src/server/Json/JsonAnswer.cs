using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace MyApp.Server.Json;

/// <summary>
/// A JSON answer serialised before it is sent, so it goes out with its length in one write instead of in chunks;
/// a body that never changes (a refusal) is serialised once and kept.
/// </summary>
internal sealed class JsonAnswer : IResult
{
    internal const string ContentType = "application/json; charset=utf-8";

    private readonly byte[] body;
    private readonly int statusCode;

    private JsonAnswer(byte[] body, int statusCode)
    {
        this.body = body;
        this.statusCode = statusCode;
    }

    internal static JsonAnswer Of<T>(T value, JsonTypeInfo<T> typeInfo, int statusCode = StatusCodes.Status200OK) =>
        new(JsonSerializer.SerializeToUtf8Bytes(value, typeInfo), statusCode);

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = statusCode;
        response.ContentType = ContentType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, httpContext.RequestAborted).AsTask();
    }
}
