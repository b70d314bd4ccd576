/*
 * Maps two routes: a form upload to the bucket and a read of a stored object. An upload runs in a
 * fixed order: the body limit is set, the form is read into memory, the verifier judges it, and
 * only then are the bytes stored. After storing, the handler checks whether the key belongs to a
 * save whose four objects now exist, and if so hands the state text to the version store. Refusals
 * inside the form reader travel as FormRefusal exceptions and become S3 error documents in the
 * handler.
 */
using System.Security;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using MyApp.Server.Storage;

namespace MyApp.Server.ObjectStorage;

/// <summary>
/// An S3-compatible object endpoint: browser-based POST uploads verified like the storage service (403 with an
/// S3 error document when refused) and unauthenticated reads of stored objects. A save's prefix becomes the
/// saved state once its four objects exist.
/// </summary>
internal static class StorageEndpoints
{
    internal const string PathBase = "/s3";
    /// <summary>
    /// Serves three limits: the size of one field's value, the headers of one part, and the room a
    /// request gets beyond the largest file.
    /// </summary>
    private const int MaxFieldBytes = 64 * 1024;
    private const int MaxFields = 32;

    internal static void Map(IEndpointRouteBuilder routes, StorageSettings settings, ObjectStore objects, SavedVersionStore versions,
        TimeProvider clock)
    {
        // Shared by all uploads; the settings it needs are read once, when the routes are mapped.
        var verifier = new PostPolicyVerifier(settings.AccessKeyId, settings.SecretAccessKey, settings.Region);

        routes.MapPost(PathBase + "/{bucket}", async (string bucket, HttpContext context) =>
        {
            if (bucket != settings.Bucket)
            {
                return Error(StatusCodes.Status404NotFound, "NoSuchBucket", "The specified bucket does not exist.");
            }
            var size = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
            // The limit turns read-only once reading of the body has begun, so this must come
            // before ReadFormAsync. The feature can also be absent, depending on the server.
            if (size is { IsReadOnly: false })
            {
                // The extra 64 KiB has to hold all the fields, part headers and boundaries
                // together when the file is of the largest size.
                size.MaxRequestBodySize = settings.MaxObjectBytes + MaxFieldBytes;
            }
            UploadForm form;
            try
            {
                form = await ReadFormAsync(context.Request, settings.MaxObjectBytes, context.RequestAborted);
            }
            catch (FormRefusal refusal)
            {
                return Error(refusal.Status, refusal.Code, refusal.Message);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                // The server's own body limit can trip before ReadLimitedAsync does; the client
                // gets the same code and message either way.
                return Error(StatusCodes.Status400BadRequest, "EntityTooLarge", "Your proposed upload exceeds the maximum allowed size.");
            }

            // Runs after the whole form is read, because the policy may limit the file's length
            // and must cover every field. Nothing has been stored yet, so a refusal leaves no
            // trace.
            if (verifier.Verify(bucket, form.Fields, form.File.Length, clock.GetUtcNow()) is { } failure)
            {
                // Depends on the wording of the verifier's signature message: change its beginning
                // there and the client gets AccessDenied instead.
                return Error(StatusCodes.Status403Forbidden, failure.StartsWith("The request signature", StringComparison.Ordinal)
                    ? "SignatureDoesNotMatch" : "AccessDenied", failure);
            }

            // A missing key becomes the empty string, so the length check refuses both alike.
            var key = form.Fields.GetValueOrDefault("key") ?? string.Empty;
            if (key.Length is 0 or > 1024)
            {
                return Error(StatusCodes.Status400BadRequest, "InvalidArgument", "The object key must be 1 to 1024 characters.");
            }
            var contentType = form.Fields.GetValueOrDefault("Content-Type") ?? "binary/octet-stream";
            await objects.PutAsync(bucket, key, contentType, form.File);
            // Must follow PutAsync, since the check for a whole save looks for this object among
            // the four.
            await CompleteSaveIfWholeAsync(bucket, key, objects, versions);
            return Results.StatusCode(StatusCodes.Status204NoContent);
        });

        // The double star lets a key contain slashes and arrive as one value.
        routes.MapGet(PathBase + "/{bucket}/{**key}", async (string bucket, string key, HttpContext context) =>
        {
            if (bucket != settings.Bucket || await objects.GetAsync(bucket, key, context.RequestAborted) is not { } stored)
            {
                return Error(StatusCodes.Status404NotFound, "NoSuchKey", "The specified key does not exist.");
            }
            // A later upload can replace the object at the same address, so caches must not keep
            // it.
            context.Response.Headers.CacheControl = "no-store";
            return Results.Bytes(stored.Bytes, stored.ContentType);
        });
    }

    /// <summary>
    /// Runs after each upload, so the four objects may arrive in any order and the last one
    /// completes the save. Replacing one of them later finds the set whole again and repeats the
    /// call for the same prefix.
    /// </summary>
    private static async Task CompleteSaveIfWholeAsync(string bucket, string key, ObjectStore objects, SavedVersionStore versions)
    {
        // A key such as "a/7_avatar_small.png" gives the prefix "a/7"; a key without one of the
        // known endings is an ordinary object and needs nothing more.
        if (SaveObjectNames.PrefixOf(key) is not { } prefix)
        {
            return;
        }
        var keys = SaveObjectNames.All.Select(ending => prefix + ending).ToList();
        // HasAllAsync looks only at the index, so the state's bytes are fetched separately and may
        // still turn out to be missing.
        if (!await objects.HasAllAsync(bucket, keys) || await objects.GetAsync(bucket, prefix + SaveObjectNames.State) is not { } state)
        {
            return;
        }
        await versions.CompleteStorageSaveAsync(prefix, System.Text.Encoding.UTF8.GetString(state.Bytes));
    }

    // Fields by name without regard to case, then the file, which must be the last part.
    private static async Task<UploadForm> ReadFormAsync(HttpRequest request, long maxFileBytes, CancellationToken ct)
    {
        // The boundary may be quoted in the header, and the reader needs it bare. A missing or
        // empty one is refused like a wrong content type.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || !mediaType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(mediaType.Boundary).Value is not { Length: > 0 } boundary)
        {
            throw new FormRefusal(StatusCodes.Status412PreconditionFailed, "PreconditionFailed", "Bucket POST must be of the enclosure-type multipart/form-data.");
        }

        var reader = new MultipartReader(boundary, request.Body) { HeadersLengthLimit = MaxFieldBytes };
        var fields = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        byte[]? file = null;
        while (await reader.ReadNextSectionAsync(ct) is { } section)
        {
            // Any part after the file is refused, which also catches a second file.
            if (file is not null)
            {
                throw new FormRefusal(StatusCodes.Status403Forbidden, "AccessDenied", "The file must be the last field of the form.");
            }
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
            {
                throw new FormRefusal(StatusCodes.Status400BadRequest, "MalformedPOSTRequest", "Every part must be form data.");
            }
            var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? string.Empty;
            if (name.Equals("file", StringComparison.OrdinalIgnoreCase))
            {
                file = await ReadLimitedAsync(section.Body, maxFileBytes, "EntityTooLarge", ct);
                continue;
            }
            // The count is tested first, so a 33rd field is refused without reading its value.
            // Names differing only in case, such as "Key" and "key", count as repeated, so no
            // value silently replaces another.
            if (fields.Count >= MaxFields || !fields.TryAdd(name, System.Text.Encoding.UTF8.GetString(await ReadLimitedAsync(section.Body, MaxFieldBytes, "MalformedPOSTRequest", ct))))
            {
                throw new FormRefusal(StatusCodes.Status400BadRequest, "InvalidArgument", "A form field is repeated, or there are too many.");
            }
        }

        return file is null
            ? throw new FormRefusal(StatusCodes.Status400BadRequest, "InvalidArgument", "POST requires exactly one file upload per request.")
            : new UploadForm(fields, file);
    }

    /// <summary>
    /// Reads a part to its end, refusing it as soon as it passes the limit; exactly the limit is
    /// still accepted. The code parameter tells an oversized file from an oversized field.
    /// </summary>
    private static async Task<byte[]> ReadLimitedAsync(Stream body, long limit, string code, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, ct)) > 0)
        {
            // Checked before the chunk is written, so the buffer never holds more than the limit.
            if (buffer.Length + read > limit)
            {
                throw new FormRefusal(StatusCodes.Status400BadRequest, code, "Your proposed upload exceeds the maximum allowed size.");
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The message can quote field names and policy JSON sent by the client, so it is escaped to
    /// keep the XML well formed. The codes are constants from this class and need no escaping.
    /// </summary>
    private static IResult Error(int status, string code, string message) =>
        Results.Text($"""
            <?xml version="1.0" encoding="UTF-8"?>
            <Error><Code>{code}</Code><Message>{SecurityElement.Escape(message)}</Message><RequestId>{Guid.NewGuid():N}</RequestId></Error>
            """, "application/xml", System.Text.Encoding.UTF8, status);

    private sealed record UploadForm(Dictionary<string, string> Fields, byte[] File);

    /// <summary>
    /// Carries the HTTP status and S3 code from the nested readers up to the upload handler, which
    /// catches it and builds the answer.
    /// </summary>
    private sealed class FormRefusal(int status, string code, string message) : Exception(message)
    {
        public int Status { get; } = status;

        public string Code { get; } = code;
    }
}
