using MyApp.Server.Hosting;

namespace MyApp.Server.Endpoints;

/// <summary>GET /health: "ok" once the server answers.</summary>
internal static class HealthEndpoints
{
    private static readonly BodyAnswer Ok = BodyAnswer.Text("ok", "text/plain");

    internal static void Map(IEndpointRouteBuilder routes) => routes.MapGet("/health", () => Ok).WithMetadata(QuickAnswer.Instance);
}
