/*
 * Drives a whole chapter through the scenes: the start, fifteen days, the last tally and the story
 * that follows it. StartNewRun brings a Player to the first day, and each test here begins with
 * it. The tests that play the chapter out keep the subscriber total returned by the last day and
 * pass it to CheckVerdict once the story scene is open, which derives from it whether to expect
 * chapter two or the game over. Snapshot serves the restart test, which compares the record across
 * successive worlds on one folder.
 */
using Vtb.Engine;
using Vtb.Game.Avatar;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Story;
using Vtb.Game.Tickets;

namespace Vtb.Game.Tests.E2e;

/// <summary>A new run played through the real scenes, from the title to the chapter's verdict.</summary>
public sealed class WholeRunTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>From the title through creation and the prologue to the first day on the main screen.</summary>
    internal static void StartNewRun(Player p)
    {
        p.OpenTitle();
        Assert.Equal("開始遊戲", p.Game.Text(Vtb.Game.Tickets.TitleScene.StartButton));
        // PressStart gives the ticket count from before the press, so 2/2 here goes with one
        // ticket left in the save.
        Assert.Equal("2/2", p.PressStart());
        Assert.Equal(1, p.Saved.TicketsLeft);
        Assert.Equal("1/2", p.Game.Text("stamina_count"));

        p.CreateStreamer();
        // Creation alone leaves the chapter at 0; reading the prologue moves it to 1.
        Assert.Equal(0, p.Saved.Chapter);
        Assert.Equal("序章", p.ReadStory());

        Assert.Equal(MainScene.SceneNumber, p.Scene);
        var s = p.Saved;
        Assert.Equal((1, 0, 5), (s.Chapter, s.Days, s.Stamina));
        Assert.Equal(Player.Name, s.Name);
        p.DismissTips();
        p.CheckStatusMatchesSave();
        Assert.Contains("1000", p.Game.Text("left_target"));
    }

    /// <summary>The fifteenth day's verdict: the next chapter on the main screen, or the game over back to the title.</summary>
    static void CheckVerdict(Player p, int lastTally)
    {
        // The target itself passes: 1000 leads to chapter 2, 999 to the game over.
        bool passed = lastTally >= 1000;
        // Checked before ReadStory, while the record still names the story about to be shown.
        Assert.Equal(passed ? 2 : 99, p.Record.NowReadStory);
        Assert.Equal(passed ? "第1章" : "GameOver", p.ReadStory());
        var s = p.Saved;
        if (passed)
        {
            Assert.Equal(MainScene.SceneNumber, p.Scene);
            Assert.Equal((2, 0, 5), (s.Chapter, s.Days, s.Stamina));
            Assert.Equal(1, p.Record.TrainSection);
            p.DismissTips();
            p.CheckStatusMatchesSave();
            Assert.Contains("5,000", p.Game.Text("left_target"));
        }
        else
        {
            p.Game.Step();
            Assert.Equal(TitleScene.SceneNumber, p.Scene);
            Assert.Equal(("", 0, 0, 0), (s.Name, s.Chapter, s.Days, s.Subscribers));
            Assert.Equal(PendingStream.EmptyText, s.PendingEdit);
            Assert.Equal("", s.History);
            Assert.Equal("開始遊戲", p.Game.Text(Vtb.Game.Tickets.TitleScene.StartButton));
        }
    }

    [Fact]
    public void A_new_run_from_the_title_through_fifteen_days_to_the_chapter_verdict()
    {
        using var p = new Player();
        StartNewRun(p);
        int subs = 0;
        for (int day = 1; day <= 15; day++)
        {
            subs = p.PlayDay(day);
            // Day 15 is skipped because its tally goes unsaved until the story scene has decided.
            if (day < 15) Assert.Equal(day, p.Saved.Days);
        }
        // The summary before the story: growth from the start, the stream with the most viewers, the upload
        // that paid most, every skill drawn, and the verdict.
        var streams = p.Record.HistoryLiveRecords.Split('△').Select(r => r.Split('□')).ToList();
        // Field 5 of a history record is its peak viewers. First picks the earliest stream on a
        // tie, so the summary has to do the same.
        var best = streams.First(f => int.Parse(f[5]) == streams.Max(g => int.Parse(g[5])));
        Assert.Contains("訂閱數：0 → " + NumberFormat.N0(subs) + "（+" + NumberFormat.N0(subs) + "）", p.Summary);
        Assert.Contains("最佳直播：" + best[0] + "（最高觀看 " + NumberFormat.N0(int.Parse(best[5])) + "、", p.Summary);
        if (p.Uploads.Count > 0)
            Assert.Contains("最佳影片：" + p.Uploads.First(u => u.Funds == p.Uploads.Max(v => v.Funds)).Name + "（收益 ", p.Summary);
        else Assert.Contains("最佳影片：本章沒有上傳影片", p.Summary);
        // The full count is checked, but only the first eight names.
        Assert.Contains(p.Drawn.Count == 0 ? "本章沒有抽技能" : "抽到的技能（" + p.Drawn.Count + " 個）：" + string.Join("、", p.Drawn.Take(8)), p.Summary);
        // With 640 subscribers, for example, the summary must say that 360 are missing.
        Assert.Contains(subs >= 1000 ? "目標 1,000 訂閱：達成！" : "還差 " + NumberFormat.N0(1000 - subs) + " 訂閱", p.Summary);
        // The last tally is not written: the story scene decides the chapter from it.
        p.Game.RunUntil(() => p.Scene == StoryScene.SceneNumber, 5, "the chapter's story");
        CheckVerdict(p, subs);
        foreach (var step in p.Steps) output.WriteLine(step);
        // One record per day played. After a game over the history is already cleared, so there is
        // nothing to count.
        if (p.Scene == MainScene.SceneNumber) Assert.Equal(15, p.Saved.History.Split('△').Length);
    }

    [Fact]
    public void Fifteen_idle_days_miss_the_target_and_the_game_over_sends_the_player_back_to_the_title()
    {
        using var p = new Player();
        StartNewRun(p);
        var kept = p.Saved;
        int subs = 0;
        for (int day = 1; day <= 15; day++) subs = p.EndDay();
        Assert.Equal(0, subs);
        p.Game.RunUntil(() => p.Scene == StoryScene.SceneNumber, 5, "the game-over story");
        CheckVerdict(p, subs);
        // Funds, V points, stats and skills stay for the next run, which costs another ticket.
        var s = p.Saved;
        Assert.Equal((kept.Funds, kept.VPoints, kept.RecordSkill), (s.Funds, s.VPoints, s.RecordSkill));
        Assert.Equal("1/2", p.PressStart());
        Assert.Equal(0, p.Saved.TicketsLeft);
        p.WaitForScene(CreationScene.SceneNumber, 10);
    }

    [Fact]
    public void Ending_the_next_day_right_after_confirming_a_tally_still_shows_that_tally()
    {
        using var p = new Player();
        StartNewRun(p);
        p.Stream("快手直播");
        Assert.True(Vtb.Game.Tests.Scenes.DayEnd.Click(p.Game));
        p.Game.RunUntil(() => p.Game.Find<Button>("nextStep_b").CanPress, 10, "the first tally");
        Assert.True(p.Game.Click("nextStep_b"));
        // The confirmed tally is still fading out when the player ends the next day.
        p.Game.Step();
        Assert.True(Vtb.Game.Tests.Scenes.DayEnd.Click(p.Game));
        p.Game.RunUntil(() => p.Game.Find<Button>("nextStep_b").CanPress, 10, "the second tally");
        // Both days count in the record as soon as the second tally is up; the save is checked
        // after it is confirmed.
        Assert.Equal(2, p.Record.Days);
        Assert.True(p.Game.Click("nextStep_b"));
        p.Game.RunFor(1);
        Assert.Equal(2, p.Saved.Days);
        p.CheckStatusMatchesSave();
    }

    [Fact]
    public void A_run_restarted_between_days_goes_on_with_nothing_lost()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vtb-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared without using because p is replaced after each of the first 14 days, so
            // each Player is disposed by hand.
            var p = new Player(dir);
            StartNewRun(p);
            int subs = 0;
            for (int day = 1; day <= 15; day++)
            {
                subs = p.PlayDay(day);
                if (day == 15) break;
                // Quit with the day ended, and open the game again an hour later on the same data folder.
                var before = p.Saved;
                var record = Snapshot(p.Record);
                var now = p.Game.Clock.Now;
                p.Dispose();
                // Shows that the record compared below comes from the folder and not from an
                // instance left in memory.
                Assert.Null(p.World.Instance<PlayerRecord>());

                // The hour brings the tickets from 1 to 2 at the first restart, and later ones
                // stay at 2. The seeds run from 101 to 114, one for each reopened game.
                p = new Player(dir, now.AddHours(1), seed: (ulong)(100 + day));
                p.OpenTitle();
                Assert.Equal("繼續遊戲", p.Game.Text(Vtb.Game.Tickets.TitleScene.StartButton));
                Assert.Equal(record, Snapshot(p.Record));
                // Continuing takes no ticket; the hour away brought one back.
                Assert.Equal("2/2", p.PressStart());
                p.WaitForScene(MainScene.SceneNumber, 10);
                p.Game.Step();
                p.DismissTips();
                // Compared again in the main scene, as continuing must change nothing either.
                Assert.Equal(record, Snapshot(p.Record));
                Assert.Equal(before.Player, p.Saved.Player);
                Assert.Equal(before.RecordSkill, p.Saved.RecordSkill);
                Assert.Equal(2, p.Saved.TicketsLeft);
                p.CheckStatusMatchesSave();
            }
            p.Game.RunUntil(() => p.Scene == StoryScene.SceneNumber, 5, "the chapter's story");
            CheckVerdict(p, subs);
            p.Dispose();
        }
        finally
        {
            // An IOException is swallowed here so that a failed cleanup does not hide the test's
            // own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Joins the fields to be compared, with six equip slots and the counts of skill ids 1000 to
    /// 1063. A new field in the record stays unchecked by the restart test until it is added here.
    /// </summary>
    static string Snapshot(PlayerRecord r) => string.Join("|", r.Vtuber名稱, r.資金, r.V點數, r.毅力, r.魅力, r.技術, r.情緒, r.知性,
        r.Days, r.Stamina, r.MaxStamina, r.StorySection, r.總訂閱數, r.最多訂閱數, r.總觀看數, r.最高觀看數, r.最多直播SC金額,
        r.ReadyEditVideo, r.HistoryLiveRecords, r.AvatarStyle, r.TrainSection, r.BeginnerTips直播, r.BeginnerTips角色,
        string.Join(",", Enumerable.Range(0, 6).Select(r.GetEquipSkill)),
        string.Join(",", Enumerable.Range(1000, 64).Select(r.GetSkillCount)));
}
