namespace MyApp.Server.Hosting;

/// <summary>A host lifetime that leaves Ctrl+C and SIGTERM to the embedding program.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
