using System.Text.Json;
using Vtb.Game.Player;

namespace Vtb.Game.Live;

/// <summary>
/// The audience situations of one stream type: ten questions, and per attribute (內容, 心情, 知識, 特質) ten
/// replies, entry i answering question i. Entry 0 of each reply list carries the marker a shuffled list is
/// recognised by.
/// </summary>
public sealed record QuestionSet(IReadOnlyList<string> Questions, IReadOnlyList<IReadOnlyList<string>> Answers, IReadOnlyList<string> Markers);

/// <summary>The forty audience situations and their replies, read from content/live/questions.json.</summary>
public sealed class QuestionTable
{
    public const string Resource = "content/live/questions.json";
    static readonly string[] AttributeSuffixes = ["_1內容", "_2心情", "_3知識", "_4特質"];

    readonly Dictionary<string, List<string>> lists;
    readonly Dictionary<string, string> markers;

    QuestionTable(Dictionary<string, List<string>> lists, Dictionary<string, string> markers)
    {
        this.lists = lists;
        this.markers = markers;
    }

    /// <summary>The prefix of a type's list names: the chatting type's lists are named 聊天….</summary>
    public static string ListPrefix(StreamType type) => type switch
    {
        StreamType.遊戲 => "遊戲",
        StreamType.歌唱 => "歌唱",
        StreamType.雜談 => "聊天",
        StreamType.聯動 => "聯動",
        _ => "",
    };

    /// <summary>A list by its name ("遊戲問題", "聊天答案_3知識", …).</summary>
    public List<string> List(string name) =>
        lists.TryGetValue(name, out var l) ? l : throw new KeyNotFoundException($"問題表沒有「{name}」");

    public string Marker(string listName) =>
        markers.TryGetValue(listName, out var m) ? m : throw new KeyNotFoundException($"問題表沒有「{listName}」的標記");

    /// <summary>The set of a stream type, or null for a value outside the four types.</summary>
    public QuestionSet? For(StreamType type)
    {
        var p = ListPrefix(type);
        if (p.Length == 0) return null;
        // Made once per type: a stream asks at every checkpoint. The set reads the table's own lists.
        return sets[(int)type] ??= Make(p);
    }

    QuestionSet Make(string prefix)
    {
        var names = AttributeSuffixes.Select(s => prefix + "答案" + s).ToArray();
        return new QuestionSet(List(prefix + "問題"), names.Select(n => (IReadOnlyList<string>)List(n)).ToArray(), names.Select(Marker).ToArray());
    }

    /// <summary>The sets made so far, by type (0 to 3).</summary>
    readonly QuestionSet?[] sets = new QuestionSet?[4];

    public static QuestionTable LoadEmbedded()
    {
        var assembly = typeof(QuestionTable).Assembly;
        var resource = assembly.GetManifestResourceNames().FirstOrDefault(n => n.Replace('\\', '/') == Resource)
            ?? throw new InvalidOperationException("找不到問題表 " + Resource);
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var doc = JsonDocument.Parse(stream);
        return Parse(doc);
    }

    public static QuestionTable Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return Parse(doc);
    }

    static QuestionTable Parse(JsonDocument doc)
    {
        var lists = new Dictionary<string, List<string>>();
        foreach (var p in doc.RootElement.GetProperty("lists").EnumerateObject())
            lists[p.Name] = p.Value.EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        var markers = new Dictionary<string, string>();
        foreach (var p in doc.RootElement.GetProperty("markers").EnumerateObject())
            markers[p.Name] = p.Value.GetString() ?? "";
        return new QuestionTable(lists, markers);
    }
}
