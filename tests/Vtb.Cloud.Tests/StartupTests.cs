/*
 * Starts servers against databases that are not ready: unreachable, not yet created, or of an
 * older schema. The first two cases expect the server to listen at once, answer "unavailable" and
 * recover by itself when the database appears; the last expects a start to upgrade the file while
 * keeping its sessions. Most tests host the service in this process, and one launches the real
 * server program to check its console output. Each test has its own temporary data folder, deleted
 * in Dispose after the server has stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Npgsql;
using Vtb.Cloud.Client;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

/// <summary>A standalone server whose database cannot be reached when it starts.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vtb-startup-").FullName;

    /// <summary>
    /// Depends on nothing listening on the chosen port. Timeout=3 limits how long one connection
    /// attempt can take, in seconds.
    /// </summary>
    private static string ClosedDatabase() =>
        $"Host=127.0.0.1;Port={AdminCommandTests.ClosedPort()};Database=vtbcloud;Username=vtb;Password=x;Timeout=3";

    [Fact]
    public async Task It_listens_and_answers_503_with_Retry_After_while_the_database_is_out_of_reach()
    {
        // Returning from this call is part of the test: an unreachable database must not make the
        // start fail.
        await using var cloud = await CloudService.StartAsync(new CloudOptions
        {
            DataDir = _dir,
            Connection = ClosedDatabase(),
            AllowWeakHashingForTests = true,
            PasswordIterations = 1000,
        });
        using var http = new HttpClient { BaseAddress = cloud.BaseUrl };
        // A health check, an anonymous read and a sign-in, to show that the answer is the same
        // across different kinds of route.
        foreach (var (method, path, body) in new[] { (HttpMethod.Get, "v1/health", ""), (HttpMethod.Get, "v1/db/VersionID", ""), (HttpMethod.Post, "v1/auth/signin", """{"email":"a@vtb.test","password":"secret1"}""") })
        {
            using var request = new HttpRequestMessage(method, path);
            if (body.Length > 0) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            var r = await http.SendAsync(request);
            var text = await r.Content.ReadAsStringAsync();
            Assert.True(r.StatusCode == HttpStatusCode.ServiceUnavailable && text.Contains("\"unavailable\""), $"{path}: {(int)r.StatusCode} {text}");
            // Requires the form in seconds; with a date in the header, Delta would be null and the
            // comparison would fail.
            Assert.Equal(TimeSpan.FromSeconds(5), r.Headers.RetryAfter?.Delta);
        }
    }

    [Fact]
    public async Task The_server_program_says_so_in_one_line_without_a_stack_trace_and_keeps_serving()
    {
        var port = AdminCommandTests.ClosedPort();
        // The program is expected beside the test assembly in the output folder.
        var server = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Vtb.Cloud.Server.exe" : "Vtb.Cloud.Server");
        var start = new ProcessStartInfo(server)
        {
            WorkingDirectory = _dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // ArgumentList passes each item as one argument, so the connection string needs no
        // quoting.
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--data-dir", _dir, "--connection", ClosedDatabase() })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        // The two streams raise their events on different threads, and StringBuilder does not
        // allow concurrent writes. At the end of a stream Data is null, which only adds an empty
        // line.
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Both pipes have to be drained, or the server could block on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            HttpStatusCode? status = null;
            // Ends at the first answer of any status, after 100 attempts, or when the program
            // exits. In the last two cases status stays null and the assertion below fails.
            for (var i = 0; i < 100 && status is null && !process.HasExited; i++)
            {
                try
                {
                    status = (await http.GetAsync("v1/health")).StatusCode;
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(100); // not listening yet
                }
            }
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            await Task.Delay(TimeSpan.FromSeconds(2)); // a few retries
            Assert.False(process.HasExited, output.ToString());
        }
        finally
        {
            // In the finally block so that a failed assertion does not leave a server running on
            // the port.
            process.Kill(entireProcessTree: true);
            // Also waits until the redirected output has been read to its end, so the text
            // examined below is complete.
            await process.WaitForExitAsync();
        }
        var text = output.ToString();
        // The program went on retrying during the two-second wait, yet the message may appear only
        // once.
        Assert.Equal(1, text.Split('\n').Count(l => l.Contains("Cannot reach the database")));
        // This is how .NET indents the frames of a stack trace.
        Assert.DoesNotContain("   at ", text);
        Assert.DoesNotContain("Exception", text);
    }

    public void Dispose()
    {
        // A folder that cannot be removed is left in the temp directory rather than failing the
        // test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Against PostgreSQL: the server started before its database exists serves as soon as it does.</summary>
public sealed class PostgresStartupTests : IPostgresSuite, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vtb-pgstartup-").FullName;

    [EngineFact]
    public async Task A_server_started_before_its_database_serves_once_the_database_answers()
    {
        var admin = await PostgresCluster.NewDatabaseAsync();
        // Cut to 40 characters, under PostgreSQL's limit of 63 bytes for a name. The full text has
        // at least 43, so the range is always valid; a seven-digit process id still leaves 23
        // random hex digits.
        var name = $"vtb_late_{Environment.ProcessId}_{Guid.NewGuid():N}"[..40];
        // Same server and login as the admin database; only the database name points to something
        // that does not exist yet.
        var connection = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        await using var cloud = await CloudService.StartAsync(new CloudOptions
        {
            DataDir = _dir,
            Connection = connection,
            AllowWeakHashingForTests = true,
            PasswordIterations = 1000,
            Seed = new() { ["VersionID"] = "9" },
        });
        using var client = new CloudClient(cloud.BaseUrl);
        Assert.Equal("unavailable", (await client.HealthAsync()).Failure?.Kind);

        // Connects through the admin database, since the new one cannot be connected to before it
        // is created.
        await using (var db = new NpgsqlConnection(admin))
        {
            await db.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", db); // name of digits and hex only
            await cmd.ExecuteNonQueryAsync();
        }
        var healthy = false;
        // Up to 100 checks with 100 ms between them, for the server to notice the database without
        // a restart.
        for (var i = 0; i < 100 && !healthy; i++)
        {
            healthy = (await client.HealthAsync()).Ok;
            if (!healthy) await Task.Delay(100);
        }
        Assert.True(healthy, "the server did not take up the database within 10 s");
        // The seeded value shows that the setup skipped at the start was carried out later, and
        // the sign-up after it that writes work too.
        Assert.Equal("9", (await client.DbGetAsync("VersionID")).Value!.Value);
        Assert.True((await client.SignUpAsync(ServerFixture.NewEmail(), "secret1")).Ok);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A database of the schema before sessions knew their last use: the commands wait for the server to
/// upgrade it, and sessions issued before the upgrade keep working after it.</summary>
public sealed class SchemaUpgradeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vtb-upgrade-").FullName;

    [Fact]
    public async Task Sessions_from_before_the_upgrade_keep_working_and_the_commands_wait_for_it()
    {
        // Used for both starts, so the second server opens the file the first one left.
        var options = new CloudOptions { DataDir = _dir, Embedded = true, AllowWeakHashingForTests = true, PasswordIterations = 1000 };
        CloudSession kept;
        // The server is disposed at the end of this block, before the test changes its database
        // file directly.
        await using (var cloud = await CloudService.StartAsync(options))
        {
            using var client = new CloudClient(cloud.BaseUrl);
            kept = (await client.SignUpAsync("old@vtb.test", "secret1")).Value!;
        }
        // Back to schema 2, as the server before this one left it.
        await using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, CloudService.SqliteFileName)};Pooling=False"))
        {
            await db.OpenAsync();
            await using var cmd = db.CreateCommand();
            // Removes what the newer schema added and sets the version back, while the row of the
            // session issued above stays.
            cmd.CommandText = "ALTER TABLE sessions DROP COLUMN used_at; DROP TABLE replaced_tokens; UPDATE schema_version SET version = 2";
            await cmd.ExecuteNonQueryAsync();
        }
        var (output, error) = (new StringWriter(), new StringWriter());
        // The expected 2 is the command's result, which happens to equal the schema version named
        // in its error text. The command reports the old schema and leaves upgrading to the
        // server.
        Assert.Equal(2, await Vtb.Cloud.Server.AdminCommand.RunAsync(["list", "--data-dir", _dir], _dir, new StringReader(""), output, error));
        Assert.Contains("schema version 2", error.ToString());

        await using (var cloud = await CloudService.StartAsync(options))
        {
            using var client = new CloudClient(cloud.BaseUrl);
            // A new client takes over the tokens issued before the upgrade; no new sign-in
            // happens.
            client.RestoreSession(kept);
            // Works only if the old session row survived and fits the upgraded tables.
            Assert.True((await client.RefreshAsync()).Ok);
            Assert.True((await client.DbPutAsync($"users/{kept.User.Id}/pdata", "after the upgrade")).Ok);
        }
        // The same command now succeeds, because the second start brought the schema up to date.
        Assert.Equal(0, await Vtb.Cloud.Server.AdminCommand.RunAsync(["list", "--data-dir", _dir], _dir, new StringReader(""), output, error));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
