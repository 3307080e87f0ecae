/*
 * Plays the house advert in a headless game and checks when it pays and when it doesn't. Most
 * tests start from NoTicketLeft, which opens the title with no ticket and presses start, so the
 * panel with the advert button is up. Time passes only through the game's run and step calls, and
 * results are read from the ticket count, the shown nodes and the log lines. The last two tests
 * leave the title: they place an AdvertManager among the kept nodes themselves and follow the
 * reward into the stream settlement and the video payment.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Tests.Live;
using Vtb.Game.Tests.Training;
using Vtb.Game.Tickets;
using Vtb.Game.Video;

namespace Vtb.Game.Tests.Tickets;

public class AdvertTests
{
    /// <summary>
    /// Seconds an advert must run before it pays. The tests stop just short of it or just past it,
    /// so a change to the advert's length has to be made here too.
    /// </summary>
    const float Watch = 15f;

    /// <summary>
    /// Counts the load requests made so far by matching the whole log line, so rewording that
    /// message breaks every count here.
    /// </summary>
    static int Requests(Vtb.Testing.HeadlessGame g) => g.Log.Lines.Count(l => l == "投放廣告需求");

    /// <summary>The title with no ticket left and the no-ticket panel open, the advert loaded.</summary>
    static TitleWorld NoTicketLeft(AdvertSettings? settings = null, bool waitForAdvert = true)
    {
        // The timer file has to be written before the title opens, because a title that finds no
        // file starts with two tickets and the panel would not come up.
        var w = new TitleWorld(settings);
        w.WriteTimer(0, 0, TitleWorld.Start);
        w.OpenTitle();
        if (waitForAdvert) w.WaitForAdvert();
        w.Game.Click(TitleScene.StartButton);
        Assert.True(w.Game.Shown(TitleScene.NoTicketPanel));
        return w;
    }

    [Fact]
    public void A_ticket_advert_watched_to_the_end_grants_one_ticket_once_and_a_new_one_loads()
    {
        using var w = NoTicketLeft();
        Assert.Equal(1, Requests(w.Game));

        Assert.True(w.Game.Click(TitleScene.AdvertTicketButton));
        Assert.True(w.Game.Shown(HouseAdvert.OverlayName));
        Assert.Equal("15 秒", w.Game.Text(HouseAdvert.CountdownName));
        // 13.5 s have been watched and 1.5 s remain, which the countdown shows as 2, and no ticket
        // has been paid yet.
        w.Game.RunFor(Watch - 1.5f);
        Assert.Equal(0, w.Tickets.LeftCount);
        Assert.Equal("2 秒", w.Game.Text(HouseAdvert.CountdownName));

        // This brings the total to 15.05 s, just past the end. The ticket arrives while the
        // overlay is still up, so the hint can be read before it closes.
        w.Game.RunFor(1.55f);
        Assert.Equal(1, w.Tickets.LeftCount);
        Assert.False(w.Game.Shown(TitleScene.NoTicketPanel));
        Assert.Equal("1/2", w.Game.Text("stamina_count"));
        Assert.Contains("已獲得獎勵", w.Game.Text(HouseAdvert.HintName));

        // It closes by itself a moment later; the close asks for the next advert and pays nothing more.
        w.Game.RunUntil(() => !w.Game.Shown(HouseAdvert.OverlayName), 5, "the advert to close");
        Assert.Equal(2, Requests(w.Game));
        // Three more seconds give a second payment time to show up, and give the advert requested
        // at the close time to load.
        w.Game.RunFor(3);
        Assert.Equal(1, w.Tickets.LeftCount);
        Assert.Equal(1, w.Game.Log.Lines.Count(l => l == "rewarded被執行"));
        Assert.True(w.House.IsLoaded());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_advert_closed_early_grants_nothing(bool byEscape)
    {
        using var w = NoTicketLeft();
        w.Game.Click(TitleScene.AdvertTicketButton);
        // 13 of the 15 seconds have been watched, so the close comes before the reward is due.
        w.Game.RunFor(Watch - 2);

        // Both ways out must act on the overlay itself: HandleEscape returns the node it dealt
        // with, and its name shows that the panel underneath was not closed instead.
        if (byEscape) Assert.Equal(HouseAdvert.OverlayName, w.World.HandleEscape()?.Name);
        else Assert.True(w.Game.Click(HouseAdvert.CloseButtonName));

        Assert.False(w.Game.Shown(HouseAdvert.OverlayName));
        Assert.Equal(2, Requests(w.Game));
        // A further full advert length passes after the close, so a countdown that kept running
        // unseen would pay within it and fail the test.
        w.Game.RunFor(Watch);
        Assert.Equal(0, w.Tickets.LeftCount);
        Assert.True(w.Game.Shown(TitleScene.NoTicketPanel));
        Assert.False(w.Game.Log.Contains("rewarded被執行"));
    }

    [Fact]
    public void Asking_before_the_advert_has_loaded_shows_the_not_ready_panel_and_grants_nothing()
    {
        using var w = NoTicketLeft(waitForAdvert: false);
        Assert.False(w.House.IsLoaded());

        w.Game.Click(TitleScene.AdvertTicketButton);
        Assert.True(w.Game.Shown(Adverts.NotReadyPanel));
        Assert.False(w.Game.Shown(HouseAdvert.OverlayName));
        // The count is still 1: asking while the first load is under way does not start a second
        // one.
        Assert.Equal(1, Requests(w.Game));

        // Once it has loaded, the same button plays it.
        w.Game.Click("adnotready_ok");
        w.WaitForAdvert();
        w.Game.Click(TitleScene.AdvertTicketButton);
        Assert.True(w.Game.Shown(HouseAdvert.OverlayName));
        Assert.Equal(0, w.Tickets.LeftCount);
    }

    [Fact]
    public void A_failed_load_shows_the_not_ready_panel_and_the_next_ask_loads_again()
    {
        using var w = NoTicketLeft(new AdvertSettings { LoadSeconds = 0.5f, FailLoads = true }, waitForAdvert: false);
        // The load takes half a second, so one second is enough for it to have failed before the
        // first ask.
        w.Game.RunFor(1);
        Assert.True(w.Game.Log.Contains("廣告載入失敗"));

        for (int ask = 1; ask <= 2; ask++)
        {
            w.Game.Click(TitleScene.AdvertTicketButton);
            Assert.True(w.Game.Shown(Adverts.NotReadyPanel));
            // The title's own request is the 1, and each ask after a failure adds one: 2 after the
            // first press, 3 after the second.
            Assert.Equal(1 + ask, Requests(w.Game));
            w.Game.Click("adnotready_ok");
            // The retry needs time to fail as well; without this wait the next ask would meet a
            // load still under way, which adds no request.
            w.Game.RunFor(1);
        }
        Assert.Equal(0, w.Tickets.LeftCount);
        Assert.False(w.Game.Shown(HouseAdvert.OverlayName));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(9f)]
    [InlineData(40f)]
    public void An_advert_opened_after_the_title_has_been_up_a_while_shows_one_slide_at_a_time(float upSeconds)
    {
        using var w = NoTicketLeft();
        w.Game.RunFor(upSeconds);

        w.Game.Click(TitleScene.AdvertTicketButton);
        // 320 frames of 0.05 s make 16 s, one second more than the advert's length, so the slides
        // are checked for the whole of it. The loop stops earlier if the overlay closes.
        for (int frame = 0; frame < 16 * 20; frame++)
        {
            var shown = Enumerable.Range(0, 4).Where(i => w.Game.Shown("house_advert_slide" + i)).ToList();
            if (!w.Game.Shown(HouseAdvert.OverlayName)) break;
            Assert.Single(shown);
            // However long the title was up, the advert must begin at its first slide; time spent
            // on the title must not move it on.
            if (frame == 0) Assert.Equal(0, shown[0]);
            w.Game.RunFor(0.05f);
        }
    }

    [Fact]
    public void The_manager_stays_for_the_run_and_a_later_one_destroys_itself()
    {
        using var w = new TitleWorld();
        w.OpenTitle();
        var first = w.Manager;
        // Going to the main screen and back loads the title a second time, which is what brings in
        // the second manager. The step then lets its destruction take effect.
        w.Game.Load(TitleWorld.Main);
        w.Game.Load(TitleWorld.Title);
        w.Game.Step();

        Assert.Same(first, w.World.Instance<AdvertManager>());
        Assert.Single(w.World.FindObjectsOfType<AdvertManager>());
        Assert.True(w.Game.Log.Contains("有叫廣告了，先破壞這個好了。"));
        // The second manager must go before it asks for an advert, so the only request is the
        // first manager's.
        Assert.Equal(1, Requests(w.Game));
    }

    [Fact]
    public void The_stream_advert_triples_the_settlement_and_the_manager_saves_at_once()
    {
        using var w = new LiveWorld(new PlayerDefaults { Stamina = 5, V點數 = 100 });
        w.World.Kept.Add(new Node("AdvertManager")).AddBehaviour<AdvertManager>();
        var m = w.StartStream();
        var house = w.World.Instance<AdvertManager>()!.House!;
        w.Game.RunUntil(house.IsLoaded, 5, "the advert to load");
        m.HoldWith(points: 400f);
        m.CutLive();
        // Read after the stream is cut and before the advert, so a difference later can only come
        // from what happens in between.
        string before = w.Game.Data.ReadText(PlayerRecord.PlayerFile);

        Assert.True(w.Game.Click("TripleAdvert_but"));
        Assert.True(w.Game.Shown(HouseAdvert.OverlayName));
        // At 14.5 s nothing is collected yet; the reward must then come within the next second.
        w.Game.RunFor(Watch - 0.5f);
        Assert.False(m.Collected);
        w.Game.RunUntil(() => m.Collected, 1, "the reward");

        // The player starts with 100 points and the settlement is added three times over, not once
        // plus three.
        float expected = 100f + 3 * m.New直播結算;
        Assert.Equal(expected, w.Record.V點數);
        // The file is read straight after the reward with no other step in between, which is how
        // the test shows that the save happens at once.
        string after = w.Game.Data.ReadText(PlayerRecord.PlayerFile);
        Assert.NotEqual(before, after);
        Assert.Contains(((int)expected).ToString(), after);
    }

    [Fact]
    public void The_video_advert_pays_the_double_reward_through_the_screen_bridge()
    {
        using var w = new MainScreenWorld(new PlayerDefaults { StorySection = 1, 資金 = 10_000, Stamina = 5, MaxStamina = 5 });
        w.Game.World.Kept.Add(new Node("AdvertManager")).AddBehaviour<AdvertManager>();
        Adverts.AddTo(w.Game.World.Scene!.Root);
        w.Game.RunUntil(w.Game.World.Instance<AdvertManager>()!.House!.IsLoaded, 5, "the advert to load");
        w.OpenEditor(string.Join('□', "晚安歌回", 1234, 1000, 1000, 1000, 1000, 1));
        w.Game.Click("一般剪輯_but");
        w.Game.RunUntil(() => w.Game.Shown("下一步_button"), 5);
        w.Game.Click("下一步_button");
        int fundsBefore = w.Record.資金;
        // Worked out before the press from the same views and rank the panel holds, and checked to
        // be above zero, since doubling nothing would prove nothing.
        int reward = UploadMath.Funds(w.Video.Views, w.Video.VideoRank);
        Assert.True(reward > 0);

        Assert.True(w.Game.Click(VideoPanel.AdvertButton));
        Assert.True(w.Game.Shown(HouseAdvert.OverlayName));
        Assert.Equal(fundsBefore, w.Record.資金);
        w.Game.RunFor(Watch + 0.1f);
        // The funds rise by exactly twice the reward from their value before the press, so the
        // plain reward is not paid on top.
        Assert.Equal(fundsBefore + 2 * reward, w.Record.資金);
    }
}
