/*
 * Tests the way from a stream's close until its earnings reach the player. Each test builds a
 * LiveWorld with known stats and starts a stream; EndStreamWith forces the end with chosen
 * figures, while the avoidance test goes through the question instead. Settling fixes the final
 * figures, fills the panel and writes the history and the editable stream. V points and funds wait
 * until the panel is collected or closed with the triple reward, and that may happen once.
 */
using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Live;

public class CloseAndSettlementTests
{
    /// <summary>
    /// Starts at 100 V points and 1000 funds; the payout checks below add to these.
    /// </summary>
    static PlayerDefaults Stats(int all) => new() { 魅力 = all, 技術 = all, 情緒 = all, 知性 = all, 毅力 = 500, Stamina = 5, 資金 = 1000, V點數 = 100 };

    static void ToQuestion(LiveWorld w) => w.Game.RunUntil(() => w.Stream.QuestionOpen, 60);

    [Fact]
    public void Three_avoidances_put_off_three_closes_and_the_fourth_settles()
    {
        using var w = new LiveWorld(Stats(30));
        var m = w.StartStream(equipped: [1045, 1046, 1047]);
        m.Boosts.關台迴避次數 = 3f;
        // Above 100, so the answer leads to a close each time and only the avoidances can stop it.
        m.Boosts.關台機率 = 101f;
        for (int left = 2; left >= 0; left--)
        {
            ToQuestion(w);
            // Kept to show that the stream stands still: neither value may move in the 4 seconds
            // the messages take.
            float stamina = m.CurStamina;
            float points = m.StreamPoints;
            w.Game.Click("答案_1");
            w.Game.RunFor(2f);
            Assert.Equal("……", w.Game.Text("Tips_Text"));
            w.Game.RunFor(2f);
            Assert.Equal("…… 還是算了(關台迴避-1，剩餘" + left + "次。", w.Game.Text("Tips_Text"));
            Assert.Equal(stamina, m.CurStamina);
            Assert.Equal(points, m.StreamPoints);
            Assert.False(m.IsRunning);
            w.Game.RunFor(0.5f);
            Assert.Equal("繼續開台吧。", w.Game.Text("Tips_Text"));
            Assert.True(m.IsRunning);
            Assert.False(m.Settled);
        }
        // With no avoidance left, the same wait ends in the settlement, half a second after the
        // message.
        ToQuestion(w);
        w.Game.Click("答案_1");
        w.Game.RunFor(4f);
        Assert.Equal("決定關台了。", w.Game.Text("Tips_Text"));
        Assert.False(m.Settled);
        w.Game.RunFor(0.5f);
        Assert.True(m.Settled);
        Assert.True(w.Game.Shown("SettlementPanel"));
    }

    [Fact]
    public void The_settlement_records_the_stream_and_leaves_it_ready_to_edit()
    {
        using var w = new LiveWorld(Stats(30));
        var m = w.StartStream(StreamType.歌唱, name: "Live");
        w.EndStreamWith(points: 80f, superChats: 55f, subscribers: 7f, peak: 120f, tallies: (10f, 20f, 30f, 40f));
        // The two records order the figures differently: the editable one has the peak before the
        // four tallies, while the history has it after them, followed by subscribers, super chats
        // and points.
        Assert.Equal("Live□120□10□20□30□40□1", w.Record.ReadyEditVideo);
        Assert.EndsWith("Live□10□20□30□40□120□7□55□80", w.Record.HistoryLiveRecords);
        var saved = JsonDocument.Parse(w.Game.Data.ReadText(PlayerRecord.PlayerFile)).RootElement;
        Assert.Contains("Live□120□10□20□30□40□1", saved.GetProperty("playerData_S").GetString());
        Assert.EndsWith("Live□10□20□30□40□120□7□55□80", saved.GetProperty("History_live_records").GetString());
        Assert.Equal("Live", w.Game.Text("直播名字_A"));
        Assert.Equal("40", w.Game.Text("特質_A"));
        Assert.Equal("120", w.Game.Text("最大觀看_A"));
        Assert.Equal("7", w.Game.Text("訂閱增加_A"));
        // The coloured number is three times the plain one: 55 x 3 = 165.
        Assert.Equal("55(<color=#C02238> 165</color> )", w.Game.RichTextOf("累積SC_A"));

        // A second end (the stamina running out on the same frame, say) records nothing more.
        var history = w.Record.HistoryLiveRecords;
        m.CutLive();
        Assert.Equal(history, w.Record.HistoryLiveRecords);
    }

    [Fact]
    public void Stream_points_are_capped_at_a_thousand_and_the_advert_pays_three_thousand()
    {
        using var w = new LiveWorld(Stats(30));
        var m = w.StartStream(normal: false);
        // Boosts act as percentages: -150 would turn 500 into -250, which is floored at 0, and +10
        // turns 1234 into 1357.4, settled as 1357.
        m.Boosts.結算SC = -150f;
        m.Boosts.結算最大觀看 = 10f;
        w.EndStreamWith(points: 900f, superChats: 500f, peak: 1234f);
        Assert.Equal(1000f, m.New直播結算);
        Assert.Equal(0f, m.New結算SC);
        Assert.Equal(1357f, m.New最大觀看);
        Assert.Equal("1,000(<color=#C02238> 3,000</color> )", w.Game.RichTextOf("直播點數_A"));
        Assert.Equal("1,357", w.Game.Text("最大觀看_A"));

        m.TripleClose();
        // The capped 1000 points are tripled on top of the starting 100. Funds stay at 1000
        // because the super chats came to 0.
        Assert.Equal(100f + 3000f, w.Record.V點數);
        Assert.Equal(1000, w.Record.資金);
        Assert.Equal(1357, w.Record.最高觀看數);
        Assert.Equal(0, w.Record.最多直播SC金額);
        Assert.False(w.Game.Click("Collect_but"));
        Assert.Equal(100f + 3000f, w.Record.V點數);
    }

    [Fact]
    public void Collecting_credits_once_saves_and_returns_to_the_main_screen()
    {
        using var w = new LiveWorld(Stats(30));
        var m = w.StartStream();
        w.Game.Click("speedUp_but");
        w.EndStreamWith(points: 321f, superChats: 45f, subscribers: 12f, peak: 400f);
        Assert.Equal(1f, w.World.Time.TimeScale);
        Assert.True(w.Game.Shown("SettlementPanel"));

        // The first press pays; both buttons and the direct call after it must add nothing.
        Assert.True(w.Game.Click("Collect_but"));
        Assert.False(w.Game.Click("Collect_but"));
        Assert.False(w.Game.Click("TripleAdvert_but"));
        m.TripleClose();
        Assert.Equal(100f + 321f, w.Record.V點數);
        Assert.Equal(1000 + 45, w.Record.資金);
        Assert.Equal(12, w.Record.最多訂閱數);
        var saved = JsonDocument.Parse(w.Game.Data.ReadText(PlayerRecord.PlayerFile)).RootElement.GetProperty("playerData_S").GetString()!;
        // Field 3 holds the V points: 100 + 321.
        Assert.Equal("421", saved.Split('△')[3]);
        Assert.Equal("P_idle", w.Game.AnimState("Player"));

        // The closing runs in steps: the live view has given way at 0.55, the panel plays its end
        // by 0.85, and the scene changes within 0.5 after that.
        w.Game.RunFor(0.55f);
        Assert.False(w.Game.Shown("LiveBottom"));
        Assert.True(w.Game.Shown("OfflineBoard"));
        w.Game.RunFor(0.3f);
        Assert.Equal("end", w.Game.AnimState("結算畫面"));
        Assert.Equal(LiveWorld.StreamScene, w.SceneIndex);
        w.Game.RunUntil(() => w.SceneIndex == LiveWorld.Main, 0.5f);
        Assert.True(w.Game.Log.Contains("過場！"));
    }

    [Fact]
    public void Without_an_advert_manager_the_advert_button_says_so_and_the_plain_collect_still_works()
    {
        using var w = new LiveWorld(Stats(30));
        var m = w.StartStream();
        w.EndStreamWith();
        Assert.True(w.Game.Click("TripleAdvert_but"));
        Assert.Equal(LiveStreamManager.AdvertNotReadyMessage, w.Game.Text("AdvertMessage"));
        Assert.False(m.Collected);
        Assert.True(w.Game.Click("Collect_but"));
    }

    sealed class FakeAdvert : Behaviour, IRewardedAdvert
    {
        /// <summary>
        /// Starts at -1, so that the 0 expected from the button can't be mistaken for the default.
        /// </summary>
        public int Asked = -1;
        public void SetAdAndPlay(int state) => Asked = state;
    }

    [Fact]
    public void The_advert_button_asks_the_advert_manager_for_the_stream_reward()
    {
        using var w = new LiveWorld(Stats(30));
        var m = w.StartStream();
        var advert = w.World.Scene!.Root.Add(new Node("ads")).AddBehaviour(new FakeAdvert());
        w.EndStreamWith();
        w.Game.Click("TripleAdvert_but");
        Assert.Equal(0, advert.Asked);
        Assert.False(m.Collected);
    }

    [Fact]
    public void The_close_paths_do_nothing_before_the_stream_has_ended()
    {
        using var w = new LiveWorld(Stats(30));
        var m = w.StartStream();
        // Both calls bypass the buttons, so the manager itself has to check that the stream is
        // over.
        m.TripleClose();
        m.CollectSettlement();
        Assert.Equal(100f, w.Record.V點數);
        Assert.False(m.Collected);
    }
}
