namespace MyApp.Platform.Catalogue;

/// <summary>Where a catalogue operation stands: still running, finished with a result, or failed with an exception.</summary>
public enum CatalogueStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}
