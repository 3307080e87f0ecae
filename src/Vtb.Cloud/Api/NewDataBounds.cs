using Vtb.Cloud.Database;

namespace Vtb.Cloud.Api;

/// <summary>What bounds new accounts and feedback across all clients: an hourly budget shared by everyone,
/// and a disk floor under which new data is refused while players' saves still have room.</summary>
public sealed class NewDataBounds(RateLimits limits, ICloudStore store, CloudOptions options)
{
    /// <summary>Throws 507 when the disk is low, 429 when the hour's budget for this kind of request is spent.</summary>
    public Task AdmitAsync(RateLimits.Policy policy, CancellationToken ct)
    {
        if (store.FreeDiskBytes() < options.NewDataMinFreeBytes || StoreSpace.IsFull(store))
            throw new ApiException(ErrorKinds.InsufficientStorage,
                "The server is short of space and takes no new accounts or feedback right now; try again later.");
        return limits.AllClientsAsync(policy, ct);
    }
}
