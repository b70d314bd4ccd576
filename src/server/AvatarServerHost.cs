/*
 * Runs the avatar server inside the calling process. StartAsync checks the options, prepares
 * folder, secret and database, builds the stores on that one database and clock, then adds
 * middleware and endpoints and starts listening. The order matters: the folder must exist before
 * the secret is written to it, the schema is migrated before a request can arrive, and the real
 * address is known only once the server listens. The returned instance owns the web application
 * and the database until DisposeAsync, which stops the first and then releases the connections of
 * the second.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using MyApp.Server.Auth;
using MyApp.Server.Catalogue;
using MyApp.Server.Endpoints;
using MyApp.Server.Hosting;
using MyApp.Server.ObjectStorage;
using MyApp.Server.Storage;

namespace MyApp.Server;

/// <summary>A running avatar server: game endpoints, state documents and the catalogue CDN on Kestrel.</summary>
public sealed class AvatarServerHost : IAsyncDisposable
{
    private const string RequestLogCategory = "Microsoft.AspNetCore.Hosting.Diagnostics";
    private static readonly TimeSpan MaxTokenLifetime = TimeSpan.FromDays(365);
    private readonly WebApplication app;
    private readonly ServerDatabase database;
    /// <summary>
    /// 0 while running, 1 from the first StopAsync on; changed only by an atomic exchange, so
    /// StopAsync and DisposeAsync may both be called.
    /// </summary>
    private int stopped;

    /// <summary>
    /// Private because an instance stands for a server already listening: StartAsync calls it last,
    /// when the base URL holds the real port.
    /// </summary>
    private AvatarServerHost(WebApplication app, ServerDatabase database, string baseUrl, string dataFolder, ServerAdmin admin,
        ValidatedTokens validatedTokens)
    {
        ValidatedTokens = validatedTokens;
        this.app = app;
        this.database = database;
        BaseUrl = baseUrl;
        DataFolder = dataFolder;
        Admin = admin;
    }

    /// <summary>The address the server actually listens on, without a trailing slash (the real port when 0 was asked).</summary>
    public string BaseUrl { get; }

    /// <summary>Full path of the folder holding the database and the generated token secret.</summary>
    public string DataFolder { get; }

    internal ServerAdmin Admin { get; }

    /// <summary>The tokens that passed a full check, for tests that a remembered one is not checked again.</summary>
    internal ValidatedTokens ValidatedTokens { get; }

    /// <summary>Opens (or creates) the data folder and database, then starts listening.</summary>
    public static async Task<AvatarServerHost> StartAsync(AvatarServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Comes before any work on disk, so refused options leave no folder or secret file behind.
        Validate(options);
        var dataFolder = Path.GetFullPath(options.DataFolder);
        var catalogueFolder = options.CatalogueFolder is null ? null : Path.GetFullPath(options.CatalogueFolder);
        CheckCatalogueFolder(catalogueFolder, dataFolder);
        CreateOwnerOnlyFolder(dataFolder);

        var secret = TokenSecretStore.Resolve(options.TokenSecret,
            Environment.GetEnvironmentVariable(AvatarServerOptions.TokenSecretEnvironmentVariable), dataFolder);
        // Only null falls back to the environment here: an empty connection string is passed on as
        // it is, unlike an empty token secret.
        var database = ServerDatabase.Open(dataFolder, options.PostgresConnectionString
            ?? Environment.GetEnvironmentVariable(AvatarServerOptions.PostgresEnvironmentVariable), options.SqliteSyncEveryCommit);
        try
        {
            // Has its own catch because the web application does not exist yet: a failed migration
            // has only the database connections to give back.
            await database.MigrateAsync(ct);
        }
        catch
        {
            database.ReleasePooledConnections();
            throw;
        }

        var clock = options.TimeProvider;
        // This one issuer signs new tokens, supplies the validation parameters and rechecks
        // remembered tokens, so all three go by the same key and clock.
        var issuer = new TokenIssuer(secret, clock, options.TokenLifetime);
        var accounts = new AccountStore(database, clock);
        var states = new StateStore(database, clock);
        var stateAddresses = new StateAddresses();
        var versions = new SavedVersionStore(database, clock);
        var objects = new ObjectStore(database, clock, dataFolder);
        // Without a secret key, 30 random bytes are used, which make 40 base64 characters. That
        // key changes with each start and can only serve this server's own storage, since Validate
        // demands a real one whenever an outside address is set.
        var storage = new StorageSettings(options.StorageServiceUrl, options.StorageBucket, options.StorageRegion, options.StorageAccessKeyId,
            string.IsNullOrEmpty(options.StorageSecretAccessKey) ? Convert.ToBase64String(RandomNumberGenerator.GetBytes(30)) : options.StorageSecretAccessKey,
            options.UploadGrantLifetime, options.MaxUploadBytes);
        var grants = new UploadGrants(storage, versions, clock);
        var saved = new SavedStateObjects(storage, objects, versions);

        var validated = new ValidatedTokens(issuer);
        // The token services go in through a callback because they must be registered before the
        // builder produces the application; afterwards the container is fixed.
        var app = Build(options, services => services.AddBearerTokens(issuer, accounts, validated));
        try
        {
            var metadata = AssetMetadataSource.Open(options.MetadataFile, app.Logger);
            app.UseThreadPoolForSlowEndpoints();
            // Middleware runs in the order it is added, so /api requests have their token checked
            // before they reach an endpoint; AuthenticatedUserId throws for a request that did not
            // pass here.
            app.UseBearerTokensOnApi(validated, accounts);
            if (catalogueFolder is not null)
            {
                app.UseCatalogueFiles(catalogueFolder);
            }
            HealthEndpoints.Map(app);
            // When off, these endpoints are not mapped at all, and no other endpoint mapping is
            // handed the token issuer.
            if (options.EnableDevLogin)
            {
                AuthEndpoints.Map(app, issuer, accounts, options.StartingPoints);
            }
            MetadataEndpoints.Map(app, metadata);
            AvatarEndpoints.Map(app, accounts, states, metadata, stateAddresses, saved);
            AvatarUploadEndpoints.Map(app, versions, saved, grants, options.MaxUploadBytes);
            StorageEndpoints.Map(app, storage, objects, versions, clock);
            StateDocumentEndpoints.Map(app, states);

            await app.StartAsync(ct);
            // Has to follow StartAsync: with port 0 the system picks the port while binding.
            var (baseUrl, isWildcard) = ListeningAddress(app);
            // On a wildcard address the state addresses get null, not the loopback URL, which
            // would mean nothing to a client on another machine; storage gets the loopback URL
            // either way.
            stateAddresses.UseBaseUrl(isWildcard ? null : baseUrl);
            storage.UseServerBaseUrl(baseUrl);
            return new AvatarServerHost(app, database, baseUrl, dataFolder, new ServerAdmin(accounts, states), validated);
        }
        catch
        {
            // Also covers a failure after listening began. The application goes first, as in
            // DisposeAsync, so that its requests are done with the database before the connections
            // are released.
            await app.DisposeAsync();
            database.ReleasePooledConnections();
            throw;
        }
    }

    /// <summary>Stops listening and lets requests in flight finish.</summary>
    public async Task StopAsync()
    {
        // Exchange returns the earlier value, so only the first caller sees 0 and stops the
        // server; a later call returns at once.
        if (Interlocked.Exchange(ref stopped, 1) == 0)
        {
            await app.StopAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await app.DisposeAsync();
        database.ReleasePooledConnections();
    }

    private static WebApplication Build(AvatarServerOptions options, Action<IServiceCollection> addServices)
    {
        // The empty builder reads no appsettings files, environment variables or arguments:
        // an embedded server is configured by its options alone.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "avatar-server",
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The empty builder brings no server, routing or logging, so each has to be added here
        // before the application is built.
        builder.WebHost.UseKestrelCore();
        // Request code continues on the socket's own thread without a hop to the thread pool. That
        // saves a switch, but a handler that blocks there holds up the other connections of that
        // thread.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        // No "Server: Kestrel" on every answer: nothing reads it, and it only tells a caller what runs here.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        builder.WebHost.UseUrls(options.Urls);
        builder.Services.AddRoutingCore();
        addServices(builder.Services);
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Bounds StopAsync: requests still running after five seconds are no longer waited for.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // The default Warning is above Information, so the category is turned off; with
        // Information or Debug the test fails and request lines are written.
        if (options.MinimumLogLevel > LogLevel.Information)
        {
            // That category writes the request lines only (Information and below); while it is enabled at all,
            // hosting starts an activity and a log scope for every request.
            builder.Logging.AddFilter(RequestLogCategory, LogLevel.None);
        }
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        // Trace is the lowest level, so every log line goes to standard error and standard output
        // is left to the embedding process.
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(
            console => console.LogToStandardErrorThreshold = LogLevel.Trace);
        return builder.Build();
    }

    /// <summary>
    /// Stops at the first broken rule, so a caller with several bad settings learns of them one at
    /// a time.
    /// </summary>
    private static void Validate(AvatarServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.DataFolder))
        {
            throw new ArgumentException("A data folder is required.", nameof(options));
        }
        if (string.IsNullOrWhiteSpace(options.Urls))
        {
            throw new ArgumentException("At least one listening address is required.", nameof(options));
        }
        // Zero is refused and exactly 365 days accepted. Half a second passes too, and the issuer
        // rounds it up to a full second.
        if (options.TokenLifetime <= TimeSpan.Zero || options.TokenLifetime > MaxTokenLifetime)
        {
            throw new ArgumentException("The token lifetime must be positive and at most 365 days.", nameof(options));
        }
        if (options.StartingPoints < 0)
        {
            throw new ArgumentException("The starting points cannot be negative.", nameof(options));
        }
        if (options.MaxUploadBytes <= 0 || options.UploadGrantLifetime <= TimeSpan.Zero)
        {
            throw new ArgumentException("The upload size limit and the grant lifetime must be positive.", nameof(options));
        }
        if (string.IsNullOrWhiteSpace(options.StorageBucket) || string.IsNullOrWhiteSpace(options.StorageRegion)
            || string.IsNullOrWhiteSpace(options.StorageAccessKeyId))
        {
            throw new ArgumentException("The storage bucket, region and access key id are required.", nameof(options));
        }
        if (options.StorageServiceUrl is { } storageUrl
            && (!Uri.TryCreate(storageUrl, UriKind.Absolute, out var storageUri) || storageUri.Scheme is not ("http" or "https")
                || string.IsNullOrEmpty(options.StorageSecretAccessKey)))
        {
            throw new ArgumentException("Outside storage needs an absolute http or https address and its secret access key.", nameof(options));
        }
        ArgumentNullException.ThrowIfNull(options.TimeProvider);
    }

    // Serving the data folder would publish the database, so it may not sit inside the catalogue.
    private static void CheckCatalogueFolder(string? catalogueFolder, string dataFolder)
    {
        if (catalogueFolder is null)
        {
            return;
        }
        if (!Directory.Exists(catalogueFolder))
        {
            throw new DirectoryNotFoundException($"The catalogue folder {catalogueFolder} does not exist.");
        }
        // The closing separator makes the comparison one of whole folder names: "/srv/catalogue/"
        // does not start with "/srv/cat/". Two equal paths do match and are refused, while a
        // catalogue inside the data folder is allowed.
        var catalogueRoot = Path.TrimEndingDirectorySeparator(catalogueFolder) + Path.DirectorySeparatorChar;
        var dataRoot = Path.TrimEndingDirectorySeparator(dataFolder) + Path.DirectorySeparatorChar;
        if (dataRoot.StartsWith(catalogueRoot, StringComparison.Ordinal))
        {
            throw new ArgumentException($"The data folder {dataFolder} may not be inside the catalogue folder {catalogueFolder}.");
        }
    }

    private static void CreateOwnerOnlyFolder(string folder)
    {
        // An existing folder keeps the permissions it has; only one created here is limited to its
        // owner.
        if (Directory.Exists(folder))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            // The execute bit is what lets the owner enter the folder and open files in it; read
            // and write alone would not do.
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static (string BaseUrl, bool IsWildcard) ListeningAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        // With several listening addresses, the first one reported becomes the base URL.
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server reports no listening address.");
        var uri = new Uri(first);
        var isWildcard = uri.Host is "0.0.0.0" or "[::]" or "::";
        var host = isWildcard ? "127.0.0.1" : uri.Host;
        return ($"{uri.Scheme}://{host}:{uri.Port}", isWildcard);
    }
}
