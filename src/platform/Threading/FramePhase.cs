namespace MyApp.Platform.Threading;

/// <summary>The points of a frame at which work posted onto the main thread runs.</summary>
public enum FramePhase
{
    /// <summary>Between frames, after input and scene loads and before <c>Update</c>: messages from the host.</summary>
    HostMessages,

    /// <summary>After <c>Update</c>, before <c>LateUpdate</c>: task continuations and other posted work.</summary>
    Update,
}
