using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace MyApp.Server.Storage;

/// <summary>
/// A query prepared once on a SQLite connection and run again and again straight through the native interface: its
/// parameters are bound by index, its first row read as whole numbers, and the statement reset for the next run.
/// Used by one thread at a time, by whoever holds its connection; disposed before the connection closes.
/// </summary>
internal sealed class KeptStatement : IDisposable
{
    private readonly sqlite3 connection;
    private readonly sqlite3_stmt statement;
    private readonly Dictionary<string, int> parameterIndexes = new(StringComparer.Ordinal);

    internal KeptStatement(sqlite3 connection, string sql)
    {
        this.connection = connection;
        var rc = raw.sqlite3_prepare_v3(connection, sql, raw.SQLITE_PREPARE_PERSISTENT, out statement, out var tail);
        SqliteException.ThrowExceptionForRC(rc, connection);
        if (!string.IsNullOrWhiteSpace(tail))
        {
            statement.Dispose();
            throw new ArgumentException("A kept statement holds one SQL statement.", nameof(sql));
        }
        for (var i = 1; i <= raw.sqlite3_bind_parameter_count(statement); i++)
        {
            parameterIndexes[raw.sqlite3_bind_parameter_name(statement, i).utf8_to_string()] = i;
        }
    }

    /// <summary>The first row's columns as whole numbers (a truth value as 0 or 1), or null when the query finds no row.</summary>
    internal long[]? ReadFirstRow(IReadOnlyList<(string Name, string Value)> parameters)
    {
        try
        {
            foreach (var (name, value) in parameters)
            {
                if (!parameterIndexes.TryGetValue(name, out var index))
                {
                    throw new ArgumentException($"The query has no parameter {name}.", nameof(parameters));
                }
                SqliteException.ThrowExceptionForRC(raw.sqlite3_bind_text(statement, index, value), connection);
            }
            var rc = raw.sqlite3_step(statement);
            if (rc == raw.SQLITE_DONE)
            {
                return null;
            }
            if (rc != raw.SQLITE_ROW)
            {
                SqliteException.ThrowExceptionForRC(rc, connection);
            }
            var row = new long[raw.sqlite3_column_count(statement)];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = raw.sqlite3_column_int64(statement, i);
            }
            return row;
        }
        finally
        {
            // The read transaction ends here, and no bound text outlives the run.
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    public void Dispose() => statement.Dispose();
}
