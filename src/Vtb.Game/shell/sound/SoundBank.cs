using System.Collections.Concurrent;

namespace Vtb.Game.Shell.Sound;

/// <summary>
/// Every sound of the game, synthesised on request and kept: "sfx/0" … "sfx/8", "sfx/click" and
/// "bgm/normal_bgm", "bgm/sad_bgm", "bgm/ending_bgm". Mono, 44,100 Hz, float samples. Safe to call from
/// several threads, so a host can render the music in the background while effects are already playing.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = 44100;
    public const int Channels = 1;

    readonly ConcurrentDictionary<string, Lazy<SoundClip>> cache = new();

    static readonly IReadOnlyDictionary<string, (Func<float[]> Render, bool Loops)> Recipes =
        new Dictionary<string, (Func<float[]>, bool)>
        {
            ["sfx/0"] = (Effects.Snip, false),
            ["sfx/1"] = (Effects.Coin, false),
            ["sfx/2"] = (Effects.Pop, false),
            ["sfx/3"] = (Effects.Bubble, false),
            ["sfx/4"] = (Effects.Sparkle, false),
            ["sfx/5"] = (Effects.Whoosh, false),
            ["sfx/6"] = (Effects.CoinCascade, false),
            ["sfx/7"] = (Effects.QuestionChime, false),
            ["sfx/8"] = (Effects.Tick, false),
            ["sfx/click"] = (Effects.Click, false),
            ["bgm/normal_bgm"] = (NormalBgm.Render, true),
            ["bgm/sad_bgm"] = (SadBgm.Render, true),
            ["bgm/ending_bgm"] = (EndingBgm.Render, true),
        };

    /// <summary>All clip keys, effects first.</summary>
    public static IReadOnlyList<string> Keys { get; } = [.. Recipes.Keys];

    public static bool IsMusic(string key) => key.StartsWith("bgm/", StringComparison.Ordinal);

    public bool Contains(string key) => Recipes.ContainsKey(key);

    /// <summary>
    /// Renders the short effects on a worker thread, so the first click already sounds. The music is left
    /// to be rendered when a scene asks for its track: each takes a few hundred milliseconds and megabytes.
    /// A clip asked for before its turn is rendered by the caller and not twice.
    /// </summary>
    public Task PrepareEffectsAsync() => Task.Run(() =>
    {
        foreach (var key in Keys)
            if (!IsMusic(key)) Render(key);
    });

    /// <summary>The clip for a key, rendered the first time it is asked for.</summary>
    public SoundClip Render(string key)
    {
        if (!Recipes.TryGetValue(key, out var recipe)) throw new KeyNotFoundException($"No sound '{key}'.");
        return cache.GetOrAdd(key, _ => new Lazy<SoundClip>(() =>
            new SoundClip(recipe.Render(), SampleRate, Channels) { Loops = recipe.Loops })).Value;
    }
}
