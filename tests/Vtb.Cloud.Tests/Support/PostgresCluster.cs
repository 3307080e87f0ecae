using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Vtb.Cloud.Tests.Support;

/// <summary>A throwaway PostgreSQL cluster for this test run: initdb into a temporary folder and pg_ctl on a
/// free loopback port (as the postgres user when running as root). VTB_CLOUD_TEST_POSTGRES, when set, names an
/// existing server to use instead; each suite gets a database of its own either way.</summary>
public static class PostgresCluster
{
    public const string ExistingServerVariable = "VTB_CLOUD_TEST_POSTGRES";

    private static readonly Lazy<Task<string>> Admin = new(() => StartAsync(maxConnections: 400));
    private static int _databases;

    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ExistingServerVariable))) return true;
        if (FindBin() is null)
        {
            reason = $"PostgreSQL variant skipped: no initdb under /usr/lib/postgresql/*/bin (apt-get install postgresql), and {ExistingServerVariable} is not set.";
            return false;
        }
        if (IsRoot && !File.ReadAllText("/etc/passwd").Contains("\npostgres:"))
        {
            reason = "PostgreSQL variant skipped: running as root and there is no postgres user to run the cluster.";
            return false;
        }
        return true;
    }

    /// <summary>A connection string to a new, empty database of the shared cluster, with its own pool size.</summary>
    public static async Task<string> NewDatabaseAsync() =>
        new NpgsqlConnectionStringBuilder(await CreateDatabaseAsync(await Admin.Value)) { MaxPoolSize = 60 }.ToString();

    /// <summary>A cluster of this run's own with PostgreSQL's default of 100 connections in all, for the runs that
    /// must hold within that (the existing server named by <see cref="ExistingServerVariable"/>, when set).</summary>
    public static Task<string> StartDedicatedAsync() =>
        Environment.GetEnvironmentVariable(ExistingServerVariable) is { Length: > 0 } existing
            ? Task.FromResult(existing)
            : StartAsync(maxConnections: 100);

    /// <summary>A new, empty database on the cluster of <paramref name="admin"/>; the connection string names no pool size.</summary>
    public static async Task<string> CreateDatabaseAsync(string admin)
    {
        var name = $"vtb_test_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        await using (var db = new NpgsqlConnection(admin))
        {
            await db.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", db); // name built from digits only
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static string? FindBin()
    {
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => b, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static async Task<string> StartAsync(int maxConnections)
    {
        if (Environment.GetEnvironmentVariable(ExistingServerVariable) is { Length: > 0 } existing) return existing;
        var bin = FindBin() ?? throw new InvalidOperationException("initdb not found");
        var root = Path.Combine(Path.GetTempPath(), $"vtb-pg-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        File.SetUnixFileMode(root, (UnixFileMode)0b111_111_111); // the postgres user writes here
        var data = Path.Combine(root, "data");
        var port = FreePort();
        await RunAsync(Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
        await RunAsync(Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(root, "server.log"), "-w", "-t", "60",
            "-o", $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections={maxConnections}",
            "start");
        StopWhenThisProcessEnds(bin, data, root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                RunAsync(Path.Combine(bin, "pg_ctl"), "-D", data, "-m", "immediate", "-w", "stop").GetAwaiter().GetResult();
                Directory.Delete(root, recursive: true);
            }
            catch (Exception)
            {
                // Leftovers in the temp folder are harmless.
            }
        };
        return new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = port,
            Username = "postgres",
            Database = "postgres",
        }.ToString();
    }

    /// <summary>The test host is often ended without its exit handlers running, which left clusters behind: a
    /// detached watcher stops the cluster and removes its folder once this process is gone.</summary>
    private static void StopWhenThisProcessEnds(string bin, string data, string root)
    {
        var stop = $"'{Path.Combine(bin, "pg_ctl")}' -D '{data}' -m immediate -w stop";
        if (IsRoot) stop = "runuser -u postgres -- " + stop;
        var psi = new ProcessStartInfo("setsid")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "sh", "-c",
                     $"exec </dev/null >/dev/null 2>&1; while kill -0 {Environment.ProcessId}; do sleep 1; done; {stop}; rm -rf '{root}'" })
            psi.ArgumentList.Add(a);
        using var _ = Process.Start(psi);
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task RunAsync(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(IsRoot ? "runuser" : exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (IsRoot) foreach (var a in new[] { "-u", "postgres", "--", exe }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(exe)} failed ({p.ExitCode}): {await stderr}{await stdout}");
    }
}
