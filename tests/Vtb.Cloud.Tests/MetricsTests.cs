/*
 * Starts a server whose metrics page listens on a second port, makes one accepted and one refused
 * sign-up, then reads the counters from that page. The fixture picks the port and sets the sign-up
 * limit to one, so the expected counts are exactly 1. The test also checks that neither address
 * serves the other's routes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

public sealed class MetricsServer : ServerFixture
{
    /// <summary>
    /// Set once at construction, so Configure and the scraping client use the same port.
    /// </summary>
    public int MetricsPort { get; } = FreePort();
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);

    protected override void Configure(CloudOptions options)
    {
        options.MetricsUrl = $"http://127.0.0.1:{MetricsPort}";
        // One sign-up uses up the hour's allowance, and the second gets the 429 that the test
        // looks for in the counters.
        options.RateLimits.SignUpPerHour = 1;
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose an unused port. Disposing the listener on return releases
        // it for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>Meters are seen process-wide, so this runs alone: other servers' requests would count here too.</summary>
[CollectionDefinition(nameof(MetricsTests), DisableParallelization = true)]
public sealed class MetricsCollection;

[Collection(nameof(MetricsTests))]
public sealed class MetricsTests(MetricsServer server) : IClassFixture<MetricsServer>
{
    [Fact]
    public async Task The_scrape_page_counts_requests_refusals_and_waiting_hashes_on_its_own_address_only()
    {
        // A new email at each call, so the second sign-up is refused by the limit and not as a
        // duplicate account.
        string SignUp() => JsonSerializer.Serialize(new { email = ServerFixture.NewEmail(), password = "secret1" });
        Assert.Equal(201, (await server.SendAsync(HttpMethod.Post, "v1/auth/signup", SignUp())).Status);
        Assert.Equal(429, (await server.SendAsync(HttpMethod.Post, "v1/auth/signup", SignUp())).Status);

        using var scraper = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.MetricsPort}/") };
        var page = await scraper.GetStringAsync("metrics");
        Assert.Contains("service_name=\"vtbcloud\"", page);
        // The trailing 1 is the series' value: one request under each status, on the same route.
        foreach (var status in new[] { 201, 429 })
            Assert.Matches($"http_server_request_duration_seconds_count\\{{[^}}]*http_response_status_code=\"{status}\",http_route=\"/v1/auth/signup\"[^}}]*\\}} 1", page);
        Assert.Matches("vtbcloud_rate_limit_rejections_total\\{[^}]*limit=\"SignUp:all\"[^}]*\\} 1", page);
        // Both sign-ups have been answered by now, so no hash is left waiting.
        Assert.Matches("vtbcloud_password_hashing_queue\\{?[^\\n]* 0", page);

        // The players' address has no metrics, and the metrics address serves nothing else.
        Assert.Equal((404, "not_found"), await StatusAsync(server.SendAsync(HttpMethod.Get, "metrics")));
        Assert.Equal(HttpStatusCode.NotFound, (await scraper.GetAsync("v1/health")).StatusCode);
    }

    /// <summary>
    /// Awaiting the same task twice sends one request; the second await returns the finished reply.
    /// </summary>
    private static async Task<(int, string?)> StatusAsync(Task<Reply> reply) => ((await reply).Status, (await reply).Kind);
}
