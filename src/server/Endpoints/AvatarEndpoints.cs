/*
 * Maps the routes that read a user's avatar data and buy assets. Ownership and points live in the
 * account store, while keys and costs come from the current metadata list, so the purchased and
 * purchase routes join the two by asset id. The state route picks between an address in object
 * storage and one built from a document id. Purchase refusals are prebuilt answers shared by all
 * requests.
 */
using MyApp.Server.Auth;
using MyApp.Server.Catalogue;
using MyApp.Server.Hosting;
using MyApp.Server.Json;
using MyApp.Server.ObjectStorage;
using MyApp.Server.Storage;

namespace MyApp.Server.Endpoints;

/// <summary>The signed-in user's avatar: owned assets, saved-state address, purchases.</summary>
internal static class AvatarEndpoints
{
    /// <summary>
    /// These codes travel in the response body; the HTTP status of each refusal is 400.
    /// </summary>
    internal const int AlreadyOwnedCode = 302;
    internal const int NotEnoughPointsCode = 303;
    internal const int UnknownAssetCode = 404;

    // The refusals never change, so each is serialised once.
    private static readonly BodyAnswer UnknownAsset = Refusal(UnknownAssetCode);
    private static readonly BodyAnswer AlreadyOwned = Refusal(AlreadyOwnedCode);
    private static readonly BodyAnswer NotEnoughPoints = Refusal(NotEnoughPointsCode);

    internal static void Map(IEndpointRouteBuilder routes, AccountStore accounts, StateStore states,
        AssetMetadataSource metadata, StateAddresses stateAddresses, SavedStateObjects saved)
    {
        routes.MapGet("/api/v1/avatar/purchased", async (HttpContext context) =>
        {
            var owned = await accounts.GetOwnedAssetIdsAsync(context.AuthenticatedUserId(), context.RequestAborted);
            // Read once, so all rows come from one version of the file even if it is rewritten
            // meanwhile. An owned id that the list no longer holds stays in the answer with an
            // empty key.
            var list = metadata.Current;
            var rows = owned.Select(id => new PurchasedRowDto(id, list.Find(id)?.Key ?? "")).ToList();
            return BodyAnswer.Json(new PurchasedResponse(rows), ServerJsonContext.Default.PurchasedResponse);
        });

        routes.MapGet("/api/v1/avatar/state", async (HttpContext context) =>
        {
            var userId = context.AuthenticatedUserId();
            // A storage save moves the address to its own prefix, but only once it completed with all four objects.
            if (await saved.NewestAsync(userId, context.RequestAborted) is { Kind: SavedVersionStore.StorageKind, Prefix: { } prefix })
            {
                return Results.Text(await saved.StateAddressAsync(prefix), "text/plain; charset=utf-8");
            }
            // Reached when there is no saved version, or the newest is not a storage save with a
            // prefix.
            var documentId = await states.GetOrCreateDocumentIdAsync(userId, context.RequestAborted);
            return Results.Text(stateAddresses.For(context.Request, documentId), "text/plain; charset=utf-8");
        });

        routes.MapPost("/api/v1/avatar/purchase", async (HttpContext context) =>
        {
            using var body = await RequestBodies.ReadJsonObjectAsync(context.Request, context.RequestAborted);
            var assetText = body is null ? null : RequestBodies.GetString(body, "assetId");
            // Find compares ordinally against lower-case hyphenated ids, so the GUID is put into
            // that form first: an upper-case or braced id still finds its row. A null body, a
            // missing assetId and text that is no GUID end in the same refusal as an unknown id.
            if (!Guid.TryParse(assetText, out var assetGuid) || metadata.Current.Find(assetGuid.ToString("D")) is not { } asset)
            {
                return UnknownAsset;
            }
            // The request supplies only the id; the cost comes from the metadata row.
            var result = await accounts.PurchaseAsync(context.AuthenticatedUserId(), asset.Id, asset.Cost);
            return result.Outcome switch
            {
                PurchaseOutcome.Bought => BodyAnswer.Json(
                    new PurchaseResponse(new PurchaseData(result.PointsBalance, result.TotalPointsGained, result.AssetCost), null),
                    ServerJsonContext.Default.PurchaseResponse),
                PurchaseOutcome.AlreadyOwned => AlreadyOwned,
                PurchaseOutcome.NotEnoughPoints => NotEnoughPoints,
                _ => Results.StatusCode(StatusCodes.Status401Unauthorized),
            };
        }).WithMetadata(QuickAnswer.Instance);
    }

    /// <summary>
    /// The success answer fills the first argument and leaves the second null; a refusal does the
    /// reverse, with its code as the sole list entry.
    /// </summary>
    private static BodyAnswer Refusal(int code) =>
        BodyAnswer.Json(new PurchaseResponse(null, [code]), ServerJsonContext.Default.PurchaseResponse, StatusCodes.Status400BadRequest);
}
