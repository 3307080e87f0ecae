using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Story;

namespace Vtb.Game.Player;

/// <summary>What an export holds, read back: its files by name and the run they make, or why it is refused.</summary>
public sealed class ExportRead
{
    public string? Problem { get; init; }
    public IReadOnlyDictionary<string, string> Files { get; init; } = new Dictionary<string, string>();
    public RunSummary? Run { get; init; }
    public bool Refused => Problem != null;
}

/// <summary>The run a save holds, as the import shows it beside the current one.</summary>
public sealed record RunSummary(string Name, int Chapter, int Day, int Subscribers)
{
    public override string ToString() =>
        (Name.Length == 0 ? "（未命名）" : Name) + "：第 " + Chapter.ToString(CultureInfo.InvariantCulture) + " 章 第 "
        + Day.ToString(CultureInfo.InvariantCulture) + " 天，訂閱 " + NumberFormat.N0(Subscribers);
}

/// <summary>
/// A run taken to another computer: the run's save files together in one file of `exports/` in the data
/// folder, with a format name, a version and a SHA-256 checksum over the files, so a file damaged on the way
/// or one that is not an export is refused whole before anything is replaced. The ticket timer stays behind:
/// it belongs to this computer's clock.
/// </summary>
public static class RunExport
{
    public const string Folder = "exports";
    public const string Extension = ".vtbrun";
    public const string FormatName = "vtb-run-export";
    public const int Version = 1;

    /// <summary>The files of a run, in the order they are checked; the first two must be there.</summary>
    public static readonly IReadOnlyList<string> RunFiles =
        ["Vtbplayerdata.json", "Vtbplayer_Skilldata.json", "Vtbgatcha_history.json", RunMode.FileName, RunDiary.FileName];

    const int Required = 2;

    /// <summary>The export of the files on disk now (the last whole state), as its text.</summary>
    public static string Compose(World world)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in RunFiles)
            if (world.Data.Exists(name)) files[name] = world.Data.ReadText(name);
        return Compose(files);
    }

    static string Compose(IReadOnlyDictionary<string, string> files)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Version);
            w.WriteStartObject("files");
            foreach (var (name, text) in files.OrderBy(f => f.Key, StringComparer.Ordinal)) w.WriteString(name, text);
            w.WriteEndObject();
            w.WriteString("sha256", Checksum(files));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Over each file's name and text in name order, so the sum does not depend on how the JSON is spaced.</summary>
    static string Checksum(IReadOnlyDictionary<string, string> files)
    {
        var all = new StringBuilder();
        foreach (var (name, text) in files.OrderBy(f => f.Key, StringComparer.Ordinal)) all.Append(name).Append('\0').Append(text).Append('\0');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(all.ToString())));
    }

    /// <summary>
    /// Writes the export of the run on disk into the exports folder under a name stamped with the local time.
    /// Null when it could not be written (<paramref name="error"/> says why).
    /// </summary>
    public static string? WriteExport(World world, string prefix, out string error)
    {
        var folder = ExportsFolder(world, out error);
        if (folder == null) return null;
        if (!world.Data.Exists(RunFiles[0]))
        {
            error = "目前還沒有可以匯出的存檔。";
            return null;
        }
        var stamp = world.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var bytes = Encoding.UTF8.GetBytes(Compose(world));
        for (int i = 1; i <= 100; i++)
        {
            var name = prefix + stamp + (i == 1 ? "" : "-" + i.ToString(CultureInfo.InvariantCulture)) + Extension;
            if (folder.Exists(name)) continue;
            try
            {
                folder.CreateNew(name, bytes);
                world.Log.Log("存檔已匯出：" + name);
                return Path.Combine(folder.Location, name);
            }
            catch (IOException e) when (!folder.Exists(name))
            {
                error = e.Message;
                break;
            }
            catch (UnauthorizedAccessException e)
            {
                error = e.Message;
                break;
            }
        }
        world.Log.Warning("存檔匯出失敗：" + error);
        return null;
    }

    /// <summary>The exports folder, made when missing; null (with why) where it cannot be (a file in its place, no rights).</summary>
    public static IDataFolder? ExportsFolder(World world, out string error)
    {
        error = "";
        try
        {
            if (world.Data.Subfolder(Folder) is { } folder) return folder;
            error = "這個版本沒有 exports 資料夾。";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "無法使用 exports 資料夾（" + e.Message + "）";
        }
        world.Log.Warning("exports 資料夾無法使用：" + error);
        return null;
    }

    /// <summary>Reads an export strictly: the whole file must be as the game writes it, or nothing of it is used.</summary>
    public static ExportRead Read(byte[] bytes)
    {
        if (SaveFiles.Check(bytes, out var root) is { } problem) return Refuse("檔案損毀（" + problem + "）");
        if (root is not { ValueKind: JsonValueKind.Object } obj
            || !obj.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            return Refuse("這不是本遊戲匯出的存檔");
        if (SaveFiles.UnknownKey(obj, "format", "version", "files", "sha256") is { } unknown) return Refuse("檔案裡有不明的欄位 " + unknown);
        if (!obj.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v)) return Refuse("檔案沒有版本");
        if (v > Version) return Refuse("這份存檔來自較新的版本（格式 " + v.ToString(CultureInfo.InvariantCulture) + "），請先更新遊戲");
        if (v != Version) return Refuse("不認得這份存檔的格式版本");
        if (!obj.TryGetProperty("files", out var list) || list.ValueKind != JsonValueKind.Object
            || !obj.TryGetProperty("sha256", out var sum) || sum.ValueKind != JsonValueKind.String)
            return Refuse("檔案不完整");
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in list.EnumerateObject())
        {
            if (!RunFiles.Contains(f.Name)) return Refuse("檔案裡有不明的存檔 " + f.Name);
            if (f.Value.ValueKind != JsonValueKind.String) return Refuse(f.Name + " 不是文字");
            files[f.Name] = f.Value.GetString()!;
        }
        if (!string.Equals(Checksum(files), sum.GetString(), StringComparison.Ordinal)) return Refuse("檢查碼不符，檔案在傳送途中可能損毀了");
        foreach (var name in RunFiles.Take(Required))
            if (!files.ContainsKey(name)) return Refuse("缺少 " + name);
        // Each file as the game itself would read it: strict JSON, and the run's own texts whole.
        foreach (var (name, text) in files)
            if (SaveFiles.Check(Encoding.UTF8.GetBytes(text), out _) is { } inner) return Refuse(name + " 損毀（" + inner + "）");
        var player = JsonDocument.Parse(files[RunFiles[0]]).RootElement;
        if (!player.TryGetProperty("playerData_S", out var data) || data.ValueKind != JsonValueKind.String || !PlayerRecord.IsReadablePlayerText(data.GetString()))
            return Refuse("玩家存檔的資料不完整");
        var skills = JsonDocument.Parse(files[RunFiles[1]]).RootElement;
        if (!skills.TryGetProperty("RecordSkill", out var skill) || skill.ValueKind != JsonValueKind.String || !PlayerRecord.IsReadableSkillText(skill.GetString()))
            return Refuse("技能存檔的資料不完整");
        if (files.TryGetValue(RunMode.FileName, out var mode) && RunMode.Parse(JsonDocument.Parse(mode).RootElement, out _) is { } modeProblem)
            return Refuse("遊戲模式損毀（" + modeProblem + "）");
        return new ExportRead { Files = files, Run = Summary(data.GetString()!) };
    }

    static ExportRead Refuse(string why) => new() { Problem = why };

    /// <summary>Name, chapter, day and subscribers of a player text (one that <see cref="PlayerRecord.IsReadablePlayerText"/> accepts).</summary>
    public static RunSummary Summary(string playerText)
    {
        var p = playerText.Split('△');
        static int At(string[] parts, int i) => i < parts.Length && SaveText.TryInt(parts[i], out var v) ? v : 0;
        return new RunSummary(p[0], At(p, 16), At(p, 9), At(p, 13));
    }

    /// <summary>
    /// Replaces the run on disk with an export read whole: the run it replaces is first kept as an export of
    /// its own (<paramref name="kept"/>, importable again), then the files are written as one unit, and the record
    /// and the mode are read anew. False when either write failed; nothing of the import reached the disk then.
    /// </summary>
    public static bool Replace(World world, ExportRead read, out string? kept, out string error)
    {
        kept = null;
        if (read.Refused) throw new ArgumentException("A refused export cannot replace the run.", nameof(read));
        if (world.Data.Exists(RunFiles[0]))
        {
            kept = WriteExport(world, "replaced-", out error);
            if (kept == null) return false;
        }
        var files = SaveFiles.Of(world);
        bool written = files.AsOneUnit(() =>
        {
            foreach (var name in RunFiles)
            {
                // A run exported before it had a mode is a normal run; one without a chart starts an empty one, so the
                // chart never shows the replaced run's days.
                var text = read.Files.TryGetValue(name, out var t) ? t
                    : name == RunMode.FileName ? RunMode.Json(false) : name == RunDiary.FileName ? RunDiary.EmptyJson : null;
                if (text != null) files.TryWrite(name, text, "匯入的存檔");
            }
        });
        if (!written)
        {
            error = "匯入的存檔沒有寫入成功，目前的存檔沒有變更。";
            return false;
        }
        error = "";
        world.Log.Log("已匯入存檔：" + read.Run);
        RunMode.Of(world).Reload();
        RunDiary.Of(world).Reload();
        if (world.Instance<PlayerRecord>() is { } record)
        {
            record.Load();
            record.LoadSkillData();
        }
        return true;
    }
}
