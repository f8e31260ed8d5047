using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Tivoka.Server.Storage;

/// <summary>
/// A SQLite statement compiled once per connection and run again with new values, for writes done
/// once per row inside a transaction: a row costs a bind and a step, where a statement over a JSON
/// list of rows spent most of its time decoding the text. Parameters are positional (<c>$1</c>,
/// <c>$2</c>, ...), and values still never enter the SQL text. Statements belong to their connection.
/// </summary>
internal sealed class SqliteStatement
{
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, SqliteStatement>> Compiled = new();

    private readonly SqliteCommand _command;
    private readonly SqliteParameter[] _values;

    private SqliteStatement(SqliteConnection connection, string sql, int parameters)
    {
        _command = connection.CreateCommand();
        _command.CommandText = sql;
        _values = new SqliteParameter[parameters];
        for (var i = 0; i < parameters; i++)
            _values[i] = _command.Parameters.Add(new SqliteParameter { ParameterName = "$" + (i + 1) });
    }

    /// <summary>The statement <paramref name="sql"/> with <paramref name="parameters"/> values on <paramref name="c"/>, in <paramref name="tx"/>.</summary>
    public static SqliteStatement Of(DbConnection c, DbTransaction tx, string sql, int parameters)
    {
        var statements = Compiled.GetOrCreateValue(c);
        if (!statements.TryGetValue(sql, out var statement))
            statements[sql] = statement = new SqliteStatement((SqliteConnection)c, sql, parameters);
        statement._command.Transaction = (SqliteTransaction)tx;
        return statement;
    }

    public SqliteStatement Set(int position, long value)
    {
        _values[position - 1].Value = value;
        return this;
    }

    public SqliteStatement Set(int position, double value)
    {
        _values[position - 1].Value = value;
        return this;
    }

    public SqliteStatement Set(int position, string? value)
    {
        _values[position - 1].Value = (object?)value ?? DBNull.Value;
        return this;
    }

    /// <summary>Runs the statement with the values set; the rows it changed.</summary>
    /// <remarks>The command keeps its compiled statement while its text stays the same; each run resets and binds it.</remarks>
    public int Run() => _command.ExecuteNonQuery();

    /// <summary>The rowid of the last row inserted on this statement's connection.</summary>
    public long LastRowId => SQLitePCL.raw.sqlite3_last_insert_rowid(_command.Connection!.Handle);
}
