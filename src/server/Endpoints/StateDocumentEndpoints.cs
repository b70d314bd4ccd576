using System.Text;
using MyApp.Server.Storage;

namespace MyApp.Server.Endpoints;

/// <summary>GET /states/{id}: a saved-state document, without credentials; the unguessable id is the capability.</summary>
internal static class StateDocumentEndpoints
{
    internal static void Map(IEndpointRouteBuilder routes, StateStore states)
    {
        routes.MapGet("/states/{id}", async (string id, HttpContext context) =>
        {
            var document = await states.GetDocumentAsync(id, context.RequestAborted);
            if (document is null)
            {
                return Results.NotFound();
            }
            // The address stays the same across saves, so caches must ask again each time.
            context.Response.Headers.CacheControl = "no-store";
            return Results.Text(document, "application/json", Encoding.UTF8);
        });
    }
}
