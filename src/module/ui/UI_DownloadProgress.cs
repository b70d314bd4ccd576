using System.Globalization;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.UI;

namespace MyApp.UI;

/// <summary>The download indicator's progress: assets downloaded, then set up, of the load's total, every frame it is shown.</summary>
internal sealed class UI_DownloadProgress : Component
{
    public AssetsDataManager? assetsDataManager;
    public Text? progressText;
    public RectTransform? progressBar;
    public float progressBarWidth = 360f;

    /// <summary>The caption for a load's counts.</summary>
    public static string Caption(int total, int loaded, int initialized)
    {
        if (total <= 0)
        {
            return "Loading items…";
        }

        return loaded < total
            ? string.Format(CultureInfo.InvariantCulture, "Downloading items {0} of {1}", loaded, total)
            : string.Format(CultureInfo.InvariantCulture, "Setting up items {0} of {1}", initialized, total);
    }

    /// <summary>Share of the load done: downloads count for one half, set-ups for the other.</summary>
    public static float Fraction(int total, int loaded, int initialized) =>
        total <= 0 ? 0f : Math.Clamp((loaded + initialized) / (2f * total), 0f, 1f);

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var data = assetsDataManager.Alive();
        var total = data?.RemoteAssetsToLoad ?? 0;
        var loaded = data?.RemoteAssetsLoaded ?? 0;
        var initialized = data?.RemoteAssetsInitialized ?? 0;
        if (progressText.Alive() is { } text)
        {
            text.Content = Caption(total, loaded, initialized);
        }

        if (progressBar.Alive() is { } bar)
        {
            bar.SetSizeWithCurrentAnchors(0, progressBarWidth * Fraction(total, loaded, initialized));
        }
    }
}
