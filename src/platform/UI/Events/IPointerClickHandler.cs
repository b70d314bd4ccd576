namespace MyApp.Platform.UI.Events;

/// <summary>Told when the pointer is pressed and released on the object without dragging away.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
