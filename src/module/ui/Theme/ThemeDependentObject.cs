using MyApp.Platform.Core;

namespace MyApp.UI.Theme;

/// <summary>A pair of scene objects of which the theme shows one: the light version or the dark version.</summary>
internal sealed class ThemeDependentObject
{
    public SceneObject? lightModeVersion;
    public SceneObject? darkModeVersion;

    public ThemeDependentObject(SceneObject? lightModeVersion, SceneObject? darkModeVersion)
    {
        this.lightModeVersion = lightModeVersion;
        this.darkModeVersion = darkModeVersion;
    }

    /// <summary>Shows the version of the theme and hides the other; a pair missing a version is left alone.</summary>
    public void ChangeThemeMode(ThemeMode mode)
    {
        if (lightModeVersion.Alive() is not { } light || darkModeVersion.Alive() is not { } dark)
        {
            return;
        }

        switch (mode)
        {
            case ThemeMode.Dark:
                light.SetActive(false);
                dark.SetActive(true);
                break;
            case ThemeMode.Light:
                light.SetActive(true);
                dark.SetActive(false);
                break;
        }
    }
}
