using Vtb.Cloud.Server;

namespace Vtb.Cloud.Tests;

public sealed class HostSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vtb-host-").FullName;

    [Fact]
    public void Command_line_overrides_the_settings_file()
    {
        File.WriteAllText(Path.Combine(_dir, HostSettings.DefaultSettingsFile), """
            { "Urls": "http://127.0.0.1:6000", "DataDir": "/srv/file", "Admins": ["boss@vtb.test"],
              "Smtp": { "Host": "mail.vtb.test", "Port": 465, "Security": "ssl" }, "RateLimits": { "SignInPerWindow": 7 } }
            """);
        var fromFile = HostSettings.Load([], _dir)!;
        Assert.Equal(["http://127.0.0.1:6000"], fromFile.Urls);
        Assert.Equal("/srv/file", fromFile.DataDir);
        Assert.Equal(["boss@vtb.test"], fromFile.Admins);
        Assert.Equal(("mail.vtb.test", 465, "ssl"), (fromFile.Smtp.Host, fromFile.Smtp.Port, fromFile.Smtp.Security));
        Assert.Equal(7, fromFile.RateLimits.SignInPerWindow);
        Assert.Null(fromFile.Connection);

        var o = HostSettings.Load(["--urls", "http://127.0.0.1:7000;http://127.0.0.1:7001", "--data-dir", "/srv/cli",
            "--connection", "Host=db;Database=vtb", "--admin", "a@vtb.test", "--admin", "b@vtb.test", "--set", "VersionID=12",
            "--public-url", "https://cloud.vtb.test"], _dir)!;
        Assert.Equal(["http://127.0.0.1:7000", "http://127.0.0.1:7001"], o.Urls);
        Assert.Equal("/srv/cli", o.DataDir);
        Assert.Equal("Host=db;Database=vtb", o.Connection);
        Assert.Equal(["boss@vtb.test", "a@vtb.test", "b@vtb.test"], o.Admins);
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
        Assert.Null(HostSettings.Load(["--help"], _dir));
        foreach (var bad in new[] { new[] { "--nope" }, ["--urls"], ["--set", "novalue"], ["--settings", "/no/such/file.json"] })
            Assert.Throws<ArgumentException>(() => HostSettings.Load(bad, _dir));
    }

    [Fact]
    public async Task Seeding_refuses_keys_outside_the_public_root()
    {
        var options = new CloudOptions { DataDir = _dir, Seed = new() { ["users"] = "x" } };
        await Assert.ThrowsAsync<InvalidOperationException>(() => CloudService.BuildAsync(options));
    }

    [Fact]
    public async Task Weak_hashing_is_refused_outside_tests()
    {
        var options = new CloudOptions { DataDir = _dir, PasswordIterations = 1000 };
        await Assert.ThrowsAsync<InvalidOperationException>(() => CloudService.BuildAsync(options));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
