/*
 * Checks what the server leaves in its data folder and database: schema versions, data kept across
 * restarts, file permissions and the token secret. Restart tests start a server in a TempFolder,
 * stop it with StopKeepingFolderAsync so the data stays, then start another in the same place or
 * inspect the database with Query. Query opens its own connection, on SQLite or PostgreSQL as
 * TestStorage selects, and so bypasses the server. Tests of Unix file modes return early on
 * Windows.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace MyApp.Server.Tests;

public sealed class StorageTests
{
    private const string HatId = "6f1c0a3e-58b2-4a3f-9d6e-0c1b2a3d4e5f";

    [Fact]
    public async Task The_first_start_creates_the_schema_at_its_latest_version()
    {
        using var temp = new TempFolder();
        string dataFolder;
        // The inner block ends the server before the database is read, so only the path has to
        // outlive it.
        await using (var server = await TestServer.StartInAsync(temp.Path))
        {
            dataFolder = server.Host.DataFolder;
            Assert.Equal(Path.Combine(temp.Path, "data"), dataFolder);
            await server.StopKeepingFolderAsync();
        }
        // Each engine lists its tables in its own catalogue. SQLite's internal sqlite_sequence is
        // left out so both engines give the same six names.
        var tables = Query(dataFolder, TestStorage.IsPostgres
            ? "SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' ORDER BY table_name;"
            : "SELECT name FROM sqlite_master WHERE type = 'table' AND name <> 'sqlite_sequence' ORDER BY name;");
        Assert.Equal(["owned_assets", "saved_states", "saved_versions", "schema_version", "storage_objects", "users"], tables);
        // Relies on the migration list being in ascending order, with the latest version last.
        Assert.Equal([Storage.SchemaMigrations.All[^1].Version.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            Query(dataFolder, "SELECT MAX(version) FROM schema_version;"));
    }

    [Fact]
    public async Task A_second_start_on_the_same_folder_keeps_users_purchases_states_and_tokens()
    {
        using var temp = new TempFolder();
        var root = temp.Path;
        // Both starts get the same catalogue, with one hat at 300 points, so the purchase still
        // refers to a known asset after the restart.
        void Configure(AvatarServerOptions options, string r) =>
            options.MetadataFile = Metadata.Write(r, Metadata.Array(Metadata.Row(HatId, "hat", 300)));

        string token;
        string address;
        await using (var first = await TestServer.StartInAsync(root, Configure))
        {
            token = await first.LoginAsync("alice");
            (await first.PurchaseAsync(token, HatId)).Dispose();
            using var state = await first.GetAsync("/api/v1/avatar/state", token);
            // Keeps only the path, because the second server may listen at another base URL.
            address = (await state.Content.ReadAsStringAsync())[first.Host.BaseUrl.Length..];
            await first.Host.Admin.SetStateDocumentAsync("alice", """{"kept":true}""");
            await first.StopKeepingFolderAsync();
        }

        await using var second = await TestServer.StartInAsync(root, Configure);
        // The balance is 1000 - 300 = 700, while the second number stays at 1000 despite the
        // purchase.
        Assert.Equal(new Storage.UserPoints(700, 1000), await second.Host.Admin.GetPointsAsync("alice"));
        // The token comes from the first server. Configure sets no secret, so this succeeds only
        // if the second start reuses the secret the first one kept.
        using var purchased = await second.GetAsync("/api/v1/avatar/purchased", token);
        Assert.Equal(HttpStatusCode.OK, purchased.StatusCode);
        Assert.Contains(HatId, await purchased.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        using var document = await second.GetAsync(address, null);
        Assert.Equal("""{"kept":true}""", await document.Content.ReadAsStringAsync());
        // Expects one row per migration: a restart that applied them again or skipped one would
        // change this list.
        Assert.Equal(
            Storage.SchemaMigrations.All.Select(m => m.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Query(second.Host.DataFolder, "SELECT version FROM schema_version ORDER BY version;"));
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_not_opened()
    {
        using var temp = new TempFolder();
        var root = temp.Path;
        string dataFolder;
        await using (var server = await TestServer.StartInAsync(root))
        {
            dataFolder = server.Host.DataFolder;
            await server.StopKeepingFolderAsync();
        }
        // Records a schema version the server doesn't know. Query also serves for this insert,
        // which simply yields no rows.
        Query(dataFolder, "INSERT INTO schema_version (version, applied_at) VALUES (999, 'later');");
        // Starting must fail outright, so an older server can't write to a schema it does not
        // understand.
        await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartInAsync(root));
    }

    [Fact]
    public async Task The_generated_token_secret_is_readable_by_the_owner_only()
    {
        // Unix file modes don't exist on Windows, and reading them there throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        await using var server = await TestServer.StartAsync();
        var secretFile = Path.Combine(server.Host.DataFolder, Auth.TokenSecretStore.SecretFileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretFile));
        // The file holds Base64 text, so the length is checked on the decoded secret: 32 bytes.
        Assert.Equal(32, Convert.FromBase64String(File.ReadAllText(secretFile)).Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_database_files_are_readable_by_the_owner_only_even_in_an_existing_folder(bool looseOldDatabase)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        // The folder is made beforehand with default permissions, so the server can't rely on
        // having created it privately; the files themselves must be restricted.
        Directory.CreateDirectory(data);
        var database = Path.Combine(data, Storage.ServerDatabase.FileName);
        if (TestStorage.IsPostgres)
        {
            // On PostgreSQL the data folder holds no database file at all.
            await using var shared = await TestServer.StartInAsync(temp.Path);
            await shared.LoginAsync("bob");
            Assert.Empty(Directory.GetFiles(data, Storage.ServerDatabase.FileName + "*"));
            return;
        }
        // In this case a database from an earlier run is already there with loose permissions, and
        // the next start has to tighten them. Otherwise the server creates the file itself.
        if (looseOldDatabase)
        {
            await using (var first = await TestServer.StartInAsync(temp.Path))
            {
                await first.LoginAsync("alice");
                await first.StopKeepingFolderAsync();
            }
            // Octal 644 lets the owner read and write and everyone else read. C# has no octal
            // literals, hence the conversion from text.
            File.SetUnixFileMode(database, (UnixFileMode)Convert.ToInt32("644", 8));
        }

        await using var server = await TestServer.StartInAsync(temp.Path);
        await server.LoginAsync("bob");
        // The logins and the state request cause database writes, so the write-ahead log exists
        // when the files are listed.
        using (await server.GetAsync("/api/v1/avatar/state", await server.LoginAsync("carol")))
        {
        }

        // Listed while the server is still running, because SQLite normally removes the -wal file
        // when the last connection closes. The wildcard also picks up other files beside the
        // database, which must be just as private.
        var files = Directory.GetFiles(data, Storage.ServerDatabase.FileName + "*");
        Assert.Contains(database, files);
        Assert.Contains(database + "-wal", files);
        foreach (var file in files)
        {
            // The path is part of both tuples so that a failure names the file concerned.
            Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, File.GetUnixFileMode(file)));
        }
    }

    [Fact]
    public async Task A_given_secret_signs_tokens_that_another_server_with_it_accepts()
    {
        var secret = new string('k', 48);
        await using var first = await TestServer.StartAsync((options, _) => options.TokenSecret = secret);
        await using var second = await TestServer.StartAsync((options, _) => options.TokenSecret = secret);
        var token = await first.LoginAsync("alice");
        // The second server has its own data, so alice is made known there as well; the token used
        // below is still the one from the first server.
        await second.LoginAsync("alice");
        using var response = await second.GetAsync("/api/v1/avatar/purchased", token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // A secret given in the options must not also be written to the data folder.
        Assert.False(File.Exists(Path.Combine(first.Host.DataFolder, Auth.TokenSecretStore.SecretFileName)));
    }

    [Fact]
    public async Task A_short_secret_stops_the_server_from_starting()
    {
        using var temp = new TempFolder();
        var root = temp.Path;
        // Nine characters are refused with an exception at startup, rather than the server running
        // with a weak signing key.
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TestServer.StartInAsync(root, (options, _) => options.TokenSecret = "too-short"));
    }

    [Fact]
    public void The_environment_secret_is_used_when_no_secret_is_set()
    {
        using var temp = new TempFolder();
        var folder = temp.Path;
        var fromEnvironment = new string('e', 32);
        // Without a configured secret the environment's value is used, as its UTF-8 bytes. The
        // next check passes both, and the configured one wins.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(fromEnvironment), Auth.TokenSecretStore.Resolve(null, fromEnvironment, folder));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(new string('o', 32)), Auth.TokenSecretStore.Resolve(new string('o', 32), fromEnvironment, folder));
        // Neither call may leave a generated secret file behind, as both had a secret to use.
        Assert.Empty(Directory.GetFiles(folder));
    }

    // Straight into the database of the folder's server, on the engine the tests run on.
    private static List<string> Query(string dataFolder, string sql)
    {
        using System.Data.Common.DbConnection connection = TestStorage.IsPostgres
            ? new Npgsql.NpgsqlConnection(TestStorage.DatabaseOf(Path.GetDirectoryName(dataFolder)!))
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "avatar.db"), Pooling = false }.ToString());
        // Pooling is off for SQLite so that closing the connection really releases the file, and a
        // server can then be started on it or the folder removed.
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            // Converts numbers and text alike to invariant strings, so a version 999 reads as
            // "999" whichever integer type the engine returns.
            rows.Add(Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        }
        return rows;
    }
}
