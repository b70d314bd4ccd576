/*
 * Builds the objects a data test needs on one FrameDriver and wires them by hand. The request
 * handler and both data managers share one Configs instance, and the two managers share one
 * Mocker, so a change made through the scene reaches them all. Bridge calls end up in Host, from
 * which Reports is derived. Asynchronous loads go through Await, which keeps the frames running.
 */
using MyApp.App;
using MyApp.Bridge;
using MyApp.Data;
using MyApp.Platform.Core;
using MyApp.Platform.Testing;
using MyApp.Web;

namespace MyApp.Module.Tests.Data;

/// <summary>The data side of the game scene on a headless engine: logger, error reports, bridge, request handler, data managers.</summary>
internal sealed class DataScene : IDisposable
{
    /// <summary>
    /// Without a host, the Host object still exists but the engine does not know it, so bridge
    /// calls leave no trace in it.
    /// </summary>
    public DataScene(bool withHost = true)
    {
        Driver = new FrameDriver();
        Host = new AnsweringHost(Driver.Engine);
        if (withHost)
        {
            // The host is installed before any component is created, so that a bridge call made
            // while a component is being added is recorded too.
            Driver.Engine.HostInterop = Host;
        }

        Logger = new SceneObject("MyDebugLogger").AddComponent<MyDebugLogger>();
        Logger.useLogging = true;
        ErrorHandler = new SceneObject("ErrorHandler").AddComponent<ErrorHandler>();
        Bridge = new SceneObject("NativeBridge").AddComponent<NativeBridge>();
        Configs = EnvironmentConfigsReader.Read(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "environments.json")));
        Web = new SceneObject("WebRequestHandler").AddComponent<WebRequestHandler>();
        Web.configsContainerSO = Configs;
        Mocker = new SceneObject("LocalDataMocker").AddComponent<LocalDataMocker>();
        Necessary = new SceneObject("NecessaryDataManager").AddComponent<NecessaryDataManager>();
        Necessary.configsContainerSO = Configs;
        Necessary.localDataMocker = Mocker;
        AppData = new SceneObject("AppDataManager").AddComponent<AppDataManager>();
        AppData.necessaryDataManager = Necessary;
        AppData.webRequestHandler = Web;
        AppData.configsContainerSO = Configs;
        AppData.localDataMocker = Mocker;
    }

    public FrameDriver Driver { get; }

    public AnsweringHost Host { get; }

    public MyDebugLogger Logger { get; }

    public ErrorHandler ErrorHandler { get; }

    public NativeBridge Bridge { get; }

    public WebConfigsToEnvironmentContainerSO Configs { get; }

    public WebRequestHandler Web { get; }

    public LocalDataMocker Mocker { get; }

    public NecessaryDataManager Necessary { get; }

    public AppDataManager AppData { get; }

    /// <summary>The (internal code, message) pairs of every error report sent to the host.</summary>
    public List<(string Code, string Message)> Reports => [.. Host.Errors.Select(e => (e[1], e[2]))];

    /// <summary>Steps frames while outside I/O completes; returns the task's result.</summary>
    public T Await<T>(Task<T> task)
    {
        // Blocking on the task directly would stop the frames it may depend on. Once it has
        // completed, GetResult rethrows the task's own exception instead of an AggregateException.
        Driver.StepUntilWithIo(() => task.IsCompleted, TimeSpan.FromSeconds(30));
        return task.GetAwaiter().GetResult();
    }

    public void Dispose() => Driver.Dispose();
}
