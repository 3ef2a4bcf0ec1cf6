using Microsoft.Data.Sqlite;

namespace Kerbside.LocalServer.Storage;

/// <summary>One request's view of the database: every statement runs in the request's transaction, values only ever as parameters.</summary>
internal sealed class DbSession
{
    private readonly SqliteConnection _connection;
    private readonly SqliteTransaction _transaction;
    private readonly StatementCache? _statements;

    /// <param name="statements">The connection's prepared statements, kept from one request to the next (null: each statement is prepared anew).</param>
    public DbSession(SqliteConnection connection, SqliteTransaction transaction, StatementCache? statements = null)
    {
        _connection = connection;
        _transaction = transaction;
        _statements = statements;
    }

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Prepare(sql, parameters);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            Done(command);
        }
    }

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Prepare(sql, parameters);
        try
        {
            var value = command.ExecuteScalar();
            return value is DBNull ? null : value;
        }
        finally
        {
            Done(command);
        }
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        var command = Prepare(sql, parameters);
        try
        {
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(read(reader));
            }
            return rows;
        }
        finally
        {
            Done(command);
        }
    }

    public long LastInsertId() => (long)Scalar("SELECT last_insert_rowid();")!;

    private SqliteCommand Prepare(string sql, (string Name, object? Value)[] parameters)
    {
        var command = _statements?.Take(_connection, sql);
        if (command is null)
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
        }
        command.Transaction = _transaction;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    private void Done(SqliteCommand command)
    {
        if (_statements is null || !_statements.Return(command))
        {
            command.Dispose();
        }
    }
}

/// <summary>
/// One connection's commands, each kept with its prepared statement: a statement the server runs all the time is
/// parsed and planned once, not on every request. Used by one thread at a time (the connection's holder).
/// </summary>
internal sealed class StatementCache
{
    // The server's statements are a fixed set of texts (values go in as parameters); past this many, new ones are not kept.
    private const int MaxStatements = 512;

    private readonly Dictionary<string, SqliteCommand> _idle = new(StringComparer.Ordinal);

    /// <summary>The connection's kept command for the text, with no parameters, or null when there is none idle.</summary>
    public SqliteCommand? Take(SqliteConnection connection, string sql)
    {
        if (!_idle.Remove(sql, out var command))
        {
            return null;
        }
        if (command.Connection != connection)
        {
            command.Dispose();
            return null;
        }
        return command;
    }

    /// <summary>Keeps the command for the next use of its text; false when it is not kept (the caller disposes it).</summary>
    public bool Return(SqliteCommand command)
    {
        command.Parameters.Clear();
        command.Transaction = null;
        if (_idle.Count >= MaxStatements || !_idle.TryAdd(command.CommandText, command))
        {
            return false;
        }
        return true;
    }

    /// <summary>Disposes every kept command (before their connection closes).</summary>
    public void Clear()
    {
        foreach (var command in _idle.Values)
        {
            command.Dispose();
        }
        _idle.Clear();
    }
}
