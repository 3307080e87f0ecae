/*
 * Keeps accounts, sessions, password-reset tokens, a tree of values keyed by path, feedback and
 * rate-limit counters in one SQL database. Writes run through WriteAsync, mostly by way of small
 * lambdas or WriteBatchAsync, and take effect at its commit; reads open a connection of their own
 * and use no transaction. InitializeAsync creates the tables and brings them up to date, so it has
 * to run before the methods that use them. Tokens and passwords arrive here already hashed and are
 * only stored or compared, and callers pass the current time in. The fields shared between
 * requests are two numbers, both touched through Interlocked.
 */
using System.Data.Common;

namespace Vtb.Cloud.Database;

/// <summary>The store written once in SQL that both engines understand; the engines add only connections,
/// schema types, how a write transaction is taken and what their errors mean.</summary>
public abstract class SqlCloudStore : ICloudStore, IRateCounter
{
    /// <summary>
    /// The newest version InitializeAsync can reach. Raising it does nothing by itself: a new
    /// version also needs its own list of statements and its own step there, which records the new
    /// number.
    /// </summary>
    public const int SchemaVersion = 3;

    /// <summary>
    /// The lowest long stands for "never", because Interlocked can swap a plain long but not a
    /// nullable one.
    /// </summary>
    private long _lastFullAt = long.MinValue;
    /// <summary>
    /// Hits counted by this process, used just to time the clean-up in HitAsync. Only the low ten
    /// bits are looked at, so wrapping round past the largest int does no harm.
    /// </summary>
    private int _counterHits;

    /// <summary>
    /// Callers dispose the connection when they are done, so each call has to hand out one that its
    /// caller may close.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Schema statements of the first version, run one by one; they must be safe to run again.</summary>
    protected abstract IEnumerable<string> SchemaStatements { get; }

    /// <summary>
    /// Lets CreateUserAsync turn a lost race into a plain "taken" answer. An engine should say true
    /// for a broken unique constraint alone, since other errors would then be reported as a taken
    /// address.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>
    /// Called from exception filters with whatever was thrown, cancellations and programming errors
    /// included, so it has to give an answer for exceptions that did not come from the database.
    /// </summary>
    public abstract StoreFault Classify(Exception e);

    /// <summary>
    /// Null means the engine gives no figure, which is different from zero bytes free.
    /// </summary>
    public virtual long? FreeDiskBytes() => null;

    /// <summary>
    /// Nothing sets this back, so a value says that some write has failed for lack of space since
    /// this object was made, not that the database is full now.
    /// </summary>
    public DateTimeOffset? LastFullAt
    {
        get
        {
            // Read through Interlocked because a 64-bit read can be torn in a 32-bit process while
            // NoteFailure is writing.
            var at = Interlocked.Read(ref _lastFullAt);
            return at == long.MinValue ? null : DateTimeOffset.FromUnixTimeMilliseconds(at);
        }
    }

    /// <summary>Takes the schema lock of an engine that runs several instances against one database.</summary>
    protected virtual Task LockSchemaAsync(DbConnection db, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Runs <paramref name="work"/> in a write transaction and commits it.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        try
        {
            // The connection is declared first and so disposed last, after its transaction. If the
            // work throws or is cancelled, the commit is skipped and disposing the transaction
            // rolls everything back.
            await using var db = await OpenAsync(ct);
            await using var tx = await db.BeginTransactionAsync(ct);
            var result = await work(db, tx);
            // The result is handed out after the commit, so a caller that gets one knows the
            // change was kept.
            await tx.CommitAsync(ct);
            return result;
        }
        catch (Exception e) when (NoteFailure(e))
        {
            throw; // not reached: NoteFailure only looks
        }
    }

    /// <summary>Remembers a write that failed for lack of space, for the health check; never catches.</summary>
    protected bool NoteFailure(Exception e)
    {
        if (Classify(e) == StoreFault.Full)
            Interlocked.Exchange(ref _lastFullAt, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // False means the filter does not match, so the exception travels on with its stack
        // untouched and the catch body is not entered.
        return false;
    }

    /// <summary>
    /// A new database goes from no version to 1, then through both steps to 3; one at version 2
    /// runs only the last step; one at 3 changes nothing. It can therefore run at each start.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await WriteAsync(async (db, tx) =>
        {
            // The lock comes before the version is read. Otherwise two instances starting together
            // could both read version 1 and both try to add the same columns.
            await LockSchemaAsync(db, tx, ct);
            foreach (var sql in SchemaStatements)
                await Exec(db, tx, sql, ct);
            // MAX over an empty table gives one row holding NULL, which Scalar turns into null, so
            // a table just created counts as version 0.
            var found = await Scalar(db, tx, "SELECT MAX(version) FROM schema_version", ct);
            var version = found is null ? 0 : Convert.ToInt32(found);
            if (version == 0)
            {
                await Exec(db, tx, "INSERT INTO schema_version(version) VALUES (1)", ct);
                version = 1;
            }
            // A database from a newer server is refused before any step runs, and the throw keeps
            // the transaction from committing.
            if (version > SchemaVersion)
                throw new InvalidOperationException($"The database has schema version {version}; this server knows up to {SchemaVersion}.");
            // The local version is not raised after a step, and need not be: a database at 1
            // passes both tests, 1 < 2 and 1 < 3, so the steps run in order. New steps must follow
            // the same pattern and come after these.
            if (version < 2)
            {
                foreach (var sql in Version2) await Exec(db, tx, sql, ct);
                // Recorded in the same transaction as the step. Adding a column cannot be
                // repeated, so the number has to move together with the change.
                await Exec(db, tx, "UPDATE schema_version SET version = 2", ct);
            }
            if (version < 3)
            {
                foreach (var sql in Version3) await Exec(db, tx, sql, ct);
                await Exec(db, tx, "UPDATE schema_version SET version = 3", ct);
            }
            // WriteAsync needs a result to return; this one is not used.
            return 0;
        }, ct);
    }

    /// <summary>
    /// These tables stay in the shape of version 1, since IF NOT EXISTS leaves an existing table
    /// alone; later columns belong in a version step. The path type must compare text so that '/'
    /// comes directly before '0', as the range queries on tree rely on it. The feedback id must be
    /// filled in by the engine and grow, because inserts give none and the newest form is found by
    /// it.
    /// </summary>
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

    // Administrators are marked by the operator; sessions count their refresh tokens and know their age;
    // rate-limit counters live here so that instances sharing the database share them.
    private static readonly string[] Version2 =
    [
        "ALTER TABLE users ADD COLUMN is_admin INTEGER NOT NULL DEFAULT 0",
        "ALTER TABLE sessions ADD COLUMN created_at BIGINT NOT NULL DEFAULT 0",
        "ALTER TABLE sessions ADD COLUMN generation INTEGER NOT NULL DEFAULT 0",
        "CREATE INDEX IF NOT EXISTS reset_tokens_user ON reset_tokens(user_id)",
        "CREATE TABLE IF NOT EXISTS rate_counters (key TEXT PRIMARY KEY, count INTEGER NOT NULL, resets_at BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS rate_counters_resets ON rate_counters(resets_at)",
    ];

    // Sessions know when they last got tokens, so the cap ends the one unused longest; the tokens of a session the
    // cap ended are remembered until they would have run out, so its client can be told why it was signed out.
    private static readonly string[] Version3 =
    [
        "ALTER TABLE sessions ADD COLUMN used_at BIGINT NOT NULL DEFAULT 0",
        "UPDATE sessions SET used_at = created_at",
        "CREATE TABLE IF NOT EXISTS replaced_tokens (token_hash TEXT PRIMARY KEY, expires BIGINT NOT NULL)",
        "CREATE INDEX IF NOT EXISTS replaced_tokens_expires ON replaced_tokens(expires)",
    ];

    /// <summary>The schema version of a database the server has set up, read without creating or changing
    /// anything; null when it holds no schema of this service.</summary>
    public async Task<int?> ExistingSchemaVersionAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        // Tables are counted first because selecting from a missing schema_version would be an
        // error.
        if (Convert.ToInt64(await Scalar(db, null, SchemaTableCount, ct)) == 0) return null;
        var found = await Scalar(db, null, "SELECT MAX(version) FROM schema_version", ct);
        // A table without rows also gives null, the same answer as no table at all.
        return found is null ? null : Convert.ToInt32(found);
    }

    /// <summary>A query counting the tables named schema_version that this connection sees.</summary>
    protected abstract string SchemaTableCount { get; }

    // ---- users ----

    public async Task<bool> CreateUserAsync(UserRecord user, CancellationToken ct = default)
    {
        try
        {
            return await WriteAsync(async (db, tx) =>
            {
                // This check answers the usual case without an error; the unique column on email
                // still decides between two writers at once. The address is compared as given:
                // nothing here trims it or changes its case.
                var taken = await Scalar(db, tx, "SELECT COUNT(*) FROM users WHERE email = @e", ct, ("@e", user.Email));
                if (Convert.ToInt64(taken) > 0) return false;
                await Exec(db, tx, """
                    INSERT INTO users(id, email, password_hash, display_name, created_at, is_admin)
                    VALUES (@id, @e, @h, @n, @t, @a)
                    """, ct,
                    ("@id", user.Id), ("@e", user.Email), ("@h", user.PasswordHash), ("@n", user.DisplayName),
                    ("@t", user.CreatedAt), ("@a", user.IsAdmin ? 1 : 0));
                // False leaves the work through the normal path too, so the transaction then
                // commits without having changed anything.
                return true;
            }, ct);
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false; // another instance took the address between the check and the insert
        }
    }

    /// <summary>
    /// The order is a contract with the ReadUser that takes a reader, which goes by position.
    /// AccessTokenQuery spells out the same columns with a prefix, so a new column has to be added
    /// in all three places.
    /// </summary>
    private const string UserColumns = "id, email, password_hash, display_name, created_at, is_admin";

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

    /// <summary>
    /// The user's columns start at the given position: 0 in queries on users alone, 7 where seven
    /// session columns come first. The flag goes through Convert so that it reads the same whether
    /// the provider returns an int or a long.
    /// </summary>
    private static UserRecord ReadUser(DbDataReader r, int at) =>
        new(r.GetString(at), r.GetString(at + 1), r.GetString(at + 2), r.GetString(at + 3), r.GetInt64(at + 4),
            Convert.ToInt64(r.GetValue(at + 5)) != 0);

    /// <summary>
    /// An unknown id updates no row and is no error; the row count is hidden behind the plain Task.
    /// The other single-statement setters and revokers behave the same way.
    /// </summary>
    public Task SetDisplayNameAsync(string userId, string displayName, CancellationToken ct = default) =>
        WriteAsync((db, tx) => Exec(db, tx, "UPDATE users SET display_name = @n WHERE id = @id", ct,
            ("@n", displayName), ("@id", userId)), ct);

    /// <summary>
    /// Changes the hash alone: sessions and reset tokens of the account stay valid until they are
    /// revoked separately. CompleteResetAsync is the method that does all of it together.
    /// </summary>
    public Task SetPasswordHashAsync(string userId, string passwordHash, CancellationToken ct = default) =>
        WriteAsync((db, tx) => Exec(db, tx, "UPDATE users SET password_hash = @h WHERE id = @id", ct,
            ("@h", passwordHash), ("@id", userId)), ct);

    public Task SetAdminAsync(string userId, bool isAdmin, CancellationToken ct = default) =>
        WriteAsync((db, tx) => Exec(db, tx, "UPDATE users SET is_admin = @a WHERE id = @id", ct,
            ("@a", isAdmin ? 1 : 0), ("@id", userId)), ct);

    public async Task<IReadOnlyList<UserRecord>> ListAdminsAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, $"SELECT {UserColumns} FROM users WHERE is_admin <> 0 ORDER BY email");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var users = new List<UserRecord>();
        while (await r.ReadAsync(ct)) users.Add(ReadUser(r, 0));
        return users;
    }

    // ---- sessions ----

    public Task CreateSessionAsync(SessionRecord s, long now, int maxSessions, CancellationToken ct = default) =>
        WriteAsync(async (db, tx) =>
        {
            // Expired sessions go first, so that they take no place under the cap and their tokens
            // are not remembered as replaced.
            await Exec(db, tx, "DELETE FROM sessions WHERE user_id = @u AND refresh_expires <= @now", ct,
                ("@u", s.UserId), ("@now", now));
            // Strictly increasing per account, so "oldest" is never a tie.
            var newest = await Scalar(db, tx, "SELECT MAX(created_at) FROM sessions WHERE user_id = @u", ct, ("@u", s.UserId));
            // With now at 1000, a newest session from 900 gives 1000, one from 1000 gives 1001,
            // and one from 1005, after the clock went back, gives 1006.
            var created = newest is null ? now : Math.Max(now, Convert.ToInt64(newest) + 1);
            // The use time takes the real clock even where the creation time was pushed forward;
            // creation time then settles ties between equal use times.
            await Exec(db, tx, """
                INSERT INTO sessions(id, user_id, access_hash, access_expires, refresh_hash, refresh_expires, created_at, used_at, generation)
                VALUES (@id, @u, @ah, @ae, @rh, @re, @c, @now, @g)
                """, ct,
                ("@id", s.Id), ("@u", s.UserId), ("@ah", s.AccessHash), ("@ae", s.AccessExpires),
                ("@rh", s.RefreshHash), ("@re", s.RefreshExpires), ("@c", created), ("@now", now), ("@g", s.Generation));
            // Beyond the cap the sessions unused longest end; their tokens are remembered as replaced.
            const string ended = """
                FROM sessions WHERE user_id = @u AND id NOT IN
                    (SELECT id FROM sessions WHERE user_id = @u ORDER BY used_at DESC, created_at DESC LIMIT @n)
                """;
            // Clears the expired entries of all accounts, not just this one, which keeps the table
            // from growing without end.
            await Exec(db, tx, "DELETE FROM replaced_tokens WHERE expires <= @now", ct, ("@now", now));
            (string, object)[] args = [("@u", s.UserId), ("@n", Math.Max(1, maxSessions))];
            // Has to run before the delete, as both pick the same rows and the hashes are gone
            // afterwards. With a cap of 3 and use times 100, 200, 300 and 400, the session at 100
            // leaves two rows, its access and its refresh hash, both kept until the refresh token
            // would have expired. A cap below 1 counts as 1.
            await Exec(db, tx, $"""
                INSERT INTO replaced_tokens(token_hash, expires)
                SELECT access_hash, refresh_expires {ended} UNION ALL SELECT refresh_hash, refresh_expires {ended}
                """, ct, args);
            return await Exec(db, tx, $"DELETE {ended}", ct, args);
        }, ct);

    public async Task<bool> IsReplacedTokenAsync(string tokenHash, long now, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        // Expiry is tested here as well, because old entries are removed only when some session is
        // created.
        return Convert.ToInt64(await Scalar(db, null, "SELECT COUNT(*) FROM replaced_tokens WHERE token_hash = @h AND expires > @now", ct,
            ("@h", tokenHash), ("@now", now))) > 0;
    }

    /// <summary>
    /// ReadCallerAsync reads these seven by position, and the user's columns begin right after them
    /// at 7. Adding one here means moving that offset too.
    /// </summary>
    private const string SessionColumns =
        "s.id, s.user_id, s.access_hash, s.access_expires, s.refresh_hash, s.refresh_expires, s.generation";

    /// <summary>
    /// The inner join gives no row for a session whose user is gone, so such a token counts as
    /// unknown. A token whose expiry equals now is already out.
    /// </summary>
    private const string AccessTokenQuery = $"""
        SELECT {SessionColumns}, u.id, u.email, u.password_hash, u.display_name, u.created_at, u.is_admin
        FROM sessions s JOIN users u ON u.id = s.user_id
        WHERE s.access_hash = @h AND s.access_expires > @now
        """;

    public Task<(SessionRecord Session, UserRecord User)?> FindByAccessTokenAsync(string accessHash, long now, CancellationToken ct = default) =>
        QueryAsync(AccessTokenQuery, [("@h", accessHash), ("@now", now)], ReadCallerAsync, ct);

    /// <summary>Runs a query of the requests every game makes and reads its answer. An engine may keep such
    /// statements compiled. <paramref name="read"/> is given the token, so that it need capture nothing.</summary>
    protected virtual async Task<T> QueryAsync<T>(string sql, (string, object)[] args, Func<DbDataReader, CancellationToken, Task<T>> read, CancellationToken ct)
    {
        // The reader, command and connection are closed as soon as the callback finishes, so it
        // must copy out what it needs and not return anything that reads later.
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await read(r, ct);
    }

    private static async Task<(SessionRecord Session, UserRecord User)?> ReadCallerAsync(DbDataReader r, CancellationToken ct)
    {
        // No row means an unknown or expired token, and the caller gets null with no hint which of
        // the two it was.
        if (!await r.ReadAsync(ct)) return null;
        var session = new SessionRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4),
            r.GetInt64(5), Convert.ToInt32(r.GetValue(6)));
        return (session, ReadUser(r, 7));
    }

    // What a store request needs of its session: whose it is. No join, no texts beyond the id.
    private const string CallerIdQuery = "SELECT user_id FROM sessions WHERE access_hash = @h AND access_expires > @now";

    // One statement: a row per value found, or one with no value, for a live session; no row without one (and
    // then the values are not needed: the request is refused).
    private const string ReadAsCaller = """
        SELECT s.user_id, t.path, t.value FROM sessions s LEFT JOIN tree t ON t.path IN ({0})
        WHERE s.access_hash = @h AND s.access_expires > @now
        """;

    /// <summary>
    /// Reading one path is given a ready-made text, so no string is built per request.
    /// </summary>
    private static readonly string ReadOneAsCaller = string.Format(System.Globalization.CultureInfo.InvariantCulture, ReadAsCaller, "@p0");

    public Task<(string? CallerId, IReadOnlyList<TreeRow> Rows)> ReadWithAccessTokenAsync(
        string accessHash, long now, IReadOnlyList<string> paths, CancellationToken ct = default)
    {
        var args = new (string, object)[paths.Count + 2];
        args[0] = ("@h", accessHash);
        args[1] = ("@now", now);
        for (var i = 0; i < paths.Count; i++) args[i + 2] = (PathParameter(i), paths[i]);
        var sql = paths.Count == 1
            ? ReadOneAsCaller
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, ReadAsCaller, string.Join(", ", args.Skip(2).Select(a => a.Item1)));
        return QueryAsync<(string?, IReadOnlyList<TreeRow>)>(sql, args, static async (r, ct) =>
        {
            string? callerId = null;
            var rows = new List<TreeRow>();
            while (await r.ReadAsync(ct))
            {
                // Each row repeats the same user id. A live session with no values found still
                // yields one row, with a null path: the id is set and the list stays empty.
                // Without a live session there is no row and the id stays null.
                callerId = r.GetString(0);
                if (!r.IsDBNull(1)) rows.Add(new TreeRow(r.GetString(1), r.GetString(2)));
            }
            return (callerId, rows);
        }, ct);
    }

    /// <summary>
    /// The first eight names are made once to save building them per request; beyond that
    /// PathParameter makes the same form on demand.
    /// </summary>
    private static readonly string[] PathParameters = [.. Enumerable.Range(0, 8).Select(i => $"@p{i}")];

    private static string PathParameter(int i) => i < PathParameters.Length ? PathParameters[i] : $"@p{i}";

    private static async Task<string?> ReadCallerIdAsync(DbDataReader r, CancellationToken ct)
    {
        // Expects the reader to stand on the result of CallerIdQuery and leaves it at the end of
        // that result, ready for the next one.
        var callerId = await r.ReadAsync(ct) ? r.GetString(0) : null;
        while (await r.ReadAsync(ct)) { } // at most one row
        return callerId;
    }

    /// <summary>
    /// Not meant for an empty list, which ReadValuesAsync answers itself. Paths without a value are
    /// missing from the result, and the rows come in no promised order, so callers match them by
    /// path.
    /// </summary>
    private static (string Sql, (string, object)[] Args) ValuesQuery(IReadOnlyList<string> paths)
    {
        var args = paths.Select((p, i) => (PathParameter(i), (object)p)).ToArray();
        return (paths.Count == 1
            ? "SELECT path, value FROM tree WHERE path = @p0"
            : $"SELECT path, value FROM tree WHERE path IN ({string.Join(", ", args.Select(a => a.Item1))})", args);
    }

    private static async Task<IReadOnlyList<TreeRow>> ReadRowsAsync(DbDataReader r, CancellationToken ct)
    {
        var rows = new List<TreeRow>();
        while (await r.ReadAsync(ct)) rows.Add(new TreeRow(r.GetString(0), r.GetString(1)));
        return rows;
    }

    /// <summary>
    /// Swaps a session's tokens and answers in one of three ways: Rotated with the new generation,
    /// Reused when a spent token ended the session, or Invalid when nothing matched.
    /// </summary>
    public Task<Rotation> RotateRefreshAsync(string? sessionId, int generation, string refreshHash, string newAccessHash,
        long accessExpires, string newRefreshHash, long refreshExpires, long now, CancellationToken ct = default) =>
        WriteAsync(async (db, tx) =>
        {
            // The right-hand sides see the row as it was before the update, so the old refresh
            // hash moves to the previous column although the same statement replaces it.
            var set = """
                UPDATE sessions SET previous_refresh_hash = refresh_hash, refresh_hash = @nr, refresh_expires = @re,
                                    access_hash = @na, access_expires = @ae, generation = generation + 1, used_at = @now
                """;
            (string, object)[] args =
            [
                ("@nr", newRefreshHash), ("@re", refreshExpires), ("@na", newAccessHash), ("@ae", accessExpires),
                ("@old", refreshHash), ("@now", now), ("@sid", sessionId ?? ""), ("@g", generation),
            ];
            // With a session id the generation must match as well as the hash; without one the
            // hash alone finds the session.
            var where = sessionId is null
                ? "WHERE refresh_hash = @old AND refresh_expires > @now"
                : "WHERE id = @sid AND generation = @g AND refresh_hash = @old AND refresh_expires > @now";
            // Test and change are one statement, so of two requests with the same token only one
            // can match; the other finds the hash already replaced. RETURNING gives the new
            // values: a session at generation 4 reports 5. The reader is closed before the
            // statements below use the same connection.
            await using (var cmd = Command(db, tx, $"{set} {where} RETURNING id, user_id, generation", args))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                if (await r.ReadAsync(ct))
                    return new Rotation(RotateOutcome.Rotated, r.GetString(1), r.GetString(0), Convert.ToInt32(r.GetValue(2)));

            // A spent token is being replayed: whoever holds it, the session is no longer trusted.
            int ended;
            if (sessionId is null)
            {
                // Only the last spent hash is stored, so without a session id a token from two
                // rotations ago matches nothing and comes out as Invalid.
                ended = await Exec(db, tx, "DELETE FROM sessions WHERE previous_refresh_hash = @old", ct, ("@old", refreshHash));
            }
            else
            {
                // Only a holder of one of its tokens knows a session's id, so an older generation is a spent token.
                ended = await Exec(db, tx, "DELETE FROM sessions WHERE id = @sid AND generation > @g", ct,
                    ("@sid", sessionId), ("@g", generation));
            }
            // Returned rather than thrown, because an exception would roll back the delete and
            // leave the session alive. For a session at generation 5, a token of 4 ends it, while
            // an expired token of 5 deletes nothing, as 5 > 5 is false.
            return new Rotation(ended > 0 ? RotateOutcome.Reused : RotateOutcome.Invalid);
        }, ct);

    /// <summary>
    /// Deletes without adding to replaced_tokens, so IsReplacedTokenAsync does not report a session
    /// ended this way. The same holds for RevokeUserSessionsAsync.
    /// </summary>
    public Task RevokeSessionAsync(string sessionId, CancellationToken ct = default) =>
        WriteAsync((db, tx) => Exec(db, tx, "DELETE FROM sessions WHERE id = @id", ct, ("@id", sessionId)), ct);

    public Task RevokeUserSessionsAsync(string userId, CancellationToken ct = default) =>
        WriteAsync((db, tx) => Exec(db, tx, "DELETE FROM sessions WHERE user_id = @u", ct, ("@u", userId)), ct);

    // ---- password reset ----

    public Task RevokeResetTokensAsync(string userId, CancellationToken ct = default) =>
        WriteAsync((db, tx) => Exec(db, tx, "DELETE FROM reset_tokens WHERE user_id = @u", ct, ("@u", userId)), ct);

    public Task CreateResetTokenAsync(string tokenHash, string userId, long expires, long now, CancellationToken ct = default) =>
        WriteAsync(async (db, tx) =>
        {
            // Only used or expired tokens of this account go. Earlier ones that are still live
            // keep working beside the new one unless RevokeResetTokensAsync is called.
            await Exec(db, tx, "DELETE FROM reset_tokens WHERE user_id = @u AND (used = 1 OR expires <= @now)", ct,
                ("@u", userId), ("@now", now));
            return await Exec(db, tx, "INSERT INTO reset_tokens(token_hash, user_id, expires, used) VALUES (@h, @u, @x, 0)", ct,
                ("@h", tokenHash), ("@u", userId), ("@x", expires));
        }, ct);

    /// <summary>
    /// Only looks: the token is not used up, and it may expire or be spent before the reset is
    /// sent, so CompleteResetAsync tests it again.
    /// </summary>
    public async Task<string?> FindResetTokenAsync(string tokenHash, long now, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        return await Scalar(db, null, "SELECT user_id FROM reset_tokens WHERE token_hash = @h AND used = 0 AND expires > @now", ct,
            ("@h", tokenHash), ("@now", now)) as string;
    }

    public Task<string?> CompleteResetAsync(string tokenHash, string newPasswordHash, long now, CancellationToken ct = default) =>
        WriteAsync(async (db, tx) =>
        {
            // Testing and spending the token is one statement, so two requests with it cannot both
            // go on. The second updates no row, gets no user id and returns null.
            if (await Scalar(db, tx,
                    "UPDATE reset_tokens SET used = 1 WHERE token_hash = @h AND used = 0 AND expires > @now RETURNING user_id", ct,
                    ("@h", tokenHash), ("@now", now)) is not string userId)
                return null;
            await Exec(db, tx, "UPDATE users SET password_hash = @p WHERE id = @u", ct, ("@p", newPasswordHash), ("@u", userId));
            // Removes the token just spent and any others of the account, so an older reset
            // message cannot change the new password. A failure in any of these steps rolls back
            // the spending too, and the token can be tried again.
            await Exec(db, tx, "DELETE FROM reset_tokens WHERE user_id = @u", ct, ("@u", userId));
            await Exec(db, tx, "DELETE FROM sessions WHERE user_id = @u", ct, ("@u", userId));
            return userId;
        }, ct);

    // ---- tree ----

    public async Task<IReadOnlyList<TreeRow>> ReadValuesAsync(IReadOnlyList<string> paths, CancellationToken ct = default)
    {
        // An empty list needs no query, and an IN list with nothing in it is not valid in every
        // SQL engine.
        if (paths.Count == 0) return [];
        var (sql, args) = ValuesQuery(paths);
        return await QueryAsync(sql, args, ReadRowsAsync, ct);
    }

    public async Task<IReadOnlyList<TreeRow>> ReadTreeAsync(string path, int maxRows, CancellationToken ct = default)
    {
        // For "a/b" the range runs from "a/b/" to "a/b0": it takes in "a/b/c" but neither "a/bc"
        // nor "a/b-c". The limit cuts the result without a sign, so as many rows as asked for may
        // mean there are more.
        await using var db = await OpenAsync(ct);
        // '/' sorts just before '0', so the half-open range holds exactly the paths below this one.
        await using var cmd = Command(db, null,
            "SELECT path, value FROM tree WHERE path = @p OR (path > @lo AND path < @hi) ORDER BY path LIMIT @n",
            ("@p", path), ("@lo", path + "/"), ("@hi", path + "0"), ("@n", maxRows));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<TreeRow>();
        while (await r.ReadAsync(ct)) rows.Add(new TreeRow(r.GetString(0), r.GetString(1)));
        return rows;
    }

    /// <summary>
    /// Keeps the rule that a path holds either a value or paths below it: storing a value clears
    /// what lies below and any value at a path above, all in one batch.
    /// </summary>
    public Task WriteValueAsync(string path, string value, CancellationToken ct = default)
    {
        // These four stay in front: the ancestors are added behind them and later picked out by
        // skipping four.
        var args = new List<(string, object)> { ("@lo", path + "/"), ("@hi", path + "0"), ("@p", path), ("@v", value) };
        var sql = "DELETE FROM tree WHERE path > @lo AND path < @hi;\n";
        for (var cut = path.LastIndexOf('/'); cut > 0; cut = path.LastIndexOf('/', cut - 1))
            args.Add(($"@a{args.Count}", path[..cut]));
        // A path without a slash has nothing above it, and the statement is left out rather than
        // sent with an empty list.
        if (args.Count > 4)
            sql += $"DELETE FROM tree WHERE path IN ({string.Join(", ", args.Skip(4).Select(a => a.Item1))});\n";
        sql += "INSERT INTO tree(path, value) VALUES (@p, @v) ON CONFLICT(path) DO UPDATE SET value = excluded.value";
        return WriteBatchAsync(sql, [.. args], static (cmd, ct) => cmd.ExecuteNonQueryAsync(ct), ct);
    }

    // A save by its owner, the common write, in one statement: the value goes in only while the session is live
    // and the owner's, and only when nothing lies below the path (a record child never has anything there).
    private const string OwnWrite = """
        INSERT INTO tree(path, value) SELECT @p, @v FROM sessions
        WHERE access_hash = @h AND access_expires > @now AND user_id = @u
            AND NOT EXISTS (SELECT 1 FROM tree WHERE path > @lo AND path < @hi)
        ON CONFLICT(path) DO UPDATE SET value = excluded.value
        """;

    /// <summary>
    /// The returned id tells what happened: the owner's id means the value was stored, another id
    /// means the token belongs to someone else and nothing changed, and null means no live session.
    /// Callers have to compare it with the owner.
    /// </summary>
    public async Task<string?> WriteAsOwnerAsync(string accessHash, long now, string ownerId,
        string path, string value, CancellationToken ct = default)
    {
        (string, object)[] args =
            [("@p", path), ("@v", value), ("@h", accessHash), ("@now", now), ("@u", ownerId), ("@lo", path + "/"), ("@hi", path + "0")];
        // One affected row, whether inserted or updated, is success, and the common save ends here
        // without a second statement.
        if (await WriteOneAsync(OwnWrite, args, static (cmd, ct) => cmd.ExecuteNonQueryAsync(ct), ct) > 0) return ownerId;

        // Not written: another caller, no live session, or values below the path to clear first. The same
        // condition, in the database, with the caller told apart.
        const string owns = "EXISTS (SELECT 1 FROM sessions WHERE access_hash = @h AND access_expires > @now AND user_id = @u)";
        // The caller's id is selected first because the reader below takes it from the first
        // result. The delete and the insert each repeat the ownership test, so for any other
        // caller they run but match nothing.
        const string sql = $"""
            {CallerIdQuery};
            DELETE FROM tree WHERE path > @lo AND path < @hi AND {owns};
            INSERT INTO tree(path, value) SELECT @p, @v WHERE {owns} ON CONFLICT(path) DO UPDATE SET value = excluded.value
            """;
        return await WriteBatchAsync(sql, args,
            static async (cmd, ct) =>
            {
                await using var r = await cmd.ExecuteReaderAsync(ct);
                var callerId = await ReadCallerIdAsync(r, ct);
                // Each statement runs as the reader reaches it: go through them all.
                do
                {
                    while (await r.ReadAsync(ct)) { }
                }
                while (await r.NextResultAsync(ct));
                // Returned only after the remaining statements have run, so an error in one of
                // them surfaces here and stops the commit.
                return callerId;
            }, ct);
    }

    /// <summary>Runs one statement, which the engine makes atomic by itself; here through
    /// <see cref="WriteBatchAsync"/>.</summary>
    protected virtual Task<T> WriteOneAsync<T>(string sql, (string, object)[] args, Func<DbCommand, CancellationToken, Task<T>> run, CancellationToken ct) =>
        WriteBatchAsync(sql, args, run, ct);

    /// <summary>Runs statements that must all happen or none, sent together. Here in a write transaction; an
    /// engine that runs a batch atomically by itself may send it alone, in one round trip.</summary>
    protected virtual Task<T> WriteBatchAsync<T>(string sql, (string, object)[] args, Func<DbCommand, CancellationToken, Task<T>> run, CancellationToken ct) =>
        WriteAsync(async (db, tx) =>
        {
            // The command is closed before WriteAsync commits, so the callback has to finish with
            // any reader it opens.
            await using var cmd = Command(db, tx, sql, args);
            return await run(cmd, ct);
        }, ct);

    // ---- feedback ----

    /// <summary>The UTF-8 length of a text column in this engine's SQL.</summary>
    protected virtual string ByteLength(string column) => $"octet_length({column})";

    /// <summary>
    /// Sizes are summed from the newest form backwards. With a total of 100 and forms of 40, 50 and
    /// 30 bytes, newest first, the sums are 40, 90 and 120, so the third is deleted. The new form
    /// is inserted first and counts like the others.
    /// </summary>
    public Task AddFeedbackAsync(string name, string message, long at, long maxTotalBytes, CancellationToken ct = default) =>
        WriteAsync(async (db, tx) =>
        {
            await Exec(db, tx, "INSERT INTO feedback(name, message, created_at) VALUES (@n, @m, @t)", ct,
                ("@n", name), ("@m", message), ("@t", at));
            // The newest forms are kept up to the total; older ones beyond it go. Forms arrive a few a minute at
            // most (the hourly budget), so summing the table per form is cheap.
            return await Exec(db, tx, $"""
                DELETE FROM feedback WHERE id IN (
                    SELECT id FROM (
                        SELECT id, SUM({ByteLength("name")} + {ByteLength("message")}) OVER (ORDER BY id DESC) AS kept
                        FROM feedback) newest_first
                    WHERE kept > @max)
                """, ct, ("@max", maxTotalBytes));
        }, ct);

    public async Task<IReadOnlyList<FeedbackRecord>> ReadFeedbackAsync(int limit, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        // Newest first goes by id, the order of insertion, and not by the time the caller passed
        // in.
        await using var cmd = Command(db, null,
            "SELECT name, message, created_at FROM feedback ORDER BY id DESC LIMIT @n", ("@n", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<FeedbackRecord>();
        while (await r.ReadAsync(ct)) rows.Add(new FeedbackRecord(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return rows;
    }

    // ---- rate-limit counters ----

    public async Task<RateCount> HitAsync(string key, long windowMs, long now, CancellationToken ct = default)
    {
        // One upsert is atomic by itself, so this goes without WriteAsync and its transaction;
        // that is why a failure has to be passed to NoteFailure here as well.
        try
        {
            await using var db = await OpenAsync(ct);
            // Each 1024th hit in this process removes ended windows. This only limits the table's
            // size: the statement below restarts an ended window whether or not its row was
            // removed.
            if ((Interlocked.Increment(ref _counterHits) & 1023) == 0)
                await Exec(db, null, "DELETE FROM rate_counters WHERE resets_at <= @now", ct, ("@now", now));
            // With a window of 60000, a first hit at 1000 stores count 1 ending at 61000. A hit at
            // 5000 makes it 2 and keeps the end, so later hits do not stretch the window. A hit at
            // 61000 finds it over, as 61000 > 61000 is false, and starts again at 1, ending at
            // 121000.
            await using var cmd = Command(db, null, """
                INSERT INTO rate_counters(key, count, resets_at) VALUES (@k, 1, @r)
                ON CONFLICT(key) DO UPDATE SET
                    count = CASE WHEN rate_counters.resets_at > @now THEN rate_counters.count + 1 ELSE 1 END,
                    resets_at = CASE WHEN rate_counters.resets_at > @now THEN rate_counters.resets_at ELSE excluded.resets_at END
                RETURNING count, resets_at
                """, ("@k", key), ("@r", now + windowMs), ("@now", now));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            // The statement either inserts or updates, so one row comes back and the result of the
            // read needs no test.
            await r.ReadAsync(ct);
            return new RateCount(Convert.ToInt32(r.GetValue(0)), r.GetInt64(1));
        }
        catch (Exception e) when (NoteFailure(e))
        {
            throw;
        }
    }

    /// <summary>
    /// The next hit on the key starts a new window at 1. A key that is not there is no error.
    /// </summary>
    public async Task ClearAsync(string key, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await Exec(db, null, "DELETE FROM rate_counters WHERE key = @k", ct, ("@k", key));
    }

    /// <summary>
    /// The base keeps no connection open between calls, so what is released here is whatever the
    /// engine itself holds.
    /// </summary>
    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Values travel as parameters and not in the SQL text; the text itself is put together from
    /// constants and parameter names. The caller disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // Handed over as it is: null is not turned into DBNull here, so callers pass real
            // values.
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Gives the number of rows changed, which RotateRefreshAsync relies on to tell a reused token
    /// from an invalid one.
    /// </summary>
    protected static async Task<int> Exec(DbConnection db, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> Scalar(DbConnection db, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        // No row and a NULL value both come out as null, so callers cannot tell them apart; a
        // query that must do so should use COUNT instead.
        return v is DBNull ? null : v;
    }
}
