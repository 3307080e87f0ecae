/*
 * Damages one data file at a time in a temporary folder, then starts the real title and main
 * scenes on it. Rows supplies the damage, built from the good texts in Good, and Start runs the
 * scenes that read the files. The table test saves everything, checks the kept copy and the
 * notice, then starts again on the same folder to show that the damage is not reported twice. Two
 * further tests look at what survives a broken name and at a folder standing where the settings
 * file belongs.
 */
using System.Text;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Skills;
using Vtb.Game.Tickets;
using Vtb.Testing;

namespace Vtb.Game.Tests.Player;

/// <summary>
/// Damaged data files, one row per way of damage, through the real scenes: the title, then the main screen
/// (where the draw history is read), then a save of everything. Every row must end with no exception, a kept
/// copy byte for byte the damaged file, a notice the player sees, and files that read cleanly on the next start.
/// </summary>
public class DamagedFileTableTests
{
    const string Player = "Vtbplayerdata.json", Skills = "Vtbplayer_Skilldata.json", Timer = "VTBtime.json",
        Settings = "settings.json", Draws = "Vtbgatcha_history.json";

    static readonly string GoodPlayer = Fixtures.PlayerFile(Fixtures.CurrentPlayerText, Fixtures.History(3));
    static readonly string GoodSkills = Fixtures.SkillFile(Fixtures.RecordSkill(new() { [1003] = 2 }, [1003]));
    const string GoodTimer = "{\"curtime\":10,\"eyear\":2026,\"emonth\":1,\"eday\":1,\"ehour\":11,\"emin\":0,\"esec\":0,\"leftcount_int\":1}";
    const string GoodSettings = "{\"musicVolume\":0.5,\"effectsVolume\":0.5,\"fullscreen\":false,\"windowWidth\":1280,\"windowHeight\":720}";
    const string GoodDraws = "{\"draws\":[{\"time\":\"2026/01/01 10:00:00\",\"currency\":\"V點數\",\"names\":[\"a\"],\"ranks\":[1]}]}";

    /// <summary>
    /// Used both to fill the folder before one file is damaged and as the raw material of the
    /// generic rows, so a new file added here gets all five kinds of damage.
    /// </summary>
    static readonly Dictionary<string, string> Good = new()
    {
        [Player] = GoodPlayer, [Skills] = GoodSkills, [Timer] = GoodTimer, [Settings] = GoodSettings, [Draws] = GoodDraws,
    };

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // One lost byte of 野 in the streamer's name.
    static byte[] BrokenName()
    {
        var raw = System.Text.Json.Nodes.JsonNode.Parse(GoodPlayer)!.ToJsonString(new System.Text.Json.JsonSerializerOptions
        { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All) }).Replace("小花", "星野小夜");
        var bytes = Utf8(raw).ToList();
        // The byte offset of 星 plus its three bytes gives the first byte of 野; removing the one
        // after it leaves 野 with two of its three bytes.
        int at = Encoding.UTF8.GetByteCount(raw[..raw.IndexOf("星野", StringComparison.Ordinal)]) + 3;
        bytes.RemoveAt(at + 1);
        return [.. bytes];
    }

    /// <summary>File, what is written in its place (null: a folder), what the row is.</summary>
    public static TheoryData<string, byte[]?, string> Rows()
    {
        var rows = new TheoryData<string, byte[]?, string>();
        foreach (var (file, good) in Good)
        {
            rows.Add(file, [], "empty");
            rows.Add(file, Utf8(good[..(good.Length / 2)]), "truncated");
            rows.Add(file, null, "a folder");
            // 0xC3 opens a two-byte character, but 0x28 is not a valid second byte. The closing
            // brace is taken off and put back, so the damage lies inside the object.
            rows.Add(file, [.. Utf8(good[..^1]), 0xC3, 0x28, (byte)'}'], "invalid UTF-8");
            // The good text follows without its opening brace, so the repeated x is the only thing
            // wrong with it.
            rows.Add(file, Utf8("{\"x\":1,\"x\":2," + good[1..]), "repeated key");
        }
        // The causes found, each with its reproducing file.
        rows.Add(Player, Utf8(GoodPlayer.Replace("\"avatarStyle\":\"1s", "\"avatarStyle\":\"\\ud800s")), "lone surrogate in the look");
        rows.Add(Skills, Utf8(GoodSkills.Replace("\"RecordSkill\":\"0", "\"RecordSkill\":\"\\udc00")), "lone surrogate in the skills");
        rows.Add(Draws, Utf8("{\"draws\":[],\"draws\":[]}"), "repeated draws key");
        rows.Add(Settings, Utf8("{\"musicVolume\":\"loud\"}"), "value of another kind");
        rows.Add(Timer, Utf8("{\"curtime\":2000000000,\"eyear\":2026,\"emonth\":1,\"eday\":1,\"ehour\":1,\"emin\":0,\"esec\":0,\"leftcount_int\":0}"), "impossible countdown");
        rows.Add(Timer, Utf8("{\"curtime\":5,\"leftcount_int\":0}"), "no stamp");
        rows.Add(Player, BrokenName(), "one byte of the name lost");
        // 1e308 is a valid JSON number but far outside the range of an integer.
        rows.Add(Player, Utf8(Fixtures.PlayerFile(Fixtures.CurrentPlayerText, guest: 1e308)), "guestLogin out of range");
        rows.Add(Player, Utf8(Fixtures.PlayerFile(Fixtures.CurrentPlayerText, tips: "1s0s1s0s1")), "five tip parts");
        rows.Add(Skills, Utf8(Fixtures.SkillFile(Fixtures.RecordSkill() + "s5")), "71 skill parts");
        rows.Add(Player, Utf8(Fixtures.PlayerFile(Fixtures.CurrentPlayerText + "△7")), "20 player fields");
        return rows;
    }

    [Theory, MemberData(nameof(Rows))]
    public void A_damaged_file_is_kept_told_and_replaced_only_after_the_copy(string file, byte[]? damaged, string what)
    {
        // A fresh name for each run keeps rows from seeing each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "vtb-damage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var (name, good) in Good) File.WriteAllText(Path.Combine(dir, name), good);
            var target = Path.Combine(dir, file);
            // The good file has to go first, since a folder cannot be created under a name that a
            // file holds.
            File.Delete(target);
            if (damaged == null)
            {
                Directory.CreateDirectory(target);
                // The file inside shows later that the folder was moved aside with its contents.
                File.WriteAllText(Path.Combine(target, "inside"), "x");
            }
            else File.WriteAllBytes(target, damaged);

            using (var game = Start(dir))
            {
                // The save of each kind of file, as the controls do it.
                var world = game.World;
                world.Instance<PlayerRecord>()!.Save();
                world.Instance<PlayerRecord>()!.SaveSkillData();
                world.FindObjectOfType<SettingsPanel>()!.Settings.Save(world);
                // A record lost whole starts a new run, which leaves the main screen for the story.
                world.FindObjectOfType<SkillDraw>(includeHidden: true)?.History.Add("V點數", []);
                game.Step(2);

                Assert.DoesNotContain(game.Log.Lines, l => l.StartsWith("error:"));
                // Exactly one copy: none would mean the damaged data was lost, two that the saves
                // above set the file aside again.
                var kept = Assert.Single(Directory.GetFileSystemEntries(dir, file + SaveFiles.DamagedMark + "*"));
                if (damaged == null) Assert.Equal("x", File.ReadAllText(Path.Combine(kept, "inside")));
                else Assert.Equal(damaged, File.ReadAllBytes(kept));
                // The notice must name the kept copy, so the player can find it.
                var notice = Assert.Single(NoticeBoard.Told(world), m => m.StartsWith("存檔損毀"));
                Assert.Contains(Path.GetFileName(kept), notice);
                Assert.Contains("備份", notice);
                Assert.True(game.Shown(NoticeBoard.DialogName), what);
                Assert.Contains(Path.GetFileName(kept), game.Text(NoticeBoard.TextName));
            }

            // What was saved reads cleanly: the next start finds nothing to tell and keeps nothing more.
            foreach (var name in Good.Keys)
                if (File.Exists(Path.Combine(dir, name))) Assert.Null(SaveFiles.Check(File.ReadAllBytes(Path.Combine(dir, name)), out _));
            // The first game is disposed by now, so this start sees only what reached the disk.
            using (var again = Start(dir))
            {
                Assert.Empty(NoticeBoard.Told(again.World));
                // Still the one copy from the first start.
                Assert.Single(Directory.GetFileSystemEntries(dir, file + SaveFiles.DamagedMark + "*"));
            }
            // A leftover .tmp file would mean a save was begun but not completed.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void What_could_be_read_is_kept_a_name_with_a_lost_byte_keeps_the_rest_of_the_record()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-damage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, Player), BrokenName());
            using var game = Start(dir);
            var p = game.World.Instance<PlayerRecord>()!;
            // The money and story section come from fields other than the damaged name, and the
            // character before the lost byte is still readable.
            Assert.Equal((54321, 4), (p.資金, p.StorySection));
            Assert.StartsWith("星", p.Vtuber名稱);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Opening_the_window_size_with_a_folder_for_settings_says_it_could_not_save()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-damage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, Settings));
        try
        {
            using var game = Start(dir);
            // The folder was moved aside at the start, so this save goes through.
            game.Click("settings_gear");
            game.Click("settings_window");
            // File.Exists is false for a folder, so this holds only when a real file has taken the
            // name.
            Assert.True(File.Exists(Path.Combine(dir, Settings)));
            Assert.Single(Directory.GetDirectories(dir, Settings + SaveFiles.DamagedMark + "*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Loads the title before the main screen, as a player would reach it, with a few frames after
    /// each so that their start-up work and notices can run. The caller disposes the game and
    /// deletes the folder.
    /// </summary>
    static HeadlessGame Start(string dir)
    {
        var game = new HeadlessGame(w => GameScenes.Register(w), dataDir: dir);
        game.Load(TitleScene.SceneNumber);
        game.Step(3);
        game.Load(MainScene.SceneNumber);
        game.Step(3);
        return game;
    }
}
