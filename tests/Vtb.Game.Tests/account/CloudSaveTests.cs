/*
 * Checks how a save moves between the device record and the signed-in account: upload, download
 * behind a question, and the replace variant that asks nothing. SignedIn prepares an AccountWorld,
 * DeviceSave fills and saves the local record, and WithCloudSave puts a second world's save in the
 * fake database. The game works over several frames, so each test clicks or calls, steps the game,
 * and then compares the record, the database, the log and the panel texts. The order of log lines
 * stands for the order in which the game takes the answers.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;

namespace Vtb.Game.Tests.Account;

public class CloudSaveTests
{
    const string Uid = "user-0123456789";
    /// <summary>
    /// Fields are split by "s" here, while DeviceSave writes its history with "□"; the download
    /// test expects this form to be dropped.
    /// </summary>
    const string OldHistory = "第1場s1s2s3s4s5s6s7s8";

    /// <summary>
    /// The callback runs after the account exists but before the screen opens, so seeded records
    /// and failures are in place when the player signs in.
    /// </summary>
    static AccountWorld SignedIn(Action<AccountWorld>? before = null)
    {
        var w = new AccountWorld();
        w.Auth.Add("a@b.com", "secret1", Uid);
        before?.Invoke(w);
        w.Open();
        w.SignIn();
        return w;
    }

    /// <summary>A device save with distinct values; returns its five cloud strings.</summary>
    static (string Name, string State, string Pdata, string Pskill, string History) DeviceSave(PlayerRecord p, string name = "本機花")
    {
        SavedRecord.Load(p, s =>
        {
            s.Vtuber名稱 = name;
            s.資金 = 12345;
            s.V點數 = 678;
            s.總訂閱數 = 910;
            s.總觀看數 = 4321;
            s.HistoryLiveRecords = "第1場□1□2□3□4□5□6□7□8";
        });
        // Both saves come before the strings are read, so the returned values are those the record
        // holds after saving.
        p.Save();
        p.SaveSkillData();
        return (p.Vtuber名稱, p.AvatarStyle, p.PlayerDataText, p.RecordSkill, p.HistoryLiveRecords);
    }

    /// <summary>
    /// Position of the first log line containing the text, or -1 when there is none; a comparison
    /// of two positions means little unless the earlier one was found.
    /// </summary>
    static int Index(AccountWorld w, string start) =>
        w.Game.Log.Lines.ToList().FindIndex(l => l.Contains(start, StringComparison.Ordinal));

    [Fact]
    public void Upload_takes_the_five_answers_in_order_reads_back_and_shows_equal_summaries()
    {
        using var w = SignedIn();
        var save = DeviceSave(w.Record);
        // The values are stored at once; only the answers wait in Held until the test completes
        // them.
        w.Db.HoldWrites = true;
        w.Game.Click("UploadButton");
        w.Game.Step(2);
        // Five writes are pending with none answered, so the game starts them all without waiting
        // for one another.
        Assert.Equal(5, w.Db.Held.Count);
        // Answers arriving in reverse still are taken in the game's order.
        foreach (var (_, done) in Enumerable.Reverse(w.Db.Held)) done.SetResult(null);
        w.Game.Step(10);

        var order = new[] { "DB username更新", "DB state更新", "DB skill更新", "DB history更新", "DB pdata更新", "Auth pdata:" }
            .Select(l => Index(w, l)).ToArray();
        // Missing lines give -1, and six times -1 would count as sorted, so presence is checked
        // before order.
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Equal(save.Pdata, w.Db.Values[$"users/{Uid}/pdata"]);
        Assert.Equal(save.Pskill, w.Db.Values[$"users/{Uid}/pskill"]);
        Assert.Equal(5, w.Db.Values.Keys.Count(k => k.StartsWith($"users/{Uid}/")));
        // The cloud side is filled by the read back and the device side from the record, so equal
        // summaries show that the save survived the trip.
        Assert.Equal(new[] { w.Pal.CloudName, w.Pal.CloudVPoints, w.Pal.CloudMoney, w.Pal.CloudSubscribers, w.Pal.CloudViews },
            new[] { w.Pal.DeviceName, w.Pal.DeviceVPoints, w.Pal.DeviceMoney, w.Pal.DeviceSubscribers, w.Pal.DeviceViews });
        Assert.Equal(w.Pal.View.Cloud.Id.Content, w.Pal.View.Device.Id.Content);
        Assert.True(w.Am.View.DownloadButton.Interactable);
    }

    [Fact]
    public void A_failed_state_write_is_logged_in_its_turn_and_the_upload_goes_on_to_the_read_back()
    {
        // Only the state path fails; the other four writes succeed, and the failure must appear
        // between the username and skill lines.
        using var w = SignedIn(x => x.Db.FailingWrites.Add($"users/{Uid}/state"));
        DeviceSave(w.Record);
        w.Game.Click("UploadButton");
        w.Game.Step(10);
        int user = Index(w, "DB username更新"), fail = Index(w, "Faild to register task with"), skill = Index(w, "DB skill更新");
        Assert.True(user < fail && fail < skill, $"{user} {fail} {skill}");
        Assert.True(Index(w, "Auth pdata:") > skill);
        Assert.Equal("上傳時有部分資料沒有寫入，請再上傳一次。", w.Game.Text("cloudStatusText"));
    }

    [Fact]
    public void A_failed_pdata_write_ends_the_upload_without_the_read_back()
    {
        // The pdata answer is taken last, so the other lines are logged before the failure, but
        // the read back that would follow is left out.
        using var w = SignedIn(x => x.Db.FailingWrites.Add($"users/{Uid}/pdata"));
        DeviceSave(w.Record);
        w.Game.Click("UploadButton");
        w.Game.Step(10);
        Assert.True(Index(w, "Faild to register task with") > Index(w, "DB history更新"));
        // -1 means that the read back never logged, which is also why the cloud name below is
        // still empty.
        Assert.Equal(-1, Index(w, "Auth pdata:"));
        Assert.Equal("", w.Pal.CloudName);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void With_dev_on_Space_uploads_the_save_to_the_signed_in_account(bool dev, int writes)
    {
        using var w = SignedIn();
        w.Game.World.SetService(new DevMode(dev));
        DevShortcuts.AddTo(w.Game.World);
        var save = DeviceSave(w.Record);
        // The key is held for one step and then released, so the test makes one press and expects
        // one upload of five writes.
        w.Game.World.Keys.Set(Key.Space, true);
        w.Game.Step();
        w.Game.World.Keys.Set(Key.Space, false);
        w.Game.Step(10);
        Assert.Equal(writes, w.Db.Writes.Count);
        if (dev) Assert.Equal(save.Pdata, w.Db.Values[$"users/{Uid}/pdata"]);
    }

    [Fact]
    public void Upload_over_a_cloud_save_asks_first_and_cancel_writes_nothing()
    {
        // Only the name and pdata are filled; a record with empty state, skill and history still
        // counts as a save worth asking about.
        using var w = SignedIn(x => x.Db.Record(Uid, "雲花", "", "雲花△1△2△3△1△1△1△1△1△1△1△4△1△2△1△1△1△□0□0□0□0□0□0△0", "", ""));
        DeviceSave(w.Record);
        w.Game.Click("UploadButton");
        // No step is needed: the question is on screen as soon as the click returns.
        Assert.True(w.Shown("CheckLoginInformation"));
        Assert.Empty(w.Db.Writes);
        w.Game.Click("confirm_no");
        Assert.False(w.Shown("CheckLoginInformation"));
        Assert.Empty(w.Db.Writes);
        w.Game.Click("UploadButton");
        w.Game.Click("confirm_yes");
        w.Game.Step(10);
        Assert.Equal(5, w.Db.Writes.Count);
    }

    /// <summary>
    /// Saves through a separate world, disposed before the tested one is made, so the two share
    /// only the returned strings. The history is swapped in afterwards, which lets a caller choose
    /// the old or an empty form.
    /// </summary>
    static AccountWorld WithCloudSave(string history, out (string Name, string State, string Pdata, string Pskill, string History) cloud)
    {
        // The cloud copy is what another device saved: build it on a first record, then start over.
        using (var other = new AccountWorld())
        {
            other.Game.Load(AccountWorld.Title);
            var p = other.Record;
            // The avatar is set on the cloud side alone, which gives the state string something to
            // carry over to the device.
            p.SaveAvatar("2s0.5s0.5s0.5s0s1s1s1s0s1s1s1s2s0s1s1s1s0s0s0s0s0");
            cloud = DeviceSave(p, "雲端花");
            cloud.History = history;
        }
        // A lambda cannot capture an out parameter, so the tuple is copied to a local first.
        var c = cloud;
        return SignedIn(x => x.Db.Record(Uid, c.Name, c.State, c.Pdata, c.Pskill, c.History));
    }

    [Fact]
    public void Download_asks_first_then_applies_the_record_drops_an_old_history_and_empties_the_record()
    {
        using var w = WithCloudSave(OldHistory, out var cloud);
        DeviceSave(w.Record);
        w.Game.Click("DownloadButton");
        Assert.True(w.Shown("CheckLoginInformation"));
        // While the question is open the device record must still be the local one.
        Assert.Equal("本機花", w.Record.Vtuber名稱);
        w.Game.Click("confirm_yes");
        w.Game.Step(15);

        Assert.Equal("雲端花", w.Record.Vtuber名稱);
        Assert.Equal(cloud.Pdata, w.Record.PlayerDataText);
        Assert.Equal(cloud.State, w.Record.AvatarStyle);
        Assert.Equal("", w.Record.HistoryLiveRecords);
        Assert.True(w.Game.Log.Contains("這是舊版，要馬上更新。"));
        Assert.Contains("雲端花", w.Game.Data.ReadText(PlayerRecord.PlayerFile));
        Assert.Equal(cloud.Pskill, w.Record.RecordSkill);
        // Emptying writes "" to the five keys and does not remove them, so the paths still exist
        // afterwards.
        Assert.All(new[] { "username", "state", "pdata", "pskill", "history" }, k => Assert.Equal("", w.Db.Values[$"users/{Uid}/{k}"]));
        Assert.Equal("", w.Pal.View.Cloud.Id.Content);
        Assert.Equal("", w.Pal.CloudName);
        Assert.True(w.Am.View.DownloadButton.Interactable);
    }

    [Fact]
    public void The_replace_variant_passes_an_old_history_on_unchanged()
    {
        using var w = WithCloudSave(OldHistory, out var cloud);
        // Called directly instead of through the button, so no question comes up and the record is
        // replaced within the steps below.
        w.Am.ReplaceDataFromCloud();
        w.Game.Step(30);
        Assert.Equal("雲端花", w.Record.Vtuber名稱);
        Assert.Equal(cloud.Pdata, w.Record.PlayerDataText);
        Assert.Equal("", w.Db.Values[$"users/{Uid}/pdata"]);
        // The confirmed download logs this line when it drops an old history; its absence shows
        // that the replace variant did not take that path.
        Assert.False(w.Game.Log.Contains("這是舊版，要馬上更新。"));
    }

    [Fact]
    public void The_replace_variant_applies_nothing_when_its_read_fails()
    {
        using var w = WithCloudSave("", out _);
        var before = DeviceSave(w.Record);
        // Set after signing in, so the earlier reads work and the failure hits the read made by
        // the replace.
        w.Db.FailingReads.Add($"users/{Uid}");
        w.Am.ReplaceDataFromCloud();
        w.Game.Step(30);
        Assert.Equal(before.Pdata, w.Record.PlayerDataText);
        // The cloud copy must outlive a failed read: emptying it would lose a save that never
        // reached the device.
        Assert.NotEqual("", w.Db.Values[$"users/{Uid}/pdata"]);
    }

    [Fact]
    public void An_emptied_record_is_never_applied_to_the_device()
    {
        // The five keys exist with empty values, so the snapshot reports that it exists and has
        // children; the game has to judge by the content.
        using var w = SignedIn(x => x.Db.Record(Uid, "", "", "", "", ""));
        var before = DeviceSave(w.Record);
        var file = w.Game.Data.ReadText(PlayerRecord.PlayerFile);
        w.Game.Click("DownloadButton");
        Assert.False(w.Shown("CheckLoginInformation"));
        Assert.Equal("雲端沒有可以下載的存檔。", w.Game.Text("cloudStatusText"));
        // Both loads are called past the button's check, so each must refuse the empty record
        // itself.
        w.Am.LoadFromDatabase();
        w.Am.ReplaceDataFromCloud();
        w.Game.Step(30);
        Assert.Equal(before.Pdata, w.Record.PlayerDataText);
        Assert.Equal(file, w.Game.Data.ReadText(PlayerRecord.PlayerFile));
        // No path under users/ is written, so the refused loads do not run the emptying step
        // either.
        Assert.DoesNotContain(w.Db.Writes, p => p.StartsWith("users/"));
    }
}
