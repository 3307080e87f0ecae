using System.Text.Json.Nodes;

namespace Vtb.Game.Video;

/// <summary>
/// The three viewer comment tables (scathing, lukewarm, enthusiastic), read from the embedded table
/// "content/video/comments.json". They are the editing screen's starting setting.
/// </summary>
public sealed record CommentTables(string[] LowComments, string[] NormalComments, string[] GreatComments)
{
    public const string ResourceName = "content/video/comments.json";

    /// <summary>Three comments are shown per video, all different, so every table needs at least three.</summary>
    public const int MinimumEntries = 3;

    public static CommentTables LoadEmbedded()
    {
        using var stream = typeof(CommentTables).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The game is missing its comment table '{ResourceName}'.");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Parse(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    public static CommentTables Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("The comment table is not a JSON object.");
        return new CommentTables(List(root, "LowComments"), List(root, "NormalComments"), List(root, "GreatComments"));
    }

    static string[] List(JsonObject root, string key)
    {
        var array = root[key] as JsonArray ?? throw new FormatException($"The comment table has no list '{key}'.");
        var list = array.Select(n => (string?)n ?? throw new FormatException($"'{key}' holds a value that is not a text.")).ToArray();
        return Checked(list, key);
    }

    /// <summary>Refuses a list too short for three different comments.</summary>
    public static string[] Checked(string[] list, string name) =>
        list is { Length: >= MinimumEntries } ? list : throw new ArgumentException($"'{name}' needs at least {MinimumEntries} comments.");
}
