namespace MyApp.Server.Hosting;

/// <summary>
/// Endpoint metadata: the endpoint answers within microseconds and blocks on nothing (a write it may make leaves
/// the event thread by itself), so its request stays on the socket's event thread.
/// </summary>
internal sealed class QuickAnswer
{
    internal static readonly QuickAnswer Instance = new();

    private QuickAnswer()
    {
    }
}
