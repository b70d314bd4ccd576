using System.Numerics;
using MyApp.Platform.Core;
using MyApp.Platform.UI.Events;

namespace MyApp.Platform.UI;

/// <summary>
/// Routes the pointer to the UI every frame: raycasts through every raycaster, sends down, up, click, enter, exit,
/// drag and scroll events to the top-most hit or its nearest parent that handles them, and keeps the current selection.
/// The first enabled event system of an engine is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly List<RaycastResult> raycastBuffer = [];

    // Kept from frame to frame: the pointer is raycast and its hover chain walked every frame.
    private readonly List<Canvas> worldCanvases = [];
    private readonly List<(int Band, int Order, int Depth, int Index, RaycastResult Hit)> keyedHits = [];
    private readonly List<RaycastResult> raycasterHits = [];
    private readonly List<GraphicRaycaster> raycasters = [];
    private readonly List<SceneObject> hoverChain = [];
    private readonly List<SceneObject> hoveredBefore = [];
    private bool raycasting;
    private bool hovering;
    private PointerEventData? pointer;
    private SceneObject? currentSelected;
    private bool hadPosition;

    /// <summary>The event system of the engine running on this thread, or null when there is none.</summary>
    public static EventSystem? Current
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine?.Services.Find<UISystem>() is not { } system)
            {
                return null;
            }

            foreach (var candidate in system.EventSystems)
            {
                if (candidate.IsActiveAndEnabled)
                {
                    return candidate;
                }
            }

            return null;
        }

        set
        {
            if (value is null)
            {
                return;
            }

            var systems = UISystem.Current.EventSystems;
            systems.Remove(value);
            systems.Insert(0, value);
        }
    }

    /// <summary>Distance in screen pixels a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public SceneObject? CurrentSelected => currentSelected is { IsDestroyed: false } ? currentSelected : null;

    /// <summary>The pointer state as last processed (null before the first frame).</summary>
    public PointerEventData? PointerData => pointer;

    /// <summary>True when the pointer is over any raycast target.</summary>
    public bool IsPointerOverUI => pointer?.PointerEnter is { IsDestroyed: false };

    /// <summary>Makes an object the current selection, telling the old one it was deselected and the new one it was selected.</summary>
    public void SetSelected(SceneObject? selected)
    {
        if (ReferenceEquals(CurrentSelected, selected))
        {
            return;
        }

        var data = new BaseEventData(this);
        var previous = CurrentSelected;
        currentSelected = selected;
        ExecuteEvents.Execute<IDeselectHandler>(previous, h => h.OnDeselect(data));
        ExecuteEvents.Execute<ISelectHandler>(selected, h => h.OnSelect(data));
    }

    /// <summary>Every UI hit at the event's position, top-most first: screen canvases by sort order, then world canvases by drawing order.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var system = UISystem.Current;
        system.EnsureLayout();
        if (raycasting)
        {
            // A raycast asked for from inside one (a graphic's hit test) gets lists of its own.
            Raycast(system, eventData, results, [], [], [], []);
            return;
        }

        raycasting = true;
        try
        {
            Raycast(system, eventData, results, worldCanvases, keyedHits, raycasterHits, raycasters);
        }
        finally
        {
            worldCanvases.Clear();
            keyedHits.Clear();
            raycasterHits.Clear();
            raycasters.Clear();
            raycasting = false;
        }
    }

    private static void Raycast(
        UISystem system,
        PointerEventData eventData,
        List<RaycastResult> results,
        List<Canvas> world,
        List<(int Band, int Order, int Depth, int Index, RaycastResult Hit)> keyed,
        List<RaycastResult> buffer,
        List<GraphicRaycaster> casters)
    {
        UIRenderLayer.RootCanvases(system, CanvasRenderMode.WorldSpace, world);
        casters.AddRange(system.Raycasters);
        foreach (var raycaster in casters)
        {
            buffer.Clear();
            raycaster.Raycast(eventData, buffer);
            foreach (var hit in buffer)
            {
                var root = raycaster.Canvas!.RootCanvas;
                var overlay = root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay;
                var order = overlay ? root.SortOrder : world.IndexOf(root);
                keyed.Add((overlay ? 1 : 0, order, hit.Depth, keyed.Count, hit));
            }
        }

        // Higher band (screen over world), higher order and greater depth are drawn later, so they come first.
        keyed.Sort(static (a, b) =>
        {
            var c = b.Band.CompareTo(a.Band);
            if (c == 0)
            {
                c = b.Order.CompareTo(a.Order);
            }

            if (c == 0)
            {
                c = b.Depth.CompareTo(a.Depth);
            }

            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        foreach (var entry in keyed)
        {
            results.Add(entry.Hit);
        }
    }

    /// <summary>True when a screen position is over any UI raycast target.</summary>
    public bool IsPointerOverObject(Vector2 screenPosition)
    {
        var data = new PointerEventData(this) { Position = screenPosition };
        RaycastAll(data, raycastBuffer);
        return raycastBuffer.Count > 0;
    }

    protected override void OnEnable()
    {
        var system = UISystem.Current;
        if (!system.EventSystems.Contains(this))
        {
            system.EventSystems.Add(this);
        }
    }

    protected override void OnDisable()
    {
        UISystem.Current.EventSystems.Remove(this);
        if (pointer is not null)
        {
            ReleasePointer(pointer, null);
            UpdateHover(pointer, null);
        }
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }

        var input = Engine.Current.Input;
        pointer ??= new PointerEventData(this);
        var data = pointer;
        var position = input.Position;
        if (position is null)
        {
            ReleasePointer(data, null);
            UpdateHover(data, null);
            hadPosition = false;
            return;
        }

        data.Reset();
        data.Delta = hadPosition ? position.Value - data.Position : Vector2.Zero;
        data.Position = position.Value;
        data.ScrollDelta = new Vector2(0, input.ScrollDelta);
        hadPosition = true;

        RaycastAll(data, raycastBuffer);
        data.PointerCurrentRaycast = raycastBuffer.Count > 0 ? raycastBuffer[0] : default;
        var over = data.PointerCurrentRaycast.SceneObject;

        UpdateHover(data, over);
        if (input.PressedThisFrame)
        {
            Press(data, over);
        }

        if (input.ReleasedThisFrame)
        {
            ReleasePointer(data, over);
        }

        if (input.Held && !input.PressedThisFrame)
        {
            Drag(data);
        }

        if (data.ScrollDelta != Vector2.Zero)
        {
            Scroll(data, over);
        }
    }

    // Events sent from methods of their own: a handler closing over the pointer data is then made only when it is sent.
    private static void Scroll(PointerEventData data, SceneObject? over) =>
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(data));

    private static void Exit(SceneObject target, PointerEventData data) =>
        ExecuteEvents.Execute<IPointerExitHandler>(target, h => h.OnPointerExit(data));

    private static void Enter(SceneObject target, PointerEventData data) =>
        ExecuteEvents.Execute<IPointerEnterHandler>(target, h => h.OnPointerEnter(data));

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // A press outside the selected object's hierarchy clears the selection; selectables select themselves on down.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectable, CurrentSelected))
        {
            SetSelected(null);
        }

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = (float)Engine.Current.Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.PointerPress) && now - data.ClickTime < 0.3f)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private static void ReleasePointer(PointerEventData data, SceneObject? over)
    {
        if (data.PointerPress is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.EligibleForClick && ReferenceEquals(clickHandler, data.PointerPress))
            {
                ExecuteEvents.Execute<IPointerClickHandler>(data.PointerPress, h => h.OnPointerClick(data));
            }
        }

        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || data.PointerDrag.IsDestroyed)
        {
            return;
        }

        if (!data.Dragging)
        {
            var moved = Vector2.Distance(data.Position, data.PressPosition);
            if (data.UseDragThreshold && moved < PixelDragThreshold)
            {
                return;
            }

            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            data.EligibleForClick = false;
        }

        // Once a drag runs, the press no longer becomes a click.
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
        }
    }

    private void UpdateHover(PointerEventData data, SceneObject? over)
    {
        if (hovering)
        {
            // A hover change asked for from an enter or exit handler (the event system switched off) gets lists of its own.
            UpdateHover(data, over, [], []);
            return;
        }

        hovering = true;
        try
        {
            UpdateHover(data, over, hoverChain, hoveredBefore);
        }
        finally
        {
            hoverChain.Clear();
            hoveredBefore.Clear();
            hovering = false;
        }
    }

    private static void UpdateHover(PointerEventData data, SceneObject? over, List<SceneObject> chain, List<SceneObject> before)
    {
        for (var t = over?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.SceneObject);
        }

        // The objects hovered before, as they stood: exit handlers may change the hovered list.
        before.AddRange(data.Hovered);
        foreach (var old in before)
        {
            if (!chain.Contains(old))
            {
                data.Hovered.Remove(old);
                Exit(old, data);
            }
        }

        foreach (var node in chain)
        {
            if (!data.Hovered.Contains(node))
            {
                data.Hovered.Add(node);
                Enter(node, data);
            }
        }

        data.PointerEnter = over;
    }
}
