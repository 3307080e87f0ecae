using System.Data.Common;
using Npgsql;

namespace Vtb.Cloud.Database;

/// <summary>PostgreSQL, shared by any number of server instances.</summary>
public sealed class PostgresCloudStore(string connectionString) : SqlCloudStore
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    // Paths are compared byte by byte so that the range query for a subtree holds in every locale.
    protected override IEnumerable<string> SchemaStatements =>
        CommonSchema("TEXT COLLATE \"C\"", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY");

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        // Instances starting together create the schema one after another.
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await Exec(db, tx, "SELECT pg_advisory_xact_lock(74061311)", ct);
        foreach (var sql in SchemaStatements) await Exec(db, tx, sql, ct);
        var count = await Scalar(db, tx, "SELECT COUNT(*) FROM schema_version", ct);
        if (Convert.ToInt64(count) == 0) await Exec(db, tx, "INSERT INTO schema_version(version) VALUES (1)", ct);
        await tx.CommitAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct);

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await base.WriteAsync(work, ct);
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                await Task.Delay(10 * attempt, ct);
            }
        }
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
