/*
 * Checks what the server writes to its log, by sending real requests and reading the lines its
 * fixture captured. One server logs each request, one has that setting off, and one has a database
 * so small that writes run out of space. Lines are picked out by the category of the class that
 * logged them. The expected counts cover the whole life of a fixture, so another test added to one
 * of these classes would change them.
 */
using System.Text.Json;
using Vtb.Cloud.Api;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

public sealed class QuietServer : ServerFixture
{
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
    protected override void Configure(CloudOptions options) => options.RequestLog = false;
}

/// <summary>A SQLite file capped at a few dozen pages, so that writes fail for lack of space.</summary>
public sealed class CappedFileServer : ServerFixture
{
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
    /// <summary>
    /// Picked once per fixture, so that the address the server is configured with and the one the
    /// test scrapes are the same.
    /// </summary>
    public int MetricsPort { get; } = MetricsServer.FreePort();

    protected override void Configure(CloudOptions options)
    {
        options.SqliteMaxPageCount = 48;
        options.MetricsUrl = $"http://127.0.0.1:{MetricsPort}";
    }
}

public sealed class RequestLogTests(SqliteServer server) : IClassFixture<SqliteServer>
{
    [Fact]
    public async Task Each_request_gets_one_line_with_route_status_and_client_and_nothing_secret()
    {
        var email = ServerFixture.NewEmail();
        const string password = "pass-word-never-logged";
        var up = await server.SendAsync(HttpMethod.Post, "v1/auth/signup", JsonSerializer.Serialize(new { email, password }));
        Assert.Equal(201, up.Status);
        var uid = up.Body.GetProperty("user").GetProperty("id").GetString()!;
        var token = up.Body.GetProperty("accessToken").GetString()!;
        var refresh = up.Body.GetProperty("refreshToken").GetString()!;
        const string save = "save-text-never-logged";
        Assert.Equal(204, (await server.SendAsync(HttpMethod.Put, $"v1/db/users/{uid}/state", JsonSerializer.Serialize(new { value = save }), token: token)).Status);
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Get, $"v1/db/users/{uid}", token: token)).Status);
        Assert.Equal(401, (await server.SendAsync(HttpMethod.Get, $"v1/db/users/{uid}")).Status);
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Get, "v1/health?token=query-never-logged")).Status);
        Assert.Equal(404, (await server.SendAsync(HttpMethod.Get, "v1/nothing-here")).Status);

        var lines = server.Log.Of<RequestLog>().Select(l => l.Text).ToList();
        // Each prefix must match exactly one line. Lines carry the route template instead of the
        // requested path, so the two reads of the user's data differ only in status, 200 and 401,
        // and the unknown path appears as the fallback route.
        foreach (var expected in new[]
                 {
                     "POST /v1/auth/signup 201 ", "PUT /v1/db/{**path} 204 ", "GET /v1/db/{**path} 200 ", "GET /v1/db/{**path} 401 ",
                     "GET /v1/health 200 ", "GET {*path:nonfile} 404 ",
                 })
        {
            var line = Assert.Single(lines, l => l.StartsWith(expected, StringComparison.Ordinal));
            // After the status come the duration with one decimal and the client's address, which
            // must end the line.
            Assert.Matches(@" \d+\.\d ms 127\.0\.0\.1$", line);
        }
        Assert.All(server.Log.Of<RequestLog>(), l => Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Information, l.Level));
        // Searches the lines of all categories, not only the request lines. The uid and
        // "nothing-here" were part of requested paths, so they would show up if a raw path were
        // logged anywhere.
        foreach (var secret in new[] { password, token, refresh, uid, email, save, "query-never-logged", "nothing-here" })
            Assert.DoesNotContain(server.Log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
    }
}

public sealed class QuietRequestLogTests(QuietServer server) : IClassFixture<QuietServer>
{
    [Fact]
    public async Task The_setting_turns_the_request_lines_off()
    {
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Get, "v1/health")).Status);
        Assert.Equal(201, (await server.SendAsync(HttpMethod.Post, "v1/auth/signup",
            JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "secret1" }))).Status);
        // Both requests above were answered, so the empty list comes from the setting and not from
        // a lack of traffic.
        Assert.Empty(server.Log.Of<RequestLog>());
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(nameof(MetricsTests))] // it reads the metrics too, which other servers' meters would mix into
public sealed class StoreFailureLogTests(CappedFileServer server) : IClassFixture<CappedFileServer>
{
    [Fact]
    public async Task A_failing_store_is_logged_once_per_ten_seconds_not_per_request()
    {
        // Fill the file with accounts and small saves until a write fails for lack of space.
        string? token = null, uid = null;
        var fillFailed = false;
        // Each round adds an account and a 4000-character save. Either can be the first to hit the
        // page limit: a failed sign-up breaks out and leaves the previous account's uid and token
        // in place, a failed save ends the loop through fillFailed.
        for (var u = 0; u < 80 && !fillFailed; u++)
        {
            var up = await server.SendAsync(HttpMethod.Post, "v1/auth/signup",
                JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "secret1" }));
            if (up.Status != 201)
            {
                Assert.Equal(507, up.Status);
                break;
            }
            (uid, token) = (up.Body.GetProperty("user").GetProperty("id").GetString()!, up.Body.GetProperty("accessToken").GetString()!);
            fillFailed = await SaveAsync(uid, token, "state", 4000) == 507;
        }
        // At least one sign-up must have worked, because the saves below need its token.
        Assert.NotNull(token);
        // Growing a save by more than the write that failed fails every time.
        for (var i = 0; i < 5; i++) Assert.Equal(507, await SaveAsync(uid!, token!, "history", 16_000));
        // Six requests have failed by now, one while filling and five here, but the fixture's
        // clock was not advanced, so they share a single line.
        var warning = Assert.Single(server.Log.Of<StoreFailureLog>());
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, warning.Level);
        Assert.Contains("The database failed (Full)", warning.Text);
        Assert.DoesNotContain("\n", warning.Text); // no stack trace

        // One second past the interval allows a new line. The first of the next two failures
        // writes it and the second is held back, which makes two in total.
        server.Clock.Advance(StoreFailureLog.Every + TimeSpan.FromSeconds(1));
        Assert.Equal(507, await SaveAsync(uid!, token!, "history", 16_000));
        Assert.Equal(507, await SaveAsync(uid!, token!, "history", 16_000));
        Assert.Equal(2, server.Log.Of<StoreFailureLog>().Count);
        Assert.Contains(server.Log.Of<RequestLog>(), l => l.Text.StartsWith("PUT /v1/db/{**path} 507 ", StringComparison.Ordinal));

        // Every failed request is counted for the operator's monitoring, not only the logged ones.
        using var scraper = new HttpClient();
        var page = await scraper.GetStringAsync($"http://127.0.0.1:{server.MetricsPort}/metrics");
        // Accepts other labels on either side of fault="full" and captures the sample's value.
        var counted = System.Text.RegularExpressions.Regex.Match(page, "vtbcloud_store_errors_total\\{[^}]*fault=\"full\"[^}]*\\} (\\d+)");
        Assert.True(counted.Success, page);
        // Eight is one failure from filling, five from the first series and two after the clock
        // moved.
        Assert.True(int.Parse(counted.Groups[1].Value) >= 8, counted.Value);
    }

    /// <summary>
    /// Returns the status instead of asserting it, since callers expect success at first and 507
    /// later. The text is ASCII, so size is also its length in bytes.
    /// </summary>
    private async Task<int> SaveAsync(string uid, string token, string child, int size) =>
        (await server.SendAsync(HttpMethod.Put, $"v1/db/users/{uid}/{child}",
            JsonSerializer.Serialize(new { value = new string('x', size) }), token: token)).Status;
}
