/*
 * Each handler appends its own name and argument to one shared list, so a test can check which
 * messages arrived, in what order and with what text.
 */
using MyApp.Platform.Core;

namespace MyApp.Desktop.Tests;

/// <summary>A scene component that records the host messages addressed to its object.</summary>
public sealed class MessageRecorder : Component
{
    public List<(string Method, string? Arg)> Received { get; set; } = [];

    public void ReceiveInitializationData(string arg) => Received.Add((nameof(ReceiveInitializationData), arg));

    public void ReceiveTheme(string arg) => Received.Add((nameof(ReceiveTheme), arg));

    public void Receive(string arg) => Received.Add((nameof(Receive), arg));

    /// <summary>
    /// Takes no argument, so null is stored, distinct from an empty string.
    /// </summary>
    public void RequestReloadOnlineMode() => Received.Add((nameof(RequestReloadOnlineMode), null));

    public void RequestGameSceneReload() => Received.Add((nameof(RequestGameSceneReload), null));
}
