using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace MyApp.Server.Auth;

/// <summary>
/// The authentication schemes with no default to authenticate with, even when one scheme is all there is (which
/// would otherwise become the default): the authentication the host adds in front of every request then does nothing.
/// </summary>
internal sealed class NoDefaultSchemes(IOptions<AuthenticationOptions> options) : AuthenticationSchemeProvider(options)
{
    public override Task<AuthenticationScheme?> GetDefaultAuthenticateSchemeAsync() => Task.FromResult<AuthenticationScheme?>(null);
}
