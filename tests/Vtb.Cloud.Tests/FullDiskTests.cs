/*
 * Fills a size-capped SQLite database through the HTTP API until a write is refused, then checks
 * how the server behaves in that state. Sign-ups and record writes share one list of statuses, and
 * the first unexpected answer ends the filling. The checks after the loop depend on the database
 * still being full: health and password resets must report 507, while reads still succeed.
 */
using System.Text.Json;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

/// <summary>A SQLite file capped at a few dozen pages: the same SQLITE_FULL a full disk gives.</summary>
public sealed class FullDiskServer : ServerFixture
{
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
    /// <summary>
    /// With SQLite's default page size of 4096 bytes, 48 pages hold 196,608 bytes. One user's four
    /// values take 32 KiB, so fewer than six users fit.
    /// </summary>
    protected override void Configure(CloudOptions options) => options.SqliteMaxPageCount = 48;
}

public sealed class FullDiskTests(FullDiskServer server) : IClassFixture<FullDiskServer>
{
    [Fact]
    public async Task A_full_disk_answers_507_reads_go_on_and_health_says_so()
    {
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Get, "v1/health")).Status);
        var statuses = new List<int>();
        Reply? full = null;
        string? lastUser = null;
        var firstEmail = ServerFixture.NewEmail();
        // The limit of 40 users only keeps the loop finite; if nothing was refused by then, full
        // stays null and the test fails below.
        for (var u = 0; u < 40 && full is null; u++)
        {
            // The first address is kept because the reset check needs one that has an account.
            var up = await server.SendAsync(HttpMethod.Post, "v1/auth/signup",
                JsonSerializer.Serialize(new { email = u == 0 ? firstEmail : ServerFixture.NewEmail(), password = "secret1" }));
            statuses.Add(up.Status);
            if (up.Status != 201)
            {
                full = up;
                break;
            }
            var uid = up.Body.GetProperty("user").GetProperty("id").GetString()!;
            var token = up.Body.GetProperty("accessToken").GetString()!;
            lastUser = uid;
            foreach (var (child, size) in new[] { ("history", 16 * 1024), ("pdata", 8 * 1024), ("state", 4 * 1024), ("pskill", 4 * 1024) })
            {
                var put = await server.SendAsync(HttpMethod.Put, $"v1/db/users/{uid}/{child}",
                    JsonSerializer.Serialize(new { value = new string('x', size) }), token: token);
                statuses.Add(put.Status);
                if (put.Status != 204)
                {
                    // The break leaves only the inner loop; setting full is what stops the outer
                    // one.
                    full = put;
                    break;
                }
            }
        }
        Assert.NotNull(full);
        // Compared inside Assert.True so that a failure can print the whole run of statuses, not
        // just the last one.
        Assert.True((full.Status, full.Kind) == (507, "insufficient_storage"), $"{full.Status} {full.Kind}; all: {string.Join(",", statuses)}");
        Assert.DoesNotContain(500, statuses);
        Assert.False(string.IsNullOrEmpty(full.Body.GetProperty("error").GetProperty("message").GetString()));

        var health = await server.SendAsync(HttpMethod.Get, "v1/health");
        Assert.Equal((507, "insufficient_storage"), (health.Status, health.Kind));
        // Reading goes on: the game can still fetch the version and players their saves.
        Assert.Equal("7", (await server.NewClient().DbGetAsync("VersionID")).Value!.Value);
        // Every write path answers the same way, none with 500.
        // A reset request answers alike for every address, account or not, so it tells nothing about accounts.
        foreach (var email in new[] { ServerFixture.NewEmail(), firstEmail })
        {
            // One address is new and the other has an account; both must get the same refusal.
            var reset = await server.SendAsync(HttpMethod.Post, "v1/auth/password-reset", JsonSerializer.Serialize(new { email }));
            Assert.Equal((507, "insufficient_storage"), (reset.Status, reset.Kind));
        }
        foreach (var (path, body, type) in new[]
                 {
                     ("v1/auth/signup", JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "secret1" }), "application/json"),
                     ("v1/forms/feedback", "entry.392764627=n&entry.521362673=" + new string('m', 15000), "application/x-www-form-urlencoded"),
                 })
        {
            var r = await server.SendAsync(HttpMethod.Post, path, body, type);
            // 201 is accepted too, because a small row may still fit into free space on pages the
            // file already has. A 500, or another status, fails.
            Assert.True(r.Status is 201 or 507, $"{path}: {r.Status} {r.Kind}");
        }
        // Proves that at least one sign-up succeeded, and so that firstEmail really belonged to an
        // account.
        Assert.NotNull(lastUser);
    }
}
