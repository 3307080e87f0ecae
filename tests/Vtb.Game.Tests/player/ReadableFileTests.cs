using System.Text;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Skills;
using Vtb.Game.Tickets;
using Vtb.Testing;

namespace Vtb.Game.Tests.Player;

/// <summary>
/// Files the game reads as they arrive from outside its own writer: with a byte-order mark (Notepad,
/// PowerShell 5), cut short (a full disk, a copy stopped half-way), or a player text of the older layout
/// with a field too many. Each through the real loaders on real files in a temporary data folder.
/// </summary>
public class ReadableFileTests
{
    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-readable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    static string[] KeptCopies(string dir) => Directory.GetFileSystemEntries(dir, "*" + SaveFiles.DamagedMark + "*");

    [Fact]
    public void Every_file_with_a_byte_order_mark_reads_as_the_text_it_is()
    {
        var dir = NewDir();
        try
        {
            var files = new Dictionary<string, string>
            {
                ["Vtbplayerdata.json"] = Fixtures.PlayerFile(Fixtures.CurrentPlayerText, Fixtures.History(3)),
                ["Vtbplayer_Skilldata.json"] = Fixtures.SkillFile(Fixtures.RecordSkill(new() { [1003] = 2 }, [1003])),
                // Stamped at the game's start, so it loads with its one ticket and nothing more.
                ["VTBtime.json"] = "{\"curtime\":10,\"eyear\":2026,\"emonth\":1,\"eday\":1,\"ehour\":12,\"emin\":0,\"esec\":0,\"leftcount_int\":1}",
                ["settings.json"] = "{\r\n  \"musicVolume\": 0.3,\r\n  \"effectsVolume\": 0.6,\r\n  \"windowWidth\": 1600,\r\n  \"windowHeight\": 900\r\n}",
                ["Vtbgatcha_history.json"] = "{\"draws\":[{\"time\":\"2026/01/01 10:00:00\",\"currency\":\"V點數\",\"names\":[\"a\"],\"ranks\":[1]}]}",
            };
            foreach (var (name, text) in files) File.WriteAllBytes(Path.Combine(dir, name), [.. Bom, .. Encoding.UTF8.GetBytes(text)]);

            using var game = new HeadlessGame(w => GameScenes.Register(w), dataDir: dir);
            game.Load(TitleScene.SceneNumber);
            game.Step(3);
            Assert.Equal(1, game.World.FindObjectOfType<StartTickets>()!.LeftCount);
            game.Load(MainScene.SceneNumber);
            game.Step(3);

            var world = game.World;
            var p = world.Instance<PlayerRecord>()!;
            Assert.Equal(("小花", 54321, 3), (p.Vtuber名稱, p.資金, p.HistoryLiveRecords.Split('△').Length));
            Assert.Equal((2, 1003), (p.GetSkillCount(1003), p.GetEquipSkill(0)));
            var settings = world.FindObjectOfType<SettingsPanel>()!.Settings;
            Assert.Equal((0.3f, 0.6f, 1600, 900), (settings.MusicVolume, settings.EffectsVolume, settings.WindowWidth, settings.WindowHeight));
            Assert.Single(world.FindObjectOfType<SkillDraw>(includeHidden: true)!.History.Records);

            Assert.Empty(KeptCopies(dir));
            Assert.DoesNotContain(NoticeBoard.Told(world), m => m.StartsWith("存檔損毀"));
            Assert.DoesNotContain(game.Log.Lines, l => l.Contains("損毀") || l.Contains("無法使用"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, null)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "檔案是空的")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, "內容不是完整的 JSON")]
    [InlineData(new byte[] { 0xEF, 0xBB, (byte)'{', (byte)'}' }, "內容不是有效的 UTF-8 文字")]
    [InlineData(new byte[] { (byte)'{', (byte)'}', 0xEF, 0xBB, 0xBF }, "內容不是完整的 JSON")]
    public void Only_one_leading_mark_is_taken_as_text_a_mark_alone_or_a_broken_one_is_still_damage(byte[] bytes, string? problem)
    {
        Assert.Equal(problem, SaveFiles.Check(bytes, out var root));
        Assert.Equal(problem == null, root != null);
    }

    // The player file as the game writes it, cut just before the marked place (byte offset from the marker).
    // Each row: where the cut falls, then the name, funds and look that must still be there afterwards, and
    // the words the notice must and must not hold.
    [Theory]
    [InlineData("inside the history", "\"History_live_records\":\"", 40, "小花", 54321, true, "已保留讀得到的名字與數值、角色外觀", "無法使用")]
    [InlineData("inside the player text", "\"playerData_S\":\"", 10, "", 0, true, "已保留讀得到的角色外觀", "名字與數值")]
    [InlineData("in the middle of the look", "\"avatarStyle\":\"", 12, "", 0, false, "已保留讀得到的登入方式", "角色外觀")]
    [InlineData("right after the opening brace", "{", 1, "", 0, false, "玩家存檔無法使用。已重新開始", "已保留")]
    public void A_cut_player_file_keeps_each_member_complete_before_the_cut_and_the_notice_says_what(string _, string marker, int past,
        string name, int funds, bool lookKept, string told, string notTold)
    {
        var dir = NewDir();
        try
        {
            string look;
            byte[] cut;
            using (var first = new PlayerWorld(dir))
            {
                first.Data.WriteText(PlayerRecord.PlayerFile, Fixtures.PlayerFile(Fixtures.CurrentPlayerText, Fixtures.History(3)));
                var written = first.Start();
                written.Save(); // now in the game's own layout
                look = written.AvatarStyle;
                var json = first.PlayerJson;
                cut = Encoding.UTF8.GetBytes(json)[..(Encoding.UTF8.GetByteCount(json[..json.IndexOf(marker, StringComparison.Ordinal)]) + past)];
            }
            File.WriteAllBytes(Path.Combine(dir, "Vtbplayerdata.json"), cut);
            using var again = new PlayerWorld(dir);
            Reads(again, cut, look, name, funds, lookKept, told, notTold);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static void Reads(PlayerWorld again, byte[] cut, string look, string name, int funds, bool lookKept, string told, string notTold)
    {
        var p = again.Start();
        Assert.Equal((name, funds == 0 ? again.Defaults.資金 : funds), (p.Vtuber名稱, p.資金));
        Assert.Equal(lookKept ? look : again.Defaults.AvatarStyle, p.AvatarStyle);
        var kept = Assert.Single(again.DamagedFiles("Vtbplayerdata.json"));
        Assert.Equal(cut, File.ReadAllBytes(Path.Combine(again.DataDir, kept)));
        var notice = Assert.Single(NoticeBoard.Told(again.World), m => m.StartsWith("存檔損毀"));
        Assert.Contains(told, notice);
        Assert.DoesNotContain(notTold, notice);
    }

    // The settings file as the game writes it (indented), cut at the given text. A number that ends at the cut
    // may be missing digits and is not taken.
    [Theory]
    [InlineData("after the music volume's comma", "\"musicVolume\": 0.3,", 0.3f, "有部分內容讀不出來。已保留讀得到的音樂音量，其餘設定恢復為預設值。")]
    [InlineData("after the music volume's last digit", "\"musicVolume\": 0.3", 1f, "無法使用。所有設定都恢復為預設值。")]
    [InlineData("inside the music volume", "\"musicVolume\": 0.", 1f, "無法使用。所有設定都恢復為預設值。")]
    public void A_cut_settings_file_keeps_each_complete_setting_and_says_so(string _, string cutAfter, float music, string told)
    {
        using var w = new PlayerWorld();
        Assert.True(new GameSettings { MusicVolume = 0.3f, EffectsVolume = 0.6f, WindowWidth = 1600, WindowHeight = 900 }.Save(w.World));
        var text = w.Data.ReadText(GameSettings.FileName);
        var cut = text[..(text.IndexOf(cutAfter, StringComparison.Ordinal) + cutAfter.Length)];
        File.WriteAllBytes(Path.Combine(w.DataDir, "settings.json"), [.. Bom, .. Encoding.UTF8.GetBytes(cut)]);

        var loaded = GameSettings.Load(w.World);

        Assert.Equal((music, 1f, 1280), (loaded.MusicVolume, loaded.EffectsVolume, loaded.WindowWidth));
        Assert.Single(w.DamagedFiles("settings.json"));
        var notice = Assert.Single(NoticeBoard.Told(w.World));
        Assert.StartsWith("存檔損毀：設定檔" + told, notice);
    }

    [Theory]
    [InlineData("cut inside the skill text", false, 0, "存檔損毀：技能存檔無法使用。所有技能與裝備都恢復為0。")]
    [InlineData("one part too many", true, 2, "存檔損毀：技能存檔有部分內容讀不出來。讀得到的技能與裝備已保留")]
    public void A_damaged_skill_file_says_whether_anything_of_it_was_kept(string _, bool whole, int copies, string told)
    {
        using var w = new PlayerWorld();
        var text = Fixtures.SkillFile(Fixtures.RecordSkill(new() { [1003] = 2 }, [1003]) + "s5");
        w.Data.WriteText(PlayerRecord.SkillFile, whole ? text : text[..(text.Length / 2)]);
        var p = w.Start();

        Assert.Equal(copies, p.GetSkillCount(1003));
        Assert.Single(w.DamagedFiles("Vtbplayer_Skilldata.json"));
        Assert.StartsWith(told, Assert.Single(NoticeBoard.Told(w.World)));
    }

    const string OlderPlayerText = "小花s54321s1200s3456s101s202s303s404s505s7s3s88888s777s1200s66s9999s4s晚安k150k10k20k30k40k2";

    // A field after the last one of either layout was never written by the game: the file is kept aside and
    // the player told, and what the known fields hold is still read.
    [Theory]
    [InlineData("current layout", Fixtures.CurrentPlayerText, false)]
    [InlineData("current layout, one field too many", Fixtures.CurrentPlayerText + "△7", true)]
    [InlineData("older layout", OlderPlayerText, false)]
    [InlineData("older layout, one field too many", OlderPlayerText + "s7", true)]
    [InlineData("older layout, three fields too many", OlderPlayerText + "s7s8s9", true)]
    public void A_player_text_with_a_field_too_many_is_kept_aside_and_told_in_either_layout(string what, string playerText, bool damaged)
    {
        using var w = new PlayerWorld();
        var content = Fixtures.PlayerFile(playerText);
        w.Data.WriteText(PlayerRecord.PlayerFile, content);
        var p = w.Start();

        Assert.Equal(("小花", 54321, 505), (p.Vtuber名稱, p.資金, p.知性));
        // Either layout is read into the current one.
        Assert.StartsWith("小花△54321△", p.PlayerDataText);
        var told = NoticeBoard.Told(w.World).Where(m => m.StartsWith("存檔損毀")).ToList();
        if (!damaged)
        {
            Assert.Empty(w.DamagedFiles("Vtbplayerdata.json"));
            Assert.Empty(told);
            return;
        }
        var kept = Assert.Single(w.DamagedFiles("Vtbplayerdata.json"));
        Assert.Equal(content, File.ReadAllText(Path.Combine(w.DataDir, kept)));
        Assert.Contains(kept, Assert.Single(told));
        Assert.Contains(w.Log.Lines, l => l.Contains("多出") && l.Contains(kept));
        Assert.False(string.IsNullOrEmpty(p.LoadProblem), what);
    }
}
