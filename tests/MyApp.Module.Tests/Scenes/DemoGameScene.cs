using MyApp.Module.Tests.TestSupport;
using MyApp.Platform;
using MyApp.Scenes;

namespace MyApp.Module.Tests.Scenes;

/// <summary>The game scene over the generated content, headless, once its demo start has told the host it loaded.</summary>
internal sealed class DemoGameScene : IDisposable
{
    public DemoGameScene(int settleFrames = 2)
    {
        Driver.Engine.HostInterop = Host;
        ModuleScenes.Start(Driver.Engine, new ModuleSettings { ContentFolder = GeneratedContent.Path });
        Driver.StepUntil(() => Host.CallsTo("sendInfo").Any(), maxFrames: 20);
        Driver.Step(settleFrames);
    }

    public FrameDriver Driver { get; } = new();

    public RecordingHost Host { get; } = new();

    public void Dispose() => Driver.Dispose();
}
