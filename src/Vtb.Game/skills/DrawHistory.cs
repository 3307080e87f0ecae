using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Skills;

/// <summary>One draw as the history keeps it: when, with which currency, and the skills won with their ranks.</summary>
public sealed record DrawRecord(string Time, string Currency, IReadOnlyList<string> Names, IReadOnlyList<int> Ranks);

/// <summary>
/// The last draws, newest first, kept in a small file of their own beside the saves. A damaged file is kept
/// aside under another name and the draws that still read go on, so a damaged file never stops a draw.
/// </summary>
public sealed class DrawHistory
{
    public const string FileName = "/Vtbgatcha_history.json";
    public const int Limit = 50;
    public const string TimeFormat = "yyyy/MM/dd HH:mm:ss";

    readonly World world;
    readonly List<DrawRecord> records = [];

    public DrawHistory(World world)
    {
        this.world = world;
        Load();
    }

    /// <summary>Newest first, at most <see cref="Limit"/>.</summary>
    public IReadOnlyList<DrawRecord> Records => records;

    public void Add(string currency, IReadOnlyList<SkillInfo> won)
    {
        var time = world.Clock.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);
        records.Insert(0, new DrawRecord(time, currency, won.Select(s => s.SkillName).ToArray(), won.Select(s => s.SkillRank).ToArray()));
        if (records.Count > Limit) records.RemoveRange(Limit, records.Count - Limit);
        Save();
    }

    /// <summary>Takes back the newest draw in memory (its save did not go through, so the file never had it).</summary>
    public void DropNewest()
    {
        if (records.Count > 0) records.RemoveAt(0);
    }

    // Draws that read are kept, the others dropped; any damage keeps the file's bytes aside first.
    void Load()
    {
        var files = SaveFiles.Of(world);
        var read = files.Read(FileName);
        if (read.Missing) return;
        var problem = read.Problem;
        if (read.Root is { ValueKind: JsonValueKind.Object } root && root.TryGetProperty("draws", out var draws)
            && draws.ValueKind == JsonValueKind.Array)
        {
            if (SaveFiles.UnknownKey(root, "draws") is { } unknown) problem ??= "不明的欄位 " + unknown;
            int dropped = 0;
            foreach (var d in draws.EnumerateArray())
            {
                if (records.Count == Limit) break;
                if (ReadDraw(d) is { } r) records.Add(r);
                else dropped++;
            }
            if (dropped > 0) problem ??= dropped + " 筆紀錄讀不出來";
        }
        else problem ??= "沒有抽卡紀錄的清單";
        if (problem == null) return;
        files.Damaged(FileName, new FileRead { Problem = problem, Bytes = read.Bytes }, "抽卡紀錄",
            records.Count > 0 ? "讀得到的 " + records.Count + " 筆紀錄已保留。" : "紀錄重新開始。", nothingKept: records.Count == 0);
    }

    static DrawRecord? ReadDraw(JsonElement d)
    {
        try
        {
            if (d.ValueKind != JsonValueKind.Object || SaveFiles.UnknownKey(d, "time", "currency", "names", "ranks") != null) return null;
            if (!d.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String) return null;
            if (!d.TryGetProperty("currency", out var currency) || currency.ValueKind != JsonValueKind.String) return null;
            if (!d.TryGetProperty("names", out var names) || names.ValueKind != JsonValueKind.Array) return null;
            if (!d.TryGetProperty("ranks", out var ranks) || ranks.ValueKind != JsonValueKind.Array) return null;
            var n = new List<string>();
            foreach (var x in names.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.String) return null;
                n.Add(x.GetString()!);
            }
            var k = new List<int>();
            foreach (var x in ranks.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out var rank)) return null;
                k.Add(rank);
            }
            if (n.Count != k.Count) return null;
            return new DrawRecord(time.GetString()!, currency.GetString()!, n, k);
        }
        catch (InvalidOperationException)
        {
            return null; // a broken escape in one of its texts
        }
    }

    void Save()
    {
        var draws = new JsonArray();
        foreach (var r in records)
            draws.Add(new JsonObject
            {
                ["time"] = r.Time,
                ["currency"] = r.Currency,
                ["names"] = new JsonArray(r.Names.Select(n => (JsonNode)JsonValue.Create(n)!).ToArray()),
                ["ranks"] = new JsonArray(r.Ranks.Select(n => (JsonNode)JsonValue.Create(n)).ToArray()),
            });
        var text = new JsonObject { ["draws"] = draws }.ToJsonString(Options);
        // The draw itself is already saved with the player; a failed write loses only this list (and says so).
        SaveFiles.Of(world).TryWrite(FileName, text, "抽卡紀錄");
    }

    static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };
}
