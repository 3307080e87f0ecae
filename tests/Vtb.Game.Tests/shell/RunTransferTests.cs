/*
 * Carries a run from one temporary data folder to another through the settings panel, and checks
 * what is on the screen, in the record and on disk after each step. ExportFrom plays the first
 * computer: it starts a game on one folder, exports and closes. The test then starts a second game
 * on the other folder and offers it that file, or a spoiled one made by Variant. Refused and
 * cancelled imports are checked by comparing the run's files byte for byte with a snapshot taken
 * before.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Story;
using Vtb.Game.Tests.Scenes;

namespace Vtb.Game.Tests.Shell;

/// <summary>匯出存檔 and 匯入存檔 in the settings panel: a run taken from one data folder to another.</summary>
public sealed class RunTransferTests
{
    /// <summary>
    /// The two runs differ in chapter, day, subscribers, name and funds, so a field left over from
    /// the replaced run cannot pass for an imported one. The 12345 is also the text that one of the
    /// damaged variants looks for and alters.
    /// </summary>
    static readonly PlayerDefaults Travelling = new() { StorySection = 3, Days = 5, 總訂閱數 = 12345, Vtuber名稱 = "小星", 資金 = 777, BeginnerTips角色 = 1 };
    static readonly PlayerDefaults Staying = new() { StorySection = 1, Days = 2, 總訂閱數 = 50, Vtuber名稱 = "阿明", 資金 = 10, BeginnerTips角色 = 1 };

    static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-transfer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Gives the test two new folders and deletes them even when an assertion throws. The games
    /// must be closed inside the callback, as the using declarations do, so that they are finished
    /// with the folders before these go.
    /// </summary>
    static void InFolders(Action<string, string> test)
    {
        string a = NewDir(), b = NewDir();
        try
        {
            test(a, b);
        }
        finally
        {
            Directory.Delete(a, recursive: true);
            Directory.Delete(b, recursive: true);
        }
    }

    /// <summary>Exports the travelling run through the settings panel and gives the export's path.</summary>
    static string ExportFrom(string dir, bool easy = true)
    {
        // The mode file has to be in the folder before the game starts on it. Without it the run
        // has no mode file to export, which the cancel test makes use of.
        if (easy) File.WriteAllText(Path.Combine(dir, RunMode.FileName), RunMode.Json(true));
        using var w = new MainWorld(Travelling, dataDir: dir);
        w.DismissTips();
        Assert.True(w.Game.Click("settings_gear"));
        Assert.True(w.Game.Click(RunTransferPanel.ExportButton));
        // Expects exactly one file in the exports folder, so this can be called once for each data
        // folder.
        var path = Assert.Single(Directory.GetFiles(Path.Combine(dir, RunExport.Folder)));
        Assert.Equal("已匯出：" + path, w.Game.Text("settings_transfer_text"));
        // The folder opens in the file manager.
        Assert.Equal(new Uri(Path.GetDirectoryName(path)!).AbsoluteUri, Assert.Single(w.Game.Launcher.Opened).AbsoluteUri);
        return path;
    }

    /// <summary>
    /// Takes the files that exist and leaves out the others, so comparing the keys of two snapshots
    /// shows a file that was added or removed, and comparing the bytes shows one that was changed.
    /// </summary>
    static Dictionary<string, byte[]> RunFilesOf(string dir) =>
        RunExport.RunFiles.Where(f => File.Exists(Path.Combine(dir, f))).ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(dir, f)));

    [Fact]
    public void A_run_exported_here_is_shown_beside_the_current_one_and_replaces_it_after_asking() =>
        InFolders((from, to) =>
        {
            var export = ExportFrom(from);
            using var w = new MainWorld(Staying, dataDir: to);
            w.DismissTips();
            Directory.CreateDirectory(Path.Combine(to, RunExport.Folder));
            // Copied in before the import button is pressed, since that press is what shows the
            // list of files. The exports folder is created first because File.Copy does not create
            // it.
            File.Copy(export, Path.Combine(to, RunExport.Folder, Path.GetFileName(export)));

            Assert.True(w.Game.Click("settings_gear"));
            Assert.True(w.Game.Click(RunTransferPanel.ImportButton));
            Assert.Equal(Path.GetFileName(export), w.Game.Text(RunTransferPanel.FileButton(0) + "_label"));
            Assert.False(w.Game.Shown(RunTransferPanel.FileButton(1)));
            // The replace button is on the screen from the start but cannot be pressed until a
            // readable file has been chosen.
            Assert.False(w.Game.Find<Engine.Button>(RunTransferPanel.ReplaceButton).Interactable);
            Assert.True(w.Game.Click(RunTransferPanel.FileButton(0)));
            Assert.Equal("阿明：第 1 章 第 2 天，訂閱 50", w.Game.Text(RunTransferPanel.CurrentRun));
            Assert.Equal("小星：第 3 章 第 5 天，訂閱 12,345", w.Game.Text(RunTransferPanel.OfferedRun));
            Assert.Contains("確定要用右邊的存檔取代目前的存檔嗎", w.Game.Text(RunTransferPanel.Message));
            // Asked, not yet done.
            Assert.Equal("阿明", w.Record.Vtuber名稱);

            Assert.True(w.Game.Click(RunTransferPanel.ReplaceButton));
            Assert.Equal(("小星", 3, 5, 12345, 777), (w.Record.Vtuber名稱, w.Record.StorySection, w.Record.Days, w.Record.總訂閱數, w.Record.資金));
            Assert.True(RunMode.Of(w.Game.World).Easy);
            // The exported run had no chart yet: it comes with an empty one, never the replaced run's days.
            Assert.Equal(RunFilesOf(from).Keys.Append(RunDiary.FileName).Order(), RunFilesOf(to).Keys.Order());
            foreach (var (name, bytes) in RunFilesOf(from)) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(to, name)));
            Assert.Equal(RunDiary.EmptyJson, File.ReadAllText(Path.Combine(to, RunDiary.FileName)));
            Assert.Empty(RunDiary.Of(w.Game.World).Days);
            // Checks that the replacement ran to its end: neither a file with the next suffix nor
            // the unit marker stays behind in the data folder.
            Assert.Empty(Directory.GetFiles(to, "*" + SaveFiles.NextSuffix));
            Assert.False(File.Exists(Path.Combine(to, SaveFiles.UnitMarker)));
            // The replaced run is kept, as an export that can come back.
            var kept = Assert.Single(Directory.GetFiles(Path.Combine(to, RunExport.Folder), "replaced-*"));
            Assert.Contains(Path.GetFileName(kept), w.Game.Text("settings_transfer_text"));
            // The copy kept of the replaced run is read with the same reader as any export, which
            // shows that it is a complete one and can be imported again.
            Assert.Equal("阿明", RunExport.Read(File.ReadAllBytes(kept)).Run!.Name);
            // The main screen opens anew on the imported run.
            w.Game.Step(3);
            Assert.Equal(MainScene.SceneNumber, w.SceneIndex);
            Assert.StartsWith("【輕鬆模式】", w.Game.Text("left_target"));
        });

    [Fact]
    public void A_file_dropped_onto_the_window_is_offered_the_same_way_and_cancel_changes_nothing() =>
        InFolders((from, to) =>
        {
            var bytes = File.ReadAllBytes(ExportFrom(from, easy: false));
            using var w = new MainWorld(Staying, dataDir: to);
            w.DismissTips();
            var before = RunFilesOf(to);
            // The panel is hidden until something is offered, so a search without includeHidden
            // would not be enough here.
            var panel = w.Game.World.FindObjectOfType<RunTransferPanel>(includeHidden: true)!;
            // Offer takes a name and the bytes, so no file has to lie in the exports folder and
            // the import list is not opened first.
            panel.Offer("從舊電腦.vtbrun", bytes);
            Assert.True(w.Game.Shown(RunTransferPanel.PanelName));
            Assert.Equal("小星：第 3 章 第 5 天，訂閱 12,345", w.Game.Text(RunTransferPanel.OfferedRun));
            Assert.True(w.Game.Click(RunTransferPanel.CancelButton));
            Assert.False(w.Game.Shown(RunTransferPanel.PanelName));
            Assert.Equal("阿明", w.Record.Vtuber名稱);
            Assert.Equal(before.Keys, RunFilesOf(to).Keys);
            foreach (var (name, b) in before) Assert.Equal(b, File.ReadAllBytes(Path.Combine(to, name)));
        });

    // An export as the game writes one, from its parts, so a case can change one part and keep the rest valid.
    static byte[] Build(Dictionary<string, string> files, string format = RunExport.FormatName, int version = RunExport.Version, string? sum = null, string? extraKey = null)
    {
        var all = new StringBuilder();
        // The checksum covers the files in ordinal order of their names, each as name, NUL, text,
        // NUL. Files b with text 2 and a with text 1 are hashed as a, NUL, 1, NUL, b, NUL, 2, NUL.
        // The separators keep name and text apart, and ordinal order keeps the sum the same under
        // any culture.
        foreach (var (n, t) in files.OrderBy(f => f.Key, StringComparer.Ordinal)) all.Append(n).Append('\0').Append(t).Append('\0');
        var o = new Dictionary<string, object> { ["format"] = format, ["version"] = version, ["files"] = files, ["sha256"] = sum ?? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(all.ToString()))) };
        // The extra key is not part of the hashed text, so the checksum still matches and the
        // unknown key is what remains to refuse.
        if (extraKey != null) o[extraKey] = 1;
        return JsonSerializer.SerializeToUtf8Bytes(o);
    }

    /// <summary>
    /// Pairs the name of a variant with a piece of the message the player must see. Each name needs
    /// an arm of its own in Variant, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string, string> Damaged()
    {
        var d = new TheoryData<string, string>();
        foreach (var (name, expect) in new[]
        {
            ("truncated", "檔案損毀"), ("one byte changed", "檢查碼不符"), ("empty", "檔案是空的"), ("not utf-8", "UTF-8"),
            ("foreign json", "不是本遊戲匯出的存檔"), ("an image", "檔案損毀"), ("newer version", "較新的版本"), ("older version", "不認得"),
            ("unknown file inside", "不明的存檔"), ("unknown key", "不明的欄位"), ("no skills", "缺少 Vtbplayer_Skilldata.json"),
            ("player text cut", "玩家存檔的資料不完整"), ("inner file not json", "Vtbplayerdata.json 損毀"), ("bad mode", "遊戲模式損毀"),
            ("too big", "檔案太大"), ("sum missing", "檔案不完整"),
        })
            d.Add(name, expect);
        return d;
    }

    static byte[] Variant(string name, byte[] good)
    {
        // Starts from the files of a real export, so a variant made with Build has one thing wrong
        // and a matching checksum. The reader must then get past the sum to find the fault.
        var files = JsonDocument.Parse(good).RootElement.GetProperty("files").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
        var player = files["Vtbplayerdata.json"];
        // Variants that edit the bytes keep the old checksum: 12345 becomes 99345 and the sum no
        // longer fits. Those made with Build get a new one, so they are refused for their content.
        // 0xFF and 0xFE never occur in valid UTF-8, so two of them anywhere are enough. The
        // oversized file is a single byte above the limit.
        return name switch
        {
            "truncated" => good[..(good.Length / 2)],
            "one byte changed" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("12345", "99345")),
            "empty" => [],
            "not utf-8" => [.. good[..20], 0xFF, 0xFE, .. good[20..]],
            "foreign json" => Encoding.UTF8.GetBytes("{\"hello\":\"world\"}"),
            "an image" => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13],
            "newer version" => Build(files, version: 2),
            "older version" => Build(files, version: 0),
            "unknown file inside" => Build(new(files) { ["settings.json"] = "{}" }),
            "unknown key" => Build(files, extraKey: "note"),
            "no skills" => Build(files.Where(f => f.Key != "Vtbplayer_Skilldata.json").ToDictionary()),
            "player text cut" => Build(new(files) { ["Vtbplayerdata.json"] = "{\"playerData_S\":\"小星△1△2\"}" }),
            "inner file not json" => Build(new(files) { ["Vtbplayerdata.json"] = player[..(player.Length / 2)] }),
            "bad mode" => Build(new(files) { [RunMode.FileName] = "{\"easy\":\"yes\"}" }),
            "too big" => new byte[RunTransferPanel.MaxBytes + 1],
            "sum missing" => Without(good, "sha256"),
            _ => throw new ArgumentException(name),
        };
    }

    static byte[] Without(byte[] export, string key)
    {
        // Parses the export and writes it again without the key, leaving the other values as they
        // were, so the missing key is the one difference in content.
        var o = System.Text.Json.Nodes.JsonNode.Parse(export)!.AsObject();
        o.Remove(key);
        return Encoding.UTF8.GetBytes(o.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_a_clear_message_and_changes_nothing(string variant, string said) =>
        InFolders((from, to) =>
        {
            var good = File.ReadAllBytes(ExportFrom(from));
            // The untouched export must be accepted first. Otherwise a reader that refused
            // everything would pass each of these cases.
            Assert.False(RunExport.Read(good).Refused);
            var bad = Variant(variant, good);
            using var w = new MainWorld(Staying, dataDir: to);
            w.DismissTips();
            var before = RunFilesOf(to);
            Directory.CreateDirectory(Path.Combine(to, RunExport.Folder));
            File.WriteAllBytes(Path.Combine(to, RunExport.Folder, "bad.vtbrun"), bad);

            Assert.True(w.Game.Click("settings_gear"));
            Assert.True(w.Game.Click(RunTransferPanel.ImportButton));
            Assert.True(w.Game.Click(RunTransferPanel.FileButton(0)));
            var message = w.Game.Text(RunTransferPanel.Message);
            Assert.Contains("無法匯入 bad.vtbrun", message);
            Assert.Contains(said, message);
            Assert.EndsWith("目前的存檔沒有變更。", message);
            Assert.Equal("—", w.Game.Text(RunTransferPanel.OfferedRun));
            // Click gives false for a button that cannot be pressed, so a refused file offers no
            // way on to the replacement.
            Assert.False(w.Game.Click(RunTransferPanel.ReplaceButton));
            Assert.Equal("阿明", w.Record.Vtuber名稱);
            Assert.Equal(before.Keys, RunFilesOf(to).Keys);
            foreach (var (name, b) in before) Assert.Equal(b, File.ReadAllBytes(Path.Combine(to, name)));
            // Still the bad file alone: a refusal must not leave a copy of the current run in the
            // exports folder, as a real replacement does.
            Assert.Single(Directory.GetFiles(Path.Combine(to, RunExport.Folder)));
        });

    [Fact]
    public void A_file_where_the_exports_folder_should_be_stops_the_export_with_a_message_and_writes_nothing() =>
        InFolders((dir, _) =>
        {
            // A plain file with the folder's name makes it impossible to create or list the
            // folder. It is written before the snapshot below, so it counts among the files that
            // must stay.
            File.WriteAllText(Path.Combine(dir, RunExport.Folder), "not a folder");
            using var w = new MainWorld(Travelling, dataDir: dir);
            w.DismissTips();
            var before = Directory.GetFiles(dir).Order().ToList();
            Assert.True(w.Game.Click("settings_gear"));
            Assert.True(w.Game.Click(RunTransferPanel.ExportButton));
            Assert.StartsWith("匯出失敗：無法使用 exports 資料夾", w.Game.Text("settings_transfer_text"));
            Assert.Empty(w.Game.Launcher.Opened);
            // The import side meets the same obstacle and has to answer with a message and an
            // empty list.
            Assert.True(w.Game.Click(RunTransferPanel.ImportButton));
            Assert.StartsWith("無法列出匯出的存檔", w.Game.Text(RunTransferPanel.Message));
            Assert.False(w.Game.Shown(RunTransferPanel.FileButton(0)));
            Assert.Equal("not a folder", File.ReadAllText(Path.Combine(dir, RunExport.Folder)));
            Assert.Equal(before, Directory.GetFiles(dir).Order().ToList());
        });
}
