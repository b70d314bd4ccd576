using MyApp.Helpers;

namespace MyApp.Desktop;

/// <summary>
/// The host's half of the token agreement with the module: before a token is sent, the run of UTF-16 units
/// that starts at index n / 4 and is n / 2 units long (both rounded down, n the token's length) is reversed in
/// place. The module reverses the same run to restore it, so the transformation is its own inverse.
/// </summary>
internal static class HostTokenTransform
{
    public static string Rearrange(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        var start = token.Length / 4;
        var length = token.Length / 2;
        return string.Concat(token.AsSpan(0, start), token.Substring(start, length).ArrayReverseString(), token.AsSpan(start + length));
    }
}
