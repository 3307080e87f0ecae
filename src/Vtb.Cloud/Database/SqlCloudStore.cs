using System.Data.Common;

namespace Vtb.Cloud.Database;

/// <summary>The store written once in SQL that both engines understand; the engines add only connections,
/// schema types and how a write transaction is taken.</summary>
public abstract class SqlCloudStore : ICloudStore
{
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Schema statements, run one by one; they must be safe to run again.</summary>
    protected abstract IEnumerable<string> SchemaStatements { get; }

    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>Runs <paramref name="work"/> in a write transaction and commits it.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        var result = await work(db, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await WriteAsync(async (db, tx) =>
        {
            foreach (var sql in SchemaStatements)
                await Exec(db, tx, sql, ct);
            var version = await Scalar(db, tx, "SELECT COUNT(*) FROM schema_version", ct);
            if (Convert.ToInt64(version) == 0)
                await Exec(db, tx, "INSERT INTO schema_version(version) VALUES (1)", ct);
            return 0;
        }, ct);
    }

    protected static IEnumerable<string> CommonSchema(string pathColumn, string feedbackId) =>
    [
        "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)",
        """
        CREATE TABLE IF NOT EXISTS users (
            id TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL,
            display_name TEXT NOT NULL, created_at BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS sessions (
            id TEXT PRIMARY KEY, user_id TEXT NOT NULL,
            access_hash TEXT NOT NULL UNIQUE, access_expires BIGINT NOT NULL,
            refresh_hash TEXT NOT NULL UNIQUE, refresh_expires BIGINT NOT NULL,
            previous_refresh_hash TEXT)
        """,
        "CREATE INDEX IF NOT EXISTS sessions_user ON sessions(user_id)",
        "CREATE INDEX IF NOT EXISTS sessions_previous ON sessions(previous_refresh_hash)",
        """
        CREATE TABLE IF NOT EXISTS reset_tokens (
            token_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires BIGINT NOT NULL, used INTEGER NOT NULL)
        """,
        $"CREATE TABLE IF NOT EXISTS tree (path {pathColumn} PRIMARY KEY, value TEXT NOT NULL)",
        $"CREATE TABLE IF NOT EXISTS feedback (id {feedbackId}, name TEXT NOT NULL, message TEXT NOT NULL, created_at BIGINT NOT NULL)",
    ];

    public async Task<bool> CreateUserAsync(UserRecord user, CancellationToken ct = default)
    {
        try
        {
            return await WriteAsync(async (db, tx) =>
            {
                var taken = await Scalar(db, tx, "SELECT COUNT(*) FROM users WHERE email = @e", ct, ("@e", user.Email));
                if (Convert.ToInt64(taken) > 0) return false;
                await Exec(db, tx,
                    "INSERT INTO users(id, email, password_hash, display_name, created_at) VALUES (@id, @e, @h, @n, @t)", ct,
                    ("@id", user.Id), ("@e", user.Email), ("@h", user.PasswordHash), ("@n", user.DisplayName), ("@t", user.CreatedAt));
                return true;
            }, ct);
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false; // another instance took the address between the check and the insert
        }
    }

    private const string UserColumns = "id, email, password_hash, display_name, created_at";

    public Task<UserRecord?> FindUserByEmailAsync(string email, CancellationToken ct = default) =>
        ReadUser($"SELECT {UserColumns} FROM users WHERE email = @v", email, ct);

    public Task<UserRecord?> FindUserByIdAsync(string id, CancellationToken ct = default) =>
        ReadUser($"SELECT {UserColumns} FROM users WHERE id = @v", id, ct);

    private async Task<UserRecord?> ReadUser(string sql, string v, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, sql, ("@v", v));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadUser(r, 0) : null;
    }

    private static UserRecord ReadUser(DbDataReader r, int at) =>
        new(r.GetString(at), r.GetString(at + 1), r.GetString(at + 2), r.GetString(at + 3), r.GetInt64(at + 4));

    public Task SetDisplayNameAsync(string userId, string displayName, CancellationToken ct = default) =>
        WriteAsync((db, tx) => Exec(db, tx, "UPDATE users SET display_name = @n WHERE id = @id", ct,
            ("@n", displayName), ("@id", userId)), ct);

    public Task SetPasswordHashAsync(string userId, string passwordHash, CancellationToken ct = default) =>
        WriteAsync((db, tx) => Exec(db, tx, "UPDATE users SET password_hash = @h WHERE id = @id", ct,
            ("@h", passwordHash), ("@id", userId)), ct);

    public Task CreateSessionAsync(SessionRecord s, long now, CancellationToken ct = default) =>
        WriteAsync(async (db, tx) =>
        {
            await Exec(db, tx, "DELETE FROM sessions WHERE user_id = @u AND refresh_expires <= @now", ct,
                ("@u", s.UserId), ("@now", now));
            return await Exec(db, tx, """
                INSERT INTO sessions(id, user_id, access_hash, access_expires, refresh_hash, refresh_expires)
                VALUES (@id, @u, @ah, @ae, @rh, @re)
                """, ct,
                ("@id", s.Id), ("@u", s.UserId), ("@ah", s.AccessHash), ("@ae", s.AccessExpires),
                ("@rh", s.RefreshHash), ("@re", s.RefreshExpires));
        }, ct);

    public async Task<(SessionRecord Session, UserRecord User)?> FindByAccessTokenAsync(string accessHash, long now, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, $"""
            SELECT s.id, s.user_id, s.access_hash, s.access_expires, s.refresh_hash, s.refresh_expires,
                   u.id, u.email, u.password_hash, u.display_name, u.created_at
            FROM sessions s JOIN users u ON u.id = s.user_id
            WHERE s.access_hash = @h AND s.access_expires > @now
            """, ("@h", accessHash), ("@now", now));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        var session = new SessionRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetInt64(5));
        return (session, ReadUser(r, 6));
    }

    public Task<(RotateOutcome Outcome, string? UserId)> RotateRefreshAsync(
        string oldRefreshHash, string newAccessHash, long accessExpires, string newRefreshHash, long refreshExpires,
        long now, CancellationToken ct = default) =>
        WriteAsync(async (db, tx) =>
        {
            var userId = await Scalar(db, tx, """
                UPDATE sessions SET previous_refresh_hash = refresh_hash, refresh_hash = @nr, refresh_expires = @re,
                                    access_hash = @na, access_expires = @ae
                WHERE refresh_hash = @old AND refresh_expires > @now
                RETURNING user_id
                """, ct, ("@nr", newRefreshHash), ("@re", refreshExpires), ("@na", newAccessHash),
                ("@ae", accessExpires), ("@old", oldRefreshHash), ("@now", now));
            if (userId is string id) return (RotateOutcome.Rotated, (string?)id);
            // A token that was already swapped is being replayed: whoever holds it, the session is no longer trusted.
            var reused = await Exec(db, tx, "DELETE FROM sessions WHERE previous_refresh_hash = @old", ct, ("@old", oldRefreshHash));
            return (reused > 0 ? RotateOutcome.Reused : RotateOutcome.Invalid, (string?)null);
        }, ct);

    public Task RevokeSessionAsync(string sessionId, CancellationToken ct = default) =>
        WriteAsync((db, tx) => Exec(db, tx, "DELETE FROM sessions WHERE id = @id", ct, ("@id", sessionId)), ct);

    public Task RevokeUserSessionsAsync(string userId, CancellationToken ct = default) =>
        WriteAsync((db, tx) => Exec(db, tx, "DELETE FROM sessions WHERE user_id = @u", ct, ("@u", userId)), ct);

    public Task CreateResetTokenAsync(string tokenHash, string userId, long expires, long now, CancellationToken ct = default) =>
        WriteAsync(async (db, tx) =>
        {
            await Exec(db, tx, "DELETE FROM reset_tokens WHERE user_id = @u AND (used = 1 OR expires <= @now)", ct,
                ("@u", userId), ("@now", now));
            return await Exec(db, tx, "INSERT INTO reset_tokens(token_hash, user_id, expires, used) VALUES (@h, @u, @x, 0)", ct,
                ("@h", tokenHash), ("@u", userId), ("@x", expires));
        }, ct);

    public Task<string?> ConsumeResetTokenAsync(string tokenHash, long now, CancellationToken ct = default) =>
        WriteAsync(async (db, tx) => await Scalar(db, tx,
            "UPDATE reset_tokens SET used = 1 WHERE token_hash = @h AND used = 0 AND expires > @now RETURNING user_id", ct,
            ("@h", tokenHash), ("@now", now)) as string, ct);

    public async Task<IReadOnlyList<TreeRow>> ReadTreeAsync(string path, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        // '/' sorts just before '0', so the half-open range holds exactly the paths below this one.
        await using var cmd = Command(db, null,
            "SELECT path, value FROM tree WHERE path = @p OR (path > @lo AND path < @hi) ORDER BY path",
            ("@p", path), ("@lo", path + "/"), ("@hi", path + "0"));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<TreeRow>();
        while (await r.ReadAsync(ct)) rows.Add(new TreeRow(r.GetString(0), r.GetString(1)));
        return rows;
    }

    public Task WriteValueAsync(string path, string value, CancellationToken ct = default) =>
        WriteAsync(async (db, tx) =>
        {
            await Exec(db, tx, "DELETE FROM tree WHERE path > @lo AND path < @hi", ct, ("@lo", path + "/"), ("@hi", path + "0"));
            for (var cut = path.LastIndexOf('/'); cut > 0; cut = path.LastIndexOf('/', cut - 1))
                await Exec(db, tx, "DELETE FROM tree WHERE path = @a", ct, ("@a", path[..cut]));
            return await Exec(db, tx,
                "INSERT INTO tree(path, value) VALUES (@p, @v) ON CONFLICT(path) DO UPDATE SET value = excluded.value", ct,
                ("@p", path), ("@v", value));
        }, ct);

    public Task AddFeedbackAsync(string name, string message, long at, CancellationToken ct = default) =>
        WriteAsync((db, tx) => Exec(db, tx, "INSERT INTO feedback(name, message, created_at) VALUES (@n, @m, @t)", ct,
            ("@n", name), ("@m", message), ("@t", at)), ct);

    public async Task<IReadOnlyList<FeedbackRecord>> ReadFeedbackAsync(int limit, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null,
            "SELECT name, message, created_at FROM feedback ORDER BY id DESC LIMIT @n", ("@n", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<FeedbackRecord>();
        while (await r.ReadAsync(ct)) rows.Add(new FeedbackRecord(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return rows;
    }

    public abstract ValueTask DisposeAsync();

    protected static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Exec(DbConnection db, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> Scalar(DbConnection db, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }
}
