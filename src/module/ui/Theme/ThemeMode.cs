namespace MyApp.UI;

/// <summary>The host's light or dark theme.</summary>
internal enum ThemeMode
{
    Light = 0,
    Dark = 1,
}
