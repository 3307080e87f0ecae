using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Skills;
using Vtb.Game.Tickets;

namespace Vtb.Sim;

/// <summary>How a chapter was played: what the run had at its end and what it spent its days on.</summary>
public sealed class ChapterProfile
{
    public int StatSum { get; set; }
    public int 毅力 { get; set; }
    public int SubscriberBonus { get; set; }
    public int StreamStamina { get; set; }
    public int HardStreams { get; set; }
    public int NormalStreams { get; set; }
    public int Edits { get; set; }
    public int Trainings { get; set; }
    public int Draws { get; set; }
    public int Funds { get; set; }
    public string? Style { get; set; }
    /// <summary>The equipped skills at the chapter's end, by id.</summary>
    public int[]? Skills { get; set; }
}

public sealed partial class SimPlayer
{
    ChapterProfile profile = new();
    ExpertStyle style = ExpertStyle.Default;

    /// <summary>The style the expert plays; the search sets it from its look-aheads.</summary>
    public ExpertStyle Style { get => style; set => style = value; }

    PlayerView View(int chapter, int day)
    {
        var r = Record;
        var mag = World.FindObjectOfType<SkillEquipment>(includeHidden: true)!;
        var copies = new int[SkillCatalogue.Count];
        for (int i = 0; i < copies.Length; i++) copies[i] = r.GetSkillCount(SkillCatalogue.FirstId + i);
        return new PlayerView(chapter, day, r.總訂閱數, r.最多訂閱數, r.資金, r.V點數, r.Stamina,
            r.毅力, r.魅力, r.技術, r.情緒, r.知性, r.ReadyEditVideo, copies, [.. mag.EquippedSkills]);
    }

    /// <summary>The figures a chapter ended with, taken before its story resets anything.</summary>
    ChapterProfile CloseProfile()
    {
        var p = profile;
        var r = Record;
        var mag = World.FindObjectOfType<SkillEquipment>(includeHidden: true);
        var b = Planner.BoostsOf(mag?.EquippedSkills ?? []);
        p.StatSum = r.魅力 + r.技術 + r.情緒 + r.知性;
        p.毅力 = r.毅力;
        p.SubscriberBonus = (int)b.訂閱;
        p.StreamStamina = (int)Planner.StreamStamina(r.毅力, b);
        p.Funds = r.資金;
        p.Skills = mag == null ? null : [.. mag.EquippedSkills.Where(s => s != null).Select(s => s!.SkillID)];
        p.Style = strategy is "expert" or "every-means" ? style.Name : p.Style;
        profile = new ChapterProfile();
        return p;
    }

    bool Worth(float videoFunds) => videoFunds >= 2 * 2000;

    /// <summary>
    /// One day of the expert: skills first (draws, then the six that give the most subscribers), an upload of
    /// yesterday's stream when worth it, the stream in the mode the planner picks with the advert's triple
    /// settlement, then the stamina left on uploads (with the advert) and training.
    /// </summary>
    void ExpertDay(int chapter, int day)
    {
        var catalogue = SkillCatalogue.Of(World).All;
        DrawForSkills(chapter);
        EquipTo(Planner.BestEquipment(View(chapter, day), catalogue));

        if (style.EveryMeans)
        {
            EveryMeansDay(chapter, day);
            return;
        }
        var v = View(chapter, day);
        var kind = Planner.ChooseDay(v, style);
        bool hasPending = v.PendingEdit != PendingStream.EmptyText;
        // Yesterday's stream is replaced by today's: upload it first when the funds are wanted.
        if (kind != Planner.DayKind.Hard && hasPending && v.Funds >= 2000 && v.Funds < Planner.FundsWanted(v) && Worth(Planner.VideoFunds(v.PendingEdit)))
            UploadWithAdvert();

        v = View(chapter, day);
        bool hard = kind == Planner.DayKind.Hard && v.Stamina >= 5;
        if (kind != Planner.DayKind.Training && v.Stamina >= 3)
        {
            Stream(chapter, hard, StreamSetupPage.TypeLabels[Planner.BestType(v)], advert: true);
            if (hard) profile.HardStreams++; else profile.NormalStreams++;
        }

        for (int guard = 0; guard < 8; guard++)
        {
            v = View(chapter, day);
            if (v.Stamina < 1) break;
            bool pending = v.PendingEdit != PendingStream.EmptyText;
            float video = pending ? Planner.VideoFunds(v.PendingEdit) : 0;
            if (pending && v.Funds >= 2000 && Worth(video) && v.Funds < Planner.FundsWanted(v))
            {
                UploadWithAdvert();
                continue;
            }
            var training = Planner.BestTraining(v, v.Stamina, style);
            if (training != null)
            {
                Train(training.Value.Id);
                profile.Trainings++;
                continue;
            }
            if (pending && v.Funds >= 2000 && video >= 2000)
            {
                UploadWithAdvert();
                continue;
            }
            break;
        }
    }

    /// <summary>Yesterday's stream uploaded, the stream hard when five stamina are left, today's uploaded, then training.</summary>
    void EveryMeansDay(int chapter, int day)
    {
        bool Pending() => Record.ReadyEditVideo != PendingStream.EmptyText && Record.資金 >= 2000 && Record.Stamina >= 1;
        if (Pending()) UploadWithAdvert();
        var v = View(chapter, day);
        if (v.Stamina >= 3)
        {
            bool hard = v.Stamina >= 5;
            Stream(chapter, hard, StreamSetupPage.TypeLabels[Planner.BestType(v)], advert: true);
            if (hard) profile.HardStreams++; else profile.NormalStreams++;
        }
        if (Record.Stamina < 5 && Pending()) UploadWithAdvert();
        for (int guard = 0; guard < 5 && Record.Stamina >= 1; guard++)
        {
            var training = Planner.BestTraining(View(chapter, day), Record.Stamina, style);
            if (training == null) break;
            Train(training.Value.Id);
            profile.Trainings++;
        }
    }

    void UploadWithAdvert()
    {
        Edit(advert: true);
        profile.Edits++;
    }

    /// <summary>
    /// Ten draws whenever the points allow (cheaper per skill), single ones only in the first chapters while the
    /// slots are still empty; funds beyond what the
    /// next days' training needs go on funds draws, ten at a time once there is enough.
    /// </summary>
    void DrawForSkills(int chapter)
    {
        int spare(PlayerRecord r) => r.資金 - Planner.FundsWanted(View(chapter, 0));
        for (int guard = 0; guard < 12; guard++)
        {
            var r = Record;
            string? button = r.V點數 >= DrawTables.VPointTenPrice ? DrawPanel.TenName
                : r.V點數 >= DrawTables.VPointSinglePrice && chapter <= 2 ? DrawPanel.SingleName
                : spare(r) >= DrawTables.FundsTenPrice ? DrawPanel.GoldTenName
                : spare(r) >= DrawTables.FundsSinglePrice && guard < 3 ? DrawPanel.GoldSingleName
                : null;
            if (button == null) break;
            Draw(button);
            profile.Draws += button is DrawPanel.TenName or DrawPanel.GoldTenName ? 10 : 1;
        }
    }

    /// <summary>Puts the wanted skills in the slots through the equipment screen, taking out what goes first.</summary>
    void EquipTo(SkillInfo?[] wanted)
    {
        var mag = World.FindObjectOfType<SkillEquipment>(includeHidden: true)!;
        // Keep a skill where it already sits when it is wanted anywhere.
        var want = wanted.Where(s => s != null).Select(s => s!).ToList();
        var target = new SkillInfo?[SkillEquipment.SlotCount];
        for (int i = 0; i < target.Length; i++)
        {
            var now = mag.EquippedSkills[i];
            if (now != null && want.Remove(now)) target[i] = now;
        }
        for (int i = 0; i < target.Length && want.Count > 0; i++)
            if (target[i] == null) { target[i] = want[0]; want.RemoveAt(0); }
        if (Enumerable.Range(0, target.Length).All(i => ReferenceEquals(target[i], mag.EquippedSkills[i]))) return;

        game.Click("main_skills");
        for (int slot = 0; slot < target.Length; slot++)
        {
            var now = mag.EquippedSkills[slot];
            if (now == null || ReferenceEquals(now, target[slot])) continue;
            // Take it out first: its copy may be wanted in another slot.
            game.Click(SkillPanel.SlotButton(slot));
            game.Click(SkillPanel.RowButton(now.SkillID - SkillCatalogue.FirstId));
            if (mag.HasSelectedSlot) game.Click(SkillPanel.SlotButton(slot));
        }
        for (int slot = 0; slot < target.Length; slot++)
        {
            var skill = target[slot];
            if (skill == null || ReferenceEquals(mag.EquippedSkills[slot], skill)) continue;
            game.Click(SkillPanel.SlotButton(slot));
            game.Click(SkillPanel.RowButton(skill.SkillID - SkillCatalogue.FirstId));
            if (mag.HasSelectedSlot) game.Click(SkillPanel.SlotButton(slot));
        }
        game.Click(SkillPanel.ReturnName);
    }
}

public sealed partial class SimPlayer
{
    /// <summary>Days between the search's decisions; the style it picks holds until the next one.</summary>
    public const int SearchEvery = 5;

    /// <summary>
    /// The search: on every fifth day it plays the next five days once per style, each on its own copy of the
    /// game (the save files as they stand this morning, the same seed for every style), and plays those days
    /// in the style whose copy ended best: the chapter target reached or projected, then the subscribers the
    /// chapter is projected to end on plus what the next chapter's streams are expected to bring.
    /// </summary>
    void SearchDay(int chapter, int day)
    {
        if (day % SearchEvery == 0)
        {
            ulong seed = unchecked(result.Seed * 1_000_003UL + (ulong)(chapter * 100 + day));
            ExpertStyle? best = null;
            double bestScore = double.MinValue;
            foreach (var candidate in ExpertStyle.Choices)
            {
                double score = LookAhead(candidate, seed, chapter, day);
                if (score > bestScore) { bestScore = score; best = candidate; }
            }
            style = best!;
            profile.Style = profile.Style == null ? style.Name : profile.Style + "," + style.Name;
        }
        ExpertDay(chapter, day);
    }

    double LookAhead(ExpertStyle candidate, ulong seed, int chapter, int day)
    {
        var copy = NewDataDir();
        foreach (var file in Directory.GetFiles(game.DataDir)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        using var ahead = new SimPlayer(seed, copy, candidate);
        return ahead.PlayOut(chapter, day, SearchEvery);
    }

    /// <summary>Plays a copied run from the main screen for some days of its chapter and scores where it stands.</summary>
    double PlayOut(int chapter, int fromDay, int days)
    {
        // The title screen brings the advert manager that the run keeps; the copy goes on to the main screen
        // without spending a start ticket, as the original already did.
        game.Load(TitleScene.SceneNumber);
        game.Load(MainScene.SceneNumber);
        game.Step();
        DismissTips();
        int end = Math.Min(Planner.DaysPerChapter, fromDay + days), last = 0;
        for (int day = fromDay; day < end; day++)
        {
            ExpertDay(chapter, day);
            last = EndDay();
        }
        var v = View(chapter, end);
        float projected = end >= Planner.DaysPerChapter ? last : Planner.Projection(v, hard: false);
        bool passed = projected >= Planner.Target(chapter);
        double next = chapter >= Planner.LastChapter ? 0 : Planner.DaysPerChapter * Planner.StreamSubscribers(v, v.Equipped, hard: true);
        return (passed ? 1e9 : 0) + projected + next;
    }
}
