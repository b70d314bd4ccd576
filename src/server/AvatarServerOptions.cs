using Microsoft.Extensions.Logging;

namespace MyApp.Server;

/// <summary>Settings of one avatar server instance, embedded or run from the command line.</summary>
public sealed class AvatarServerOptions
{
    /// <summary>Environment variable read for the token secret when <see cref="TokenSecret"/> is not set.</summary>
    public const string TokenSecretEnvironmentVariable = "AVATAR_SERVER_TOKEN_SECRET";

    /// <summary>Environment variable read for the PostgreSQL connection string when <see cref="PostgresConnectionString"/> is not set.</summary>
    public const string PostgresEnvironmentVariable = "AVATAR_SERVER_POSTGRES";

    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder holding the database and the generated token secret; created when missing.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>
    /// Npgsql connection string of a PostgreSQL database to keep users, purchases and states in, shared by every
    /// server process given the same one; none (the default) keeps them in SQLite in the data folder.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>
    /// Whether each SQLite commit waits for the disk, so an answered purchase survives a power cut too; off (the
    /// default), a commit survives the server's crash and the file stays consistent, but a power cut may take back the
    /// last commits. Costs one disk flush per write. PostgreSQL follows its own synchronous_commit setting instead.
    /// </summary>
    public bool SqliteSyncEveryCommit { get; set; }

    /// <summary>JSON file with the asset metadata rows (id, key, cost); none means an empty list.</summary>
    public string? MetadataFile { get; set; }

    /// <summary>Folder served as static files under /cdn/; none means no catalogue is served.</summary>
    public string? CatalogueFolder { get; set; }

    /// <summary>Secret for signing bearer tokens (at least 32 bytes of UTF-8); falls back to the environment, then to a generated one.</summary>
    public string? TokenSecret { get; set; }

    /// <summary>How long an issued bearer token stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Points balance a user gets on first login.</summary>
    public long StartingPoints { get; set; } = 1000;

    /// <summary>Whether POST /auth/dev-login hands out tokens for any user id.</summary>
    public bool EnableDevLogin { get; set; } = true;

    /// <summary>Lowest level written to standard error; the default keeps request logs out.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>Largest avatar upload accepted, for the whole multipart form and for one stored object.</summary>
    public long MaxUploadBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>
    /// Address of an outside S3-compatible storage service for the saved avatars' objects; unset uses this server's
    /// own S3-compatible endpoint under /s3.
    /// </summary>
    public string? StorageServiceUrl { get; set; }

    /// <summary>Bucket of the saved avatars' objects.</summary>
    public string StorageBucket { get; set; } = "avatars";

    /// <summary>Region named in the upload grants' signatures.</summary>
    public string StorageRegion { get; set; } = "us-east-1";

    /// <summary>Access key id that signs the upload grants.</summary>
    public string StorageAccessKeyId { get; set; } = "avatar-server";

    /// <summary>Secret key that signs the upload grants; a random one per start when not set.</summary>
    public string? StorageSecretAccessKey { get; set; }

    /// <summary>How long an upload grant may be used.</summary>
    public TimeSpan UploadGrantLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Clock for token issue and expiry; tests pass a manual one.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;
}
