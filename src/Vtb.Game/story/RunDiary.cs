using System.Text.Json;
using System.Text.Json.Nodes;
using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Story;

/// <summary>One confirmed end-of-day tally: the chapter and day it closed and the four totals it left.</summary>
public sealed record DayEntry(int Chapter, int Day, int Subscribers, int Views, int Funds, int VPoints);

/// <summary>
/// The run's day-by-day totals, kept in a file of its own beside the save files (whose layouts stay as they
/// are). A tally's confirm writes it in the same save unit as the player file, so after a kill the two agree.
/// Read strictly like every other file: a damaged one is kept aside, the player is told, and the days that
/// still read are kept.
/// </summary>
public sealed class RunDiary
{
    public const string FileName = "Vtbrun_days.json";
    const string What = "走勢紀錄";
    static readonly string[] EntryKeys = ["chapter", "day", "subs", "views", "funds", "vpoints"];

    readonly World world;
    readonly List<DayEntry> days = [];

    RunDiary(World world) => this.world = world;

    /// <summary>The world's diary, read from its file the first time it is asked for.</summary>
    public static RunDiary Of(World world)
    {
        var d = world.GetService<RunDiary>();
        if (d == null)
        {
            d = new RunDiary(world);
            world.SetService(d);
            d.Read();
        }
        return d;
    }

    /// <summary>Every day kept, oldest first.</summary>
    public IReadOnlyList<DayEntry> Days => days;

    /// <summary>The days of one chapter, oldest first.</summary>
    public List<DayEntry> DaysOf(int chapter) => days.FindAll(e => e.Chapter == chapter);

    /// <summary>The chapters that have at least one day kept, lowest first.</summary>
    public List<int> Chapters() => days.Select(e => e.Chapter).Distinct().Order().ToList();

    /// <summary>
    /// A tally was confirmed: its day is kept (replacing one kept for the same day) and the file is written,
    /// inside the save unit the caller has open.
    /// </summary>
    public void Record(DayEntry entry)
    {
        days.RemoveAll(e => e.Chapter == entry.Chapter && e.Day == entry.Day);
        // A day earlier than the last kept one means the record went back (a new run): what came after is gone.
        days.RemoveAll(e => e.Chapter > entry.Chapter || (e.Chapter == entry.Chapter && e.Day > entry.Day));
        days.Add(entry);
        Write();
    }

    /// <summary>A new run starts with an empty chart.</summary>
    public void Clear()
    {
        days.Clear();
        Write();
    }

    void Write()
    {
        var list = new JsonArray();
        foreach (var e in days)
            list.Add(new JsonObject
            {
                ["chapter"] = e.Chapter,
                ["day"] = e.Day,
                ["subs"] = e.Subscribers,
                ["views"] = e.Views,
                ["funds"] = e.Funds,
                ["vpoints"] = e.VPoints,
            });
        SaveFiles.Of(world).TryWrite(FileName, new JsonObject { ["days"] = list }.ToJsonString(), What);
    }

    void Read()
    {
        var files = SaveFiles.Of(world);
        var read = files.Read(FileName);
        if (read.Missing) return;
        int dropped = 0;
        if (read.Root is { ValueKind: JsonValueKind.Object } root && root.TryGetProperty("days", out var list)
            && list.ValueKind == JsonValueKind.Array)
        {
            if (SaveFiles.UnknownKey(root, "days") != null) dropped++;
            foreach (var item in list.EnumerateArray())
            {
                if (Entry(item) is { } e && !days.Exists(d => d.Chapter == e.Chapter && d.Day == e.Day)) days.Add(e);
                else dropped++;
            }
        }
        else if (!read.Damaged)
        {
            // Clean JSON of the wrong shape is damage too: nothing of it is used.
            read = new FileRead { Problem = "內容不是走勢紀錄", Bytes = read.Bytes };
        }
        days.Sort((a, b) => a.Chapter != b.Chapter ? a.Chapter.CompareTo(b.Chapter) : a.Day.CompareTo(b.Day));
        if (read.Damaged || dropped > 0)
        {
            var problem = read.Problem ?? "有 " + dropped + " 筆紀錄讀不出來";
            files.Damaged(FileName, new FileRead { Problem = problem, Bytes = read.Bytes },
                What, days.Count > 0 ? "走勢圖保留了讀得出來的 " + days.Count + " 天。" : "走勢圖從頭開始記錄。", nothingKept: days.Count == 0);
        }
    }

    static DayEntry? Entry(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object || SaveFiles.UnknownKey(item, EntryKeys) != null) return null;
        var v = new int[EntryKeys.Length];
        for (int i = 0; i < EntryKeys.Length; i++)
            if (!item.TryGetProperty(EntryKeys[i], out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out v[i]) || v[i] < 0)
                return null;
        if (v[0] > 99 || v[1] > DayCycle.ChapterDays * 100) return null;
        return new DayEntry(v[0], v[1], v[2], v[3], v[4], v[5]);
    }
}
