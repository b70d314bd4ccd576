namespace MyApp.Platform.UI.Events;

/// <summary>Told on the press that may start a drag, before the drag threshold is passed.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
