using System.Data.Common;

namespace MyApp.Server.Storage;

/// <summary>Commands with named parameters over any ADO.NET provider, so one SQL text serves both engines.</summary>
internal static class DbCommands
{
    /// <summary>A command on the connection, inside the transaction when one is given.</summary>
    internal static DbCommand Command(this DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    /// <summary>Adds a parameter; null goes in as SQL NULL.</summary>
    internal static DbCommand With(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }
}
