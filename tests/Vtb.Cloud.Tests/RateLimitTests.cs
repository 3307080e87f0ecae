using System.Text.Json;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

public sealed class TightLimitsServer : ServerFixture
{
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
    protected override void Configure(CloudOptions options) => options.RateLimits = new RateLimitOptions
    {
        SignInPerWindow = 3, SignUpPerWindow = 2, ResetPerWindow = 2, FeedbackPerWindow = 2, Window = TimeSpan.FromMinutes(10),
    };
}

/// <summary>Limits are counted per instance in memory, so one engine is enough here.</summary>
public sealed class RateLimitTests(TightLimitsServer server) : IClassFixture<TightLimitsServer>
{
    [Fact]
    public async Task Limited_endpoints_answer_429_with_Retry_After_once_spent()
    {
        var signIn = JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "whatever" });
        var cases = new (string Path, int Allowed, Func<string> Body, string Type)[]
        {
            ("v1/auth/signin", 3, () => signIn, "application/json"),
            ("v1/auth/signup", 2, () => JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "secret1" }), "application/json"),
            ("v1/auth/password-reset", 2, () => JsonSerializer.Serialize(new { email = ServerFixture.NewEmail() }), "application/json"),
            ("v1/forms/feedback", 2, () => "entry.392764627=n&entry.521362673=m", "application/x-www-form-urlencoded"),
        };
        foreach (var (path, allowed, body, type) in cases)
        {
            for (var i = 0; i < allowed; i++)
            {
                var ok = await server.SendAsync(HttpMethod.Post, path, body(), type);
                Assert.True(ok.Status != 429, $"{path} request {i + 1} of {allowed} was limited");
            }
            var limited = await server.SendAsync(HttpMethod.Post, path, body(), type);
            Assert.True(limited is { Status: 429, Kind: "rate_limited" }, $"{path}: got {limited.Status} {limited.Kind}");
            var retryAfter = int.Parse(limited.Response.Headers.GetValues("Retry-After").Single());
            Assert.InRange(retryAfter, 1, 600);
        }
        // Reads and the health check are not limited.
        for (var i = 0; i < 10; i++) Assert.Equal(200, (await server.SendAsync(HttpMethod.Get, "v1/db/VersionID")).Status);
    }
}
