namespace MyApp.Platform.UI;

/// <summary>Marks components that receive events from the UI event system.</summary>
public interface IEventSystemHandler
{
}
