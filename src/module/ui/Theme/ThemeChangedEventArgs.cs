namespace MyApp.UI;

/// <summary>The theme the host has just sent.</summary>
internal sealed class ThemeChangedEventArgs : EventArgs
{
    public ThemeChangedEventArgs(ThemeMode theme) => Theme = theme;

    public ThemeMode Theme { get; }
}
