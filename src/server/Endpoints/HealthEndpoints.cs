namespace MyApp.Server.Endpoints;

/// <summary>GET /health: "ok" once the server answers.</summary>
internal static class HealthEndpoints
{
    internal static void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/health", () => Results.Text("ok", "text/plain"));
}
