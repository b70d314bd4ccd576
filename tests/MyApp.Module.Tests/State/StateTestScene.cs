using MyApp.App;
using MyApp.Platform.Core;
using MyApp.State;

namespace MyApp.Module.Tests.State;

/// <summary>A serializer in a fresh scene, beside a logger that writes to the platform log when asked to.</summary>
internal static class StateTestScene
{
    public static AvatarStateSerializer CreateSerializer(bool withLogger = true, bool loggingOn = true)
    {
        var managers = new SceneObject("Managers");
        if (withLogger)
        {
            // The logger reads its editor switch when it wakes; turning logging on afterwards keeps it on.
            managers.AddComponent<MyDebugLogger>().useLogging = loggingOn;
        }

        return managers.AddComponent<AvatarStateSerializer>();
    }
}
