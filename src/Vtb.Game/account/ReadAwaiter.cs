using System.Collections;
using Vtb.Engine;

namespace Vtb.Game.Account;

/// <summary>Runs a completion handler on the main loop once a service call has completed.</summary>
static class ReadAwaiter
{
    public static IEnumerator WhenDone<T>(Task<T> task, Action<T> handle)
    {
        yield return new WaitUntil(() => task.IsCompleted);
        if (task.IsCompletedSuccessfully) handle(task.Result);
    }

    /// <summary>A read of a root value; a store without a connection reads as failed at once.</summary>
    public static Task<DataReadResult> ReadRoot(World world, string key) =>
        world.GetService<ICloudDatabase>() is { } db
            ? new DatabaseReference(db).Child(key).GetValueAsync()
            : Task.FromResult(new DataReadResult(null, new CloudFailure(AuthError.NetworkRequestFailed, "no cloud service")));

    public static bool TryVersion(string text, out int version) =>
        int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out version);
}
