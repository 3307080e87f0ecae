/*
 * Feeds broken player and skill files to the record's loaders and checks three promises: the
 * damaged bytes are kept in a copy beside the file, whatever can still be read survives, and the
 * repaired file loads again without complaint. A test writes its content into the world's data
 * folder before Start, because loading the scene is what makes the record read it. The fixed cases
 * run on a temporary disk folder through PlayerWorld. The random one runs on a memory folder and
 * calls CheckData again and again on a single record, with Mangle supplying the damage.
 */
using System.Text;
using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Skills;
using Vtb.Testing;

namespace Vtb.Game.Tests.Player;

public class SaveDamageTests
{
    /// <summary>
    /// The time part of a kept copy's name, 2026-01-01 12:00:00 on the game's clock. The tests here
    /// pass no start time, so the copy's name can be compared exactly.
    /// </summary>
    const string Stamp = "20260101-120000";

    /// <summary>
    /// Each row pairs a label with the whole file content. The rows made with Replace depend on the
    /// fixture holding the searched text: if that text changes, Replace returns the good file
    /// unaltered and the row fails for want of a kept copy.
    /// </summary>
    public static TheoryData<string, string> DamagedPlayerFiles => new()
    {
        { "not JSON", "{ this is not json" },
        { "empty file", "" },
        { "an array", "[1,2,3]" },
        { "key missing", Fixtures.PlayerFile(Fixtures.CurrentPlayerText).Replace("\"bgm_\":1,", "") },
        { "value of another kind", Fixtures.PlayerFile(Fixtures.CurrentPlayerText).Replace("\"bgm_\":1", "\"bgm_\":\"on\"") },
        { "too few composite fields", Fixtures.PlayerFile("小花△54321△1200△3456△101") },
        { "a non-integer field", Fixtures.PlayerFile(Fixtures.CurrentPlayerText.Replace("△101△", "△一百△")) },
        { "broken tips", Fixtures.PlayerFile(Fixtures.CurrentPlayerText, tips: "1sx") },
        { "broken history record", Fixtures.PlayerFile(Fixtures.CurrentPlayerText, Fixtures.History(2) + "△壞□1") },
        { "broken pending record", Fixtures.PlayerFile(Fixtures.CurrentPlayerText.Replace("晚安雜談□150□10□20□30□40□2", "晚安□x")) },
    };

    /// <summary>
    /// The last steps open a second world on the first one's folder, as a restart would. Only the
    /// first world owns that folder, and it is disposed last, so the files are still there while
    /// the second one reads them.
    /// </summary>
    [Theory, MemberData(nameof(DamagedPlayerFiles))]
    public void A_damaged_player_file_is_kept_aside_and_repaired(string what, string content)
    {
        using var w = new PlayerWorld();
        w.Data.WriteText(PlayerRecord.PlayerFile, content);
        var ps = w.Start();

        var kept = Assert.Single(w.DamagedFiles("Vtbplayerdata.json"));
        Assert.Equal("Vtbplayerdata.json.damaged-" + Stamp, kept);
        Assert.Equal(content, File.ReadAllText(Path.Combine(w.DataDir, kept)));
        Assert.Contains(w.Log.Lines, l => l.StartsWith("warning: 檔案 Vtbplayerdata.json（玩家存檔）損毀"));
        Assert.False(string.IsNullOrEmpty(ps.LoadProblem), what);
        // The repaired record is saved at once and reads back cleanly.
        using var doc = JsonDocument.Parse(w.PlayerJson);
        // A complete player text splits into 19 fields at △, so even the five-field row must have
        // been filled up before it was saved.
        Assert.Equal(19, doc.RootElement.GetProperty("playerData_S").GetString()!.Split('△').Length);
        using var restarted = new PlayerWorld(w.DataDir);
        Assert.Equal("", restarted.Start().LoadProblem);
        // Still one copy: the restart read the repaired file and had nothing new to keep aside.
        Assert.Single(restarted.DamagedFiles("Vtbplayerdata.json"));
    }

    [Fact]
    public void Every_readable_field_is_kept_and_the_rest_start_over()
    {
        // These defaults differ from what the fixture holds, so each assertion shows where its
        // value came from: 技術 must become 12 because its field is broken, while StorySection must
        // stay 4 from the file and not fall to 0.
        using var w = new PlayerWorld(defaults: new PlayerDefaults { 技術 = 12, StorySection = 0, MusicOff = 0 });
        var text = Fixtures.CurrentPlayerText.Replace("△303△", "△三百△");
        w.Data.WriteText(PlayerRecord.PlayerFile, Fixtures.PlayerFile(text).Replace("\"bgm_\":1", "\"bgm_\":null"));
        var ps = w.Start();
        Assert.Equal("小花", ps.Vtuber名稱);
        Assert.Equal((54321, 202, 12, 404), (ps.資金, ps.魅力, ps.技術, ps.情緒));
        Assert.Equal((4, 42, 2), (ps.StorySection, ps.ReservedInteger, ps.TrainSection));
        Assert.Equal(0, ps.MusicOff);
        Assert.Equal("晚安雜談□150□10□20□30□40□2", ps.ReadyEditVideo);
        // The log names the broken field by its position counted from zero: the name is 0, the
        // funds 1, and 303 stands at 6.
        Assert.Contains(w.Log.Lines, l => l.Contains("playerData_S 第6欄") && l.Contains("bgm_"));
    }

    [Fact]
    public void Broken_history_records_are_dropped_and_the_rest_kept()
    {
        using var w = new PlayerWorld();
        // History records are joined by △ and their own parts by □. The middle piece has only two
        // parts, so it is dropped, and the expected text joins records 1 and 3 with a single △,
        // leaving no empty record between them.
        var history = Fixtures.HistoryRecord(1) + "△壞掉的□紀錄△" + Fixtures.HistoryRecord(3);
        w.Data.WriteText(PlayerRecord.PlayerFile, Fixtures.PlayerFile(Fixtures.CurrentPlayerText, history));
        var ps = w.Start();
        Assert.Equal(Fixtures.HistoryRecord(1) + "△" + Fixtures.HistoryRecord(3), ps.HistoryLiveRecords);
    }

    /// <summary>
    /// The last row changes the count of skill 1001 from 3 to 三, which leaves the number of parts
    /// right and breaks just one of them.
    /// </summary>
    public static TheoryData<string, string> DamagedSkillFiles => new()
    {
        { "not JSON", "RecordSkill=1s2s3" },
        { "key missing", "{\"Skills\":\"1s2\"}" },
        { "value of another kind", "{\"RecordSkill\":12}" },
        { "fewer than 70 parts", Fixtures.SkillFile("5s4s3") },
        { "a non-integer part", Fixtures.SkillFile(Fixtures.RecordSkill(new() { [1001] = 3 }).Replace("s3s", "s三s")) },
    };

    [Theory, MemberData(nameof(DamagedSkillFiles))]
    public void A_damaged_skill_file_is_kept_aside_and_repaired(string what, string content)
    {
        using var w = new PlayerWorld();
        w.Data.WriteText(PlayerRecord.SkillFile, content);
        var ps = w.Start();
        var kept = Assert.Single(w.DamagedFiles("Vtbplayer_Skilldata.json"));
        Assert.Equal(content, File.ReadAllText(Path.Combine(w.DataDir, kept)));
        Assert.StartsWith("技能存檔有部分損毀", ps.LoadProblem);
        Assert.Contains(w.Log.Lines, l => l.StartsWith("warning: 檔案 Vtbplayer_Skilldata.json（技能存檔）損毀"));
        // Whatever was missing, the saved skill text is back to 70 parts divided by s.
        Assert.Equal(70, JsonDocument.Parse(w.SkillJson).RootElement.GetProperty("RecordSkill").GetString()!.Split('s').Length);
        // The label only tells the rows apart in the test results; xUnit's analyzers warn about a
        // theory parameter that is not used.
        Assert.NotNull(what);
    }

    [Fact]
    public void A_short_skill_text_keeps_the_counts_it_has()
    {
        using var w = new PlayerWorld();
        // The position gives the skill: part 0 belongs to 1000, part 1 to 1001, part 2 to 1002.
        // Skill 1003 has no part here and must read as 0.
        w.Data.WriteText(PlayerRecord.SkillFile, Fixtures.SkillFile("5s4s3"));
        var ps = w.Start();
        Assert.Equal((5, 4, 3, 0), (ps.GetSkillCount(1000), ps.GetSkillCount(1001), ps.GetSkillCount(1002), ps.GetSkillCount(1003)));
    }

    [Fact]
    public void Both_files_damaged_gives_one_message_for_both()
    {
        using var w = new PlayerWorld();
        w.Data.WriteText(PlayerRecord.PlayerFile, "garbage");
        w.Data.WriteText(PlayerRecord.SkillFile, "garbage");
        var ps = w.Start();
        // One message names both files, and it stays on the record until ClearLoadProblem empties
        // it.
        Assert.StartsWith("存檔與技能存檔有部分損毀", ps.LoadProblem);
        ps.ClearLoadProblem();
        Assert.Equal("", ps.LoadProblem);
    }

    [Fact]
    public void Two_damages_in_the_same_second_keep_both_copies()
    {
        using var w = new PlayerWorld();
        w.Data.WriteText(PlayerRecord.PlayerFile, "first");
        var ps = w.Start();
        // The first load has already replaced the file with a repaired one, so fresh damage is
        // needed before loading again.
        w.Data.WriteText(PlayerRecord.PlayerFile, "second");
        w.Game.ClockFollowsFrames = false;
        ps.Load();
        var kept = w.DamagedFiles("Vtbplayerdata.json").Order().ToArray();
        // Both copies carry the same second, so the later one gets the suffix -2 instead of
        // replacing the earlier.
        Assert.Equal(["Vtbplayerdata.json.damaged-" + Stamp, "Vtbplayerdata.json.damaged-" + Stamp + "-2"], kept);
    }

    [Fact]
    public void Random_truncated_and_mutated_files_never_escape_and_the_damaged_bytes_are_kept()
    {
        var good = Fixtures.PlayerFile(Fixtures.CurrentPlayerText, Fixtures.History(20));
        var goodSkills = Fixtures.SkillFile(Fixtures.RecordSkill(new() { [1003] = 9, [1050] = 2 }, [1003, 0, 1050, 0, 0, 0]));
        // A fixed seed gives the same sequence of damage on each run, so a failing round can be
        // repeated.
        var rng = new Random(20260101);
        // Thousands of rounds: an in-memory folder keeps this quick; the record uses it exactly as the disk one.
        var data = new MemoryDataFolder();
        using var world = HeadlessGame.BareWorld(data, 3);
        world.RegisterScene(0, "fuzz", s =>
        {
            PlayerRecord.CreateIn(s.Root, new PlayerDefaults());
            s.Root.Add(new Node("SkillMag")).AddBehaviour(new SkillEquipment());
        });
        world.LoadSceneNow(0);
        var ps = world.Instance<PlayerRecord>()!;
        int damaged = 0;
        for (int round = 0; round < 4000; round++)
        {
            var playerBytes = Mangle(Encoding.UTF8.GetBytes(good), rng);
            var skillBytes = Mangle(Encoding.UTF8.GetBytes(goodSkills), rng);
            data.WriteBytes(PlayerRecord.PlayerFile, playerBytes);
            data.WriteBytes(PlayerRecord.SkillFile, skillBytes);
            // DamagedCopies grows over the whole run, so the copies made in this round are those
            // from this index on.
            int before = ps.DamagedCopies.Count;

            ps.CheckData();

            // Setting a damaged file aside must not leave its name empty: a file has to stand
            // there again after the check.
            Assert.True(data.Exists(PlayerRecord.PlayerFile));
            Assert.True(data.Exists(PlayerRecord.SkillFile));
            for (int i = before; i < ps.DamagedCopies.Count; i++)
            {
                var copy = data.ReadBytes(ps.DamagedCopies[i]);
                // The list does not say which file a copy came from, so it may match either one,
                // but it must match byte for byte.
                Assert.True(copy.AsSpan().SequenceEqual(playerBytes) || copy.AsSpan().SequenceEqual(skillBytes), "kept copy differs");
                // Removes the copy so that thousands of them do not pile up in memory. Its name
                // stays in DamagedCopies, which is why the count is compared with before.
                data.Delete(ps.DamagedCopies[i]);
            }
            damaged += ps.DamagedCopies.Count - before;
            // Whatever happened, what the record saves loads again cleanly.
            ps.Save();
            ps.SaveSkillData();
            int afterSave = ps.DamagedCopies.Count;
            ps.CheckData();
            Assert.Equal(afterSave, ps.DamagedCopies.Count);
            world.Tick(0.25f);
        }
        // 4000 rounds with two files each give at most 8000 copies. One kind of damage in six
        // leaves the file as it was, so about 6667 files are put through a change, and some
        // changes still read well. The lower bound shows that the damage really reaches the
        // loaders.
        Assert.InRange(damaged, 2000, 8000);
    }

    /// <summary>Truncates, flips bytes, inserts junk, or replaces the whole file with noise.</summary>
    static byte[] Mangle(byte[] bytes, Random rng)
    {
        var list = bytes.ToList();
        switch (rng.Next(6))
        {
            case 0: // truncated
                // The length runs from 0 to one less than the whole, so at least one byte is lost
                // and the result may be empty.
                return bytes[..rng.Next(bytes.Length)];
            case 1: // a few bytes changed
                // The upper bound of Next is exclusive, so this makes one to five changes. A new
                // byte can equal the old one.
                for (int i = rng.Next(1, 6); i > 0; i--) list[rng.Next(list.Count)] = (byte)rng.Next(256);
                return [.. list];
            case 2: // delimiters and digits swapped for other meaningful characters
            {
                // Works on characters and not on bytes, so the encoding stays readable and the
                // damage falls on the JSON structure, the delimiters and the numbers.
                var text = Encoding.UTF8.GetString(bytes).ToCharArray();
                var pool = "△□sk0-9\"\\{}:,. x";
                for (int i = rng.Next(1, 4); i > 0; i--) text[rng.Next(text.Length)] = pool[rng.Next(pool.Length)];
                return Encoding.UTF8.GetBytes(text);
            }
            case 3: // junk inserted
                // Puts 1 to 19 random bytes in front of an existing byte, so the original bytes
                // remain, split at one place.
                list.InsertRange(rng.Next(list.Count), Enumerable.Range(0, rng.Next(1, 20)).Select(_ => (byte)rng.Next(256)));
                return [.. list];
            case 4: // pure noise
                // From 0 to 199 bytes, so an empty file can come up here too.
                return Enumerable.Range(0, rng.Next(0, 200)).Select(_ => (byte)rng.Next(256)).ToArray();
            default: // untouched
                return bytes;
        }
    }
}
