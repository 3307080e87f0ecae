using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Live;

/// <summary>
/// The chat column of the stream: random viewer messages from content/live/chat.json scroll up while the
/// stream runs, faster the more viewers there are.
/// </summary>
public sealed class ChatFeed : Behaviour
{
    public const string Resource = "content/live/chat.json";
    public const int MaxRows = 13;
    public const float RowHeight = 32f;

    public LiveStreamManager? Stream { get; init; }
    public required Node Rows { get; init; }
    List<string> names = [];
    List<string> lines = [];
    readonly List<Text> shown = [];
    float wait = 0.5f;

    readonly List<Text> spare = [];

    protected override void Awake()
    {
        (names, lines) = LoadLines();
        // The rows are made with the scene and shown as the first messages come.
        for (int i = 0; i < MaxRows; i++)
        {
            var row = Rows.Add(new Text("ChatLine_" + (i + 1))
            {
                X = 12, Width = Rows.Width - 24, Height = RowHeight,
                FontSize = FontSizes.Small, Colour = Palette.Text, Wrap = false, ShrinkToFit = true,
            });
            row.Reserve(128);
            row.SetActive(false);
            spare.Add(row);
        }
        // The host gets every character a message can show ready before the first one comes.
        World.GetService<IGlyphWarmup>()?.Warm(spare[0], string.Concat(names) + string.Concat(lines));
    }

    /// <summary>Seconds until the next message: 2.5 s with no audience, down to 0.15 s with many viewers.</summary>
    public static float Interval(float viewers) => Math.Clamp(2.5f / (1f + Math.Max(0f, viewers) / 40f), 0.15f, 2.5f);

    protected override void Update()
    {
        if (Stream == null || !Stream.IsRunning || lines.Count == 0) return;
        wait -= Time.DeltaTime;
        if (wait > 0f) return;
        wait = Interval(Stream.CurrentViewers);
        var name = names.Count > 0 ? names[Random.Range(0, names.Count)] : "觀眾";
        Post(name, lines[Random.Range(0, lines.Count)]);
    }

    /// <summary>
    /// Posts a message at the bottom and moves the others up; once <see cref="MaxRows"/> are shown the oldest
    /// row leaves the top and takes the new message, so a running chat makes no new widgets or strings.
    /// </summary>
    public void Post(string name, string line)
    {
        var from = spare.Count > 0 ? spare : shown;
        var row = from[0];
        from.RemoveAt(0);
        row.SetAsLastSibling();
        row.SetActive(true);
        var text = new LineBuilder(stackalloc char[256]);
        row.SetContent(text.Append(NameStart).Append(name).Append(NameEnd).Append(line).Line);
        shown.Add(row);
        for (int i = 0; i < shown.Count; i++)
            shown[i].Y = Rows.Height - (shown.Count - i) * RowHeight - 6;
    }

    const string NameStart = "<color=#5A4AD0>", NameEnd = "</color>  ";

    static (List<string>, List<string>) LoadLines()
    {
        var assembly = typeof(ChatFeed).Assembly;
        var resource = assembly.GetManifestResourceNames().FirstOrDefault(n => n.Replace('\\', '/') == Resource);
        if (resource == null) return ([], []);
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var doc = JsonDocument.Parse(stream);
        List<string> Read(string key) => [.. doc.RootElement.GetProperty(key).EnumerateArray().Select(e => e.GetString() ?? "")];
        return (Read("names"), Read("lines"));
    }
}
