using System.Data.Common;
using System.Net.Sockets;
using Npgsql;

namespace Vtb.Cloud.Database;

/// <summary>PostgreSQL, shared by any number of server instances. Each instance opens at most
/// <see cref="PoolSize"/> connections, so instances × pool size must stay below the server's max_connections.</summary>
public sealed class PostgresCloudStore : SqlCloudStore
{
    private readonly NpgsqlDataSource _source;

    /// <param name="poolSize">Connections per instance, unless the connection string sets Maximum Pool Size itself.</param>
    public PostgresCloudStore(string connectionString, int poolSize)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Names(connectionString, "maximumpoolsize", "maxpoolsize")) builder.MaxPoolSize = Math.Max(1, poolSize);
        // The few statements every request sends are parsed and planned once per connection, not each time.
        // (Behind PgBouncer before 1.21 in transaction mode, put Max Auto Prepare=0 in the connection string.)
        if (!Names(connectionString, "maxautoprepare")) builder.MaxAutoPrepare = 32;
        PoolSize = builder.MaxPoolSize;
        _source = NpgsqlDataSource.Create(builder);
    }

    public int PoolSize { get; }

    /// <summary>Whether the connection string sets a key itself (compared without case or spaces).</summary>
    private static bool Names(string connectionString, params string[] keys)
    {
        var raw = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return raw.Keys.Cast<string>().Any(k => keys.Contains(k.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()));
    }

    // Paths are compared byte by byte so that the range query for a subtree holds in every locale.
    protected override IEnumerable<string> SchemaStatements =>
        CommonSchema("TEXT COLLATE \"C\"", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY");

    protected override string SchemaTableCount =>
        "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'schema_version'";

    // Instances starting together create and upgrade the schema one after another.
    protected override Task LockSchemaAsync(DbConnection db, DbTransaction tx, CancellationToken ct) =>
        Exec(db, tx, "SELECT pg_advisory_xact_lock(74061311)", ct);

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

    // PostgreSQL runs the statements of one batch as one implicit transaction: all or none, in one round trip.
    protected override async Task<T> WriteBatchAsync<T>(string sql, (string, object)[] args, Func<DbCommand, CancellationToken, Task<T>> run, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var db = await OpenAsync(ct);
                await using var cmd = Command(db, null, sql, args);
                return await run(cmd, ct);
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                await Task.Delay(10 * attempt, ct);
            }
            catch (Exception e) when (NoteFailure(e))
            {
                throw;
            }
        }
    }

    protected override bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override StoreFault Classify(Exception e) => e switch
    {
        PostgresException { SqlState: PostgresErrorCodes.DiskFull } => StoreFault.Full,
        // 53: out of resources (too many connections, memory); 57P: shutting down or starting up; 08: connection;
        // 3D000/55000: the database is missing or not accepting connections.
        PostgresException p when p.SqlState.StartsWith("53", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
                                 || p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState is "3D000" or "55000"
            => StoreFault.Unavailable,
        PostgresException => StoreFault.None,
        // Refused or broken connections, an exhausted pool, time-outs.
        NpgsqlException or SocketException or TimeoutException => StoreFault.Unavailable,
        _ when e.InnerException is { } inner => Classify(inner),
        _ => StoreFault.None,
    };

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
