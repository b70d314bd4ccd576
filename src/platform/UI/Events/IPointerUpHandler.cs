namespace MyApp.Platform.UI.Events;

/// <summary>Told when the pointer pressed on the object is released, wherever it is.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
