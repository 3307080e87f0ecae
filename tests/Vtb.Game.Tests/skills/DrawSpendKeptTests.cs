/*
 * Checks that a skill draw leaves points, skill counts and the stored player file as they were
 * when its save cannot go through. Each test wraps the game's data folder in a FaultyFolder, opens
 * the draw screen, keeps the player file's text as a reference and presses a draw button. In one
 * test the failure is known before the press, in the other it strikes while the draw is being
 * saved.
 */
using Vtb.Game.Player;
using Vtb.Game.Tests.Player;
using static Vtb.Game.Skills.DrawPanel;

namespace Vtb.Game.Tests.Skills;

/// <summary>A draw's price and the skills it buys are saved together or not at all.</summary>
public class DrawSpendKeptTests
{
    [Fact]
    public void While_saves_fail_a_draw_is_refused_and_costs_nothing_and_draws_again_once_saves_go_through()
    {
        FaultyFolder? faulty = null;
        using var w = new SkillScreenWorld(new PlayerDefaults { StorySection = 1, V點數 = 5000, 資金 = 5000 },
            wrapData: d => faulty = new FaultyFolder(d));
        w.OpenDraw();
        faulty!.FailWrites = true;
        // This save has to fail before the draw is tried, so that the game already knows about the
        // trouble. The reference text is read after it and so holds what the last good save left.
        w.Record.Save();
        var before = System.IO.File.ReadAllText(System.IO.Path.Combine(w.DataDir, "Vtbplayerdata.json"));
        // The failed save's notice covers the screen until it is read.
        Assert.False(w.Game.Click(SingleName));
        Assert.True(w.Game.Click(Vtb.Game.Shell.Ui.NoticeBoard.OkName));
        Assert.True(w.Game.Click(SingleName));
        Assert.Equal(5000f, w.Record.V點數);
        Assert.Equal(0, Enumerable.Range(1000, 64).Sum(w.Record.GetSkillCount));
        Assert.Contains("存檔目前無法寫入", w.Game.Text(NoticeName));
        Assert.Equal(before, System.IO.File.ReadAllText(System.IO.Path.Combine(w.DataDir, "Vtbplayerdata.json")));

        faulty.FailWrites = false;
        w.Record.Save();
        w.Game.RunFor(3f);
        while (w.Game.Shown(Vtb.Game.Shell.Ui.NoticeBoard.DialogName)) Assert.True(w.Game.Click(Vtb.Game.Shell.Ui.NoticeBoard.OkName));
        Assert.True(w.Game.Click(SingleName));
        Assert.True(w.Record.V點數 < 5000f);
        Assert.Equal(1, Enumerable.Range(1000, 64).Sum(w.Record.GetSkillCount));
    }

    [Theory]
    [InlineData(SingleName)]
    [InlineData(TenName)]
    public void A_skill_file_that_cannot_be_written_during_the_draw_gives_the_price_back(string button)
    {
        FaultyFolder? faulty = null;
        // 50,000 points cover either button (1,300 or 10,000), so a draw that wins nothing here
        // was stopped by the write and not by the price.
        using var w = new SkillScreenWorld(new PlayerDefaults { StorySection = 1, V點數 = 50000, 資金 = 5000 },
            wrapData: d => faulty = new FaultyFolder(d));
        w.OpenDraw();
        w.Record.Save();
        var player = System.IO.Path.Combine(w.DataDir, "Vtbplayerdata.json");
        var before = System.IO.File.ReadAllText(player);

        // Nothing is known to fail until the draw writes the skill file.
        faulty!.FailWritesTo = "Skilldata";
        Assert.True(w.Game.Click(button));
        Assert.Equal(50000f, w.Record.V點數);
        Assert.Equal(0, Enumerable.Range(1000, 64).Sum(w.Record.GetSkillCount));
        Assert.Contains("沒有抽卡", w.Game.Text(NoticeName));
        Assert.Equal(before, System.IO.File.ReadAllText(player));
        Assert.Empty(w.Draw.History.Records);
    }
}
