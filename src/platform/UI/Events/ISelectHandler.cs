namespace MyApp.Platform.UI.Events;

/// <summary>Told when the object becomes the event system's current selection.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
