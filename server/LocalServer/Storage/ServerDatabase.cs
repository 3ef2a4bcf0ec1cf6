using Microsoft.Data.Sqlite;

namespace Kerbside.LocalServer.Storage;

/// <summary>
/// The server's SQLite database. One connection serves every request, one at a time, each inside its own
/// transaction: a request either lands whole or leaves nothing behind.
/// </summary>
internal sealed class ServerDatabase : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Lock _lock = new();

    public ServerDatabase(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false };
        if (path != ":memory:")
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        Execute("PRAGMA foreign_keys = ON;");
        if (path != ":memory:")
        {
            Execute("PRAGMA journal_mode = WAL;");
        }
        Schema.Migrate(this);
    }

    /// <summary>Runs work inside one transaction; any exception rolls everything back and propagates.</summary>
    public T Run<T>(Func<DbSession, T> work)
    {
        lock (_lock)
        {
            using var transaction = _connection.BeginTransaction();
            var session = new DbSession(_connection, transaction);
            T result;
            try
            {
                result = work(session);
            }
            catch
            {
                transaction.Rollback();
                throw;
            }
            transaction.Commit();
            return result;
        }
    }

    public void Run(Action<DbSession> work) => Run(session => { work(session); return 0; });

    internal void Execute(string sql)
    {
        lock (_lock)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _connection.Dispose();
        }
    }
}
