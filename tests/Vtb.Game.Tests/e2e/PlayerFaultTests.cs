/*
 * Plays single scenarios against the real scenes and compares what the screen shows with what the
 * record and the save hold. Each test owns a Player, takes it through the title, creation and
 * prologue with WholeRunTests.StartNewRun, and then presses controls by name. The version tests
 * also reach into the world's fake cloud database; whether they change it before or after
 * StartNewRun decides if the run begins with the fault or meets it later.
 */
using Vtb.Engine;
using Vtb.Game.Avatar;
using Vtb.Game.Scenes;
using Vtb.Game.Story;

namespace Vtb.Game.Tests.E2e;

/// <summary>Faults a player met in a run, played through the real scenes.</summary>
public sealed class PlayerFaultTests
{
    [Fact]
    public void The_first_stream_of_a_new_run_reaches_the_totals_the_main_screen_shows()
    {
        using var p = new Player();
        WholeRunTests.StartNewRun(p);
        Assert.Equal("0", p.Game.Text("P_data_6"));
        var (_, _, subs, peak) = p.Stream("初配信");
        Assert.True(subs > 0);
        // The run began at zero subscribers, so one stream's gain and peak must be the saved
        // totals exactly.
        Assert.Equal((subs, peak), (p.Saved.Subscribers, p.Saved.Views));
        Assert.Equal(NumberFormat.N0(subs), p.Game.Text("P_data_6"));
        // The day's tally grows from that total.
        Assert.InRange(p.EndDay(), subs, subs * 2);
    }

    [Fact]
    public void A_reset_clears_the_old_run_names_the_new_streamer_and_plays_the_prologue()
    {
        using var p = new Player();
        WholeRunTests.StartNewRun(p);
        var (_, _, subs, _) = p.Stream("舊的直播");
        Assert.Equal(subs, p.Record.最多訂閱數);
        // Read before the reset, because the check after creation compares the record with this
        // value.
        var look = p.Record.AvatarStyle;

        Assert.True(p.Game.Click("main_reset"));
        Assert.True(p.Game.Click("reset_yes"));
        p.WaitForScene(CreationScene.SceneNumber, 5);
        p.Game.Step();
        // The look is kept to change or keep; the name is asked for again.
        Assert.Equal("", p.Game.Text("inputfield"));
        // An empty name keeps the button disabled; typing without submitting is enough to make the
        // click below succeed.
        Assert.False(p.Game.Find<Button>("CanCreateButton").Interactable);
        p.Game.Type("inputfield", "新名字", submit: false);
        Assert.True(p.Game.Click("CanCreateButton"));
        Assert.True(p.Game.Click("confirm_accept"));
        Assert.Equal(look, p.Record.AvatarStyle);

        // Looked up afresh at each call, since the story scene and its flowchart are not loaded
        // yet here.
        var runner = () => p.World.FindObjectOfType<Vtb.Game.Story.StoryFlowchart>()!.Runner;
        p.WaitForScene(StoryScene.SceneNumber, 10);
        p.Game.Step();
        Assert.Equal("新名字", runner().PlayerName);
        Assert.Equal("序章", p.ReadStory());
        Assert.Equal(MainScene.SceneNumber, p.Scene);
        p.DismissTips();
        var s = p.Saved;
        Assert.Equal(("新名字", 1, 0, 0, 0, ""), (s.Name, s.Chapter, s.Days, s.Subscribers, s.Views, s.History));
        Assert.Equal((0, 0, 0), (p.Record.最多訂閱數, p.Record.最高觀看數, p.Record.最多直播SC金額));
        Assert.Equal("新名字", p.Game.Text("P_data_0"));
        // Nothing grows without a stream now.
        Assert.Equal(0, p.EndDay());
    }

    [Fact]
    public void A_newer_version_released_during_play_shows_the_version_panel_on_the_main_screen()
    {
        using var p = new Player();
        WholeRunTests.StartNewRun(p);
        var store = (Vtb.Game.Tests.Account.FakeDatabase)p.World.GetService<Vtb.Game.Account.ICloudDatabase>()!;
        // One above the current version, and set after StartNewRun, so the mismatch first exists
        // on the main screen.
        store.Values["VersionID"] = (Vtb.Game.Account.GameVersion.Current + 1).ToString();
        Assert.False(p.Game.Shown(Vtb.Game.Tickets.Adverts.VersionPanel));
        // The day's tally starts the watcher; its fourth mismatch in a row asks the screen for the panel.
        Assert.True(Vtb.Game.Tests.Scenes.DayEnd.Click(p.Game));
        p.Game.RunUntil(() => p.Game.Shown(Vtb.Game.Tickets.Adverts.VersionPanel), 8, "the version panel");
        Assert.True(p.Game.Click("versionBack_later"));
        Assert.False(p.Game.Shown(Vtb.Game.Tickets.Adverts.VersionPanel));
        Assert.Equal(0, p.World.Instance<Vtb.Game.Account.VersionWatcher>()!.NotSame);
    }

    [Fact]
    public void With_the_server_down_from_the_start_a_run_plays_its_days_without_a_version_panel()
    {
        using var p = new Player();
        var store = (Vtb.Game.Tests.Account.FakeDatabase)p.World.GetService<Vtb.Game.Account.ICloudDatabase>()!;
        // Set before StartNewRun so that version reads fail from the title on.
        store.FailingReads.Add("VersionID");
        WholeRunTests.StartNewRun(p);
        for (int day = 0; day < 2; day++)
        {
            Assert.True(Vtb.Game.Tests.Scenes.DayEnd.Click(p.Game));
            // Long enough for the tally to finish, which the click on nextStep_b needs, and for a
            // wrong panel to show itself.
            p.Game.RunFor(6f);
            Assert.False(p.Game.Shown(Vtb.Game.Tickets.Adverts.VersionPanel));
            Assert.True(p.Game.Click("nextStep_b"));
            p.Game.RunFor(1f);
        }
        // A failed read must not count as a mismatch: after two days the count is still zero.
        Assert.Equal(0, p.World.Instance<Vtb.Game.Account.VersionWatcher>()!.NotSame);
    }
}
