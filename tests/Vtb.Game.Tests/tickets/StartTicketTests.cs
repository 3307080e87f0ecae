/*
 * Checks how start tickets are loaded, recovered, spent, bought and saved, using a TitleWorld
 * whose clock is set by hand. A test normally writes the timer file, sets the clock, and only then
 * loads the title, because loading is when the elapsed time is turned into tickets. It then
 * presses buttons or calls the ticket methods and compares the count in memory, the labels on
 * screen and the saved JSON. Files that can't be used are expected to give two tickets, a
 * rewritten file and a warning.
 */
using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Tickets;

namespace Vtb.Game.Tests.Tickets;

public class StartTicketTests
{
    /// <summary>
    /// Must be a constant, since the rows below use it as an attribute argument.
    /// </summary>
    const string Full = StartTickets.FullText;

    // Each row: the timer file left behind (none when carried is null), the seconds the clock moved since its
    // stamp, what the player does on the title, and what the tickets look like afterwards.
    [Theory]
    [InlineData("first launch", false, 0, 0, 0.0, "", 0f, "none", 2, 2, 0, Full, 0f, -1)]
    [InlineData("3599.5 s, nothing carried, 0 tickets: not yet", true, 0, 0, 3599.5, "", 0f, "frame", 0, 0, 3599, "自然恢復還有\n1秒", 0f, -1)]
    [InlineData("5000 s with 1200 carried, 0 tickets", true, 1200, 0, 5000.0, "", 0f, "frame", 1, 1, 2600, "自然恢復還有\n1000秒", 0f, -1)]
    [InlineData("5000 s with 1200 carried, 1 ticket", true, 1200, 1, 5000.0, "", 0f, "none", 2, 2, 0, Full, 0f, -1)]
    [InlineData("7200 s, nothing carried, 0 tickets", true, 0, 0, 7200.0, "", 0f, "none", 2, 2, 0, Full, 0f, -1)]
    [InlineData("clock set back 600 s", true, 0, 1, -600.0, "", 0f, "frame", 1, 1, -600, "自然恢復還有\n4200秒", 0f, -1)]
    [InlineData("named streamer starts with 0 tickets", true, 0, 0, 0.0, "小鈴", 0f, "start", 0, 0, 0, "自然恢復還有\n3600秒", 0f, TitleWorld.Main)]
    [InlineData("new run takes a ticket", true, 0, 2, 0.0, "", 0f, "start", 2, 1, 0, Full, 0f, TitleWorld.Creation)]
    [InlineData("buying at exactly 1000", true, 0, 0, 0.0, "", 1000f, "buy", 0, 1, 0, "自然恢復還有\n3600秒", 0f, TitleWorld.Title)]
    [InlineData("a buy at 2 stays 2", true, 0, 2, 0.0, "", 1500f, "buy", 2, 2, 0, Full, 500f, TitleWorld.Title)]
    [InlineData("an advert at 2 stays 2", true, 0, 2, 0.0, "", 0f, "advert", 2, 2, 0, Full, 0f, TitleWorld.Title)]
    public void Tickets_recover_by_the_local_clock_and_follow_the_buttons(string _, bool file, int carried, int count,
        double elapsed, string vtuber, float vpoints, string action, int countAtLoad, int countAfter, int carriedAfter,
        string label, float vpointsAfter, int sceneAfter)
    {
        using var w = new TitleWorld();
        if (file) w.WriteTimer(carried, count, TitleWorld.Start);
        w.Clock.Now = TitleWorld.Start.AddSeconds(elapsed);

        // Loading adds the elapsed seconds to the carried ones and turns each full 3600 into a
        // ticket. With 1200 carried and 5000 passed, 6200 gives one ticket and leaves 2600, so
        // 1000 s remain. Starting from one ticket, the same time fills the count to two and the
        // rest is dropped to 0. A clock set back 600 s leaves -600, so the next ticket is 4200 s
        // away.
        w.Game.Load(TitleWorld.Title);
        var t = w.Tickets;
        Assert.Equal(countAtLoad, t.LeftCount);
        // The name decides whether start continues a run or begins a new one, and the points
        // decide whether a buy is possible, so both are set before the action.
        SavedRecord.Load(w.Record, s => (s.Vtuber名稱, s.V點數) = (vtuber, vpoints));

        switch (action)
        {
            case "frame":
                w.Game.Step();
                break;
            case "start":
                w.OpenTitle();
                Assert.True(w.Game.Click(TitleScene.StartButton));
                // The named row has no ticket and still gets no panel: continuing a run costs
                // nothing, while the unnamed row goes from 2 to 1.
                Assert.False(w.Game.Shown(TitleScene.NoTicketPanel));
                // The scene must not change before SceneDelay is over. The check stops 0.1 s short
                // of it, then allows half a second for the change.
                w.Game.RunFor(StartTickets.SceneDelay - 0.1f);
                Assert.Equal(TitleWorld.Title, w.SceneIndex);
                w.Game.RunUntil(() => w.SceneIndex != TitleWorld.Title, 0.5f, "the scene change");
                break;
            case "buy":
                // With no ticket, the buy goes through the panel that start opens. With two, start
                // would begin a run instead, so the ticket methods are called directly.
                if (count == 0)
                {
                    w.OpenTitle();
                    w.Game.Click(TitleScene.StartButton);
                    Assert.True(w.Game.Shown(TitleScene.NoTicketPanel));
                    Assert.Equal("購買次數\n(目前持有1000點)", w.Game.Text("V點數購買"));
                    // The card's price is written as plainly as the balance on its button.
                    Assert.Equal("花費 1000 V點數\n換 1 次開始次數", w.Game.Text("noStamina_buy_price"));
                    Assert.True(w.Game.Click("V點數購買"));
                    Assert.False(w.Game.Shown(TitleScene.NoTicketPanel));
                }
                else
                {
                    t.CheckBuyStaminaBut();
                    // The button is off at two tickets, so a click could not reach the purchase.
                    // In this row the direct call takes the points from 1500 to 500 while the
                    // count stays at 2.
                    Assert.False(w.Game.Find<Button>("V點數購買").Interactable);
                    t.BuyStamina();
                }
                w.Game.Step();
                break;
            case "advert":
                t.AdAddTickets();
                w.Game.Step();
                break;
        }

        Assert.Equal(countAfter, t.LeftCount);
        Assert.Equal(carriedAfter, t.CurTime);
        // The labels belong to the title, so they are compared only in rows that end there; -1
        // means the row does not check the scene. The label given in the two start rows is
        // therefore never compared.
        if (sceneAfter == -1 || sceneAfter == TitleWorld.Title)
        {
            Assert.Equal(label, w.Game.Text("left_count_T"));
            Assert.Equal(countAfter + "/2", w.Game.Text("stamina_count"));
        }
        if (sceneAfter != -1) Assert.Equal(sceneAfter, w.SceneIndex);
        Assert.Equal(vpointsAfter, w.Record.V點數);

        // The file must agree with memory after every action, or the next start would load a
        // different count.
        using var saved = JsonDocument.Parse(w.TimerJson);
        Assert.Equal(countAfter, saved.RootElement.GetProperty("leftcount_int").GetInt32());
        Assert.Equal(carriedAfter, saved.RootElement.GetProperty("curtime").GetInt32());
    }

    [Fact]
    public void The_first_launch_writes_two_tickets_with_the_members_in_order_and_offers_no_buy()
    {
        using var w = new TitleWorld();
        w.Game.Load(TitleWorld.Title);

        // Compared as one exact string, so the member names, their order and the number format are
        // all fixed, along with the clock's time as the stamp.
        Assert.Equal("{\"curtime\":0,\"eyear\":2026,\"emonth\":3,\"eday\":14,\"ehour\":10,\"emin\":0,\"esec\":0,\"leftcount_int\":2}", w.TimerJson);
        Assert.False(w.Game.Find<Button>("buy_stamina").Interactable);
        Assert.False(w.Game.Find<Button>("V點數購買").Interactable);
        Assert.True(w.Game.Log.Contains("資料不存在，save。"));
    }

    [Fact]
    public void Without_a_ticket_a_new_run_shows_the_panel_and_stays_on_the_title()
    {
        using var w = new TitleWorld();
        w.WriteTimer(0, 0, TitleWorld.Start);
        w.OpenTitle();
        // One point below the price of 1000, the largest whole balance that must still be refused.
        SavedRecord.Load(w.Record, s => s.V點數 = 999);

        Assert.True(w.Game.Click(TitleScene.StartButton));
        Assert.True(w.Game.Shown(TitleScene.NoTicketPanel));
        Assert.Equal("餘額不足無法購買。", w.Game.Text("V點數購買"));
        Assert.False(w.Game.Click("V點數購買"));
        // Long enough for a scene change to have happened if the press had started one.
        w.Game.RunFor(3);
        Assert.Equal(TitleWorld.Title, w.SceneIndex);
        Assert.Equal(0, w.Tickets.LeftCount);
    }

    [Fact]
    public void A_second_press_while_leaving_takes_no_second_ticket()
    {
        using var w = new TitleWorld();
        w.OpenTitle();
        w.Game.Click(TitleScene.StartButton);
        w.Game.Click(TitleScene.StartButton);
        // There is no timer file, so the run began with two tickets; two presses that both counted
        // would leave 0.
        Assert.Equal(1, w.Tickets.LeftCount);
        Assert.Equal(TitleWorld.Creation, RunToNextScene(w));
    }

    [Fact]
    public void Without_character_creation_a_new_run_goes_to_the_main_screen()
    {
        using var w = new TitleWorld(withCreation: false);
        w.OpenTitle();
        w.Game.Click(TitleScene.StartButton);
        Assert.Equal(TitleWorld.Main, RunToNextScene(w));
    }

    [Fact]
    public void The_start_button_says_continue_for_a_named_streamer()
    {
        using var w = new TitleWorld();
        w.OpenTitle();
        Assert.Equal("開始遊戲", w.Game.Text(TitleScene.StartButton));
        w.Record.Rename("小鈴");
        // The button's text is checked after a frame has run with the new name.
        w.Game.Step();
        Assert.Equal("繼續遊戲", w.Game.Text(TitleScene.StartButton));
    }

    // A file the game cannot trust starts over like a missing one: two tickets, rewritten, and a warning.
    [Theory]
    [InlineData("not json {")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"curtime\":\"lots\",\"eyear\":2026,\"emonth\":3,\"eday\":14,\"ehour\":10,\"emin\":0,\"esec\":0,\"leftcount_int\":0}")]
    [InlineData("{\"curtime\":0,\"eyear\":2026,\"emonth\":2,\"eday\":30,\"ehour\":10,\"emin\":0,\"esec\":0,\"leftcount_int\":0}")]
    [InlineData("{\"curtime\":0,\"eyear\":2026,\"emonth\":13,\"eday\":1,\"ehour\":10,\"emin\":0,\"esec\":0,\"leftcount_int\":0}")]
    [InlineData("{\"curtime\":0,\"eyear\":2026,\"emonth\":3,\"eday\":14,\"ehour\":25,\"emin\":0,\"esec\":0,\"leftcount_int\":0}")]
    [InlineData("{\"curtime\":0,\"eyear\":2026,\"emonth\":3,\"eday\":14,\"ehour\":10,\"emin\":0,\"esec\":0,\"leftcount_int\":7}")]
    [InlineData("{\"curtime\":0.5,\"eyear\":2026,\"emonth\":3,\"eday\":14,\"ehour\":10,\"emin\":0,\"esec\":0,\"leftcount_int\":0}")]
    public void A_damaged_or_impossible_timer_file_is_treated_like_a_missing_one(string content)
    {
        using var w = new TitleWorld();
        // Apart from the first row, the contents are valid JSON and fail on meaning: an array,
        // text or a fraction where a whole number belongs, 30 February, month 13, hour 25, or 7
        // tickets when two is the most.
        w.Game.Data.WriteText(StartTickets.TimeFile, content);
        w.Game.Load(TitleWorld.Title);

        Assert.Equal(2, w.Tickets.LeftCount);
        Assert.Equal("2/2", w.Game.Text("stamina_count"));
        Assert.Contains(w.Game.Log.Lines, l => l.StartsWith("warning: VTBtime.json"));
        using var saved = JsonDocument.Parse(w.TimerJson);
        Assert.Equal(2, saved.RootElement.GetProperty("leftcount_int").GetInt32());
    }

    [Fact]
    public void A_file_without_a_stamp_is_kept_aside_and_treated_as_missing()
    {
        using var w = new TitleWorld();
        const string content = "{\"curtime\":100,\"leftcount_int\":1}";
        w.Game.Data.WriteText(StartTickets.TimeFile, content);
        w.Clock.Now = TitleWorld.Start.AddHours(5);
        w.Game.Load(TitleWorld.Title);
        // Several frames run so that a file set aside again on a later frame would show up as a
        // second copy below.
        w.Game.Step(3);

        Assert.Equal(StartTickets.MaxTickets, w.Tickets.LeftCount);
        Assert.Equal("2/2", w.Game.Text(w.Tickets.View.TicketCount.Name));
        var kept = Assert.Single(Directory.GetFiles(w.Game.DataDir, "VTBtime.json.damaged-*"));
        // The copy keeps the exact text, so nothing of the player's file is lost when the new one
        // is written.
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.Contains(w.Game.Log.Lines, l => l.StartsWith("warning: VTBtime.json 無法使用（沒有時間戳記）"));
    }

    static int RunToNextScene(TitleWorld w)
    {
        // Waits up to three seconds for any scene other than the title and returns its index, so
        // the caller can tell creation from the main screen.
        w.Game.RunUntil(() => w.SceneIndex != TitleWorld.Title, 3, "the scene change");
        return w.SceneIndex;
    }
}
