using MyApp.Server.Auth;
using MyApp.Server.Catalogue;
using MyApp.Server.Json;
using MyApp.Server.Storage;

namespace MyApp.Server.Endpoints;

/// <summary>The signed-in user's avatar: owned assets, saved-state address, purchases (and, next, uploads).</summary>
internal static class AvatarEndpoints
{
    internal const int AlreadyOwnedCode = 302;
    internal const int NotEnoughPointsCode = 303;
    internal const int UnknownAssetCode = 404;

    internal static void Map(IEndpointRouteBuilder routes, AccountStore accounts, StateStore states,
        AssetMetadataSource metadata, StateAddresses stateAddresses)
    {
        routes.MapGet("/api/v1/avatar/purchased", async (HttpContext context) =>
        {
            var owned = await accounts.GetOwnedAssetIdsAsync(context.AuthenticatedUserId(), context.RequestAborted);
            var list = metadata.Current;
            var rows = owned.Select(id => new PurchasedRowDto(id, list.Find(id)?.Key ?? "")).ToList();
            return Results.Json(new PurchasedResponse(rows), ServerJsonContext.Default.PurchasedResponse);
        });

        routes.MapGet("/api/v1/avatar/state", async (HttpContext context) =>
        {
            var documentId = await states.GetOrCreateDocumentIdAsync(context.AuthenticatedUserId(), context.RequestAborted);
            return Results.Text(stateAddresses.For(context.Request, documentId), "text/plain; charset=utf-8");
        });

        routes.MapPost("/api/v1/avatar/purchase", async (HttpContext context) =>
        {
            using var body = await RequestBodies.ReadJsonObjectAsync(context.Request, context.RequestAborted);
            var assetText = body is null ? null : RequestBodies.GetString(body, "assetId");
            if (!Guid.TryParse(assetText, out var assetGuid) || metadata.Current.Find(assetGuid.ToString("D")) is not { } asset)
            {
                return Refusal(UnknownAssetCode);
            }
            var result = await accounts.PurchaseAsync(context.AuthenticatedUserId(), asset.Id, asset.Cost);
            return result.Outcome switch
            {
                PurchaseOutcome.Bought => Results.Json(
                    new PurchaseResponse(new PurchaseData(result.PointsBalance, result.TotalPointsGained, result.AssetCost), null),
                    ServerJsonContext.Default.PurchaseResponse),
                PurchaseOutcome.AlreadyOwned => Refusal(AlreadyOwnedCode),
                PurchaseOutcome.NotEnoughPoints => Refusal(NotEnoughPointsCode),
                _ => Results.StatusCode(StatusCodes.Status401Unauthorized),
            };
        });

        // Avatar uploads belong here, beside the state they replace: the multipart
        // POST /api/v1/avatar/data and GET /api/v1/avatar/upload-grants (the S3-compatible
        // storage POST that the grants point at is mapped outside /api, since it carries no token).
    }

    private static IResult Refusal(int code) =>
        Results.Json(new PurchaseResponse(null, [code]), ServerJsonContext.Default.PurchaseResponse,
            statusCode: StatusCodes.Status400BadRequest);
}
