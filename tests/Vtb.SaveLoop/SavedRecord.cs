using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Vtb.Game.Player;

namespace Vtb.Testing;

/// <summary>
/// Sets a test's starting state the way a real start finds it: the record's player file is rewritten with
/// some values changed and read back into the record. The record itself is never written field by field.
/// </summary>
public sealed class SavedRecord
{
    public string Vtuber名稱 = "", ReadyEditVideo = "", AvatarStyle = "", HistoryLiveRecords = "";
    public int 資金, 毅力, 魅力, 技術, 情緒, 知性, Days, Stamina, 總觀看數, 最高觀看數, 總訂閱數, 最多訂閱數, 最多直播SC金額, StorySection, Reserved;
    public float V點數, GuestLogin;
    /// <summary>Position 2 (the subscribers shown), when a test wants it apart from the total.</summary>
    public float? 訂閱;
    public int TrainSection, MusicOff, EffectsOff, BeginnerTips直播, BeginnerTips剪輯, BeginnerTips訓練, BeginnerTips角色;

    /// <summary>What the record holds now, as its player file would keep it.</summary>
    public static SavedRecord Of(PlayerRecord r) => new()
    {
        Vtuber名稱 = r.Vtuber名稱, 資金 = r.資金, V點數 = r.V點數, 毅力 = r.毅力, 魅力 = r.魅力, 技術 = r.技術, 情緒 = r.情緒,
        知性 = r.知性, Days = r.Days, Stamina = r.Stamina, 總觀看數 = r.總觀看數, 最高觀看數 = r.最高觀看數, 總訂閱數 = r.總訂閱數,
        最多訂閱數 = r.最多訂閱數, 最多直播SC金額 = r.最多直播SC金額, StorySection = r.StorySection,
        ReadyEditVideo = string.IsNullOrEmpty(r.ReadyEditVideo) ? PendingStream.EmptyText : r.ReadyEditVideo,
        Reserved = r.ReservedInteger, GuestLogin = r.GuestLogin, AvatarStyle = r.AvatarStyle, HistoryLiveRecords = r.HistoryLiveRecords,
        TrainSection = r.TrainSection, MusicOff = r.MusicOff, EffectsOff = r.EffectsOff, BeginnerTips直播 = r.BeginnerTips直播,
        BeginnerTips剪輯 = r.BeginnerTips剪輯, BeginnerTips訓練 = r.BeginnerTips訓練, BeginnerTips角色 = r.BeginnerTips角色,
    };

    /// <summary>The player file's text for these values.</summary>
    public string Json()
    {
        static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        var data = string.Join('△', Vtuber名稱, I(資金), SaveText.Whole(訂閱 ?? 總訂閱數), SaveText.Whole(V點數), I(毅力), I(魅力), I(技術), I(情緒), I(知性),
            I(Days), I(Stamina), I(總觀看數), I(最高觀看數), I(總訂閱數), I(最多訂閱數), I(最多直播SC金額), I(StorySection), ReadyEditVideo, I(Reserved));
        var tips = string.Join('s', I(BeginnerTips直播), I(BeginnerTips剪輯), I(BeginnerTips訓練), I(BeginnerTips角色));
        var options = new JsonSerializerOptions { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["guestLogin"] = GuestLogin, ["avatarStyle"] = AvatarStyle, ["playerData_S"] = data, ["rookieTips_s"] = tips,
            ["train_section"] = TrainSection, ["bgm_"] = MusicOff, ["sfx_"] = EffectsOff, ["History_live_records"] = HistoryLiveRecords,
        }, options);
    }

    /// <summary>Changes the record's saved state and loads it back into the record, as the next start would.</summary>
    public static void Load(PlayerRecord record, Action<SavedRecord> change)
    {
        var saved = Of(record);
        change(saved);
        if (!SaveFiles.Of(record.World).TryWrite(PlayerRecord.PlayerFile, saved.Json(), "玩家存檔"))
            throw new InvalidOperationException("the test's player file could not be written");
        record.Load();
    }
}
