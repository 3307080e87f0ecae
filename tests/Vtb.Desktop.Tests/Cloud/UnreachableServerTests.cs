/*
 * Runs the registered game scenes headless with both cloud services pointed at a local port where
 * no server is expected. The test follows one player in order: the version check fails, the start
 * button still appears, a sign-in attempt reports the lost connection, and the game then starts as
 * usual.
 */
using Vtb.Desktop.Cloud;
using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Avatar;
using Vtb.Game.Scenes;
using Vtb.Game.Tickets;
using Vtb.Testing;

namespace Vtb.Desktop.Tests.Cloud;

/// <summary>The real title screen with the desktop host's connection pointed at a server that is down (--server).</summary>
public sealed class UnreachableServerTests
{
    [Fact]
    public void With_the_server_down_the_title_says_so_lets_the_player_start_and_the_account_form_says_so_when_used()
    {
        var connection = CloudConnection.ToServer(new Uri("http://127.0.0.1:9"));
        using var game = new HeadlessGame(w => GameScenes.Register(w));
        game.World.SetService<IAuthService>(new CloudAuthService(connection, new SessionFile(game.DataDir)));
        game.World.SetService<ICloudDatabase>(new CloudDatabase(connection));
        game.Load(TitleScene.SceneNumber);
        void Pump(Func<bool> until, string what)
        {
            // The deadline is real time because the calls use real sockets, while each turn
            // advances the game by a fixed 0.02 s after a 5 ms sleep. Game time therefore need not
            // match the clock.
            var end = DateTime.UtcNow.AddSeconds(30);
            while (!until())
            {
                if (DateTime.UtcNow > end) throw new TimeoutException("still waiting: " + what);
                Thread.Sleep(5);
                game.Step(1, 0.02f);
            }
        }

        Pump(() => game.Shown(TitleScene.StartButton), "the start button");
        Assert.False(game.Shown(TitleScene.UpdateButton));
        Assert.Equal("無法取得最新版本（無法連線到伺服器，仍可開始遊戲）", game.Text("cloud_v"));

        Assert.True(game.Click("title_account"));
        game.Click("LoginScreenButton");
        game.Type("emailLoginField", "a@example.com", false);
        game.Type("passwordLoginField", "secret1", false);
        Assert.True(game.Click("LoginButton"));
        // The label starts counting as a message once it is not empty; its wording is checked
        // afterwards.
        Pump(() => game.Text("confirmLoginText").Length > 0, "the sign-in message");
        Assert.Contains("無法連線", game.Text("confirmLoginText"));
        // Hides the account panel directly before the start button is clicked.
        game.Find<Vtb.Engine.Panel>(AccountPanel.PanelName).SetActive(false);

        Assert.True(game.Click(TitleScene.StartButton));
        Pump(() => game.World.Scene?.Index == CreationScene.SceneNumber, "the creation screen");
    }
}
