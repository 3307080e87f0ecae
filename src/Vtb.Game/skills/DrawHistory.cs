using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Vtb.Engine;

namespace Vtb.Game.Skills;

/// <summary>One draw as the history keeps it: when, with which currency, and the skills won with their ranks.</summary>
public sealed record DrawRecord(string Time, string Currency, IReadOnlyList<string> Names, IReadOnlyList<int> Ranks);

/// <summary>
/// The last draws, newest first, kept in a small file of their own beside the saves. A file that cannot be
/// read is kept aside under another name and the history starts again, so a damaged file never stops a draw.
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

    void Load()
    {
        if (!world.Data.Exists(FileName)) return;
        try
        {
            var root = JsonNode.Parse(world.Data.ReadText(FileName)) as JsonObject ?? throw new FormatException("not an object");
            var draws = root["draws"] as JsonArray ?? throw new FormatException("no draws");
            foreach (var d in draws)
            {
                if (d is not JsonObject o) throw new FormatException("a draw is not an object");
                var names = (o["names"] as JsonArray ?? throw new FormatException("no names")).Select(n => n!.GetValue<string>()).ToArray();
                var ranks = (o["ranks"] as JsonArray ?? throw new FormatException("no ranks")).Select(n => n!.GetValue<int>()).ToArray();
                if (names.Length != ranks.Length) throw new FormatException("names and ranks differ in length");
                records.Add(new DrawRecord(o["time"]!.GetValue<string>(), o["currency"]!.GetValue<string>(), names, ranks));
                if (records.Count == Limit) break;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException)
        {
            records.Clear();
            var kept = FileName + ".damaged-" + world.Clock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                world.Data.Move(FileName, kept);
                world.Log.Warning("抽卡紀錄 " + FileName + " 無法讀取（" + e.Message + "），原檔另存為 " + kept + "，紀錄重新開始。");
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                world.Log.Warning("抽卡紀錄 " + FileName + " 無法讀取，也無法另存（" + io.Message + "），紀錄重新開始。");
            }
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
        try
        {
            world.Data.WriteText(FileName, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The draw itself is already saved with the player; only this list is lost.
            world.Log.Warning("抽卡紀錄無法寫入（" + e.Message + "）。");
        }
    }

    static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };
}
