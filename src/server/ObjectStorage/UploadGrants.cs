using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Amazon.S3;
using Amazon.S3.Model;
using MyApp.Server.Storage;

namespace MyApp.Server.ObjectStorage;

/// <summary>
/// Browser-POST upload grants for one save: a fresh prefix under the user's own, one grant for the state document
/// and one shared by the three pictures, each limited to the prefix, its content type and a size range.
/// </summary>
internal sealed class UploadGrants
{
    internal const long MaxStateDocumentBytes = 1024 * 1024;
    private const int SaveIdBytes = 16;

    private readonly StorageSettings settings;
    private readonly SavedVersionStore versions;
    private readonly TimeProvider clock;

    internal UploadGrants(StorageSettings settings, SavedVersionStore versions, TimeProvider clock)
    {
        this.settings = settings;
        this.versions = versions;
        this.clock = clock;
    }

    /// <summary>Reserves a save for the user and answers with its two grants in the module's {png, json} form.</summary>
    internal async Task<JsonObject> CreateAsync(string userId)
    {
        var prefix = UserPrefix(userId) + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(SaveIdBytes)) + "/";
        await versions.ReserveStorageSaveAsync(userId, prefix);
        var expires = clock.GetUtcNow().UtcDateTime + settings.GrantLifetime;
        return new JsonObject
        {
            ["png"] = await GrantAsync(prefix, "image/png", settings.MaxObjectBytes, expires),
            ["json"] = await GrantAsync(prefix, "application/json", Math.Min(settings.MaxObjectBytes, MaxStateDocumentBytes), expires),
        };
    }

    /// <summary>The part of every key that belongs to one user: a hash of the user id, so ids never shape paths.</summary>
    internal static string UserPrefix(string userId) =>
        "users/" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(userId)))[..32] + "/";

    private async Task<JsonObject> GrantAsync(string prefix, string contentType, long maxBytes, DateTime expires)
    {
        var request = new CreatePresignedPostRequest { BucketName = settings.Bucket, Expires = expires };
        request.Conditions.Add(S3PostCondition.StartsWith("key", prefix));
        request.Conditions.Add(S3PostCondition.ExactMatch("Content-Type", contentType));
        request.Conditions.Add(S3PostCondition.ContentLengthRange(1, maxBytes));
        var response = await settings.Client().CreatePresignedPostAsync(request);
        var fields = new JsonObject();
        foreach (var (name, value) in response.Fields)
        {
            fields[name] = value;
        }
        fields["key"] = prefix;
        fields["bucket"] = settings.Bucket;
        return new JsonObject { ["url"] = response.Url, ["fields"] = fields };
    }
}
