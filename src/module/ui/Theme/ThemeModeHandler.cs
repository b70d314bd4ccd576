using MyApp.App;
using MyApp.Bridge;
using MyApp.Helpers;
using MyApp.Platform.Core;

namespace MyApp.UI.Theme;

/// <summary>
/// Holds the host's current theme (light until the host sends one) and announces every theme message to the themed
/// UI, also when the theme stays the same.
/// </summary>
internal sealed class ThemeModeHandler : Component
{
    private ThemeMode currentTheme = ThemeMode.Light;
    private NativeBridge? subscribedBridge;

    /// <summary>Raised on every theme message, with the theme it carried.</summary>
    public event EventHandler<ThemeChangedEventArgs>? OnThemeChanged;

    /// <summary>The themed elements, told of every theme message after the event's handlers (one list, not a handler each).</summary>
    internal ListenerList<UI_ThemeHandler> Elements { get; } = new();

    public static ThemeModeHandler? Singleton => SingleInstance.Live<ThemeModeHandler>();

    public ThemeMode CurrentTheme => currentTheme;

    public void ChangeTheme(ThemeMode mode)
    {
        currentTheme = mode;
        OnThemeChanged?.Invoke(this, new ThemeChangedEventArgs(mode));
        Elements.Tell(mode, static (element, theme) => element.SwitchTheme(theme));
    }

    /// <summary>The handler of the bridge's theme notification.</summary>
    public void OnThemeRecivedFromNative(object? sender, ThemeMode mode) => ChangeTheme(mode);

    // The host may answer "GameSceneLoaded" with its theme at once, and host messages reach the scene before its
    // components start: waiting for Start would lose that first theme, so the holder listens from when it wakes.
    protected override void Awake()
    {
        if (SingleInstance.TryRegister(this))
        {
            SubscribeToBridge();
        }
    }

    // A bridge that woke after the holder is found here.
    protected override void Start() => SubscribeToBridge();

    private void SubscribeToBridge()
    {
        if (subscribedBridge.Alive() is not null || NativeBridge.Singleton is not { } bridge)
        {
            return;
        }

        subscribedBridge = bridge;
        bridge.OnThemeReceived += OnThemeRecivedFromNative;
    }

    protected override void OnDestroy()
    {
        if (subscribedBridge.Alive() is { } bridge)
        {
            bridge.OnThemeReceived -= OnThemeRecivedFromNative;
        }

        subscribedBridge = null;
        SingleInstance.Clear(this);
    }
}
