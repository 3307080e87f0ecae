using System.Text.Json;
using System.Text.Json.Nodes;
using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Story;

/// <summary>One confirmed end-of-day tally: the chapter and day it closed and the four totals it left.</summary>
public sealed record DayEntry(int Chapter, int Day, int Subscribers, int Views, int Funds, int VPoints);

/// <summary>The best stream of a chapter (by peak viewers).</summary>
public sealed record StreamNote(string Name, int Peak, int Subscribers);

/// <summary>The best video of a chapter (by the funds its upload paid).</summary>
public sealed record VideoNote(string Name, int Funds, int VPoints);

/// <summary>What a chapter's summary needs beyond its days: the totals it started from, its best stream and video, the skills drawn.</summary>
public sealed class ChapterNote(int chapter)
{
    public int Chapter { get; } = chapter;
    /// <summary>The four totals before the chapter's first kept tally (day is the day before it).</summary>
    public DayEntry? Start { get; internal set; }
    public StreamNote? BestStream { get; internal set; }
    public VideoNote? BestVideo { get; internal set; }
    public List<string> SkillsDrawn { get; } = [];
}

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
    readonly List<ChapterNote> chapters = [];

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

    /// <summary>What is noted of a chapter besides its days, or null when nothing is.</summary>
    public ChapterNote? NoteOf(int chapter) => chapters.Find(c => c.Chapter == chapter);

    ChapterNote Note(int chapter)
    {
        if (NoteOf(chapter) is { } n) return n;
        n = new ChapterNote(chapter);
        chapters.Add(n);
        chapters.Sort((a, b) => a.Chapter.CompareTo(b.Chapter));
        return n;
    }

    /// <summary>A chapter starts from these totals (day 0); what was kept of it and of later chapters before is gone.</summary>
    public void StartChapter(DayEntry start)
    {
        days.RemoveAll(e => e.Chapter >= start.Chapter);
        chapters.RemoveAll(c => c.Chapter >= start.Chapter);
        Note(start.Chapter).Start = start;
        Write();
    }

    /// <summary>A stream was settled: kept as the chapter's best when it drew more viewers. Written in the caller's save unit.</summary>
    public void NoteStream(int chapter, StreamNote stream)
    {
        var n = Note(chapter);
        if (n.BestStream == null || stream.Peak > n.BestStream.Peak) n.BestStream = stream;
        Write();
    }

    /// <summary>An upload's reward was taken: kept as the chapter's best video when it paid more. Written in the caller's save unit.</summary>
    public void NoteVideo(int chapter, VideoNote video)
    {
        var n = Note(chapter);
        if (n.BestVideo == null || video.Funds > n.BestVideo.Funds) n.BestVideo = video;
        Write();
    }

    /// <summary>A draw's skills, in the order drawn. Written in the caller's save unit.</summary>
    public void NoteDraw(int chapter, IEnumerable<string> skills)
    {
        Note(chapter).SkillsDrawn.AddRange(skills);
        Write();
    }

    /// <summary>A draw whose unit could not be saved: its skills are taken off the chapter again (nothing was written).</summary>
    public void ForgetDraw(int chapter, int count)
    {
        if (NoteOf(chapter) is not { } n) return;
        n.SkillsDrawn.RemoveRange(Math.Max(0, n.SkillsDrawn.Count - count), Math.Min(count, n.SkillsDrawn.Count));
    }

    /// <summary>
    /// A tally was confirmed: its day is kept (replacing one kept for the same day) and the file is written,
    /// inside the save unit the caller has open.
    /// </summary>
    public void Record(DayEntry entry, DayEntry before)
    {
        // A chapter begun before its start was kept counts from the totals before its first kept day.
        Note(entry.Chapter).Start ??= before;
        days.RemoveAll(e => e.Chapter == entry.Chapter && e.Day == entry.Day);
        // A day earlier than the last kept one means the record went back (a new run): what came after is gone.
        days.RemoveAll(e => e.Chapter > entry.Chapter || (e.Chapter == entry.Chapter && e.Day > entry.Day));
        chapters.RemoveAll(c => c.Chapter > entry.Chapter);
        days.Add(entry);
        Write();
    }

    /// <summary>The file as a run without any confirmed tally has it.</summary>
    public const string EmptyJson = "{\"days\":[],\"chapters\":[]}";

    /// <summary>Reads the chart again after its file was replaced (an imported run).</summary>
    public void Reload()
    {
        days.Clear();
        chapters.Clear();
        Read();
    }

    /// <summary>A new run starts with an empty chart.</summary>
    public void Clear()
    {
        days.Clear();
        chapters.Clear();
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
        var notes = new JsonArray();
        foreach (var c in chapters)
        {
            var o = new JsonObject { ["chapter"] = c.Chapter };
            if (c.Start is { } st) o["start"] = Totals(st);
            if (c.BestStream is { } bs) o["stream"] = new JsonObject { ["name"] = bs.Name, ["peak"] = bs.Peak, ["subs"] = bs.Subscribers };
            if (c.BestVideo is { } bv) o["video"] = new JsonObject { ["name"] = bv.Name, ["funds"] = bv.Funds, ["vpoints"] = bv.VPoints };
            o["skills"] = new JsonArray(c.SkillsDrawn.Select(n => (JsonNode)n!).ToArray());
            notes.Add(o);
        }
        SaveFiles.Of(world).TryWrite(FileName, new JsonObject { ["days"] = list, ["chapters"] = notes }.ToJsonString(), What);
    }

    static JsonObject Totals(DayEntry e) => new()
    {
        ["day"] = e.Day,
        ["subs"] = e.Subscribers,
        ["views"] = e.Views,
        ["funds"] = e.Funds,
        ["vpoints"] = e.VPoints,
    };

    void Read()
    {
        var files = SaveFiles.Of(world);
        var read = files.Read(FileName);
        if (read.Missing) return;
        int dropped = 0;
        if (read.Root is { ValueKind: JsonValueKind.Object } root && root.TryGetProperty("days", out var list)
            && list.ValueKind == JsonValueKind.Array)
        {
            if (SaveFiles.UnknownKey(root, "days", "chapters") != null) dropped++;
            if (root.TryGetProperty("chapters", out var notes))
            {
                if (notes.ValueKind != JsonValueKind.Array) dropped++;
                else
                    foreach (var item in notes.EnumerateArray())
                    {
                        if (ChapterOf(item) is { } c && NoteOf(c.Chapter) == null) chapters.Add(c);
                        else dropped++;
                    }
                chapters.Sort((a, b) => a.Chapter.CompareTo(b.Chapter));
            }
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
        if (Numbers(item, EntryKeys) is not { } v || v[0] > 99 || v[1] > DayCycle.ChapterDays * 100) return null;
        return new DayEntry(v[0], v[1], v[2], v[3], v[4], v[5]);
    }

    // An object of exactly these keys, each a whole number from 0 up; null otherwise.
    static int[]? Numbers(JsonElement item, string[] keys)
    {
        if (item.ValueKind != JsonValueKind.Object || SaveFiles.UnknownKey(item, keys) != null) return null;
        var v = new int[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            if (!item.TryGetProperty(keys[i], out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out v[i]) || v[i] < 0)
                return null;
        return v;
    }

    static string? NameOf(JsonElement item) =>
        item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: <= 100 } s ? s : null;

    static readonly string[] NoteKeys = ["chapter", "start", "stream", "video", "skills"];

    static ChapterNote? ChapterOf(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object || SaveFiles.UnknownKey(item, NoteKeys) != null
            || !item.TryGetProperty("chapter", out var c) || !c.TryGetInt32(out int chapter) || chapter is < 0 or > 99) return null;
        var note = new ChapterNote(chapter);
        if (item.TryGetProperty("start", out var st))
        {
            if (Numbers(st, ["day", "subs", "views", "funds", "vpoints"]) is not { } v) return null;
            note.Start = new DayEntry(chapter, v[0], v[1], v[2], v[3], v[4]);
        }
        if (item.TryGetProperty("stream", out var bs))
        {
            if (bs.ValueKind != JsonValueKind.Object || SaveFiles.UnknownKey(bs, "name", "peak", "subs") != null || NameOf(bs) is not { } name
                || !bs.TryGetProperty("peak", out var pk) || !pk.TryGetInt32(out int peak) || peak < 0
                || !bs.TryGetProperty("subs", out var sb) || !sb.TryGetInt32(out int subs)) return null;
            note.BestStream = new StreamNote(name, peak, subs);
        }
        if (item.TryGetProperty("video", out var bv))
        {
            if (bv.ValueKind != JsonValueKind.Object || SaveFiles.UnknownKey(bv, "name", "funds", "vpoints") != null || NameOf(bv) is not { } name
                || !bv.TryGetProperty("funds", out var f) || !f.TryGetInt32(out int funds) || funds < 0
                || !bv.TryGetProperty("vpoints", out var vp) || !vp.TryGetInt32(out int points) || points < 0) return null;
            note.BestVideo = new VideoNote(name, funds, points);
        }
        if (item.TryGetProperty("skills", out var sk))
        {
            if (sk.ValueKind != JsonValueKind.Array) return null;
            foreach (var n in sk.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.String) return null;
                note.SkillsDrawn.Add(n.GetString()!);
            }
        }
        return note;
    }
}
