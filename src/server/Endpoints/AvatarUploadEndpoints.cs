/*
 * Takes in avatar saves as multipart forms, hands out grants for uploading to storage, and serves
 * the pictures of the newest save. An upload is read whole into memory, one buffer per part, and
 * then checked as a set; only a set without problems reaches the version store. Pictures are read
 * back from the version store or from object storage, depending on the kind of the newest version.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using MyApp.Server.Auth;
using MyApp.Server.ObjectStorage;
using MyApp.Server.Storage;

namespace MyApp.Server.Endpoints;

/// <summary>
/// Saving the signed-in user's avatar: the multipart upload of the three pictures and the state document, the
/// grants for uploading them to storage instead, and the owner's pictures of the saved state.
/// </summary>
internal static class AvatarUploadEndpoints
{
    /// <summary>
    /// Part names are matched ordinally, so a client must send them in exactly this case.
    /// </summary>
    internal const string SmallPart = "AvatarSmall";
    internal const string MediumPart = "AvatarMedium";
    internal const string FullPart = "AvatarFull";
    internal const string StatePart = "UserDataJson";

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] PngEnd = [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    internal static void Map(IEndpointRouteBuilder routes, SavedVersionStore versions, SavedStateObjects saved, UploadGrants grants,
        long maxUploadBytes)
    {
        routes.MapPost("/api/v1/avatar/data", async (HttpContext context) =>
        {
            // A request without a declared length compares as false here and passes; the limits
            // set below then stop it while it is being read.
            if (context.Request.ContentLength > maxUploadBytes)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }
            var size = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
            // The feature can be absent, and it turns read-only once reading of the body has
            // begun, when setting the limit would throw. So this has to come before the parts are
            // read.
            if (size is { IsReadOnly: false })
            {
                size.MaxRequestBodySize = maxUploadBytes;
            }
            Dictionary<string, byte[]> parts;
            try
            {
                parts = await ReadPartsAsync(context.Request, maxUploadBytes, context.RequestAborted);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                // BadHttpRequestException is itself an IOException, so this handler has to stand
                // before the next one, or an oversized body would be answered with 400.
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                // Covers the refusals thrown by ReadPartsAsync, a part over the reader's limit and
                // a body that breaks off.
                return Results.BadRequest(e.Message);
            }

            if (WholeUploadProblem(parts) is { } problem)
            {
                return Results.BadRequest(problem);
            }
            // Every part name is known to be present by now, so the lookups cannot fail.
            await versions.AddFormVersionAsync(context.AuthenticatedUserId(), Encoding.UTF8.GetString(parts[StatePart]),
                parts[SmallPart], parts[MediumPart], parts[FullPart]);
            return Results.Ok();
        });

        routes.MapGet("/api/v1/avatar/upload-grants", async (HttpContext context) =>
        {
            var answer = await grants.CreateAsync(context.AuthenticatedUserId());
            context.Response.Headers.CacheControl = "no-store";
            return Results.Text(answer.ToJsonString(), "application/json", Encoding.UTF8);
        });

        routes.MapGet("/api/v1/avatar/pictures/{size}", async (string size, HttpContext context) =>
        {
            // An unknown size ends here, before any store is asked.
            if (SaveObjectNames.ForPicture(size) is not { } ending)
            {
                return Results.NotFound();
            }
            var newest = await saved.NewestAsync(context.AuthenticatedUserId(), context.RequestAborted);
            // The form arm comes first, so a form version is read by its id whether or not it has
            // a prefix; any other kind needs a prefix to locate its objects.
            byte[]? picture = newest switch
            {
                null => null,
                { Kind: SavedVersionStore.FormKind } form => await versions.GetFormPictureAsync(form.Id, size, context.RequestAborted),
                { Prefix: { } prefix } => await saved.ReadAsync(prefix + ending, context.RequestAborted),
                _ => null,
            };
            // The same address serves a different picture after the next save, so no copy may be
            // kept, and this holds for the 404 as well.
            context.Response.Headers.CacheControl = "no-store";
            return picture is null ? Results.NotFound() : Results.Bytes(picture, "image/png");
        });
    }

    private static async Task<Dictionary<string, byte[]>> ReadPartsAsync(HttpRequest request, long maxBytes, CancellationToken ct)
    {
        // A missing Content-Type fails to parse and is refused here too. The boundary may arrive
        // in quotes, which are not part of the delimiter, so they are stripped before the length
        // is tested.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || !mediaType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(mediaType.Boundary).Value is not { Length: > 0 } boundary)
        {
            throw new InvalidDataException("The upload must be multipart/form-data with a boundary.");
        }

        // This limit applies to each part separately: with a limit of 10, two parts of 6 both pass
        // it. The total is held by the request size limit set in the route.
        var reader = new MultipartReader(boundary, request.Body) { BodyLengthLimit = maxBytes };
        var parts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        while (await reader.ReadNextSectionAsync(ct) is { } section)
        {
            // A file disposition needs a file name, so a plain form field is refused even when its
            // name is one of the four.
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) || !disposition.IsFileDisposition())
            {
                throw new InvalidDataException("Every part of the upload must be a file.");
            }
            // A part without a name is stored under the empty string, which WholeUploadProblem
            // later refuses because it is none of the expected names.
            var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? string.Empty;
            using var buffer = new MemoryStream();
            await section.Body.CopyToAsync(buffer, ct);
            if (!parts.TryAdd(name, buffer.ToArray()))
            {
                throw new InvalidDataException("The part " + name + " is sent twice.");
            }
        }
        return parts;
    }

    // A broken upload never replaces the saved state: all four parts, whole pictures, a readable document.
    private static string? WholeUploadProblem(Dictionary<string, byte[]> parts)
    {
        // Missing parts are looked for first, so a count other than four afterwards can only mean
        // extra ones: with five parts, all four expected are there plus one more.
        foreach (var name in new[] { SmallPart, MediumPart, FullPart, StatePart })
        {
            if (!parts.ContainsKey(name))
            {
                return "The part " + name + " is missing.";
            }
        }
        if (parts.Count != 4)
        {
            return "The upload carries parts other than the three pictures and the state document.";
        }
        foreach (var name in new[] { SmallPart, MediumPart, FullPart })
        {
            var png = parts[name];
            // Compares only the two ends and does not decode the image. A picture cut off in
            // transit lacks the closing bytes, and one with data after them fails as well.
            if (!png.AsSpan().StartsWith(PngSignature) || !png.AsSpan().EndsWith(PngEnd))
            {
                return "The picture " + name + " is not a whole PNG file.";
            }
        }
        try
        {
            using var document = JsonDocument.Parse(parts[StatePart]);
            // An array or a bare number parses without an exception, so the kind of the root is
            // tested separately; null means the upload has no problem.
            return document.RootElement.ValueKind == JsonValueKind.Object ? null : "The state document is not a JSON object.";
        }
        catch (JsonException)
        {
            return "The state document is not JSON.";
        }
    }
}
