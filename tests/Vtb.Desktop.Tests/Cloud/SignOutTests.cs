using System.Net;
using System.Net.Sockets;
using Vtb.Cloud.Client;
using Vtb.Desktop.Cloud;

namespace Vtb.Desktop.Tests.Cloud;

/// <summary>Signing out forgets the kept sign-in on this device first, whatever the server is doing.</summary>
public class SignOutTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vtb-signout-" + Guid.NewGuid().ToString("N"));

    public SignOutTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task The_kept_sign_in_is_gone_before_a_slow_server_answers_the_sign_out()
    {
        // A server that takes every connection and never answers: a player closing the game now must not
        // find themselves signed in again at the next launch.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var held = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true) held.Add(await listener.AcceptSocketAsync());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        await using var connection = CloudConnection.ToServer(address);
        var file = new SessionFile(dir);
        var auth = new CloudAuthService(connection, file);

        await auth.SignOutAsync(); // as a guest: nothing to send; from here the service keeps the client's sign-in
        var client = (await connection.ClientAsync())!;
        client.RestoreSession(new CloudSession(new CloudUser("u1", "kept@example.com", "小花"), "access-1",
            DateTimeOffset.UtcNow.AddHours(1), "refresh-1"));
        Assert.Equal("refresh-1", file.Read());

        var signingOut = auth.SignOutAsync();
        Assert.False(File.Exists(file.FilePath));
        Assert.Null(auth.CurrentUser);
        await Task.Delay(200);
        Assert.False(signingOut.IsCompleted); // the server has still not answered
        Assert.False(File.Exists(file.FilePath));

        listener.Stop();
        foreach (var s in held) s.Dispose();
        await signingOut; // the failed call reports, never throws
        await accepting;
        Assert.False(File.Exists(file.FilePath));
    }
}
