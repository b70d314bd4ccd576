using MyApp.Server.Storage;

namespace MyApp.Server.Auth;

/// <summary>Guards every /api path: a valid, unexpired bearer token of a known user, or 401.</summary>
internal static class BearerAuthentication
{
    private const string Scheme = "Bearer ";
    private static readonly object UserIdKey = new();

    internal static void UseBearerTokensOnApi(this IApplicationBuilder app, TokenIssuer issuer, AccountStore accounts)
    {
        app.UseWhen(
            context => context.Request.Path.StartsWithSegments("/api", StringComparison.OrdinalIgnoreCase),
            branch => branch.Use(async (context, next) =>
            {
                var userId = ReadToken(context.Request) is { } token ? issuer.Validate(token) : null;
                if (userId is null || !await accounts.UserExistsAsync(userId, context.RequestAborted))
                {
                    context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                    context.Response.Headers.WWWAuthenticate = "Bearer";
                    return;
                }
                context.Items[UserIdKey] = userId;
                await next(context);
            }));
    }

    /// <summary>The user whose token let this /api request in.</summary>
    internal static string AuthenticatedUserId(this HttpContext context) =>
        context.Items[UserIdKey] as string ?? throw new InvalidOperationException("The request did not pass bearer authentication.");

    private static string? ReadToken(HttpRequest request)
    {
        var header = request.Headers.Authorization;
        if (header.Count != 1 || header[0] is not { } value || !value.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var token = value[Scheme.Length..].Trim();
        return token.Length == 0 ? null : token;
    }
}
