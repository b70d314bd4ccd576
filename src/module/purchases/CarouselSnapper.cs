using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.Graphics;
using MyApp.Platform.Mathematics;
using MyApp.Platform.Timing;

namespace MyApp.Purchases;

/// <summary>
/// Turns the released carousel to the nearest stored card rotation and settles exactly on it, and draws the cards
/// nearest the camera last. Once settled, the draw order is left alone until something moves again.
/// </summary>
internal sealed class CarouselSnapper : Component
{
    public CarouselDragRotator? dragRotator;
    public CarouselSpawner? carouselSpawner;

    /// <summary>Below this many degrees from the target the carousel lands on it.</summary>
    public float snapThresholdAngle = 5f;

    public float snapSpeed = 3f;
    public Quaternion targetRotation = Quaternion.Identity;
    public bool isSnapping;

    /// <summary>Settled on the target with the draw order final.</summary>
    public bool isAdjusted;

    public Camera? uiCamera;

    private readonly List<UI_PurchaseCard> byDistance = [];

    public void Initialzie(Camera? uiCamera) => this.uiCamera = uiCamera;

    public void Reset()
    {
        isSnapping = false;
        isAdjusted = false;
        targetRotation = Quaternion.Identity;
    }

    public void HandleSnapping()
    {
        if (!isAdjusted)
        {
            AdjustRenderOrderBasedOnDistance();
        }

        if (dragRotator.Alive() is { IsDragging: true })
        {
            isAdjusted = false;
            isSnapping = false;
            return;
        }

        if (!isSnapping)
        {
            isSnapping = true;
            FindClosestRotation();
        }

        SnapRotation();
    }

    /// <summary>Picks the stored rotation with the smallest turn from the root's yaw; ties go to the lower index.</summary>
    public void FindClosestRotation()
    {
        if (carouselSpawner.Alive() is not { } spawner || spawner.RotationsByIndexDict.Count == 0)
        {
            return;
        }

        var current = Transform.LocalEulerAngles.Y;
        var best = float.MaxValue;
        foreach (var (_, rotation) in spawner.RotationsByIndexDict.OrderBy(pair => pair.Key))
        {
            var delta = WrapDelta(MathUtil.ToEulerDegrees(rotation).Y - current);
            if (MathF.Abs(delta) < best)
            {
                best = MathF.Abs(delta);
                targetRotation = rotation;
            }
        }
    }

    /// <summary>One step towards the target; lands on it exactly once within the threshold.</summary>
    public void SnapRotation()
    {
        var t = Math.Clamp(snapSpeed * Time.DeltaTime, 0f, 1f);
        var rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.LocalRotation, targetRotation, t));
        Transform.LocalRotation = rotation;
        if (AngleBetween(rotation, targetRotation) < snapThresholdAngle)
        {
            Transform.LocalRotation = targetRotation;
            isSnapping = false;
            isAdjusted = true;
        }
    }

    /// <summary>Nearest card drawn last: the k-th nearest gets sibling index n − 1 − k (equal distances keep carousel order).</summary>
    public void AdjustRenderOrderBasedOnDistance()
    {
        if (carouselSpawner.Alive() is not { } spawner || uiCamera.Alive() is not { } camera)
        {
            return;
        }

        var eye = camera.Transform.Position;
        byDistance.Clear();
        foreach (var card in spawner.CarouselCards)
        {
            if (card.Alive() is { } alive)
            {
                byDistance.Add(alive);
            }
        }

        var sorted = byDistance.OrderBy(card => Vector3.Distance(eye, card.Transform.Position)).ToList();

        // Placing the farthest first at the end and the nearest last gives the same indices when the cards are the
        // root's only children, and the same order when a removed card still waits for its end-of-frame destruction.
        for (var k = sorted.Count - 1; k >= 0; k--)
        {
            sorted[k].Transform.SetAsLastSibling();
        }
    }

    /// <summary>A difference of yaws wrapped into (−180°, 180°].</summary>
    public static float WrapDelta(float delta)
    {
        var wrapped = Math.Clamp(delta - (360f * MathF.Floor(delta / 360f)), 0f, 360f);
        return wrapped > 180f ? wrapped - 360f : wrapped;
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * (180f / MathF.PI);
    }
}
