/*
 * Covers limits that protect the server as a whole: hourly budgets shared by all clients, a cap on
 * stored feedback, a reserve of free disk space, and the pause before a rate-limit refusal. Each
 * fixture sets one of these bounds to an extreme or very small value, and its test sends requests
 * until the bound shows. The budget suite is written once and runs against SQLite and PostgreSQL
 * through its two subclasses. Its steps depend on each other, because every request spends from
 * the same budgets until the clock is advanced.
 */
using System.Text.Json;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

/// <summary>Small budgets shared by all clients; each request comes from a network of its own through the trusted proxy.</summary>
public abstract class SharedBoundsServer : ServerFixture
{
    /// <summary>
    /// Used both to configure the server and to count requests in the suite, so the two cannot
    /// drift apart.
    /// </summary>
    public const int SignUps = 3, Forms = 5;
    /// <summary>
    /// Room for two of the suite's long messages but not three: each takes 14,403 bytes with its
    /// name, so two make 28,806 and three 43,209.
    /// </summary>
    public const long FeedbackBytes = 40_000;

    protected override void Configure(CloudOptions options)
    {
        options.RateLimits.SignUpPerHour = SignUps;
        options.RateLimits.FeedbackPerHour = Forms;
        options.FeedbackMaxBytes = FeedbackBytes;
        // The requests all arrive from the proxy's address. Trusting it lets the forwarded address
        // count as the client's, which is what makes each request look like a different network.
        options.TrustedProxies = [ProxyAddress.ToString()];
    }
}

public sealed class SqliteSharedBoundsServer : SharedBoundsServer
{
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
}

public sealed class PostgresSharedBoundsServer : SharedBoundsServer
{
    public override string Engine => "PostgreSQL";
    /// <summary>
    /// The reason is dropped here because the test discoverer asks again and reports it with the
    /// skipped test.
    /// </summary>
    protected override bool CanStart => PostgresCluster.IsAvailable(out _);
    /// <summary>
    /// A database of its own, so budgets and feedback from other suites do not count here.
    /// </summary>
    protected override async Task<string?> ConnectionAsync() => await PostgresCluster.NewDatabaseAsync();
}

/// <summary>The disk counts as short of space for new data whatever it holds, while saves still have room.</summary>
public sealed class LowDiskServer : ServerFixture
{
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
    /// <summary>
    /// No disk can have this many bytes free, so the check for new data fails on any machine.
    /// </summary>
    protected override void Configure(CloudOptions options) => options.NewDataMinFreeBytes = long.MaxValue;
}

public abstract class SharedBoundsSuite<TServer>(TServer server) : IClassFixture<TServer> where TServer : SharedBoundsServer
{
    /// <summary>
    /// A static field of a generic class exists once per closed type, so each engine's suite counts
    /// from zero against its own server.
    /// </summary>
    private static int _network;

    private static string NewNetwork() => $"203.0.{Interlocked.Increment(ref _network)}.9";

    private Task<Reply> FromNewNetwork(string path, string body, string type = "application/json") =>
        server.SendBytesAsync(HttpMethod.Post, path, System.Text.Encoding.UTF8.GetBytes(body), type, forwardedFor: NewNetwork());

    [EngineFact]
    public async Task Sign_ups_and_forms_from_many_networks_share_one_hourly_budget()
    {
        // The body is a function so that each request gets fresh content. A repeated e-mail
        // address would be refused as already in use and would say nothing about the budget.
        foreach (var (path, allowed, body, type) in new (string, int, Func<string>, string)[]
                 {
                     ("v1/auth/signup", SharedBoundsServer.SignUps,
                         () => JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "secret1" }), "application/json"),
                     ("v1/forms/feedback", SharedBoundsServer.Forms, () => "entry.392764627=n&entry.521362673=" + Guid.NewGuid(),
                         "application/x-www-form-urlencoded"),
                 })
        {
            for (var i = 0; i < allowed; i++) Assert.Equal(201, (await FromNewNetwork(path, body(), type)).Status);
            var limited = await FromNewNetwork(path, body(), type);
            Assert.Equal((429, "rate_limited"), (limited.Status, limited.Kind));
            var wait = int.Parse(limited.RetryAfter!);
            // In seconds. The hour has only just begun when the budget runs out, so nearly all of
            // it is left to wait.
            Assert.InRange(wait, 3000, 3600);
        }
        // Players already signed up go on: sign-in and saves are not part of these budgets.
        var admin = await server.AdminAsync();
        // Succeeds although both budgets above are used up.
        Assert.True((await admin.DbPutAsync($"users/{admin.Session!.User.Id}/state", "s")).Ok);

        // An hour later the budget is there again.
        server.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        Assert.Equal(201, (await FromNewNetwork("v1/auth/signup",
            JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "secret1" }))).Status);

        // Past the total size the oldest forms go: three-byte characters count three.
        for (var i = 0; i < SharedBoundsServer.Forms; i++)
        {
            // 4800 characters of three bytes plus the two-byte marker make 14,402 bytes. Counted
            // as characters, all five messages would come to about 24,000 and fit, so nothing
            // would be dropped.
            var message = $"{i}:" + new string('語', 4800);
            var posted = await FromNewNetwork("v1/forms/feedback", $"entry.392764627=n&entry.521362673={message}",
                "application/x-www-form-urlencoded");
            Assert.Equal(201, posted.Status);
        }
        var kept = await server.Store.ReadFeedbackAsync(100);
        // Newest first: only the last two messages fit, and the short forms posted earlier are
        // gone as well. The first two characters identify each message.
        Assert.Equal(["4:", "3:"], kept.Select(f => f.Message[..2]));
        Assert.True(kept.Sum(f => System.Text.Encoding.UTF8.GetByteCount(f.Name + f.Message)) <= SharedBoundsServer.FeedbackBytes);
    }
}

public sealed class SqliteSharedBoundsTests(SqliteSharedBoundsServer server) : SharedBoundsSuite<SqliteSharedBoundsServer>(server);

public sealed class PostgresSharedBoundsTests(PostgresSharedBoundsServer server)
    : SharedBoundsSuite<PostgresSharedBoundsServer>(server), IPostgresSuite;

public sealed class LowDiskTests(LowDiskServer server) : IClassFixture<LowDiskServer>
{
    [Fact]
    public async Task Short_of_space_new_accounts_and_feedback_are_refused_before_saves()
    {
        var admin = await server.AdminAsync();
        var signUp = await server.SendAsync(HttpMethod.Post, "v1/auth/signup",
            JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "secret1" }));
        var form = await server.SendAsync(HttpMethod.Post, "v1/forms/feedback", "entry.392764627=n&entry.521362673=m",
            "application/x-www-form-urlencoded");
        // Both are refused for space, and the next check shows that the refused form left nothing
        // in the store.
        Assert.Equal([(507, "insufficient_storage"), (507, "insufficient_storage")], new[] { (signUp.Status, signUp.Kind), (form.Status, form.Kind) });
        Assert.Empty(await server.Store.ReadFeedbackAsync(10));

        // A player who has an account still saves, signs in and reads; the health check is not alarmed yet.
        Assert.True((await admin.DbPutAsync($"users/{admin.Session!.User.Id}/pdata", "saved")).Ok);
        Assert.True((await server.NewClient().SignInAsync(ServerFixture.AdminEmail, ServerFixture.AdminPassword)).Ok);
        Assert.Equal("saved", (await admin.DbGetAsync($"users/{admin.Session!.User.Id}/pdata")).Value!.Value);
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Get, "v1/health")).Status);
    }
}

/// <summary>Refusals answered after a pause, as on a real server (the other fixtures answer at once).</summary>
public sealed class PausingServer : ServerFixture
{
    public static readonly TimeSpan Pause = TimeSpan.FromSeconds(1);
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);

    protected override void Configure(CloudOptions options)
    {
        options.RefusalPause = Pause;
        // A single attempt is enough to use up the limit, so every later one is refused.
        options.RateLimits.SignInPerWindow = 1;
    }
}

public sealed class RefusalPauseTests(PausingServer server) : IClassFixture<PausingServer>
{
    [Fact]
    public async Task A_refused_sign_in_waits_before_its_answer_while_other_requests_do_not()
    {
        var body = JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "whatever" });
        // The address is unknown, hence 404 and no pause. This spends the one allowed attempt.
        Assert.Equal(404, (await server.SendAsync(HttpMethod.Post, "v1/auth/signin", body)).Status);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // All twenty are started before any is awaited.
        var refused = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.SendAsync(HttpMethod.Post, "v1/auth/signin", body)));
        var refusedAfter = clock.Elapsed;
        Assert.All(refused, r => Assert.Equal((429, "rate_limited"), (r.Status, r.Kind)));
        Assert.True(refusedAfter >= PausingServer.Pause, $"answered after {refusedAfter}");
        // Twenty refusals waited side by side, holding no thread: together they took about one pause, not twenty.
        Assert.True(refusedAfter < PausingServer.Pause * 5, $"answered after {refusedAfter}");

        clock.Restart();
        // A 403 is a refusal too, but not for a rate limit, so it must come back in less than one
        // pause.
        var wrong = await server.SendAsync(HttpMethod.Get, "v1/db/nothing");
        Assert.Equal(403, wrong.Status);
        Assert.True(clock.Elapsed < PausingServer.Pause, $"a refusal that is not a limit waited {clock.Elapsed}");
    }
}
