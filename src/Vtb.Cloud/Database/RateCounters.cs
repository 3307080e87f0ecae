using System.Collections.Concurrent;

namespace Vtb.Cloud.Database;

/// <summary>A count of hits on one key inside its window, and when that window ends.</summary>
public readonly record struct RateCount(int Count, long ResetsAt);

/// <summary>Hit counters for rate limits. A window starts at a key's first hit and lasts its length.</summary>
public interface IRateCounter
{
    /// <summary>Counts one hit and returns the count so far in the window (this hit included).</summary>
    Task<RateCount> HitAsync(string key, long windowMs, long now, CancellationToken ct = default);

    /// <summary>Forgets a key, e.g. an account's sign-in attempts after a successful sign-in.</summary>
    Task ClearAsync(string key, CancellationToken ct = default);
}

/// <summary>Counters in this process only: right for one instance (the SQLite set-up).</summary>
public sealed class MemoryRateCounter : IRateCounter
{
    private const int SweepAbove = 10_000;
    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private int _hits;

    private sealed class Window(long resetsAt)
    {
        public long ResetsAt = resetsAt;
        public int Count;
    }

    public Task<RateCount> HitAsync(string key, long windowMs, long now, CancellationToken ct = default)
    {
        if ((Interlocked.Increment(ref _hits) & 1023) == 0 && _windows.Count > SweepAbove) Sweep(now);
        var w = _windows.GetOrAdd(key, _ => new Window(now + windowMs));
        lock (w)
        {
            if (w.ResetsAt <= now) (w.ResetsAt, w.Count) = (now + windowMs, 0);
            w.Count++;
            return Task.FromResult(new RateCount(w.Count, w.ResetsAt));
        }
    }

    public Task ClearAsync(string key, CancellationToken ct = default)
    {
        _windows.TryRemove(key, out _);
        return Task.CompletedTask;
    }

    // Many clients each seen once would otherwise be kept for ever.
    private void Sweep(long now)
    {
        foreach (var (key, w) in _windows)
            if (Volatile.Read(ref w.ResetsAt) <= now) _windows.TryRemove(key, out _);
    }
}
