/*
 * Starts the cloud service in-process on a temporary folder and talks to it over loopback HTTP
 * with a real client. The first test starts it twice on the same folder: accounts and records must
 * carry over, while the seeded version follows the newer start. The second test keeps only the
 * address of a server that has already stopped. xUnit makes a new instance for each test, so each
 * gets its own folder, deleted in Dispose.
 */
using Vtb.Cloud.Client;

namespace Vtb.Cloud.Tests;

/// <summary>The server the game runs in-process when no address is configured.</summary>
public sealed class EmbeddedTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the folder itself has to come into being when the service
    /// starts.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"vtb-embedded-{Guid.NewGuid():N}");

    [Fact]
    public async Task Starts_with_no_setup_seeds_the_root_and_keeps_accounts_across_restarts()
    {
        string uid;
        await using (var cloud = await CloudService.StartEmbeddedAsync(_dir, "3", "https://example.test/vtb"))
        {
            Assert.Equal("127.0.0.1", cloud.BaseUrl.Host);
            // The address must carry the port really bound, since a client cannot connect to port
            // 0.
            Assert.NotEqual(0, cloud.BaseUrl.Port);
            using var client = new CloudClient(cloud.BaseUrl);
            Assert.True((await client.HealthAsync()).Ok);
            Assert.Equal("3", (await client.DbGetAsync("VersionID")).Value!.Value);
            Assert.Equal("0", (await client.DbGetAsync("Ann")).Value!.Value);
            Assert.Equal("https://example.test/vtb", (await client.DbGetAsync("ShopURL")).Value!.Value);
            var signedUp = await client.SignUpAsync("player@vtb.test", "secret1");
            Assert.True(signedUp.Ok, signedUp.Failure?.ToString());
            uid = signedUp.Value!.User.Id;
            // Text outside ASCII also checks the encoding on the way through HTTP, the database
            // file and the restart.
            Assert.True((await client.DbPutAsync($"users/{uid}/pdata", "存檔")).Ok);
            Assert.True(File.Exists(Path.Combine(_dir, CloudService.SqliteFileName)));
        }

        // A newer build on the same data folder: its own version, the same accounts and records.
        await using (var cloud = await CloudService.StartEmbeddedAsync(_dir, "4", "https://example.test/vtb"))
        {
            using var client = new CloudClient(cloud.BaseUrl);
            Assert.Equal("4", (await client.DbGetAsync("VersionID")).Value!.Value);
            Assert.True((await client.SignInAsync("player@vtb.test", "secret1")).Ok);
            Assert.Equal("存檔", (await client.DbGetAsync($"users/{uid}/pdata")).Value!.Value);
        }
    }

    [Fact]
    public async Task A_stopped_server_is_a_network_failure_for_the_client()
    {
        Uri url;
        // The server is disposed at the end of this one statement, so the address outlives it and
        // the calls below find nothing listening.
        await using (var cloud = await CloudService.StartEmbeddedAsync(_dir, "1", "https://example.test"))
            url = cloud.BaseUrl;
        using var client = new CloudClient(url);
        var r = await client.SignInAsync("player@vtb.test", "secret1");
        Assert.Equal(ClientFailureKinds.Network, r.Failure?.Kind);
        Assert.Equal(ClientFailureKinds.Network, (await client.HealthAsync()).Failure?.Kind);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
