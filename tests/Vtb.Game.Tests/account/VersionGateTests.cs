/*
 * Checks how the title screen compares the stored VersionID with the build's own number, which is
 * 1 here, and offers start or update, and how VersionWatcher repeats the comparison on the main
 * screen. Tests put values or read failures into Db, load a scene and let game time run, because
 * the checks are repeated on a timer. What the player sees is read from the cloud_v line, the
 * buttons and the announcement panel. The durations are part of the tests: they are chosen to fall
 * just after a check or to span several.
 */
using Vtb.Game.Account;

namespace Vtb.Game.Tests.Account;

public class VersionGateTests
{
    /// <summary>
    /// Loads the title with the given store values already in place and runs 0.6 s, enough for the
    /// first decision to be on screen. An ann of "0" means no announcement. The caller owns the
    /// returned world and must dispose it.
    /// </summary>
    static AccountWorld Title(string version, string ann = "0")
    {
        var w = new AccountWorld();
        w.Db.Values["VersionID"] = version;
        w.Db.Values["Ann"] = ann;
        w.Game.Load(AccountWorld.Title);
        w.Game.RunFor(0.6f);
        return w;
    }

    [Fact]
    public void The_same_version_shows_start_and_no_announcement()
    {
        using var w = Title("1");
        Assert.True(w.Shown("StartButton"));
        Assert.False(w.Shown("UpdateButton"));
        Assert.False(w.Shown(VersionGate.AnnouncementName));
        Assert.Equal("最新版本為：1", w.Game.Text("cloud_v"));
    }

    [Fact]
    public void Before_the_store_answers_neither_start_nor_update_is_offered()
    {
        var w = new AccountWorld();
        using var _ = w;
        w.Db.Values["VersionID"] = "1";
        // Held reads neither answer nor fail, so for 1.2 s the title has nothing to decide on and
        // must keep both buttons hidden. Releasing them must lead to start without the scene being
        // loaded again.
        w.Db.HoldReads = true;
        w.Game.Load(AccountWorld.Title);
        w.Game.RunFor(1.2f);
        Assert.False(w.Shown("StartButton"));
        Assert.False(w.Shown("UpdateButton"));
        Assert.Equal("正在確認版本…", w.Game.Text("cloud_v"));

        w.Db.HoldReads = false;
        w.Game.RunUntil(() => w.Shown("StartButton"), 5, "the start button after the store answers");
        Assert.False(w.Shown("UpdateButton"));
    }

    [Fact]
    public void A_higher_version_shows_update_which_opens_the_store_page()
    {
        using var w = Title("2");
        Assert.False(w.Shown("StartButton"));
        Assert.True(w.Shown("UpdateButton"));
        w.Game.Click("UpdateButton");
        // Assert.Single also fails if one click opens the page twice.
        Assert.Equal("https://example.com/vtb", Assert.Single(w.Game.Launcher.Opened).ToString());
    }

    [Fact]
    public void A_store_address_that_is_not_a_web_page_is_not_opened()
    {
        var w = new AccountWorld();
        using var _ = w;
        w.Db.Values["VersionID"] = "2";
        // Only the scheme matters here: the update button is still there to click, but a file
        // address must not reach the launcher.
        w.Db.Values["ShopURL"] = "file:///etc/passwd";
        w.Game.Load(AccountWorld.Title);
        w.Game.RunFor(0.6f);
        w.Game.Click("UpdateButton");
        Assert.Empty(w.Game.Launcher.Opened);
    }

    [Fact]
    public void A_version_changed_by_an_administrator_is_seen_within_one_and_a_half_seconds()
    {
        // Starting from a mismatch (2 against 1) makes the administrator's write of 1 visible as a
        // switch from update to start.
        using var w = Title("2");
        w.Auth.Add("gm@b.com", "secret1");
        w.Auth.Admins.Add("gm@b.com");
        Assert.False(w.Shown("gm_controls"));
        w.Auth.SignInAsync("gm@b.com", "secret1");
        // The sign-in task is not awaited; its effect on the title is looked for after two game
        // steps.
        w.Game.Step(2);
        Assert.True(w.Shown("gm_controls"));
        Assert.True(w.Game.Click("gm_controls"));
        w.Game.Type("if_", "1", false);
        w.Game.Click("GMchangeUpdateVersion");
        w.Game.Step(2);
        Assert.Equal("1", w.Db.Values["VersionID"]);
        Assert.True(w.Game.Log.Contains("now new value is 1"));
        // Slightly longer than the 1.5 s recheck interval, so one more check has run by the time
        // the buttons are read. A longer interval in the title would break this test.
        w.Game.RunFor(1.55f);
        Assert.True(w.Shown("StartButton"));
        Assert.False(w.Shown("UpdateButton"));
    }

    [Fact]
    public void Only_an_administrator_reaches_the_version_and_announcement_writes()
    {
        using var w = Title("1");
        w.Auth.Add("p@b.com", "secret1");
        w.Auth.SignInAsync("p@b.com", "secret1");
        w.Game.Step(2);
        Assert.False(w.Shown("gm_controls"));
        // The handlers are called directly because the panel is hidden from this player. The store
        // must stay unchanged even so, which means that hiding the controls cannot be the only
        // thing that stops a write. Each field's text is handed over by its value method before
        // the matching change method is called.
        var gate = w.Game.World.FindObjectOfType<VersionCheck>()!;
        gate.View.VersionField.Content = "5";
        gate.VersionInputValue();
        gate.GMchangeUpdateVersion();
        gate.View.AnnouncementField.Content = "hi";
        gate.AnnouncementValue();
        gate.GMchangeAnnVersion();
        w.Game.Step(2);
        Assert.Equal("1", w.Db.Values["VersionID"]);
        Assert.Equal("0", w.Db.Values["Ann"]);
    }

    [Theory]
    [InlineData("今晚維修", "今晚維修")]
    [InlineData("<color=#FF9224>今晚</color>維修", "今晚維修")]
    public void An_announcement_is_shown_as_rich_text_at_every_decision(string ann, string plain)
    {
        using var w = Title("2", ann);
        Assert.True(w.Shown(VersionGate.AnnouncementName));
        // RichTextOf returns the text with its colour tags and Text returns it without them, so
        // the second data row has two different expectations.
        Assert.Equal(ann, w.Game.RichTextOf("ann_T"));
        Assert.Equal(plain, w.Game.Text("ann_T"));
        w.Game.Click("ann_ok");
        Assert.False(w.Shown(VersionGate.AnnouncementName));
        // The versions still differ, so the title rechecks and decides again: the announcement comes back.
        w.Game.RunFor(1.6f);
        Assert.True(w.Shown(VersionGate.AnnouncementName));
    }

    [Fact]
    public void With_the_versions_equal_the_announcement_shows_once_for_the_one_decision()
    {
        using var w = Title("1", "今晚維修");
        Assert.True(w.Shown(VersionGate.AnnouncementName));
        w.Game.Click("ann_ok");
        // Long enough for two intervals of 1.5 s. An equal version has already been decided, so no
        // later check may bring the closed announcement back.
        w.Game.RunFor(3.1f);
        Assert.False(w.Shown(VersionGate.AnnouncementName));
    }

    // A single-player game starts without its server: a failed read at once, a server that never answers
    // after a few checks, and a version text that is not a number.
    [Theory]
    [InlineData("fails", 0.6f, "無法取得最新版本（無法連線到伺服器，仍可開始遊戲）")]
    [InlineData("silent", 6.5f, "無法取得最新版本（無法連線到伺服器，仍可開始遊戲）")]
    [InlineData("garbled", 0.6f, "無法取得最新版本，仍可開始遊戲")]
    public void Without_the_newest_version_the_title_says_why_and_lets_the_player_start(string store, float seconds, string line)
    {
        var w = new AccountWorld();
        using var _ = w;
        // "v1.0" is read successfully but is not a number, so its line leaves out the part about
        // the connection that the other two cases show.
        w.Db.Values["VersionID"] = store == "garbled" ? "v1.0" : "1";
        if (store == "fails") w.Db.FailingReads.Add("VersionID");
        w.Db.HoldReads = store == "silent";
        w.Game.Load(AccountWorld.Title);
        // The silent case needs 6.5 s because a held read gives no error to react to; the title
        // has to give up waiting by itself.
        w.Game.RunFor(seconds);
        Assert.Equal(line, w.Game.Text("cloud_v"));
        Assert.True(w.Shown("StartButton"));
        Assert.False(w.Shown("UpdateButton"));

        // Once the server answers with this build's number the line says so and start stays.
        w.Db.FailingReads.Clear();
        w.Db.HoldReads = false;
        w.Db.Values["VersionID"] = "1";
        w.Game.RunFor(3.1f);
        Assert.Equal("最新版本為：1", w.Game.Text("cloud_v"));
        Assert.True(w.Shown("StartButton"));
    }

    [Fact]
    public void Offline_the_title_asks_less_and_less_often_and_logs_the_failure_once()
    {
        using var w = new AccountWorld();
        w.Db.Values["VersionID"] = "1";
        w.Db.FailingReads.Add("VersionID");
        w.Game.Load(AccountWorld.Title);
        // With waits of 1.5, 3, 6, 12, 24 and 48 s and then 60 s each, ten minutes hold about
        // fifteen reads, well inside the range asserted below.
        w.Game.RunFor(600);
        // Counts afresh on each call, so it can be used both before and after the connection
        // returns.
        int Logged() => w.Game.Log.Lines.Count(l => l.Contains(VersionCheck.VersionFailed, StringComparison.Ordinal));
        Assert.Equal(1, Logged());
        // Every 1.5 s would be 400 reads; doubling waits capped at a minute make about a dozen.
        Assert.InRange(w.Db.ReadsOf["VersionID"], 8, 20);
        Assert.True(w.Shown("StartButton"));

        // Back online: seen within the longest wait, and a later failure is logged again, once.
        w.Db.FailingReads.Clear();
        // The next check may be a full LongestRecheck away, and the 2 s on top leave time for its
        // answer to be shown.
        w.Game.RunFor(VersionCheck.LongestRecheck + 2);
        Assert.Equal("最新版本為：1", w.Game.Text("cloud_v"));
        // Still one: neither the long run of failures nor the recovery may add a second line.
        Assert.Equal(1, Logged());
    }

    [Fact]
    public void An_update_button_without_a_store_address_says_so_instead_of_doing_nothing()
    {
        var w = new AccountWorld();
        using var _ = w;
        w.Db.Values["VersionID"] = "2";
        // Only the address read fails. The version read still works, so the update button appears
        // and can be clicked.
        w.Db.FailingReads.Add("ShopURL");
        w.Game.Load(AccountWorld.Title);
        w.Game.RunFor(0.6f);
        Assert.True(w.Game.Click("UpdateButton"));
        Assert.Empty(w.Game.Launcher.Opened);
        // The message goes into the version line, the same label that shows the check results.
        Assert.Equal("無法連線到伺服器，暫時打不開更新頁面", w.Game.Text("cloud_v"));
    }

    [Fact]
    public void On_the_main_screen_the_fourth_mismatch_shows_the_version_panel_once_and_counting_starts_again()
    {
        using var w = new AccountWorld();
        w.Db.Values["VersionID"] = "2";
        w.Game.Load(AccountWorld.Main);
        var watcher = w.Game.World.Instance<VersionWatcher>()!;
        ((Vtb.Game.Story.IVersionCheck)watcher).CheckVersion();
        // Checks come about one second apart, so three mismatches have been counted after 3.1 s.
        // The fourth, within the next second, shows the panel and sets NotSame back to 0.
        w.Game.RunFor(3.1f);
        Assert.Equal(0, w.VersionPanel.Shown);
        Assert.Equal(3, watcher.NotSame);
        w.Game.RunFor(1.0f);
        Assert.Equal(1, w.VersionPanel.Shown);
        Assert.Equal(0, watcher.NotSame);
        // Five more seconds would be time for another four mismatches at the same pace, yet the
        // panel must not be shown a second time.
        w.Game.RunFor(5f);
        Assert.Equal(1, w.VersionPanel.Shown);
    }

    [Fact]
    public void On_the_main_screen_an_equal_version_changes_nothing()
    {
        // No VersionID is set here, so the test relies on the value AccountWorld starts with being
        // equal to the build's number.
        using var w = new AccountWorld();
        w.Game.Load(AccountWorld.Main);
        w.Game.World.Instance<VersionWatcher>()!.CheckVersionLoop();
        w.Game.RunFor(1.1f);
        Assert.True(w.Game.Log.Contains("版本一樣，沒啥事"));
        Assert.Equal(0, w.Game.World.Instance<VersionWatcher>().NotSame);
    }

    [Fact]
    public void The_watcher_is_kept_across_scenes_and_a_second_one_removes_itself()
    {
        using var w = new AccountWorld();
        w.Game.Load(AccountWorld.Title);
        // Taken before the second scene loads, so Assert.Same can tell the surviving watcher from
        // a replacement. The two steps after loading give the duplicate time to remove itself and
        // log that it did.
        var first = w.Game.World.Instance<VersionWatcher>();
        w.Game.Load(AccountWorld.Main);
        w.Game.Step(2);
        Assert.Same(first, w.Game.World.Instance<VersionWatcher>());
        Assert.Single(w.Game.World.FindObjectsOfType<VersionWatcher>());
        Assert.True(w.Game.Log.Contains("已經有了，刪除player_follower"));
    }
}
