using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Skills;
using Vtb.Game.Training;

namespace Vtb.Sim;

/// <summary>
/// What the expert reads off the screens before deciding: the record's figures, the copies held and the
/// equipped skills. The planner only estimates from these; the game decides what really happens.
/// </summary>
public sealed record PlayerView(
    int Chapter, int Day, int Subscribers, int BestStream, int Funds, float VPoints, int Stamina,
    int 毅力, int 魅力, int 技術, int 情緒, int 知性, string PendingEdit,
    int[] Copies, SkillInfo?[] Equipped);

/// <summary>
/// A playing style the planner can be told to follow. The expert plays <see cref="Default"/>; the search
/// tries the others on copies of the game and keeps whichever did best.
/// </summary>
public sealed record ExpertStyle(string Name, float RiskMargin, float SkipMargin, float TrainWeight, bool TrainPerseverance, bool EveryMeans = false)
{
    /// <summary>
    /// Every means on every day, as the checklist reads: upload every stream, stream hard whenever the stamina
    /// allows, train with whatever is left. Played by its own strategy, to show what that order costs.
    /// </summary>
    public static readonly ExpertStyle EveryMeansDaily = new("every-means", 1f, 1f, 1f, true, EveryMeans: true);

    public static readonly ExpertStyle Default = new("balanced", 1.15f, 1.6f, 1f, true);

    public static readonly ExpertStyle[] Choices =
    [
        Default,
        new("grow", 1.05f, 1.3f, 2.5f, true),
        new("safe", 1.4f, 2.2f, 0.5f, true),
        new("stats-only", 1.15f, 1.6f, 1f, false),
    ];
}

/// <summary>
/// The expert's knowledge of the formulas: expected subscribers of a stream from the boosted stats, the
/// stream stamina and the equipped skills, the worth of a stat point for the rest of the run, and the
/// day plan that follows from them. Everything here is an estimate to choose by.
/// </summary>
public static class Planner
{
    public const int DaysPerChapter = 15, LastChapter = 8;
    /// <summary>Mean of the random part of a subscriber gain: U[0.8, 1.5] × 0.2 of the boosted stat sum.</summary>
    const float SubscribersPerStat = 0.2f * 1.15f;
    /// <summary>Timed gains come every 2.5 s of stream on average (RandInt[1, 5) s), a little more with the frame they land in; 6 in 10 roll a subscriber.</summary>
    const float SecondsPerTick = 2.65f, SubscriberRollChance = 0.6f;
    /// <summary>Running seconds at which questions come: 15, 13, 11 and 10.75 s apart, every cycle.</summary>
    static readonly float[] QuestionGaps = [15f, 13f, 11f, 10.75f];

    public static int Tier(int chapter) => chapter >= 6 ? 3 : chapter >= 3 ? 2 : 1;

    // ---- skills ----

    public sealed class Boosts
    {
        public float 魅力, 技術, 情緒, 知性, 毅力, 訂閱, 觀看, 關台, 迴避, SC;
    }

    public static Boosts BoostsOf(IEnumerable<SkillInfo?> skills)
    {
        var b = new Boosts();
        foreach (var s in skills)
        {
            if (s == null) continue;
            // The stream values the expert weighs; the rest (trait and settlement boosts) it leaves out.
            foreach (var effect in s.Effects)
            {
                float a = effect.Amount;
                switch (effect.Boost)
                {
                    case StreamBoost.魅力倍率: b.魅力 += a; break;
                    case StreamBoost.技術倍率: b.技術 += a; break;
                    case StreamBoost.情緒倍率: b.情緒 += a; break;
                    case StreamBoost.知性倍率: b.知性 += a; break;
                    case StreamBoost.毅力倍率: b.毅力 += a; break;
                    case StreamBoost.SC機率: b.SC += a; break;
                    case StreamBoost.觀看數提升: b.觀看 += a; break;
                    case StreamBoost.訂閱機率: b.訂閱 += a; break;
                    case StreamBoost.關台機率: b.關台 += a; break;
                    case StreamBoost.關台迴避次數: b.迴避 += a; break;
                }
            }
        }
        return b;
    }

    public static float BoostedSum(PlayerView v, Boosts b) =>
        v.魅力 * (1 + b.魅力 / 100f) + v.技術 * (1 + b.技術 / 100f) + v.情緒 * (1 + b.情緒 / 100f) + v.知性 * (1 + b.知性 / 100f);

    public static float StreamStamina(int 毅力, Boosts b) =>
        MathF.Min(LiveMath.TotalStaminaCap, LiveScene.PlusStamina + LiveScene.MaxStamina + 毅力 * (1 + b.毅力 / 100f));

    /// <summary>Expected running seconds of a stream: it ends when its stamina is spent or at the close it cannot avoid.</summary>
    public static float RunningSeconds(float totalStamina, float closeChance, float avoids)
    {
        float duration = totalStamina / LiveMath.StaminaPerSecond;
        float p = Math.Clamp(closeChance, 0, 101) / 101f;
        if (p <= 0) return duration;
        // dist[k]: chance that the stream is still running with k closes avoided so far.
        int lives = (int)avoids;
        var dist = new float[lives + 1];
        dist[0] = 1;
        float t = 0, expected = 0;
        for (int q = 0; ; q++)
        {
            t += QuestionGaps[q % 4];
            if (t >= duration) break;
            float ends = dist[lives] * p;
            expected += ends * t;
            for (int k = lives; k > 0; k--) dist[k] = dist[k] * (1 - p) + dist[k - 1] * p;
            dist[0] *= 1 - p;
        }
        float running = dist.Sum();
        return expected + running * duration;
    }

    /// <summary>Expected subscribers one stream gains with these skills equipped.</summary>
    public static float StreamSubscribers(PlayerView v, IEnumerable<SkillInfo?> skills, bool hard)
    {
        var b = BoostsOf(skills);
        return StreamSubscribers(BoostedSum(v, b), StreamStamina(v.毅力, b), b, hard);
    }

    static float StreamSubscribers(float boostedSum, float stamina, Boosts b, bool hard)
    {
        float ticks = RunningSeconds(stamina, b.關台, b.迴避) / SecondsPerTick;
        float each = 1 + (hard ? 1.5f : 1f) * SubscribersPerStat * boostedSum * (1 + b.訂閱 / 100f);
        return ticks * SubscriberRollChance * each;
    }

    /// <summary>
    /// The six skills that give a stream the most subscribers, picked one slot at a time from the copies held
    /// (equipped ones included) and improved until no single swap helps; a tiny weight on viewers breaks ties.
    /// </summary>
    public static SkillInfo?[] BestEquipment(PlayerView v, IReadOnlyList<SkillInfo> catalogue)
    {
        var available = new int[SkillCatalogue.Count];
        for (int i = 0; i < available.Length; i++) available[i] = v.Copies[i];
        foreach (var s in v.Equipped) if (s != null) available[s.SkillID - SkillCatalogue.FirstId]++;
        var slots = new SkillInfo?[SkillEquipment.SlotCount];
        float Score(SkillInfo?[] set)
        {
            var b = BoostsOf(set);
            return StreamSubscribers(BoostedSum(v, b), StreamStamina(v.毅力, b), b, hard: true) * (1 + b.觀看 / 10000f + b.SC / 100000f);
        }
        float best = Score(slots);
        for (int pass = 0; pass < 3; pass++)
        {
            bool changed = false;
            for (int slot = 0; slot < slots.Length; slot++)
            {
                var keep = slots[slot];
                if (keep != null) available[keep.SkillID - SkillCatalogue.FirstId]++;
                SkillInfo? pick = keep;
                float pickScore = best;
                slots[slot] = null;
                float empty = Score(slots);
                if (keep == null || empty > pickScore) { pick = null; pickScore = empty; }
                foreach (var s in catalogue)
                {
                    if (available[s.SkillID - SkillCatalogue.FirstId] <= 0) continue;
                    slots[slot] = s;
                    float score = Score(slots);
                    if (score > pickScore + 1e-4f) { pick = s; pickScore = score; }
                }
                slots[slot] = pick;
                if (pick != null) available[pick.SkillID - SkillCatalogue.FirstId]--;
                if (!ReferenceEquals(pick, keep)) changed = true;
                best = pickScore;
            }
            if (!changed) break;
        }
        return slots;
    }

    // ---- the day ----

    /// <summary>The stream type whose timed-gain weights suit the boosted stats best (bigger tallies, better videos).</summary>
    public static int BestType(PlayerView v)
    {
        var b = BoostsOf(v.Equipped);
        float c = v.魅力 * (1 + b.魅力 / 100f), t = v.技術 * (1 + b.技術 / 100f), e = v.情緒 * (1 + b.情緒 / 100f), i = v.知性 * (1 + b.知性 / 100f);
        int best = 0;
        float bestQ = -1;
        for (int type = 0; type < 4; type++)
        {
            float q = LiveMath.TimedQ((StreamType)type, c, t, e, i);
            if (q > bestQ) { bestQ = q; best = type; }
        }
        return best;
    }

    public static int DaysLeftInRun(PlayerView v) => (LastChapter - v.Chapter) * DaysPerChapter + (DaysPerChapter - v.Day) - 1;

    /// <summary>Subscribers the chapter should end on if every day left streams in the given mode.</summary>
    public static float Projection(PlayerView v, bool hard)
    {
        float per = StreamSubscribers(v, v.Equipped, hard);
        float n = v.Subscribers, best = MathF.Max(v.BestStream, per);
        for (int d = v.Day; d < DaysPerChapter; d++) n += per + 0.0175f * n + 0.0175f * best;
        return n;
    }

    public static int Target(int chapter) => Report.Targets[Math.Clamp(chapter, 0, LastChapter)];

    public enum DayKind { Normal, Hard, Training }

    /// <summary>
    /// The day's shape: a hard stream (all five stamina), a normal stream with two stamina of training, or a
    /// day of training only. Hard when the chapter target is at risk; otherwise whichever is worth most, a stat
    /// point counting for every stream left in the run.
    /// </summary>
    public static DayKind ChooseDay(PlayerView v, ExpertStyle style)
    {
        float target = Target(v.Chapter) * style.RiskMargin;
        float normal = StreamSubscribers(v, v.Equipped, false), hard = StreamSubscribers(v, v.Equipped, true);
        if (Projection(v, hard: false) < target) return DayKind.Hard;
        float two = TrainingPlanWorth(v, 2, style) * style.TrainWeight;
        float five = TrainingPlanWorth(v, 5, style) * style.TrainWeight;
        // Skipping today's stream must leave the target safe: the stream and what the tallies would add on it.
        float lost = normal * MathF.Pow(1.0175f, DaysPerChapter - v.Day);
        bool canSkip = Projection(v, hard: false) - lost >= target * style.SkipMargin;
        var best = hard >= normal + two ? DayKind.Hard : DayKind.Normal;
        float bestWorth = Math.Max(hard, normal + two);
        if (canSkip && five > bestWorth) best = DayKind.Training;
        return best;
    }

    /// <summary>What spending the stamina on training (affordable rows, best first) adds over the rest of the run.</summary>
    public static float TrainingPlanWorth(PlayerView v, int stamina, ExpertStyle style)
    {
        float worth = 0;
        var view = v;
        while (stamina > 0)
        {
            var t = BestTraining(view, stamina, style);
            if (t == null) break;
            var (id, points, per) = t.Value;
            var row = Activities.First(a => a.Id == id);
            worth += TrainingWorth(view, points, per);
            stamina -= row.Stamina;
            view = per ? view with { 毅力 = view.毅力 + (int)points, Funds = view.Funds - row.Cost }
                : view with { 魅力 = view.魅力 + (int)(points / 4), 技術 = view.技術 + (int)(points / 4), 情緒 = view.情緒 + (int)(points / 4), 知性 = view.知性 + (int)(points / 4), Funds = view.Funds - row.Cost };
        }
        return worth;
    }

    /// <summary>Extra subscribers over the rest of the run from the given stat points (gained in normal mode).</summary>
    public static float TrainingWorth(PlayerView v, float points, bool perseverance)
    {
        var b = BoostsOf(v.Equipped);
        float sum = BoostedSum(v, b), stamina = StreamStamina(v.毅力, b);
        float now = StreamSubscribers(sum, stamina, b, false);
        float after = perseverance
            ? StreamSubscribers(sum, MathF.Min(LiveMath.TotalStaminaCap, stamina + points * (1 + b.毅力 / 100f)), b, false)
            : StreamSubscribers(sum + points * MeanMultiplier(b), stamina, b, false);
        return (after - now) * DaysLeftInRun(v);
    }

    static float MeanMultiplier(Boosts b) => 1 + (b.魅力 + b.技術 + b.情緒 + b.知性) / 400f;

    /// <summary>
    /// The best affordable training for at most <paramref name="stamina"/>, by expected stat points per stamina,
    /// perseverance weighed by what a longer stream is worth against bigger stats.
    /// </summary>
    public static (int Id, float Points, bool Perseverance)? BestTraining(PlayerView v, int stamina, ExpertStyle style)
    {
        int tier = Tier(v.Chapter);
        var b = BoostsOf(v.Equipped);
        float sum = BoostedSum(v, b), streamStamina = StreamStamina(v.毅力, b);
        // Worth of one point of each kind, in subscribers per stream.
        float statWorth = StreamSubscribers(sum + MeanMultiplier(b), streamStamina, b, false) - StreamSubscribers(sum, streamStamina, b, false);
        float perWorth = v.毅力 >= 999 || !style.TrainPerseverance ? 0
            : StreamSubscribers(sum, MathF.Min(LiveMath.TotalStaminaCap, streamStamina + 1 + b.毅力 / 100f), b, false) - StreamSubscribers(sum, streamStamina, b, false);
        (int, float, bool)? best = null;
        float bestRate = 0;
        foreach (var (id, st, cost, t, stats, per, pays) in Activities)
        {
            if (t > tier || st > stamina || cost > v.Funds) continue;
            float points = pays * MeanGain(t);
            float worth = stats * points * statWorth + (per ? points * perWorth : 0);
            float rate = worth / st;
            if (rate > bestRate) { bestRate = rate; best = (id, per ? points : stats * points, per); }
        }
        // Nothing affordable: the biggest job that fits pays for the next days' training.
        if (best == null)
            foreach (var (id, st, _, t, _, _, pays) in Activities)
                if (Jobs.Contains(id) && t <= tier && st <= stamina && (best == null || st >= 2)) best = (id, pays * MeanGain(t), true);
        return best;
    }

    static readonly HashSet<int> Jobs = [.. TrainingTable.LoadEmbedded().Where(r => r.IsJob).Select(r => r.Id)];

    static float MeanGain(int tier) => tier == 1 ? 2f : tier == 2 ? 4f : 5f;

    /// <summary>Id, stamina, funds, tier, stats raised per payout, raises perseverance, payouts.</summary>
    static readonly (int Id, int Stamina, int Cost, int Tier, int Stats, bool Perseverance, int Payouts)[] Activities =
    [
        (0, 1, 2000, 1, 0, true, 2), (2, 1, 2000, 1, 1, false, 2), (1, 1, 2000, 1, 1, false, 2),
        (4, 1, 2000, 1, 1, false, 2), (3, 1, 2000, 1, 1, false, 2), (5, 2, 0, 1, 0, true, 2),
        (6, 2, 2000, 2, 0, true, 2), (7, 2, 4000, 2, 2, false, 2), (8, 2, 4000, 2, 2, false, 2),
        (11, 3, 0, 2, 0, true, 2),
        (12, 3, 8000, 3, 0, true, 3), (13, 2, 10000, 3, 2, false, 3), (14, 2, 10000, 3, 2, false, 3),
        (15, 2, 10000, 3, 2, false, 3), (16, 2, 10000, 3, 2, false, 3), (17, 4, 0, 3, 0, true, 3),
    ];

    /// <summary>Funds an upload of the pending stream should bring with the advert, from its tallies.</summary>
    public static float VideoFunds(string pending)
    {
        if (!PendingStream.TryParse(pending, out var stream) || stream.IsEmpty) return 0;
        int sum = stream.內容 + stream.心情 + stream.知識 + stream.特質;
        int avg = sum / 4, b = 5 * avg;
        float damp = sum < 40 ? 0.1f : 1f;
        float views = damp * 3 * b, likes = damp * 0.15f * b, comments = damp * (avg + b) / 20f;
        int rank = (views >= 500_000 ? 3 : views > 100_000 ? 2 : views >= 1000 ? 1 : 0)
            + (likes >= 30_000 ? 3 : likes > 10_000 ? 2 : likes >= 100 ? 1 : 0)
            + (comments >= 50_000 ? 3 : comments > 1000 ? 2 : comments >= 50 ? 1 : 0);
        return 2 * views * 0.03f * (rank + 1) * 30 * 1.5f * 0.25f;
    }

    /// <summary>Funds the next few days of training will ask for.</summary>
    public static int FundsWanted(PlayerView v) => Tier(v.Chapter) switch { 3 => 30_000, 2 => 12_000, _ => 6_000 };
}
