/*
 * Drives whole streams through the buttons a player uses, from the setup page to the settlement.
 * The first test answers questions until the stream settles, then compares the settled figures
 * with the history text, the video record, the player's totals and the save file. The second plays
 * two seeds alone and again on two threads, and expects the same history and save text both times.
 */
using System.Text.Json;
using Vtb.Game.Live;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Live;

public class WholeStreamTests
{
    [Fact]
    public void From_the_setup_page_through_every_question_to_the_collect_and_back()
    {
        var defaults = new PlayerDefaults { 魅力 = 40, 技術 = 30, 情緒 = 20, 知性 = 25, 毅力 = 30, Stamina = 5, 資金 = 500, V點數 = 50 };
        using var w = new LiveWorld(defaults, seed: 2026).OnMain();
        // An old record and a total of 5 are put in first, so the later checks can tell adding
        // from overwriting.
        SavedRecord.Load(w.Record, s => (s.HistoryLiveRecords, s.總觀看數) = ("舊直播□1□2□3□4□5□6□7□8", 5));

        w.Game.Click("EventPage_聊天");
        w.Game.Click("hardButton");
        w.Game.Type("EventPage_name", "深夜雜談");
        Assert.True(w.Game.Click("startLive"));
        Assert.Equal(0, w.Record.Stamina);
        w.Game.RunUntil(() => w.SceneIndex == LiveWorld.StreamScene, 2);

        var m = w.Stream;
        Assert.Equal(StreamType.雜談, m.CurrentStreamType);
        Assert.Equal(1.5f, m.HardPlusRate);
        int questions = 0;
        w.Game.RunUntil(() =>
        {
            // An answer is clicked only once the panel has reached Live_show. The remainder cycles
            // through answers 1 to 4, so the fifth question gets answer 1 again.
            if (m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show"))
            {
                w.Game.Click("答案_" + (questions % 4 + 1));
                questions++;
            }
            // The time-scale condition keeps the button from being clicked again while the stream
            // is already sped up.
            if (m.ProgressStamina > 21f && m.View.SpeedButton.Interactable && w.World.Time.TimeScale == 1f && !m.Settled) w.Game.Click("speedUp_but");
            return m.Settled;
        }, 400, "the stream to end");
        Assert.True(questions >= 4, $"only {questions} questions");
        Assert.Equal(1f, w.World.Time.TimeScale);

        // Taken before collecting leaves the stream scene; the record and file checks below
        // compare against these values.
        float peak = m.New最大觀看, sc = m.New結算SC, points = m.New直播結算, subs = m.NewSubscribers;
        Assert.True(peak > 0 && points > 0);
        Assert.Equal(LiveMath.SettledPoints(m.StreamPoints, 0f, 1.5f), points);
        string record = "深夜雜談□" + (int)m.內容Tally + "□" + (int)m.心情Tally + "□" + (int)m.知識Tally + "□" + (int)m.特質Tally
            + "□" + (int)peak + "□" + (int)subs + "□" + (int)sc + "□" + (int)points;
        Assert.Equal("舊直播□1□2□3□4□5□6□7□8△" + record, w.Record.HistoryLiveRecords);
        Assert.Equal(5 + (int)peak, w.Record.總觀看數);
        // The peak comes second here, while the history text puts it after the four tallies.
        Assert.Equal("深夜雜談□" + (int)peak + "□" + (int)m.內容Tally + "□" + (int)m.心情Tally + "□" + (int)m.知識Tally + "□" + (int)m.特質Tally + "□2",
            w.Record.ReadyEditVideo);

        w.Game.RunFor(0.5f);
        Assert.True(w.Game.Click("Collect_but"));
        w.Game.RunUntil(() => w.SceneIndex == LiveWorld.Main, 2, "the main screen");

        var r = w.Record;
        Assert.Equal(50f + points, r.V點數);
        Assert.Equal(500 + (int)sc, r.資金);
        Assert.Equal((int)peak, r.最高觀看數);
        var saved = JsonDocument.Parse(w.Game.Data.ReadText(PlayerRecord.PlayerFile)).RootElement;
        var parts = saved.GetProperty("playerData_S").GetString()!.Split('△');
        // Field 3 holds the V點數 cut to a whole number, field 10 the stamina and field 17 the video
        // record.
        Assert.Equal(((int)(50f + points)).ToString(), parts[3]);
        Assert.Equal("0", parts[10]);
        Assert.Equal(r.ReadyEditVideo, parts[17]);
        Assert.EndsWith(record, saved.GetProperty("History_live_records").GetString());
        Assert.False(w.Game.Shown("StreamSetupPage"));
    }

    // Worlds share nothing: the simulator may run its games on threads in one process.
    [Fact]
    public void Two_streams_played_on_two_threads_end_exactly_as_each_played_alone()
    {
        static string Play(ulong seed)
        {
            using var w = new LiveWorld(new PlayerDefaults { 魅力 = 40, 技術 = 30, Stamina = 5 }, seed).OnMain();
            w.Game.Click("EventPage_聊天");
            w.Game.Click("normalButton");
            w.Game.Type("EventPage_name", "並行");
            w.Game.Click("startLive");
            w.Game.RunUntil(() => w.SceneIndex == LiveWorld.StreamScene, 2);
            var m = w.Stream;
            w.Game.RunUntil(() =>
            {
                if (m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show")) w.Game.Click("答案_1");
                return m.Settled;
            }, 400, "the stream to end");
            // The whole save text is part of the result, so a difference in any stored field shows
            // up.
            return w.Record.HistoryLiveRecords + "|" + w.Game.Data.ReadText(PlayerRecord.PlayerFile);
        }

        // The two seeds must differ in outcome, or results swapped between the threads would go
        // unnoticed.
        string alone1 = Play(11), alone2 = Play(12);
        Assert.NotEqual(alone1, alone2);
        var both = new[] { Task.Run(() => Play(11)), Task.Run(() => Play(12)) };
        Task.WaitAll(both);
        Assert.Equal(alone1, both[0].Result);
        Assert.Equal(alone2, both[1].Result);
    }
}
