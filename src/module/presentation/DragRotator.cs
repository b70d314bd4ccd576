using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Mathematics;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Events;

namespace MyApp.Presentation;

/// <summary>
/// Spins its object about the vertical axis with a horizontal drag. The turn is absolute from where the drag began;
/// presses that start on blocking UI do not start a drag, and frames with the pointer over blocking UI are skipped.
/// </summary>
internal sealed class DragRotator : Component
{
    /// <summary>Degrees of turn per pixel of horizontal drag.</summary>
    public float rotateSpeedModifier = 0.5f;

    /// <summary>Layers (one bit each) whose UI hits block dragging; every layer by default.</summary>
    public int uiInputRaycastBlockLayer = ~0;

    public bool isDragging;

    public Vector2 startDragPosition;

    /// <summary>The object's yaw in degrees when the drag began.</summary>
    public float startRotationY;

    private readonly List<RaycastResult> raycastResults = [];

    public bool IsDragging => isDragging;

    public void StartDragging(Vector2 position)
    {
        startDragPosition = position;
        isDragging = true;
        startRotationY = Transform.EulerAngles.Y;
    }

    public void StopDragging() => isDragging = false;

    protected override void Update()
    {
        HandleInput();
        HandleRotation();
    }

    // Switched off in the middle of a drag, the release would never be seen; the drag ends with the switch.
    protected override void OnDisable() => StopDragging();

    private void HandleInput()
    {
        var input = Engine.Current.Input;
        if (EventSystem.Current is null || input.Position is not { } position)
        {
            return;
        }

        if (input.PressedThisFrame)
        {
            if (!IsOverBlockingUI(position))
            {
                StartDragging(position);
            }
        }
        else if (input.ReleasedThisFrame)
        {
            StopDragging();
        }
    }

    private void HandleRotation()
    {
        if (!isDragging || Engine.Current.Input.Position is not { } position || IsOverBlockingUI(position))
        {
            return;
        }

        var yaw = ((position.X - startDragPosition.X) * rotateSpeedModifier) + startRotationY;
        Transform.Rotation = MathUtil.Yaw(yaw);
    }

    private bool IsOverBlockingUI(Vector2 position)
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem is null)
        {
            return false;
        }

        eventSystem.RaycastAll(new PointerEventData(eventSystem) { Position = position }, raycastResults);
        foreach (var hit in raycastResults)
        {
            if ((uiInputRaycastBlockLayer & (1 << (hit.Layer & 31))) != 0)
            {
                return true;
            }
        }

        return false;
    }
}
