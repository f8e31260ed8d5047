/*
 * Binds named arguments to SQL text and runs it. Every helper goes through Command, which finds
 * the connection's command by its exact text, then sets transaction and values anew. The same text
 * on one connection gives the same command object, so a reader must be finished before that text
 * is run there again.
 */
using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Tivoka.Server.Storage;

/// <summary>
/// Parameterised commands; values never enter the SQL text. Commands are kept per connection and
/// reused, so a long-lived writer connection compiles each statement once. The commands belong to
/// their connection: callers never dispose them.
/// </summary>
internal static class Sql
{
    /// <summary>
    /// Keys are held weakly: a dropped connection can be collected, even though its commands refer
    /// back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Prepared = new();

    public static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var commands = Prepared.GetOrCreateValue(connection);
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            // Parameters are created only on first use of a text, so later calls must pass the
            // same names; one left out would keep its previous value.
            foreach (var (name, _) in args)
            {
                var p = command.CreateParameter();
                p.ParameterName = name;
                command.Parameters.Add(p);
            }
            commands[sql] = command;
        }
        // A reused command still carries the transaction of its last call.
        command.Transaction = tx;
        foreach (var (name, value) in args)
            command.Parameters[name].Value = value ?? DBNull.Value;
        return command;
    }

    /// <summary>
    /// Returns the affected rows: an insert stopped by ON CONFLICT DO NOTHING gives 0, which the
    /// nonce code reads as a replay.
    /// </summary>
    public static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        var command = Command(c, tx, sql, args);
        return await command.ExecuteNonQueryAsync();
    }

    public static async Task<long?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        var command = Command(c, tx, sql, args);
        var value = await command.ExecuteScalarAsync();
        // No row gives null and MAX over an empty table gives DBNull; both become null.
        return value is null or DBNull ? null : Convert.ToInt64(value);
    }

    /// <summary>
    /// Reads the first row only; null means there was none, hence the class constraint.
    /// </summary>
    public static async Task<T?> SingleAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
        where T : class
    {
        var command = Command(c, tx, sql, args);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? read(reader) : null;
    }

    /// <summary>
    /// Reads all rows before returning, so the reader is closed and the command free again.
    /// </summary>
    public static async Task<List<T>> ListAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
    {
        var command = Command(c, tx, sql, args);
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<T>();
        while (await reader.ReadAsync())
            list.Add(read(reader));
        return list;
    }
}
