namespace MyApp.Platform.UI.Events;

/// <summary>Told when a press moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
