using System.Diagnostics.Metrics;
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Api;

/// <summary>The server's own figures beside ASP.NET Core's request counts and latencies: store failures,
/// refused requests and the sign-ins waiting for a hashing thread. Cheap when nobody listens.</summary>
public sealed class CloudMetrics
{
    public const string MeterName = "Vtb.Cloud";

    private readonly Counter<long> _storeErrors;
    private readonly Counter<long> _rejections;

    public CloudMetrics(IMeterFactory meters, PasswordWork hashing)
    {
        var meter = meters.Create(MeterName);
        _storeErrors = meter.CreateCounter<long>("vtbcloud.store.errors", "{error}",
            "Requests that failed because the database was down or full.");
        _rejections = meter.CreateCounter<long>("vtbcloud.rate_limit.rejections", "{request}",
            "Requests refused with 429 by a rate limit.");
        meter.CreateObservableGauge("vtbcloud.password_hashing.queue", () => hashing.Waiting, "{hash}",
            "Password hashes waiting for a hashing thread.");
    }

    public void StoreFailed(StoreFault fault) =>
        _storeErrors.Add(1, new KeyValuePair<string, object?>("fault", fault == StoreFault.Full ? "full" : "unavailable"));

    public void Refused(string limit) => _rejections.Add(1, new KeyValuePair<string, object?>("limit", limit));
}
