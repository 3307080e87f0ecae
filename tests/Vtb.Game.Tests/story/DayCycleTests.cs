/*
 * Checks the end-of-day tally, the chapter countdown and judgement, story replays and the reset,
 * at two levels. TallyGame builds a bare scene around a DayCycle so that its random draws can be
 * repeated beside it, while MainWorld drives the main screen through clicks and reads back the
 * record, the texts and the saved file. Both run on the game's own clock, which the tests advance
 * by hand. Ending a day starts a timed tally whose totals TallyTotal reports, and the record takes
 * them over when the next button is clicked. In the MainWorld tests the opening tips are dismissed
 * before anything on the main screen is pressed.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Story;
using Vtb.Game.Tests.Scenes;
using Vtb.Testing;

namespace Vtb.Game.Tests.Story;

/// <summary>Counts the version checks asked for.</summary>
sealed class VersionProbe : Behaviour, IVersionCheck
{
    /// <summary>
    /// Goes up by one per call, so the timing test can tell one check from none or from a repeated
    /// one.
    /// </summary>
    public int Checks;
    public void CheckVersion() => Checks++;
}

/// <summary>The day cycle: days left, the end-of-day tally, the chapter's last day, replays and the reset.</summary>
public sealed class DayCycleTests
{
    /// <summary>
    /// A screen with only the record, the day controller and its texts, so the tally is the only user of the
    /// random source and the test can draw the same numbers from a twin generator.
    /// </summary>
    static HeadlessGame TallyGame(PlayerDefaults d, ulong seed, out DayCycle days, out VersionProbe version)
    {
        // A lambda cannot capture out parameters, so the scene builder fills these locals and they
        // are copied out at the end.
        DayCycle? made = null;
        VersionProbe? probe = null;
        var game = new HeadlessGame(world => world.RegisterScene(2, "day", s =>
        {
            PlayerRecord.CreateIn(s.Root, d);
            probe = s.Root.Add(new Node("version")).AddBehaviour<VersionProbe>();
            var node = s.Root.Add(new Node("day"));
            made = new DayCycle();
            // Adds a text under the day node; the name given here is the one game.Text and
            // game.RichTextOf look up later.
            Text Line(string name) => node.Add(new Text(name));
            // The view is attached before the controller joins the node, so its texts are in place
            // whenever the controller first runs. Rows o0 to o3 show the totals before growth and
            // a0 to a3 those after, in the order subscribers, views, ad income, V points. There
            // are no replay buttons here.
            made.Attach(new DayCycleView
            {
                DayCard = node,
                DaysLeft = Line("left_day"),
                ChapterTarget = Line("left_target"),
                Where = Line("day_where"),
                TallyDay = Line("tally_day"),
                TallyDialog = node.AddBehaviour<Animator>(),
                TallyRows = [.. Enumerable.Range(0, 4).Select(i => new TallyRow(Line("o" + i), Line("a" + i)))],
                ConfirmTally = node.Add(new Button("next")),
                ReplayButtons = [],
            });
            node.AddBehaviour(made);
        }), seed);
        // The builder has run once the scene is loaded and stepped, which is what makes the
        // null-forgiving copies below valid.
        game.Load(2);
        game.Step();
        days = made!;
        version = probe!;
        return game;
    }

    /// <summary>
    /// Expected text of an "after" row: the new total, then the coloured gain on a second line.
    /// After(1300, 300) gives 1,300 above (+300), with the colour tag around the 300 alone.
    /// </summary>
    static string After(int total, int gain) =>
        NumberFormat.N0(total) + "\n(+<color=#5A4AD0>" + NumberFormat.N0(gain) + "</color>)";

    /// <summary>
    /// The rows cover small totals, large ones, totals high enough to reach the subscriber cap, and
    /// a record with nothing to grow from.
    /// </summary>
    [Theory]
    [InlineData(1000, 300, 5000, 2000, 1300.75f, 3ul)]
    [InlineData(123457, 4567, 987654, 55555, 0.5f, 4ul)]
    [InlineData(9_999_999, 9_999_999, 9_999_999, 0, 9_999_999f, 5ul)]
    [InlineData(0, 0, 0, 0, 0f, 6ul)]
    public void The_tally_grows_each_total_by_its_single_precision_formula(int subs, int best, int views, int funds, float v, ulong seed)
    {
        using var game = TallyGame(new PlayerDefaults
        {
            StorySection = 1, 總訂閱數 = subs, 最多訂閱數 = best, 總觀看數 = views, 資金 = funds, V點數 = v,
        }, seed, out var days, out _);
        // The last line appears 2.6 seconds after the press, so three seconds cover the whole
        // tally.
        days.EndDay();
        game.RunFor(3f);

        // The twin must draw in the controller's order: two numbers for subscribers, then one each
        // for views, ad income and V points. An extra or moved draw on either side shifts all the
        // numbers after it.
        var twin = new SeededRandom(seed);
        // Kept as floats because the formula is single precision and its result is truncated to
        // int; the same sums in double could land on the other side of a whole number and differ
        // by one.
        float total = subs, top = best, seen = views;
        // With 1,000 subscribers and a best stream of 300 the draws lie in 5 to 30 and 1.5 to 9,
        // so the gain is between 6 and 39. The cap applies to their sum, not to each draw.
        int subGain = (int)Math.Min(twin.Range(0.005f * total, 0.03f * total) + twin.Range(0.005f * top, 0.03f * top), 40000f);
        int viewGain = (int)twin.Range(0.01f * seen, 0.1f * seen);
        // Ad income and V points grow from views and subscribers together. For 5,000 views and
        // 1,000 subscribers the base is 6,000: ad income gains 60 to 300, and the points draw of
        // 300 to 600 is held at 300.
        float baseLv = views + (float)subs;
        int adGain = (int)twin.Range(0.01f * baseLv, 0.05f * baseLv);
        int vGain = (int)Math.Min(twin.Range(0.05f * baseLv, 0.1f * baseLv), 300f);

        Assert.Equal(subs + subGain, days.TallyTotal(TallyLine.訂閱數));
        Assert.Equal(views + viewGain, days.TallyTotal(TallyLine.觀看數));
        Assert.Equal(funds + adGain, days.TallyTotal(TallyLine.廣告收入));
        // V points are a float in the record, and the fraction is dropped before the gain is
        // added: 1300.75 counts as 1300.
        Assert.Equal((int)v + vGain, days.TallyTotal(TallyLine.V點數));
        Assert.Equal(NumberFormat.N0(subs), game.Text("o0"));
        Assert.Equal(NumberFormat.N0(views), game.Text("o1"));
        Assert.Equal(NumberFormat.N0(funds), game.Text("o2"));
        Assert.Equal(NumberFormat.N0(v), game.Text("o3"));
        Assert.Equal(After(subs + subGain, subGain), game.RichTextOf("a0"));
        Assert.Equal(After(views + viewGain, viewGain), game.RichTextOf("a1"));
        Assert.Equal(After(funds + adGain, adGain), game.RichTextOf("a2"));
        Assert.Equal(After((int)v + vGain, vGain), game.RichTextOf("a3"));
        // The tally alone writes nothing into the record.
        Assert.Equal(subs, game.World.Instance<PlayerRecord>()!.總訂閱數);
        Assert.Equal(funds, game.World.Instance<PlayerRecord>().資金);
    }

    [Theory]
    [InlineData(1ul)]
    [InlineData(2ul)]
    [InlineData(3ul)]
    public void Gains_stop_at_forty_thousand_subscribers_and_three_hundred_points(ulong seed)
    {
        // The caps hold for any seed with these totals: the lowest draw on 9,000,000 subscribers
        // is already 45,000, and the lowest points draw is about 950,000. That is why three seeds
        // can share one fixed expectation.
        using var game = TallyGame(new PlayerDefaults
        {
            StorySection = 1, 總訂閱數 = 9_000_000, 最多訂閱數 = 9_999_999, 總觀看數 = 9_999_999, V點數 = 1234.9f,
        }, seed, out var days, out _);
        days.EndDay();
        game.RunFor(3f);
        Assert.Equal(9_040_000, days.TallyTotal(TallyLine.訂閱數));
        // 1234.9 is cut to 1234, not rounded to 1235, before the 300 are added.
        Assert.Equal(1234 + 300, days.TallyTotal(TallyLine.V點數));
    }

    [Fact]
    public void The_tally_waits_half_a_second_then_a_third_between_lines_with_a_tick_per_growth()
    {
        using var game = TallyGame(new PlayerDefaults { StorySection = 1, 總訂閱數 = 500, 總觀看數 = 800 }, 9, out var days, out var version);
        // The ticks are counted from the game's audio, which the bare scene lacks, so it is added
        // and given a step before the day ends.
        game.World.Scene!.Root.Add(new Node("sound")).AddBehaviour<GameAudio>();
        game.Step();
        var next = game.Find<Button>("next");
        days.EndDay();
        // Read without stepping the game: the version check and the locking of the next button
        // belong to EndDay itself, not to a later frame.
        Assert.Equal(1, version.Checks);
        Assert.False(next.Interactable);

        // The line shown first at each moment after the press.
        (float At, string Text, int Ticks)[] lines =
        [
            (0.5f, "o0", 0), (0.8f, "a0", 1), (1.1f, "o1", 1), (1.4f, "a1", 2),
            (1.7f, "o2", 2), (2.0f, "a2", 3), (2.3f, "o3", 3), (2.6f, "a3", 4),
        ];
        // Moments are measured from the press on the game's clock, so the steps taken before it do
        // not count.
        double pressed = game.World.Time.Time;
        // Runs to an absolute moment after the press, so overshoot from one wait does not add to
        // the next. The small tolerance keeps a rounding error in the clock from costing a whole
        // extra frame.
        void RunTo(float t) => game.RunUntil(() => game.World.Time.Time - pressed >= t - 1e-6);
        // Each line must still be empty 0.02 seconds before its moment and filled at it. The first
        // comes at 0.5 and the rest 0.3 apart; a tick sounds with the "after" lines, so the count
        // rises on every second entry.
        foreach (var (at, text, ticks) in lines)
        {
            RunTo(at - 0.02f);
            Assert.Equal("", game.Text(text));
            RunTo(at);
            Assert.NotEqual("", game.Text(text));
            Assert.Equal(ticks, game.Audio.OneShots.Count(s => s.Clip == "sfx/8"));
            // The next button unlocks with the last line, so a player cannot confirm a tally that
            // is still being shown.
            Assert.Equal(text == "a3", next.Interactable);
        }
    }

    /// <summary>
    /// Days left are 15 minus the day, so day 14 leaves 1 and day 15 leaves 0. From chapter 9 on, a
    /// dash and the free-play text replace both. The first target is written without a thousands
    /// separator, unlike the others.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "15日", "在剩餘天數必須達到 1000 訂閱。")]
    [InlineData(2, 3, "12日", "在剩餘天數必須達到 5,000 訂閱。")]
    [InlineData(5, 14, "1日", "在剩餘天數必須達到 50,000 訂閱。")]
    [InlineData(8, 15, "0日", "在剩餘天數必須達到 1,000,000 訂閱。")]
    [InlineData(9, 4, "-", DayCycle.FreePlayText)]
    [InlineData(12, 30, "-", DayCycle.FreePlayText)]
    public void Days_left_and_the_target_follow_the_chapter(int section, int day, string left, string target)
    {
        using var game = TallyGame(new PlayerDefaults { StorySection = section, Days = day }, 1, out _, out _);
        Assert.Equal(left, game.Text("left_day"));
        Assert.Equal(target, game.Text("left_target"));
        // The ending line in the log depends on the day alone: chapter 12 on day 30 shows a dash
        // on screen and must log it all the same.
        Assert.Equal(15 - day <= 0, game.Log.Contains("結局！"));
    }

    /// <summary>
    /// Reaching the target exactly is a pass and one subscriber less is not. Chapter 11 is judged
    /// on the same 1,000,000 as chapter 8, and chapters 0 and below do not pass even with
    /// 9,999,999.
    /// </summary>
    [Theory]
    [InlineData(1, 1000, true)]
    [InlineData(1, 999, false)]
    [InlineData(2, 5000, true)]
    [InlineData(4, 19999, false)]
    [InlineData(7, 500000, true)]
    [InlineData(8, 1000000, true)]
    [InlineData(8, 999999, false)]
    [InlineData(11, 1000000, true)]
    [InlineData(11, 999999, false)]
    [InlineData(0, 9_999_999, false)]
    [InlineData(-1, 9_999_999, false)]
    public void A_chapter_is_passed_from_its_target_up(int section, int subs, bool passed) =>
        Assert.Equal(passed, DayCycle.ChapterPassed(section, subs));

    [Fact]
    public void A_record_before_the_prologue_leaves_for_the_story_at_once()
    {
        // No click or step follows: by the time the constructor returns, a record at section 0
        // must already have moved from the main screen to scene 3.
        using var w = new MainWorld(new PlayerDefaults { StorySection = 0 });
        Assert.Equal(3, w.SceneIndex);
    }

    [Fact]
    public void Confirming_a_day_writes_the_tally_refills_stamina_and_saves()
    {
        // Stamina starts at 0 of 5 so that the refill on confirmation is visible.
        using var w = new MainWorld(new PlayerDefaults
        {
            StorySection = 1, Days = 1, Stamina = 0, MaxStamina = 5, 總訂閱數 = 800, 最多訂閱數 = 200, 總觀看數 = 3000, 資金 = 100, V點數 = 50,
        });
        w.DismissTips();
        w.EndDayAndTally();
        // The day is counted when it ends, before the tally is confirmed; the totals and the
        // stamina wait for the click.
        Assert.Equal(2, w.Record.Days);
        Assert.True(w.Game.Shown("left_dayTips"));
        var d = w.Days;
        // Read after the tally, so the rise checked below has to come from the confirmation.
        int saves = w.Saves;

        Assert.True(w.Game.Click("nextStep_b"));
        Assert.Equal(d.TallyTotal(TallyLine.訂閱數), w.Record.總訂閱數);
        Assert.Equal(d.TallyTotal(TallyLine.觀看數), w.Record.總觀看數);
        Assert.Equal(d.TallyTotal(TallyLine.廣告收入), w.Record.資金);
        Assert.Equal(d.TallyTotal(TallyLine.V點數), w.Record.V點數);
        Assert.Equal(5, w.Record.Stamina);
        Assert.True(saves < w.Saves);
        // The separators on both sides make this match a whole field and not digits inside a
        // longer number.
        Assert.Contains("△" + d.TallyTotal(TallyLine.訂閱數) + "△", w.Game.Data.ReadText(PlayerRecord.PlayerFile));
        Assert.Equal("13日", w.Game.Text("left_day"));
        Assert.Equal(NumberFormat.N0(d.TallyTotal(TallyLine.訂閱數)), w.Game.Text("P_data_6"));
        Assert.Equal("5/5", w.Game.Text("P_data_9"));
        // Confirming also clears the tally texts, so the next day's tally starts from empty rows.
        Assert.Equal("", w.Game.Text("tally_after_0"));
        Assert.Equal("", w.Game.Text("tally_origin_3"));
        Assert.True(w.Game.Log.Contains("15 - ps.days = 13"));
        // The dialog is given half a second to close before it is expected to be hidden.
        w.Game.RunFor(0.5f);
        Assert.False(w.Game.Shown("left_dayTips"));
    }

    [Theory]
    // The last tally grows 1,000 subscribers by at most 3% (no best stream yet), so the first passes the target of
    // 1,000 and the second stays under it.
    [InlineData(1000, 2)]
    [InlineData(900, 99)]
    public void The_fifteenth_day_hands_over_to_the_story_and_its_verdict_is_kept_across_a_restart(int total, int story)
    {
        // Both worlds below use this folder in turn, and the random name keeps the two theory rows
        // apart.
        var dir = Path.Combine(Path.GetTempPath(), "vtb-verdict-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This world is disposed before the second one opens the same folder, as closing and
            // starting the game would do.
            using (var w = new MainWorld(new PlayerDefaults { StorySection = 1, Days = 14, 總訂閱數 = total, 資金 = 10, Stamina = 0 }, dataDir: dir))
            {
                w.DismissTips();
                w.EndDayAndTally();
                Assert.Equal(15, w.Record.Days);
                int newTotal = w.Days.TallyTotal(TallyLine.訂閱數);
                // Integer bounds: 1000 may reach 1030 and 900 may reach 927, so the two rows
                // cannot swap verdicts by chance.
                Assert.InRange(newTotal, total, total * 103 / 100);
                // Taken before the click, so the record is later compared with what the dialog
                // offered and not with a value read after crediting.
                var shown = (Funds: w.Days.TallyTotal(TallyLine.廣告收入), Views: w.Days.TallyTotal(TallyLine.觀看數), Points: w.Days.TallyTotal(TallyLine.V點數));

                w.Game.Click("nextStep_b");
                // Story 2 follows a passed chapter 1 and story 99 a missed one.
                Assert.Equal(story, w.Record.NowReadStory);
                Assert.False(w.Game.Shown("當日Panel"));
                // The chapter's summary comes before its story, which waits for the player.
                Assert.True(w.Game.Shown(ChapterSummary.PanelName));
                Assert.Contains(story == 2 ? "達成！" : "未達成，還差", w.Game.Text(ChapterSummary.VerdictText));
                w.Game.RunFor(2f);
                Assert.Equal(2, w.SceneIndex);
                Assert.True(w.Game.Click(ChapterSummary.ContinueButton));
                Assert.False(w.Game.Shown(ChapterSummary.PanelName));
                Assert.Equal("cutSC", w.Game.AnimState("過場動畫"));
                // All four lines of the last tally are credited, as on any other day; stamina waits for the next chapter.
                Assert.Equal(newTotal, w.Record.總訂閱數);
                Assert.Equal(shown, (w.Record.資金, w.Record.總觀看數, (int)w.Record.V點數));
                // This start has no views, so ad income rests on subscribers alone: one percent of
                // 900 is still 9, enough to lift the funds above 10.
                Assert.True(w.Record.資金 > 10);
                Assert.Equal(0, w.Record.Stamina);
                // Saved before the story: day 15 and the total it was judged on.
                var saved = System.Text.Json.JsonDocument.Parse(w.Game.Data.ReadText(PlayerRecord.PlayerFile)).RootElement
                    .GetProperty("playerData_S").GetString()!.Split('△');
                // Positions in the saved string after splitting it at the separators: 9 holds the
                // day and 13 the subscriber total. Inserting a field before them moves both.
                Assert.Equal(("15", newTotal.ToString()), (saved[9], saved[13]));
                // The scene changes about 0.8 seconds after the button: not yet at 0.78, and done
                // after another 0.05 and one step.
                w.Game.RunFor(0.78f);
                Assert.Equal(2, w.SceneIndex);
                w.Game.RunFor(0.05f);
                w.Game.Step();
                Assert.Equal(3, w.SceneIndex);
            }

            // Closed during the story: the next start goes to the same story, not back to day 14.
            using var again = new MainWorld(new PlayerDefaults { StorySection = 1, Days = 14, 總訂閱數 = 900 }, dataDir: dir, enter: false);
            // The defaults given to this world say day 14 and 900 subscribers, so day 15 and the
            // verdict below can come only from the saved file.
            again.Game.Load(MainScene.SceneNumber);
            again.Game.Step(2);
            Assert.Equal(story, again.Record.NowReadStory);
            // The summary comes first again, with the same verdict.
            Assert.True(again.Game.Shown(ChapterSummary.PanelName));
            Assert.Contains(story == 2 ? "達成！" : "未達成，還差", again.Game.Text(ChapterSummary.VerdictText));
            Assert.True(again.Game.Click(ChapterSummary.ContinueButton));
            again.Game.Step(2);
            Assert.Equal(3, again.SceneIndex);
            Assert.Equal(15, again.Record.Days);
        }
        finally
        {
            // The folder may not exist if the test failed early; deleting it blindly would throw
            // and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void After_the_ending_days_stop_counting_and_the_tally_still_applies()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 9, Days = 3, 總訂閱數 = 2_000_000, Stamina = 0 });
        w.DismissTips();
        Assert.Equal("-", w.Game.Text("left_day"));
        w.EndDayAndTally();
        // In free play the day stays at 3 both when it ends and when it is confirmed, so no last
        // day is ever reached.
        Assert.Equal(3, w.Record.Days);
        int grown = w.Days.TallyTotal(TallyLine.訂閱數);
        w.Game.Click("nextStep_b");
        Assert.Equal(grown, w.Record.總訂閱數);
        Assert.Equal(3, w.Record.Days);
        Assert.Equal("-", w.Game.Text("left_day"));
        Assert.Equal(DayCycle.FreePlayText, w.Game.Text("left_target"));
        // A second is longer than the handover to a story takes, so still being on scene 2 shows
        // that none was started.
        w.Game.RunFor(1f);
        Assert.Equal(2, w.SceneIndex);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void Replay_buttons_open_exactly_the_chapters_reached(int section)
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = section });
        w.DismissTips();
        Assert.True(w.Game.Click("main_replay"));
        Assert.True(w.Game.Shown("story_replay"));
        // Button i opens when i is below the section: section 4 opens 0 to 3.
        for (int i = 0; i < MainScene.ReplayLabels.Length; i++)
            Assert.Equal(i < section, w.Game.Find<Button>("storybutton_" + i).Interactable);
        // The first locked button must refuse the click. Once the section reaches the number of
        // labels there is no such button, hence the guard.
        if (section < MainScene.ReplayLabels.Length) Assert.False(w.Game.Click("storybutton_" + section));
    }

    [Fact]
    public void A_replay_covers_the_screen_and_loads_the_story_after_a_second_and_a_half()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 3, Days = 6 });
        w.DismissTips();
        w.Game.Click("main_replay");
        Assert.True(w.Game.Click("storybutton_1"));
        Assert.Equal(1, w.Record.NowReadStory);
        Assert.False(w.Game.Shown("story_replay"));
        Assert.Equal("show", w.Game.AnimState("過場動畫"));
        // Brackets the wait of a second and a half: still on the main screen at 1.45, gone at
        // 1.55.
        w.Game.RunFor(1.45f);
        Assert.Equal(2, w.SceneIndex);
        w.Game.RunFor(0.1f);
        w.Game.Step();
        Assert.Equal(3, w.SceneIndex);
        // A replay chooses the story to read but must not move the run's own chapter or day.
        Assert.Equal(3, w.Record.StorySection);
        Assert.Equal(6, w.Record.Days);
    }

    [Fact]
    public void The_reset_asks_first_then_starts_a_fresh_run_on_the_creation_screen()
    {
        // Nearly every field starts away from its fresh value, so one that the reset forgets shows
        // up below.
        using var w = new MainWorld(new PlayerDefaults
        {
            StorySection = 4, Days = 9, Vtuber名稱 = "小星", 總訂閱數 = 30000, 資金 = 5000, V點數 = 777, 總觀看數 = 90000,
            毅力 = 300, 魅力 = 200, 技術 = 100, 情緒 = 50, 知性 = 40, Stamina = 1, MaxStamina = 5,
            最多訂閱數 = 4000, 最高觀看數 = 9000, 最多直播SC金額 = 700, HistoryLiveRecords = MainWorld.History(3),
            ReadyEditVideo = "舊台□100□1□2□3□4□0",
        });
        Assert.Contains("五項能力回到 12", w.Game.Text("reset_text"));
        w.DismissTips();
        Assert.True(w.Game.Click("main_reset"));
        Assert.True(w.Game.Shown("reset_confirm"));
        // Opening the question changes nothing yet, and answering no leaves the run as it was.
        Assert.Equal(4, w.Record.StorySection);
        Assert.True(w.Game.Click("reset_no"));
        Assert.False(w.Game.Shown("reset_confirm"));
        Assert.Equal(30000, w.Record.總訂閱數);

        // Counted after the refusal, so the rise below belongs to the confirmed reset.
        int saves = w.Saves;
        w.Game.Click("main_reset");
        Assert.True(w.Game.Click("reset_yes"));
        var r = w.Record;
        Assert.Equal("", r.Vtuber名稱);
        Assert.Equal([12, 12, 12, 12, 12], new[] { r.毅力, r.魅力, r.技術, r.情緒, r.知性 });
        Assert.Equal((0, 0, 0, 0, 0), (r.Days, r.總訂閱數, r.資金, r.總觀看數, r.StorySection));
        Assert.Equal(0f, r.訂閱);
        Assert.Equal(0f, r.V點數); // a confirmed reset clears the V points too
        Assert.Equal(5, r.Stamina);
        Assert.Equal((0, 0, 0), (r.最多訂閱數, r.最高觀看數, r.最多直播SC金額));
        Assert.Equal(("", PendingStream.EmptyText), (r.HistoryLiveRecords, r.ReadyEditVideo));
        Assert.True(saves < w.Saves);
        // The file is read before the scene changes: the fresh run must be on disk already, or
        // closing the game here would bring the old one back.
        var saved = System.Text.Json.JsonDocument.Parse(w.Game.Data.ReadText(PlayerRecord.PlayerFile)).RootElement;
        Assert.StartsWith("△0△", saved.GetProperty("playerData_S").GetString());
        Assert.Equal("", saved.GetProperty("History_live_records").GetString());
        // The new run is named first; the creation screen then leads to the prologue.
        w.Game.RunFor(1.1f);
        Assert.Equal(1, w.SceneIndex);
    }
}
