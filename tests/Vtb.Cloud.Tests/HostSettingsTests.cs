/*
 * Checks how HostSettings.Load combines command-line arguments, a JSON settings file and built-in
 * defaults, and which options CloudService.BuildAsync refuses. Load takes the arguments and a
 * directory, where it looks for the default settings file and under which it puts the default data
 * directory. Each test gets a temporary directory of its own, because xUnit constructs the class
 * anew for each test and calls Dispose afterwards. The first two tests inspect the loaded values,
 * and the others pass hand-made CloudOptions to BuildAsync and expect it to throw.
 */
using Vtb.Cloud.Server;

namespace Vtb.Cloud.Tests;

public sealed class HostSettingsTests : IDisposable
{
    /// <summary>
    /// A settings file written here is picked up by a later Load in the same test, so the defaults
    /// test depends on starting with an empty directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vtb-host-").FullName;

    [Fact]
    public void Command_line_overrides_the_settings_file()
    {
        // The values differ from the defaults (PoolSize 12 against 20, MaxSessionsPerAccount 3
        // against 10), so a key that Load ignored would fail an assertion below.
        File.WriteAllText(Path.Combine(_dir, HostSettings.DefaultSettingsFile), """
            { "Urls": "http://127.0.0.1:6000", "DataDir": "/srv/file", "Admins": ["boss@vtb.test"],
              "Smtp": { "Host": "mail.vtb.test", "Port": 465, "Security": "ssl" }, "RateLimits": { "SignInPerWindow": 7, "SignInPerAccount": 4 },
              "TrustedProxies": ["10.0.0.5", "fd00::/8"], "PoolSize": 12, "MaxSessionsPerAccount": 3, "PasswordHashing": { "Workers": 2, "Queue": 5 },
              "MetricsUrl": "http://127.0.0.1:9464", "FeedbackMaxBytes": 1000000, "NewDataMinFreeBytes": 5000000000, "RefusalPause": "00:00:00.250" }
            """);
        // With no arguments, what is not a default must come from the file. Load returns null for
        // --help, hence the '!'.
        var fromFile = HostSettings.Load([], _dir)!;
        Assert.Equal(["http://127.0.0.1:6000"], fromFile.Urls);
        Assert.Equal("/srv/file", fromFile.DataDir);
        Assert.Equal(["boss@vtb.test"], fromFile.Admins);
        Assert.Equal(("mail.vtb.test", 465, "ssl"), (fromFile.Smtp.Host, fromFile.Smtp.Port, fromFile.Smtp.Security));
        Assert.Equal((7, 4), (fromFile.RateLimits.SignInPerWindow, fromFile.RateLimits.SignInPerAccount));
        Assert.Equal(["10.0.0.5", "fd00::/8"], fromFile.TrustedProxies);
        Assert.Equal((12, 3), (fromFile.PoolSize, fromFile.MaxSessionsPerAccount));
        Assert.Equal((2, 5), (fromFile.PasswordHashing.EffectiveWorkers, fromFile.PasswordHashing.EffectiveQueue));
        Assert.Null(fromFile.Connection);
        // RequestLog is absent from the file, so its true is the default showing through.
        // 5,000,000,000 does not fit an int, so this figure also proves that the size is read as a
        // long.
        Assert.Equal(("http://127.0.0.1:9464", 1_000_000L, 5_000_000_000L, true),
            (fromFile.MetricsUrl, fromFile.FeedbackMaxBytes, fromFile.NewDataMinFreeBytes, fromFile.RequestLog));
        Assert.Equal(TimeSpan.FromMilliseconds(250), fromFile.RefusalPause);

        // The file is still in place, so this load has to merge both sources. --urls packs two
        // addresses into one value split at ';', while --admin is repeated once per address.
        var o = HostSettings.Load(["--urls", "http://127.0.0.1:7000;http://127.0.0.1:7001", "--data-dir", "/srv/cli",
            "--connection", "Host=db;Database=vtb", "--admin", "a@vtb.test", "--admin", "b@vtb.test", "--set", "VersionID=12",
            "--public-url", "https://cloud.vtb.test", "--pool-size", "8", "--trusted-proxy", "192.0.2.1", "--no-request-log", "--metrics-url", "http://127.0.0.1:9500"], _dir)!;
        Assert.Equal((false, "http://127.0.0.1:9500"), (o.RequestLog, o.MetricsUrl));
        Assert.Equal(8, o.PoolSize);
        // Lists such as proxies and admins grow: the file's entries stay first and the arguments
        // are appended. Urls, by contrast, is replaced outright.
        Assert.Equal(["10.0.0.5", "fd00::/8", "192.0.2.1"], o.TrustedProxies);
        Assert.Equal(["http://127.0.0.1:7000", "http://127.0.0.1:7001"], o.Urls);
        Assert.Equal("/srv/cli", o.DataDir);
        Assert.Equal("Host=db;Database=vtb", o.Connection);
        Assert.Equal(["boss@vtb.test", "a@vtb.test", "b@vtb.test"], o.Admins);
        // --set splits its value at '=' into a Seed key and a text value, so 12 stays a string.
        Assert.Equal("12", o.Seed["VersionID"]);
        Assert.Equal("https://cloud.vtb.test", o.PublicUrl);
        Assert.Equal(CloudOptions.MinimumPasswordIterations, o.PasswordIterations);
    }

    [Fact]
    public void Defaults_and_bad_arguments()
    {
        var o = HostSettings.Load([], _dir)!;
        Assert.Equal(["http://127.0.0.1:5080"], o.Urls);
        Assert.Equal(Path.Combine(_dir, "cloud-data"), o.DataDir);
        Assert.Empty(o.Admins);
        Assert.Null(o.Smtp.Host);
        Assert.Equal((20, 10), (o.PoolSize, o.MaxSessionsPerAccount));
        // A quarter of the processors by integer division, but at least one: 16 processors give 4,
        // while 2 give 0, which is raised to 1.
        Assert.Equal(Math.Max(1, Environment.ProcessorCount / 4), o.PasswordHashing.EffectiveWorkers);
        Assert.Empty(o.TrustedProxies);
        // The shifts count in MiB: 64L << 20 is 67,108,864 bytes and 256L << 20 is 268,435,456.
        Assert.Equal((null, true, 64L << 20, 256L << 20), (o.MetricsUrl, o.RequestLog, o.FeedbackMaxBytes, o.NewDataMinFreeBytes));
        Assert.Equal((300, 120), (o.RateLimits.SignUpPerHour, o.RateLimits.FeedbackPerHour));
        Assert.Equal(TimeSpan.FromSeconds(1), o.RefusalPause);
        // "00:05:00" is a well-formed time span of five minutes, so it is refused for its length
        // and not for its syntax. The other two cannot be read as their types at all.
        foreach (var badFile in new[] { """{ "RefusalPause": "a while" }""", """{ "RefusalPause": "00:05:00" }""", """{ "RequestLog": "sometimes" }""" })
        {
            var file = Path.Combine(_dir, "bad.json");
            File.WriteAllText(file, badFile);
            Assert.Throws<ArgumentException>(() => HostSettings.Load(["--settings", file], _dir));
        }
        Assert.Null(HostSettings.Load(["--help"], _dir));
        // In order: an unknown option, a missing value, a pair without '=', a missing file, a pool
        // of zero, a word for a number, and a number above int.MaxValue (2,147,483,647).
        // Assert.Throws accepts the exact type only, so a FormatException or OverflowException
        // escaping from the parsing would fail here.
        foreach (var bad in new[] { new[] { "--nope" }, ["--urls"], ["--set", "novalue"], ["--settings", "/no/such/file.json"], ["--pool-size", "0"], ["--pool-size", "many"], ["--pool-size", "3000000000"] })
            Assert.Throws<ArgumentException>(() => HostSettings.Load(bad, _dir));
    }

    [Fact]
    public async Task Seeding_refuses_keys_outside_the_public_root()
    {
        // Only the seed key "users" is out of place in these options, so the build has to fail on
        // it.
        var options = new CloudOptions { DataDir = _dir, Seed = new() { ["users"] = "x" } };
        await Assert.ThrowsAsync<InvalidOperationException>(() => CloudService.BuildAsync(options));
    }

    [Fact]
    public async Task A_trusted_proxy_must_be_an_address_or_a_network()
    {
        var options = new CloudOptions { DataDir = _dir, TrustedProxies = ["proxy.example.com"] };
        await Assert.ThrowsAsync<InvalidOperationException>(() => CloudService.BuildAsync(options));
        // A plain IPv4 address, a network in prefix notation and an IPv6 address are all accepted,
        // one parsed entry for each.
        Assert.Equal(3, CloudService.ParseProxies(["10.0.0.5", "10.0.0.0/8", "::1"]).Count);
    }

    [Fact]
    public async Task Weak_hashing_is_refused_outside_tests()
    {
        var options = new CloudOptions { DataDir = _dir, PasswordIterations = 1000 };
        await Assert.ThrowsAsync<InvalidOperationException>(() => CloudService.BuildAsync(options));
    }

    public void Dispose()
    {
        // A file still held open may block the deletion; the IOException is swallowed so that
        // cleanup does not fail a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
