using Microsoft.Extensions.Logging;
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Api;

/// <summary>A database that is down or full fails every request alike: it is logged once now and then
/// (every <see cref="Every"/>), not with a stack trace per request.</summary>
public sealed class StoreFailureLog(ILogger<StoreFailureLog> log, TimeProvider clock)
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(10);

    private readonly Lock _gate = new();
    private DateTimeOffset? _last;

    public void Failed(StoreFault fault, Exception e)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (_last is { } last && now - last < Every) return;
            _last = now;
        }
        log.LogWarning("The database failed ({Fault}): {Error}", fault, e.Message);
    }
}
