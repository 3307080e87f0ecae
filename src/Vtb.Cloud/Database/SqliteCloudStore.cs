using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vtb.Cloud.Database;

/// <summary>A single SQLite file in WAL mode. Writes are taken one at a time inside this process, which
/// avoids SQLite's busy retries; readers run beside them.</summary>
public sealed class SqliteCloudStore(string filePath) : SqlCloudStore
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = filePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    private readonly SemaphoreSlim _writeGate = new(1, 1);

    protected override IEnumerable<string> SchemaStatements =>
        CommonSchema("TEXT", "INTEGER PRIMARY KEY");

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        await using (var db = await OpenAsync(ct))
        await using (var cmd = Command(db, null, "PRAGMA journal_mode=WAL"))
            await cmd.ExecuteNonQueryAsync(ct);
        await base.InitializeAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var db = new SqliteConnection(_connectionString);
        await db.OpenAsync(ct);
        // WAL makes NORMAL durable across crashes of the process; only a power loss can drop the last commits.
        await using var cmd = Command(db, null, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000");
        await cmd.ExecuteNonQueryAsync(ct);
        return db;
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        try
        {
            return await base.WriteAsync(work, ct);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 }; // SQLITE_CONSTRAINT

    public override ValueTask DisposeAsync()
    {
        // Let go of pooled handles so the file can be moved or deleted.
        using (var db = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(db);
        _writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
