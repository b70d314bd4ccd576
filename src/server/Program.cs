using System.Globalization;
using System.Runtime.InteropServices;

namespace MyApp.Server;

/// <summary>Command-line entry: runs one avatar server until Ctrl+C or SIGTERM.</summary>
internal static class Program
{
    private const string Usage = """
        usage: avatar-server --data DIR [--urls URLS] [--metadata FILE] [--catalogue DIR]
                             [--starting-points N] [--no-dev-login] [--verbose]
          --data DIR           folder for the database and the token secret (created when missing)
          --urls URLS          listening addresses, ';'-separated (default http://127.0.0.1:0)
          --metadata FILE      JSON array of {id, key, cost}, re-read when it changes
          --catalogue DIR      folder served under /cdn/
          --starting-points N  points a new user starts with (default 1000)
          --no-dev-login       turn off POST /auth/dev-login
          --verbose            log requests and start-up to standard error
        The token secret comes from AVATAR_SERVER_TOKEN_SECRET, else it is generated in the data folder.
        AVATAR_SERVER_POSTGRES (an Npgsql connection string) keeps the data in PostgreSQL instead of SQLite.
        """;

    private static async Task<int> Main(string[] args)
    {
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

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        AvatarServerHost host;
        try
        {
            host = await AvatarServerHost.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync("avatar-server cannot start: " + e.Message);
            return 1;
        }
        await using var running = host;
        Console.WriteLine($"avatar-server listening on {host.BaseUrl}");
        Console.WriteLine($"data folder: {host.DataFolder}");
        await stop.Task;
        await host.StopAsync();
        return 0;

        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
    }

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
                    if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var points))
                    {
                        throw new ArgumentException($"--starting-points needs a whole number, not '{text}'.");
                    }
                    options.StartingPoints = points;
                    break;
                case "--no-dev-login":
                    options.EnableDevLogin = false;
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

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }
        return args[++i];
    }
}
