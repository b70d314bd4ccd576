using System.Net;
using Amazon.S3;
using Amazon.S3.Model;
using MyApp.Server.Storage;

namespace MyApp.Server.ObjectStorage;

/// <summary>
/// The objects of storage saves, wherever they live. This server's endpoint completes a save as its last object
/// arrives; outside storage is checked for a reserved save's four objects when the saved state is next asked for.
/// </summary>
internal sealed class SavedStateObjects
{
    private const int PendingSavesChecked = 3;
    private static readonly TimeSpan ReadAddressLifetime = TimeSpan.FromHours(1);

    private readonly StorageSettings settings;
    private readonly ObjectStore objects;
    private readonly SavedVersionStore versions;

    internal SavedStateObjects(StorageSettings settings, ObjectStore objects, SavedVersionStore versions)
    {
        this.settings = settings;
        this.objects = objects;
        this.versions = versions;
    }

    /// <summary>The user's newest whole save, after completing any outside save whose objects have all arrived.</summary>
    internal async Task<SavedVersion?> NewestAsync(string userId, CancellationToken ct)
    {
        if (settings.IsOutside)
        {
            foreach (var prefix in await versions.GetPendingStoragePrefixesAsync(userId, PendingSavesChecked, ct))
            {
                if (await HasAllOutsideAsync(prefix, ct) && await ReadAsync(prefix + SaveObjectNames.State, ct) is { } state)
                {
                    await versions.CompleteStorageSaveAsync(prefix, System.Text.Encoding.UTF8.GetString(state));
                    break;
                }
            }
        }
        return await versions.GetNewestAsync(userId, ct);
    }

    /// <summary>An object's bytes, or null when it does not exist.</summary>
    internal async Task<byte[]?> ReadAsync(string key, CancellationToken ct)
    {
        if (!settings.IsOutside)
        {
            return (await objects.GetAsync(settings.Bucket, key, ct))?.Bytes;
        }
        try
        {
            using var response = await settings.Client().GetObjectAsync(settings.Bucket, key, ct);
            using var buffer = new MemoryStream();
            await response.ResponseStream.CopyToAsync(buffer, ct);
            return buffer.ToArray();
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
    }

    /// <summary>Where the state object of a save is read without credentials: a presigned address for outside storage.</summary>
    internal async Task<string> StateAddressAsync(string prefix)
    {
        var key = prefix + SaveObjectNames.State;
        if (!settings.IsOutside)
        {
            return settings.ObjectUrl(key);
        }
        return await settings.Client().GetPreSignedURLAsync(new GetPreSignedUrlRequest
        {
            BucketName = settings.Bucket,
            Key = key,
            Verb = HttpVerb.GET,
            Expires = DateTime.UtcNow + ReadAddressLifetime,
            Protocol = settings.ServiceUrl.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? Protocol.HTTP : Protocol.HTTPS,
        });
    }

    private async Task<bool> HasAllOutsideAsync(string prefix, CancellationToken ct)
    {
        var listed = await settings.Client().ListObjectsV2Async(new ListObjectsV2Request { BucketName = settings.Bucket, Prefix = prefix }, ct);
        var keys = (listed.S3Objects ?? []).Select(o => o.Key).ToHashSet(StringComparer.Ordinal);
        return SaveObjectNames.All.All(ending => keys.Contains(prefix + ending));
    }
}
