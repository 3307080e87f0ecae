using System.Collections.Concurrent;
using System.Data.Common;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Npgsql;

namespace Vtb.Cloud.Database;

/// <summary>PostgreSQL, shared by any number of server instances. Each instance opens at most
/// <see cref="PoolSize"/> connections, so instances × pool size must stay below the server's max_connections.</summary>
public sealed partial class PostgresCloudStore : SqlCloudStore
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
    protected override Task<T> WriteBatchAsync<T>(string sql, (string, object)[] args, Func<DbCommand, CancellationToken, Task<T>> run, CancellationToken ct) =>
        SendAsync(sql, args, run, oneStatement: false, ct);

    protected override Task<T> WriteOneAsync<T>(string sql, (string, object)[] args, Func<DbCommand, CancellationToken, Task<T>> run, CancellationToken ct) =>
        SendAsync(sql, args, run, oneStatement: true, ct);

    protected override async Task<T> QueryAsync<T>(string sql, (string, object)[] args, Func<DbDataReader, CancellationToken, Task<T>> read, CancellationToken ct)
    {
        await using var db = await _source.OpenConnectionAsync(ct);
        await using var cmd = PositionalCommand(db, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await read(r, ct);
    }

    // The statements of every save and read go with positional parameters ($1, $2, …), which Npgsql sends as
    // they are instead of rewriting the text at each request. Their texts are few (one per statement and count
    // of paths), so each is rewritten once. Only for single statements: a batch needs Npgsql to split it.
    private static readonly ConcurrentDictionary<string, string> PositionalTexts = new(StringComparer.Ordinal);

    private static NpgsqlCommand PositionalCommand(NpgsqlConnection db, string sql, (string Name, object Value)[] args)
    {
        var text = PositionalTexts.GetOrAdd(sql, static (named, args) => ToPositional(named, args), args);
        var cmd = new NpgsqlCommand(text, db);
        foreach (var (_, value) in args) cmd.Parameters.Add(new NpgsqlParameter { Value = value });
        return cmd;
    }

    /// <summary>"… @h … @now …" with arguments (@h, @now) as "… $1 … $2 …"; a name used twice gets its number twice.</summary>
    internal static string ToPositional(string sql, (string Name, object Value)[] args) =>
        ParameterName().Replace(sql, m =>
        {
            var at = Array.FindIndex(args, a => a.Name == m.Value);
            return at < 0 ? throw new ArgumentException($"The statement names {m.Value}, which has no argument.") : $"${at + 1}";
        });

    [GeneratedRegex(@"@[A-Za-z_][A-Za-z0-9_]*")]
    private static partial Regex ParameterName();

    private async Task<T> SendAsync<T>(string sql, (string, object)[] args, Func<DbCommand, CancellationToken, Task<T>> run, bool oneStatement, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var db = await _source.OpenConnectionAsync(ct);
                await using var cmd = oneStatement ? PositionalCommand(db, sql, args) : Command(db, null, sql, args);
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
