/*
 * Checks the chapter and day wording on the main scene's day card and on the tally that closes a
 * day. Days in the record counts finished days from zero, so both texts show Days + 1. The tests
 * that end a day start with stamina at 0 and dismiss the tips first.
 */
using Vtb.Game.Player;
using Vtb.Game.Scenes;

namespace Vtb.Game.Tests.Scenes;

/// <summary>The day card says the chapter and the day being played; the tally says which day it closes.</summary>
public class WhereAmITests
{
    /// <summary>
    /// Days 4 reads as day 5, and 14 as day 15 of 15. Section 9 shows free play with no day count.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "第 1 章　第 1 天 / 15")]
    [InlineData(3, 4, "第 3 章　第 5 天 / 15")]
    [InlineData(8, 14, "第 8 章　第 15 天 / 15")]
    [InlineData(9, 3, "自由遊玩")]
    public void The_day_card_shows_the_chapter_and_day(int section, int days, string shown)
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = section, Days = days, Vtuber名稱 = "小星" });
        Assert.Equal(shown, w.Game.Text(MainScene.DayWhere));
        Assert.True(w.Game.Shown(MainScene.DayWhere));
    }

    [Fact]
    public void Ending_a_day_names_it_on_the_tally_and_moves_the_card_on()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 2, Days = 6, Vtuber名稱 = "小星", Stamina = 0 });
        w.DismissTips();
        Assert.Equal("第 2 章　第 7 天 / 15", w.Game.Text(MainScene.DayWhere));
        // The tally names the day just closed, 7, although the card moves on to 8 afterwards.
        w.EndDayAndTally();
        Assert.Equal("第 2 章　第 7 天", w.Game.Text(MainScene.TallyDay));
        Assert.True(w.Game.Shown(MainScene.TallyDay));
        Assert.True(w.Game.Click("nextStep_b"));
        w.Game.RunFor(1f);
        Assert.Equal("第 2 章　第 8 天 / 15", w.Game.Text(MainScene.DayWhere));
        Assert.Equal("8日", w.Game.Text("left_day"));
    }

    [Fact]
    public void The_last_days_tally_says_the_chapter_closes()
    {
        // Fourteen finished days make this the fifteenth and last of the chapter, which adds the
        // closing note.
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, Days = 14, Vtuber名稱 = "小星", Stamina = 0 });
        w.DismissTips();
        Assert.Equal("第 1 章　第 15 天 / 15", w.Game.Text(MainScene.DayWhere));
        w.EndDayAndTally();
        Assert.Equal("第 1 章　第 15 天（本章最後一天）", w.Game.Text(MainScene.TallyDay));
    }
}
