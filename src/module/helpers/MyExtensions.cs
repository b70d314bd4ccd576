namespace MyApp.Helpers;

/// <summary>Small string helpers shared by the module and its desktop host shell.</summary>
internal static class MyExtensions
{
    /// <summary>The string's UTF-16 code units in reverse order.</summary>
    public static string ArrayReverseString(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var units = text.ToCharArray();
        Array.Reverse(units);
        return new string(units);
    }
}
