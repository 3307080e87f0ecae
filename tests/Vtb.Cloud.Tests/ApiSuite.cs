/*
 * Drives the cloud API end to end: accounts, sessions, the tree of saved values, password reset
 * and feedback. The tests reach the server by three roads: the typed client as a game uses it, raw
 * requests through Server.SendAsync where the exact status and error kind matter, and Server.Store
 * where the rows behind the API matter. The abstract suite holds the tests, and the two sealed
 * classes at the end bind it to an engine so that xUnit can run them. Tests of one class share a
 * server with its store, clock and outbox, so they work on fresh accounts or random paths and must
 * put back the root values they change. The clock is only moved forward, so a session from one
 * test may have expired in the next.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vtb.Cloud.Client;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

/// <summary>The HTTP API against a real server; runs once per storage engine.</summary>
public abstract class ApiSuite<TServer>(TServer server) : IClassFixture<TServer> where TServer : ServerFixture
{
    /// <summary>
    /// xUnit builds a new suite object for each test but passes in the same fixture, so whatever a
    /// test stores, or advances on the clock, is still there for the tests that run after it.
    /// </summary>
    protected TServer Server { get; } = server;

    private static string Json(object o) => JsonSerializer.Serialize(o);

    /// <summary>
    /// Walks one player's path from sign-up to a second sign-in on another client, so that the
    /// record read at the end comes from the server and not from anything the first client holds.
    /// </summary>
    [EngineFact]
    public async Task Sign_up_sign_in_profile_and_record_round_trip()
    {
        var email = ServerFixture.NewEmail();
        var client = await Server.NewUserAsync(email);
        var uid = client.Session!.User.Id;
        // The id goes straight into paths such as users/{uid}/pdata, so it must consist only of
        // characters a path segment may hold.
        Assert.Matches("^[A-Za-z0-9]{28}$", uid);
        Assert.Equal(email, client.Session.User.Email);

        // Stored as a hash, never as the password (its strength: FloodTests, whose server hashes for real).
        var stored = (await Server.Store.FindUserByEmailAsync(email))!.PasswordHash;
        // The decode throws unless the stored text is Base64, so this line checks the form of the
        // hash as well as its leading byte.
        Assert.Equal(1, Convert.FromBase64String(stored)[0]);
        Assert.DoesNotContain("secret1", stored);

        var named = await client.SetDisplayNameAsync("小星");
        Assert.True(named.Ok, named.Failure?.ToString());
        var me = await client.MeAsync();
        Assert.Equal(new CloudUser(uid, email, "小星"), me.Value);

        // The five children of a cloud save, written together as the game does.
        var values = new Dictionary<string, string>
        {
            ["username"] = "小星",
            ["state"] = "1k2k3",
            ["pdata"] = "小星△100△5",
            ["pskill"] = "S1000s1",
            ["history"] = "a□b",
        };
        // The five writes are in flight together on sibling paths. None may clear or block
        // another, or the comparison with the whole dictionary further down fails.
        var writes = await Task.WhenAll(values.Select(kv => client.DbPutAsync($"users/{uid}/{kv.Key}", kv.Value)));
        Assert.All(writes, w => Assert.True(w.Ok, w.Failure?.ToString()));

        var again = Server.NewClient();
        // Signing in with the address in capitals must find the same account, so address lookup
        // cannot depend on case.
        var signedIn = await again.SignInAsync(email.ToUpperInvariant(), "secret1");
        Assert.True(signedIn.Ok, signedIn.Failure?.ToString());
        Assert.Equal("小星", signedIn.Value!.User.DisplayName);
        // Reading the parent path gives a record that exists but has no value of its own: Value is
        // null and the five texts come back as Children. Reading one child gives the reverse, a
        // value and no children.
        var record = await again.DbGetAsync($"users/{uid}");
        Assert.True(record.Value!.Exists);
        Assert.Null(record.Value.Value);
        Assert.Equal(values, record.Value.Children);
        var one = (await again.DbGetAsync($"users/{uid}/pdata")).Value!;
        Assert.Equal((true, "小星△100△5"), (one.Exists, one.Value));
        Assert.Empty(one.Children);
        // A path that was never written is a successful read with Exists false, not a failure, so
        // callers must look at Exists before using the value.
        var none = await again.DbGetAsync($"users/{uid}/nothing");
        Assert.False(none.Value!.Exists);
    }

    /// <summary>
    /// Table of refused sign-ins and sign-ups. Raw requests are used because several bodies, such
    /// as one without an email or with a number in its place, cannot be made through the typed
    /// client's string arguments.
    /// </summary>
    [EngineFact]
    public async Task Account_failures_carry_the_kinds_the_game_shows()
    {
        var email = ServerFixture.NewEmail();
        await Server.NewUserAsync(email, "right-password");
        var cases = new (string Path, object Body, int Status, string Kind)[]
        {
            ("signin", new { email = ServerFixture.NewEmail(), password = "whatever" }, 404, "user_not_found"),
            ("signin", new { email, password = "wrong-password" }, 401, "wrong_password"),
            ("signin", new { password = "whatever" }, 400, "email_missing"),
            ("signin", new { email = "", password = "whatever" }, 400, "email_missing"),
            ("signin", new { email }, 400, "password_missing"),
            ("signin", new { email, password = "" }, 400, "password_missing"),
            ("signin", new { email = "not-an-address", password = "whatever" }, 400, "email_malformed"),
            ("signin", new { email = "a@b", password = "whatever" }, 400, "email_malformed"),
            ("signin", new { email = 5, password = "whatever" }, 400, "bad_request"),
            ("signup", new { email, password = "secret1" }, 409, "email_in_use"),
            ("signup", new { email = email.ToUpperInvariant(), password = "secret1" }, 409, "email_in_use"),
            ("signup", new { email = ServerFixture.NewEmail(), password = "12345" }, 400, "password_weak"),
            ("signup", new { email = ServerFixture.NewEmail(), password = new string('x', 257) }, 400, "password_weak"),
            ("signup", new { email = ServerFixture.NewEmail() }, 400, "password_missing"),
            ("signup", new { password = "secret1" }, 400, "email_missing"),
            ("signup", new { email = "two@@vtb.test", password = "secret1" }, 400, "email_malformed"),
        };
        // A missing field and an empty one must give the same kind, while a field of the wrong
        // JSON type is a bad_request. Password length is refused at 5 and at 257 characters; the
        // loop after this one accepts 6 and 256 (255 plus the final X).
        foreach (var (path, body, status, kind) in cases)
        {
            var r = await Server.SendAsync(HttpMethod.Post, $"v1/auth/{path}", Json(body));
            Assert.True((status, kind) == (r.Status, r.Kind), $"{path} {Json(body)}: got {r.Status} {r.Kind}");
            // GetProperty throws when a name is missing, so each refusal must carry an error
            // object with a message that is not empty.
            Assert.False(string.IsNullOrEmpty(r.Body.GetProperty("error").GetProperty("message").GetString()));
        }

        // The boundaries themselves are accepted, and a long password is used whole.
        var longPassword = new string('p', 255) + "X";
        foreach (var password in new[] { "123456", longPassword })
        {
            var r = await Server.SendAsync(HttpMethod.Post, "v1/auth/signup", Json(new { email = ServerFixture.NewEmail(), password }));
            Assert.Equal(201, r.Status);
        }
        var longEmail = ServerFixture.NewEmail();
        await Server.NewUserAsync(longEmail, longPassword);
        // The two passwords differ only in their 256th character. If hashing dropped the tail of a
        // long password, this sign-in would succeed.
        var cut = await Server.SendAsync(HttpMethod.Post, "v1/auth/signin", Json(new { email = longEmail, password = longPassword[..^1] + "Y" }));
        Assert.Equal("wrong_password", cut.Kind);
    }

    /// <summary>
    /// Checks how the server refuses a body by its type, size or shape. The requests carry a valid
    /// token, so a refused save is refused for its body and not for want of a sign-in.
    /// </summary>
    [EngineFact]
    public async Task Bad_bodies_are_refused_with_their_kind()
    {
        var user = await Server.NewUserAsync();
        var token = user.Session!.AccessToken;
        var put = $"v1/db/users/{user.Session.User.Id}/pdata";
        var form = "application/x-www-form-urlencoded";
        // Oversized bodies are sent twice, with and without chunking: a chunked body announces no
        // length, so the limit must also hold while the body is read. A null body has no content
        // and gives 415, whereas an empty one with a JSON type gives 400.
        var cases = new (HttpMethod Method, string Path, string? Body, string Type, bool Chunked, int Status, string Kind)[]
        {
            (HttpMethod.Post, "v1/auth/signin", "{\"email\":", "application/json", false, 400, "bad_request"),
            (HttpMethod.Post, "v1/auth/signin", "[1,2]", "application/json", false, 400, "bad_request"),
            (HttpMethod.Post, "v1/auth/signin", null, "application/json", false, 415, "unsupported_media_type"),
            (HttpMethod.Post, "v1/auth/signin", "", "application/json", false, 400, "bad_request"),
            (HttpMethod.Post, "v1/auth/signin", "{\"email\":\"a@b.com\",\"password\":\"x\"}", "text/plain", false, 415, "unsupported_media_type"),
            (HttpMethod.Post, "v1/auth/signup", Json(new { email = "a@b.com", password = new string('x', 5000) }), "application/json", false, 413, "too_large"),
            (HttpMethod.Post, "v1/auth/signup", Json(new { email = "a@b.com", password = new string('x', 5000) }), "application/json", true, 413, "too_large"),
            (HttpMethod.Put, put, Json(new { value = new string('v', 64 * 1024) }), "application/json", false, 413, "too_large"),
            (HttpMethod.Put, put, Json(new { value = new string('v', 64 * 1024) }), "application/json", true, 413, "too_large"),
            (HttpMethod.Put, put, Json(new { value = 12 }), "application/json", false, 400, "bad_request"),
            (HttpMethod.Put, put, Json(new { other = "x" }), "application/json", false, 400, "bad_request"),
            (HttpMethod.Put, put, "value=x", form, false, 415, "unsupported_media_type"),
            (HttpMethod.Post, "v1/forms/feedback", "entry.392764627=a&entry.521362673=" + new string('m', 17 * 1024), form, false, 413, "too_large"),
            (HttpMethod.Post, "v1/forms/feedback", "entry.392764627=a&entry.521362673=" + new string('m', 17 * 1024), form, true, 413, "too_large"),
            (HttpMethod.Post, "v1/forms/feedback", "entry.392764627=only-a-name", form, false, 400, "bad_request"),
            (HttpMethod.Post, "v1/forms/feedback", Json(new { name = "a" }), "application/json", false, 415, "unsupported_media_type"),
            (HttpMethod.Get, "v1/nothing-here", null, "", false, 404, "not_found"),
        };
        foreach (var c in cases)
        {
            var r = await Server.SendAsync(c.Method, c.Path, c.Body, c.Type, token, c.Chunked);
            Assert.True((c.Status, c.Kind) == (r.Status, r.Kind),
                $"{c.Method} {c.Path} ({c.Type}, {c.Body?.Length} chars, chunked {c.Chunked}): got {r.Status} {r.Kind}");
        }
        // A value of exactly the child's size is accepted, one byte more is not (counted in UTF-8 bytes).
        var fits = await Server.SendAsync(HttpMethod.Put, put, Json(new { value = new string('v', 8 * 1024) }), token: token);
        Assert.Equal(204, fits.Status);
        // The text is 8190 + 1 + 1 = 8192 characters but 8190 + 2 + 1 = 8193 bytes, because é
        // takes two bytes in UTF-8. A limit that counted characters would let it through. The
        // count is of the decoded value, as the JSON itself carries é as an escape.
        var over = await Server.SendAsync(HttpMethod.Put, put, Json(new { value = new string('v', 8 * 1024 - 2) + "é" + "v" }), token: token);
        Assert.Equal((413, "too_large"), (over.Status, over.Kind));
    }

    /// <summary>
    /// Tries reads and writes as the owner, another player, a guest and an administrator, then
    /// checks that the refused calls left the data as it was.
    /// </summary>
    [EngineFact]
    public async Task Store_is_deny_by_default()
    {
        var alice = await Server.NewUserAsync();
        var bob = await Server.NewUserAsync();
        var admin = await Server.AdminAsync();
        var aliceId = alice.Session!.User.Id;
        Assert.True((await alice.DbPutAsync($"users/{aliceId}/pdata", "mine")).Ok);
        var guest = Server.NewClient();

        // The calls are held as functions so that they run one at a time in the loop, where a
        // failure can be named. Reads need an async lambda because a Task of the read's own result
        // type does not convert to Task<CloudResult>. A caller without a session gets
        // invalid_token; one who is signed in but lacks the right gets forbidden, and that
        // includes the administrator on a player's data.
        var refused = new (string What, Func<Task<CloudResult>> Call, string Kind)[]
        {
            ("bob reads alice", async () => await bob.DbGetAsync($"users/{aliceId}/pdata"), "forbidden"),
            ("bob reads alice's record", async () => await bob.DbGetAsync($"users/{aliceId}"), "forbidden"),
            ("bob writes alice", () => bob.DbPutAsync($"users/{aliceId}/pdata", "theirs"), "forbidden"),
            ("guest reads alice", async () => await guest.DbGetAsync($"users/{aliceId}/pdata"), "invalid_token"),
            ("guest writes alice", () => guest.DbPutAsync($"users/{aliceId}/pdata", "x"), "invalid_token"),
            ("alice writes her record as one value", () => alice.DbPutAsync($"users/{aliceId}", "flat"), "forbidden"),
            ("alice writes VersionID", () => alice.DbPutAsync("VersionID", "99"), "forbidden"),
            ("alice writes Ann", () => alice.DbPutAsync("Ann", "hello"), "forbidden"),
            ("guest writes ShopURL", () => guest.DbPutAsync("ShopURL", "https://evil.test"), "invalid_token"),
            ("alice reads users", async () => await alice.DbGetAsync("users"), "forbidden"),
            ("alice reads an unknown root key", async () => await alice.DbGetAsync("Secrets"), "forbidden"),
            ("admin reads alice", async () => await admin.DbGetAsync($"users/{aliceId}/pdata"), "forbidden"),
            ("admin writes an unknown root key", () => admin.DbPutAsync("Other", "x"), "forbidden"),
            ("alice reads below VersionID", async () => await alice.DbGetAsync("VersionID/x"), "forbidden"),
        };
        foreach (var (what, call, kind) in refused)
        {
            var r = await call();
            // A call that wrongly succeeds has a null Failure, which never equals the expected
            // kind, so it fails here and is reported as success.
            Assert.True(r.Failure?.Kind == kind, $"{what}: got {r.Failure?.ToString() ?? "success"}");
        }
        Assert.Equal("mine", (await alice.DbGetAsync($"users/{aliceId}/pdata")).Value!.Value);
        // Root values can be read without a session, and this also shows that the refused write of
        // 99 did not land.
        Assert.Equal("7", (await guest.DbGetAsync("VersionID")).Value!.Value);

        // Administrators change the root values, and every game reads the new ones.
        Assert.True((await admin.DbPutAsync("VersionID", "8")).Ok);
        Assert.True((await admin.DbPutAsync("Ann", "維護公告")).Ok);
        Assert.Equal("8", (await guest.DbGetAsync("VersionID")).Value!.Value);
        Assert.Equal("維護公告", (await bob.DbGetAsync("Ann")).Value!.Value);
        Assert.Equal("https://example.test/shop", (await guest.DbGetAsync("ShopURL")).Value!.Value);
        // VersionID has to go back to 7: other tests of the class read it from the same server and
        // expect that value.
        Assert.True((await admin.DbPutAsync("VersionID", "7")).Ok);
        Assert.True((await admin.DbPutAsync("Ann", "0")).Ok);
    }

    /// <summary>
    /// Sends malformed paths through GET and PUT with the owner's token, so the refusal must come
    /// from the path check and not from the access rules.
    /// </summary>
    [EngineFact]
    public async Task Paths_outside_the_allowed_characters_are_refused()
    {
        var user = await Server.NewUserAsync();
        var uid = user.Session!.User.Id;
        var token = user.Session.AccessToken;
        Assert.True((await user.DbPutAsync($"users/{uid}/pdata", "kept")).Ok);
        // Covers characters outside the set, both plain and percent-encoded, empty segments from a
        // double or trailing slash, a segment of 129 letters, and a path of 17 segments (users,
        // the id and 15 more).
        var bad = new[]
        {
            $"users/{uid}/a.b", $"users/{uid}/%2E%2E", $"users/{uid}/..%2Fx", $"users/{uid}/a%2Fb", $"users/{uid}/a%20b",
            $"users/{uid}/%C3%BC", $"users/{uid}/a;b", $"users/{uid}/a'b", $"users/{uid}//x", $"users/{uid}/x/",
            $"users/{uid}/{new string('a', 129)}", $"users/{uid}/" + string.Join('/', Enumerable.Repeat("d", 15)),
        };
        foreach (var path in bad)
            foreach (var method in new[] { HttpMethod.Get, HttpMethod.Put })
            {
                var r = await Server.SendAsync(method, "v1/db/" + path, method == HttpMethod.Put ? Json(new { value = "x" }) : null, token: token);
                Assert.True(r.Kind == "invalid_path", $"{method} {path}: got {r.Status} {r.Kind}");
            }
        // The typed client escapes what it is given, so such a text never reshapes the address.
        Assert.Equal("invalid_path", (await user.DbGetAsync($"users/{uid}/../../VersionID")).Failure?.Kind);
        // Left unescaped, the question mark would start a query and cut the path down to
        // users/{uid}/x.
        Assert.Equal("invalid_path", (await user.DbPutAsync($"users/{uid}/x?y=1", "v")).Failure?.Kind);

        // Dot segments sent raw are resolved by the server before routing; they cannot climb out of the rules.
        var raw = await RawAsync($"PUT /v1/db/users/{uid}/../../VersionID HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {token}\r\n" +
                                 "Content-Type: application/json\r\nContent-Length: 13\r\nConnection: close\r\n\r\n{\"value\":\"9\"}");
        // The path resolves to v1/db/VersionID, which is well formed but which a player may not
        // write. The answer is therefore 403 and not the invalid_path kind seen above.
        Assert.StartsWith("HTTP/1.1 403", raw);
        Assert.Equal("7", (await Server.NewClient().DbGetAsync("VersionID")).Value!.Value);
        Assert.Equal("kept", (await user.DbGetAsync($"users/{uid}/pdata")).Value!.Value);
    }

    /// <summary>
    /// Writes the request straight to a socket because HttpClient's Uri would resolve the dot
    /// segments before sending. It reads until the server closes the stream, so the request must
    /// ask for Connection: close or the read may hang. The text must be ASCII, since other
    /// characters would turn into question marks.
    /// </summary>
    private async Task<string> RawAsync(string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Server.Service.BaseUrl.Host, Server.Service.BaseUrl.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync();
    }

    [EngineFact]
    public async Task Sql_text_is_stored_as_plain_text()
    {
        var user = await Server.NewUserAsync();
        var uid = user.Session!.User.Id;
        // Quotes that would end an SQL literal, the LIKE wildcards, a character outside the basic
        // plane, and the empty string. Each overwrites the one before at the same path, and the
        // empty one must read back as an empty value, not as missing.
        var texts = new[] { "'; DROP TABLE tree; --", "\" OR 1=1 --", "x'); DELETE FROM users; --", "%_\\", "🎤□△s", "" };
        foreach (var text in texts)
        {
            Assert.True((await user.DbPutAsync($"users/{uid}/pdata", text)).Ok);
            Assert.Equal(text, (await user.DbGetAsync($"users/{uid}/pdata")).Value!.Value);
        }
        var named = await user.SetDisplayNameAsync("Robert'); DROP TABLE users;--");
        Assert.Equal("Robert'); DROP TABLE users;--", (await user.MeAsync()).Value!.DisplayName);
        Assert.True(named.Ok);
        // The address passes the format check despite its quotes and so reaches the account
        // lookup. If the quotes became part of the SQL, the kind would be something other than
        // user_not_found.
        var injected = await Server.SendAsync(HttpMethod.Post, "v1/auth/signin",
            Json(new { email = "x'OR'1'='1@vtb.test", password = "' OR '1'='1" }));
        Assert.Equal("user_not_found", injected.Kind);
        // U+0000 is refused alike by both engines rather than stored by one and failed by the other.
        var nul = await Server.SendAsync(HttpMethod.Put, $"v1/db/users/{uid}/pdata", Json(new { value = "a\0b" }), token: user.Session.AccessToken);
        Assert.Equal("bad_request", nul.Kind);
        // Everything is still there.
        Assert.Equal(uid, (await user.MeAsync()).Value!.Id);
        Assert.Equal("7", (await Server.NewClient().DbGetAsync("VersionID")).Value!.Value);
    }

    /// <summary>
    /// Calls the store directly, where neither tokens nor access rules apply, to pin down what a
    /// write does to the rows above and below its path.
    /// </summary>
    [EngineFact]
    public async Task Subtrees_replace_each_other_in_the_store()
    {
        // The rules let clients write only a record's five children, but the store keeps its tree meaning, so that
        // a child written over an older subtree (as an earlier server allowed) leaves one clean value.
        var store = Server.Store;
        // A random id of 32 hex digits gives the test a branch of its own; account ids have 28
        // characters, so the two cannot meet.
        var p = $"users/{Guid.NewGuid():N}";
        await store.WriteValueAsync($"{p}/box/a", "1");
        await store.WriteValueAsync($"{p}/box/b/c", "2");
        await store.WriteValueAsync($"{p}/box_other", "3"); // shares a prefix, not a parent
        // The store returns flat rows of path and value. From groups them by the first segment
        // below the given path: a direct value stays as it is, and anything deeper is folded into
        // JSON text, so box/b/c = 2 shows up as child b with {"c":"2"}.
        var box = Tree.TreeSnapshot.From($"{p}/box", await store.ReadTreeAsync($"{p}/box", 100));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "{\"c\":\"2\"}" }, box.Children);
        // Seen from one level higher, the whole box becomes a single JSON text with b nested
        // inside it.
        Assert.Equal("{\"a\":\"1\",\"b\":{\"c\":\"2\"}}", Tree.TreeSnapshot.From(p, await store.ReadTreeAsync(p, 100)).Children["box"]);
        // Three rows lie under this path (box/a, box/b/c and box_other), so a limit of 2 must
        // leave one out.
        Assert.Equal(2, (await store.ReadTreeAsync(p, 2)).Count); // reads are bounded

        // A value over a subtree drops the subtree; a value under a value drops the value.
        await store.WriteValueAsync($"{p}/box", "flat");
        Assert.Equal([new Database.TreeRow($"{p}/box", "flat")], await store.ReadTreeAsync($"{p}/box", 100));
        // A path holds either a value or a subtree, so writing box/z has to remove the value at
        // box, or the branch would have both.
        await store.WriteValueAsync($"{p}/box/z", "deep");
        Assert.Equal([new Database.TreeRow($"{p}/box/z", "deep")], await store.ReadTreeAsync($"{p}/box", 100));
        // The sibling box_other has survived both replacements, and a path without a value yields
        // no row at all.
        Assert.Equal([new Database.TreeRow($"{p}/box_other", "3")], await store.ReadValuesAsync([$"{p}/box_other", $"{p}/none"]));
    }

    [EngineFact]
    public async Task An_owners_save_clears_an_older_subtree_and_nobody_elses_save_lands()
    {
        // A save goes in by one statement only when nothing lies below it; over an older subtree it takes the
        // longer way, which still clears it, and a save by another account or a dead token writes nothing.
        var alice = await Server.NewUserAsync();
        var bob = await Server.NewUserAsync();
        var uid = alice.Session!.User.Id;
        var store = Server.Store;
        // Written through the store because the API rules would not let a client create a path
        // below pdata.
        await store.WriteValueAsync($"users/{uid}/pdata/old", "1");
        Assert.True((await alice.DbPutAsync($"users/{uid}/pdata", "new")).Ok);
        Assert.Equal([new Database.TreeRow($"users/{uid}/pdata", "new")], await store.ReadTreeAsync($"users/{uid}/pdata", 10));

        Assert.True((await alice.DbPutAsync($"users/{uid}/pdata", "again")).Ok); // the one-statement way
        Assert.Equal("forbidden", (await bob.DbPutAsync($"users/{uid}/pdata", "bob's")).Failure?.Kind);
        // The arguments are the token's hash, the time, the owner, the path and the value. No
        // session has this hash, so the time plays no part, and the null result means that nothing
        // was written.
        var unknown = await store.WriteAsOwnerAsync(Accounts.Tokens.Hash("not a token"), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            uid, $"users/{uid}/pdata", "nobody's");
        Assert.Null(unknown);
        // One row holding Alice's text shows that neither Bob's write nor the one with the unknown
        // token left a trace.
        Assert.Equal([new Database.TreeRow($"users/{uid}/pdata", "again")], await store.ReadTreeAsync($"users/{uid}/pdata", 10));
        Assert.Equal("again", (await alice.DbGetAsync($"users/{uid}/pdata")).Value!.Value);
    }

    /// <summary>
    /// One test describes both engines: the write may fail or succeed, and the rows must match
    /// whichever happened.
    /// </summary>
    [EngineFact]
    public async Task A_write_that_fails_half_way_changes_nothing()
    {
        // PostgreSQL refuses U+0000 in text at the last statement of the write, after the subtree below was
        // deleted: the write is one transaction, so the subtree is still there. SQLite stores the text.
        var store = Server.Store;
        var p = $"users/{Guid.NewGuid():N}";
        await store.WriteValueAsync($"{p}/box/a", "1");
        // The exception is kept rather than asserted on the spot, because the expected rows below
        // depend on whether there was one.
        Exception? failed = null;
        try
        {
            await store.WriteValueAsync($"{p}/box", "bad\0text");
        }
        catch (Exception e)
        {
            failed = e;
        }
        var rows = await store.ReadTreeAsync($"{p}/box", 10);
        Assert.Equal(failed is null ? [new Database.TreeRow($"{p}/box", "bad\0text")] : [new Database.TreeRow($"{p}/box/a", "1")], rows);
        // Ties the outcome to the engine. Without it, a write that failed on SQLite would pass the
        // check above as a clean rollback.
        Assert.Equal(Server.Engine == "PostgreSQL", failed is not null);
    }

    /// <summary>
    /// Follows one session through expiry, renewal, replay and sign-out. Raw requests are used with
    /// the tokens because the typed client would renew an expired one by itself and hide the
    /// refusal.
    /// </summary>
    [EngineFact]
    public async Task Expired_revoked_and_replayed_tokens_are_refused()
    {
        var email = ServerFixture.NewEmail();
        var client = await Server.NewUserAsync(email);
        var first = client.Session!;
        var me = "v1/auth/me";
        Assert.Equal(200, (await Server.SendAsync(HttpMethod.Get, me, token: first.AccessToken)).Status);

        // Past its lifetime the access token is refused; the refresh token still works, once.
        Server.Clock.Advance(TimeSpan.FromMinutes(16));
        // The same token was accepted just before the clock moved, so only its age can be the
        // reason.
        Assert.Equal("invalid_token", (await Server.SendAsync(HttpMethod.Get, me, token: first.AccessToken)).Kind);
        // Kept in a variable because exactly this body is sent again below, once its token is
        // spent.
        var refreshBody = Json(new { refreshToken = first.RefreshToken });
        var rotated = await Server.SendAsync(HttpMethod.Post, "v1/auth/refresh", refreshBody);
        Assert.Equal(200, rotated.Status);
        var access2 = rotated.Body.GetProperty("accessToken").GetString()!;
        var refresh2 = rotated.Body.GetProperty("refreshToken").GetString()!;
        Assert.NotEqual(first.RefreshToken, refresh2);
        Assert.Equal(email, rotated.Body.GetProperty("user").GetProperty("email").GetString());
        Assert.Equal(200, (await Server.SendAsync(HttpMethod.Get, me, token: access2)).Status);

        // Replaying the spent refresh token ends the whole session.
        Assert.Equal("invalid_token", (await Server.SendAsync(HttpMethod.Post, "v1/auth/refresh", refreshBody)).Kind);
        Assert.Equal("invalid_token", (await Server.SendAsync(HttpMethod.Get, me, token: access2)).Kind);
        // This refresh token had never been used, so its refusal shows that the replay ended the
        // session and not merely the spent token.
        Assert.Equal("invalid_token", (await Server.SendAsync(HttpMethod.Post, "v1/auth/refresh", Json(new { refreshToken = refresh2 }))).Kind);

        // Sign-out ends this session only.
        var a = Server.NewClient();
        var b = Server.NewClient();
        Assert.True((await a.SignInAsync(email, "secret1")).Ok);
        Assert.True((await b.SignInAsync(email, "secret1")).Ok);
        // Signing out clears the client's Session, so the tokens are saved first to be tried
        // against the server afterwards.
        var aSession = a.Session!;
        Assert.True((await a.SignOutAsync()).Ok);
        Assert.Null(a.Session);
        Assert.Equal("invalid_token", (await Server.SendAsync(HttpMethod.Get, me, token: aSession.AccessToken)).Kind);
        Assert.Equal("invalid_token", (await Server.SendAsync(HttpMethod.Post, "v1/auth/refresh", Json(new { refreshToken = aSession.RefreshToken }))).Kind);
        Assert.True((await b.MeAsync()).Ok);

        // A scheme with no token, an unknown token and another scheme. They are added without
        // validation so that HttpClient sends them as they stand, and a new request is built each
        // time because a message can be sent only once.
        foreach (var header in new[] { "Bearer ", "Bearer not-a-token", "Basic abc" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, me);
            request.Headers.TryAddWithoutValidation("Authorization", header);
            Assert.Equal(401, (int)(await Server.Http.SendAsync(request)).StatusCode);
        }
        Assert.Equal("invalid_token", (await Server.SendAsync(HttpMethod.Get, me)).Kind);
    }

    /// <summary>
    /// Covers the client's own handling of sessions: renewing when the access token is out of date,
    /// and dropping the session when the server no longer knows it.
    /// </summary>
    [EngineFact]
    public async Task Client_renews_an_expired_access_token_once_for_parallel_calls()
    {
        var client = await Server.NewUserAsync();
        var uid = client.Session!.User.Id;
        var changes = 0;
        // The handler can run on whichever thread finishes the renewal, hence the interlocked
        // count.
        client.SessionChanged += _ => Interlocked.Increment(ref changes);
        var before = client.Session;
        Server.Clock.Advance(TimeSpan.FromMinutes(20));
        string[] children = ["username", "state", "pdata", "pskill", "history"];
        // All five calls start with the same expired token. If each renewed for itself, the second
        // would replay a spent refresh token, which ends the whole session, so the calls have to
        // share one renewal.
        var writes = await Task.WhenAll(children.Select((c, i) => client.DbPutAsync($"users/{uid}/{c}", $"{i}")));
        Assert.All(writes, w => Assert.True(w.Ok, w.Failure?.ToString()));
        // One change for five writes proves that the renewal was shared.
        Assert.Equal(1, changes);
        Assert.NotEqual(before.RefreshToken, client.Session!.RefreshToken);
        Assert.True((await client.MeAsync()).Ok);

        // A session revoked elsewhere ends the client's session at its next call.
        var stale = Server.NewClient();
        // Both clients now hold the same session. Signing out with the first leaves the second
        // with tokens that are still young but already revoked, so its next call fails and clears
        // its Session.
        stale.RestoreSession(client.Session);
        Assert.True((await client.SignOutAsync()).Ok);
        var r = await stale.MeAsync();
        Assert.Equal("invalid_token", r.Failure?.Kind);
        Assert.Null(stale.Session);
    }

    /// <summary>
    /// Follows a reset from the request through the mailed link and the form to the new password,
    /// then tries the token again after use and after expiry.
    /// </summary>
    [EngineFact]
    public async Task Password_reset_through_the_outbox()
    {
        var email = ServerFixture.NewEmail();
        var old = await Server.NewUserAsync(email, "old-password");
        var unknown = await Server.SendAsync(HttpMethod.Post, "v1/auth/password-reset", Json(new { email = ServerFixture.NewEmail() }));
        var malformed = await Server.SendAsync(HttpMethod.Post, "v1/auth/password-reset", Json(new { email = "nope" }));
        var known = await Server.SendAsync(HttpMethod.Post, "v1/auth/password-reset", Json(new { email }));
        foreach (var r in new[] { unknown, malformed, known })
        {
            Assert.Equal(202, r.Status);
            // An unknown, a malformed and a known address must get the same body, character for
            // character, so the reply does not tell whether an account exists.
            Assert.Equal(known.Body.GetRawText(), r.Body.GetRawText());
        }

        // The mail has to be there before mails are counted, so the wait comes first. A single
        // mail is expected for the one valid request.
        var mail = await Outbox.WaitForAsync(Server.OutboxDir, email);
        Assert.Equal(1, Outbox.CountFor(Server.OutboxDir, email));
        var link = Outbox.Link(mail);
        // The token rides after '#', which no browser sends, so no access log sees it.
        Assert.StartsWith(Server.Service.BaseUrl + "v1/auth/password-reset/confirm#token=", link);
        Assert.DoesNotContain("?", link);
        var token = Outbox.Token(mail);

        // What a browser asks for: the address without the fragment. The page's one script, allowed by its hash,
        // moves the token into the form.
        var page = await Server.Http.GetAsync(link);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Equal(200, (int)page.StatusCode);
        // The token was in the fragment and never reached the server, so it cannot appear in the
        // page.
        Assert.DoesNotContain(token, html);
        Assert.Contains($"<script>{Vtb.Cloud.Api.ResetPage.Script}</script>", html);
        // A browser hashes the exact text between the script tags, so the hash here is taken over
        // the UTF-8 bytes of that same text. One added space in the page would stop the script
        // from running.
        var scriptHash = Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Vtb.Cloud.Api.ResetPage.Script)));
        Assert.Contains($"script-src 'sha256-{scriptHash}';", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());
        // A link of the older form, mailed before this version, still opens a filled form until it expires.
        var older = await Server.Http.GetAsync($"v1/auth/password-reset/confirm?token={token}");
        // With the token in the query the server can fill in the form field itself. Opening the
        // page does not use the token up, as it is still good for the posts below.
        Assert.Contains($"value=\"{token}\"", await older.Content.ReadAsStringAsync());

        // Neither a mismatch nor a weak password may spend the token: both give 400, and the same
        // token then works in the third attempt.
        var mismatch = await Confirm(token, "new-password", "other-password");
        Assert.Equal(400, mismatch.Status);
        var weak = await Confirm(token, "12345", "12345");
        Assert.Equal(400, weak.Status);
        var done = await Confirm(token, "new-password", "new-password");
        Assert.Equal(200, done.Status);
        Assert.Contains("密碼已更新", done.Html);

        Assert.Equal("invalid_token", (await old.MeAsync()).Failure?.Kind); // every session ended
        var client = Server.NewClient();
        Assert.Equal("wrong_password", (await client.SignInAsync(email, "old-password")).Failure?.Kind);
        Assert.True((await client.SignInAsync(email, "new-password")).Ok);

        var reused = await Confirm(token, "third-password", "third-password");
        Assert.Equal(400, reused.Status);
        Assert.Contains("連結已失效", reused.Html);
        Assert.True((await Server.NewClient().SignInAsync(email, "new-password")).Ok);

        // A token older than 30 minutes no longer works.
        Assert.Equal(202, (await Server.SendAsync(HttpMethod.Post, "v1/auth/password-reset", Json(new { email }))).Status);
        // Asks for two mails because the first, whose token is spent, was sent to the same address
        // and would otherwise satisfy the wait.
        var second = await Outbox.WaitForAsync(Server.OutboxDir, email, count: 2);
        var token2 = Outbox.Token(second);
        Server.Clock.Advance(TimeSpan.FromMinutes(31));
        // An expired token gets the same page text as a spent one, and the sign-in that follows
        // shows that the password did not change.
        Assert.Contains("連結已失效", (await Confirm(token2, "fourth-password", "fourth-password")).Html);
        Assert.True((await Server.NewClient().SignInAsync(email, "new-password")).Ok);
    }

    /// <summary>
    /// Posts the form as the browser would, with the token as a field and no Authorization header.
    /// The endpoint answers with a page and not with a JSON error, so the HTML is returned for the
    /// callers to search.
    /// </summary>
    private async Task<(int Status, string Html)> Confirm(string token, string password, string confirm)
    {
        var response = await Server.Http.PostAsync("v1/auth/password-reset/confirm", new FormUrlEncodedContent(
            [new("token", token), new("password", password), new("confirm", confirm)]));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The name is two spaces and must come back untrimmed. The message holds &amp;, = and %, which
    /// would split or corrupt the form if they were not encoded and decoded properly.
    /// </summary>
    [EngineFact]
    public async Task Feedback_form_is_stored_as_sent()
    {
        var client = Server.NewClient();
        var name = "  ";
        var message = "第一次玩 & 很好玩 = 100%";
        Assert.True((await client.PostFeedbackAsync(name, message)).Ok);
        // The server is shared, so the entry is found by its message among up to 50 stored ones;
        // First throws if it is missing.
        var stored = (await Server.Store.ReadFeedbackAsync(50)).First(f => f.Message == message);
        Assert.Equal(name, stored.Name);
        Assert.True((await client.HealthAsync()).Ok);
    }

    /// <summary>
    /// Compares the bytes of a read with what the serializer would produce, so a server that builds
    /// the reply in another way must still match it down to the escapes.
    /// </summary>
    [EngineFact]
    public async Task Reads_answer_the_serializers_own_json_with_its_length_and_saves_answer_204()
    {
        var client = await Server.NewUserAsync();
        var (uid, token) = (client.Session!.User.Id, client.Session.AccessToken);
        // Texts the serializer escapes (markup, quotes, non-ASCII, a line separator, a pair of surrogates).
        var values = new Dictionary<string, string>
        {
            ["username"] = "<b>小星</b> & 'x'",
            ["state"] = "\"q\"\\\u2028\n",
            ["pdata"] = "小星△100△5 😀",
            ["pskill"] = "",
        };
        // The history child is left out on purpose here: the cases below read it as a path that
        // does not exist.
        foreach (var (child, value) in values)
        {
            var saved = await Server.SendAsync(HttpMethod.Put, $"v1/db/users/{uid}/{child}", Json(new { value }), token: token);
            Assert.Equal(204, saved.Status);
            Assert.Empty((await saved.Response.Content.ReadAsByteArrayAsync()));
        }
        // The comparison is of text, so the order exists, value, children matters, and a null
        // value must be written out. Children come in ordinal order: pdata, pskill, state,
        // username. The empty pskill exists with an empty value, while the unwritten history does
        // not exist and has null.
        var cases = new (string Path, string? Token, object Expected)[]
        {
            ($"users/{uid}/username", token, new { exists = true, value = values["username"], children = new Dictionary<string, string>() }),
            ($"users/{uid}/state", token, new { exists = true, value = values["state"], children = new Dictionary<string, string>() }),
            ($"users/{uid}/pskill", token, new { exists = true, value = "", children = new Dictionary<string, string>() }),
            ($"users/{uid}/history", token, new { exists = false, value = (string?)null, children = new Dictionary<string, string>() }),
            ($"users/{uid}", token, new { exists = true, value = (string?)null, children = new SortedDictionary<string, string>(values, StringComparer.Ordinal) }),
            ("VersionID", null, new { exists = true, value = "7", children = new Dictionary<string, string>() }),
        };
        foreach (var (path, bearer, expected) in cases)
        {
            var reply = await Server.SendAsync(HttpMethod.Get, $"v1/db/{path}", token: bearer);
            var bytes = await reply.Response.Content.ReadAsByteArrayAsync();
            Assert.Equal(200, reply.Status);
            Assert.Equal(JsonSerializer.Serialize(expected, JsonSerializerOptions.Web), Encoding.UTF8.GetString(bytes));
            // The length is compared with the encoded bytes, not with the number of characters in
            // the values.
            Assert.Equal(bytes.Length, reply.Response.Content.Headers.ContentLength);
            Assert.Equal("application/json; charset=utf-8", reply.Response.Content.Headers.ContentType?.ToString());
            Assert.Equal("no-store", reply.Response.Headers.CacheControl?.ToString());
        }
    }
}

/// <summary>
/// xUnit cannot create the abstract generic suite itself, so this closed class is what makes it run
/// the inherited tests, with a SqliteServer fixture of its own.
/// </summary>
public sealed class SqliteApiTests(SqliteServer server) : ApiSuite<SqliteServer>(server);

/// <summary>
/// Runs the same tests on PostgreSQL with a separate fixture, so the two classes do not share a
/// Server object or its clock. Of the tests here, only the one about a half-way failure expects a
/// different result per engine.
/// </summary>
public sealed class PostgresApiTests(PostgresServer server) : ApiSuite<PostgresServer>(server), IPostgresSuite;
