/*
 * Checks rules that need no running server: tree paths, e-mail addresses, error kinds, snapshots,
 * tokens and SQL parameter names. Each test calls the production method directly and compares its
 * result with literal values, so the tests share no state and can run in any order. The tables of
 * inputs are the specification here: changing a rule means changing its rows too.
 */
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Api;
using Vtb.Cloud.Database;
using Vtb.Cloud.Tree;

namespace Vtb.Cloud.Tests;

public sealed class RulesTests
{
    /// <summary>
    /// Segments hold ASCII letters, digits, '-' and '_', joined by single slashes. An empty segment
    /// fails wherever it stands, and "%2F" is refused as written, not decoded into a slash.
    /// </summary>
    [Theory]
    [InlineData("VersionID", true)]
    [InlineData("users/abc/pdata", true)]
    [InlineData("a-b_C9", true)]
    [InlineData("", false)]
    [InlineData("/users", false)]
    [InlineData("users/", false)]
    [InlineData("users//x", false)]
    [InlineData("users/../x", false)]
    [InlineData("users/a.b", false)]
    [InlineData("users/a b", false)]
    [InlineData("users/ä", false)]
    [InlineData("users/a%2F", false)]
    public void Path_segments(string path, bool valid) => Assert.Equal(valid, TreePath.IsValid(path));

    [Theory]
    [InlineData("player@vtb.com", true)]
    [InlineData("a.b+c@mail.vtb.com", true)]
    [InlineData("player@vtb", false)]
    [InlineData("@vtb.com", false)]
    [InlineData("a@@vtb.com", false)]
    [InlineData("a b@vtb.com", false)]
    [InlineData("a@vtb..com", false)]
    [InlineData("a@.vtb.com", false)]
    [InlineData("<a@vtb.com>", false)]
    public void Email_addresses(string email, bool valid) => Assert.Equal(valid, Credentials.IsWellFormed(email));

    [Fact]
    public void Kinds_map_to_their_status()
    {
        var expected = new Dictionary<string, int>
        {
            [ErrorKinds.EmailMalformed] = 400,
            [ErrorKinds.EmailMissing] = 400,
            [ErrorKinds.PasswordMissing] = 400,
            [ErrorKinds.PasswordWeak] = 400,
            [ErrorKinds.InvalidPath] = 400,
            [ErrorKinds.BadRequest] = 400,
            [ErrorKinds.WrongPassword] = 401,
            [ErrorKinds.InvalidToken] = 401,
            [ErrorKinds.Forbidden] = 403,
            [ErrorKinds.UserNotFound] = 404,
            [ErrorKinds.EmailInUse] = 409,
            [ErrorKinds.Conflict] = 409,
            [ErrorKinds.TooLarge] = 413,
            [ErrorKinds.UnsupportedMediaType] = 415,
            [ErrorKinds.RateLimited] = 429,
            [ErrorKinds.Unavailable] = 503,
            [ErrorKinds.InsufficientStorage] = 507,
        };
        // The kind is passed as the failure message, so a wrong status names its entry.
        foreach (var (kind, status) in expected) Assert.True(ErrorKinds.StatusOf(kind) == status, kind);
    }

    [Fact]
    public void Snapshot_gives_nested_children_as_json_text()
    {
        var rows = new[] { new TreeRow("u/a", "1"), new TreeRow("u/b/c", "2"), new TreeRow("u/b/d/e", "3") };
        // No row sits at "u" itself, so Value is null while Exists is true. The leaf "a" comes
        // back as its plain text, whereas "b" has deeper rows and is folded into one JSON object.
        var s = TreeSnapshot.From("u", rows);
        Assert.True(s.Exists);
        Assert.Null(s.Value);
        Assert.Equal("1", s.Children["a"]);
        Assert.Equal("{\"c\":\"2\",\"d\":{\"e\":\"3\"}}", s.Children["b"]);
        Assert.False(TreeSnapshot.From("u", []).Exists);
    }

    [Fact]
    public void Tokens_are_256_bit_and_stored_as_sha256()
    {
        var token = Tokens.New();
        // Undoes the URL-safe alphabet and restores the padding: 32 bytes take 43 base64
        // characters plus one '='.
        Assert.Equal(32, Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length);
        Assert.NotEqual(token, Tokens.New());
        Assert.Equal(64, Tokens.Hash(token).Length);
        Assert.Equal("9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08", Tokens.Hash("test"));
        // A token read out of a header hashes as the same text on its own, short or long, ASCII or not.
        foreach (var text in new[] { token, "test", "小星△", new string('x', 3000) })
            Assert.Equal(Tokens.Hash(text), Tokens.Hash($"Bearer {text} ".AsSpan(7, text.Length)));
    }

    [Theory]
    [InlineData("SELECT 1 WHERE a = @h AND b > @hi AND c = @h", "SELECT 1 WHERE a = $1 AND b > $2 AND c = $1")]
    [InlineData("INSERT INTO t(x) VALUES (@now)", "INSERT INTO t(x) VALUES ($3)")]
    [InlineData("t.path IN (@p0, @p1)", "t.path IN ($4, $5)")]
    [InlineData("no parameters", "no parameters")]
    public void Statements_get_positional_parameters_in_the_order_of_their_arguments(string named, string positional)
    {
        (string, object)[] args = [("@h", "x"), ("@hi", "y"), ("@now", 1L), ("@p0", "a"), ("@p1", "b")];
        Assert.Equal(positional, PostgresCloudStore.ToPositional(named, args));
        Assert.Throws<ArgumentException>(() => PostgresCloudStore.ToPositional("SELECT @missing", args));
    }
}
