namespace MyApp.Platform.UI.Events;

/// <summary>Told when the pointer is pressed on the object (or a child without its own handler).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
