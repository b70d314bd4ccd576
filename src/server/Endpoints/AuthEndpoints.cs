/*
 * Maps the login route, which takes its account store and token issuer from the caller. A request
 * passes through body reading, the id check, account creation and token issue, in that order.
 */
using System.Globalization;
using MyApp.Server.Auth;
using MyApp.Server.Json;
using MyApp.Server.Storage;

namespace MyApp.Server.Endpoints;

/// <summary>POST /auth/dev-login: a token for any well-formed user id, creating the user on first login.</summary>
internal static class AuthEndpoints
{
    internal static void Map(IEndpointRouteBuilder routes, TokenIssuer issuer, AccountStore accounts, long startingPoints)
    {
        routes.MapPost("/auth/dev-login", async (HttpContext context) =>
        {
            using var body = await RequestBodies.ReadJsonObjectAsync(context.Request, context.RequestAborted);
            // A body that is too large or no JSON object gives null, as does a missing or non-text
            // userId, so one check covers them all.
            var userId = body is null ? null : RequestBodies.GetString(body, "userId");
            if (!UserIds.IsValid(userId))
            {
                return BodyAnswer.Json(
                    new ErrorMessage($"userId must be 1 to {UserIds.MaxLength} characters of A-Z, a-z, 0-9, '_' or '-'."),
                    ServerJsonContext.Default.ErrorMessage, StatusCodes.Status400BadRequest);
            }
            // The account must exist before the token is issued, so a failed store call hands out
            // no token.
            await accounts.EnsureUserAsync(userId!, startingPoints);
            var issued = issuer.Issue(userId!);
            // Keeps the token out of caches.
            context.Response.Headers.CacheControl = "no-store";
            return BodyAnswer.Json(
                new LoginResponse(issued.Token, issued.ExpiresAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)),
                ServerJsonContext.Default.LoginResponse);
        });
    }
}
