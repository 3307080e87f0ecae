using Vtb.Engine;
using Vtb.Game.Account;

namespace Vtb.Desktop.Cloud;

/// <summary>Connects the world to the cloud: the configured server or the embedded one, and the game-side services over it.</summary>
public static class CloudSetup
{
    /// <summary>The embedded server starts once <paramref name="startAfter"/> is done.</summary>
    public static CloudConnection Register(World world, HostOptions options, string dataFolder, Task? startAfter = null)
    {
        var connection = options.Server is { } server
            ? CloudConnection.ToServer(server, options.Admins)
            : CloudConnection.StartEmbedded(dataFolder, GameVersion.Current.ToString(System.Globalization.CultureInfo.InvariantCulture),
                CloudConnection.ProjectPage, options.Admins, startAfter: startAfter);
        world.SetService<IAuthService>(new CloudAuthService(connection, new SessionFile(dataFolder) { Damaged = world.Log.Warning }));
        world.SetService<ICloudDatabase>(new CloudDatabase(connection));
        world.SetService<IFormPoster>(new CloudFormPoster(connection, options.FeedbackUrl));
        world.Log.Log(options.Server is { } s ? $"雲端伺服器: {s}" : "雲端伺服器: 內建");
        return connection;
    }

    /// <summary>Stops the embedded server (bounded, so a stuck stop never keeps the window from closing).</summary>
    public static void Stop(CloudConnection? connection)
    {
        if (connection == null) return;
        try
        {
            connection.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException) { /* the game is closing anyway */ }
    }
}
