using System.Text.Json;
using System.Text.Json.Serialization;
using Vtb.Engine;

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

    /// <summary>Raised after any change made through the settings panel.</summary>
    public event Action<GameSettings>? Changed;

    public void NotifyChanged() => Changed?.Invoke(this);

    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (960, 540)];

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>Reads the settings; a missing or unreadable file gives the defaults (with a warning for the latter).</summary>
    public static GameSettings Load(IDataFolder data, IDebugLog log)
    {
        if (!data.Exists(FileName)) return new GameSettings();
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(data.ReadText(FileName), Json) ?? new Stored();
            return new GameSettings
            {
                MusicVolume = Math.Clamp(stored.MusicVolume, 0f, 1f),
                EffectsVolume = Math.Clamp(stored.EffectsVolume, 0f, 1f),
                Fullscreen = stored.Fullscreen,
                WindowWidth = Math.Clamp(stored.WindowWidth, 640, 7680),
                WindowHeight = Math.Clamp(stored.WindowHeight, 360, 4320),
            };
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException)
        {
            log.Warning("settings.json could not be read, using the defaults: " + ex.Message);
            return new GameSettings();
        }
    }

    public void Save(IDataFolder data) =>
        data.WriteText(FileName, JsonSerializer.Serialize(new Stored
        {
            MusicVolume = MusicVolume,
            EffectsVolume = EffectsVolume,
            Fullscreen = Fullscreen,
            WindowWidth = WindowWidth,
            WindowHeight = WindowHeight,
        }, Json));

    sealed class Stored
    {
        [JsonPropertyName("musicVolume")] public float MusicVolume { get; set; } = 1f;
        [JsonPropertyName("effectsVolume")] public float EffectsVolume { get; set; } = 1f;
        [JsonPropertyName("fullscreen")] public bool Fullscreen { get; set; }
        [JsonPropertyName("windowWidth")] public int WindowWidth { get; set; } = 1280;
        [JsonPropertyName("windowHeight")] public int WindowHeight { get; set; } = 720;
    }
}
