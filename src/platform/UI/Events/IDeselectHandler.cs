namespace MyApp.Platform.UI.Events;

/// <summary>Told when the object stops being the event system's current selection.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
