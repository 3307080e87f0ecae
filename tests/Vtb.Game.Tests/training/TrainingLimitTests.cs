using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Tests.Scenes;
using Vtb.Game.Training;

namespace Vtb.Game.Tests.Training;

/// <summary>Training near the limits the save keeps, on the real main screen.</summary>
public sealed class TrainingLimitTests
{
    // Row 0 (a walk) pays perseverance twice; row 5 (a job) pays perseverance and 2,500 funds twice.
    [Theory]
    [InlineData(0, 998, 50_000, 0, 999)]
    [InlineData(5, 12, 9_998_000, 5, 9_999_999)]
    public void A_gain_stops_where_the_save_stops_and_the_panel_shows_what_is_kept(int row, int 毅力, int funds, int slot, int kept)
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 1, Vtuber名稱 = "小星", 毅力 = 毅力, 資金 = funds, Stamina = 5 });
        w.DismissTips();
        Assert.True(w.Game.Click("main_training"));
        w.DismissTips();
        int saves = w.Saves;
        Assert.True(w.Game.Click(TrainingPanel.RowButton(row)));
        // Two saves: the cost as the run starts, the gains once it is over.
        w.Game.RunUntil(() => w.Saves > saves + 1, 15, "the training to save");
        w.Game.RunFor(1.1f);
        Assert.Equal(NumberFormat.N0(kept), w.Game.Text(TrainingPanel.Slot(slot)));
        var saved = JsonDocument.Parse(w.Game.Data.ReadText(PlayerRecord.PlayerFile)).RootElement.GetProperty("playerData_S").GetString()!.Split('△');
        Assert.Equal(kept, int.Parse(saved[slot == 5 ? 1 : 4]));
        Assert.Equal(kept, slot == 5 ? w.Record.資金 : w.Record.毅力);
    }
}
