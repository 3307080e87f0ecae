using System.Text;
using System.Text.Json;
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Client;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

/// <summary>A standalone server as an operator runs it: an administrator address listed in the settings.</summary>
public abstract class AttackServer : ServerFixture
{
    /// <summary>
    /// The setting and the takeover check read this one constant, so they can't drift apart.
    /// </summary>
    public const string ListedAdmin = "boss@vtb.test";

    protected override void Configure(CloudOptions options)
    {
        options.Embedded = false; // the game's loopback copy believes listed addresses; a real server must not
        options.Admins = [ListedAdmin];
        options.RateLimits.SignInPerAccount = 5;
    }
}

public sealed class SqliteAttackServer : AttackServer
{
    public override string Engine => "SQLite";
    /// <summary>
    /// With no connection string the data stays in the SQLite file that DataFolderModes looks for
    /// under the data folder.
    /// </summary>
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
}

public sealed class PostgresAttackServer : AttackServer
{
    public override string Engine => "PostgreSQL";
    protected override bool CanStart => PostgresCluster.IsAvailable(out _);
    /// <summary>
    /// A new database starts without accounts, which SquatTheAdministratorAddress needs: it must be
    /// the first to register the listed address.
    /// </summary>
    protected override async Task<string?> ConnectionAsync() => await PostgresCluster.NewDatabaseAsync();
}

/// <summary>Attacks on a server facing the internet, each answered the safe way. Runs once per storage engine.</summary>
public abstract class AttackSuite<TServer>(TServer server) : IClassFixture<TServer> where TServer : ServerFixture
{
    private static string Json(object o) => JsonSerializer.Serialize(o);

    private static byte[] Bytes(params object[] parts) =>
        [.. parts.SelectMany(p => p is byte[] b ? b : Encoding.UTF8.GetBytes((string)p))];

    [EngineFact]
    public async Task Attacks_are_refused()
    {
        var attacks = new (string Attack, Func<Task> Check)[]
        {
            ("sign up with the listed administrator address before the operator does", SquatTheAdministratorAddress),
            ("an administrator of the database that the Admins setting does not list", UnlistedAdministrator),
            ("children beyond the five of a record", ChildrenBeyondTheRecord),
            ("a child larger than its size", OversizedChild),
            ("read a record that an older server let grow", ReadAGrownRecord),
            ("replay a refresh token spent two rotations ago", ReplayAnOldRefreshToken),
            ("pile up sessions on one account", PileUpSessions),
            ("use an older reset link after a newer one reset the password", UseAnOlderResetLink),
            ("use a reset link mailed before the operator took the address over", ResetLinkBeforeAdminAdd),
            ("lock the owner out with wrong passwords from another client", LockTheOwnerOut),
            ("malformed text in bodies and forms", MalformedText),
            ("requests Kestrel refuses before the app", RefusedBeforeTheApp),
            ("a proxy's Basic Authorization header on public reads", ForeignAuthorizationHeader),
            ("read the data folder as another user", DataFolderModes),
        };
        var failed = new List<string>();
        foreach (var (attack, check) in attacks)
        {
            try
            {
                await check();
            }
            catch (Exception e)
            {
                failed.Add($"{attack}: {e.Message}");
            }
        }
        Assert.True(failed.Count == 0, $"{server.Engine}:\n" + string.Join("\n", failed));
    }

    private async Task SquatTheAdministratorAddress()
    {
        var squatter = await server.NewUserAsync(AttackServer.ListedAdmin, "squatter-password");
        Assert.Equal("forbidden", (await squatter.DbPutAsync("ShopURL", "https://evil.test")).Failure?.Kind);
        Assert.Equal("forbidden", (await squatter.DbPutAsync("VersionID", "999")).Failure?.Kind);

        // The operator takes the address over from the server's side: the squatter is out for good.
        await Administrators.AddAsync(server.Store, server.Options, AttackServer.ListedAdmin, "operator-password");
        Assert.Equal("invalid_token", (await squatter.MeAsync()).Failure?.Kind);
        Assert.Equal("wrong_password", (await server.NewClient().SignInAsync(AttackServer.ListedAdmin, "squatter-password")).Failure?.Kind);
        var admin = server.NewClient();
        Assert.True((await admin.SignInAsync(AttackServer.ListedAdmin, "operator-password")).Ok);
        Assert.True((await admin.DbPutAsync("Ann", "維護中")).Ok);
        Assert.True((await admin.DbPutAsync("Ann", "0")).Ok);
        Assert.Equal("https://example.test/shop", (await server.NewClient().DbGetAsync("ShopURL")).Value!.Value);
    }

    private async Task UnlistedAdministrator()
    {
        var email = ServerFixture.NewEmail();
        await Administrators.AddAsync(server.Store, server.Options, email, "operator-password");
        var client = server.NewClient();
        Assert.True((await client.SignInAsync(email, "operator-password")).Ok);
        Assert.Equal("forbidden", (await client.DbPutAsync("VersionID", "999")).Failure?.Kind);
    }

    private async Task ChildrenBeyondTheRecord()
    {
        var user = await server.NewUserAsync();
        var uid = user.Session!.User.Id;
        foreach (var path in new[] { $"users/{uid}/extra", $"users/{uid}/c0001", $"users/{uid}/pdata/deeper", $"users/{uid}/history/a/b" })
            Assert.True((await user.DbPutAsync(path, new string('x', 1000))).Failure?.Kind == "forbidden", path);
        Assert.True((await user.DbPutAsync($"users/{uid}/pdata", "kept")).Ok);
        Assert.Equal(["pdata"], (await user.DbGetAsync($"users/{uid}")).Value!.Children.Keys);
    }

    private async Task OversizedChild()
    {
        var user = await server.NewUserAsync();
        var uid = user.Session!.User.Id;
        var token = user.Session.AccessToken;
        foreach (var (child, max) in new[] { ("username", 2048), ("history", 16384) })
        {
            var r = await server.SendAsync(HttpMethod.Put, $"v1/db/users/{uid}/{child}", Json(new { value = new string('名', max / 3 + 1) }), token: token);
            Assert.True((r.Status, r.Kind) == (413, "too_large"), $"{child}: {r.Status} {r.Kind}");
        }
        Assert.False((await user.DbGetAsync($"users/{uid}")).Value!.Exists);
    }

    private async Task ReadAGrownRecord()
    {
        var user = await server.NewUserAsync();
        var uid = user.Session!.User.Id;
        Assert.True((await user.DbPutAsync($"users/{uid}/state", "1s2s3")).Ok);
        // What an older server accepted: many children of 60 KB each (written here straight into the store).
        for (var i = 0; i < 40; i++) await server.Store.WriteValueAsync($"users/{uid}/a{i:D3}", new string('v', 60 * 1024));
        await server.Store.WriteValueAsync($"users/{uid}/pskill/nested", "x");
        var response = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, $"v1/db/users/{uid}")
        {
            Headers = { Authorization = new("Bearer", user.Session.AccessToken) },
        });
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(body.Length < 4096, $"a record read returned {body.Length} characters");
        Assert.Equal(new Dictionary<string, string> { ["state"] = "1s2s3" }, (await user.DbGetAsync($"users/{uid}")).Value!.Children);
    }

    private async Task ReplayAnOldRefreshToken()
    {
        var client = await server.NewUserAsync();
        var r0 = client.Session!.RefreshToken;
        var r1 = await Refresh(r0);
        var r2 = await Refresh(r1.Refresh);
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Get, "v1/auth/me", token: r2.Access)).Status);
        Assert.Equal("invalid_token", (await server.SendAsync(HttpMethod.Post, "v1/auth/refresh", Json(new { refreshToken = r0 }))).Kind);
        Assert.Equal("invalid_token", (await server.SendAsync(HttpMethod.Get, "v1/auth/me", token: r2.Access)).Kind);
        Assert.Equal("invalid_token", (await server.SendAsync(HttpMethod.Post, "v1/auth/refresh", Json(new { refreshToken = r2.Refresh }))).Kind);
    }

    private async Task<(string Access, string Refresh)> Refresh(string token)
    {
        var r = await server.SendAsync(HttpMethod.Post, "v1/auth/refresh", Json(new { refreshToken = token }));
        Assert.Equal(200, r.Status);
        return (r.Body.GetProperty("accessToken").GetString()!, r.Body.GetProperty("refreshToken").GetString()!);
    }

    private async Task PileUpSessions()
    {
        var email = ServerFixture.NewEmail();
        var owner = await server.NewUserAsync(email);
        var idle = server.NewClient();
        Assert.True((await idle.SignInAsync(email, "secret1")).Ok);
        // The owner's game renews its session, so the one that was idle longest is the one the cap ends.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await owner.RefreshAsync()).Ok);
        var sessions = new List<CloudSession>();
        for (var i = 2; i <= server.Options.MaxSessionsPerAccount; i++)
        {
            var c = server.NewClient();
            Assert.True((await c.SignInAsync(email, "secret1")).Ok);
            sessions.Add(c.Session!);
        }
        var ended = idle.Session!;
        Assert.True((await idle.MeAsync()).Failure?.Kind == "session_replaced", "the idle session is told why it ended");
        Assert.Null(idle.Session);
        Assert.True((await owner.MeAsync()).Ok, "the session renewed a moment ago lives on");
        foreach (var live in sessions)
            Assert.Equal(200, (await server.SendAsync(HttpMethod.Get, "v1/auth/me", token: live.AccessToken)).Status);
        // Every way in with the ended session's tokens says so; a made-up token is simply invalid.
        var uid = ended.User.Id;
        var answers = new (string What, Reply Reply)[]
        {
            ("read", await server.SendAsync(HttpMethod.Get, $"v1/db/users/{uid}", token: ended.AccessToken)),
            ("write", await server.SendAsync(HttpMethod.Put, $"v1/db/users/{uid}/pdata", Json(new { value = "x" }), token: ended.AccessToken)),
            ("refresh", await server.SendAsync(HttpMethod.Post, "v1/auth/refresh", Json(new { refreshToken = ended.RefreshToken }))),
        };
        foreach (var (what, reply) in answers)
            Assert.True((reply.Status, reply.Kind) == (401, "session_replaced"), $"{what}: {reply.Status} {reply.Kind}");
        Assert.Equal("invalid_token", (await server.SendAsync(HttpMethod.Get, "v1/auth/me", token: "made-up-token")).Kind);
    }

    private async Task ResetLinkBeforeAdminAdd()
    {
        var email = ServerFixture.NewEmail();
        await server.NewUserAsync(email, "squatter-password");
        Assert.Equal(202, (await server.SendAsync(HttpMethod.Post, "v1/auth/password-reset", Json(new { email }))).Status);
        var token = Outbox.Token(await Outbox.WaitForAsync(server.OutboxDir, email));
        await Administrators.AddAsync(server.Store, server.Options, email, "operator-password");
        Assert.Contains("連結已失效", await Confirm(token, "squatter-again"));
        Assert.Equal("wrong_password", (await server.NewClient().SignInAsync(email, "squatter-again")).Failure?.Kind);
        Assert.True((await server.NewClient().SignInAsync(email, "operator-password")).Ok);
    }

    private async Task LockTheOwnerOut()
    {
        var email = ServerFixture.NewEmail();
        await server.NewUserAsync(email, "owner-password");
        // From 127.0.0.3: more wrong passwords than the account allows from one client.
        using var attacker = server.From(System.Net.IPAddress.Parse("127.0.0.3"));
        var statuses = new List<int>();
        for (var i = 0; i <= server.Options.RateLimits.SignInPerAccount; i++)
            statuses.Add((int)(await attacker.PostAsync("v1/auth/signin", new StringContent(
                Json(new { email, password = $"guess{i}" }), Encoding.UTF8, "application/json"))).StatusCode);
        Assert.Equal(429, statuses[^1]);
        Assert.All(statuses[..^1], s => Assert.Equal(401, s));
        // The owner, from their own address, signs in at once.
        Assert.True((await server.NewClient().SignInAsync(email, "owner-password")).Ok);
    }

    private async Task UseAnOlderResetLink()
    {
        var email = ServerFixture.NewEmail();
        await server.NewUserAsync(email, "old-password");
        for (var n = 1; n <= 2; n++)
        {
            Assert.Equal(202, (await server.SendAsync(HttpMethod.Post, "v1/auth/password-reset", Json(new { email }))).Status);
            await Outbox.WaitForAsync(server.OutboxDir, email, count: n);
        }
        var links = Outbox.For(server.OutboxDir, email).Select(Outbox.Token).ToList();
        Assert.Contains("密碼已更新", await Confirm(links[1], "newer-password"));
        Assert.Contains("連結已失效", await Confirm(links[0], "older-password"));
        Assert.True((await server.NewClient().SignInAsync(email, "newer-password")).Ok);
    }

    private async Task<string> Confirm(string token, string password)
    {
        var response = await server.Http.PostAsync("v1/auth/password-reset/confirm", new FormUrlEncodedContent(
            [new("token", token), new("password", password), new("confirm", password)]));
        return await response.Content.ReadAsStringAsync();
    }

    private async Task MalformedText()
    {
        var user = await server.NewUserAsync();
        var uid = user.Session!.User.Id;
        var token = user.Session.AccessToken;
        var form = "application/x-www-form-urlencoded";
        byte[] ff = [0xFF], overlong = [0xC0, 0xAF], surrogate = [0xED, 0xA0, 0x80];
        var cases = new (string What, HttpMethod Method, string Path, byte[] Body, string Type, string? Token)[]
        {
            ("lone high surrogate escape, no token", HttpMethod.Post, "v1/auth/signin", Bytes("""{"email":"a\ud800@vtb.test","password":"x"}"""), "application/json", null),
            ("lone low surrogate escape in a password", HttpMethod.Post, "v1/auth/signup", Bytes("""{"email":"a@vtb.test","password":"pass\udc00word"}"""), "application/json", null),
            ("invalid UTF-8 byte", HttpMethod.Post, "v1/auth/signin", Bytes("{\"email\":\"a", ff, "@vtb.test\",\"password\":\"x\"}"), "application/json", null),
            ("overlong UTF-8", HttpMethod.Post, "v1/auth/password-reset", Bytes("{\"email\":\"a", overlong, "@vtb.test\"}"), "application/json", null),
            ("UTF-8 of a surrogate", HttpMethod.Post, "v1/auth/refresh", Bytes("{\"refreshToken\":\"", surrogate, "\"}"), "application/json", null),
            ("lone surrogate in a stored value", HttpMethod.Put, $"v1/db/users/{uid}/pdata", Bytes("""{"value":"\udc00"}"""), "application/json", token),
            ("invalid UTF-8 in a stored value", HttpMethod.Put, $"v1/db/users/{uid}/pdata", Bytes("{\"value\":\"", ff, "\"}"), "application/json", token),
            ("lone surrogate in a display name", HttpMethod.Put, "v1/auth/me/display-name", Bytes("""{"displayName":"\ud83d"}"""), "application/json", token),
            ("duplicate key", HttpMethod.Post, "v1/auth/signin", Bytes("""{"email":"a@vtb.test","email":"b@vtb.test","password":"x"}"""), "application/json", null),
            ("duplicate value", HttpMethod.Put, $"v1/db/users/{uid}/pdata", Bytes("""{"value":"a","value":"b"}"""), "application/json", token),
            ("raw invalid UTF-8 in a form", HttpMethod.Post, "v1/forms/feedback", Bytes("entry.392764627=a", ff, "&entry.521362673=m"), form, null),
            ("escaped invalid UTF-8 in a form", HttpMethod.Post, "v1/forms/feedback", Bytes("entry.392764627=n&entry.521362673=%FF"), form, null),
            ("escaped surrogate in a form", HttpMethod.Post, "v1/forms/feedback", Bytes("entry.392764627=n&entry.521362673=%ED%A0%80"), form, null),
            ("broken escape in a form", HttpMethod.Post, "v1/forms/feedback", Bytes("entry.392764627=n&entry.521362673=%G1"), form, null),
            ("duplicate form field", HttpMethod.Post, "v1/forms/feedback", Bytes("entry.392764627=n&entry.521362673=m&entry.521362673=m2"), form, null),
            ("invalid UTF-8 in the reset form", HttpMethod.Post, "v1/auth/password-reset/confirm", Bytes("token=%FF&password=abcdef&confirm=abcdef"), form, null),
        };
        var wrong = new List<string>();
        foreach (var c in cases)
        {
            var r = await server.SendBytesAsync(c.Method, c.Path, c.Body, c.Type, c.Token);
            var message = r.Kind is null ? null : r.Body.GetProperty("error").GetProperty("message").GetString();
            if ((r.Status, r.Kind) != (400, "bad_request") || string.IsNullOrEmpty(message)) wrong.Add($"{c.What}: {r.Status} {r.Kind}");
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
        Assert.False((await user.DbGetAsync($"users/{uid}/pdata")).Value!.Exists);
        // Real text outside the BMP is fine.
        Assert.True((await user.DbPutAsync($"users/{uid}/pdata", "🎤 名字 \ud83c\udfa4")).Ok);
    }

    private async Task RefusedBeforeTheApp()
    {
        var cases = new (string What, string Request, int Status, string Kind)[]
        {
            ("escaped NUL in the path", "GET /v1/db/a%00b HTTP/1.1\r\nHost: x\r\n\r\n", 400, "bad_request"),
            ("raw NUL in the path", "GET /v1/db/a\0b HTTP/1.1\r\nHost: x\r\n\r\n", 400, "bad_request"),
            ("a broken request line", "GET\r\n\r\n", 400, "bad_request"),
            ("an address of 10 KB", $"GET /v1/db/{new string('a', 10_000)} HTTP/1.1\r\nHost: x\r\n\r\n", 414, "too_large"),
            ("headers of 40 KB", $"GET /v1/health HTTP/1.1\r\nHost: x\r\nX-Big: {new string('b', 40_000)}\r\n\r\n", 431, "too_large"),
        };
        foreach (var c in cases)
        {
            var r = await Raw.SendAsync(server.Service.BaseUrl, c.Request);
            Assert.True((r.Status, r.Kind) == (c.Status, c.Kind), $"{c.What}: {r.Status} '{r.Body}'");
            Assert.Contains("application/json", r.Headers);
        }
        // The server keeps answering normally afterwards, also on a kept-alive connection.
        var two = await Raw.SendAsync(server.Service.BaseUrl,
            "GET /v1/health HTTP/1.1\r\nHost: x\r\n\r\nGET /v1/db/a%00b HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.Equal(200, two.Status);
        Assert.Contains("\"bad_request\"", two.Body);
    }

    private async Task ForeignAuthorizationHeader()
    {
        foreach (var header in new[] { "Basic dXNlcjpwYXNz", "Digest username=\"x\"", "Bearerish abc" })
        {
            var r = await server.SendBytesAsync(HttpMethod.Get, "v1/db/VersionID", null, authorization: header);
            Assert.True(r.Status == 200, $"{header}: {r.Status} {r.Kind}");
        }
        Assert.Equal(401, (await server.SendBytesAsync(HttpMethod.Get, "v1/db/VersionID", null, authorization: "Bearer not-a-token")).Status);
        Assert.Equal(401, (await server.SendBytesAsync(HttpMethod.Get, "v1/auth/me", null, authorization: "Basic dXNlcjpwYXNz")).Status);
    }

    private async Task DataFolderModes()
    {
        if (OperatingSystem.IsWindows()) return;
        var email = ServerFixture.NewEmail();
        await server.NewUserAsync(email);
        Assert.Equal(202, (await server.SendAsync(HttpMethod.Post, "v1/auth/password-reset", Json(new { email }))).Status);
        await Outbox.WaitForAsync(server.OutboxDir, email);
        var owner = new[] { (server.DataDir, PrivateFiles.OwnerFolder), (server.OutboxDir, PrivateFiles.OwnerFolder) }
            .Concat(Directory.GetFiles(server.OutboxDir).Select(f => (f, PrivateFiles.OwnerFile)))
            .Concat(Directory.GetFiles(server.DataDir, CloudService.SqliteFileName + "*").Select(f => (f, PrivateFiles.OwnerFile)));
        foreach (var (path, mode) in owner)
            Assert.True(File.GetUnixFileMode(path) == mode, $"{path} is {File.GetUnixFileMode(path)}");
    }
}

/// <summary>
/// xUnit runs the inherited test only through a concrete class, so each engine needs one of its
/// own.
/// </summary>
public sealed class SqliteAttackTests(SqliteAttackServer server) : AttackSuite<SqliteAttackServer>(server);

public sealed class PostgresAttackTests(PostgresAttackServer server) : AttackSuite<PostgresAttackServer>(server), IPostgresSuite;
