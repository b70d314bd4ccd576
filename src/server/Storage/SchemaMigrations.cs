namespace MyApp.Server.Storage;

/// <summary>Every schema step in order; a new step is appended, never edited once released.</summary>
internal static class SchemaMigrations
{
    internal static readonly SchemaMigration[] All =
    [
        new(1, """
            CREATE TABLE users (
                id TEXT PRIMARY KEY NOT NULL,
                points_balance INTEGER NOT NULL CHECK (points_balance >= 0),
                total_points_gained INTEGER NOT NULL CHECK (total_points_gained >= 0),
                created_at TEXT NOT NULL
            );
            CREATE TABLE owned_assets (
                user_id TEXT NOT NULL REFERENCES users (id),
                asset_id TEXT NOT NULL,
                cost INTEGER NOT NULL,
                acquired_at TEXT NOT NULL,
                UNIQUE (user_id, asset_id)
            );
            CREATE TABLE saved_states (
                user_id TEXT PRIMARY KEY NOT NULL REFERENCES users (id),
                document_id TEXT NOT NULL UNIQUE,
                document TEXT NULL,
                updated_at TEXT NOT NULL
            );
            """),
        // The avatar upload adds the snapshot file columns of saved_states as version 2.
    ];
}
