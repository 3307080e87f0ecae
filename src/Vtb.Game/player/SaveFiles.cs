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
    // U+FFFD. Strings with a broken escape still throw when read; readers treat those keys as damaged.
    static JsonElement? Salvage(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(bytes));
            var root = doc.RootElement.Clone();
            // A key that does not decode would throw from every lookup: nothing of such a file is trusted.
            return NamesDecode(root) ? root : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Null when the bytes are one strict JSON document (the root is given back), else what is wrong.</summary>
    public static string? Check(byte[] bytes, out JsonElement? root)
    {
        root = null;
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
    /// names the file for a player, <paramref name="done"/> says what the game did). Returns the copy's name,
    /// or null when no copy could be made (the file is then held).
    /// </summary>
    public string? Damaged(string name, FileRead read, string what, string done)
    {
        var n = DataNames.Normalize(name);
        var kept = KeepAside(n, read.Bytes);
        if (kept != null)
        {
            held.Remove(n);
            world.Log.Warning("檔案 " + n + "（" + what + "）損毀（" + read.Problem + "），原檔已另存為 " + kept + "。" + done);
            // Plain words for the player; the fields that failed are in the log line above.
            NoticeBoard.Tell(world, "damaged:" + n, "存檔損毀：" + what + "有部分內容讀不出來。" + done
                + "\n原本的檔案已另存為備份：\n" + kept + "\n位置：" + world.Data.Location);
        }
        else
        {
            held.Add(n);
            world.Log.Warning("檔案 " + n + "（" + what + "）損毀（" + read.Problem + "），也無法另存備份，在另存成功之前不會覆寫它。" + done);
            NoticeBoard.Tell(world, "damaged:" + n, "存檔損毀：" + what + "有部分內容讀不出來，而且無法另存備份，所以遊戲暫時不會覆寫它，"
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
        if (held.Contains(n) && !Unhold(n))
        {
            Failed(n, what, "原本損毀的檔案還沒能另存備份");
            return false;
        }
        int recreated = (world.Data as DiskDataFolder)?.Recreated ?? 0;
        try
        {
            world.Data.WriteText(n, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Failed(n, what, Shell.DiskErrors.Describe(e));
            return false;
        }
        if (((world.Data as DiskDataFolder)?.Recreated ?? 0) > recreated)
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
        return true;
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
