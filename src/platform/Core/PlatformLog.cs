namespace MyApp.Platform.Core;

/// <summary>The platform log of the engine running on this thread.</summary>
public static class PlatformLog
{
    private static EngineLog Target => Engine.CurrentOrNull?.Log ?? EngineLog.Fallback;

    public static void Info(string message) => Target.Info(message);

    public static void Warning(string message) => Target.Warning(message);

    public static void Error(string message) => Target.Error(message);
}
