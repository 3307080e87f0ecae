/*
 * Tests that two servers sharing one PostgreSQL database behave as one. TwoInstances creates the
 * database and starts A and B on it; ScaleOutTests then writes through one instance and reads
 * through the other, spreads failed sign-ins over both, and cuts the database off and restores it.
 * The tests share the fixture's instances and database, so each signs up accounts of its own, and
 * the outage test has to reopen the database before it ends.
 */
using System.Diagnostics;
using System.Text.Json;
using Npgsql;
using Vtb.Cloud.Client;
using Vtb.Cloud.Tests.Support;
using Xunit.Abstractions;

namespace Vtb.Cloud.Tests;

/// <summary>Two server instances on one PostgreSQL cluster that allows its default 100 connections in all,
/// each instance with the default pool, as docs/cloud.md describes the set-up.</summary>
public sealed class TwoInstances : IAsyncLifetime
{
    public string Admin { get; private set; } = "";
    public string Connection { get; private set; } = "";
    public CloudService A { get; private set; } = null!;
    public CloudService B { get; private set; } = null!;
    /// <summary>
    /// The cap counts per host and port. With 100 clients on an instance, each sending five writes
    /// at once, up to 500 of the 512 connections are taken by writes; requests above the cap wait
    /// inside the client.
    /// </summary>
    public HttpClient Http { get; } = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 });
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), $"vtb-scale-{Guid.NewGuid():N}");

    public async Task InitializeAsync()
    {
        // Leaves A and B null. The tests are then skipped at discovery, because ScaleOutTests
        // carries IPostgresSuite and uses EngineFact.
        if (!PostgresCluster.IsAvailable(out _)) return;
        Admin = await PostgresCluster.StartDedicatedAsync();
        // One database for both instances: sessions, records and rate counters can only be seen
        // from the other side through it.
        Connection = await PostgresCluster.CreateDatabaseAsync(Admin);
        A = await StartAsync("a");
        B = await StartAsync("b");
    }

    private Task<CloudService> StartAsync(string name)
    {
        // Unlimited returns a new object on each call, so lowering the sign-in limit here touches
        // no other fixture. Both instances get the same limit of 3, which the cross-instance limit
        // test counts on.
        var limits = ServerFixture.Unlimited();
        limits.SignInPerAccount = 3;
        return CloudService.StartAsync(new CloudOptions
        {
            DataDir = Path.Combine(DataDir, name),
            Connection = Connection,
            Embedded = true,
            AllowWeakHashingForTests = true, // this run is about connections and counters, not hashing
            PasswordIterations = 1000,
            PasswordHashing = new PasswordHashingOptions { Queue = 1000 },
            Seed = new() { ["VersionID"] = "7" },
            RateLimits = limits,
        });
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // Null when no cluster was available and InitializeAsync returned early.
        if (A is not null) await A.DisposeAsync();
        if (B is not null) await B.DisposeAsync();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so the skipped case ends quietly as well.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

public sealed class ScaleOutTests(TwoInstances cloud, ITestOutputHelper output) : IClassFixture<TwoInstances>, IPostgresSuite
{
    private const int Clients = 200;
    private const int Rounds = 5;
    private static readonly string[] Keys = ["username", "state", "pdata", "pskill", "history"];

    [EngineFact]
    public async Task Two_instances_hold_200_clients_with_no_error_and_no_lost_write()
    {
        var clock = Stopwatch.StartNew();
        // Even-numbered clients belong to A and odd ones to B, 100 each. The sign-ups all start
        // together, which the password hashing queue of 1000 has room for.
        var clients = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i =>
        {
            var client = new CloudClient((i % 2 == 0 ? cloud.A : cloud.B).BaseUrl, cloud.Http);
            var r = await client.SignUpAsync(ServerFixture.NewEmail(), "secret1");
            Assert.True(r.Ok, r.Failure?.ToString());
            return client;
        }));
        // Failures are collected instead of thrown, so one failed request doesn't end the run and
        // the final message can show several.
        var errors = new List<string>();
        var writes = 0;
        await Task.WhenAll(clients.Select(async (client, c) =>
        {
            var uid = client.Session!.User.Id;
            // Every client reads through the other instance what it wrote through its own.
            var reader = new CloudClient((c % 2 == 0 ? cloud.B : cloud.A).BaseUrl, cloud.Http);
            // The session was issued by the other instance, so the read succeeds only if this one
            // accepts it too.
            reader.RestoreSession(client.Session);
            for (var round = 0; round < Rounds; round++)
            {
                // Values name the client, key and round, such as "7:pdata:2", so a stale value
                // from an earlier round or another client's data can't pass as the expected one.
                var expected = Keys.ToDictionary(k => k, k => $"{c}:{k}:{round}");
                // The five writes run in parallel but are all awaited before the read, so the read
                // must see this round's values. The counter is shared by all client tasks, hence
                // the interlocked increment.
                foreach (var w in await Task.WhenAll(Keys.Select(k => client.DbPutAsync($"users/{uid}/{k}", expected[k]))))
                    if (w.Ok) Interlocked.Increment(ref writes);
                    else Record($"client {c} round {round} write: {w.Failure}");
                var record = await reader.DbGetAsync($"users/{uid}");
                // Both sides are sorted by key, so the order in which the children arrive doesn't
                // matter.
                if (!record.Ok) Record($"client {c} round {round} read: {record.Failure}");
                else if (!record.Value!.Children.OrderBy(x => x.Key).SequenceEqual(expected.OrderBy(x => x.Key)))
                    Record($"client {c} round {round}: the record read back differs");
            }
        }));
        output.WriteLine($"{Clients} clients on two instances: {writes} writes in {clock.Elapsed.TotalSeconds:F1} s");
        // Checked before the count, so that a failed run reports its first five errors instead of
        // just a wrong number.
        Assert.True(errors.Count == 0, $"{errors.Count} errors, first: {string.Join("; ", errors.Take(5))}");
        // 200 clients × 5 rounds × 5 keys = 5000 successful writes.
        Assert.Equal(Clients * Rounds * Keys.Length, writes);

        void Record(string m)
        {
            lock (errors) errors.Add(m);
        }
    }

    [EngineFact]
    public async Task Limits_are_counted_across_instances()
    {
        var email = ServerFixture.NewEmail();
        Assert.True((await new CloudClient(cloud.A.BaseUrl, cloud.Http).SignUpAsync(email, "right-password")).Ok);
        var body = JsonSerializer.Serialize(new { email, password = "wrong" });
        // Three failures use up the limit of 3, but B has seen only one of them. The fourth
        // attempt goes to B with the right password, so a 429 there proves that the count is
        // shared and that the limit is applied even to correct credentials.
        foreach (var server in new[] { cloud.A, cloud.B, cloud.A })
            Assert.Equal(401, (int)(await Post(server, "v1/auth/signin", body)).StatusCode);
        var refused = await Post(cloud.B, "v1/auth/signin", JsonSerializer.Serialize(new { email, password = "right-password" }));
        Assert.Equal(429, (int)refused.StatusCode);
        // The range allows up to ten seconds to pass between the start of a 900-second wait and
        // the refusal.
        Assert.InRange(int.Parse(refused.Headers.GetValues("Retry-After").Single()), 890, 900);
    }

    [EngineFact]
    public async Task While_the_database_is_out_of_reach_the_server_answers_503_and_recovers()
    {
        var client = new CloudClient(cloud.A.BaseUrl, cloud.Http);
        Assert.True((await client.SignUpAsync(ServerFixture.NewEmail(), "secret1")).Ok);
        var uid = client.Session!.User.Id;
        var database = new NpgsqlConnectionStringBuilder(cloud.Connection).Database!;
        // New connections are forbidden before the open ones are ended; the other way round, the
        // servers' pools could reconnect in between.
        await AdminSql($"ALTER DATABASE {database} WITH ALLOW_CONNECTIONS false");
        await AdminSql($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}'");
        try
        {
            // Covers the health check, a seeded value and a user's own record, so none of them may
            // be answered without the database.
            foreach (var (method, path) in new[] { (HttpMethod.Get, "v1/health"), (HttpMethod.Get, "v1/db/VersionID"), (HttpMethod.Get, $"v1/db/users/{uid}") })
            {
                using var request = new HttpRequestMessage(method, new Uri(cloud.A.BaseUrl, path));
                request.Headers.Authorization = new("Bearer", client.Session.AccessToken);
                var r = await cloud.Http.SendAsync(request);
                var text = await r.Content.ReadAsStringAsync();
                Assert.True((int)r.StatusCode == 503 && text.Contains("\"unavailable\""), $"{path}: {(int)r.StatusCode} {text}");
                Assert.True(r.Headers.RetryAfter is not null, $"{path}: no Retry-After");
            }
            Assert.Equal("unavailable", (await client.DbPutAsync($"users/{uid}/pdata", "x")).Failure?.Kind);
            Assert.Equal("unavailable", (await new CloudClient(cloud.A.BaseUrl, cloud.Http).SignUpAsync(ServerFixture.NewEmail(), "secret1")).Failure?.Kind);
        }
        finally
        {
            // In a finally block because the other tests of the class use the same database, and a
            // failed assertion must not leave it closed.
            await AdminSql($"ALTER DATABASE {database} WITH ALLOW_CONNECTIONS true");
        }
        // Back as soon as the database is: a broken pooled connection costs at most one more 503.
        var back = false;
        // Up to 20 tries with 100 ms after each failed one, so about two seconds plus the time of
        // the requests.
        for (var i = 0; i < 20 && !back; i++)
        {
            back = (await client.DbPutAsync($"users/{uid}/pdata", "after")).Ok;
            if (!back) await Task.Delay(100);
        }
        Assert.True(back);
        Assert.Equal("after", (await client.DbGetAsync($"users/{uid}/pdata")).Value!.Value);
    }

    private Task<HttpResponseMessage> Post(CloudService server, string path, string json) =>
        cloud.Http.PostAsync(new Uri(server.BaseUrl, path), new StringContent(json, System.Text.Encoding.UTF8, "application/json"));

    /// <summary>
    /// Connects with the Admin string, which points to a different database from the one under
    /// test, so it still works while that one refuses connections.
    /// </summary>
    private async Task AdminSql(string sql)
    {
        await using var db = new NpgsqlConnection(cloud.Admin);
        await db.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, db); // database name built from digits only
        await cmd.ExecuteNonQueryAsync();
    }
}
