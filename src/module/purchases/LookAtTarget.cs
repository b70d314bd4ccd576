using MyApp.Platform.Core;

namespace MyApp.Purchases;

/// <summary>Keeps its object turned towards a target (or away from it), optionally about the vertical axis only.</summary>
internal sealed class LookAtTarget : Component
{
    public Transform? lookaAtTargetTransform;
    public bool invert;
    public bool onlyHorizontal;

    public void SetLookAtTransfrom(Transform? target, bool onlyHorizontal)
    {
        lookaAtTargetTransform = target;
        this.onlyHorizontal = onlyHorizontal;
    }

    protected override void LateUpdate()
    {
        if (lookaAtTargetTransform.Alive() is not { } target)
        {
            return;
        }

        var own = Transform.Position;
        var point = target.Position;
        if (invert)
        {
            point = (2f * own) - point;
        }

        if (onlyHorizontal)
        {
            point.Y = own.Y;
        }

        Transform.LookAt(point);
    }
}
