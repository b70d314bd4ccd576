using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.DataProtection;
using MyApp.Server.Storage;

namespace MyApp.Server.Auth;

/// <summary>Guards every /api path through the JwtBearer scheme: a valid, unexpired token of a known user, or 401.</summary>
internal static class BearerAuthentication
{
    private static readonly object UserIdKey = new();

    internal static void AddBearerTokens(this IServiceCollection services, TokenIssuer issuer, AccountStore accounts)
    {
        // Authentication brings data protection along; bearer tokens never use it, so it keeps no key files anywhere.
        services.AddDataProtection().UseEphemeralDataProtectionProvider();
        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer(options =>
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
                    var userId = context.Principal?.FindFirst(TokenIssuer.UserIdClaim)?.Value;
                    if (!UserIds.IsValid(userId) || !await accounts.UserExistsAsync(userId!, context.HttpContext.RequestAborted))
                    {
                        context.Fail("The token's user is not known here.");
                    }
                },
            };
        });
    }

    internal static void UseBearerTokensOnApi(this IApplicationBuilder app)
    {
        app.UseWhen(
            context => context.Request.Path.StartsWithSegments("/api", StringComparison.OrdinalIgnoreCase),
            branch => branch.Use(async (context, next) =>
            {
                var result = await context.AuthenticateAsync(JwtBearerDefaults.AuthenticationScheme);
                var userId = result.Succeeded ? result.Principal?.FindFirst(TokenIssuer.UserIdClaim)?.Value : null;
                if (userId is null)
                {
                    await context.ChallengeAsync(JwtBearerDefaults.AuthenticationScheme);
                    return;
                }
                context.User = result.Principal!;
                context.Items[UserIdKey] = userId;
                await next(context);
            }));
    }

    /// <summary>The user whose token let this /api request in.</summary>
    internal static string AuthenticatedUserId(this HttpContext context) =>
        context.Items[UserIdKey] as string ?? throw new InvalidOperationException("The request did not pass bearer authentication.");
}
