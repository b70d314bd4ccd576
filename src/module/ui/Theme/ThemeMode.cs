namespace MyApp.UI.Theme;

/// <summary>The host's light or dark theme.</summary>
internal enum ThemeMode
{
    Light = 0,
    Dark = 1,
}
