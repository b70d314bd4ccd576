using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Mathematics;
using MyApp.Platform.UI;
using MyApp.Platform.UI.Events;

namespace MyApp.Purchases;

/// <summary>
/// Spins the carousel root with a sideways drag. The turn is absolute from where the drag began; vertical motion is
/// ignored, a press on the cart UI does not start a drag, and frames with the pointer over the cart UI are skipped.
/// </summary>
internal sealed class CarouselDragRotator : Component
{
    /// <summary>Degrees of turn per pixel of drag.</summary>
    public float rotateSpeedModifier = 0.5f;

    /// <summary>Layers (one bit each) of the cart UI that block dragging.</summary>
    public int uiLayerMask;

    /// <summary>The cart UI's raycaster.</summary>
    public GraphicRaycaster? graphicRaycaster;

    public bool isDragging;
    public Vector2 startDragPosition;
    public float startRotationY;

    private readonly List<RaycastResult> raycastResults = [];
    private PointerEventData? pointerEventData;

    public bool IsDragging => isDragging;

    /// <summary>Creates the pointer event data every UI raycast reuses.</summary>
    public void Initialize() => pointerEventData = new PointerEventData(EventSystem.Current);

    public void HandleInput()
    {
        var input = Engine.Current.Input;
        if (input.PressedThisFrame && input.Position is { } position)
        {
            if (IsTouchingUILayer(position))
            {
                return;
            }

            StartDragging(position);
        }

        if (input.ReleasedThisFrame)
        {
            isDragging = false;
        }
    }

    public void HandleRotation()
    {
        if (!isDragging || Engine.Current.Input.Position is not { } position || IsTouchingUILayer(position))
        {
            return;
        }

        Transform.LocalRotation = MathUtil.Yaw(((position.X - startDragPosition.X) * rotateSpeedModifier) + startRotationY);
    }

    public void HandleDragRotating()
    {
        HandleInput();
        HandleRotation();
    }

    public void StartDragging(Vector2 position)
    {
        startDragPosition = position;
        isDragging = true;
        startRotationY = Transform.LocalEulerAngles.Y;
    }

    public void StopDragging() => isDragging = false;

    /// <summary>Whether the cart UI has a hit on one of the blocking layers at a screen position.</summary>
    public bool IsTouchingUILayer(Vector2 position)
    {
        if (graphicRaycaster.Alive() is not { } raycaster)
        {
            return false;
        }

        pointerEventData ??= new PointerEventData(EventSystem.Current);
        pointerEventData.Position = position;
        raycastResults.Clear();
        raycaster.Raycast(pointerEventData, raycastResults);
        foreach (var hit in raycastResults)
        {
            if ((uiLayerMask & (1 << hit.Layer)) != 0)
            {
                return true;
            }
        }

        return false;
    }
}
