/*
 * Turns the command line into options, starts one server host, and keeps the process alive until a
 * stop signal arrives. Main hands the arguments to ParseArguments, which reports any bad input as
 * an ArgumentException, so parsing is finished before a host exists. The signal handler and Main
 * share a single task source: the handler completes it, and Main waits on it before stopping the
 * host. The exit code tells a calling script how the run ended: 0 after a requested stop, 1 when
 * the start failed, 2 for bad arguments.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using MyApp.Server.Hosting;

namespace MyApp.Server;

/// <summary>Command-line entry: runs one avatar server until Ctrl+C or SIGTERM.</summary>
internal static class Program
{
    private const string Usage = """
        usage: avatar-server --data DIR [--urls URLS] [--metadata FILE] [--catalogue DIR]
                             [--starting-points N] [--no-dev-login] [--verbose] [--sync-every-commit]
                             [--storage-url URL --storage-key-id ID] [--storage-bucket NAME] [--storage-region NAME]
          --data DIR           folder for the database and the token secret (created when missing)
          --urls URLS          listening addresses, ';'-separated (default http://127.0.0.1:0)
          --metadata FILE      JSON array of {id, key, cost}, re-read when it changes
          --catalogue DIR      folder served under /cdn/
          --starting-points N  points a new user starts with (default 1000)
          --no-dev-login       turn off POST /auth/dev-login
          --verbose            log requests and start-up to standard error
          --sync-every-commit  SQLite: each commit waits for the disk, so it survives a power cut too
          --storage-url URL    an outside S3-compatible storage for the saved avatars (default: this server's /s3)
          --storage-key-id ID  its access key id; the secret key is read from AVATAR_SERVER_STORAGE_SECRET
          --storage-bucket N   bucket of the saved avatars (default avatars)
          --storage-region N   region of the grant signatures (default us-east-1)
        The token secret comes from AVATAR_SERVER_TOKEN_SECRET, else it is generated in the data folder.
        AVATAR_SERVER_POSTGRES (an Npgsql connection string) keeps the data in PostgreSQL instead of SQLite.
        """;

    // The storage secret is never taken from the command line, where other users of the machine could read it.
    private const string StorageSecretEnvironmentVariable = "AVATAR_SERVER_STORAGE_SECRET";

    private static async Task<int> Main(string[] args)
    {
        SocketEventThreads.RunCompletionsInline();
        AvatarServerOptions options;
        try
        {
            options = ParseArguments(args);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            await Console.Error.WriteLineAsync(Usage);
            return 2;
        }

        // Asynchronous continuations keep the shutdown below from running inside the signal
        // handler's own TrySetResult call, so the handler returns promptly.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both handlers are registered before the host starts, so a signal during start-up is
        // remembered: the start runs to its end, the wait on stop.Task returns at once and the
        // host stops in order. They are disposed after the host, so further signals during
        // shutdown are also absorbed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        AvatarServerHost host;
        try
        {
            // The exception types in the filter below become a one-line message and exit code 1;
            // any other type leaves Main unhandled, with its stack trace.
            host = await AvatarServerHost.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync("avatar-server cannot start: " + e.Message);
            return 1;
        }
        // Disposal runs when Main returns, after StopAsync, and also if something between here and
        // the return throws.
        await using var running = host;
        Console.WriteLine($"avatar-server listening on {host.BaseUrl}");
        Console.WriteLine($"data folder: {host.DataFolder}");
        await stop.Task;
        await host.StopAsync();
        return 0;

        void OnSignal(PosixSignalContext context)
        {
            // Cancelling the default action stops the runtime from ending the process before
            // StopAsync has run. TrySetResult, unlike SetResult, does not throw when a second
            // signal arrives.
            context.Cancel = true;
            stop.TrySetResult();
        }
    }

    /// <summary>
    /// Walks the arguments once from left to right. Names are matched case-sensitively, a repeated
    /// option keeps its last value, and an option not given leaves the default of
    /// AvatarServerOptions.
    /// </summary>
    private static AvatarServerOptions ParseArguments(string[] args)
    {
        var options = new AvatarServerOptions();
        var hasData = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--urls":
                    options.Urls = Value(args, ref i);
                    break;
                case "--data":
                    options.DataFolder = Value(args, ref i);
                    hasData = true;
                    break;
                case "--metadata":
                    options.MetadataFile = Value(args, ref i);
                    break;
                case "--catalogue":
                    options.CatalogueFolder = Value(args, ref i);
                    break;
                case "--starting-points":
                    var text = Value(args, ref i);
                    // NumberStyles.None accepts digits only: "1000" gives 1000, while "-5", "+5",
                    // "1,000" and a number too large for a long are refused.
                    if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var points))
                    {
                        throw new ArgumentException($"--starting-points needs a whole number, not '{text}'.");
                    }
                    options.StartingPoints = points;
                    break;
                case "--no-dev-login":
                    options.EnableDevLogin = false;
                    break;
                case "--storage-url":
                    options.StorageServiceUrl = Value(args, ref i);
                    // The environment is read only when this option is present; an unset variable
                    // gives null here and raises no error in the parser.
                    options.StorageSecretAccessKey = Environment.GetEnvironmentVariable(StorageSecretEnvironmentVariable);
                    break;
                case "--storage-key-id":
                    options.StorageAccessKeyId = Value(args, ref i);
                    break;
                case "--storage-bucket":
                    options.StorageBucket = Value(args, ref i);
                    break;
                case "--storage-region":
                    options.StorageRegion = Value(args, ref i);
                    break;
                case "--sync-every-commit":
                    options.SqliteSyncEveryCommit = true;
                    break;
                case "--verbose":
                    options.MinimumLogLevel = LogLevel.Information;
                    break;
                default:
                    throw new ArgumentException($"Unknown argument '{args[i]}'.");
            }
        }
        if (!hasData)
        {
            throw new ArgumentException("--data is required.");
        }
        return options;
    }

    /// <summary>
    /// Returns the argument after the option and moves i onto it, so the caller's i++ then skips
    /// past the value. With "--data", "d", "--verbose", i goes from 0 to 1 here and the loop
    /// continues at 2. The value is taken as it stands, even when it begins with dashes.
    /// </summary>
    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }
        return args[++i];
    }
}
