/*
 * Turns a screen position into hits on the raycast-target graphics below its canvas. Raycast
 * converts the position to root canvas space, then Visit walks the hierarchy depth-first, carrying
 * each node's matrix to that space and one running depth counter. Hits are added in walk order,
 * parents before children, and reversed at the end so the last visited comes first. While enabled,
 * the component is registered in the current UISystem's Raycasters.
 */
using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.UI.Events;

namespace MyApp.Platform.UI;

/// <summary>Finds the graphics of its canvas under a screen position, top-most first, with each hit's object and layer.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Only objects on these layers are hit (one bit per layer; all by default).</summary>
    public int LayerMask { get; set; } = -1;

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>Adds the hits under the event's position to the list, top-most first among this canvas's hits.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled || !IsActiveAndEnabled)
        {
            return;
        }

        var root = canvas.RootCanvas;
        if (!root.ScreenToCanvas(eventData.Position, out var point))
        {
            return;
        }

        // Stays 0 unless the root is a world-space canvas with a camera.
        var distance = 0f;
        if (root.RenderMode == CanvasRenderMode.WorldSpace && root.EffectiveCamera is { } camera)
        {
            var world = root.Transform.TransformPoint(new Vector3(point, 0));
            distance = Vector3.Distance(camera.Transform.Position, world);
        }

        // Straight into the caller's list, then this canvas's hits turned top-most first.
        var first = results.Count;
        var depth = 0;
        var start = RectTransformUtility.ToCanvas(canvas.Transform, root.Transform);
        Visit(canvas.Transform, start, point, eventData.Position, root, distance, isStart: true, ref depth, results);
        // Reverses only this call's hits: with 2 already in the list and A, B, C added, first is 2
        // and the tail becomes C, B, A.
        results.Reverse(first, results.Count - first);
    }

    /// <summary>
    /// Tests one node, then recurses into its children; an early return drops the whole subtree.
    /// The shared depth counter must pass through by reference so that numbering continues across
    /// siblings.
    /// </summary>
    private void Visit(
        Transform node,
        Matrix4x4 toCanvas,
        Vector2 point,
        Vector2 screen,
        Canvas root,
        float distance,
        bool isStart,
        ref int depth,
        List<RaycastResult> hits)
    {
        var so = node.SceneObject;
        // Checking ActiveSelf is enough, because an inactive ancestor has already ended the walk.
        // The start node is exempt since Raycast checked its canvas.
        if (!isStart && !so.ActiveSelf)
        {
            return;
        }

        foreach (var group in UIComponents.Of<CanvasGroup>(so))
        {
            if (group.IsActiveAndEnabled && !group.BlocksRaycasts)
            {
                return;
            }
        }

        var rect = node as RectTransform;
        var local = Vector2.Zero;
        var inside = false;
        // A matrix that can't be inverted, such as one with zero scale, leaves inside false, so
        // the node itself can't be hit.
        if (rect is not null && Matrix4x4.Invert(toCanvas, out var inverse))
        {
            var p = Vector3.Transform(new Vector3(point, 0), inverse);
            local = new Vector2(p.X, p.Y);
            inside = RectTransformUtility.Contains(rect.Rect, local);
        }

        // Only a mask cuts off children here; without one, a child lying outside its parent's rect
        // can still be hit.
        if (rect is not null && !inside && so.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true })
        {
            return;
        }

        var components = so.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Graphic { RaycastTarget: true } graphic && graphic.IsActiveAndEnabled)
            {
                // Counted before the hit test, so graphics that are missed also take a number and
                // Depth follows walk order.
                depth++;
                // Layer 5, for example, tests bit value 32 of LayerMask.
                if (inside && (LayerMask & (1 << (so.Layer & 31))) != 0 && graphic.IsRaycastLocationValid(local))
                {
                    hits.Add(new RaycastResult
                    {
                        SceneObject = so,
                        Layer = so.Layer,
                        Module = this,
                        Graphic = graphic,
                        Depth = depth,
                        SortingOrder = root.SortOrder,
                        Distance = distance,
                        ScreenPosition = screen,
                    });
                }
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Row-vector order: the child's local matrix applies first, then the parent's path to
            // the canvas.
            Visit(child, child.LocalMatrix * toCanvas, point, screen, root, distance, isStart: false, ref depth, hits);
        }
    }

    protected override void OnEnable()
    {
        var system = UISystem.Current;
        if (!system.Raycasters.Contains(this))
        {
            system.Raycasters.Add(this);
        }
    }

    protected override void OnDisable() => UISystem.Current.Raycasters.Remove(this);
}
