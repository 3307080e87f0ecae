/*
 * Covers the stream side of the player record: finished streams, running totals, best results, and
 * the loading of older or cloud texts. History records are joined with "△" and their fields with
 * "□"; the player text also uses "△" between fields, and the pending record inside it uses "□".
 * Older texts used "s" and "k" instead, and loading converts or empties them. Most tests put a
 * state into a started record, make one call and check the fields, while the layout tests write
 * the player file first because loading happens in Start.
 */
using System.Text.Json;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Player;

public class StreamRecordTests
{
    // A pending stream the record held before a check.
    const string Before = "前一場□9□8□7□6□5□0";

    [Fact]
    public void The_first_record_of_an_empty_history_counts_like_any_other()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        SavedRecord.Load(ps, s =>
        {
            s.總觀看數 = 100;
            s.總訂閱數 = 10;
        });
        // The fifth and sixth numbers go into the totals: 100 + 500 = 600 and 10 + 50 = 60. The
        // float 訂閱 follows the subscriber total.
        ps.AddHistoryRecord("初配信", 1, 2, 3, 4, 500, 50, 300, 20);
        Assert.Equal("初配信□1□2□3□4□500□50□300□20", ps.HistoryLiveRecords);
        Assert.Equal(600, ps.總觀看數);
        Assert.Equal(60, ps.總訂閱數);
        Assert.Equal(60f, ps.訂閱);
    }

    [Fact]
    public void A_fourth_record_is_appended_and_counted()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        SavedRecord.Load(ps, s =>
        {
            s.HistoryLiveRecords = Fixtures.History(3);
            s.總觀看數 = 100;
            s.總訂閱數 = 10;
        });
        ps.AddHistoryRecord("第4場", 5, 6, 7, 8, 900, 90, 0, 0);
        var records = ps.HistoryLiveRecords.Split('△');
        Assert.Equal(4, records.Length);
        Assert.Equal("第4場□5□6□7□8□900□90□0□0", records[3]);
        Assert.Equal(1_000, ps.總觀看數);
        Assert.Equal(100, ps.總訂閱數);
        Assert.Equal(100f, ps.訂閱);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(23)]
    public void The_history_keeps_the_last_20_records(int existing)
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        SavedRecord.Load(ps, s => s.HistoryLiveRecords = Fixtures.History(existing));
        // With 20 records held, the oldest drops out, records 2 to 20 move to indexes 0 to 18, and
        // the new one takes index 19.
        ps.AddHistoryRecord("最新", 1, 1, 1, 1, 1, 1, 1, 1);
        var records = ps.HistoryLiveRecords.Split('△');
        Assert.Equal(20, records.Length);
        Assert.Equal(Fixtures.HistoryRecord(2), records[0]);
        Assert.Equal(Fixtures.HistoryRecord(20), records[18]);
        Assert.Equal("最新□1□1□1□1□1□1□1□1", records[19]);
        Assert.True(w.Log.Contains("newHistory：" + Fixtures.HistoryRecord(2) + "△"));
    }

    [Fact]
    public void Totals_do_not_wrap_round()
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        SavedRecord.Load(ps, s =>
        {
            s.HistoryLiveRecords = Fixtures.History(1);
            // Adding 100 would pass the largest int by 95. The total must stop at int.MaxValue,
            // since a wrapped sum would turn negative.
            s.總觀看數 = int.MaxValue - 5;
        });
        ps.AddHistoryRecord("大爆發", 0, 0, 0, 0, 100, 0, 0, 0);
        Assert.Equal(int.MaxValue, ps.總觀看數);
    }

    [Theory]
    [InlineData(500, 500, 500)]  // a tie changes nothing
    [InlineData(501, 501, 501)]
    [InlineData(10, 500, 500)]
    public void AfterStreamResult_keeps_the_best(int value, int expected, int _)
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        SavedRecord.Load(ps, s => (s.最高觀看數, s.最多訂閱數, s.最多直播SC金額) = (500, 500, 500));
        // Each best is replaced only by a larger value: 501 beats 500, while 10 leaves it. The log
        // line is checked in all cases, so it is written even when no best changes.
        ps.AfterStreamResult(value, value, value);
        Assert.Equal((expected, expected, expected), (ps.最高觀看數, ps.最多訂閱數, ps.最多直播SC金額));
        Assert.True(w.Log.Contains($"record content為：{expected}s{expected}s{expected}s0s0"));
    }

    [Fact]
    public void A_player_text_of_18_parts_loads_and_leaves_the_reserved_integer()
    {
        using var w = new PlayerWorld(defaults: new PlayerDefaults { ReservedInteger = 5 });
        // Cuts off the last field, the reserved integer. The default of 5 must then survive, where
        // the full text would load 42.
        var text = Fixtures.CurrentPlayerText[..Fixtures.CurrentPlayerText.LastIndexOf('△')];
        w.Data.WriteText(PlayerRecord.PlayerFile, Fixtures.PlayerFile(text));
        var ps = w.Start();
        Assert.Equal(5, ps.ReservedInteger);
        Assert.Equal(9_999, ps.最多直播SC金額);
        Assert.Equal("", ps.LoadProblem);
    }

    [Fact]
    public void An_older_layout_loads_all_but_the_story_section_and_is_rewritten()
    {
        // The old text has a 4 just before its pending record. The 0 expected below shows that
        // this number is not taken over and the default stays.
        using var w = new PlayerWorld(defaults: new PlayerDefaults { StorySection = 0 });
        // The older layout joins the same fields with "s" and its pending record with "k".
        var old = "Lily s54321s1200s3456s101s202s303s404s505s7s3s88888s777s1200s66s9999s4s遊戲k150k10k20k30k40k0";
        // Split at "s", the text gives the name Lily_ first, then 54321 for 資金 and 3456 as the
        // fourth part for V點數. An "s" within any field would shift all those after it.
        w.Data.WriteText(PlayerRecord.PlayerFile, Fixtures.PlayerFile(old.Replace("Lily s", "Lily_s")));
        var ps = w.Start();

        Assert.Equal("Lily_", ps.Vtuber名稱); // the old layout cannot hold an "s" in a name
        Assert.Equal((54321, 3456f, 101, 505, 7, 3), (ps.資金, ps.V點數, ps.毅力, ps.知性, ps.Days, ps.Stamina));
        Assert.Equal((88888, 777, 1200, 66, 9999), (ps.總觀看數, ps.最高觀看數, ps.總訂閱數, ps.最多訂閱數, ps.最多直播SC金額));
        Assert.Equal(0, ps.StorySection);
        Assert.Equal(Fixtures.EmptyPending, ps.ReadyEditVideo); // a pending record without "□" is reset
        Assert.True(w.Log.Contains("舊版存檔資料，"));
        Assert.True(w.Log.Contains("替換成新版本的存檔資料，"));
        Assert.Equal(18, ps.PlayerDataText.Split('△').Length);
        Assert.Equal("", ps.LoadProblem);
    }

    /// <summary>
    /// A history in the older format is dropped, not converted; one in the current format passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("第1場□1□2□3□4□5□6□7□8", "第1場□1□2□3□4□5□6□7□8")]
    [InlineData("old1sold2", "")]
    [InlineData("", "")]
    public void The_load_check_empties_a_history_of_the_older_format(string history, string expected)
    {
        using var w = new PlayerWorld();
        w.Data.WriteText(PlayerRecord.PlayerFile, Fixtures.PlayerFile(Fixtures.CurrentPlayerText, history));
        Assert.Equal(expected, w.Start().HistoryLiveRecords);
    }

    [Theory]
    [InlineData("晚安k150k10k20k30k40k2", Fixtures.EmptyPending)]
    [InlineData("沒有分隔", Fixtures.EmptyPending)]
    [InlineData("晚安□150□10□20□30□40□2", Before)] // already current: the check only looks
    [InlineData("", Before)]
    public void The_load_check_resets_an_older_pending_record(string pending, string expected)
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        SavedRecord.Load(ps, s => s.ReadyEditVideo = Before);
        // The check judges the text passed in, not the one the record holds. An older text resets
        // the record to EmptyPending, while a current or empty one leaves Before in place and is
        // not copied in.
        ps.MigrateOlderRecords("", pending);
        Assert.Equal(expected, ps.ReadyEditVideo);
    }

    [Fact]
    public void An_empty_pending_record_stays_empty_until_the_next_save()
    {
        using var w = new PlayerWorld();
        // Only the content of the field is removed and its "△" separators stay, so the later
        // fields keep their positions.
        var text = Fixtures.CurrentPlayerText.Replace("晚安雜談□150□10□20□30□40□2", "");
        w.Data.WriteText(PlayerRecord.PlayerFile, Fixtures.PlayerFile(text));
        var ps = w.Start();
        Assert.Equal("", ps.ReadyEditVideo);
        ps.Save();
        Assert.Equal(Fixtures.EmptyPending, ps.ReadyEditVideo);
    }

    [Fact]
    public void Replace_FromCloud_writes_both_files()
    {
        using var w = new PlayerWorld();
        var ps = w.Start(PlayerWorld.RecordAndSkills);
        var skills = Fixtures.RecordSkill(new() { [1000] = 3, [1063] = 1 }, [1041, 0, 0, 0, 0, 1063]);
        // The name ends up as 小花, from the player text, and not as the first argument.
        ps.ReplaceFromCloud("雲端名", "5s1s1s1s0s1s1s1s0s1s1s1s0s0s1s1s1s0s0s0s0s0", Fixtures.CurrentPlayerText, skills, Fixtures.History(2));

        Assert.Equal("小花", ps.Vtuber名稱);
        Assert.Equal(54321, ps.資金);
        Assert.True(w.Log.Contains("replacefrom database" + skills));
        Assert.Same(w.Catalogue.ById(1041), w.Skills!.EquippedSkills[0]);

        // A second world on the same folder reads only what reached the disk, which shows that
        // ReplaceFromCloud saved both files without a separate Save call.
        using var restarted = new PlayerWorld(w.DataDir);
        var back = restarted.Start();
        Assert.Equal(54321, back.資金);
        Assert.Equal(42, back.ReservedInteger);
        Assert.Equal("5s1s1s1s0s1s1s1s0s1s1s1s0s0s1s1s1s0s0s0s0s0", back.AvatarStyle);
        Assert.Equal(Fixtures.History(2), back.HistoryLiveRecords);
        Assert.Equal((3, 1, 1041, 1063), (back.GetSkillCount(1000), back.GetSkillCount(1063), back.GetEquipSkill(0), back.GetEquipSkill(5)));
    }

    /// <summary>
    /// In each case one text is usable ("ok" stands for a valid fixture) and the other is not. Both
    /// must be readable before either is applied, or the money and skills would come from different
    /// saves.
    /// </summary>
    [Theory]
    [InlineData("", "ok")]
    [InlineData("只有名字", "ok")]
    [InlineData("小花△1△2", "ok")]
    [InlineData("ok", "")]
    [InlineData("ok", "1s2s3")]
    public void Replace_FromCloud_with_unreadable_texts_changes_nothing(string player, string skills)
    {
        using var w = new PlayerWorld();
        var ps = w.Start();
        SavedRecord.Load(ps, s => s.資金 = 31_415);
        ps.SetSkillCount(1001, 4);
        // Both files are written first, so the comparison at the end is against real contents
        // holding 31415 and the four copies.
        ps.Save();
        ps.SaveSkillData();
        var (playerBefore, skillBefore) = (w.PlayerJson, w.SkillJson);

        ps.ReplaceFromCloud("雲端名", "", player == "ok" ? Fixtures.CurrentPlayerText : player,
            skills == "ok" ? Fixtures.RecordSkill() : skills, "");

        Assert.Equal(31_415, ps.資金);
        Assert.Equal(4, ps.GetSkillCount(1001));
        Assert.Equal(playerBefore, w.PlayerJson);
        Assert.Equal(skillBefore, w.SkillJson);
        Assert.Equal("雲端存檔的資料不完整，已保留目前的本機存檔，沒有覆蓋。", ps.LoadProblem);
    }
}
