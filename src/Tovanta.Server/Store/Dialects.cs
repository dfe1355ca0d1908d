using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tovanta.Server.Store;

public static class ServerStores
{
    public const string SqliteFileName = "server.db";

    /// <summary>
    /// PostgreSQL when <paramref name="database"/> is given (a postgresql:// address or Npgsql's
    /// key=value form), else SQLite in <paramref name="dataDir"/>, else SQLite in memory, gone at exit.
    /// </summary>
    public static IServerStore Open(string? dataDir, string? database, StoreBounds bounds)
    {
        if (!string.IsNullOrWhiteSpace(database)) return new SqlStore(new PostgresDialect(database), bounds);
        if (!string.IsNullOrWhiteSpace(dataDir)) return new SqlStore(SqliteDialect.InFolder(dataDir), bounds);
        return new SqlStore(SqliteDialect.InMemory(), bounds);
    }

    /// <summary>Npgsql's connection string for a postgresql:// (or postgres://) address; anything else is taken as one already.</summary>
    public static string NpgsqlConnectionString(string database)
    {
        if (!database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) && !database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase))
            return database;
        var uri = new Uri(database);
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        if (uri.Port > 0) b.Port = uri.Port;
        var user = uri.UserInfo.Split(':', 2);
        if (user[0].Length > 0) b.Username = Uri.UnescapeDataString(user[0]);
        if (user.Length > 1) b.Password = Uri.UnescapeDataString(user[1]);
        var db = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (db.Length > 0) b.Database = db;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            b[Uri.UnescapeDataString(kv[0])] = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return b.ConnectionString;
    }
}

internal sealed class SqliteDialect : SqlStore.Dialect
{
    private readonly string _connectionString;
    private readonly string _described;
    private readonly SqliteConnection? _keepAlive;
    private readonly Lock _write = new();
    private readonly Lock? _read;

    private SqliteDialect(string connectionString, string described, bool inMemory)
    {
        _connectionString = connectionString;
        _described = described;
        if (inMemory)
        {
            // A shared in-memory database lives as long as one connection to it is open; shared-cache
            // connections lock whole tables, so reads wait for writes here too.
            _keepAlive = new SqliteConnection(connectionString);
            _keepAlive.Open();
            _read = _write;
        }
        else
        {
            using var c = new SqliteConnection(connectionString);
            c.Open();
            using var cmd = c.CreateCommand();
            // WAL: readers never wait for the writer, and a commit is one append to the log.
            cmd.CommandText = "PRAGMA journal_mode=WAL";
            cmd.ExecuteNonQuery();
        }
    }

    public static SqliteDialect InFolder(string dir)
    {
        Directory.CreateDirectory(dir);
        var path = Path.GetFullPath(Path.Combine(dir, ServerStores.SqliteFileName));
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ConnectionString;
        return new SqliteDialect(cs, "SQLite at " + path, inMemory: false);
    }

    public static SqliteDialect InMemory()
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = "tovanta-" + Guid.NewGuid().ToString("N"), Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared }.ConnectionString;
        return new SqliteDialect(cs, "SQLite in memory (nothing outlives the process; --data DIR keeps it)", inMemory: true);
    }

    public override DbConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        if (_keepAlive is null)
        {
            using var cmd = c.CreateCommand();
            // FULL: a commit is on disk before the client is told it was kept, power cut included.
            cmd.CommandText = "PRAGMA synchronous=FULL";
            cmd.ExecuteNonQuery();
        }
        return c;
    }

    public override string SerialKey => "INTEGER PRIMARY KEY";
    public override string NoLimit => "-1";
    public override Lock? WriteLock => _write;
    public override Lock? ReadLock => _read;
    public override string Describe() => _described;

    public override void Dispose()
    {
        _keepAlive?.Dispose();
        // Pooled connections would hold the file open after the store is gone.
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }
}

internal sealed class PostgresDialect : SqlStore.Dialect
{
    private readonly NpgsqlDataSource _source;
    private readonly string _described;

    public PostgresDialect(string database)
    {
        var b = new NpgsqlConnectionStringBuilder(ServerStores.NpgsqlConnectionString(database));
        _described = $"PostgreSQL database {b.Database} on {b.Host}:{b.Port} as {b.Username}";
        _source = NpgsqlDataSource.Create(b);
    }

    public override DbConnection Open() => _source.OpenConnection();
    public override string SerialKey => "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
    public override string NoLimit => "ALL";
    public override Lock? WriteLock => null;
    public override string Describe() => _described;
    public override void Dispose() => _source.Dispose();
}
