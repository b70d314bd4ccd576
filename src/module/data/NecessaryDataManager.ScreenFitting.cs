using MyApp.Platform.Core;
using MyApp.Presentation;

namespace MyApp.Data;

/// <summary>Hands the host's top indent to the screen fitting.</summary>
internal sealed partial class NecessaryDataManager
{
    /// <summary>The screen-fitting component, set in the scene.</summary>
    public UIAdjuster? uiAdjuster;

    private void ApplyTopIndentToScreen(float topIndent)
    {
        var adjuster = uiAdjuster.Alive();
        if (adjuster is null)
        {
            return;
        }

        adjuster.SetTopIndentData(topIndent);
        adjuster.AdjustCameraAndUIForTopIndent();
    }
}
