/*
 * Moves its object one step per frame in local space from the call to MoveToLocalPosition until it
 * lands, when it asks the snapper to refresh the render order and destroys itself or its object.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Timing;

namespace MyApp.Purchases;

/// <summary>Glides its object in its parent's space straight to a target at a steady speed, then removes itself (or the object).</summary>
internal sealed class SmoothLocalMover : Component
{
    public float moveSpeed = 1f;
    public Vector3 targetLocalPosition;
    public bool isMoving;
    public bool destroyGOOnTarget;
    public CarouselSnapper? snapper;

    public void MoveToLocalPosition(CarouselSnapper? snapper, Vector3 targetLocalPosition, float moveSpeedFactor, bool destroyGOOnTarget)
    {
        this.snapper = snapper;
        this.targetLocalPosition = targetLocalPosition;
        this.destroyGOOnTarget = destroyGOOnTarget;
        isMoving = true;
        // The factor scales the speed already set on the component: 1.5 with factor 2 gives 3
        // units per second.
        moveSpeed *= moveSpeedFactor;
    }

    protected override void Update()
    {
        if (!isMoving)
        {
            return;
        }

        var position = Transform.LocalPosition;
        var toTarget = targetLocalPosition - position;
        var distance = toTarget.Length();
        var step = moveSpeed * Time.DeltaTime;
        // Landing exactly on the target when the step would reach it prevents overshoot; the zero
        // check keeps the division from producing NaN.
        Transform.LocalPosition = distance <= step || distance == 0f ? targetLocalPosition : position + (toTarget / distance * step);

        // Squared, so this means within 0.00001 units.
        if ((targetLocalPosition - Transform.LocalPosition).LengthSquared() < 1e-10f)
        {
            isMoving = false;
            snapper.Alive()?.AdjustRenderOrderBasedOnDistance();
            if (destroyGOOnTarget)
            {
                Destroy(SceneObject);
            }
            else
            {
                Destroy(this);
            }
        }
    }
}
