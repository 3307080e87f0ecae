/*
 * Runs the operator's admin and backup commands in-process, with string readers and writers for
 * the console, and checks exit code, output and what is left in the store. The expected codes
 * follow one scheme: 0 for success, 2 for input or a store the command refuses, 1 when a valid
 * request fails, as with an unknown account or an unreachable database. Commands work only on a
 * store that a server has set up, so tests that expect success start a server on it first. Each
 * class keeps its stores or working files in a temporary folder that Dispose deletes.
 */
using System.Net;
using System.Net.Sockets;
using Vtb.Cloud.Client;
using Vtb.Cloud.Server;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

/// <summary>"Vtb.Cloud.Server admin …", the operator's way to grant the administrator right.</summary>
public sealed class AdminCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own empty folder and none
    /// sees another's accounts.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vtb-admin-").FullName;

    /// <summary>
    /// Adds the test's folder behind the given arguments, so callers write only the verb and its
    /// operands, and returns everything the command wrote as text.
    /// </summary>
    private async Task<(int Code, string Out, string Err)> Run(string stdin, params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = await AdminCommand.RunAsync([.. args, "--data-dir", _dir], _dir, new StringReader(stdin), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Only the server sets a store up: it is started once on the folder, as an operator does first.</summary>
    private async Task StartServerOnceAsync() =>
        await (await CloudService.StartAsync(new CloudOptions { DataDir = _dir, Embedded = true })).DisposeAsync();

    [Fact]
    public async Task The_operator_grants_the_right_with_a_password_from_standard_input()
    {
        // Without this start the add would be refused, since the folder would hold no database.
        await StartServerOnceAsync();
        // The address goes in with a capital B and comes back in lower case, which fixes that
        // accounts are stored and listed in normalised form.
        var added = await Run("operator-password\n", "add", "Boss@vtb.test");
        Assert.True(added.Code == 0, added.Err);
        Assert.Contains("Created boss@vtb.test", added.Out);
        // Compares the whole output, so the list must be one address per line with no heading;
        // line endings are unified for Windows.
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
            // Signing in with the bare password shows that the line break after it on standard
            // input was not taken as part of it.
            Assert.True((await client.SignInAsync("boss@vtb.test", "operator-password")).Ok);
            Assert.True((await client.DbPutAsync("Ann", "公告")).Ok);
        }

        // The server has been disposed by now, so the command and the later list work on the
        // folder alone.
        var removed = await Run("", "remove", "boss@vtb.test");
        Assert.Equal(0, removed.Code);
        Assert.Contains("(no administrators)", (await Run("", "list")).Out);
    }

    [Fact]
    public async Task A_password_is_never_taken_from_the_command_line_and_bad_input_changes_nothing()
    {
        // With a proper store in place, each case fails for its own reason and not for a missing
        // database.
        await StartServerOnceAsync();
        // Only the last case expects 1: its command is well formed but finds no such account. The
        // others are refused as input, including "12345", whose five characters are too few. An
        // empty stdin string means the input ends before any password is read.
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
            // A refusal may arrive as an exit code or as an ArgumentException, and both count as
            // 2. For the unknown account, which expects 1, an exception would still fail the test.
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
        // One look after the loop covers all cases, because an account created by any of them
        // would still be listed.
        Assert.Contains("(no administrators)", (await Run("", "list")).Out);

        // At a terminal the password is asked twice, unseen; two different answers change nothing.
        var prompts = new Queue<string>(["first-password", "second-password"]);
        var (output, error) = (new StringWriter(), new StringWriter());
        // Standard input is empty, so the passwords can come only from the prompt callback. It
        // hands out "first-password", then "second-password"; a third prompt would throw on the
        // empty queue and fail the test.
        var code2 = await AdminCommand.RunAsync(["add", "a@vtb.test", "--data-dir", _dir], _dir, new StringReader(""), output, error,
            _ => prompts.Dequeue());
        Assert.Equal(2, code2);
        Assert.Contains("differ", error.ToString());
        Assert.Contains("(no administrators)", (await Run("", "list")).Out);
    }

    [Fact]
    public async Task Commands_refuse_a_data_folder_or_file_that_no_server_set_up_and_create_nothing()
    {
        // This path is deliberately never created, unlike the folder below it.
        var missing = Path.Combine(_dir, "mistyped");
        var empty = Path.Combine(_dir, "empty");
        Directory.CreateDirectory(empty);
        // SQLite opens a zero-length file as a valid empty database, so the command has to look at
        // the contents to refuse it; finding that the file exists is not enough.
        File.WriteAllBytes(Path.Combine(empty, CloudService.SqliteFileName), []); // some other file of that name
        var cases = new (string What, Func<StringWriter, StringWriter, Task<int>> Run, string Says)[]
        {
            ("admin list in a missing folder", (o, e) => AdminCommand.RunAsync(["list", "--data-dir", missing], _dir, new StringReader(""), o, e), "There is no database"),
            ("admin add in a missing folder", (o, e) => AdminCommand.RunAsync(["add", "a@vtb.test", "--data-dir", missing], _dir, new StringReader("long-password\n"), o, e), "There is no database"),
            ("backup of a missing folder", (o, e) => BackupCommand.RunAsync([Path.Combine(_dir, "copy.db"), "--data-dir", missing], _dir, o, e), "There is no database"),
            ("admin list on a file that is not a store", (o, e) => AdminCommand.RunAsync(["list", "--data-dir", empty], _dir, new StringReader(""), o, e), "holds no data of this server"),
        };
        // The cases take their writers as parameters so that admin and backup commands, whose
        // signatures differ, go through the same check.
        foreach (var c in cases)
        {
            var (output, error) = (new StringWriter(), new StringWriter());
            var code = await c.Run(output, error);
            Assert.True(code == 2 && error.ToString().Contains(c.Says), $"{c.What}: exit {code}, '{error}'");
        }
        // Opening a SQLite database creates the file by default. These checks make sure a mistyped
        // path leaves no folder, a refused backup leaves no copy, and the empty file gained no
        // tables.
        Assert.False(Directory.Exists(missing));
        Assert.False(File.Exists(Path.Combine(_dir, "copy.db")));
        Assert.Equal(0, new FileInfo(Path.Combine(empty, CloudService.SqliteFileName)).Length);
    }

    [Fact]
    public async Task Commands_that_cannot_reach_the_database_say_so_and_exit_1()
    {
        // Connecting to a closed loopback port fails without any PostgreSQL installed; Timeout=3
        // limits the wait to three seconds per attempt.
        var connection = $"Host=127.0.0.1;Port={ClosedPort()};Database=vtbcloud;Username=vtb;Password=x;Timeout=3";
        // Only add reads a password, so only it gets input; otherwise it would stop with 2 before
        // trying to connect.
        foreach (var (args, stdin) in new[] { (new[] { "list" }, ""), (["add", "a@vtb.test"], "long-password\n"), (["remove", "a@vtb.test"], "") })
        {
            var (output, error) = (new StringWriter(), new StringWriter());
            var code = await AdminCommand.RunAsync([.. args, "--connection", connection], _dir, new StringReader(stdin), output, error);
            Assert.True(code == 1 && error.ToString().Contains("cannot reach the database"), $"{args[0]}: exit {code}, '{error}'");
            // "   at " begins each line of a .NET stack trace, so the operator must get a message
            // and not a dump.
            Assert.DoesNotContain("   at ", error.ToString());
        }
    }

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The number is read while the listener is still
        // open, and leaving the method closes it, after which connections there are refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so an IOException leaves
        // the folder behind.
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
        // The copy lies beside the live folder, not in it, so the restored server can get its data
        // only from the backup.
        var live = Path.Combine(_dir, "live");
        var copy = Path.Combine(_dir, "copy.db");
        string uid;
        await using (var cloud = await CloudService.StartEmbeddedAsync(live, "5", "https://example.test"))
        {
            using var client = new CloudClient(cloud.BaseUrl);
            // The id is kept for after the restore, where the same path must lead to the same
            // record.
            uid = (await client.SignUpAsync("player@vtb.test", "secret1")).Value!.User.Id;
            Assert.True((await client.DbPutAsync($"users/{uid}/pdata", "存檔")).Ok);
            var (output, error) = (new StringWriter(), new StringWriter());
            // The server is still running and holds the database open here, which is the situation
            // under test.
            Assert.True(await BackupCommand.RunAsync([copy, "--data-dir", live], _dir, output, error) == 0, error.ToString());
            Assert.Equal(2, await BackupCommand.RunAsync([copy, "--data-dir", live], _dir, output, error)); // never overwrites
            // Changes the live record after the copy was made. The restored server must answer
            // "存檔" and not this text, which shows the copy is fixed at the moment of the backup.
            Assert.True((await client.DbPutAsync($"users/{uid}/pdata", "after the backup")).Ok);
        }
        // Unix file modes cannot be read on Windows, so the owner-only mode is checked elsewhere
        // only.
        if (!OperatingSystem.IsWindows()) Assert.Equal(PrivateFiles.OwnerFile, File.GetUnixFileMode(copy));

        // Restore: the copy becomes the database file of a stopped server's data folder.
        var restored = Path.Combine(_dir, "restored");
        // File.Copy does not create folders, and the copy must bear the name under which the
        // server looks for its database.
        Directory.CreateDirectory(restored);
        File.Copy(copy, Path.Combine(restored, CloudService.SqliteFileName));
        await using (var cloud = await CloudService.StartEmbeddedAsync(restored, "5", "https://example.test"))
        {
            using var client = new CloudClient(cloud.BaseUrl);
            // The old password still working shows that credentials were carried over, not just
            // the records.
            Assert.True((await client.SignInAsync("player@vtb.test", "secret1")).Ok);
            Assert.Equal("存檔", (await client.DbGetAsync($"users/{uid}/pdata")).Value!.Value);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The operator's commands against PostgreSQL: a database that does not exist, or that no server set up.</summary>
public sealed class PostgresAdminCommandTests : IPostgresSuite, IDisposable
{
    /// <summary>
    /// The store is in PostgreSQL here; the folder only serves the commands' folder argument and
    /// the server's DataDir.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vtb-pgadmin-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [EngineFact]
    public async Task Commands_refuse_a_database_that_is_missing_or_was_never_set_up()
    {
        var empty = await PostgresCluster.NewDatabaseAsync();
        // Only the database name is replaced, so the PostgreSQL server itself answers. That
        // separates this case, exit 2, from an unreachable server, exit 1.
        var missing = new Npgsql.NpgsqlConnectionStringBuilder(empty) { Database = "vtb_never_created" }.ToString();
        foreach (var (connection, says) in new[] { (missing, "does not exist"), (empty, "holds no data of this server") })
        {
            var (output, error) = (new StringWriter(), new StringWriter());
            var code = await AdminCommand.RunAsync(["add", "a@vtb.test", "--connection", connection], _dir,
                new StringReader("long-password\n"), output, error);
            // Both refusals exit with 2, so the message is what tells a missing database from an
            // empty one.
            Assert.True(code == 2 && error.ToString().Contains(says), $"exit {code}, '{error}'");
        }
        // Nothing was set up in the empty database; the server does that at its start, and then the command works.
        var list = new StringWriter();
        // Had the refused add created any tables, this list would succeed; exit 2 shows the
        // database is still untouched.
        Assert.Equal(2, await AdminCommand.RunAsync(["list", "--connection", empty], _dir, new StringReader(""), list, new StringWriter()));
        await (await CloudService.StartAsync(new CloudOptions { Connection = empty, Embedded = true, DataDir = _dir })).DisposeAsync();
        // The same add that was refused above now returns 0, and the server start in between is
        // the only difference.
        Assert.Equal(0, await AdminCommand.RunAsync(["add", "a@vtb.test", "--connection", empty], _dir,
            new StringReader("long-password\n"), list, new StringWriter()));
    }
}
