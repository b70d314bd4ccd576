using MyApp.Module.Tests.TestSupport;
using MyApp.Platform.Testing;
using MyApp.Scenes;

namespace MyApp.Module.Tests.Scenes;

/// <summary>The game scene over the generated content, headless, once its demo start has told the host it loaded.</summary>
internal sealed class DemoGameScene : IDisposable
{
    /// <param name="answer">Called with every host call, before the scene starts (a host answering at once).</param>
    public DemoGameScene(int settleFrames = 2, Action<DemoGameScene, string, object?[]>? answer = null)
    {
        try
        {
            Driver.Engine.HostInterop = Host;
            if (answer is not null)
            {
                Host.Answer = (method, args) => answer(this, method, args);
            }

            ModuleScenes.Start(Driver.Engine, new ModuleSettings { ContentFolder = GeneratedContent.Path });
            Driver.StepUntil(() => Host.CallsTo("sendInfo").Any(), maxFrames: 20);
            Driver.Step(settleFrames);
        }
        catch
        {
            // The caller never gets the scene to dispose: the engine goes now, or it stays alive on the test thread.
            Driver.Dispose();
            throw;
        }
    }

    public FrameDriver Driver { get; } = new();

    public RecordingHost Host { get; } = new();

    public void Dispose() => Driver.Dispose();
}
