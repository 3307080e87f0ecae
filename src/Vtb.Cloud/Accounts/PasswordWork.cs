using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Vtb.Cloud.Api;
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Accounts;

/// <summary>Password hashing (PBKDF2, about a tenth of a second of CPU each) on a few threads of its own with a
/// short queue. Request threads only wait for the result, so a flood of sign-ins uses these threads and no
/// more, and store requests keep the rest of the machine. The hashing threads also run at a lower priority
/// than the request threads, so on a machine busy with other work too, a save or a read comes first and a
/// sign-in waits. A full queue answers 503 with a Retry-After estimated from how long the queued work takes.</summary>
public sealed class PasswordWork : IDisposable
{
    private readonly PasswordHasher<UserRecord> _hasher;
    private readonly BlockingCollection<Action> _queue;
    private readonly Thread[] _threads;
    private readonly int _workers;
    private long _averageTicks = TimeSpan.FromMilliseconds(100).Ticks;

    public PasswordWork(int iterations, int workers, int queue)
    {
        _hasher = new PasswordHasher<UserRecord>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        _workers = Math.Max(1, workers);
        // Holds only what waits: a hash being worked on has left it.
        _queue = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), Math.Max(1, queue));
        _threads = [.. Enumerable.Range(0, _workers).Select(i => new Thread(Run)
        {
            IsBackground = true,
            Name = $"password-hash-{i}",
            Priority = ThreadPriority.BelowNormal, // what Windows honours; Linux takes a nice value instead
        })];
        foreach (var t in _threads) t.Start();
    }

    /// <summary>Hashes a new password.</summary>
    public Task<string> HashAsync(string password) => RunAsync(() => _hasher.HashPassword(null!, password));

    /// <summary>Checks a password against its stored hash.</summary>
    public Task<PasswordVerificationResult> VerifyAsync(string hash, string password) =>
        RunAsync(() => _hasher.VerifyHashedPassword(null!, hash, password));

    /// <summary>Hashes waiting for a thread, for the metrics.</summary>
    public int Waiting => _queue.Count;

    /// <summary>Refuses at once when the queue is full, before a request spends anything on a hash it would not get.</summary>
    public void ThrowIfFull()
    {
        if (_queue.Count >= _queue.BoundedCapacity) throw Busy();
    }

    private Task<T> RunAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Item()
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
            var took = Stopwatch.GetElapsedTime(started).Ticks;
            var avg = Interlocked.Read(ref _averageTicks);
            Interlocked.Exchange(ref _averageTicks, avg + (took - avg) / 8);
        }
        if (!_queue.TryAdd(Item)) throw Busy();
        return done.Task;
    }

    private ApiException Busy()
    {
        var wait = TimeSpan.FromTicks(Interlocked.Read(ref _averageTicks) * (_queue.Count + 1) / _workers);
        return new ApiException(ErrorKinds.Unavailable, "The server is busy with other sign-ins; try again in a moment.",
            wait < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : wait);
    }

    /// <summary>The nice value of the hashing threads on Linux: the request threads (0) get about nine times
    /// their share of a contended processor.</summary>
    public const int LinuxNice = 10;

    private void Run()
    {
        LowerLinuxPriority();
        foreach (var item in _queue.GetConsumingEnumerable()) item();
    }

    /// <summary>Gives the calling thread <see cref="LinuxNice"/>. A thread may always lower its own priority, so
    /// this needs no right; where it fails the thread keeps its priority.</summary>
    private static void LowerLinuxPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = setpriority(PrioProcess, gettid(), LinuxNice); // on Linux a thread id names that thread alone
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A libc without these calls: the thread runs at the request threads' priority.
        }
    }

    private const int PrioProcess = 0;

    // Plain int arguments: nothing to marshal.
    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int gettid();

    public void Dispose()
    {
        _queue.CompleteAdding();
        foreach (var t in _threads) t.Join(TimeSpan.FromSeconds(5));
        _queue.Dispose();
    }
}
