using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Skills;

namespace Vtb.Game.Live;

/// <summary>
/// What the equipped skills will do to the coming stream, in words and figures, for the setup page. The sums are
/// the stream's own (<see cref="StreamBoosts.Of"/>) and the boosted stats come from the stream's formulas, so the
/// page says what the stream will apply.
/// </summary>
public static class StreamSkillPreview
{
    public const string NoSkills = "沒有裝備技能，可在主畫面的「技能裝備」裝上。";
    public const string NoEffect = "裝備的技能對這場直播沒有影響。";

    /// <summary>
    /// One line per value the skills change, in the stream's order. With <paramref name="type"/> known only that
    /// type's bonus is listed; before a type is chosen each type's bonus is listed under its name.
    /// </summary>
    public static IReadOnlyList<string> Lines(IEnumerable<SkillInfo?>? equipped, PlayerRecord p, StreamType? type)
    {
        var skills = equipped?.Where(s => s != null).ToList() ?? [];
        if (skills.Count == 0) return [NoSkills];
        var b = StreamBoosts.Of(skills);
        var lines = new List<string>();
        void Stat(string name, int value, float m)
        {
            if (m != 0) lines.Add($"{name} {Percent(m)}：{NumberFormat.N0(value)} → {NumberFormat.N0(LiveMath.Trunc(LiveMath.Boosted(value, m)))}");
        }
        void Add(string words, float m)
        {
            if (m != 0) lines.Add(words + " " + Percent(m));
        }
        Stat("魅力", p.魅力, b.魅力倍率);
        Stat("技術", p.技術, b.技術倍率);
        Stat("情緒", p.情緒, b.情緒倍率);
        Stat("知性", p.知性, b.知性倍率);
        if (b.毅力倍率 != 0)
        {
            // 毅力 feeds the stream's stamina: the part the skills add to it.
            float extra = LiveMath.TotalStamina(0, 0, p.毅力, b.毅力倍率) - p.毅力;
            lines.Add($"毅力 {Percent(b.毅力倍率)}：直播體力 {Signed(LiveMath.Trunc(extra))}");
        }
        Add("Super Chat出現機率", b.SC機率);
        Add("直播人氣", b.觀看數提升);
        Add("每次增加的訂閱數", b.訂閱機率);
        (StreamType Type, string Label, float M)[] typed =
        [
            (StreamType.遊戲, "遊戲", b.遊戲提升倍率), (StreamType.歌唱, "歌唱", b.歌唱提升倍率),
            (StreamType.雜談, "聊天", b.聊天提升倍率), (StreamType.聯動, "聯動", b.聯動提升倍率),
        ];
        foreach (var (t, label, m) in typed)
            if (type == null || type == t) Add(label + "直播的屬性獲得量", m);
        Add("所有屬性獲得量", b.屬性獲得提升倍率);
        if (b.關台機率 != 0) lines.Add($"每次回答後想關台的機率 {Percent(b.關台機率)}");
        if (b.關台迴避次數 != 0) lines.Add($"關台迴避 {NumberFormat.N0(b.關台迴避次數)} 次");
        Add("結算最高觀看數", b.結算最大觀看);
        Add("結算Super Chat收益", b.結算SC);
        if (b.結算點數 != 0) lines.Add($"結算V點數 {Percent(b.結算點數)}（每場最多 {NumberFormat.N0(LiveMath.StreamPointsCap)} 點）");
        return lines.Count == 0 ? [NoEffect] : lines;
    }

    // A sign on every figure, so a loss reads as one without its colour.
    static string Percent(float m) => Signed(m) + "%";

    static string Signed(float v) => (v < 0 ? "-" : "+") + NumberFormat.N0(Math.Abs(v));
}
