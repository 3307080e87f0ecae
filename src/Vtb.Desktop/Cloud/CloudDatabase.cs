/*
 * Reads and writes values by path through the shared connection, turning an unavailable client or
 * a refused call into a returned failure.
 */
using Vtb.Game.Account;
using GameFailure = Vtb.Game.Account.CloudFailure;

namespace Vtb.Desktop.Cloud;

/// <summary>The game's JSON-tree store over the cloud client; reads and writes use the signed-in session.</summary>
public sealed class CloudDatabase(CloudConnection connection) : ICloudDatabase
{
    static GameFailure Unreachable() => new(AuthError.NetworkRequestFailed, "cloud service not reachable");

    /// <summary>
    /// A missing path is not a failure by itself: on an Ok reply the snapshot's Exists flag carries
    /// that answer.
    /// </summary>
    public async Task<DataReadResult> ReadAsync(string path)
    {
        var client = await connection.ClientAsync();
        if (client == null) return new DataReadResult(null, Unreachable());
        var r = await client.DbGetAsync(path);
        return r.Ok
            ? new DataReadResult(new DataSnapshot(r.Value!.Exists, r.Value.Value, r.Value.Children), null)
            : new DataReadResult(null, FailureMapping.ToGame(r.Failure!));
    }

    /// <summary>
    /// Null means the write succeeded. The wait for a starting service is bounded by ClientAsync,
    /// after which the call returns Unreachable.
    /// </summary>
    public async Task<GameFailure?> WriteAsync(string path, string value)
    {
        var client = await connection.ClientAsync();
        if (client == null) return Unreachable();
        var r = await client.DbPutAsync(path, value);
        return r.Ok ? null : FailureMapping.ToGame(r.Failure!);
    }
}
