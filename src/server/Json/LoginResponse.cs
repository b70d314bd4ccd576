using System.Text;

namespace MyApp.Server.Json;

/// <summary>Answer of the dev login: the bearer token and its expiry as ISO-8601 UTC text.</summary>
internal sealed record LoginResponse(string Token, string ExpiresAt)
{
    // The token is a secret: a log line or a debugger showing this record names the expiry only.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("Token = <hidden>, ExpiresAt = ").Append(ExpiresAt);
        return true;
    }
}
