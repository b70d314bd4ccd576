/*
 * Remembers a snap interval and a lowest position once, in Awake or at the first Adjust that finds
 * a live target, then writes scaled copies back, so a later Adjust replaces the earlier result
 * instead of compounding it.
 */
using MyApp.Platform.Core;
using MyApp.Platform.UI.Drawer;

namespace MyApp.Presentation;

/// <summary>Scales the bottom drawer's snap steps and lowest position with the top indent, from the values it started with.</summary>
internal sealed class UIAdjusterDrawer : Component
{
    public PositionSnap? drawerSnap;

    public AnchoredPositionConstraint? drawerAnchorConstraint;

    public float startingSnapVerticalIntervalParent;

    public float startingAnchoredVerticalParentMin;

    private bool startingValuesCaptured;

    /// <summary>Both values become (1 + vertIndentValue) times their remembered values.</summary>
    public void Adjust(float vertIndentValue)
    {
        // Must come before the writes below, or already scaled values could be remembered as the
        // starting ones.
        CaptureStartingValues();
        // An indent of 0.1 gives 1.1, turning a starting interval of 0.5 into 0.55; 0 restores the
        // starting values.
        var factor = 1f + vertIndentValue;
        if (drawerSnap.Alive() is { } snap)
        {
            snap.VerticalIntervalParent = startingSnapVerticalIntervalParent * factor;
        }

        if (drawerAnchorConstraint.Alive() is { } constraint)
        {
            constraint.VerticalMinParent = startingAnchoredVerticalParentMin * factor;
        }
    }

    protected override void Awake() => CaptureStartingValues();

    private void CaptureStartingValues()
    {
        // With neither target alive nothing is recorded and the flag stays false, so the next call
        // tries again.
        if (startingValuesCaptured || (drawerSnap.Alive() is null && drawerAnchorConstraint.Alive() is null))
        {
            return;
        }

        startingSnapVerticalIntervalParent = drawerSnap.Alive()?.VerticalIntervalParent ?? 0f;
        startingAnchoredVerticalParentMin = drawerAnchorConstraint.Alive()?.VerticalMinParent ?? 0f;
        startingValuesCaptured = true;
    }
}
