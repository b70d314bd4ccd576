namespace MyApp.Server.Storage;

/// <summary>One step of the database schema: the version it brings the file to and the SQL that does it.</summary>
internal sealed record SchemaMigration(long Version, string Sql);
