using Vtb.Cloud;
using Vtb.Cloud.Client;

namespace Vtb.Desktop.Cloud;

/// <summary>
/// The game's way to the cloud service: a configured server, or the service started in-process with its
/// SQLite file in the player's data folder. The embedded start runs in the background, so the first frame
/// does not wait for it; calls made before it is up wait for it (a bounded time) or fail as unreachable.
/// </summary>
public sealed class CloudConnection : IAsyncDisposable
{
    /// <summary>The store page written as "ShopURL" by the embedded service.</summary>
    public const string ProjectPage = "https://example.com/vtb";
    public const string EmbeddedFolderName = "cloud";

    static readonly TimeSpan StartWait = TimeSpan.FromSeconds(15);

    readonly Task<CloudService?> embedded;
    readonly Task<CloudClient?> client;

    volatile string? startFailure;

    CloudConnection(Task<CloudService?> embedded, Task<CloudClient?> client, IReadOnlyCollection<string> admins)
    {
        this.embedded = embedded;
        this.client = client;
        Admins = admins;
    }

    /// <summary>Accounts the game offers the administrator controls to (the server decides on its own).</summary>
    public IReadOnlyCollection<string> Admins { get; }

    /// <summary>Why the embedded service did not start, for the log; null while it starts or once it is up.</summary>
    public string? Failure => startFailure;

    /// <summary>Connects to a server already running at <paramref name="server"/>.</summary>
    public static CloudConnection ToServer(Uri server, IReadOnlyCollection<string>? admins = null) =>
        new(Task.FromResult<CloudService?>(null), Task.FromResult<CloudClient?>(new CloudClient(server)), admins ?? []);

    /// <summary>Starts the in-process service on a background task, once <paramref name="startAfter"/> is done
    /// (the host's first frame: the server's start-up would compete with it). <paramref name="configure"/> lets tests set
    /// administrators and fast password hashing; the seed values are always this build's.</summary>
    public static CloudConnection StartEmbedded(string dataFolder, string versionId, string shopUrl,
        IReadOnlyCollection<string>? admins = null, Action<CloudOptions>? configure = null, Task? startAfter = null)
    {
        var adminList = admins ?? [];
        var options = new CloudOptions
        {
            DataDir = Path.Combine(dataFolder, EmbeddedFolderName),
            Embedded = true,
            Admins = [.. adminList],
            Seed = new() { ["VersionID"] = versionId, ["Ann"] = "0", ["ShopURL"] = shopUrl },
            NewDataMinFreeBytes = Vtb.Cloud.Database.StoreSpace.MinFreeDiskBytes, // the player's own disk, as StartEmbeddedAsync
        };
        configure?.Invoke(options);
        var service = Task.Run(async () =>
        {
            if (startAfter != null) await startAfter;
            return (CloudService?)(adminList.Count == 0 && configure == null
                ? await CloudService.StartEmbeddedAsync(options.DataDir, versionId, shopUrl)
                : await CloudService.StartAsync(options));
        });
        CloudConnection? connection = null;
        var client = service.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is { } s) return new CloudClient(s.BaseUrl);
            connection!.startFailure = t.Exception?.GetBaseException().Message ?? "not started";
            return null;
        }, TaskScheduler.Default);
        connection = new CloudConnection(service, client, adminList);
        return connection;
    }

    /// <summary>Where the embedded service answers, once it is up (tests).</summary>
    public async Task<Uri?> EmbeddedAddressAsync() => (await embedded)?.BaseUrl;

    /// <summary>The client, or null when the service is not up within a bounded wait.</summary>
    public async Task<CloudClient?> ClientAsync()
    {
        if (client.IsCompleted) return client.Result;
        var done = await Task.WhenAny(client, Task.Delay(StartWait));
        return done == client ? client.Result : null;
    }

    /// <summary>The client if it is ready now, without waiting.</summary>
    public CloudClient? ReadyClient => client.IsCompletedSuccessfully ? client.Result : null;

    public async ValueTask DisposeAsync()
    {
        try
        {
            (await client)?.Dispose();
        }
        catch (Exception) { /* a start that failed has nothing to close */ }
        try
        {
            if (await embedded is { } s) await s.DisposeAsync();
        }
        catch (Exception) { /* already reported as the start failure */ }
    }
}
