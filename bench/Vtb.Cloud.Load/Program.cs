/*
 * Sends the same HTTP requests to the cloud server and to a bare floor server and prints their
 * rates side by side for each engine, client count and operation. For each engine the top-level
 * code starts both servers, signs up enough users for the largest client count and lets
 * Load.RunAsync drive them, one user to a client. The flood part starts a server of its own and
 * measures reads first in quiet, then while wrong sign-ins arrive. Options configures the server
 * for both parts, and Median picks the rate that is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Vtb.Cloud;
using Vtb.Cloud.Client;
using Vtb.Cloud.Load;
using Vtb.Cloud.Tests.Support;

// Store requests per second of the cloud server beside a bare minimal-API floor doing the same single upsert or
// select on the same database in the same run, and the sign-in flood ratio (store reads during a flood of wrong
// passwords over reads without it). Everything runs in this process on 127.0.0.1; PostgreSQL is a throwaway
// cluster as the tests start it (fsync off).
//   dotnet run -c Release --project bench/Vtb.Cloud.Load [-- --seconds 4 --clients 50,200 --engines sqlite,postgres|none --flood]
var seconds = 4.0;
int[] clientCounts = [50, 200];
string[] engines = ["sqlite", "postgres"];
// A run without arguments includes the flood; once an option is given, the flood needs --flood as
// well.
var flood = args.Length == 0;
string? profile = null; // "read" or "write": load the server alone, e.g. for dotnet-trace
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clients": clientCounts = [.. args[++i].Split(',').Select(int.Parse)]; break;
        case "--engines": engines = args[++i].Split(','); break;
        case "--flood": flood = true; break;
        case "--profile": profile = args[++i]; break;
        default: throw new ArgumentException($"unknown option {args[i]}");
    }
}
var phase = TimeSpan.FromSeconds(seconds);
// This client is shared by all of the load. The connection limit lies far above the default client
// counts, so requests do not wait for a free connection, and the infinite lifetime keeps
// connections from being replaced in the middle of a measurement.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 2048, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
var value = JsonSerializer.Serialize(new { value = new string('p', 200) });
Console.WriteLine($"{Environment.ProcessorCount} cores, server GC {System.Runtime.GCSettings.IsServerGC}, {phase.TotalSeconds} s per figure");
Console.WriteLine($"{"engine",-10} {"clients",7} {"op",-6} {"server/s",9} {"floor/s",9} {"ratio",6} {"floor+auth/s",12} {"ratio",6} {"errors",6}   CPU µs/request here: server floor floor+auth   bytes allocated/request here: server floor");

// "none" is filtered out here, so "--engines none --flood" runs the flood alone.
foreach (var engine in engines.Where(e => e != "none"))
{
    if (engine == "postgres" && !PostgresCluster.IsAvailable(out var why))
    {
        Console.WriteLine($"postgres skipped: {why}");
        continue;
    }
    var dir = Path.Combine(Path.GetTempPath(), $"vtb-load-{Guid.NewGuid():N}");
    var connection = engine == "postgres" ? await PostgresCluster.CreateDatabaseAsync(await PostgresCluster.StartDedicatedAsync()) : null;
    await using var cloud = await CloudService.StartAsync(Options(dir, connection, realHashing: false));
    // With a null connection the floor works on the SQLite file in the server's data folder;
    // otherwise both get the same PostgreSQL database.
    await using var floor = await Floor.StartAsync(Path.Combine(dir, CloudService.SqliteFileName), connection);
    var users = new List<CloudSession>();
    // Sign-ups go out 50 at a time, each batch finishing before the next starts: counts of 50 and
    // 200 give 200 users in four batches. The largest count is enough because a smaller run uses
    // the first users of the list.
    foreach (var batch in Enumerable.Range(0, clientCounts.Max()).Chunk(50))
        users.AddRange(await Task.WhenAll(batch.Select(async _ =>
        {
            using var c = new CloudClient(cloud.BaseUrl, http);
            var r = await c.SignUpAsync($"u{Guid.NewGuid():N}@vtb.test", "secret1");
            return r.Value ?? throw new InvalidOperationException(r.Failure!.ToString());
        })));

    foreach (var clients in clientCounts)
    {
        foreach (var op in profile is null ? new[] { "write", "read" } : [profile])
        {
            // An HttpRequestMessage can be sent only once, so each call builds a new one. Client c
            // acts as user c, so the clients of one run do not share a user's path.
            HttpRequestMessage Make(Uri baseUrl, string prefix, int c)
            {
                var u = users[c];
                var m = new HttpRequestMessage(op == "write" ? HttpMethod.Put : HttpMethod.Get, new Uri(baseUrl, $"{prefix}/{u.User.Id}/pdata"));
                if (op == "write") m.Content = new StringContent(value, Encoding.UTF8, "application/json");
                m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", u.AccessToken);
                return m;
            }
            // Each figure three times, alternating, and the median taken, so that a busy moment of the machine does not favour one side.
            var s = new List<Rate>();
            var f = new List<Rate>();
            var a = new List<Rate>();
            // A profile run makes one measurement in place of the three rounds and prints no table
            // row.
            if (profile is not null)
            {
                Console.WriteLine($"{engine} {clients} {op} server alone: {(await Load.RunAsync(http, clients, phase, c => Make(cloud.BaseUrl, "v1/db/users", c))).PerSecond:F0}/s");
                continue;
            }
            for (var round = 0; round < 3; round++)
            {
                s.Add(await Load.RunAsync(http, clients, phase, c => Make(cloud.BaseUrl, "v1/db/users", c)));
                f.Add(await Load.RunAsync(http, clients, phase, c => Make(floor.Url, "floor", c)));
                a.Add(await Load.RunAsync(http, clients, phase, c => Make(floor.Url, "floor-auth", c)));
            }
            var (server, bare, auth) = (Median(s), Median(f), Median(a));
            // Rates are medians, CPU and bytes are the lowest of the three rounds, and errors are
            // summed over all nine runs. A ratio below 1 means the server is slower: 9,000 against
            // a floor of 12,000 prints 0.75.
            Console.WriteLine($"{engine,-10} {clients,7} {op,-6} {server,9:F0} {bare,9:F0} {server / bare,6:F2} {auth,12:F0} {server / auth,6:F2} {s.Sum(r => r.Errors) + f.Sum(r => r.Errors) + a.Sum(r => r.Errors),6}   " +
                              $"{s.Min(r => r.CpuMicroseconds),6:F0} {f.Min(r => r.CpuMicroseconds),5:F0} {a.Min(r => r.CpuMicroseconds),10:F0}   " +
                              $"{s.Min(r => r.AllocatedBytes),34:F0} {f.Min(r => r.AllocatedBytes),5:F0}");
        }
    }
    // An IOException leaves the folder behind instead of ending the run before the next engine.
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}

if (flood)
{
    // Real hashing with the server's default threads and queue; 50 readers, then the same with 200 attackers each
    // sending a wrong password ten times a second, whatever the answer.
    var dir = Path.Combine(Path.GetTempPath(), $"vtb-flood-{Guid.NewGuid():N}");
    await using var cloud = await CloudService.StartAsync(Options(dir, null, realHashing: true));
    var readers = new List<CloudSession>();
    for (var i = 0; i < 50; i++)
    {
        using var c = new CloudClient(cloud.BaseUrl, http);
        readers.Add((await c.SignUpAsync($"r{i}-{Guid.NewGuid():N}@vtb.test", "secret1")).Value!);
    }
    // These accounts are separate from the readers. Attackers pick one by their number modulo 20,
    // so 200 attackers come to ten for each account.
    var victims = new List<string>();
    for (var i = 0; i < 20; i++)
    {
        using var c = new CloudClient(cloud.BaseUrl, http);
        var email = $"v{i}-{Guid.NewGuid():N}@vtb.test";
        await c.SignUpAsync(email, "secret1");
        victims.Add(email);
    }
    HttpRequestMessage Read(int c) => new(HttpMethod.Get, new Uri(cloud.BaseUrl, $"v1/db/users/{readers[c].User.Id}/pdata"))
    {
        Headers = { Authorization = new AuthenticationHeaderValue("Bearer", readers[c].AccessToken) },
    };
    // Measured once, before the first attacker starts; both floods below are compared with this
    // rate.
    var quiet = await Load.RunAsync(http, readers.Count, phase, Read);
    foreach (var (attackerCount, paced) in new[] { (200, true), (50, false) })
    {
        var stop = new CancellationTokenSource();
        // Indexed by HTTP status code, so 600 slots reach up to 599. Attackers count at the same
        // time, hence the Interlocked increment.
        var answers = new int[600];
        // Paced: each attacker ten wrong passwords a second; unpaced: each sends the next as soon as it is answered.
        var attackers = Enumerable.Range(0, attackerCount).Select(async a =>
        {
            var body = JsonSerializer.Serialize(new { email = victims[a % victims.Count], password = $"guess{a}" });
            while (!stop.IsCancellationRequested)
            {
                // The delay starts before the request is sent: an answer after 30 ms leaves about
                // 70 ms to wait, while one that takes longer than 100 ms sets the pace itself.
                var next = paced ? Task.Delay(100) : Task.CompletedTask;
                using var r = await http.PostAsync(new Uri(cloud.BaseUrl, "v1/auth/signin"), new StringContent(body, Encoding.UTF8, "application/json"));
                Interlocked.Increment(ref answers[(int)r.StatusCode]);
                await next;
            }
        }).ToList();
        // Gives the flood half a second to build up before the readers are measured.
        await Task.Delay(500);
        var flooded = await Load.RunAsync(http, readers.Count, phase, Read);
        await stop.CancelAsync();
        // Attackers look at the token only between requests, so they must finish before the source
        // is disposed and the answers are added up.
        await Task.WhenAll(attackers);
        stop.Dispose();
        Console.WriteLine($"flood of {attackerCount} {(paced ? "paced" : "unpaced")}: store reads {quiet.PerSecond:F0}/s quiet, {flooded.PerSecond:F0}/s during the flood: ratio {flooded.PerSecond / quiet.PerSecond:F2}; " +
                          $"sign-ins answered {answers[401]} × 401 (checked), {answers[503]} × 503 (queue full), {answers.Sum() - answers[401] - answers[503]} other");
    }
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}

// Takes the element at half the count after sorting: for three runs 3 / 2 is 1, the middle one.
// The list must not be empty.
static double Median(List<Rate> runs) => runs.Select(r => r.PerSecond).Order().ElementAt(runs.Count / 2);

// Builds the server's settings for both parts. The limits are raised to int.MaxValue because the
// sign-ups and sign-ins all come from this one process, and a refusal by a limit would distort the
// figures.
static CloudOptions Options(string dir, string? connection, bool realHashing)
{
    var o = new CloudOptions
    {
        DataDir = dir,
        Connection = connection,
        Embedded = true,
        Seed = new() { ["VersionID"] = "1" },
        RateLimits = new RateLimitOptions
        {
            SignInPerWindow = int.MaxValue,
            SignUpPerWindow = int.MaxValue,
            RefreshPerWindow = int.MaxValue,
            ResetPerWindow = int.MaxValue,
            FeedbackPerWindow = int.MaxValue,
            SignInPerAccount = int.MaxValue,
            ResetPerAddress = int.MaxValue,
            SignUpPerHour = int.MaxValue,
            FeedbackPerHour = int.MaxValue,
        },
    };
    // The flood passes true and skips this block, since the cost of checking real passwords is
    // part of what it measures.
    if (!realHashing)
    {
        o.AllowWeakHashingForTests = true; // setting up hundreds of accounts is not what is measured
        o.PasswordIterations = 1000;
        o.PasswordHashing = new PasswordHashingOptions { Queue = 10_000 };
    }
    return o;
}

namespace Vtb.Cloud.Load
{
    /// <summary>Successful requests a second, failed ones, and this process's CPU time and allocated bytes per
    /// successful request (the load's own client included, alike for the server and the floor).</summary>
    public readonly record struct Rate(double PerSecond, int Errors, double CpuMicroseconds, double AllocatedBytes);

    /// <summary>
    /// Keeps no state between runs; the counters and marks are locals that the client loops of one
    /// run share.
    /// </summary>
    public static class Load
    {
        /// <summary>Clients each sending one request after another for a time (after a short warm-up); counts the successes.</summary>
        public static async Task<Rate> RunAsync(HttpClient http, int clients, TimeSpan span, Func<int, HttpRequestMessage> make)
        {
            // The client loops may resume on different threads, so both counters are raised
            // through Interlocked.
            var (ok, errors) = (0, 0);
            var counting = false;
            var clock = Stopwatch.StartNew();
            var warmUp = TimeSpan.FromSeconds(0.5);
            TimeSpan started = default, ended = default, cpuStart = default;
            long allocatedStart = 0;
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                // The time is checked only before a request, so one under way at the end is still
                // finished and counted. That is why the end time is taken after all clients are
                // done, not at warmUp + span.
                while (clock.Elapsed < warmUp + span)
                {
                    using var request = make(c);
                    using var response = await http.SendAsync(request);
                    await response.Content.ReadAsByteArrayAsync();
                    // The marks are taken when an answer arrives after the warm-up, not at the
                    // half second itself, so the wait for that answer is left out of the measured
                    // time.
                    if (!counting && clock.Elapsed >= warmUp)
                    {
                        counting = true;
                        started = clock.Elapsed;
                        cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                        allocatedStart = GC.GetTotalAllocatedBytes();
                    }
                    // Answers that arrive during the warm-up are dropped, successes and failures
                    // alike.
                    if (clock.Elapsed < warmUp) continue;
                    if (response.IsSuccessStatusCode) Interlocked.Increment(ref ok);
                    else Interlocked.Increment(ref errors);
                }
            }));
            ended = clock.Elapsed;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuStart;
            var allocated = GC.GetTotalAllocatedBytes() - allocatedStart;
            // The rate counts successes only: 4,000 of them in 4 seconds give 1,000 a second.
            // Math.Max avoids a division by zero when no request succeeded.
            return new Rate(ok / (ended - started).TotalSeconds, errors, cpu.TotalMicroseconds / Math.Max(1, ok), allocated / (double)Math.Max(1, ok));
        }
    }
}
