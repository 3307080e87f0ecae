using System.Text.Json;
using System.Text.Json.Serialization;
using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Shell;

/// <summary>
/// The player's window and volume settings, kept in a file of their own beside the saves. The two sound
/// switches are not here: they belong to the player record and travel with the save.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "/settings.json";

    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Fullscreen { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>
    /// The window's size when it is not the stored one (a size given on the command line): the panel shows the
    /// window as it is, while the file keeps the player's own choice. Never saved.
    /// </summary>
    public (int W, int H)? GivenWindow { get; set; }
    /// <summary>The gamepad shakes on a super chat and a passed chapter (a file from before the switch has no key: on).</summary>
    public bool Vibration { get; set; } = true;

    /// <summary>Raised after any change made through the settings panel.</summary>
    public event Action<GameSettings>? Changed;

    public void NotifyChanged() => Changed?.Invoke(this);

    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (960, 540)];

    /// <summary>The display the window is on, as the host reports it (0: unknown, every size is offered).</summary>
    public int DisplayWidth { get; set; }
    public int DisplayHeight { get; set; }

    /// <summary>The window sizes that fit the display, in the panel's order; the smallest when none does.</summary>
    public IReadOnlyList<(int W, int H)> FittingSizes()
    {
        var fit = WindowSizes.Where(Fits).ToList();
        return fit.Count > 0 ? fit : [WindowSizes.MinBy(s => s.W * s.H)];
    }

    bool Fits((int W, int H) s) => DisplayWidth <= 0 || DisplayHeight <= 0 || s.W <= DisplayWidth && s.H <= DisplayHeight;

    /// <summary>
    /// A window size as the display allows it: unchanged when it fits, else the largest offered size that
    /// fits (a hand-edited file asking for more than the screen would open a window no one can reach).
    /// </summary>
    public (int W, int H) Clamped(int width, int height)
    {
        if (Fits((width, height))) return (width, height);
        return FittingSizes().MaxBy(s => s.W * s.H);
    }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>
    /// Reads the settings. A missing file gives the defaults; a damaged one is kept aside (the player is
    /// told) and gives what could be read, the defaults for the rest.
    /// </summary>
    public static GameSettings Load(World world)
    {
        var files = SaveFiles.Of(world);
        var read = files.Read(FileName);
        if (read.Missing) return new GameSettings();
        var problems = new List<string>();
        if (read.Problem != null) problems.Add(read.Problem);
        var loaded = new GameSettings();
        var kept = new List<string>();
        if (read.Root is { ValueKind: JsonValueKind.Object } root)
        {
            if (SaveFiles.UnknownKey(root, Keys.Select(k => k.Key).ToArray()) is { } unknown)
                problems.Add("不明的欄位 " + unknown);
            loaded.MusicVolume = Number(root, "musicVolume", 0f, 1f, loaded.MusicVolume, problems);
            loaded.EffectsVolume = Number(root, "effectsVolume", 0f, 1f, loaded.EffectsVolume, problems);
            loaded.WindowWidth = (int)Number(root, "windowWidth", 640, 7680, loaded.WindowWidth, problems, whole: true);
            loaded.WindowHeight = (int)Number(root, "windowHeight", 360, 4320, loaded.WindowHeight, problems, whole: true);
            loaded.Fullscreen = Flag(root, "fullscreen", loaded.Fullscreen, problems);
            loaded.Vibration = Flag(root, "vibration", loaded.Vibration, problems);
            foreach (var (key, shown) in Keys)
                if (root.TryGetProperty(key, out _) && !problems.Contains(key) && !kept.Contains(shown)) kept.Add(shown);
        }
        else if (read.Root != null) problems.Add("內容不是 JSON 物件");
        if (problems.Count > 0)
        {
            world.Log.Warning("settings.json could not be read whole (" + string.Join(", ", problems) + "), the rest uses the defaults.");
            // Say what was really kept: from a file cut before its first setting nothing is.
            files.Damaged(FileName, new FileRead { Problem = string.Join("、", problems), Bytes = read.Bytes }, "設定檔",
                kept.Count == 0 ? "所有設定都恢復為預設值。" : "已保留讀得到的" + string.Join("、", kept) + "，其餘設定恢復為預設值。",
                nothingKept: kept.Count == 0);
        }
        return loaded;
    }

    // The stored keys and what each one is called for the player.
    static readonly (string Key, string Shown)[] Keys =
    [
        ("musicVolume", "音樂音量"), ("effectsVolume", "音效音量"), ("fullscreen", "全螢幕"), ("windowWidth", "視窗大小"),
        ("windowHeight", "視窗大小"), ("vibration", "震動"),
    ];

    // A switch is true or false, nothing else.
    static bool Flag(JsonElement root, string key, bool fallback, List<string> problems)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        problems.Add(key);
        return fallback;
    }

    // A number out of its range is damage (it was never written so); a whole-number setting must be whole.
    static float Number(JsonElement root, string key, float min, float max, float fallback, List<string> problems, bool whole = false)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= min && d <= max && (!whole || d == Math.Floor(d)))
            return (float)d;
        problems.Add(key);
        return fallback;
    }

    /// <summary>Writes the settings; false (the player is told) when the write failed.</summary>
    public bool Save(World world) =>
        SaveFiles.Of(world).TryWrite(FileName, JsonSerializer.Serialize(new Stored
        {
            MusicVolume = MusicVolume,
            EffectsVolume = EffectsVolume,
            Fullscreen = Fullscreen,
            WindowWidth = WindowWidth,
            WindowHeight = WindowHeight,
            Vibration = Vibration,
        }, Json), "設定檔");

    sealed class Stored
    {
        [JsonPropertyName("musicVolume")] public float MusicVolume { get; set; } = 1f;
        [JsonPropertyName("effectsVolume")] public float EffectsVolume { get; set; } = 1f;
        [JsonPropertyName("fullscreen")] public bool Fullscreen { get; set; }
        [JsonPropertyName("windowWidth")] public int WindowWidth { get; set; } = 1280;
        [JsonPropertyName("windowHeight")] public int WindowHeight { get; set; } = 720;
        [JsonPropertyName("vibration")] public bool Vibration { get; set; } = true;
    }
}
