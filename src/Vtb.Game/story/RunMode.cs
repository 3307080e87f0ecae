using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Story;

/// <summary>
/// How hard this run is: the normal game, or 輕鬆模式 with lower chapter targets. Chosen when a run starts (on
/// the creation screen, after a first start or a reset) and kept in a file of its own, so the player file's keys
/// stay as they are. A run with no such file is a normal run.
/// </summary>
public sealed class RunMode
{
    public const string FileName = "Vtbrun_mode.json";

    /// <summary>
    /// The share of each chapter target an easy run asks for. Chosen with the run simulator: with it the
    /// strategies that never train reach the ending in at least half of their runs (docs/balance.md).
    /// </summary>
    public const float EasyFactor = 0.1f;

    public const string EasyName = "輕鬆模式";

    readonly World world;

    RunMode(World world) => this.world = world;

    /// <summary>True when this run is in 輕鬆模式.</summary>
    public bool Easy { get; private set; }

    /// <summary>The world's instance, read from its file the first time it is asked for.</summary>
    public static RunMode Of(World world)
    {
        var mode = world.GetService<RunMode>();
        if (mode != null) return mode;
        mode = new RunMode(world);
        mode.Load();
        world.SetService(mode);
        return mode;
    }

    /// <summary>
    /// Sets the mode of the run that starts now and writes it (inside a save unit, with that unit). False when
    /// the file could not be written; the player has then been told.
    /// </summary>
    public bool Choose(bool easy)
    {
        Easy = easy;
        world.Log.Log(easy ? "本次以輕鬆模式開始。" : "本次以一般模式開始。");
        return SaveFiles.Of(world).TryWrite(FileName, Json(easy), "遊戲模式");
    }

    /// <summary>The stored form of a mode (also what an export carries).</summary>
    public static string Json(bool easy) => "{\"easy\":" + (easy ? "true" : "false") + "}";

    /// <summary>The subscriber total a chapter asks for in this run; null where none is set.</summary>
    public int? TargetOf(int storySection) => DayCycle.TargetOf(storySection) is { } t ? Scaled(t, Easy) : null;

    /// <summary>A normal target as a run of the given mode asks for it (an easy one rounds to whole subscribers, at least 1).</summary>
    public static int Scaled(int target, bool easy) => easy ? Math.Max(1, (int)Math.Round(target * (double)EasyFactor)) : target;

    /// <summary>Reads the mode again after its file was replaced (an imported run).</summary>
    public void Reload()
    {
        Easy = false;
        Load();
    }

    /// <summary>Reads the mode strictly; a damaged file is kept aside, the player is told, and the run plays normal.</summary>
    void Load()
    {
        var files = SaveFiles.Of(world);
        var read = files.Read(FileName);
        if (read.Missing) return;
        bool easy = false;
        var problem = read.Problem ?? Parse(read.Root, out easy);
        if (problem == null)
        {
            Easy = easy;
            return;
        }
        files.Damaged(FileName, new FileRead { Problem = problem, Bytes = read.Bytes }, "遊戲模式", "這一輪改以一般模式進行。", nothingKept: true);
    }

    /// <summary>Null when the root is a mode as it is written (one key, true or false), else what is wrong.</summary>
    public static string? Parse(JsonElement? root, out bool easy)
    {
        easy = false;
        if (root is not { ValueKind: JsonValueKind.Object } obj) return "內容不是 JSON 物件";
        if (SaveFiles.UnknownKey(obj, "easy") is { } unknown) return "不明的欄位 " + unknown;
        if (!obj.TryGetProperty("easy", out var v)) return "缺少欄位 easy";
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "easy 不是 true 或 false";
        easy = v.GetBoolean();
        return null;
    }

    /// <summary>The day card's target line for a chapter in this run.</summary>
    public string TargetText(int storySection, string normalText)
    {
        if (!Easy || TargetOf(storySection) is not { } t) return normalText;
        return "【" + EasyName + "】在剩餘天數必須達到 <color=" + DayCycle.TargetNumberColour + ">" + NumberFormat.N0(t) + "</color> 訂閱。";
    }
}
