/*
 * Drives real requests at servers with small budgets and checks when the answer turns to 429, what
 * Retry-After says and whose budget was spent. RateLimitTests covers limits per client and per
 * mailed address, and SignInLockoutTests covers the count kept per account and client together. In
 * both, the Post helper passes a client address as the forwarded address, so one test can play
 * many clients. Counters outlive a test within its class, so a new test needs client addresses
 * that no other test there uses.
 */
using System.Text.Json;
using Vtb.Cloud.Api;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

/// <summary>Tight limits, and 127.0.0.2 trusted as a reverse proxy (the tests' own connections come from
/// 127.0.0.1, so their X-Forwarded-For is not believed).</summary>
public sealed class TightLimitsServer : ServerFixture
{
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
    protected override void Configure(CloudOptions options)
    {
        // Replaces the whole options object, so a limit not named here keeps the default of
        // RateLimitOptions.
        options.RateLimits = new RateLimitOptions
        {
            SignInPerWindow = 3,
            SignUpPerWindow = 2,
            RefreshPerWindow = 4,
            ResetPerWindow = 3,
            FeedbackPerWindow = 2,
            Window = TimeSpan.FromMinutes(10),
            SignInPerAccount = 3,
            ResetPerAddress = 2,
            AccountWindow = TimeSpan.FromMinutes(15),
        };
        options.TrustedProxies = [ProxyAddress.ToString()];
    }
}

/// <summary>Counted in memory here (one SQLite instance); the PostgreSQL counters shared by instances are
/// tested with two instances in <see cref="ScaleOutTests"/>. Each test spends the budget of client addresses
/// of its own, since the server and its counters are shared by the class.</summary>
public sealed class RateLimitTests(TightLimitsServer server) : IClassFixture<TightLimitsServer>
{
    private static byte[] Json(object o) => JsonSerializer.SerializeToUtf8Bytes(o);

    /// <summary>
    /// The client argument is the address whose budget the request spends, as the server trusts the
    /// proxy's forwarded header.
    /// </summary>
    private Task<Reply> Post(string path, object body, string? client) =>
        server.SendBytesAsync(HttpMethod.Post, path, Json(body), forwardedFor: client);

    [Fact]
    public async Task Limited_endpoints_answer_429_with_Retry_After_once_spent()
    {
        var signIn = JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "whatever" });
        // Body is a function so that each request can have a new email. That matters for
        // password-reset: three are allowed per client but only two per address, so a repeated
        // email would be limited one request early.
        var cases = new (string Path, int Allowed, Func<string> Body, string Type)[]
        {
            ("v1/auth/signin", 3, () => signIn, "application/json"),
            ("v1/auth/signup", 2, () => JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "secret1" }), "application/json"),
            ("v1/auth/password-reset", 3, () => JsonSerializer.Serialize(new { email = ServerFixture.NewEmail() }), "application/json"),
            ("v1/auth/refresh", 4, () => JsonSerializer.Serialize(new { refreshToken = "spent" }), "application/json"),
            ("v1/forms/feedback", 2, () => "entry.392764627=n&entry.521362673=m", "application/x-www-form-urlencoded"),
        };
        foreach (var (path, allowed, body, type) in cases)
        {
            for (var i = 0; i < allowed; i++)
            {
                var ok = await server.SendAsync(HttpMethod.Post, path, body(), type);
                // Only 429 counts as a failure. The unknown account and the spent refresh token
                // are turned down for other reasons, yet those requests use up the budget too.
                Assert.True(ok.Status != 429, $"{path} request {i + 1} of {allowed} was limited");
            }
            var limited = await server.SendAsync(HttpMethod.Post, path, body(), type);
            Assert.True(limited is { Status: 429, Kind: "rate_limited" }, $"{path}: got {limited.Status} {limited.Kind}");
            // The ten-minute window is 600 seconds, and the range leaves ten for the time the
            // requests took.
            Assert.InRange(int.Parse(limited.RetryAfter!), 590, 600);
        }
        // Reads and the health check are not limited.
        for (var i = 0; i < 10; i++) Assert.Equal(200, (await server.SendAsync(HttpMethod.Get, "v1/db/VersionID")).Status);
    }

    [Fact]
    public async Task Reset_mail_to_one_address_is_limited_whoever_asks()
    {
        var email = ServerFixture.NewEmail();
        Assert.Equal(201, (await Post("v1/auth/signup", new { email, password = "secret1" }, "203.0.113.1")).Status);
        // A different client for each request keeps the per-client budget of three out of play, so
        // only the address's budget of two is being spent.
        for (var i = 0; i < 2; i++)
            Assert.Equal(202, (await Post("v1/auth/password-reset", new { email }, $"203.0.113.{10 + i}")).Status);
        // The upper-case spelling has to fall under the same count, or changing the case would buy
        // more mail.
        var refused = await Post("v1/auth/password-reset", new { email = email.ToUpperInvariant() }, "203.0.113.20");
        Assert.Equal((429, "rate_limited"), (refused.Status, refused.Kind));
        // An address with no account is counted alike, so the answer tells nothing about accounts.
        var nobody = ServerFixture.NewEmail();
        for (var i = 0; i < 2; i++) Assert.Equal(202, (await Post("v1/auth/password-reset", new { email = nobody }, $"203.0.113.{30 + i}")).Status);
        Assert.Equal(429, (await Post("v1/auth/password-reset", new { email = nobody }, "203.0.113.40")).Status);
        await Outbox.WaitForAsync(server.OutboxDir, email, count: 2);
        // Two mails have arrived; the pause gives a third, if one was wrongly queued, time to show
        // up before the exact count.
        await Task.Delay(200);
        Assert.Equal(2, Outbox.CountFor(server.OutboxDir, email));
    }

    [Fact]
    public async Task Clients_are_told_apart_by_their_address_and_an_IPv6_network_by_its_64_bit_prefix()
    {
        // Three sign-ins per client: the /64 shares one budget, another /64 and an IPv4 client have their own.
        var body = new { email = ServerFixture.NewEmail(), password = "x" };
        // These agree in their first 64 bits (2001:db8:1:1) and differ only after them. Each
        // request below also uses a new email, so the limit of three per account cannot be what
        // answers.
        string[] sameNetwork = ["2001:db8:1:1::1", "2001:db8:1:1::2", "2001:db8:1:1:ffff:ffff:ffff:ffff"];
        foreach (var a in sameNetwork) Assert.NotEqual(429, (await Post("v1/auth/signin", body with { email = ServerFixture.NewEmail() }, a)).Status);
        // A fourth address of the same /64 finds the budget of three spent.
        Assert.Equal(429, (await Post("v1/auth/signin", body with { email = ServerFixture.NewEmail() }, "2001:db8:1:1:abcd::9")).Status);
        // The fourth group is 2 instead of 1, which lies within the first 64 bits, so this is
        // another client.
        Assert.NotEqual(429, (await Post("v1/auth/signin", body with { email = ServerFixture.NewEmail() }, "2001:db8:1:2::1")).Status);
        Assert.NotEqual(429, (await Post("v1/auth/signin", body with { email = ServerFixture.NewEmail() }, "192.0.2.7")).Status);

        // A chain of proxies: the client is the rightmost address that is not a trusted proxy.
        foreach (var i in Enumerable.Range(0, 3))
            Assert.NotEqual(429, (await Post("v1/auth/signin", body with { email = ServerFixture.NewEmail() }, $"10.9.9.9, 192.0.2.50, {ServerFixture.ProxyAddress}")).Status);
        Assert.Equal(429, (await Post("v1/auth/signin", body with { email = ServerFixture.NewEmail() }, $"10.1.1.1, 192.0.2.50")).Status);

        Assert.Equal("2001:db8:1:1::/64", RateLimits.ClientKey(System.Net.IPAddress.Parse("2001:db8:1:1:abcd::9")));
        // An IPv4 address written in IPv6 form gets the plain IPv4 key, so a client has one budget
        // whichever form the socket reports.
        Assert.Equal("192.0.2.7", RateLimits.ClientKey(System.Net.IPAddress.Parse("::ffff:192.0.2.7")));
    }

    [Fact]
    public async Task Forwarded_addresses_are_believed_only_from_the_trusted_proxy()
    {
        // From 127.0.0.3, which is not the trusted proxy: a new X-Forwarded-For each time buys no new budget.
        using var http = server.From(System.Net.IPAddress.Parse("127.0.0.3"));
        var statuses = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/forms/feedback")
            {
                Content = new FormUrlEncodedContent([new("entry.392764627", "n"), new("entry.521362673", "m")]),
            };
            // A different made-up address on each round; if the server believed it, all four
            // requests would pass.
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", $"198.18.0.{i}");
            statuses.Add((int)(await http.SendAsync(request)).StatusCode);
        }
        // Two are allowed by FeedbackPerWindow and the next two are refused, so all four were
        // counted against 127.0.0.3.
        Assert.Equal([201, 201, 429, 429], statuses);
    }

    [Fact]
    public async Task Refresh_has_a_budget_apart_from_sign_in()
    {
        var client = "192.0.2.99";
        var email = ServerFixture.NewEmail();
        var up = await Post("v1/auth/signup", new { email, password = "secret1" }, client);
        var refresh = up.Body.GetProperty("refreshToken").GetString()!;
        // Three unknown accounts spend the client's sign-in budget while leaving this account's
        // own count untouched.
        for (var i = 0; i < 3; i++) await Post("v1/auth/signin", new { email = ServerFixture.NewEmail(), password = "x" }, client);
        // The password is right, so this 429 can only come from the client's budget.
        Assert.Equal(429, (await Post("v1/auth/signin", new { email, password = "secret1" }, client)).Status);
        for (var i = 0; i < 4; i++)
        {
            var r = await Post("v1/auth/refresh", new { refreshToken = refresh }, client);
            Assert.True(r.Status == 200, $"refresh {i + 1}: {r.Status} {r.Kind}");
            // Each round presents the token from the previous reply, so the chain stays valid up
            // to the last request.
            refresh = r.Body.GetProperty("refreshToken").GetString()!;
        }
        // The token is fresh and the four refreshes are used up, so the budget is what refuses the
        // fifth.
        Assert.Equal(429, (await Post("v1/auth/refresh", new { refreshToken = refresh }, client)).Status);
    }
}

/// <summary>Three sign-in attempts per account and client, and room enough per client for the other accounts.</summary>
public sealed class AccountLimitServer : ServerFixture
{
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
    protected override void Configure(CloudOptions options)
    {
        // This has to come first: it replaces the options object, and would discard the two
        // account settings if it ran after them.
        options.RateLimits = Unlimited();
        options.RateLimits.SignInPerAccount = 3;
        options.RateLimits.AccountWindow = TimeSpan.FromMinutes(15);
        options.TrustedProxies = [ProxyAddress.ToString()];
    }
}

/// <summary>Sign-in guesses are counted per account and client together, so nobody can keep an owner out.</summary>
public sealed class SignInLockoutTests(AccountLimitServer server) : IClassFixture<AccountLimitServer>
{
    private Task<Reply> Post(string path, object body, string? client) =>
        server.SendBytesAsync(HttpMethod.Post, path, JsonSerializer.SerializeToUtf8Bytes(body), forwardedFor: client);

    [Fact]
    public async Task Guesses_are_limited_per_account_and_client_and_never_keep_the_owner_out()
    {
        var email = ServerFixture.NewEmail();
        Assert.Equal(201, (await Post("v1/auth/signup", new { email, password = "right-password" }, "198.51.100.1")).Status);
        // One client spends the account's budget: from there even the right password is refused…
        var attacker = "198.51.100.10";
        // The kind wrong_password shows that all three guesses were still checked against the
        // password; the fourth try is the first to be limited.
        for (var i = 0; i < 3; i++)
            Assert.Equal("wrong_password", (await Post("v1/auth/signin", new { email, password = $"guess{i}" }, attacker)).Kind);
        var refused = await Post("v1/auth/signin", new { email, password = "right-password" }, attacker);
        Assert.Equal((429, "rate_limited"), (refused.Status, refused.Kind));
        // The account window of 15 minutes is 900 seconds, less up to ten for the requests already
        // made.
        Assert.InRange(int.Parse(refused.RetryAfter!), 890, 900);
        // …while the owner signs in from another client at once, and again and again.
        for (var i = 0; i < 4; i++)
            Assert.Equal(200, (await Post("v1/auth/signin", new { email, password = "right-password" }, "198.51.100.20")).Status);
        // Another client has a budget of its own, and no more.
        for (var i = 0; i < 3; i++)
            Assert.Equal("wrong_password", (await Post("v1/auth/signin", new { email, password = $"other{i}" }, "198.51.100.11")).Kind);
        // The fourth try from this client, so it too is now at its limit when the reset below
        // begins.
        Assert.Equal(429, (await Post("v1/auth/signin", new { email, password = "other9" }, "198.51.100.11")).Status);

        // A password reset starts every count of the account again, the limited clients' too.
        Assert.Equal(202, (await Post("v1/auth/password-reset", new { email }, "198.51.100.20")).Status);
        var token = Outbox.Token(await Outbox.WaitForAsync(server.OutboxDir, email));
        // The confirmation is posted as a form, with the token taken from the mail and the new
        // password given twice.
        var confirm = await server.SendBytesAsync(HttpMethod.Post, "v1/auth/password-reset/confirm",
            System.Text.Encoding.UTF8.GetBytes($"token={token}&password=new-password&confirm=new-password"),
            "application/x-www-form-urlencoded", forwardedFor: "198.51.100.20");
        Assert.Equal(200, confirm.Status);
        // The clock has not been moved, so this client's window is still open and only the reset
        // can have cleared its count. The same holds for the second client below.
        Assert.Equal(200, (await Post("v1/auth/signin", new { email, password = "new-password" }, attacker)).Status);
        Assert.Equal(200, (await Post("v1/auth/signin", new { email, password = "new-password" }, "198.51.100.11")).Status);
    }

    [Fact]
    public async Task A_limited_client_is_let_in_once_its_window_is_over_and_a_success_starts_its_count_again()
    {
        var email = ServerFixture.NewEmail();
        var client = "198.51.100.40";
        Assert.Equal(201, (await Post("v1/auth/signup", new { email, password = "right-password" }, "198.51.100.41")).Status);
        // Three wrong guesses bring this client to its limit for the account and start the
        // 15-minute window.
        for (var i = 0; i < 3; i++) await Post("v1/auth/signin", new { email, password = $"guess{i}" }, client);
        // Retry-After tells the time actually left.
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        // Ten of the fifteen minutes are gone on the server's clock, so about 300 seconds remain.
        // The right password does not help before then.
        var later = await Post("v1/auth/signin", new { email, password = "right-password" }, client);
        Assert.Equal(429, later.Status);
        Assert.InRange(int.Parse(later.RetryAfter!), 290, 300);
        // This completes the 15 minutes since the guesses. The refused try in between must not
        // have prolonged the window, or the next sign-in would fail.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(200, (await Post("v1/auth/signin", new { email, password = "right-password" }, client)).Status);
        for (var i = 0; i < 2; i++) await Post("v1/auth/signin", new { email, password = $"again{i}" }, client);
        // Had the earlier success not cleared the count, it and the two wrong guesses would make
        // three, and this fourth try would get 429.
        Assert.Equal(200, (await Post("v1/auth/signin", new { email, password = "right-password" }, client)).Status);
    }
}
