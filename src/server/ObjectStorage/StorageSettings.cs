namespace MyApp.Server.ObjectStorage;

/// <summary>Where the saved avatars' objects go and the keys that sign their upload grants.</summary>
internal sealed class StorageSettings
{
    private volatile string? serviceUrl;

    internal StorageSettings(string bucket, string region, string accessKeyId, string secretAccessKey, TimeSpan grantLifetime, long maxObjectBytes)
    {
        Bucket = bucket;
        Region = region;
        AccessKeyId = accessKeyId;
        SecretAccessKey = secretAccessKey;
        GrantLifetime = grantLifetime;
        MaxObjectBytes = maxObjectBytes;
    }

    internal string Bucket { get; }

    internal string Region { get; }

    internal string AccessKeyId { get; }

    internal string SecretAccessKey { get; }

    internal TimeSpan GrantLifetime { get; }

    internal long MaxObjectBytes { get; }

    /// <summary>The storage service's address: this server's S3-compatible endpoint, known once it listens.</summary>
    internal string ServiceUrl => serviceUrl ?? throw new InvalidOperationException("The storage address is not known before the server listens.");

    internal void UseServerBaseUrl(string baseUrl) => serviceUrl = baseUrl.TrimEnd('/') + StorageEndpoints.PathBase;

    /// <summary>The address an object is read from without credentials (its key is unguessable).</summary>
    internal string ObjectUrl(string key) =>
        ServiceUrl + "/" + Uri.EscapeDataString(Bucket) + "/" + string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
}
