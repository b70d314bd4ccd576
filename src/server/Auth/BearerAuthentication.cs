using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.IdentityModel.JsonWebTokens;
using MyApp.Server.Storage;

namespace MyApp.Server.Auth;

/// <summary>Guards every /api path through the JwtBearer scheme: a valid, unexpired token of a known user, or 401.</summary>
internal static class BearerAuthentication
{
    private const string BearerPrefix = "Bearer ";
    private static readonly object UserIdKey = new();

    internal static void AddBearerTokens(this IServiceCollection services, TokenIssuer issuer, AccountStore accounts, ValidatedTokens validated)
    {
        // Authentication brings data protection along; bearer tokens never use it, so it keeps no key files anywhere.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        // No default scheme, not even the only one: the /api branch names the scheme itself, so a request elsewhere
        // (/health, /cdn) makes no handler and reads no header, and a remembered token skips the scheme altogether.
        services.AddSingleton<IAuthenticationSchemeProvider, NoDefaultSchemes>();
        services.AddAuthentication().AddJwtBearer(options =>
        {
            options.MapInboundClaims = false;
            options.TokenHandlers.Clear();
            options.TokenHandlers.Add(TokenIssuer.ReadingHandler());
            options.TokenValidationParameters = issuer.ValidationParameters();
            // The challenge says "Bearer" and no more: why a token failed is no business of whoever sent it.
            options.IncludeErrorDetails = false;
            options.Events = new JwtBearerEvents
            {
                OnTokenValidated = async context =>
                {
                    if (!await IsKnownUserAsync(context.Principal, accounts, context.HttpContext.RequestAborted))
                    {
                        context.Fail("The token's user is not known here.");
                        return;
                    }
                    if (context.SecurityToken is JsonWebToken { EncodedToken: { } token } checkedToken && context.Principal is { } principal)
                    {
                        validated.Remember(token, principal.Clone(), checkedToken.ValidFrom, checkedToken.ValidTo);
                    }
                },
            };
        });
    }

    private static async Task<bool> IsKnownUserAsync(ClaimsPrincipal? principal, AccountStore accounts, CancellationToken ct)
    {
        var userId = principal?.FindFirst(TokenIssuer.UserIdClaim)?.Value;
        return UserIds.IsValid(userId) && await accounts.UserExistsAsync(userId!, ct);
    }

    // The token as the JwtBearer handler itself takes it from the header, read in place: only a token the
    // remembered set does not know goes on to the scheme, which takes it from the header again.
    private static ClaimsPrincipal? RememberedPrincipal(HttpRequest request, ValidatedTokens validated)
    {
        var authorization = request.Headers.Authorization;
        if (authorization.Count != 1 || authorization[0] is not { } header
            || !header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var token = header.AsSpan(BearerPrefix.Length).Trim();
        return token.IsEmpty ? null : validated.Find(token);
    }

    internal static void UseBearerTokensOnApi(this IApplicationBuilder app, ValidatedTokens validated, AccountStore accounts)
    {
        app.UseWhen(
            context => context.Request.Path.StartsWithSegments("/api", StringComparison.OrdinalIgnoreCase),
            branch => branch.Use(async (context, next) =>
            {
                // A token that passed every check before, still within its lifetime and of a known user, is taken
                // without parsing it again or making a handler; anything else goes through the JwtBearer scheme.
                var principal = RememberedPrincipal(context.Request, validated) is { } remembered
                    && await IsKnownUserAsync(remembered, accounts, context.RequestAborted)
                    ? remembered
                    : await AuthenticatedAsync(context);
                var userId = principal?.FindFirst(TokenIssuer.UserIdClaim)?.Value;
                if (userId is null)
                {
                    await context.ChallengeAsync(JwtBearerDefaults.AuthenticationScheme);
                    return;
                }
                context.User = principal!;
                context.Items[UserIdKey] = userId;
                await next(context);
            }));
    }

    private static async Task<ClaimsPrincipal?> AuthenticatedAsync(HttpContext context)
    {
        var result = await context.AuthenticateAsync(JwtBearerDefaults.AuthenticationScheme);
        return result.Succeeded ? result.Principal : null;
    }

    /// <summary>The user whose token let this /api request in.</summary>
    internal static string AuthenticatedUserId(this HttpContext context) =>
        context.Items[UserIdKey] as string ?? throw new InvalidOperationException("The request did not pass bearer authentication.");
}
