using System.Globalization;
using System.Text;
using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Player;

/// <summary>What reading one file of the data folder gave.</summary>
public sealed class FileRead
{
    public bool Missing { get; init; }
    /// <summary>Why the file cannot be used as it is, or null when it read cleanly (or is missing).</summary>
    public string? Problem { get; init; }
    /// <summary>The root of the document when it parsed, even when a later check calls it damaged.</summary>
    public JsonElement? Root { get; init; }
    /// <summary>The bytes as they were on disk, when they could be read.</summary>
    public byte[]? Bytes { get; init; }
    public bool Damaged => Problem != null;
}

/// <summary>
/// The one way the game reads and replaces its files in the data folder. Reading is strict: the bytes must
/// be valid UTF-8, the JSON must parse with no repeated key and no broken escape. A damaged file is copied
/// aside under a name no earlier copy has, with one log line and a notice to the player, before anything
/// may replace it; a file whose copy could not be made is held, and no write replaces it until a copy is made.
/// A write that fails tells the player once and keeps saying so in the log until a write goes through.
/// </summary>
public sealed class SaveFiles
{
    public const string DamagedMark = ".damaged-";

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    readonly World world;
    readonly HashSet<string> held = [];
    readonly HashSet<string> failing = [];

    SaveFiles(World world) => this.world = world;

    /// <summary>The world's instance (one per running game).</summary>
    public static SaveFiles Of(World world)
    {
        var s = world.GetService<SaveFiles>();
        if (s == null)
        {
            s = new SaveFiles(world);
            world.SetService(s);
            s.FinishUnit(atStart: true);
        }
        return s;
    }

    /// <summary>Names of the copies kept aside in this start.</summary>
    public List<string> KeptCopies { get; } = [];

    /// <summary>True while a damaged file could not be copied aside and so may not be replaced.</summary>
    public bool IsHeld(string name) => held.Contains(DataNames.Normalize(name));

    /// <summary>True while the last write of this file failed.</summary>
    public bool IsFailing(string name) => failing.Contains(DataNames.Normalize(name));

    // ---- reading ----

    /// <summary>Reads a file strictly. A folder in its place, or bytes that cannot be read, are damage too.</summary>
    public FileRead Read(string name)
    {
        var data = world.Data;
        if (data.IsFolder(name)) return new FileRead { Problem = "存檔的位置被一個資料夾佔用" };
        if (!data.Exists(name)) return new FileRead { Missing = true };
        byte[] bytes;
        try
        {
            bytes = data.ReadBytes(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileRead { Problem = "無法讀取檔案（" + e.Message + "）" };
        }
        var problem = Check(bytes, out var root);
        return new FileRead { Problem = problem, Root = root ?? Salvage(bytes), Bytes = bytes };
    }

    // What can still be read from a damaged file: repeated keys keep their last value, broken bytes read as
    // U+FFFD, and a file cut short keeps every member that was complete before the cut. Strings with a broken
    // escape still throw when read; readers treat those keys as damaged.
    static JsonElement? Salvage(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(WithoutBom(bytes));
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement.Clone();
            // A key that does not decode would throw from every lookup: nothing of such a file is trusted.
            return NamesDecode(root) ? root : null;
        }
        catch (JsonException)
        {
            var cut = BeforeTheCut(Encoding.UTF8.GetBytes(text));
            return cut is { } r && NamesDecode(r) ? r : null;
        }
    }

    /// <summary>
    /// The members of an object file that was cut short (a full disk, a copy stopped half-way), each one only
    /// when its value ended before the cut; null when not even the object's start is there. A number right at
    /// the cut is left out, since its last digits may be the ones missing.
    /// </summary>
    static JsonElement? BeforeTheCut(byte[] bytes)
    {
        var members = new Dictionary<string, byte[]>();
        try
        {
            var reader = new Utf8JsonReader(bytes, isFinalBlock: false, new JsonReaderState(new JsonReaderOptions { MaxDepth = 64 }));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                if (!reader.Read()) break;
                long start = reader.TokenStartIndex;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !reader.TrySkip()) break;
                long end = reader.BytesConsumed;
                members[name] = bytes[(int)start..(int)end];
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Past what still reads: the members before stay.
        }
        var json = new StringBuilder("{");
        foreach (var (name, value) in members)
        {
            if (json.Length > 1) json.Append(',');
            json.Append(JsonSerializer.Serialize(name)).Append(':').Append(Encoding.UTF8.GetString(value));
        }
        try
        {
            using var doc = JsonDocument.Parse(json.Append('}').ToString());
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    // Notepad and older shells start UTF-8 files with a byte-order mark; it is the same text without it.
    static byte[] WithoutBom(byte[] bytes) => bytes.AsSpan().StartsWith(Bom) ? bytes[Bom.Length..] : bytes;

    /// <summary>Null when the bytes are one strict JSON document (the root is given back), else what is wrong.</summary>
    public static string? Check(byte[] bytes, out JsonElement? root)
    {
        root = null;
        bytes = WithoutBom(bytes);
        if (bytes.Length == 0) return "檔案是空的";
        try
        {
            StrictUtf8.GetCharCount(bytes);
        }
        catch (DecoderFallbackException)
        {
            return "內容不是有效的 UTF-8 文字";
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, Strict);
            var clone = doc.RootElement.Clone();
            if (!StringsDecode(clone)) return "內容含有無效的字元跳脫";
            root = clone;
            return null;
        }
        catch (JsonException e)
        {
            return e.Message.Contains("Duplicate", StringComparison.OrdinalIgnoreCase) ? "同一個鍵出現了兩次" : "內容不是完整的 JSON";
        }
        catch (InvalidOperationException)
        {
            // The repeated-key check unescapes every key, and a key with a lone surrogate throws there.
            return "內容含有無效的字元跳脫";
        }
    }

    /// <summary>The first key of an object that is not among the known ones (the game never writes such a key), or null.</summary>
    public static string? UnknownKey(JsonElement obj, params string[] known)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0) return p.Name;
        return null;
    }

    /// <summary>True when the bytes of a whole file would read cleanly (the temp sweep asks this).</summary>
    public static bool IsComplete(byte[] bytes) => Check(bytes, out _) == null;

    // Every key and string must decode: a lone surrogate escape is damage, not something to drop later.
    static bool StringsDecode(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        if (!StringsDecode(p.Value)) return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var v in e.EnumerateArray())
                        if (!StringsDecode(v)) return false;
                    return true;
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    static bool NamesDecode(JsonElement e)
    {
        try
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    if (!NamesDecode(p.Value)) return false;
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var v in e.EnumerateArray())
                    if (!NamesDecode(v)) return false;
            }
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // ---- damage ----

    /// <summary>
    /// A file read as damaged: copies it aside, logs one line and tells the player (<paramref name="what"/>
    /// names the file for a player, <paramref name="done"/> says what the game did; <paramref name="nothingKept"/>
    /// when none of it could be read). Returns the copy's name, or null when no copy could be made (the file is then held).
    /// </summary>
    public string? Damaged(string name, FileRead read, string what, string done, bool nothingKept = false)
    {
        var lost = nothingKept ? "無法使用。" : "有部分內容讀不出來。";
        var n = DataNames.Normalize(name);
        var kept = KeepAside(n, read.Bytes);
        if (kept != null)
        {
            held.Remove(n);
            world.Log.Warning("檔案 " + n + "（" + what + "）損毀（" + read.Problem + "），原檔已另存為 " + kept + "。" + done);
            // Plain words for the player; the fields that failed are in the log line above.
            NoticeBoard.Tell(world, "damaged:" + n, "存檔損毀：" + what + lost + done
                + "\n原本的檔案已另存為備份：\n" + kept + "\n位置：" + world.Data.Location);
        }
        else
        {
            held.Add(n);
            world.Log.Warning("檔案 " + n + "（" + what + "）損毀（" + read.Problem + "），也無法另存備份，在另存成功之前不會覆寫它。" + done);
            NoticeBoard.Tell(world, "damaged:" + n, "存檔損毀：" + what + lost[..^1] + "，而且無法另存備份，所以遊戲暫時不會覆寫它，"
                + "這段期間的進度可能無法存檔。" + done + "\n請檢查資料夾：" + world.Data.Location);
        }
        return kept;
    }

    string? KeepAside(string name, byte[]? bytes)
    {
        var data = world.Data;
        var stamp = world.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int i = 1; i <= 100; i++)
        {
            var candidate = name + DamagedMark + stamp + (i == 1 ? "" : "-" + i.ToString(CultureInfo.InvariantCulture));
            if (data.Exists(candidate) || data.IsFolder(candidate)) continue;
            try
            {
                // Copy, never move: the damaged file stays in place until a repaired one replaces it whole.
                if (bytes != null) data.CreateNew(candidate, bytes);
                else data.Move(name, candidate);
                KeptCopies.Add(candidate);
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (data.Exists(candidate) || data.IsFolder(candidate)) continue; // taken meanwhile
                world.Log.Warning("無法另存損毀的檔案 " + name + "：" + e.Message);
                return null;
            }
        }
        return null;
    }

    // ---- writing ----

    /// <summary>
    /// Replaces a file whole. A held file is first copied aside again (its bytes are read anew); while that
    /// fails it is not replaced. A failed write is logged, told to the player once, and reported as false.
    /// </summary>
    public bool TryWrite(string name, string text, string what)
    {
        var n = DataNames.Normalize(name);
        if (staged != null)
        {
            // Inside a unit: the file is written with the others when the unit is saved.
            staged.RemoveAll(w => w.Name == n);
            staged.Add((n, text, what));
            return true;
        }
        if (!FinishUnit(atStart: false))
        {
            Failed(n, what, "上一次的存檔還沒有完成");
            return false;
        }
        if (held.Contains(n) && !Unhold(n))
        {
            Failed(n, what, "原本損毀的檔案還沒能另存備份");
            return false;
        }
        int recreated = Recreated;
        try
        {
            world.Data.WriteText(n, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Failed(n, what, Shell.DiskErrors.Describe(e));
            return false;
        }
        Written(n, what, recreated);
        return true;
    }

    int Recreated => (world.Data as DiskDataFolder)?.Recreated ?? 0;

    void Written(string n, string what, int recreatedBefore)
    {
        if (Recreated > recreatedBefore)
        {
            world.Log.Warning("資料夾 " + world.Data.Location + " 不見了，已重新建立並寫入 " + n + "。");
            NoticeBoard.Tell(world, "folder-recreated", "存檔資料夾不見了（可能被刪除或裝置被移除），遊戲已在 " + world.Data.Location
                + " 重新建立並繼續存檔；之後的進度會存在這裡，原本資料夾裡的其他檔案可能已經不在了。");
        }
        if (failing.Remove(n))
        {
            world.Log.Log("檔案 " + n + " 又能存檔了。");
            NoticeBoard.Forget(world, "unsaved:" + n);
            NoticeBoard.Tell(world, "recovered:" + n, "存檔恢復：" + what + "已經重新存檔成功。");
        }
    }

    // ---- one operation, one save ----

    /// <summary>The small file that names the files of a unit being saved; while it exists the unit is saved but not yet in place.</summary>
    public const string UnitMarker = "Vtbsave_unit.json";

    /// <summary>The name each file of a unit is first written under.</summary>
    public const string NextSuffix = ".next";

    /// <summary>The files an operation may save together; a ".next" copy of one with no marker is a unit cut short before it was saved.</summary>
    public static readonly string[] UnitFiles = ["Vtbplayerdata.json", "Vtbplayer_Skilldata.json", "Vtbgatcha_history.json", "VTBtime.json", "Vtbrun_days.json", "Vtbrun_mode.json"];

    List<(string Name, string Text, string What)>? staged;
    bool unitPending;

    /// <summary>
    /// Runs an operation and saves every file it writes as one unit: each new file goes to its ".next" name,
    /// then the marker naming them is written (the unit is saved from this moment), then each ".next" file
    /// replaces its file and the marker goes. A start that finds the marker finishes the replacing; one that
    /// finds ".next" files without it deletes them. False when the unit could not be saved (nothing changed on disk).
    /// A unit opened inside another joins it.
    /// </summary>
    public bool AsOneUnit(Action operation)
    {
        if (staged != null)
        {
            operation();
            return true;
        }
        staged = [];
        List<(string Name, string Text, string What)> writes;
        try
        {
            operation();
        }
        finally
        {
            writes = staged;
            staged = null;
        }
        if (writes.Count == 0) return true;
        if (writes.Count == 1) return TryWrite(writes[0].Name, writes[0].Text, writes[0].What);
        return WriteUnit(writes);
    }

    bool WriteUnit(List<(string Name, string Text, string What)> writes)
    {
        var data = world.Data;
        if (!FinishUnit(atStart: false))
        {
            foreach (var w in writes) Failed(w.Name, w.What, "上一次的存檔還沒有完成");
            return false;
        }
        foreach (var w in writes)
        {
            if (held.Contains(w.Name) && !Unhold(w.Name))
            {
                Failed(w.Name, w.What, "原本損毀的檔案還沒能另存備份");
                return false;
            }
        }
        int recreated = Recreated;
        var done = new List<string>();
        try
        {
            foreach (var w in writes)
            {
                data.WriteText(w.Name + NextSuffix, w.Text);
                done.Add(w.Name);
            }
            data.WriteText(UnitMarker, MarkerText(done));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            foreach (var name in done) TryDelete(name + NextSuffix);
            foreach (var w in writes) Failed(w.Name, w.What, e.Message);
            return false;
        }
        // Saved: what follows only puts the files in place, and the next write or start finishes it if cut short.
        unitPending = true;
        FinishUnit(atStart: false);
        foreach (var w in writes) Written(w.Name, w.What, recreated);
        return true;
    }

    static string MarkerText(List<string> names) =>
        new System.Text.Json.Nodes.JsonObject { ["files"] = new System.Text.Json.Nodes.JsonArray(names.Select(n => (System.Text.Json.Nodes.JsonNode)n!).ToArray()) }
            .ToJsonString();

    /// <summary>
    /// Puts the files of a saved unit in place and removes its marker; at start also deletes the ".next" files
    /// of a unit cut short before its marker. True when no unit is left half in place.
    /// </summary>
    bool FinishUnit(bool atStart)
    {
        if (!atStart && !unitPending) return true;
        var data = world.Data;
        try
        {
            if (data.Exists(UnitMarker))
            {
                var names = MarkerNames(data.ReadBytes(UnitMarker));
                foreach (var n in names)
                {
                    if (!data.Exists(n + NextSuffix)) continue; // already in place
                    var bytes = data.ReadBytes(n + NextSuffix);
                    if (IsComplete(bytes)) data.WriteBytes(n, bytes);
                    data.Delete(n + NextSuffix);
                }
                data.Delete(UnitMarker);
                if (atStart) world.Log.Log("上次中斷的存檔已完成：" + string.Join("、", names) + "。");
            }
            // At start, what is left under a ".next" name belongs to a unit cut short before its marker: never saved.
            if (atStart)
                foreach (var f in UnitFiles)
                    if (data.Exists(f + NextSuffix))
                    {
                        data.Delete(f + NextSuffix);
                        world.Log.Log("刪除沒有存完的 " + f + NextSuffix + "。");
                    }
            unitPending = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            unitPending = true;
            world.Log.Warning("存檔還沒能全部放好，下次存檔時再試：" + e.Message);
            return false;
        }
    }

    // The names a marker lists; a marker that does not read lists none (its unit's files are then left as they are).
    static List<string> MarkerNames(byte[] bytes)
    {
        var names = new List<string>();
        if (Check(bytes, out var root) != null || root is not { ValueKind: JsonValueKind.Object } r
            || !r.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array) return names;
        foreach (var f in files.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.String) continue;
            try
            {
                names.Add(DataNames.Normalize(f.GetString()!));
            }
            catch (ArgumentException)
            {
                // Not a plain file name of the folder: never followed.
            }
        }
        return names;
    }

    void TryDelete(string name)
    {
        try
        {
            world.Data.Delete(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning("無法刪除 " + name + "：" + e.Message);
        }
    }

    bool Unhold(string n)
    {
        var read = Read(n);
        if (read.Missing)
        {
            // Gone meanwhile: nothing is left to protect.
            held.Remove(n);
            return true;
        }
        var kept = KeepAside(n, read.Bytes);
        if (kept == null) return false;
        held.Remove(n);
        world.Log.Warning("損毀的檔案 " + n + " 已另存為 " + kept + "，現在可以存檔了。");
        return true;
    }

    void Failed(string n, string what, string reason)
    {
        failing.Add(n);
        world.Log.Warning("無法寫入檔案 " + n + "：" + reason);
        NoticeBoard.Tell(world, "unsaved:" + n, "無法存檔：" + what + "沒有寫入成功（" + reason + "）。\n請確認資料夾可以寫入、儲存空間足夠；"
            + "遊戲會在下次存檔時再試。\n位置：" + world.Data.Location);
    }
}
