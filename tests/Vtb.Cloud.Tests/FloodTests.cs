using System.Diagnostics;
using System.Text.Json;
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Database;
using Vtb.Cloud.Tests.Support;
using Xunit.Abstractions;

namespace Vtb.Cloud.Tests;

/// <summary>The server's default hashing threads and queue, real PBKDF2, and no rate limits in the way.</summary>
public sealed class FloodServer : ServerFixture
{
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
    protected override void Configure(CloudOptions options)
    {
        options.AllowWeakHashingForTests = false;
        options.PasswordIterations = CloudOptions.MinimumPasswordIterations;
        options.PasswordHashing = new PasswordHashingOptions();
    }
}

/// <summary>Runs alone, after the parallel classes, so that its two phases see the same machine.</summary>
[CollectionDefinition(nameof(Alone), DisableParallelization = true)]
public sealed class Alone;

/// <summary>A flood of wrong passwords against real accounts must not stall the store. The figures are printed
/// (bench/Vtb.Cloud.Load measures them properly); the test only holds that reads keep flowing.</summary>
[Collection(nameof(Alone))]
public sealed class FloodTests(FloodServer server, ITestOutputHelper output) : IClassFixture<FloodServer>
{
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(1.5);

    [Fact]
    public async Task Passwords_are_stored_as_v3_hashes_of_210000_iterations()
    {
        var email = ServerFixture.NewEmail();
        await server.NewUserAsync(email);
        // An ASP.NET Core v3 hash: marker 0x01, PRF, then the PBKDF2 iteration count, big-endian.
        var hash = Convert.FromBase64String((await server.Store.FindUserByEmailAsync(email))!.PasswordHash);
        Assert.Equal(1, hash[0]);
        Assert.Equal(2u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hash.AsSpan(1, 4))); // HMAC-SHA512
        Assert.True(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(hash.AsSpan(5, 4)) >= 210_000);
        Assert.True((await server.NewClient().SignInAsync(email, "secret1")).Ok);
    }

    [Fact]
    public async Task Store_reads_keep_flowing_during_a_sign_in_flood()
    {
        // Accounts made straight in the store with one real hash, so that setting up costs one hash, not forty.
        using var work = new PasswordWork(server.Options.PasswordIterations, 1, 1);
        var hash = await work.HashAsync("right-password");
        var victims = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            var email = ServerFixture.NewEmail();
            Assert.True(await server.Store.CreateUserAsync(new UserRecord(Tokens.NewUserId(), email, hash, "", 0)));
            victims.Add(email);
        }
        var readers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => server.NewUserAsync()));
        foreach (var r in readers) Assert.True((await r.DbPutAsync($"users/{r.Session!.User.Id}/pdata", "p")).Ok);

        var quiet = await ReadForAsync(readers, Phase);

        using var stop = new CancellationTokenSource();
        var answers = new int[600];
        var retryAfterMissing = 0;
        // 200 attackers, each sending a wrong password ten times a second whatever the answer: thirty times what
        // the default per-client limits let 200 addresses send, and a hundred times what the hashing threads do.
        var flood = Enumerable.Range(0, 200).Select(async f =>
        {
            var body = JsonSerializer.Serialize(new { email = victims[f % victims.Count], password = $"guess{f}" });
            while (!stop.IsCancellationRequested)
            {
                var next = Task.Delay(100);
                var r = await server.SendAsync(HttpMethod.Post, "v1/auth/signin", body);
                Interlocked.Increment(ref answers[r.Status]);
                if (r.Status == 503 && r.RetryAfter is null) Interlocked.Increment(ref retryAfterMissing);
                await next;
            }
        }).ToList();
        await Task.Delay(300); // let the queue fill
        var flooded = await ReadForAsync(readers, Phase);
        await stop.CancelAsync();
        await Task.WhenAll(flood);

        output.WriteLine($"store reads/s: {quiet / Phase.TotalSeconds:F0} quiet, {flooded / Phase.TotalSeconds:F0} during the flood " +
                         $"(ratio {(double)flooded / quiet:F2}); sign-in answers: {answers[401]} × 401, {answers[503]} × 503");
        Assert.True(flooded * 10 >= quiet, $"reads fell from {quiet} to {flooded} in {Phase.TotalSeconds} s");
        Assert.True(answers[401] > 0, "no wrong password was ever checked");
        Assert.True(answers[503] > 0, "the hashing queue never filled: the flood did not flood");
        Assert.Equal(0, retryAfterMissing);
        Assert.Equal(answers[401] + answers[503], answers.Sum());

        // Afterwards the right password works at once.
        Assert.True((await server.NewClient().SignInAsync(victims[0], "right-password")).Ok);
    }

    private static async Task<int> ReadForAsync(Vtb.Cloud.Client.CloudClient[] readers, TimeSpan span)
    {
        var reads = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(readers.Select(async r =>
        {
            var path = $"users/{r.Session!.User.Id}/pdata";
            while (clock.Elapsed < span)
            {
                var read = await r.DbGetAsync(path);
                Assert.True(read.Ok, read.Failure?.ToString());
                Interlocked.Increment(ref reads);
            }
        }));
        return reads;
    }
}
