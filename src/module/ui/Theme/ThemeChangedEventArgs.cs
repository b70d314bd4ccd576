namespace MyApp.UI.Theme;

/// <summary>The theme the host has just sent.</summary>
internal sealed class ThemeChangedEventArgs : EventArgs
{
    public ThemeChangedEventArgs(ThemeMode theme) => Theme = theme;

    public ThemeMode Theme { get; }
}
