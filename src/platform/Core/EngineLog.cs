namespace MyApp.Platform.Core;

/// <summary>The platform log of one engine: three levels, listeners, and an optional console writer on standard error.</summary>
public sealed class EngineLog
{
    private readonly object gate = new();

    /// <summary>Used when no engine runs on the calling thread.</summary>
    public static EngineLog Fallback { get; } = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLevel, string>? LineWritten;

    /// <summary>Writes lines at or above <see cref="ConsoleLevel"/> to standard error.</summary>
    public bool WriteToConsole { get; set; } = true;

    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        LineWritten?.Invoke(level, message);
        if (WriteToConsole && level >= ConsoleLevel)
        {
            var tag = level switch
            {
                LogLevel.Warning => "warning",
                LogLevel.Error => "error",
                _ => "info",
            };
            lock (gate)
            {
                Console.Error.WriteLine($"[{tag}] {message}");
            }
        }
    }
}
