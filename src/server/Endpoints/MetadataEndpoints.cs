using MyApp.Server.Catalogue;

namespace MyApp.Server.Endpoints;

/// <summary>GET /api/v1/assets/metadata: every purchasable asset with its content key and cost.</summary>
internal static class MetadataEndpoints
{
    internal static void Map(IEndpointRouteBuilder routes, AssetMetadataSource metadata)
    {
        routes.MapGet("/api/v1/assets/metadata", () => Results.Bytes(metadata.Current.ResponseBody, "application/json"));
    }
}
