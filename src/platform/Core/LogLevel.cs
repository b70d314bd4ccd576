namespace MyApp.Platform.Core;

/// <summary>The three levels of the platform log.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
