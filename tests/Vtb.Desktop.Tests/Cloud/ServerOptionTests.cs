/*
 * Checks how the command line chooses the cloud server and its administrators.
 */
namespace Vtb.Desktop.Tests.Cloud;

public class ServerOptionTests
{
    /// <summary>
    /// The second argument answers null to every lookup, so only the given arguments decide the
    /// result.
    /// </summary>
    static HostOptions Parse(params string[] args) => HostOptions.Parse(args, _ => null);

    [Fact]
    public void Without_a_server_the_embedded_one_is_used_and_a_given_one_is_kept_with_its_administrators()
    {
        Assert.Null(Parse().Server);
        var o = Parse("--server", "http://127.0.0.1:5080", "--admin", "gm@example.com", "--admin", "b@example.com");
        Assert.Equal(new Uri("http://127.0.0.1:5080"), o.Server);
        Assert.Equal(["gm@example.com", "b@example.com"], o.Admins);
    }

    /// <summary>
    /// Covers a wrong scheme, no scheme at all and a local file.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com")]
    [InlineData("example.com")]
    [InlineData("file:///tmp/x")]
    public void A_server_address_must_be_http_or_https(string address) =>
        Assert.Throws<ArgumentException>(() => Parse("--server", address));
}
