/*
 * Runs a hundred signed-in clients in parallel against one server, each writing and reading back
 * only its own record for ten rounds. The same test body serves both database engines through the
 * fixture type given by the two subclasses. Failures are gathered in a shared list, so that one
 * bad answer does not hide the rest, and are asserted once all clients are done.
 */
using System.Diagnostics;
using Vtb.Cloud.Client;
using Vtb.Cloud.Tests.Support;
using Xunit.Abstractions;

namespace Vtb.Cloud.Tests;

/// <summary>Many clients at once, each with its own record: nothing may be lost or mixed up. The throughput
/// is printed for the record, never asserted.</summary>
public abstract class LoadSuite<TServer>(TServer server, ITestOutputHelper output) : IClassFixture<TServer>
    where TServer : ServerFixture
{
    private const int Clients = 100;
    private const int Rounds = 10;
    private static readonly string[] Keys = ["username", "state", "pdata", "pskill", "history"];

    [EngineFact]
    public async Task Hundred_clients_read_back_exactly_their_last_writes()
    {
        var signUp = Stopwatch.StartNew();
        var clients = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => server.NewUserAsync()));
        signUp.Stop();
        var mismatches = new List<string>();
        var requests = 0;

        var run = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async (client, c) =>
        {
            var uid = client.Session!.User.Id;
            for (var round = 0; round < Rounds; round++)
            {
                // The value names its user, key and round, so a stale or swapped read cannot
                // match. The tail varies the length by client: client 8 adds "i", client 30 adds
                // "ee", and client 7 adds nothing.
                var expected = Keys.ToDictionary(k => k, k => $"{uid}:{k}:{round}:{new string((char)('a' + c % 26), c % 7)}");
                // The five keys of one record are written at once, to bring out writes that
                // overwrite each other. All are awaited before reading, so each read must return
                // this round's value.
                var writes = await Task.WhenAll(Keys.Select(k => client.DbPutAsync($"users/{uid}/{k}", expected[k])));
                foreach (var w in writes.Where(w => !w.Ok)) Record($"client {c} round {round} write: {w.Failure}");
                foreach (var k in Keys)
                {
                    var read = await client.DbGetAsync($"users/{uid}/{k}");
                    if (read.Value?.Value != expected[k]) Record($"client {c} round {round} {k}: {read.Value?.Value ?? read.Failure?.ToString()}");
                }
                var record = await client.DbGetAsync($"users/{uid}");
                // Both sides are sorted by key, so the order in which the server lists the
                // children does not matter. A missing or an extra child counts as a difference.
                if (record.Value is null || !record.Value.Children.OrderBy(x => x.Key).SequenceEqual(expected.OrderBy(x => x.Key)))
                    Record($"client {c} round {round} record differs");
                // Five writes, five reads and one read of the whole record make 11 requests a
                // round. The clients run on several threads, hence the interlocked add.
                Interlocked.Add(ref requests, Keys.Length * 2 + 1);
            }
        }));
        run.Stop();

        output.WriteLine($"{server.Engine}: {Clients} sign-ups in {signUp.Elapsed.TotalSeconds:F2} s; " +
                         $"{requests} store requests ({Clients * Rounds * Keys.Length} writes) in {run.Elapsed.TotalSeconds:F2} s " +
                         $"= {requests / run.Elapsed.TotalSeconds:F0} requests/s");
        Assert.Empty(mismatches);
        // 100 × 10 × 11 = 11,000 requests, which shows that no client left its rounds early.
        Assert.Equal(Clients * Rounds * (Keys.Length * 2 + 1), requests);

        void Record(string m)
        {
            // List is not safe for concurrent adds, and the clients report from different threads.
            lock (mismatches) mismatches.Add(m);
        }
    }
}

public sealed class SqliteLoadTests(SqliteServer server, ITestOutputHelper output) : LoadSuite<SqliteServer>(server, output);

public sealed class PostgresLoadTests(PostgresServer server, ITestOutputHelper output) : LoadSuite<PostgresServer>(server, output), IPostgresSuite;
