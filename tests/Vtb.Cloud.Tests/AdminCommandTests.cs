/*
 * Runs the server's admin and backup commands in-process and judges them by exit code, by what
 * they print and by what a really started server then accepts. Each test class works in its own
 * temporary folder, which the command and the server take turns on or share, and deletes it
 * afterwards. The admin tests pass input through a string reader in place of the console. The
 * backup test copies a live database and starts a second server on the copy.
 */
using Vtb.Cloud.Client;
using Vtb.Cloud.Server;

namespace Vtb.Cloud.Tests;

/// <summary>"Vtb.Cloud.Server admin …", the operator's way to grant the administrator right.</summary>
public sealed class AdminCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with an empty folder and no
    /// accounts left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vtb-admin-").FullName;

    /// <summary>
    /// Appends the test's folder to every command line, so no case can touch a real data folder. An
    /// empty stdin stands for end of input, not for an empty line.
    /// </summary>
    private async Task<(int Code, string Out, string Err)> Run(string stdin, params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = await AdminCommand.RunAsync([.. args, "--data-dir", _dir], _dir, new StringReader(stdin), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task The_operator_grants_the_right_with_a_password_from_standard_input()
    {
        var added = await Run("operator-password\n", "add", "Boss@vtb.test");
        // Passing the error text as the message makes a failure show why the command refused,
        // which a bare comparison of exit codes would hide.
        Assert.True(added.Code == 0, added.Err);
        Assert.Contains("Created boss@vtb.test", added.Out);
        Assert.Equal("boss@vtb.test\n", (await Run("", "list")).Out.ReplaceLineEndings("\n"));

        // The server started on that folder, listing the address, lets the account change the root values.
        await using (var cloud = await CloudService.StartAsync(new CloudOptions
        {
            DataDir = _dir,
            Admins = ["boss@vtb.test"],
            Seed = new() { ["VersionID"] = "1" },
        }))
        {
            using var client = new CloudClient(cloud.BaseUrl);
            Assert.True((await client.SignInAsync("boss@vtb.test", "operator-password")).Ok);
            // "Ann" is a root value that ordinary accounts may not write, so success here proves
            // the right itself and not only the account.
            Assert.True((await client.DbPutAsync("Ann", "公告")).Ok);
        }

        var removed = await Run("", "remove", "boss@vtb.test");
        Assert.Equal(0, removed.Code);
        Assert.Contains("(no administrators)", (await Run("", "list")).Out);
    }

    [Fact]
    public async Task A_password_is_never_taken_from_the_command_line_and_bad_input_changes_nothing()
    {
        // Exit code 2 means the input was refused, 1 that it was well formed but named no known
        // account.
        var cases = new (string What, string Stdin, string[] Args, int Code)[]
        {
            ("a password as an argument", "", ["add", "a@vtb.test", "secret-password"], 2),
            ("no password on standard input", "", ["add", "a@vtb.test"], 2),
            ("a password too short", "12345\n", ["add", "a@vtb.test"], 2),
            ("no address", "", ["add"], 2),
            ("a malformed address", "long-enough\n", ["add", "not-an-address"], 2),
            ("an unknown verb", "", ["grant", "a@vtb.test"], 2),
            ("removing an unknown account", "", ["remove", "nobody@vtb.test"], 1),
        };
        foreach (var c in cases)
        {
            int code;
            try
            {
                code = (await Run(c.Stdin, c.Args)).Code;
            }
            catch (ArgumentException)
            {
                code = 2; // what Program turns it into
            }
            Assert.True(code == c.Code, $"{c.What}: exit {code}");
        }
        // One check after the loop covers every case: had any of them created an administrator,
        // the list would show it.
        Assert.Contains("(no administrators)", (await Run("", "list")).Out);

        // At a terminal the password is asked twice, unseen; two different answers change nothing.
        var prompts = new Queue<string>(["first-password", "second-password"]);
        var (output, error) = (new StringWriter(), new StringWriter());
        // The last argument answers the prompts in place of a terminal. The queue holds two
        // answers, so a third prompt would throw and fail the test.
        var code2 = await AdminCommand.RunAsync(["add", "a@vtb.test", "--data-dir", _dir], _dir, new StringReader(""), output, error,
            _ => prompts.Dequeue());
        Assert.Equal(2, code2);
        Assert.Contains("differ", error.ToString());
        Assert.Contains("(no administrators)", (await Run("", "list")).Out);
    }

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one, so the
        // folder may be left behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>"Vtb.Cloud.Server backup FILE" while the server runs, and the restore docs/cloud.md describes.</summary>
public sealed class BackupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vtb-backup-").FullName;

    [Fact]
    public async Task A_backup_taken_while_serving_restores_every_account_and_record()
    {
        // The copy lies beside the live data folder, not in it, so the restore below can only draw
        // on the backup file.
        var live = Path.Combine(_dir, "live");
        var copy = Path.Combine(_dir, "copy.db");
        string uid;
        await using (var cloud = await CloudService.StartEmbeddedAsync(live, "5", "https://example.test"))
        {
            using var client = new CloudClient(cloud.BaseUrl);
            uid = (await client.SignUpAsync("player@vtb.test", "secret1")).Value!.User.Id;
            Assert.True((await client.DbPutAsync($"users/{uid}/pdata", "存檔")).Ok);
            var (output, error) = (new StringWriter(), new StringWriter());
            Assert.True(await BackupCommand.RunAsync([copy, "--data-dir", live], _dir, output, error) == 0, error.ToString());
            Assert.Equal(2, await BackupCommand.RunAsync([copy, "--data-dir", live], _dir, output, error)); // never overwrites
            // This write comes after the copy was taken. Reading "存檔" from the restored server
            // then shows that the backup holds the state of its own moment and is not tied to the
            // live file.
            Assert.True((await client.DbPutAsync($"users/{uid}/pdata", "after the backup")).Ok);
        }
        // Unix file modes do not exist on Windows, where reading them throws. Elsewhere the copy
        // must be private to its owner, since it holds every account.
        if (!OperatingSystem.IsWindows()) Assert.Equal(PrivateFiles.OwnerFile, File.GetUnixFileMode(copy));

        // Restore: the copy becomes the database file of a stopped server's data folder.
        var restored = Path.Combine(_dir, "restored");
        Directory.CreateDirectory(restored);
        // The server opens its database by this fixed name, so a copy under another name would be
        // ignored and the sign-in below would fail.
        File.Copy(copy, Path.Combine(restored, CloudService.SqliteFileName));
        await using (var cloud = await CloudService.StartEmbeddedAsync(restored, "5", "https://example.test"))
        {
            using var client = new CloudClient(cloud.BaseUrl);
            Assert.True((await client.SignInAsync("player@vtb.test", "secret1")).Ok);
            Assert.Equal("存檔", (await client.DbGetAsync($"users/{uid}/pdata")).Value!.Value);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
