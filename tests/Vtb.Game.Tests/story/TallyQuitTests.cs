using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Tests.Scenes;

namespace Vtb.Game.Tests.Story;

/// <summary>
/// 結束今天, then Esc over the tally, a sound switch, and the game closed: at any moment of the tally the next start
/// finds the day not ended (with the switch kept), never a day counted without its gains.
/// </summary>
public sealed class TallyQuitTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vtb-tallyquit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Theory]
    [InlineData(5, 0f)]
    [InlineData(5, 0.9f)]
    [InlineData(5, 3f)]
    // The last day: before, the quit kept day 15 with the old total, and the chapter that was passed ended in a game over.
    [InlineData(14, 0.5f)]
    [InlineData(14, 3f)]
    public void A_switch_flipped_over_the_tally_saves_the_day_not_yet_ended(int day, float after)
    {
        var start = new PlayerDefaults { StorySection = 1, Vtuber名稱 = "小星", Days = day, 總訂閱數 = 1000, 資金 = 10, Stamina = 0 };
        using (var w = new MainWorld(start, dataDir: dir))
        {
            w.DismissTips();
            Assert.True(DayEnd.Click(w.Game));
            w.Game.RunFor(after);
            Assert.Equal(day + 1, w.Record.Days); // the day count rises as the tally opens
            w.Game.World.HandleEscape();
            Assert.True(w.Game.Click("settings_bgm"));
            Assert.Equal(1, w.Record.MusicOff);
            // The window closes (as the desktop host does it, the last whole state once more).
            w.Record.SaveLastWhole();
        }
        using var again = new MainWorld(start, dataDir: dir);
        Assert.Equal(day, again.Record.Days);
        Assert.Equal((1000, 10, 0), (again.Record.總訂閱數, again.Record.資金, again.Record.Stamina));
        Assert.Equal(1, again.Record.MusicOff);
        Assert.Equal(MainScene.SceneNumber, again.SceneIndex);
    }

    [Fact]
    public void A_tally_confirmed_and_then_closed_keeps_the_day_with_all_its_gains()
    {
        var start = new PlayerDefaults { StorySection = 1, Vtuber名稱 = "小星", Days = 5, 總訂閱數 = 1000, 總觀看數 = 5000, 資金 = 10, Stamina = 0 };
        (int, int, int, float) shown;
        using (var w = new MainWorld(start, dataDir: dir))
        {
            w.DismissTips();
            w.EndDayAndTally();
            w.Game.World.HandleEscape();
            Assert.True(w.Game.Click("settings_bgm"));
            w.Game.Click("settings_close");
            Assert.True(w.Game.Click("nextStep_b"));
            shown = (w.Record.總訂閱數, w.Record.總觀看數, w.Record.資金, w.Record.V點數);
            w.Record.SaveLastWhole();
        }
        using var again = new MainWorld(start, dataDir: dir);
        Assert.Equal(6, again.Record.Days);
        Assert.Equal(shown, (again.Record.總訂閱數, again.Record.總觀看數, again.Record.資金, again.Record.V點數));
        Assert.True(again.Record.資金 > 10);
        Assert.Equal(again.Record.MaxStamina, again.Record.Stamina);
        Assert.Equal(1, again.Record.MusicOff);
    }
}
