/*
 * The tests start a PlayerRecord in a small world with its own data folder, change it, and look at
 * both the live object and the JSON it writes. Where a value must survive, a second world is
 * started on the same folder and compared with the first. Saved values are set through
 * SavedRecord, because the record's own properties are read-only outside it. The later tests cover
 * scene changes, the instance slot and the panel refreshed by Save and Load.
 */
using System.Text.Json;
using Vtb.Game.Player;
using Vtb.Game.Skills;

namespace Vtb.Game.Tests.Player;

public class PlayerRecordTests
{
    [Fact]
    public void Fresh_install_writes_both_files_from_the_starting_values()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();

        Assert.Equal(Fixtures.EmptyPending, ps.ReadyEditVideo);
        using var doc = JsonDocument.Parse(w.PlayerJson);
        // The comparison is ordered, so moving a key in the written file fails here as well as
        // renaming one.
        Assert.Equal(["guestLogin", "avatarStyle", "playerData_S", "rookieTips_s", "train_section", "bgm_", "sfx_", "History_live_records"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        // Fields go by position, counted from 0 and split at △: 10000 at 1 is the funds, 1300 at 3
        // the V點數, 5 at 10 the stamina. Position 17 holds the pending stream, whose own □
        // separators keep it in one piece, and 18 the reserved integer. Inserting a field in the
        // middle would shift all the later ones.
        Assert.Equal("△10000△0△1300△12△12△12△12△12△0△5△0△0△0△0△0△0△□0□0□0□0□0□0△0",
            doc.RootElement.GetProperty("playerData_S").GetString());
        Assert.Equal("0s0s0s0", doc.RootElement.GetProperty("rookieTips_s").GetString());
        Assert.Equal(0, doc.RootElement.GetProperty("bgm_").GetInt32());
        Assert.Equal(string.Join('s', Enumerable.Repeat("0", 70)), JsonDocument.Parse(w.SkillJson).RootElement.GetProperty("RecordSkill").GetString());
        Assert.Equal(5, ps.MaxStamina);
        Assert.True(w.Log.Contains("已存檔。"));
        Assert.Equal("", ps.LoadProblem);
    }

    [Fact]
    public void Starting_values_come_from_the_scene_object()
    {
        // No data file exists yet, so the values given here are what the first start takes and
        // writes.
        using var w = new PlayerWorld(defaults: new PlayerDefaults { 資金 = 777, MaxStamina = 8, ExtraMaxStamina = 2 });
        var ps = w.Start();
        Assert.Equal(777, ps.資金);
        Assert.Equal(8, ps.MaxStamina);
        Assert.Equal(2, ps.ExtraMaxStamina);
        Assert.StartsWith("△777△", JsonDocument.Parse(w.PlayerJson).RootElement.GetProperty("playerData_S").GetString());
    }

    /// <summary>
    /// Each row gives a field, the value set and the value kept. Rows on both sides of a boundary
    /// pin it: 毅力 stops at 999 while 魅力 takes 1,000 and stops at 9,999. The rows at 20,000,000 show
    /// the fields that Save leaves uncapped.
    /// </summary>
    public static TheoryData<string, int, int> Limits => new()
    {
        { nameof(PlayerRecord.資金), 12_345_678, 9_999_999 },
        { nameof(PlayerRecord.資金), 10_000_000, 9_999_999 },
        { nameof(PlayerRecord.資金), 9_999_999, 9_999_999 },
        { nameof(PlayerRecord.總訂閱數), 10_000_001, 9_999_999 },
        { nameof(PlayerRecord.總觀看數), 10_000_000, 9_999_999 },
        { nameof(PlayerRecord.V點數), 10_000_000, 9_999_999 },
        { nameof(PlayerRecord.毅力), 1_000, 999 },
        { nameof(PlayerRecord.毅力), 999, 999 },
        { nameof(PlayerRecord.魅力), 1_000, 1_000 },
        { nameof(PlayerRecord.魅力), 10_000, 9_999 },
        { nameof(PlayerRecord.技術), 10_000, 9_999 },
        { nameof(PlayerRecord.情緒), 12_000, 9_999 },
        { nameof(PlayerRecord.知性), 10_000, 9_999 },
        { nameof(PlayerRecord.最高觀看數), 20_000_000, 20_000_000 },
        { nameof(PlayerRecord.最多訂閱數), 20_000_000, 20_000_000 },
        { nameof(PlayerRecord.最多直播SC金額), 20_000_000, 20_000_000 },
        { nameof(PlayerRecord.Days), 20_000_000, 20_000_000 },
        { nameof(PlayerRecord.Stamina), 20_000_000, 20_000_000 },
    };

    [Theory, MemberData(nameof(Limits))]
    public void Save_applies_the_limits_to_the_record_and_the_file(string field, int value, int kept)
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        // The same name is looked up as a field of SavedRecord and as a property of PlayerRecord,
        // so a rename must be made in both.
        var saved = typeof(SavedRecord).GetField(field)!;
        // The cast to object keeps the two branches apart; without it the int would become a float
        // as well, and SetValue would refuse it for an int field. The values used are all exact as
        // floats, so no rounding blurs a limit.
        SavedRecord.Load(ps, s => saved.SetValue(s, saved.FieldType == typeof(float) ? (object)(float)value : value));
        ps.Save();
        var f = typeof(PlayerRecord).GetProperty(field)!;
        // Both sides go through double so that int and float fields share one comparison.
        Assert.Equal((double)kept, Convert.ToDouble(f.GetValue(ps)));

        // A fresh start on the same folder shows that the limited value reached the file, not just
        // the object in memory.
        using var restarted = new PlayerWorld(w.DataDir);
        var back = restarted.Start();
        Assert.Equal((double)kept, Convert.ToDouble(f.GetValue(back)));
    }

    [Fact]
    public void Subscribers_follow_the_total_on_save()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        // The two figures start apart on purpose. The result also fixes the order: the total is
        // capped first and then copied, or 訂閱 would end at 10,000,001.
        SavedRecord.Load(ps, s =>
        {
            s.總訂閱數 = 10_000_001;
            s.訂閱 = 5;
        });
        ps.Save();
        Assert.Equal(9_999_999, ps.總訂閱數);
        Assert.Equal(9_999_999f, ps.訂閱);
    }

    [Fact]
    public void A_save_and_a_load_reproduce_every_stored_field()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        // These two are set through the defaults rather than in the block below; the negative
        // number shows that the sign is kept.
        ps.ApplyDefaults(new PlayerDefaults { GuestLogin = 1, ReservedInteger = -17 });
        SavedRecord.Load(ps, s =>
        {
            s.AvatarStyle = "3s0.3921569s1s0.5s1s1s1s1s2s1s1s1s4s1s0.1s0.2s0.3s2s1s0s3s1";
            // The name holds quotes, a backslash, a character outside the basic plane, and the
            // letters s and k, which serve as separators in other stored texts.
            s.Vtuber名稱 = "小\"花\"\\ 📺 s k";
            // The figures differ from each other, so two fields swapped between writing and
            // reading would show. They also stay under the limits (毅力 at 998 of 999), since a
            // capped value would hide what was stored.
            s.資金 = 123_456;
            s.總訂閱數 = 4_321;
            s.V點數 = 2_500;
            (s.毅力, s.魅力, s.技術, s.情緒, s.知性) = (998, 1_000, 2_000, 3_000, 4_000);
            s.Days = 14;
            s.Stamina = 2;
            s.總觀看數 = 99_999;
            s.最高觀看數 = 5_555;
            s.最多訂閱數 = 444;
            s.最多直播SC金額 = 33_333;
            s.StorySection = 6;
            s.ReadyEditVideo = "歌回 \"Live\"□120□10□20□30□40□1";
            s.TrainSection = 2;
            s.MusicOff = 1;
            s.EffectsOff = 1;
            s.HistoryLiveRecords = Fixtures.History(3);
            (s.BeginnerTips直播, s.BeginnerTips剪輯, s.BeginnerTips訓練, s.BeginnerTips角色) = (1, 0, 1, 1);
        });
        // Skill counts and equipped skills live in the second file, which is why SaveSkillData is
        // called besides Save.
        ps.SetSkillCount(1037, 5);
        ps.SetEquipSkill(2, 1025);
        ps.Save();
        ps.SaveSkillData();

        // The second start gets other defaults, so a field that was not read from the file would
        // show up as 1 or 別人 instead of matching by luck.
        using var restarted = new PlayerWorld(w.DataDir, new PlayerDefaults { 資金 = 1, Vtuber名稱 = "別人" });
        var back = restarted.Start();
        foreach (var name in new[]
        {
            nameof(PlayerRecord.GuestLogin), nameof(PlayerRecord.AvatarStyle), nameof(PlayerRecord.Vtuber名稱), nameof(PlayerRecord.資金),
            nameof(PlayerRecord.訂閱), nameof(PlayerRecord.V點數), nameof(PlayerRecord.毅力), nameof(PlayerRecord.魅力), nameof(PlayerRecord.技術),
            nameof(PlayerRecord.情緒), nameof(PlayerRecord.知性), nameof(PlayerRecord.Days), nameof(PlayerRecord.Stamina),
            nameof(PlayerRecord.總觀看數), nameof(PlayerRecord.最高觀看數), nameof(PlayerRecord.總訂閱數), nameof(PlayerRecord.最多訂閱數),
            nameof(PlayerRecord.最多直播SC金額), nameof(PlayerRecord.StorySection), nameof(PlayerRecord.ReadyEditVideo),
            nameof(PlayerRecord.ReservedInteger), nameof(PlayerRecord.TrainSection), nameof(PlayerRecord.MusicOff), nameof(PlayerRecord.EffectsOff),
            nameof(PlayerRecord.HistoryLiveRecords), nameof(PlayerRecord.PlayerDataText), nameof(PlayerRecord.RookieTipsText), nameof(PlayerRecord.RecordSkill),
            nameof(PlayerRecord.BeginnerTips直播), nameof(PlayerRecord.BeginnerTips剪輯), nameof(PlayerRecord.BeginnerTips訓練), nameof(PlayerRecord.BeginnerTips角色),
        })
        {
            // A field, or a value the record keeps to itself (read-only outside it).
            Func<object, object?> value = typeof(PlayerRecord).GetField(name) is { } f ? f.GetValue : typeof(PlayerRecord).GetProperty(name)!.GetValue;
            // The message names the field and both values, as one loop covers the whole list.
            Assert.True(Equals(value(ps), value(back)), $"{name}: {value(ps)} became {value(back)}");
        }
        Assert.Equal(5, back.GetSkillCount(1037));
        Assert.Equal(1025, back.GetEquipSkill(2));
        Assert.Equal("", back.LoadProblem);
    }

    [Fact]
    public void Position_18_is_written_back_unchanged()
    {
        using var w = new PlayerWorld();
        w.Data.WriteText(PlayerRecord.PlayerFile, Fixtures.PlayerFile(Fixtures.CurrentPlayerText));
        var ps = w.Start();
        // The 42 comes from the fixture's last position; it must be loaded into the record for the
        // save to put it back.
        Assert.Equal(42, ps.ReservedInteger);
        ps.Save();
        Assert.EndsWith("△42", JsonDocument.Parse(w.PlayerJson).RootElement.GetProperty("playerData_S").GetString());
    }

    [Fact]
    public void Load_keeps_the_subscriber_figure_read_until_the_next_save()
    {
        using var w = new PlayerWorld();
        w.Data.WriteText(PlayerRecord.PlayerFile, Fixtures.PlayerFile(Fixtures.CurrentPlayerText));
        var ps = w.Start();
        Assert.Equal(1200f, ps.訂閱);
        Assert.Equal(1200, ps.總訂閱數);
        Assert.Equal("小花", ps.Vtuber名稱);
        Assert.Equal(4, ps.StorySection);
        // The nested text comes out whole because the outer text is split at △ only.
        Assert.Equal("晚安雜談□150□10□20□30□40□2", ps.ReadyEditVideo);
        Assert.Equal((1, 0, 1, 0), (ps.BeginnerTips直播, ps.BeginnerTips剪輯, ps.BeginnerTips訓練, ps.BeginnerTips角色));
        Assert.True(w.Log.Contains("新版存檔資料，"));
    }

    [Fact]
    public void FirstGuestLogin_writes_guestLogin_1_and_it_survives_a_reload()
    {
        using var w = new PlayerWorld();
        // No Save is called here: FirstGuestLogin has to write the file itself, and the second
        // start proves it did.
        w.Start().FirstGuestLogin();
        Assert.Equal(1, JsonDocument.Parse(w.PlayerJson).RootElement.GetProperty("guestLogin").GetDouble());
        using var restarted = new PlayerWorld(w.DataDir);
        Assert.Equal(1f, restarted.Start().GuestLogin);
    }

    [Fact]
    public void SaveAvatar_stores_the_string_and_saves()
    {
        using var w = new PlayerWorld();
        w.Start().SaveAvatar("9s1s1s1s0s1s1s1s0s1s1s1s0s0s1s1s1s0s0s0s0s0");
        Assert.Equal("9s1s1s1s0s1s1s1s0s1s1s1s0s0s1s1s1s0s0s0s0s0",
            JsonDocument.Parse(w.PlayerJson).RootElement.GetProperty("avatarStyle").GetString());
    }

    /// <summary>
    /// Entering a scene with its own PlayerRecord briefly makes two. The first must stay with its
    /// values, while the newcomer goes only after the new scene's skill controller has been filled.
    /// </summary>
    [Fact]
    public void The_record_survives_scene_loads_and_a_duplicate_goes_after_filling_its_scenes_controller()
    {
        using var w = new PlayerWorld();
        // The equipped list has one entry per slot, where 0 means empty, so skill 1025 sits in the
        // third slot, index 2.
        w.Data.WriteText(PlayerRecord.SkillFile, Fixtures.SkillFile(Fixtures.RecordSkill(new() { [1025] = 2 }, [0, 0, 1025, 0, 0, 0])));
        var ps = w.Start();
        // The reward is added to the funds, so passing the difference lands on 4,242 exactly: from
        // 10,000 it is -5,758.
        ps.ClaimEditReward(4_242 - ps.資金, 0);
        // The file says otherwise: the duplicate loads it into itself and must not overwrite the persistent record.
        var onDisk = SavedRecord.Of(ps);
        // Only the file gets 1, so funds of 1 after the scene change would mean that the
        // duplicate's load had reached the surviving record.
        onDisk.資金 = 1;
        w.Data.WriteText(PlayerRecord.PlayerFile, onDisk.Json());

        ps.GoToScene(PlayerWorld.RecordAndSkills);
        w.Game.Step(2);

        Assert.True(w.Log.Contains("已經有了，刪除playerstat"));
        Assert.Same(ps, w.World.Instance<PlayerRecord>());
        Assert.Single(w.World.FindObjectsOfType<PlayerRecord>());
        Assert.Equal(4_242, ps.資金);
        var mag = w.Skills!;
        Assert.Null(mag.EquippedSkills[0]);
        Assert.Same(w.Catalogue.ById(1025), mag.EquippedSkills[2]);
        Assert.Equal(w.Catalogue.ById(1025)!.SkillName, mag.View!.SlotNames[2].Content);
        Assert.Same(ps, mag.Player); // the controller woke although the record's node moved away before it
    }

    [Fact]
    public void Goscene_with_an_unknown_index_stays_and_logs()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        // An index without a scene must be refused with a log line, leaving the current scene
        // loaded.
        ps.GoToScene(9);
        w.Game.Step();
        Assert.Equal(PlayerWorld.RecordOnly, w.World.Scene!.Index);
        Assert.True(w.Log.Contains("沒有編號 9 的場景"));
    }

    [Fact]
    public void SaveDataToCloud_without_an_account_controller_only_logs()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        // Taken before the call, since the point is that nothing in the saved file moves.
        var before = w.PlayerJson;
        ps.SaveDataToCloud();
        Assert.True(w.Log.Contains("還沒有帳號功能"));
        Assert.Equal(before, w.PlayerJson);
    }

    [Fact]
    public void The_instance_slot_is_cleared_when_the_game_ends()
    {
        // There is no using here because Dispose is the step under test; the world is still asked
        // for its instance afterwards.
        var w = new PlayerWorld();
        w.Start();
        Assert.NotNull(w.World.Instance<PlayerRecord>());
        w.Dispose();
        Assert.Null(w.World.Instance<PlayerRecord>());
    }

    [Fact]
    public void The_status_panel_is_refreshed_after_save_and_load()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        var panel = new CountingPanel();
        // Added after the start, so the counts begin at zero and hold just the one Save and the
        // one Load below.
        w.World.Scene!.Root.Add(new Vtb.Engine.Node("panel")).AddBehaviour(panel);
        ps.Save();
        ps.Load();
        Assert.Equal(2, panel.Status);
        Assert.Equal(2, panel.Records);
    }

    /// <summary>
    /// It is reached through IPlayerStatusPanel on a node in the scene; the test never hands it to
    /// the record. Two separate counters show that each refresh calls both methods.
    /// </summary>
    sealed class CountingPanel : Vtb.Engine.Behaviour, IPlayerStatusPanel
    {
        public int Status, Records;
        public void RefreshStatus() => Status++;
        public void SetPlayerRecordText() => Records++;
    }
}
