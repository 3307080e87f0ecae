using System.Text.Json;
using Vtb.Game.Live;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Live;

/// <summary>What a stream puts in the save file at the moment it happens, so closing the game loses or refunds nothing.</summary>
public class WhatReachesTheSaveTests
{
    static string[] SavedFields(LiveWorld w) =>
        JsonDocument.Parse(w.Game.Data.ReadText(PlayerRecord.PlayerFile)).RootElement.GetProperty("playerData_S").GetString()!.Split('△');

    [Fact]
    public void The_stamina_spent_to_start_a_stream_is_in_the_save_before_the_stream_runs()
    {
        using var w = new LiveWorld(new PlayerDefaults { Stamina = 5 }).OnMain();
        w.Game.Click("EventPage_遊戲");
        w.Game.Click("normalButton");
        w.Game.Type("EventPage_name", "晚安");
        w.Game.Click("startLive");
        // Killed now (before the stream scene even loads), the next start still has the stamina spent.
        Assert.Equal(5 - StreamSetupPage.NormalCost, int.Parse(SavedFields(w)[10]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_settlement_shows_at_x1_is_saved_before_collecting_and_tripling_still_works_once(bool tripled)
    {
        using var w = new LiveWorld(new PlayerDefaults { 毅力 = 500, Stamina = 5, 資金 = 1000, V點數 = 100 });
        var m = w.StartStream();
        w.EndStreamWith(points: 321f, superChats: 45f, subscribers: 12f, peak: 400f);

        // Quitting (or a kill) on the settlement screen: the file already holds the ×1 credit.
        var saved = SavedFields(w);
        Assert.Equal(("1045", "421"), (saved[1], saved[3]));
        using (var restarted = new LiveWorld(w.Defaults, dataDir: w.Game.DataDir))
        {
            restarted.Game.Load(LiveWorld.Main);
            Assert.Equal((421f, 1045), (restarted.Record.V點數, restarted.Record.資金));
        }

        if (tripled) m.TripleClose();
        else Assert.True(w.Game.Click("Collect_but"));
        m.TripleClose();
        Assert.False(w.Game.Click("Collect_but"));
        int k = tripled ? 3 : 1;
        Assert.Equal((100f + k * 321f, 1000 + k * 45), (w.Record.V點數, w.Record.資金));
        Assert.Equal(400, w.Record.最高觀看數);
        Assert.Equal(45, w.Record.最多直播SC金額);
        w.Record.Save();
        Assert.Equal((1000 + k * 45).ToString(), SavedFields(w)[1]);
    }
}
