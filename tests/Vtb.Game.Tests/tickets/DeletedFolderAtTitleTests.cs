/*
 * Deletes the data folder under a running title and presses continue, then checks the named player
 * both in memory and in the newly written file. The world runs on a real temporary folder of its
 * own, which is removed after the test.
 */
using Vtb.Game.Player;
using Vtb.Game.Tickets;

namespace Vtb.Game.Tests.Tickets;

/// <summary>The data folder deleted while the title is up: continuing keeps the player's run.</summary>
public sealed class DeletedFolderAtTitleTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "vtb-deleted-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises an IOException subclass, so cleanup stays quiet when the folder
        // is already gone.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Continuing_writes_the_players_record_again_and_not_a_blank_one()
    {
        using var w = new TitleWorld(dataDir: dataDir);
        w.WriteTimer(0, 2, TitleWorld.Start);
        w.OpenTitle();
        Vtb.Testing.SavedRecord.Load(w.Record, s => { s.Vtuber名稱 = "小鈴"; s.資金 = 4321; });
        // The start button's text is read after a frame; "continue" proves the title has seen the
        // name before the folder goes.
        w.Game.Step();
        Assert.Equal("繼續遊戲", w.Game.Text(TitleScene.StartButton));

        Directory.Delete(dataDir, recursive: true);
        Assert.True(w.Game.Click(TitleScene.StartButton));
        w.Game.RunUntil(() => w.SceneIndex == TitleWorld.Main, 10, "the main screen");
        w.Game.Step(2);

        Assert.Equal("小鈴", w.Record.Vtuber名稱);
        Assert.Equal(4321, w.Record.資金);
        var saved = w.Game.Data.ReadText(PlayerRecord.PlayerFile);
        Assert.Contains("小鈴", saved);
        Assert.Contains("4321", saved);
    }
}
