using System.Globalization;
using System.Numerics;
using MyApp.Catalogue;
using MyApp.Platform.Core;
using MyApp.Platform.UI;

namespace MyApp.UI;

/// <summary>
/// The download indicator's progress: assets downloaded, then set up, of the load's total, and the bytes received of
/// those to download when any are, every frame it is shown.
/// </summary>
internal sealed class UI_DownloadProgress : Component
{
    public AssetsDataManager? assetsDataManager;
    public Text? progressText;
    public Text? bytesText;

    /// <summary>Height of the caption's centre above the panel's, alone and with the bytes line under it.</summary>
    public float captionY;
    public float captionYWithBytes;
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

    /// <summary>The bytes line: received of total in kB below a megabyte, else in MB with one decimal; empty when nothing is to download.</summary>
    public static string BytesCaption(long received, long total)
    {
        if (total <= 0)
        {
            return string.Empty;
        }

        received = Math.Clamp(received, 0, total);
        return total < 1_000_000
            ? string.Format(CultureInfo.InvariantCulture, "{0:0} of {1:0} kB", Math.Floor(received / 1e3), Math.Ceiling(total / 1e3))
            : string.Format(CultureInfo.InvariantCulture, "{0:0.0} of {1:0.0} MB", Math.Floor(received / 1e5) / 10, Math.Ceiling(total / 1e5) / 10);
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

        if (bytesText.Alive() is { } bytes)
        {
            // The line is there only while there are bytes to count; the caption moves up to make room for it.
            var line = BytesCaption(data?.RemoteBytesDownloaded ?? 0, data?.RemoteBytesToDownload ?? 0);
            bytes.Content = line;
            if (bytes.SceneObject.ActiveSelf != (line.Length > 0))
            {
                bytes.SceneObject.SetActive(line.Length > 0);
                if (progressText.Alive() is { } caption)
                {
                    caption.RectTransform.AnchoredPosition = new Vector2(caption.RectTransform.AnchoredPosition.X, line.Length > 0 ? captionYWithBytes : captionY);
                }
            }
        }

        if (progressBar.Alive() is { } bar)
        {
            bar.SetSizeWithCurrentAnchors(0, progressBarWidth * Fraction(total, loaded, initialized));
        }
    }
}
