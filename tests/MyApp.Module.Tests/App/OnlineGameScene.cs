using MyApp.Module.Tests.Data;
using MyApp.Module.Tests.Remote;
using MyApp.Platform.Testing;
using MyApp.Scenes;

namespace MyApp.Module.Tests.App;

/// <summary>The game scene over the generated remote content, online in Sample against the real server, run headless.</summary>
internal sealed class OnlineGameScene : IDisposable
{
    public OnlineGameScene(string userId, bool storageUpload = false, string? picturesFolder = null, RealServer? server = null)
    {
        Server = server ?? RealServer.Start(GeneratedRemoteContent.MetadataFile, GeneratedRemoteContent.CatalogueFolder);
        UserId = userId;
        Driver = new FrameDriver();
        Host = new AnsweringHost(Driver.Engine);
        try
        {
            Host.TokenToSend = Server.Login(userId);
            Driver.Engine.HostInterop = Host;
            ModuleScenes.Start(Driver.Engine, new ModuleSettings
            {
                ContentFolder = GeneratedRemoteContent.Path,
                SampleServerUrl = Server.BaseUrl,
                SampleUsesStorageUpload = storageUpload,
                PicturesFolder = picturesFolder,
            });
            Driver.StepUntil(() => Host.CallsTo("sendInfo").Any(), maxFrames: 20);
            Driver.Engine.HostMessages.Send("NativeBridge", "ReceiveInitializationData", """{"token":"","topIndentData":0,"environmentData":"Sample"}""");
            Driver.StepUntilWithIo(() => Host.CallsTo("sendInfo").Any(i => i[0] == "OnlineModeLoadSuccess"), TimeSpan.FromSeconds(60));
            Assert.Contains(Host.CallsTo("sendInfo"), i => i[0] == "OnlineModeLoadSuccess");
        }
        catch
        {
            // The caller never gets the scene to dispose: the engine goes now, or it stays alive on the test thread.
            Dispose();
            throw;
        }
    }

    public RealServer Server { get; }

    public string UserId { get; }

    public FrameDriver Driver { get; }

    public AnsweringHost Host { get; }

    /// <summary>Steps frames while outside I/O completes; returns the task's result.</summary>
    public T Await<T>(Task<T> task)
    {
        Driver.StepUntilWithIo(() => task.IsCompleted, TimeSpan.FromSeconds(30));
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Driver.StepUntilWithIo(() => task.IsCompleted, TimeSpan.FromSeconds(30));
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Driver.Dispose();
        Server.Dispose();
    }
}
