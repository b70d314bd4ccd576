using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.UI;

namespace MyApp.Presentation;

/// <summary>
/// Makes room for the host's status bar: shrinks the listed cameras' viewports by half the top indent and lowers
/// the UI root's top edge by the whole indent (a fraction of the screen height, at most 0.15).
/// </summary>
internal sealed class UIAdjuster : Component
{
    public const float MAX_TOP_INDENT_SCREEN_COVER_IN_PERCENT = 0.15f;

    public List<Camera?> camerasArray = [];

    /// <summary>The UI root lowered by the indent (a rect under the canvas, not the canvas itself).</summary>
    public RectTransform? uiRoot;

    public float topBarHeightAsScreenFraction = 0.1f;

    public UIAdjusterDrawer? drawerAdjuster;

    public float startingUIRootOffsetY;

    public float startingUIRootOffsetX;

    public float startingUIRootRectHeight;

    private bool startingGeometryCaptured;

    /// <summary>Stores the host's top indent, capped at <see cref="MAX_TOP_INDENT_SCREEN_COVER_IN_PERCENT"/>.</summary>
    public void SetTopIndentData(float topIndentAsScreenPercent) => topBarHeightAsScreenFraction = Capped(topIndentAsScreenPercent);

    /// <summary>Applies the indent: camera viewports x 0, y 0, width 1, height 1 - 0.5 x indent; then <see cref="AdjustUITop"/>.</summary>
    public void AdjustCameraAndUIForTopIndent()
    {
        topBarHeightAsScreenFraction = Capped(topBarHeightAsScreenFraction);
        foreach (var camera in camerasArray)
        {
            if (camera.Alive() is { } live)
            {
                live.Rect = new Rect(0, 0, 1, 1 - (0.5f * topBarHeightAsScreenFraction));
            }
        }

        AdjustUITop();
    }

    /// <summary>Lowers the UI root's upper-right offset by its starting height times the indent, and scales the drawer.</summary>
    public void AdjustUITop()
    {
        CaptureStartingGeometry();
        var fraction = topBarHeightAsScreenFraction;
        if (uiRoot.Alive() is { } root)
        {
            root.OffsetMax = new System.Numerics.Vector2(startingUIRootOffsetX, startingUIRootOffsetY - (startingUIRootRectHeight * fraction));
        }

        drawerAdjuster.Alive()?.Adjust(fraction);
    }

    protected override void Awake() => CaptureStartingGeometry();

    // Capped at the largest indent honoured; a negative or missing indent would enlarge the view, so it counts as none.
    private static float Capped(float fraction) =>
        float.IsNaN(fraction) ? 0f : Math.Clamp(fraction, 0f, MAX_TOP_INDENT_SCREEN_COVER_IN_PERCENT);

    // Remembered once, so repeated adjustments start from the same geometry and never add up.
    private void CaptureStartingGeometry()
    {
        if (startingGeometryCaptured || uiRoot.Alive() is not { } root)
        {
            return;
        }

        startingUIRootOffsetX = root.OffsetMax.X;
        startingUIRootOffsetY = root.OffsetMax.Y;
        startingUIRootRectHeight = root.RectSize.Y;
        startingGeometryCaptured = true;
    }
}
