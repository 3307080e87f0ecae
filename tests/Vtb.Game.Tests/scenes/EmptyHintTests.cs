/*
 * Checks that the hints for an empty strip of recent streams and an empty skill panel show their
 * text while there is nothing to list, and are hidden once there is one entry, with a game step
 * run before visibility is read.
 */
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Tests.Live;
using Vtb.Game.Tests.Scenes;

namespace Vtb.Game.Tests.Scenes;

public sealed class EmptyHintTests
{
    [Fact]
    public void The_recent_streams_strip_says_there_are_none_only_while_it_has_no_card()
    {
        using (var w = new MainWorld())
        {
            w.Game.Step();
            Assert.True(w.Game.Shown(RecentCards.EmptyHint));
            Assert.Equal("還沒有直播紀錄", w.Game.Text(RecentCards.EmptyHint));

            SavedRecord.Load(w.Record, s => s.HistoryLiveRecords = MainWorld.History(1));
            // The history changed while the scene was already running, so the strip is filled by
            // hand here.
            RecentCards.Fill(w.Status);
            w.Game.Step();
            Assert.False(w.Game.Shown(RecentCards.EmptyHint));
        }

        // Here the history exists from the start, so the hint must be hidden without the test
        // calling Fill.
        using (var w = new MainWorld(new PlayerDefaults { StorySection = 1, HistoryLiveRecords = MainWorld.History(2) }))
        {
            w.Game.Step();
            Assert.False(w.Game.Shown(RecentCards.EmptyHint));
        }
    }

    [Fact]
    public void The_streams_skill_panel_says_how_to_equip_only_while_nothing_is_equipped()
    {
        using (var w = new LiveWorld())
        {
            w.StartStream(equipped: []);
            w.Game.Step();
            Assert.True(w.Game.Shown(LiveScene.SkillPanelEmptyHint));
            Assert.Equal("沒有裝備技能，可在主畫面的「技能裝備」裝上", w.Game.Text(LiveScene.SkillPanelEmptyHint));
        }

        using (var w = new LiveWorld())
        {
            // The 0 is an empty slot; one equipped skill, even in the second place, is enough to
            // hide the hint.
            w.StartStream(equipped: [0, 1005]);
            w.Game.Step();
            Assert.False(w.Game.Shown(LiveScene.SkillPanelEmptyHint));
        }
    }
}
