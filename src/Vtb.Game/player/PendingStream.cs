namespace Vtb.Game.Player;

/// <summary>
/// The stream waiting for its video edit, as the player text keeps it: name, peak viewers, the four
/// tallies and the stream type joined by "□". Every read and write of that text goes through here.
/// </summary>
public readonly record struct PendingStream(string Name, int Peak, int 內容, int 心情, int 知識, int 特質, StreamType Type)
{
    public const char Separator = '□';
    /// <summary>The older layout's separator; a record without "□" was written with it.</summary>
    public const char OlderSeparator = 'k';
    /// <summary>The stored text when no stream waits: an empty name and six zeros.</summary>
    public const string EmptyText = "□0□0□0□0□0□0";

    public static PendingStream Empty => new("", 0, 0, 0, 0, 0, StreamType.遊戲);

    /// <summary>True when nothing waits for an edit (an empty name: the empty record or a nameless one).</summary>
    public bool IsEmpty => string.IsNullOrEmpty(Name);

    public override string ToString() =>
        string.Join(Separator, Name ?? "", SaveText.Int(Peak), SaveText.Int(內容), SaveText.Int(心情), SaveText.Int(知識),
            SaveText.Int(特質), SaveText.Int((int)Type));

    /// <summary>
    /// Reads a record in the current layout or the older "k" one: at least seven fields, whole numbers in
    /// fields 1 to 6 (fields after the seventh are ignored). False for anything else.
    /// </summary>
    public static bool TryParse(string? text, out PendingStream stream)
    {
        stream = Empty;
        if (text == null) return false;
        var parts = text.Split(text.Contains(Separator) ? Separator : OlderSeparator);
        if (parts.Length < 7) return false;
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!SaveText.TryInt(parts[i + 1], out n[i])) return false;
        stream = new PendingStream(parts[0], n[0], n[1], n[2], n[3], n[4], (StreamType)n[5]);
        return true;
    }

    /// <summary>Reads a record, or throws <see cref="FormatException"/> when <see cref="TryParse"/> would refuse it.</summary>
    public static PendingStream Parse(string text) =>
        TryParse(text, out var stream) ? stream : throw new FormatException("Not a pending stream record: " + text);

    /// <summary>True for a record as the save keeps it now: exactly seven "□" fields, whole numbers in fields 1 to 6.</summary>
    public static bool IsCurrentLayout(string? text) =>
        text != null && text.Split(Separator).Length == 7 && TryParse(text, out _);

    /// <summary>True when the text is in the older layout (no "□"), which the load replaces with the empty record.</summary>
    public static bool IsOlderLayout(string? text) => !string.IsNullOrEmpty(text) && !text.Contains(Separator);
}
