namespace MyApp.Server.Auth;

/// <summary>The accepted form of user ids: 1 to 64 characters of A-Z, a-z, 0-9, '_' and '-'.</summary>
internal static class UserIds
{
    internal const int MaxLength = 64;

    internal static bool IsValid(string? userId)
    {
        if (string.IsNullOrEmpty(userId) || userId.Length > MaxLength)
        {
            return false;
        }
        foreach (var c in userId)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
            {
                return false;
            }
        }
        return true;
    }
}
