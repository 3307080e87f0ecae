using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vtb.Cloud.Database;

/// <summary>A single SQLite file in WAL mode. Writes go one at a time through one connection kept open for
/// them, which avoids SQLite's busy retries and sets the connection up once; readers run beside it on
/// pooled connections.</summary>
public sealed class SqliteCloudStore(string filePath, long? maxPageCount = null) : SqlCloudStore
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = filePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private SqliteConnection? _writer;
    // Statements of the writes that every save makes, compiled once on the writer connection.
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);
    // Reader connections kept open with the statements of the common reads compiled on them.
    private readonly System.Collections.Concurrent.ConcurrentBag<Reader> _readers = [];
    private const int MaxIdleReaders = 64;

    private sealed class Reader(SqliteConnection connection)
    {
        public SqliteConnection Connection { get; } = connection;
        public Dictionary<string, SqliteCommand> Commands { get; } = new(StringComparer.Ordinal);

        public async ValueTask DisposeAsync()
        {
            foreach (var c in Commands.Values) await c.DisposeAsync();
            await Connection.DisposeAsync();
        }
    }

    protected override IEnumerable<string> SchemaStatements =>
        CommonSchema("TEXT", "INTEGER PRIMARY KEY");

    protected override string SchemaTableCount => "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'";

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        PrivateFiles.EnsureFolder(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        // SQLite gives its -wal and -shm files the database file's mode, so owner-only from the start.
        PrivateFiles.EnsureFile(filePath);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(filePath + suffix)) PrivateFiles.EnsureFile(filePath + suffix);
        await using (var db = await OpenAsync(ct))
        await using (var cmd = Command(db, null, "PRAGMA journal_mode=WAL"))
            await cmd.ExecuteNonQueryAsync(ct);
        await base.InitializeAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var db = new SqliteConnection(_connectionString);
        await db.OpenAsync(ct);
        return db;
    }

    private async Task<SqliteConnection> WriterAsync(CancellationToken ct)
    {
        if (_writer is not null) return _writer;
        var db = new SqliteConnection(_connectionString);
        await db.OpenAsync(ct);
        // WAL makes NORMAL durable across crashes of the process; only a power loss can drop the last commits.
        var setup = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000";
        if (maxPageCount is { } pages) setup += $"; PRAGMA max_page_count={pages}";
        await using (var cmd = Command(db, null, setup))
            await cmd.ExecuteNonQueryAsync(ct);
        return _writer = db;
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) =>
        WithWriterAsync((work, ct), static async (db, s) =>
        {
            await using var tx = await db.BeginTransactionAsync(s.ct);
            var result = await s.work(db, tx);
            await tx.CommitAsync(s.ct);
            return result;
        }, ct);

    /// <summary>Runs <paramref name="work"/> on the writer connection, one write at a time. What the work needs
    /// comes in <paramref name="state"/>, so that a save allocates no closure.</summary>
    private async Task<T> WithWriterAsync<TState, T>(TState state, Func<SqliteConnection, TState, Task<T>> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            return await work(await WriterAsync(ct), state);
        }
        catch (Exception e) when (NoteFailure(e))
        {
            throw;
        }
        catch (Exception e) when (e is SqliteException { SqliteErrorCode: not 19 } or InvalidOperationException)
        {
            // Start the next write on a fresh connection rather than on one in an unknown state.
            if (_writer is { } broken)
            {
                _writer = null;
                foreach (var c in _prepared.Values) await c.DisposeAsync();
                _prepared.Clear();
                await broken.DisposeAsync();
            }
            throw;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Copies the live database into a new file with SQLite's online backup, which gives a consistent
    /// copy while the server keeps running (writers go on in WAL mode). The copy is owner-only.</summary>
    public async Task BackupToAsync(string target, CancellationToken ct = default)
    {
        var full = Path.GetFullPath(target);
        if (File.Exists(full)) throw new IOException($"{full} exists already; a backup never overwrites a file.");
        PrivateFiles.EnsureFile(full);
        await using var source = (SqliteConnection)await OpenAsync(ct);
        await using (var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = full, Pooling = false }.ToString()))
        {
            await copy.OpenAsync(ct);
            source.BackupDatabase(copy);
            await using var check = Command(copy, null, "PRAGMA integrity_check");
            if (await check.ExecuteScalarAsync(ct) is not "ok") throw new IOException($"The copy in {full} did not pass SQLite's integrity check.");
        }
    }

    protected override async Task<T> QueryAsync<T>(string sql, (string, object)[] args, Func<DbDataReader, CancellationToken, Task<T>> read, CancellationToken ct)
    {
        if (!_readers.TryTake(out var reader))
            reader = new Reader((SqliteConnection)await OpenAsync(ct));
        var healthy = false;
        try
        {
            var cmd = Prepared(reader.Commands, reader.Connection, sql, args);
            T result;
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                result = await read(r, ct);
            healthy = true;
            return result;
        }
        finally
        {
            if (healthy && _readers.Count < MaxIdleReaders) _readers.Add(reader);
            else await reader.DisposeAsync();
        }
    }

    private static SqliteCommand Prepared(Dictionary<string, SqliteCommand> cache, SqliteConnection db, string sql, (string, object)[] args)
    {
        if (!cache.TryGetValue(sql, out var cmd))
        {
            cmd = db.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, _) in args) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            cache[sql] = cmd;
        }
        for (var i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i].Item2;
        return cmd;
    }

    protected override Task<T> WriteBatchAsync<T>(string sql, (string, object)[] args, Func<DbCommand, CancellationToken, Task<T>> run, CancellationToken ct) =>
        WriteAsync(async (db, tx) =>
        {
            var cmd = Prepared(_prepared, (SqliteConnection)db, sql, args);
            cmd.Transaction = (SqliteTransaction)tx;
            return await run(cmd, ct);
        }, ct);

    // One statement commits by itself: no BEGIN and COMMIT around it.
    protected override Task<T> WriteOneAsync<T>(string sql, (string, object)[] args, Func<DbCommand, CancellationToken, Task<T>> run, CancellationToken ct) =>
        WithWriterAsync((_prepared, sql, args, run, ct), static (db, s) =>
        {
            var cmd = Prepared(s._prepared, db, s.sql, s.args);
            cmd.Transaction = null;
            return s.run(cmd, s.ct);
        }, ct);

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 }; // SQLITE_CONSTRAINT

    public override StoreFault Classify(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 13 } => StoreFault.Full, // SQLITE_FULL: disk or max_page_count
        // BUSY, LOCKED, READONLY, IOERR, CORRUPT, CANTOPEN, NOTADB: the file is not usable right now.
        SqliteException { SqliteErrorCode: 5 or 6 or 8 or 10 or 11 or 14 or 26 } => StoreFault.Unavailable,
        _ => StoreFault.None,
    };

    protected override string ByteLength(string column) => $"length(CAST({column} AS BLOB))";

    public override long? FreeDiskBytes()
    {
        try
        {
            return new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(filePath))!).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await _writeGate.WaitAsync();
        try
        {
            foreach (var c in _prepared.Values) await c.DisposeAsync();
            _prepared.Clear();
            if (_writer is { } w) await w.DisposeAsync();
            _writer = null;
        }
        finally
        {
            _writeGate.Release();
        }
        while (_readers.TryTake(out var reader)) await reader.DisposeAsync();
        // Let go of pooled handles so the file can be moved or deleted.
        using (var db = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(db);
        _writeGate.Dispose();
    }
}
