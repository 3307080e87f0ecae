using Vtb.Game.Player;
using Vtb.Game.Tests.Scenes;
using Vtb.Game.Training;

namespace Vtb.Game.Tests.Training;

/// <summary>Each activity says what a run will give before it is pressed, on the real main screen.</summary>
public sealed class TrainingPreviewTests
{
    static MainWorld Open(PlayerDefaults d)
    {
        var w = new MainWorld(d);
        w.DismissTips();
        Assert.True(w.Game.Click("main_training"));
        w.DismissTips();
        w.Game.Step();
        return w;
    }

    [Theory]
    // Two payouts of 1–3 at tier 1, 1–7 at tier 2, three of 1–9 at tier 3; a two-stat row draws for each.
    [InlineData(1, 12, 0, 0, "+2–6 毅力")]
    [InlineData(3, 12, 0, 7, "+2–14 知性 +2–14 魅力")]
    [InlineData(6, 12, 0, 13, "+3–27 知性 +3–27 魅力")]
    [InlineData(1, 12, 0, 5, "+2–6 毅力 +$5,000")]
    [InlineData(6, 12, 0, 17, "+3–27 毅力 +$21,000")]
    // Near and at the caps the line says where the gain stops.
    [InlineData(1, 997, 0, 0, "+2 毅力（達上限）")]
    [InlineData(1, 995, 0, 0, "+2–4 毅力（達上限）")]
    [InlineData(1, 999, 0, 0, "毅力已達上限")]
    [InlineData(1, 12, 9_998_000, 5, "+2–6 毅力 +$1,999（達上限）")]
    [InlineData(1, 999, 9_999_999, 5, "毅力已達上限 資金已達上限")]
    public void A_row_shows_its_gain_at_its_tier_and_the_players_values(int section, int 毅力, int funds, int row, string shown)
    {
        using var w = Open(new PlayerDefaults { StorySection = section, Vtuber名稱 = "小星", 毅力 = 毅力, 知性 = 100, 魅力 = 100, 資金 = funds, Stamina = 5 });
        Assert.Equal(shown, w.Game.Text(TrainingPanel.RowRaises(row)));
        Assert.True(w.Game.Shown(TrainingPanel.RowRaises(row)));
    }

    [Fact]
    public void A_locked_row_previews_nothing()
    {
        using var w = Open(new PlayerDefaults { StorySection = 1, Vtuber名稱 = "小星", Stamina = 5 });
        Assert.Equal("", w.Game.Text(TrainingPanel.RowRaises(12)));
        Assert.False(w.Game.Shown(TrainingPanel.RowRaises(12)));
    }

    [Theory]
    [InlineData(11ul)]
    [InlineData(12ul)]
    [InlineData(13ul)]
    public void A_run_gains_within_its_preview_and_the_preview_follows_the_new_value(ulong seed)
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 6, Vtuber名稱 = "小星", 知性 = 9_990, 魅力 = 100, 資金 = 50_000, Stamina = 5 }, seed);
        w.DismissTips();
        Assert.True(w.Game.Click("main_training"));
        w.DismissTips();
        Assert.Equal("+3–9 知性（達上限） +3–27 魅力", w.Game.Text(TrainingPanel.RowRaises(13)));
        int saves = w.Saves;
        Assert.True(w.Game.Click(TrainingPanel.RowButton(13)));
        // The cost is saved as the row is pressed, the gains when the run is over.
        w.Game.RunUntil(() => w.Saves > saves + 1, 15, "the training to save its gains");
        Assert.InRange(w.Record.知性, 9_993, 9_999);
        Assert.InRange(w.Record.魅力, 103, 127);
        string after = w.Game.Text(TrainingPanel.RowRaises(13));
        int room = 9_999 - w.Record.知性;
        Assert.StartsWith(room == 0 ? "知性已達上限" : room <= 3 ? $"+{room} 知性（達上限）" : $"+3–{room} 知性（達上限）", after);
    }
}
