using MyApp.App;
using MyApp.Platform.Core;
using MyApp.Platform.Threading;
using MyApp.Platform.UI;

namespace MyApp.UI;

/// <summary>The screenshot button: it takes no taps while a screenshot is being saved.</summary>
internal sealed class UI_ScreenshotPanel : Component
{
    public Button? screenshotButton;

    /// <summary>What a tap runs; the application flow's screenshot when not set.</summary>
    public Func<Task>? saveScreenshot;

    private bool initialized;

    public bool ScreenshotButtonAcceptsTaps => screenshotButton.Alive()?.Interactable ?? false;

    public void InitScreenshotPanel()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        screenshotButton.Alive()?.OnClick.AddListener(() => TakeScreenshot().Forget());
    }

    public void SetScreenShotButtonState(bool state)
    {
        if (screenshotButton.Alive() is { } button)
        {
            button.Interactable = state;
        }
    }

    /// <summary>Blocks the button, saves a screenshot, and lets the button take taps again however the save ended.</summary>
    public async Task TakeScreenshot()
    {
        var save = saveScreenshot ?? (() => AppFlowManager.Singleton?.SaveScreenshot() ?? Task.CompletedTask);
        if (!ScreenshotButtonAcceptsTaps)
        {
            return;
        }

        SetScreenShotButtonState(false);
        try
        {
            await save();
        }
        finally
        {
            if (this.Alive() is not null)
            {
                SetScreenShotButtonState(true);
            }
        }
    }
}
