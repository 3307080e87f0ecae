using System.Globalization;
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

/// <summary>The hashing threads of a real server give way to the request threads: on Linux they run with a
/// higher nice value, which the kernel reports per thread.</summary>
public sealed class HashingPriorityTests(SqliteServer server) : IClassFixture<SqliteServer>
{
    [Fact]
    public async Task Hashing_threads_run_below_the_request_threads()
    {
        if (!OperatingSystem.IsLinux()) return; // the per-thread figures read here are Linux's
        var before = ProcessNice();
        await server.NewUserAsync(); // a hash, so the hashing threads have started
        var threads = Threads();
        var hashing = threads.Where(t => t.Name.StartsWith("password-hash-", StringComparison.Ordinal)).ToList();
        var requests = threads.Where(t => t.Name == ".NET TP Worker").ToList();
        Assert.NotEmpty(hashing);
        Assert.NotEmpty(requests);
        Assert.All(hashing, t => Assert.Equal(before + PasswordWork.LinuxNice, t.Nice));
        Assert.All(requests, t => Assert.Equal(before, t.Nice));
        Assert.Equal(before, ProcessNice()); // the process as a whole keeps its priority
    }

    private static int ProcessNice() => Nice(File.ReadAllText("/proc/self/stat"));

    private static List<(string Name, int Nice)> Threads()
    {
        var found = new List<(string, int)>();
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                found.Add((File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n'), Nice(File.ReadAllText(Path.Combine(task, "stat")))));
            }
            catch (IOException)
            {
                // The thread ended while it was being read.
            }
        }
        return found;
    }

    // Field 19 of stat; the name in parentheses may hold spaces, so fields are counted after its ')'.
    private static int Nice(string stat) =>
        int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], CultureInfo.InvariantCulture);
}
