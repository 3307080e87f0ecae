using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Vtb.Engine;

namespace Vtb.Game.Player;

/// <summary>
/// The player record: everything the game keeps about the player between screens and between runs.
/// Screens find it by type, change its fields directly and call <see cref="Save"/> after a change of
/// lasting value. The first record created in the app's life survives scene loads; a later one loads
/// the save files into itself (which fills its scene's skill equipment controller) and then goes.
/// </summary>
public partial class Playerstat : Behaviour
{
    public const string PlayerFile = "/Vtbplayerdata.json";
    public const string EmptyPendingRecord = "□0□0□0□0□0□0";

    /// <summary>The persistent record, or null before the first one is created.</summary>
    public static Playerstat? instance;

    public float guestLogin;
    public string Vtuber名稱 = "";
    public int 資金;
    public float 訂閱;
    public float V點數;
    public int 毅力;
    public int 魅力;
    public int 技術;
    public int 情緒;
    public int 知性;
    public int days;
    public int storySection;
    public int MaxStamina;
    public int extraMaxStamina;
    public int Stamina;
    public int train_section;
    public string readyEditvideo = "";
    public int 總觀看數;
    public int 最高觀看數;
    public int 總訂閱數;
    public int 最多訂閱數;
    public int 最多直播SC金額;
    /// <summary>Position 18 of the player text: read and written back unchanged.</summary>
    public int reservedInteger;
    public bool change_style;
    public string avatarStyle = "";
    public string History_live_records = "";
    public string RecordSkill = "";
    public string playerData_S = "";
    public ICloudSaver? auth_mag;
    public int now_readstory;
    public string rookieTips_s = "";
    public int Begginner_Tips_直播;
    public int Begginner_Tips_剪輯;
    public int Begginner_Tips_訓練;
    public int Begginner_Tips_角色;
    public int bgm_;
    public int sfx_;
    public string 直播名字 = "";
    public LiveState currentLiveState;
    public float player_live_hard_plus_rate = 1f;
    public bool normallive = true;

    /// <summary>The starting values this record was created with; damaged save parts fall back to them.</summary>
    public PlayerDefaults Defaults { get; private set; } = new();

    /// <summary>
    /// One sentence for the next screen when a save file was damaged and repaired at load, else empty.
    /// The screen that shows it calls <see cref="ClearLoadProblem"/>.
    /// </summary>
    public string LoadProblem { get; private set; } = "";

    /// <summary>One sentence when the last write of a save file failed, else empty.</summary>
    public string SaveProblem { get; private set; } = "";

    /// <summary>Names under which damaged save files were kept aside during this run.</summary>
    public List<string> DamagedCopies { get; } = [];

    public void ClearLoadProblem() => LoadProblem = "";

    /// <summary>
    /// Puts a player record with the given starting values into a scene. Scenes call this first, before
    /// the nodes whose controllers read the record. The record sits on a node of its own under a holder
    /// node, so moving it to the kept objects does not disturb the scene while it wakes.
    /// </summary>
    public static Playerstat CreateIn(Node parent, PlayerDefaults defaults)
    {
        var record = new Playerstat();
        record.ApplyDefaults(defaults);
        var holder = new Node("Playerstat_holder");
        var node = new Node("Playerstat");
        node.AddBehaviour(record);
        holder.Add(node);
        parent.Add(holder);
        return record;
    }

    /// <summary>Sets every field to the given starting values (a fresh install's record).</summary>
    public void ApplyDefaults(PlayerDefaults d)
    {
        Defaults = d;
        guestLogin = d.guestLogin;
        Vtuber名稱 = d.Vtuber名稱;
        資金 = d.資金;
        總訂閱數 = d.總訂閱數;
        訂閱 = d.總訂閱數;
        V點數 = d.V點數;
        毅力 = d.毅力;
        魅力 = d.魅力;
        技術 = d.技術;
        情緒 = d.情緒;
        知性 = d.知性;
        days = d.days;
        storySection = d.storySection;
        MaxStamina = d.MaxStamina;
        extraMaxStamina = d.extraMaxStamina;
        Stamina = d.Stamina;
        train_section = d.train_section;
        readyEditvideo = d.readyEditvideo;
        總觀看數 = d.總觀看數;
        最高觀看數 = d.最高觀看數;
        最多訂閱數 = d.最多訂閱數;
        最多直播SC金額 = d.最多直播SC金額;
        reservedInteger = d.reservedInteger;
        avatarStyle = d.avatarStyle;
        History_live_records = d.History_live_records;
        Begginner_Tips_直播 = d.Begginner_Tips_直播;
        Begginner_Tips_剪輯 = d.Begginner_Tips_剪輯;
        Begginner_Tips_訓練 = d.Begginner_Tips_訓練;
        Begginner_Tips_角色 = d.Begginner_Tips_角色;
        bgm_ = d.bgm_;
        sfx_ = d.sfx_;
    }

    // ---- creation ----

    protected override void Awake()
    {
        auth_mag = World.FindObjectOfType<ICloudSaver>();
        World.DontDestroyOnLoad(Node);
        bool duplicate = instance != null && instance != this && !instance.Node.IsDestroyed && instance.Node.World == World;
        if (duplicate) Log.Log("已經有了，刪除playerstat");
        else instance = this;
        // The duplicate loads too: its skill load fills this scene's equipment controller. It goes after
        // the load, so the load still has its world when the removal would apply at once.
        checkData();
        if (duplicate) Destroy(Node);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Loads each save file that exists and creates the one that does not.</summary>
    public void checkData()
    {
        if (World.Data.Exists(PlayerFile)) Load();
        else Save();
        if (World.Data.Exists(SkillFile)) Load_Skill_data();
        else Save_Skill_data();
    }

    // ---- the player save file ----

    /// <summary>Applies the value limits, composes the texts, rewrites the player save file and refreshes the status panel.</summary>
    public void Save()
    {
        if (string.IsNullOrEmpty(readyEditvideo)) readyEditvideo = EmptyPendingRecord;
        訂閱 = 總訂閱數;
        ApplyLimits();
        playerData_S = ComposePlayerData(withReserved: true);
        rookieTips_s = ComposeTips();
        if (TryWrite(PlayerFile, PlayerJson())) Log.Log("已存檔。");
        RefreshStatusPanel();
    }

    void ApplyLimits()
    {
        if (資金 >= 10_000_000) 資金 = 9_999_999;
        if (總訂閱數 > 9_999_999)
        {
            總訂閱數 = 9_999_999;
            訂閱 = 9_999_999;
        }
        if (總觀看數 >= 10_000_000) 總觀看數 = 9_999_999;
        if (V點數 > 9_999_999) V點數 = 9_999_999;
        if (毅力 >= 1_000) 毅力 = 999;
        if (魅力 >= 10_000) 魅力 = 9_999;
        if (技術 >= 10_000) 技術 = 9_999;
        if (情緒 >= 10_000) 情緒 = 9_999;
        if (知性 >= 10_000) 知性 = 9_999;
    }

    string ComposePlayerData(bool withReserved)
    {
        var parts = new List<string>(19)
        {
            Vtuber名稱,
            SaveText.Int(資金),
            SaveText.Whole(訂閱),
            SaveText.Whole(V點數),
            SaveText.Int(毅力),
            SaveText.Int(魅力),
            SaveText.Int(技術),
            SaveText.Int(情緒),
            SaveText.Int(知性),
            SaveText.Int(days),
            SaveText.Int(Stamina),
            SaveText.Int(總觀看數),
            SaveText.Int(最高觀看數),
            SaveText.Int(總訂閱數),
            SaveText.Int(最多訂閱數),
            SaveText.Int(最多直播SC金額),
            SaveText.Int(storySection),
            readyEditvideo,
        };
        if (withReserved) parts.Add(SaveText.Int(reservedInteger));
        return string.Join('△', parts);
    }

    string ComposeTips() =>
        string.Join('s', SaveText.Int(Begginner_Tips_直播), SaveText.Int(Begginner_Tips_剪輯),
            SaveText.Int(Begginner_Tips_訓練), SaveText.Int(Begginner_Tips_角色));

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    string PlayerJson()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("guestLogin", float.IsFinite(guestLogin) ? guestLogin : 0f);
            w.WriteString("avatarStyle", avatarStyle ?? "");
            w.WriteString("playerData_S", playerData_S);
            w.WriteString("rookieTips_s", rookieTips_s);
            w.WriteNumber("train_section", train_section);
            w.WriteNumber("bgm_", bgm_);
            w.WriteNumber("sfx_", sfx_);
            w.WriteString("History_live_records", History_live_records ?? "");
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads the player save file into the record and refreshes the status panel.</summary>
    public void Load()
    {
        if (!World.Data.Exists(PlayerFile))
        {
            Log.Warning("找不到存檔 " + PlayerFile + "，沿用目前的資料。");
            return;
        }
        problems.Clear();
        var root = ReadJsonObject(PlayerFile);
        guestLogin = ReadFloat(root, "guestLogin", Defaults.guestLogin);
        avatarStyle = ReadString(root, "avatarStyle", null) ?? Defaults.avatarStyle;
        var playerText = ReadString(root, "playerData_S", null);
        var tipsText = ReadString(root, "rookieTips_s", null);
        History_live_records = ReadString(root, "History_live_records", null) ?? Defaults.History_live_records;
        bgm_ = ReadInt(root, "bgm_", Defaults.bgm_);
        sfx_ = ReadInt(root, "sfx_", Defaults.sfx_);
        train_section = ReadInt(root, "train_section", Defaults.train_section);

        if (playerText == null)
        {
            // Nothing of the composite text could be read: its fields start over.
            ApplyPlayerTextDefaults();
            playerData_S = ComposePlayerData(withReserved: true);
        }
        else playerData_S = playerText;
        playerdata_S_split();

        rookieTips_s = tipsText ?? "";
        ReadTips(tipsText);

        if (problems.Count > 0) RepairPlayerFile();
        RefreshStatusPanel();
    }

    void ReadTips(string? text)
    {
        var parts = text?.Split('s') ?? [];
        Begginner_Tips_直播 = TipPart(parts, 0, Defaults.Begginner_Tips_直播);
        Begginner_Tips_剪輯 = TipPart(parts, 1, Defaults.Begginner_Tips_剪輯);
        Begginner_Tips_訓練 = TipPart(parts, 2, Defaults.Begginner_Tips_訓練);
        Begginner_Tips_角色 = TipPart(parts, 3, Defaults.Begginner_Tips_角色);
        if (text == null) rookieTips_s = ComposeTips();
    }

    int TipPart(string[] parts, int i, int fallback)
    {
        if (parts.Length == 0) return fallback; // the key itself was unreadable and is already reported
        if (i < parts.Length && SaveText.TryInt(parts[i], out var v)) return v;
        problems.Add("rookieTips_s 第" + i + "項");
        return fallback;
    }

    // ---- small operations ----

    /// <summary>The player chose to play without an account.</summary>
    public void FirstGuestLogin()
    {
        guestLogin = 1;
        Save();
    }

    /// <summary>Stores the avatar string from the avatar editor and saves.</summary>
    public void SaveAvatar(string s)
    {
        avatarStyle = s ?? "";
        Save();
    }

    /// <summary>Starts loading the scene with this build index.</summary>
    public void Goscene(int sceneID)
    {
        if (!World.HasScene(sceneID))
        {
            Log.Warning("沒有編號 " + sceneID + " 的場景，留在目前的畫面。");
            return;
        }
        World.LoadScene(sceneID);
    }

    /// <summary>Asks the account controller to upload the player state.</summary>
    public void SaveDataToCloud()
    {
        if (auth_mag is null || (auth_mag is Behaviour b && b.Node.IsDestroyed))
            auth_mag = World.FindObjectOfType<ICloudSaver>();
        if (auth_mag == null)
        {
            Log.Log("還沒有帳號功能，這次不上傳雲端存檔。");
            return;
        }
        auth_mag.SaveData_ToDatabase();
    }

    void RefreshStatusPanel()
    {
        var panel = World.FindObjectOfType<IPlayerStatusPanel>();
        if (panel == null) return;
        panel.SetUI_Status();
        panel.SetPlayer_recordText();
    }

    // ---- reading tolerantly, keeping damaged files aside ----

    // What could not be read during the load now running; each entry names one field.
    readonly List<string> problems = [];

    JsonElement? ReadJsonObject(string file)
    {
        string text;
        try
        {
            text = World.Data.ReadText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add("無法讀取檔案（" + ex.Message + "）");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
            problems.Add("內容不是 JSON 物件");
        }
        catch (JsonException)
        {
            problems.Add("內容不是 JSON");
        }
        return null;
    }

    float ReadFloat(JsonElement? root, string key, float fallback)
    {
        if (root is { } r && r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number
            && v.TryGetDouble(out var d) && double.IsFinite(d))
            return (float)d;
        if (root != null) problems.Add(key);
        return fallback;
    }

    int ReadInt(JsonElement? root, string key, int fallback)
    {
        if (root is { } r && r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out var i)) return i;
            // A whole number written with a fraction or exponent still reads, truncated toward zero.
            if (v.TryGetDouble(out var d) && d is > int.MinValue - 1.0 and < int.MaxValue + 1.0) return (int)Math.Truncate(d);
        }
        if (root != null) problems.Add(key);
        return fallback;
    }

    string? ReadString(JsonElement? root, string key, string? fallback)
    {
        if (root is { } r && r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString() ?? "";
        if (root != null) problems.Add(key);
        return fallback;
    }

    void RepairPlayerFile()
    {
        var kept = KeepAside(PlayerFile);
        Log.Warning("存檔 " + PlayerFile + " 有損毀（" + Summarize(problems) + "），"
            + (kept == null ? "無法另存原檔" : "原檔另存為 " + kept) + "，無法讀取的項目已恢復為初始值。");
        LoadProblem = "存檔有部分損毀，已保留讀得到的資料並把其餘項目恢復為初始值，原檔案已另存備份。";
        // Only write the repaired record once the damaged bytes are safe under their new name.
        if (kept != null) Save();
    }

    /// <summary>Renames a damaged save with a timestamp; returns the new name, or null when that failed.</summary>
    string? KeepAside(string file)
    {
        var stamp = World.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = file + ".damaged-" + stamp;
        for (int n = 2; World.Data.Exists(name); n++) name = file + ".damaged-" + stamp + "-" + n;
        try
        {
            World.Data.Move(file, name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("無法另存損毀的存檔 " + file + "：" + ex.Message);
            return null;
        }
        DamagedCopies.Add(name);
        return name;
    }

    static string Summarize(List<string> items) =>
        items.Count <= 5 ? string.Join("、", items) : string.Join("、", items.Take(5)) + " 等 " + items.Count + " 項";

    bool TryWrite(string file, string text)
    {
        try
        {
            World.Data.WriteText(file, text);
            SaveProblem = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("無法寫入存檔 " + file + "：" + ex.Message);
            SaveProblem = "存檔沒有寫入成功，請確認裝置的儲存空間後再試一次。";
            return false;
        }
    }
}
