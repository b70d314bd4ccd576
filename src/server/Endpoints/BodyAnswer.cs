using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace MyApp.Server.Endpoints;

/// <summary>
/// An answer whose body is made before it is sent, so it goes out with its length in one write instead of in
/// chunks, and without the per-request logger the built-in results look up; a body that never changes (a refusal,
/// the health answer) is made once and kept.
/// </summary>
internal sealed class BodyAnswer : IResult
{
    internal const string JsonContentType = "application/json; charset=utf-8";

    private readonly byte[] body;
    private readonly string contentType;
    private readonly int statusCode;

    private BodyAnswer(byte[] body, string contentType, int statusCode)
    {
        this.body = body;
        this.contentType = contentType;
        this.statusCode = statusCode;
    }

    internal static BodyAnswer Json<T>(T value, JsonTypeInfo<T> typeInfo, int statusCode = StatusCodes.Status200OK) =>
        new(JsonSerializer.SerializeToUtf8Bytes(value, typeInfo), JsonContentType, statusCode);

    internal static BodyAnswer Text(string text, string contentType) => new(Encoding.UTF8.GetBytes(text), contentType, StatusCodes.Status200OK);

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = statusCode;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, httpContext.RequestAborted).AsTask();
    }
}
