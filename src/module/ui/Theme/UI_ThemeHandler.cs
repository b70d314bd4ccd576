using MyApp.Platform.Core;

namespace MyApp.UI.Theme;

/// <summary>
/// Switches one UI element's themed items (object pairs, then coloured texts and images) to the theme of every
/// theme message; when it starts it takes the current theme, so an element first shown late is already right.
/// </summary>
internal sealed class UI_ThemeHandler : Component
{
    public List<ThemeDependentObject> themeDependentList = [];
    public List<ThemeDependentColorObject> themeDependentColorObjectsList = [];

    private ThemeModeHandler? subscribedHolder;

    /// <summary>Registers an object pair; it takes the theme at the next theme message, or when this handler starts.</summary>
    public void AddThemeObject(ThemeDependentObject themeDependentObject) => themeDependentList.Add(themeDependentObject);

    public void SwitchTheme(ThemeMode mode)
    {
        foreach (var item in themeDependentList)
        {
            item.ChangeThemeMode(mode);
        }

        foreach (var item in themeDependentColorObjectsList)
        {
            item.ChangeThemeMode(mode);
        }
    }

    public void OnThemeChanged(object? sender, ThemeChangedEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        SwitchTheme(e.Theme);
    }

    protected override void Start()
    {
        subscribedHolder = ThemeModeHandler.Singleton;
        if (subscribedHolder is null)
        {
            return;
        }

        subscribedHolder.Elements.Add(this);
        SwitchTheme(subscribedHolder.CurrentTheme);
    }

    protected override void OnDestroy()
    {
        subscribedHolder?.Elements.Remove(this);

        subscribedHolder = null;
    }

    // A cloned element (an asset button made from its template) gets its own items, pointing at its own objects.
    // Plain loops into lists of the right size: a grid builds many of these in a frame.
    protected override void OnCloned(Component original)
    {
        subscribedHolder = null;
        var pairs = themeDependentList;
        themeDependentList = new List<ThemeDependentObject>(pairs.Count);
        foreach (var item in pairs)
        {
            themeDependentList.Add(new ThemeDependentObject(ClonedCounterpart(item.lightModeVersion), ClonedCounterpart(item.darkModeVersion)));
        }

        var colours = themeDependentColorObjectsList;
        themeDependentColorObjectsList = new List<ThemeDependentColorObject>(colours.Count);
        foreach (var item in colours)
        {
            themeDependentColorObjectsList.Add(new ThemeDependentColorObject(
                ClonedCounterpart(item.textMesh), ClonedCounterpart(item.image), item.lightThemeColor, item.darkThemeColor));
        }
    }
}
