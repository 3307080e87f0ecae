using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Vtb.Engine;

namespace Vtb.Game.Player;

/// <summary>
/// The player record: everything the game keeps about the player between screens and between runs.
/// Screens find it by type and change it through its operations (a day's tally, an edit, a training run,
/// a new run), each of which saves a whole state; a setting is saved on top of the last whole state. The first record created in the app's life survives scene loads; a later one loads
/// the save files into itself (which fills its scene's skill equipment controller) and then goes.
/// </summary>
public partial class PlayerRecord : Behaviour
{
    public const string PlayerFile = "/Vtbplayerdata.json";

    /// <summary>The persistent record, or null before the first one is created.</summary>

    public float GuestLogin { get; private set; }
    public string Vtuber名稱 { get; private set; } = "";
    public int 資金 { get; private set; }
    public float 訂閱 { get; private set; }
    public float V點數 { get; private set; }
    public int 毅力 { get; private set; }
    public int 魅力 { get; private set; }
    public int 技術 { get; private set; }
    public int 情緒 { get; private set; }
    public int 知性 { get; private set; }
    public int Days { get; private set; }
    public int StorySection { get; private set; }
    public int MaxStamina { get; private set; }
    public int ExtraMaxStamina { get; private set; }
    public int Stamina { get; private set; }
    public int TrainSection { get; private set; }
    public string ReadyEditVideo { get; private set; } = "";
    public int 總觀看數 { get; private set; }
    public int 最高觀看數 { get; private set; }
    public int 總訂閱數 { get; private set; }
    public int 最多訂閱數 { get; private set; }
    public int 最多直播SC金額 { get; private set; }
    /// <summary>Position 18 of the player text: read and written back unchanged.</summary>
    public int ReservedInteger { get; private set; }
    public bool ChangeStyle { get; private set; }
    public string AvatarStyle { get; private set; } = "";
    public string HistoryLiveRecords { get; private set; } = "";
    /// <summary>The skill store text as last saved or read (what the cloud upload sends).</summary>
    public string RecordSkill { get; private set; } = "";
    /// <summary>The player text as last saved or read.</summary>
    public string PlayerDataText { get; private set; } = "";
    public ICloudSaver? CloudSaver { get; private set; }
    public int NowReadStory { get; private set; }
    public string RookieTipsText { get; private set; } = "";
    public int BeginnerTips直播 { get; private set; }
    public int BeginnerTips剪輯 { get; private set; }
    public int BeginnerTips訓練 { get; private set; }
    public int BeginnerTips角色 { get; private set; }
    public int MusicOff { get; private set; }
    public int EffectsOff { get; private set; }
    public string 直播名字 { get; private set; } = "";
    public StreamType CurrentStreamType { get; private set; }
    public float HardModeRate { get; private set; } = 1f;
    public bool NormalLive { get; private set; } = true;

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
    public static PlayerRecord CreateIn(Node parent, PlayerDefaults defaults)
    {
        var record = new PlayerRecord();
        record.ApplyDefaults(defaults);
        var holder = new Node("PlayerRecord_holder");
        var node = new Node("PlayerRecord");
        node.AddBehaviour(record);
        holder.Add(node);
        parent.Add(holder);
        return record;
    }

    /// <summary>Sets every field to the given starting values (a fresh install's record).</summary>
    public void ApplyDefaults(PlayerDefaults d)
    {
        Defaults = d;
        GuestLogin = d.GuestLogin;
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
        Days = d.Days;
        StorySection = d.StorySection;
        MaxStamina = d.MaxStamina;
        ExtraMaxStamina = d.ExtraMaxStamina;
        Stamina = d.Stamina;
        TrainSection = d.TrainSection;
        ReadyEditVideo = d.ReadyEditVideo;
        總觀看數 = d.總觀看數;
        最高觀看數 = d.最高觀看數;
        最多訂閱數 = d.最多訂閱數;
        最多直播SC金額 = d.最多直播SC金額;
        ReservedInteger = d.ReservedInteger;
        AvatarStyle = d.AvatarStyle;
        HistoryLiveRecords = d.HistoryLiveRecords;
        BeginnerTips直播 = d.BeginnerTips直播;
        BeginnerTips剪輯 = d.BeginnerTips剪輯;
        BeginnerTips訓練 = d.BeginnerTips訓練;
        BeginnerTips角色 = d.BeginnerTips角色;
        MusicOff = d.MusicOff;
        EffectsOff = d.EffectsOff;
    }

    // ---- creation ----

    protected override void Awake()
    {
        CloudSaver = World.FindObjectOfType<ICloudSaver>();
        World.DontDestroyOnLoad(Node);
        bool duplicate = !World.ClaimInstance(this);
        if (duplicate) Log.Log("已經有了，刪除playerstat");
        // The save files went away under a running game (the data folder deleted at the title): the kept
        // record is the player's, so it writes them again, rather than this blank duplicate.
        if (duplicate && !World.Data.Exists(PlayerFile) && !World.Data.IsFolder(PlayerFile) && World.Instance<PlayerRecord>() is { } kept)
        {
            kept.Save();
            kept.SaveSkillData();
        }
        // The duplicate loads too: its skill load fills this scene's equipment controller. It goes after
        // the load, so the load still has its world when the removal would apply at once.
        CheckData();
        if (duplicate) Destroy(Node);
    }

    protected override void OnDestroy()
    {
        World.ReleaseInstance(this);
    }

    /// <summary>Loads each save file that exists and creates the one that does not.</summary>
    public void CheckData()
    {
        // A save cut short between its files is finished before anything is read.
        SaveFiles.Of(World);
        // A folder in a save file's place is damage to keep aside, not a missing file to write over.
        if (World.Data.Exists(PlayerFile) || World.Data.IsFolder(PlayerFile)) Load();
        else Save();
        if (World.Data.Exists(SkillFile) || World.Data.IsFolder(SkillFile)) LoadSkillData();
        else SaveSkillData();
    }

    // ---- the player save file ----

    /// <summary>Applies the value limits, composes the texts, rewrites the player save file and refreshes the status panel.</summary>
    public void Save()
    {
        if (string.IsNullOrEmpty(ReadyEditVideo)) ReadyEditVideo = PendingStream.EmptyText;
        訂閱 = 總訂閱數;
        ApplyLimits();
        PlayerDataText = ComposePlayerData(withReserved: true);
        RookieTipsText = ComposeTips();
        lastWhole = CurrentWhole();
        if (TryWrite(PlayerFile, PlayerJson(lastWhole), "玩家存檔")) Log.Log("已存檔。");
        RefreshStatusPanel();
    }

    // What the player file held after the last whole save or load. A setting is written on top of it, so a
    // change still under way (a training run paying out, a stream) never reaches the disk with it.
    WholeState? lastWhole;

    sealed record WholeState(float GuestLogin, string AvatarStyle, string PlayerData, string RookieTips, int TrainSection,
        int MusicOff, int EffectsOff, string HistoryLiveRecords);

    WholeState CurrentWhole() => new(GuestLogin, AvatarStyle ?? "", PlayerDataText, RookieTipsText, TrainSection,
        MusicOff, EffectsOff, HistoryLiveRecords ?? "");

    /// <summary>
    /// Saves the music and effect switches and the tips read on top of the last whole state, not the half-done
    /// change in memory (a day whose tally is open, a training run still paying out).
    /// </summary>
    public void SaveSetting()
    {
        if (lastWhole == null)
        {
            Save();
            return;
        }
        RookieTipsText = ComposeTips();
        lastWhole = lastWhole with { MusicOff = MusicOff, EffectsOff = EffectsOff, RookieTips = RookieTipsText };
        if (TryWrite(PlayerFile, PlayerJson(lastWhole), "玩家存檔")) Log.Log("已存檔。");
    }

    /// <summary>What the window saves as it closes: the last whole state with the current switches.</summary>
    public void SaveLastWhole() => SaveSetting();

    // ---- the day ----

    // 1 while the tally of a counted day is open: the day shows as counted, but a save writes it not yet ended.
    int dayInTally;

    /// <summary>True from 結束今天 until its tally is confirmed.</summary>
    public bool TallyOpen { get; private set; }

    /// <summary>結束今天: the day is counted on screen as the tally opens; the save keeps it open until the tally is confirmed.</summary>
    public void OpenDayTally()
    {
        if (TallyOpen) return;
        TallyOpen = true;
        dayInTally = StorySection <= 8 ? 1 : 0;
        Days += dayInTally;
    }

    /// <summary>
    /// The tally's 確定: the four new totals are credited and saved together with the day (on the chapter's last
    /// day too, where the verdict then reads the subscribers); stamina refills on every other day.
    /// </summary>
    public void ConfirmDayTally(int subscribers, int views, int funds, int vPoints, bool lastDay)
    {
        總訂閱數 = subscribers;
        總觀看數 = views;
        資金 = funds;
        V點數 = vPoints;
        if (!lastDay) Stamina = MaxStamina;
        TallyOpen = false;
        dayInTally = 0;
        Save();
    }

    /// <summary>How a run ends: the reset button clears everything but the skills; a game over keeps what was earned.</summary>
    public enum RunEnd
    {
        Reset,
        GameOver,
    }

    /// <summary>
    /// The one list of what a new run starts without: the name, the totals and best records (the best single
    /// stream feeds each day's growth), the old streams and their pending edit, the chapter and its day. A reset
    /// also returns the five stats to 12 and clears funds and V points; a game over keeps them and sets stamina
    /// back to 5. Saved at once, so quitting mid-way leaves the new run.
    /// </summary>
    public void StartNewRun(RunEnd how)
    {
        Vtuber名稱 = "";
        總訂閱數 = 0;
        總觀看數 = 0;
        最高觀看數 = 0;
        最多訂閱數 = 0;
        最多直播SC金額 = 0;
        StorySection = 0;
        Days = 0;
        NowReadStory = 0;
        HistoryLiveRecords = "";
        ReadyEditVideo = PendingStream.EmptyText;
        TallyOpen = false;
        dayInTally = 0;
        if (how == RunEnd.Reset)
        {
            訂閱 = 0;
            毅力 = 魅力 = 技術 = 情緒 = 知性 = 12;
            資金 = 0;
            V點數 = 0;
            Stamina = MaxStamina;
        }
        else
        {
            MaxStamina = 5;
            Stamina = 5;
        }
        Save();
    }

    // ---- spending ----

    /// <summary>
    /// An edit starts: its price and stamina are spent and the pending stream is used up, saved at once, so
    /// closing the game on a rank never brings the edit back for another roll.
    /// </summary>
    public void StartEdit(int funds, int stamina)
    {
        資金 -= funds;
        Stamina -= stamina;
        ReadyEditVideo = PendingStream.EmptyText;
        Save();
    }

    /// <summary>An upload's reward is taken (funds up to the limit the save keeps, V points) and saved.</summary>
    public void ClaimEditReward(int funds, int vPoints)
    {
        資金 = SaveText.AddClamped(資金, funds);
        V點數 += vPoints;
        Save();
    }

    /// <summary>A draw's price, paid in funds or in V points; the draw saves it with its skills and history as one unit.</summary>
    public void PayForDraw(bool inFunds, int price)
    {
        if (inFunds) 資金 -= price;
        else V點數 -= price;
    }

    /// <summary>A draw whose unit could not be saved: the balances and copies it started from come back.</summary>
    public void TakeBackDraw(float vPoints, int funds, int[] copies)
    {
        (V點數, 資金) = (vPoints, funds);
        RestoreSkillCounts(copies);
    }

    /// <summary>One of the five stats a training run raises (funds for any other).</summary>
    public int StatValue(Training.TrainingScreen.TrainingStat stat) => stat switch
    {
        Training.TrainingScreen.TrainingStat.毅力 => 毅力,
        Training.TrainingScreen.TrainingStat.知性 => 知性,
        Training.TrainingScreen.TrainingStat.魅力 => 魅力,
        Training.TrainingScreen.TrainingStat.情緒 => 情緒,
        Training.TrainingScreen.TrainingStat.技術 => 技術,
        _ => 資金,
    };

    /// <summary>
    /// One payout of a training run: the stat grows by <paramref name="gain"/> up to <paramref name="cap"/> (never
    /// down); returns the new value. Saved with the rest of the run once it is over.
    /// </summary>
    public int RaiseStat(Training.TrainingScreen.TrainingStat stat, int gain, int cap)
    {
        int now = StatValue(stat);
        int kept = Training.TrainingScreen.Kept(now, gain, cap);
        switch (stat)
        {
            case Training.TrainingScreen.TrainingStat.毅力: 毅力 = kept; break;
            case Training.TrainingScreen.TrainingStat.知性: 知性 = kept; break;
            case Training.TrainingScreen.TrainingStat.魅力: 魅力 = kept; break;
            case Training.TrainingScreen.TrainingStat.情緒: 情緒 = kept; break;
            case Training.TrainingScreen.TrainingStat.技術: 技術 = kept; break;
            default: 資金 = kept; break;
        }
        return kept;
    }

    /// <summary>
    /// The chapter's story is over: the next chapter starts on its first day with 5 stamina (the prologue opens
    /// chapter 1); passing chapters 1 and 4 opens the next tier of training. Saved at once.
    /// </summary>
    public void EnterNextChapter()
    {
        if (NowReadStory == 2 && TrainSection <= 0) TrainSection = 1;
        if (NowReadStory == 5 && TrainSection <= 1) TrainSection = 2;
        StorySection += 1;
        Days = 0;
        Stamina = 5;
        Save();
    }

    /// <summary>A topic's first-visit tips were read: kept on top of the last whole state, as a setting is.</summary>
    public void MarkTipsRead(Story.TipsState topic)
    {
        switch (topic)
        {
            case Story.TipsState.剪輯: BeginnerTips剪輯 = 1; break;
            case Story.TipsState.訓練: BeginnerTips訓練 = 1; break;
            case Story.TipsState.角色: BeginnerTips角色 = 1; break;
            default: BeginnerTips直播 = 1; break;
        }
        SaveSetting();
    }

    // ---- streams ----

    /// <summary>
    /// A stream starts: its name, type and mode are fixed and the mode's stamina is spent, saved at once, so
    /// quitting mid-stream refunds nothing.
    /// </summary>
    public void StartStream(string name, StreamType type, bool normal, int stamina, float rate)
    {
        直播名字 = name ?? "";
        CurrentStreamType = type;
        NormalLive = normal;
        HardModeRate = rate;
        Stamina -= stamina;
        Save();
    }

    /// <summary>A settled stream is left as the pending video edit and saved.</summary>
    public void KeepStreamForEdit(PendingStream pending)
    {
        ReadyEditVideo = pending.ToString();
        Save();
    }

    /// <summary>The edit panel was emptied: nothing is pending any more. Saved.</summary>
    public void DropPendingEdit()
    {
        ReadyEditVideo = PendingStream.EmptyText;
        Save();
    }

    /// <summary>The stream history is cleared (a history too long to show) and saved.</summary>
    public void ClearHistory()
    {
        HistoryLiveRecords = "";
        Save();
    }

    // ---- name, look and story ----

    /// <summary>The streamer's name from the creation screen; the caller checks it first. Saved with the look.</summary>
    public void Rename(string name) => Vtuber名稱 = name ?? "";

    /// <summary>The creation screen opens for a restyle of the current streamer (its exit leads back to the main screen).</summary>
    public void BeginRestyle() => ChangeStyle = true;

    /// <summary>The creation screen is left, or opens for a new streamer: no restyle is under way.</summary>
    public void EndRestyle() => ChangeStyle = false;

    /// <summary>The story the story screen plays next: a chapter's opening, a replay, or 99 for the game over.</summary>
    public void ChooseStory(int story) => NowReadStory = story;

    // ---- settings ----

    /// <summary>Flips the music or the effects switch and saves it on top of the last whole state.</summary>
    public void FlipSoundSwitch(bool music)
    {
        if (music) MusicOff = MusicOff == 0 ? 1 : 0;
        else EffectsOff = EffectsOff == 0 ? 1 : 0;
        SaveSetting();
    }

    // ---- tickets ----

    /// <summary>A start ticket bought with V points; the ticket screen saves it with the timer file as one unit.</summary>
    public void BuyTicket(int price)
    {
        V點數 -= price;
        Save();
    }

    /// <summary>A ticket purchase whose unit could not be saved: its V points come back.</summary>
    public void TakeBackTicket(int price) => V點數 += price;

    /// <summary>A training run starts: its stamina and cost are spent and saved before any of its gains play out.</summary>
    public void StartTraining(int stamina, int cost)
    {
        Stamina -= stamina;
        資金 -= cost;
        Save();
    }

    /// <summary>
    /// Runs an operation whose files (player, skills, draw history …) are saved as one unit: after a kill the
    /// next start finds all of them before it or all of them after it. False when the unit could not be written
    /// (nothing of it reached the disk).
    /// </summary>
    public bool SaveAsOne(Action operation)
    {
        if (Files.AsOneUnit(operation)) return true;
        SaveProblem = "存檔沒有寫入成功，請確認裝置的儲存空間後再試一次。";
        return false;
    }

    /// <summary>The most the save keeps: funds, 毅力 (three digits) and the other four stats.</summary>
    public const int FundsLimit = 9_999_999, 毅力Limit = 999, StatLimit = 9_999;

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
            SaveText.Int(Days - dayInTally),
            SaveText.Int(Stamina),
            SaveText.Int(總觀看數),
            SaveText.Int(最高觀看數),
            SaveText.Int(總訂閱數),
            SaveText.Int(最多訂閱數),
            SaveText.Int(最多直播SC金額),
            SaveText.Int(StorySection),
            ReadyEditVideo,
        };
        if (withReserved) parts.Add(SaveText.Int(ReservedInteger));
        return string.Join('△', parts);
    }

    string ComposeTips() =>
        string.Join('s', SaveText.Int(BeginnerTips直播), SaveText.Int(BeginnerTips剪輯),
            SaveText.Int(BeginnerTips訓練), SaveText.Int(BeginnerTips角色));

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    static string PlayerJson(WholeState s)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("guestLogin", float.IsFinite(s.GuestLogin) ? s.GuestLogin : 0f);
            w.WriteString("avatarStyle", s.AvatarStyle);
            w.WriteString("playerData_S", s.PlayerData);
            w.WriteString("rookieTips_s", s.RookieTips);
            w.WriteNumber("train_section", s.TrainSection);
            w.WriteNumber("bgm_", s.MusicOff);
            w.WriteNumber("sfx_", s.EffectsOff);
            w.WriteString("History_live_records", s.HistoryLiveRecords);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads the player save file into the record and refreshes the status panel.</summary>
    public void Load()
    {
        if (!World.Data.Exists(PlayerFile) && !World.Data.IsFolder(PlayerFile))
        {
            Log.Warning("找不到存檔 " + PlayerFile + "，沿用目前的資料。");
            return;
        }
        problems.Clear();
        var root = ReadJsonObject(PlayerFile);
        GuestLogin = ReadFloat(root, "guestLogin", Defaults.GuestLogin);
        AvatarStyle = ReadString(root, "avatarStyle", null) ?? Defaults.AvatarStyle;
        var playerText = ReadString(root, "playerData_S", null);
        var tipsText = ReadString(root, "rookieTips_s", null);
        HistoryLiveRecords = ReadString(root, "History_live_records", null) ?? Defaults.HistoryLiveRecords;
        MusicOff = ReadInt(root, "bgm_", Defaults.MusicOff);
        EffectsOff = ReadInt(root, "sfx_", Defaults.EffectsOff);
        TrainSection = ReadInt(root, "train_section", Defaults.TrainSection);

        if (playerText == null)
        {
            // Nothing of the composite text could be read: its fields start over.
            ApplyPlayerTextDefaults();
            PlayerDataText = ComposePlayerData(withReserved: true);
        }
        else PlayerDataText = playerText;
        SplitPlayerDataText();

        RookieTipsText = tipsText ?? "";
        ReadTips(tipsText);

        lastWhole = CurrentWhole();
        if (problems.Count > 0) RepairPlayerFile();
        RefreshStatusPanel();
    }

    void ReadTips(string? text)
    {
        var parts = text?.Split('s') ?? [];
        if (parts.Length > 4) problems.Add("rookieTips_s 多出的項目");
        BeginnerTips直播 = TipPart(parts, 0, Defaults.BeginnerTips直播);
        BeginnerTips剪輯 = TipPart(parts, 1, Defaults.BeginnerTips剪輯);
        BeginnerTips訓練 = TipPart(parts, 2, Defaults.BeginnerTips訓練);
        BeginnerTips角色 = TipPart(parts, 3, Defaults.BeginnerTips角色);
        if (text == null) RookieTipsText = ComposeTips();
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
        GuestLogin = 1;
        Save();
    }

    /// <summary>Stores the avatar string from the avatar editor and saves.</summary>
    public void SaveAvatar(string s)
    {
        AvatarStyle = s ?? "";
        Save();
    }

    /// <summary>Starts loading the scene with this build index.</summary>
    public void GoToScene(int sceneID)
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
        if (CloudSaver is null || (CloudSaver is Behaviour b && b.Node.IsDestroyed))
            CloudSaver = World.FindObjectOfType<ICloudSaver>();
        if (CloudSaver == null)
        {
            Log.Log("還沒有帳號功能，這次不上傳雲端存檔。");
            return;
        }
        CloudSaver.SaveToCloud();
    }

    void RefreshStatusPanel()
    {
        var panel = World.FindObjectOfType<IPlayerStatusPanel>();
        if (panel == null) return;
        // What the panel shows is the total: a file whose two subscriber counts differ reads as the total from here on.
        訂閱 = 總訂閱數;
        panel.RefreshStatus();
        panel.SetPlayerRecordText();
    }

    // ---- reading strictly, keeping damaged files aside ----

    // What could not be read during the load now running; each entry names one field.
    readonly List<string> problems = [];
    // The read of the file now loading: its bytes are what a kept copy holds.
    FileRead? lastRead;

    SaveFiles Files => SaveFiles.Of(World);

    /// <summary>
    /// False while a save file is held or its last write failed: a spend now might be kept without what it
    /// buys (the price in one file, the skill in the other), so screens that spend refuse until saves go through.
    /// </summary>
    public bool CanKeepSpend =>
        !Files.IsHeld(PlayerFile) && !Files.IsHeld(SkillFile) && !Files.IsFailing(PlayerFile) && !Files.IsFailing(SkillFile);

    static readonly string[] PlayerKeys =
        ["guestLogin", "avatarStyle", "playerData_S", "rookieTips_s", "train_section", "bgm_", "sfx_", "History_live_records"];

    JsonElement? ReadJsonObject(string file)
    {
        readKeys.Clear();
        lastRead = Files.Read(file);
        if (lastRead.Damaged) problems.Add(lastRead.Problem!);
        if (lastRead.Root is { ValueKind: JsonValueKind.Object } root)
        {
            if (SaveFiles.UnknownKey(root, file == PlayerFile ? PlayerKeys : ["RecordSkill"]) is { } unknown) problems.Add("不明的欄位 " + unknown);
            return root;
        }
        if (lastRead.Root != null) problems.Add("內容不是 JSON 物件");
        return null;
    }

    float ReadFloat(JsonElement? root, string key, float fallback)
    {
        if (root is { } r && r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number
            && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
        {
            readKeys.Add(key);
            return (float)d;
        }
        if (root != null) problems.Add(key);
        return fallback;
    }

    int ReadInt(JsonElement? root, string key, int fallback)
    {
        if (root is { } r && r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out var i)) return Took(key, i);
            // A whole number written with a fraction or exponent still reads, truncated toward zero.
            if (v.TryGetDouble(out var d) && d is > int.MinValue - 1.0 and < int.MaxValue + 1.0) return Took(key, (int)Math.Truncate(d));
        }
        if (root != null) problems.Add(key);
        return fallback;
    }

    string? ReadString(JsonElement? root, string key, string? fallback)
    {
        if (root is { } r && r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String)
        {
            try
            {
                var text = v.GetString() ?? "";
                readKeys.Add(key);
                return text;
            }
            catch (InvalidOperationException)
            {
                // A broken escape (a lone surrogate): the key is damaged, the rest still reads.
            }
        }
        if (root != null) problems.Add(key);
        return fallback;
    }

    // The keys of the file that read, for telling the player what was kept.
    readonly HashSet<string> readKeys = [];

    int Took(string key, int value)
    {
        readKeys.Add(key);
        return value;
    }

    static readonly (string Key, string Shown)[] PlayerParts =
    [
        ("playerData_S", "名字與數值"), ("avatarStyle", "角色外觀"), ("History_live_records", "直播紀錄"), ("rookieTips_s", "新手教學進度"),
        ("train_section", "訓練進度"), ("bgm_", "音樂開關"), ("sfx_", "音效開關"), ("guestLogin", "登入方式"),
    ];

    void RepairPlayerFile()
    {
        var keptParts = PlayerParts.Where(p => readKeys.Contains(p.Key)).Select(p => p.Shown).ToList();
        // Say what was really kept: a file with nothing readable starts over, and the player is told so.
        var done = keptParts.Count == 0
            ? "已重新開始一份新的紀錄，沒有保留任何資料。"
            : "已保留讀得到的" + string.Join("、", keptParts) + "，其餘項目恢復為初始值。";
        var kept = KeepAside(PlayerFile, "玩家存檔", done, nothingKept: keptParts.Count == 0);
        LoadProblem = keptParts.Count == 0
            ? "存檔整個讀不出來，已重新開始一份新的紀錄，原檔案已另存備份。"
            : "存檔有部分損毀，已保留讀得到的資料並把其餘項目恢復為初始值，原檔案已另存備份。";
        // The repaired record replaces the damaged file only once its bytes are kept under another name.
        if (kept != null) Save();
    }

    /// <summary>Copies a damaged save aside and tells the player; returns the copy's name, or null when that failed.</summary>
    string? KeepAside(string file, string what, string done, bool nothingKept = false)
    {
        var read = lastRead ?? new FileRead { Problem = "無法讀取" };
        var kept = Files.Damaged(file, new FileRead { Problem = Summarize(problems), Bytes = read.Bytes, Root = read.Root }, what, done, nothingKept);
        if (kept != null) DamagedCopies.Add(kept);
        return kept;
    }

    static string Summarize(List<string> items) =>
        items.Count <= 5 ? string.Join("、", items) : string.Join("、", items.Take(5)) + " 等 " + items.Count + " 項";

    bool TryWrite(string file, string text, string what)
    {
        if (Files.TryWrite(file, text, what))
        {
            SaveProblem = "";
            return true;
        }
        SaveProblem = "存檔沒有寫入成功，請確認裝置的儲存空間後再試一次。";
        return false;
    }
}
