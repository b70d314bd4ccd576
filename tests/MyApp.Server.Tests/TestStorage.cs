using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace MyApp.Server.Tests;

/// <summary>
/// The engine the server tests run on: SQLite by default; PostgreSQL when AVATAR_TEST_STORAGE=postgres, in a
/// cluster this test run starts itself with initdb and pg_ctl in a temporary folder (one fresh database per server).
/// </summary>
internal static class TestStorage
{
    public const string EngineVariable = "AVATAR_TEST_STORAGE";

    private static readonly Lazy<PostgresCluster> Cluster = new(PostgresCluster.Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> DatabasesByRoot = new(StringComparer.Ordinal);

    public static bool IsPostgres => string.Equals(Environment.GetEnvironmentVariable(EngineVariable), "postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>A connection string to a new empty database of the test cluster (starting it on first use).</summary>
    public static string NewPostgresDatabase() => Cluster.Value.NewDatabase();

    /// <summary>The connection string of the PostgreSQL database the servers of a test folder use.</summary>
    public static string DatabaseOf(string root) => DatabasesByRoot[root];

    /// <summary>Points the options at the test run's engine: on PostgreSQL one database per test folder, so a restart finds its data.</summary>
    public static void Choose(AvatarServerOptions options, string root)
    {
        if (IsPostgres && options.PostgresConnectionString is null)
        {
            options.PostgresConnectionString = DatabasesByRoot.GetOrAdd(root, _ => NewPostgresDatabase());
        }
    }

    private sealed class PostgresCluster
    {
        private readonly string root;
        private readonly string binaries;
        private readonly bool asPostgresUser;

        private PostgresCluster(string root, string binaries, bool asPostgresUser, int port)
        {
            this.root = root;
            this.binaries = binaries;
            this.asPostgresUser = asPostgresUser;
            Port = port;
        }

        public int Port { get; }

        public static PostgresCluster Start()
        {
            var binaries = FindBinaries();
            RemoveStoppedClusters();
            var root = Path.Combine(Path.GetTempPath(), "avatar-postgres-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(root);
            // PostgreSQL refuses to run as root; the Debian package's own user runs it then.
            var asPostgresUser = Environment.UserName == "root";
            if (asPostgresUser)
            {
                Run("chown", ["postgres:postgres", root], root);
            }

            var cluster = new PostgresCluster(root, binaries, asPostgresUser, FreePort());
            cluster.Pg("initdb", ["-D", Path.Combine(root, "data"), "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync"]);
            cluster.Pg("pg_ctl", ["-D", Path.Combine(root, "data"), "-l", Path.Combine(root, "log"), "-w", "-t", "60", "-o",
                $"-p {cluster.Port} -k {root} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=400", "start"]);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
            return cluster;
        }

        public string NewDatabase()
        {
            var name = "t_" + Guid.NewGuid().ToString("N");
            using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
            {
                connection.Open();
                using var create = connection.CreateCommand();
                create.CommandText = $"CREATE DATABASE {name};";
                create.ExecuteNonQuery();
            }
            return ConnectionString(name);
        }

        private string ConnectionString(string database) =>
            new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "postgres", Database = database, MaxPoolSize = 50 }.ToString();

        private void Stop()
        {
            try
            {
                Pg("pg_ctl", ["-D", Path.Combine(root, "data"), "-m", "immediate", "-w", "stop"]);
            }
            catch (InvalidOperationException)
            {
                // Already gone; the folder still goes.
            }
            for (var attempt = 0; attempt < 3 && Directory.Exists(root); attempt++)
            {
                try
                {
                    Directory.Delete(root, recursive: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // The stopping server may still be removing its own files.
                }
            }
        }

        private void Pg(string program, string[] args)
        {
            var path = Path.Combine(binaries, program);
            if (asPostgresUser)
            {
                Run("runuser", ["-u", "postgres", "--", path, .. args], root);
            }
            else
            {
                Run(path, args, root);
            }
        }

        // The test host may end before an exit handler has removed its folder (its cluster is stopped, the
        // nearly two gigabytes of its databases stay); a later run removes the folders of clusters that no
        // longer run (no postmaster.pid) and are not being set up (ten minutes old, while setting one up takes
        // seconds), so repeated runs do not fill the disk.
        private static void RemoveStoppedClusters()
        {
            foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), "avatar-postgres-*"))
            {
                if (File.Exists(Path.Combine(folder, "data", "postmaster.pid"))
                    || Directory.GetLastWriteTimeUtc(folder) > DateTime.UtcNow - TimeSpan.FromMinutes(10))
                {
                    continue;
                }
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Another run's, or not ours to remove: left alone.
                }
            }
        }

        private static string FindBinaries()
        {
            const string debianRoot = "/usr/lib/postgresql";
            var found = Directory.Exists(debianRoot)
                ? Directory.GetDirectories(debianRoot).Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "pg_ctl"))).Order().LastOrDefault()
                : null;
            return found ?? throw new InvalidOperationException(
                $"PostgreSQL could not be started for the {EngineVariable}=postgres run: no {debianRoot}/*/bin/pg_ctl (scripts/setup.sh installs postgresql-15).");
        }

        private static int FreePort()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        private static void Run(string program, IEnumerable<string> args, string workingDirectory)
        {
            var start = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = workingDirectory,
            };
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"PostgreSQL could not be started: {program} did not run.");
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                process.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"PostgreSQL could not be started: {program} took longer than 90 s.");
            }
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException(
                    $"PostgreSQL could not be started: {Path.GetFileName(program)} exited with {process.ExitCode}: {error.Result}{output.Result}");
            }
        }
    }
}
