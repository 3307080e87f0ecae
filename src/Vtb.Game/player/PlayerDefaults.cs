namespace Vtb.Game.Player;

/// <summary>
/// The values a fresh install starts from, set on the record's scene object. Damaged or missing parts
/// of a save also fall back to these. The values chosen here: the five stats 12 and stamina 5 as after a
/// full reset; 10,000 funds, enough for a first training (2,000) and a first edit (2,000) with room to
/// try a second of each; 1,300 V points, exactly one skill draw, so a new player can meet the skills.
/// </summary>
public sealed record PlayerDefaults
{
    public float GuestLogin { get; init; }
    public string Vtuber名稱 { get; init; } = "";
    public int 資金 { get; init; } = 10_000;
    public float V點數 { get; init; } = 1_300;
    public int 毅力 { get; init; } = 12;
    public int 魅力 { get; init; } = 12;
    public int 技術 { get; init; } = 12;
    public int 情緒 { get; init; } = 12;
    public int 知性 { get; init; } = 12;
    public int Days { get; init; }
    public int StorySection { get; init; }
    public int MaxStamina { get; init; } = 5;
    public int ExtraMaxStamina { get; init; }
    public int Stamina { get; init; } = 5;
    public int TrainSection { get; init; }
    public string ReadyEditVideo { get; init; } = PendingStream.EmptyText;
    public int 總觀看數 { get; init; }
    public int 最高觀看數 { get; init; }
    public int 總訂閱數 { get; init; }
    public int 最多訂閱數 { get; init; }
    public int 最多直播SC金額 { get; init; }
    public int ReservedInteger { get; init; }
    /// <summary>The figure a new player starts from: pastel pink twin tails, violet eyes, a lilac hoodie, star clips.</summary>
    public string AvatarStyle { get; init; } = "0s0.8s0.74s0.96s0s0.6s0.42s0.92s0s0.6s0.42s0.92s1s1s1s0.72s0.84s0s0s0s3s0";
    public string HistoryLiveRecords { get; init; } = "";
    public int BeginnerTips直播 { get; init; }
    public int BeginnerTips剪輯 { get; init; }
    public int BeginnerTips訓練 { get; init; }
    public int BeginnerTips角色 { get; init; }
    public int MusicOff { get; init; }
    public int EffectsOff { get; init; }
}
