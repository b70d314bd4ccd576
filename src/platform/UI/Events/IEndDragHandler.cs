namespace MyApp.Platform.UI.Events;

/// <summary>Told when a drag ends by release.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
