using System.Collections.Concurrent;
using System.Data.Common;
using System.Text;

namespace Tovanta.Server.Store;

/// <summary>
/// The store on an SQL database: the same statements serve SQLite and PostgreSQL, and what differs
/// between them (the table definitions, how one connection is opened) comes from <see cref="Dialect"/>.
/// Every value travels as a parameter.
/// </summary>
public sealed class SqlStore : IServerStore
{
    public abstract class Dialect
    {
        public abstract DbConnection Open();

        /// <summary>The column definition of a table's growing key.</summary>
        public abstract string SerialKey { get; }

        /// <summary>What LIMIT takes for "no limit" (a LIMIT is needed before an OFFSET in SQLite).</summary>
        public abstract string NoLimit { get; }

        /// <summary>A lock every write takes (SQLite has one writer at a time), or null.</summary>
        public abstract Lock? WriteLock { get; }

        /// <summary>A lock reads take too, where readers and a writer cannot overlap at all.</summary>
        public virtual Lock? ReadLock => null;

        public abstract string Describe();

        public virtual void Dispose() { }
    }

    private static readonly TimeSpan LogFlushEvery = TimeSpan.FromMilliseconds(250);

    private readonly Dialect _db;
    private readonly StoreBounds _bounds;
    private readonly ConcurrentQueue<string> _pendingLog = new();
    private readonly Lock _flushLock = new();
    private readonly Timer _logTimer;
    private long _lastSeen;
    private int _pendingCount;
    private int _disposed;

    public SqlStore(Dialect db, StoreBounds bounds)
    {
        _db = db;
        _bounds = bounds;
        CreateTables();
        _logTimer = new Timer(_ => FlushLogQuietly(), null, LogFlushEvery, LogFlushEvery);
    }

    public string Describe() => _db.Describe();

    private void CreateTables()
    {
        Write(c =>
        {
            foreach (var sql in new[]
            {
                $"CREATE TABLE IF NOT EXISTS analytics_batches (id {_db.SerialKey}, body TEXT NOT NULL, bytes BIGINT NOT NULL)",
                "CREATE TABLE IF NOT EXISTS push_tokens (token TEXT PRIMARY KEY, seen BIGINT NOT NULL)",
                "CREATE INDEX IF NOT EXISTS push_tokens_seen ON push_tokens (seen)",
                $"CREATE TABLE IF NOT EXISTS push_messages (id {_db.SerialKey}, token TEXT NOT NULL, body TEXT NOT NULL, bytes BIGINT NOT NULL)",
                "CREATE INDEX IF NOT EXISTS push_messages_token ON push_messages (token, id)",
                $"CREATE TABLE IF NOT EXISTS request_log (id {_db.SerialKey}, line TEXT NOT NULL)",
            })
                Exec(c, null, sql);
            return 0;
        });
    }

    public void AddBatch(string json)
    {
        Write(c =>
        {
            using var tx = c.BeginTransaction();
            Exec(c, tx, "INSERT INTO analytics_batches (body, bytes) VALUES (@body, @bytes)", ("body", json), ("bytes", (long)Encoding.UTF8.GetByteCount(json)));
            TrimOldest(c, tx, "analytics_batches", _bounds.Batches, _bounds.BatchBytes);
            tx.Commit();
            return 0;
        });
    }

    public IReadOnlyList<string> Batches() => Read(c => Strings(c, "SELECT body FROM analytics_batches ORDER BY id"));

    public void Register(string token)
    {
        var seen = NextSeen();
        Write(c =>
        {
            using var tx = c.BeginTransaction();
            Exec(c, tx, "INSERT INTO push_tokens (token, seen) VALUES (@token, @seen) ON CONFLICT (token) DO UPDATE SET seen = excluded.seen",
                ("token", token), ("seen", seen));
            var dropped = Exec(c, tx, $"DELETE FROM push_tokens WHERE token IN (SELECT token FROM push_tokens ORDER BY seen DESC, token LIMIT {_db.NoLimit} OFFSET @keep)",
                ("keep", (long)_bounds.Registrations));
            if (dropped > 0)
                Exec(c, tx, "DELETE FROM push_messages WHERE NOT EXISTS (SELECT 1 FROM push_tokens t WHERE t.token = push_messages.token)");
            tx.Commit();
            return 0;
        });
    }

    public bool Touch(string token)
    {
        var seen = NextSeen();
        return Write(c => Exec(c, null, "UPDATE push_tokens SET seen = @seen WHERE token = @token", ("token", token), ("seen", seen))) > 0;
    }

    public IReadOnlyList<string> Tokens() => Read(c => Strings(c, "SELECT token FROM push_tokens"));

    public int Enqueue(string? token, string json)
    {
        var bytes = (long)Encoding.UTF8.GetByteCount(json);
        return Write(c =>
        {
            using var tx = c.BeginTransaction();
            var n = token is null
                ? Exec(c, tx, "INSERT INTO push_messages (token, body, bytes) SELECT token, @body, @bytes FROM push_tokens", ("body", json), ("bytes", bytes))
                : Exec(c, tx, "INSERT INTO push_messages (token, body, bytes) SELECT token, @body, @bytes FROM push_tokens WHERE token = @token",
                    ("token", token), ("body", json), ("bytes", bytes));
            if (n > 0)
            {
                // A device that never polls keeps only its latest messages.
                Exec(c, tx, """
                    DELETE FROM push_messages WHERE id IN (
                      SELECT id FROM (SELECT id, ROW_NUMBER() OVER (PARTITION BY token ORDER BY id DESC) AS n FROM push_messages) AS q
                      WHERE q.n > @keep)
                    """, ("keep", (long)_bounds.MessagesPerToken));
                TrimOldest(c, tx, "push_messages", int.MaxValue, _bounds.MessageBytes);
            }
            tx.Commit();
            return n;
        });
    }

    public IReadOnlyList<string> TakeMessages(string token)
    {
        // Waiting polls look often and mostly find nothing: a read, which takes no writer's turn.
        if (Read(c => Strings(c, "SELECT body FROM push_messages WHERE token = @token LIMIT 1", ("token", token))).Count == 0) return [];
        return Write(c =>
        {
            using var tx = c.BeginTransaction();
            var taken = new List<string>();
            long last = -1;
            using (var cmd = Command(c, tx, "SELECT id, body FROM push_messages WHERE token = @token ORDER BY id", ("token", token)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                {
                    last = r.GetInt64(0);
                    taken.Add(r.GetString(1));
                }
            if (last >= 0)
                Exec(c, tx, "DELETE FROM push_messages WHERE token = @token AND id <= @last", ("token", token), ("last", last));
            tx.Commit();
            return (IReadOnlyList<string>)taken;
        });
    }

    public void LogRequest(string line)
    {
        _pendingLog.Enqueue(line);
        // A database that is away must not make the waiting lines the server's memory: only the latest would be kept anyway.
        if (Interlocked.Increment(ref _pendingCount) > 2 * _bounds.RequestLines && _pendingLog.TryDequeue(out _))
            Interlocked.Decrement(ref _pendingCount);
    }

    public IReadOnlyList<string> RequestLog()
    {
        FlushLog();
        return Read(c => Strings(c, "SELECT line FROM request_log ORDER BY id"));
    }

    private void FlushLogQuietly()
    {
        try { FlushLog(); }
        catch (Exception e) when (e is DbException or InvalidOperationException or ObjectDisposedException)
        {
            // The lines stay queued and go with the next flush; a store that is away for good says so on every write.
        }
    }

    private void FlushLog()
    {
        lock (_flushLock)
        {
            // A loop, not one batch: under load the lines keep coming while a batch is written.
            while (!_pendingLog.IsEmpty)
            {
                var lines = new List<string>();
                while (lines.Count < 5000 && _pendingLog.TryDequeue(out var line)) lines.Add(line);
                Interlocked.Add(ref _pendingCount, -lines.Count);
                try
                {
                    Write(c =>
                    {
                        using var tx = c.BeginTransaction();
                        using var cmd = Command(c, tx, "INSERT INTO request_log (line) VALUES (@line)", ("line", ""));
                        cmd.Prepare();
                        foreach (var l in lines)
                        {
                            cmd.Parameters[0].Value = l;
                            cmd.ExecuteNonQuery();
                        }
                        TrimOldest(c, tx, "request_log", _bounds.RequestLines, long.MaxValue);
                        tx.Commit();
                        return 0;
                    });
                }
                catch
                {
                    // Not written: put them back ahead of what came since, so the log keeps its order.
                    var rest = new List<string>();
                    while (_pendingLog.TryDequeue(out var l)) rest.Add(l);
                    foreach (var l in lines.Concat(rest)) _pendingLog.Enqueue(l);
                    Interlocked.Add(ref _pendingCount, lines.Count);
                    throw;
                }
            }
        }
    }

    /// <summary>Drops a table's oldest rows past a count, and past a total of its bytes column when it has one.</summary>
    private void TrimOldest(DbConnection c, DbTransaction tx, string table, int keep, long maxBytes)
    {
        if (keep != int.MaxValue)
            Exec(c, tx, $"DELETE FROM {table} WHERE id <= (SELECT id FROM {table} ORDER BY id DESC LIMIT 1 OFFSET @keep)", ("keep", (long)keep));
        if (maxBytes != long.MaxValue)
            Exec(c, tx, $"""
                DELETE FROM {table} WHERE id <= (
                  SELECT id FROM (SELECT id, SUM(bytes) OVER (ORDER BY id DESC) AS total FROM {table}) AS q
                  WHERE q.total > @max ORDER BY id DESC LIMIT 1)
                """, ("max", maxBytes));
    }

    // Tick-based and never repeating within this process, so "least recently seen" has no ties here.
    private long NextSeen()
    {
        var now = DateTime.UtcNow.Ticks;
        while (true)
        {
            var last = Volatile.Read(ref _lastSeen);
            var next = Math.Max(now, last + 1);
            if (Interlocked.CompareExchange(ref _lastSeen, next, last) == last) return next;
        }
    }

    private T Write<T>(Func<DbConnection, T> work) => Use(_db.WriteLock, work);

    private T Read<T>(Func<DbConnection, T> work) => Use(_db.ReadLock, work);

    private T Use<T>(Lock? turn, Func<DbConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        using var c = _db.Open();
        if (turn is null) return work(c);
        lock (turn) return work(c);
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static IReadOnlyList<string> Strings(DbConnection c, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, null, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    public void Dispose()
    {
        _logTimer.Dispose();
        FlushLogQuietly();
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _db.Dispose();
    }
}
