/*
 * Builds and runs commands with named parameters on an open connection; ExecuteAsync and
 * ScalarLongAsync both go through Command and dispose what it returns.
 */
using System.Data.Common;

namespace Dipole.Server.Storage;

/// <summary>Small helpers for commands with named parameters (written @name in the SQL of both kinds).</summary>
internal static class DbCommands
{
    /// <summary>
    /// The caller owns the returned command and must dispose it. Names are passed without the @,
    /// which is added here.
    /// </summary>
    public static DbCommand Command(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach ((string name, object? value) in parameters)
        {
            DbParameter p = command.CreateParameter();
            p.ParameterName = "@" + name;
            // ADO.NET expects DBNull, not null, for an SQL NULL.
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    public static async Task<int> ExecuteAsync(this DbConnection connection, DbTransaction? transaction, string sql, params (string, object?)[] parameters)
    {
        await using DbCommand command = connection.Command(transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// No row and an SQL NULL both give null, so callers can use it as an existence test;
    /// MAX(version) over an empty table is the second case.
    /// </summary>
    public static async Task<long?> ScalarLongAsync(this DbConnection connection, DbTransaction? transaction, string sql, params (string, object?)[] parameters)
    {
        await using DbCommand command = connection.Command(transaction, sql, parameters);
        object? value = await command.ExecuteScalarAsync().ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
