/*
 * Serves single-value reads and writes over HTTP with little more than one SQL statement behind
 * each, as a yardstick for a fuller server. StartAsync chooses SqliteDb or PostgresDb once, maps
 * four routes that share it, and starts listening; the caller uses Url and disposes the instance
 * to stop it. The tables tree, sessions and users must already exist, because nothing here creates
 * them. Both pairs of routes use the same floor/uid/key paths, so a value written through one is
 * found through the other.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Vtb.Cloud.Load;

/// <summary>The floor: a bare minimal-API app on the same database, one statement per request. "/floor" does the
/// single upsert or select alone; "/floor-auth" first looks the bearer token up as the server does, so the two
/// split the gap into what authentication costs and what the rest of the server costs.</summary>
public sealed class Floor : IAsyncDisposable
{
    private readonly WebApplication _app;

    private Floor(WebApplication app, Uri url) => (_app, Url) = (app, url);

    public Uri Url { get; }

    /// <summary>
    /// A non-null postgres string decides the engine; when it is null, sqliteFile must be given.
    /// </summary>
    public static async Task<Floor> StartAsync(string? sqliteFile, string? postgres)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address is known only once the app
        // has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        // With no log providers, no request pays for log output.
        builder.Logging.ClearProviders();
        var app = builder.Build();
        Db db = postgres is null ? new SqliteDb(sqliteFile!) : new PostgresDb(postgres);

        app.MapPut("/floor/{uid}/{key}", async (string uid, string key, HttpContext ctx) =>
        {
            var body = await ctx.Request.ReadFromJsonAsync<ValueBody>();
            await db.WriteAsync($"floor/{uid}/{key}", body!.Value);
            return Results.NoContent();
        });
        app.MapGet("/floor/{uid}/{key}", async (string uid, string key) =>
        {
            var value = await db.ReadAsync($"floor/{uid}/{key}");
            // A missing row answers 200 with exists false and a null value, so a load client
            // counts it as a success.
            return Results.Json(new { exists = value is not null, value });
        });
        app.MapPut("/floor-auth/{uid}/{key}", async (string uid, string key, HttpContext ctx) =>
        {
            // The token is checked before the body is read, so a refused request never reaches the
            // write.
            if (!await db.AuthAsync(ctx.Request.Headers.Authorization.ToString())) return Results.Unauthorized();
            var body = await ctx.Request.ReadFromJsonAsync<ValueBody>();
            await db.WriteAsync($"floor/{uid}/{key}", body!.Value);
            return Results.NoContent();
        });
        app.MapGet("/floor-auth/{uid}/{key}", async (string uid, string key, HttpContext ctx) =>
        {
            if (!await db.AuthAsync(ctx.Request.Headers.Authorization.ToString())) return Results.Unauthorized();
            var value = await db.ReadAsync($"floor/{uid}/{key}");
            return Results.Json(new { exists = value is not null, value });
        });
        await app.StartAsync();
        // Urls now holds the bound address with its real port; trimming and adding the slash
        // leaves exactly one at the end.
        return new Floor(app, new Uri(app.Urls.First().TrimEnd('/') + "/"));
    }

    public sealed record ValueBody(string Value);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Holds the SQL and helpers that both engines share, so the two run identical statements and
    /// differ only in how they manage connections.
    /// </summary>
    private abstract class Db
    {
        /// <summary>
        /// ON CONFLICT(path) needs a primary key or unique index on tree.path. The name excluded
        /// stands for the row that could not be inserted, so a second write to a path replaces its
        /// value.
        /// </summary>
        protected const string Upsert = "INSERT INTO tree(path, value) VALUES (@p, @v) ON CONFLICT(path) DO UPDATE SET value = excluded.value";
        protected const string Select = "SELECT value FROM tree WHERE path = @p";
        /// <summary>
        /// The join drops sessions whose user no longer exists, and the strict comparison refuses a
        /// token in the very millisecond it expires.
        /// </summary>
        protected const string Token = """
            SELECT s.user_id FROM sessions s JOIN users u ON u.id = s.user_id WHERE s.access_hash = @h AND s.access_expires > @now
            """;

        public abstract Task WriteAsync(string path, string value);
        public abstract Task<string?> ReadAsync(string path);
        public abstract Task<bool> AuthAsync(string header);

        /// <summary>
        /// Expects a header that starts with the seven characters of "Bearer "; what follows is
        /// hashed to lowercase hex, the form compared with access_hash.
        /// </summary>
        protected static string Hash(string header) =>
            Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(header["Bearer ".Length..])));

        /// <summary>
        /// Values travel as parameters and never become part of the SQL text. The caller owns the
        /// command and disposes it.
        /// </summary>
        protected static DbCommand Command(DbConnection db, string sql, params (string, object)[] args)
        {
            var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (n, v) in args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = n;
                p.Value = v;
                cmd.Parameters.Add(p);
            }
            return cmd;
        }

        /// <summary>
        /// Compared with access_expires, so that column has to hold Unix milliseconds too.
        /// </summary>
        protected static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    /// <summary>Writes one at a time on one connection (SQLite has one writer), reads on pooled connections.</summary>
    private sealed class SqliteDb(string file) : Db
    {
        private readonly string _cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ToString();
        /// <summary>
        /// Guards both the first opening of _writer and every use of it, since one connection must
        /// not run two commands at once.
        /// </summary>
        private readonly SemaphoreSlim _gate = new(1, 1);
        private SqliteConnection? _writer;

        public override async Task WriteAsync(string path, string value)
        {
            await _gate.WaitAsync();
            try
            {
                if (_writer is null)
                {
                    _writer = new SqliteConnection(_cs);
                    await _writer.OpenAsync();
                    await using var pragma = Command(_writer, "PRAGMA synchronous=NORMAL");
                    await pragma.ExecuteNonQueryAsync();
                }
                await using var cmd = Command(_writer, Upsert, ("@p", path), ("@v", value));
                await cmd.ExecuteNonQueryAsync();
            }
            finally
            {
                // Released in finally, because a write that failed while holding the gate would
                // otherwise block all later ones.
                _gate.Release();
            }
        }

        public override async Task<string?> ReadAsync(string path)
        {
            await using var db = new SqliteConnection(_cs);
            await db.OpenAsync();
            await using var cmd = Command(db, Select, ("@p", path));
            // No row gives null, and the cast turns a database NULL into null as well, so both
            // read as missing.
            return await cmd.ExecuteScalarAsync() as string;
        }

        public override async Task<bool> AuthAsync(string header)
        {
            await using var db = new SqliteConnection(_cs);
            await db.OpenAsync();
            await using var cmd = Command(db, Token, ("@h", Hash(header)), ("@now", Now));
            // The query selects a user id, so a string means a live session was found; no row
            // gives null and thus false.
            return await cmd.ExecuteScalarAsync() is string;
        }
    }

    private sealed class PostgresDb(string cs) : Db
    {
        /// <summary>
        /// Replaces any pool size in the connection string: with 20 connections busy, the next
        /// request waits for one to come back.
        /// </summary>
        private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(cs) { MaxPoolSize = 20 });

        public override async Task WriteAsync(string path, string value)
        {
            // No gate is needed here, as each call has its own pooled connection, which goes back
            // to the pool on dispose.
            await using var db = await _source.OpenConnectionAsync();
            await using var cmd = Command(db, Upsert, ("@p", path), ("@v", value));
            await cmd.ExecuteNonQueryAsync();
        }

        public override async Task<string?> ReadAsync(string path)
        {
            await using var db = await _source.OpenConnectionAsync();
            await using var cmd = Command(db, Select, ("@p", path));
            return await cmd.ExecuteScalarAsync() as string;
        }

        public override async Task<bool> AuthAsync(string header)
        {
            await using var db = await _source.OpenConnectionAsync();
            await using var cmd = Command(db, Token, ("@h", Hash(header)), ("@now", Now));
            return await cmd.ExecuteScalarAsync() is string;
        }
    }
}
