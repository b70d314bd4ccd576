using Amazon.Runtime;
using Amazon.S3;

namespace MyApp.Server.ObjectStorage;

/// <summary>Where the saved avatars' objects go and the keys that sign their upload grants.</summary>
internal sealed class StorageSettings
{
    private readonly Lock clientGate = new();
    private volatile string? serviceUrl;
    private AmazonS3Client? client;

    internal StorageSettings(string? outsideServiceUrl, string bucket, string region, string accessKeyId, string secretAccessKey,
        TimeSpan grantLifetime, long maxObjectBytes)
    {
        IsOutside = !string.IsNullOrEmpty(outsideServiceUrl);
        serviceUrl = IsOutside ? outsideServiceUrl!.TrimEnd('/') : null;
        Bucket = bucket;
        Region = region;
        AccessKeyId = accessKeyId;
        SecretAccessKey = secretAccessKey;
        GrantLifetime = grantLifetime;
        MaxObjectBytes = maxObjectBytes;
    }

    /// <summary>Whether the objects live in an outside storage service rather than this server's endpoint.</summary>
    internal bool IsOutside { get; }

    internal string Bucket { get; }

    internal string Region { get; }

    internal string AccessKeyId { get; }

    internal string SecretAccessKey { get; }

    internal TimeSpan GrantLifetime { get; }

    internal long MaxObjectBytes { get; }

    /// <summary>The storage service's address: this server's S3-compatible endpoint, known once it listens.</summary>
    internal string ServiceUrl => serviceUrl ?? throw new InvalidOperationException("The storage address is not known before the server listens.");

    internal void UseServerBaseUrl(string baseUrl)
    {
        if (!IsOutside)
        {
            serviceUrl = baseUrl.TrimEnd('/') + StorageEndpoints.PathBase;
        }
    }

    /// <summary>The address an object of this server's endpoint is read from without credentials (its key is unguessable).</summary>
    internal string ObjectUrl(string key) =>
        ServiceUrl + "/" + Uri.EscapeDataString(Bucket) + "/" + string.Join('/', key.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The storage client that signs grants and, for outside storage, reads and checks objects.</summary>
    internal AmazonS3Client Client()
    {
        lock (clientGate)
        {
            return client ??= new AmazonS3Client(
                new BasicAWSCredentials(AccessKeyId, SecretAccessKey),
                new AmazonS3Config { ServiceURL = ServiceUrl, ForcePathStyle = true, AuthenticationRegion = Region });
        }
    }
}
