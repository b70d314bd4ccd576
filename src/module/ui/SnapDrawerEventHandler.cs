/*
 * Raises separate events when a drawer's Y position reaches the configured minimum or maximum.
 * Start attaches the position handler and OnDestroy detaches it; the drag events fire when the two
 * drag methods are called. A listener that needs the start-position event must be attached before
 * Start runs.
 */
using MyApp.Platform.Core;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Drawer;

namespace MyApp.UI;

/// <summary>Turns the drawer's snapping and dragging into scene events: one for each end position, drag start and end.</summary>
internal sealed class SnapDrawerEventHandler : Component
{
    public PositionSnap? drawerSnap;
    public int minPos;
    public int maxPos;
    public bool fireEventAtStartPos;

    /// <summary>
    /// The drawer Start attached to, kept so that OnDestroy detaches from it even if drawerSnap has
    /// changed since.
    /// </summary>
    private PositionSnap? subscribedSnap;

    public UIEvent OnPosChanchedToMin { get; private set; } = new();

    public UIEvent OnPosChanchedToMax { get; private set; } = new();

    public UIEvent OnDragStarted { get; private set; } = new();

    public UIEvent OnDragEnded { get; private set; } = new();

    public void OnSnapPosChanged(Vector2Int newPos)
    {
        // Positions in between raise nothing: with 0 and 2 configured, a snap to 1 is silent. If
        // both are equal, only the minimum event fires.
        if (newPos.Y == minPos)
        {
            OnPosChanchedToMin.Invoke();
        }
        else if (newPos.Y == maxPos)
        {
            OnPosChanchedToMax.Invoke();
        }
    }

    public void OnDragingStarted() => OnDragStarted.Invoke();

    public void OnDragingEnded() => OnDragEnded.Invoke();

    protected override void Start()
    {
        subscribedSnap = drawerSnap.Alive();
        if (subscribedSnap is null)
        {
            return;
        }

        subscribedSnap.OnPositionChanged.AddListener(OnSnapPosChanged);
        if (fireEventAtStartPos)
        {
            var y = subscribedSnap.Position.Y;
            if (y == minPos)
            {
                OnPosChanchedToMin.Invoke();
            }
            else if (y == maxPos)
            {
                OnPosChanchedToMax.Invoke();
            }
        }
    }

    protected override void OnDestroy() => subscribedSnap.Alive()?.OnPositionChanged.RemoveListener(OnSnapPosChanged);
}
