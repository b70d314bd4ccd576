using System.Globalization;
using MyApp.Platform.Core;

namespace MyApp.App;

/// <summary>The module's switchable logger: three levels, off in a running module unless configured on.</summary>
internal sealed class MyDebugLogger : Component
{
    /// <summary>Writes to the platform log when on.</summary>
    public bool useLogging;

    /// <summary>When on (the default), creating the logger turns <see cref="useLogging"/> off.</summary>
    public bool DisableLogsOutsideOfEditor = true;

    public static MyDebugLogger? Singleton => SingleInstance.Live<MyDebugLogger>();

    public void Log(string log)
    {
        if (useLogging)
        {
            PlatformLog.Info(log);
        }
    }

    public void LogWarning(string log)
    {
        if (useLogging)
        {
            PlatformLog.Warning(log);
        }
    }

    public void LogError(string log)
    {
        if (useLogging)
        {
            PlatformLog.Error(log);
        }
    }

    public void Log(int log) => Log(log.ToString(CultureInfo.InvariantCulture));

    public void LogWarning(int log) => LogWarning(log.ToString(CultureInfo.InvariantCulture));

    public void LogError(int log) => LogError(log.ToString(CultureInfo.InvariantCulture));

    protected override void Awake()
    {
        if (!SingleInstance.TryRegister(this))
        {
            return;
        }

        // Read once at creation; changing the switch later has no effect.
        if (DisableLogsOutsideOfEditor)
        {
            useLogging = false;
        }
    }

    protected override void OnDestroy() => SingleInstance.Clear(this);
}
