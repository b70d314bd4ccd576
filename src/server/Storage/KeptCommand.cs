using Microsoft.Data.Sqlite;

namespace MyApp.Server.Storage;

/// <summary>
/// A command kept prepared on the SQLite writer connection for SQL that writes run again and again: disposing it
/// only clears its parameters for the next use; <see cref="Discard"/> frees it with its connection.
/// </summary>
internal sealed class KeptCommand : SqliteCommand
{
    internal KeptCommand(string sql, SqliteConnection connection)
        : base(sql, connection)
    {
    }

    internal void Discard() => base.Dispose(true);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Parameters.Clear();
            Transaction = null;
        }
    }
}
