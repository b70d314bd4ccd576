namespace MyApp.Platform.UI.Events;

/// <summary>Told every frame the pointer moves during a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
