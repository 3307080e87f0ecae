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
        world.SetService<IAuthService>(new CloudAuthService(connection, new SessionFile(dataFolder) { Damaged = line => SessionDamaged(world, line) }));
        world.SetService<ICloudDatabase>(new CloudDatabase(connection));
        world.SetService<IFormPoster>(new CloudFormPoster(connection, options.FeedbackUrl));
        world.Log.Log(options.Server is { } s ? $"雲端伺服器: {s}" : "雲端伺服器: 內建");
        return connection;
    }

    /// <summary>What the player is told when the kept sign-in could not be read (it is kept aside, not used).</summary>
    public const string SessionDamagedNotice = "登入資料損毀：保存的登入資料讀不出來，已另存一份備份，不會再使用。請重新登入。";

    // The kept sign-in is read on a worker; the notice waits for the world's next frame.
    static void SessionDamaged(World world, string line)
    {
        world.Log.Warning(line);
        Vtb.Game.Shell.Ui.NoticeBoard.TellFromAnyThread(world, "damaged-session", SessionDamagedNotice);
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
