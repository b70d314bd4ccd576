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
        // Every save is a version; a storage save is reserved when its grants are handed out and counts only once
        // all four objects arrived (completed_seq orders completions, so the newest completed save is the saved state).
        new(2, """
            CREATE TABLE saved_versions (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id TEXT NOT NULL REFERENCES users (id),
                kind TEXT NOT NULL CHECK (kind IN ('form', 'storage')),
                prefix TEXT NULL UNIQUE,
                document TEXT NULL,
                small BLOB NULL,
                medium BLOB NULL,
                full BLOB NULL,
                created_at TEXT NOT NULL,
                completed_seq INTEGER NULL UNIQUE
            );
            CREATE INDEX saved_versions_by_user ON saved_versions (user_id, completed_seq);
            CREATE TABLE storage_objects (
                bucket TEXT NOT NULL,
                object_key TEXT NOT NULL,
                content_type TEXT NOT NULL,
                size INTEGER NOT NULL,
                file_name TEXT NOT NULL,
                stored_at TEXT NOT NULL,
                PRIMARY KEY (bucket, object_key)
            );
            """),
    ];
}
