namespace MyApp.Platform.UI.Events;

/// <summary>Told when the pointer moves over the object or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
