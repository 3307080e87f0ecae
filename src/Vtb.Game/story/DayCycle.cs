using System.Collections;
using Vtb.Engine;
using Vtb.Game.Avatar;
using Vtb.Game.Player;
using Vtb.Game.Shell;

namespace Vtb.Game.Story;

/// <summary>
/// The day cycle of the main screen: days left and the chapter target, the end-of-day tally, the hand-over to
/// the story scene when a chapter ends, chapter replays and the reset of a run.
/// </summary>
public sealed class DayCycle : Behaviour
{
    /// <summary>Triggers of the days-left tip's animator: show it, and send it back.</summary>
    public const string TipsShowTrigger = "show", TipsBackTrigger = "back";

    public const int ChapterDays = 15;

    public PlayerRecord? Record { get; private set; }

    /// <summary>Raised when the tally routine has shown its last line (the screen can show its confirm button).</summary>
    public event Action? TallyShown;

    DayCycleView view = null!;
    // The new totals of the day's tally, by line; written into the record when the tally is confirmed.
    readonly int[] tallyTotals = new int[TallyLines.Count];

    /// <summary>The lines of the end-of-day tally, top to bottom.</summary>
    public static readonly IReadOnlyList<TallyLine> TallyLines = Enum.GetValues<TallyLine>();

    /// <summary>The widgets this controller drives; the scene build hands them over once, before the scene starts.</summary>
    public void Attach(DayCycleView widgets)
    {
        if (view != null) throw new InvalidOperationException("The day cycle already has its widgets.");
        if (widgets.TallyRows.Count != TallyLines.Count)
            throw new ArgumentException($"The tally has {TallyLines.Count} lines, not {widgets.TallyRows.Count}.", nameof(widgets));
        view = widgets;
    }

    /// <summary>A line's new total in the day's tally (its value before the tally plus the day's growth).</summary>
    public int TallyTotal(TallyLine line) => tallyTotals[(int)line];

    /// <summary>The colour of a chapter target's number, the deepened violet that stays readable on the day card.</summary>
    public const string TargetNumberColour = "#5A4AD0";

    static readonly (int Target, string Text)[] Targets =
    [
        (0, ""),
        (1000, $"在剩餘天數必須達到 <color={TargetNumberColour}>1000</color> 訂閱。"),
        (5000, $"在剩餘天數必須達到 <color={TargetNumberColour}>5,000</color> 訂閱。"),
        (10000, $"在剩餘天數必須達到 <color={TargetNumberColour}>10,000</color> 訂閱。"),
        (20000, $"在剩餘天數必須達到 <color={TargetNumberColour}>20,000</color> 訂閱。"),
        (50000, $"在剩餘天數必須達到 <color={TargetNumberColour}>50,000</color> 訂閱。"),
        (100000, $"在剩餘天數必須達到 <color={TargetNumberColour}>100,000</color> 訂閱。"),
        (500000, $"在剩餘天數必須達到 <color={TargetNumberColour}>500,000</color> 訂閱。"),
        (1000000, $"在剩餘天數必須達到 <color={TargetNumberColour}>1,000,000</color> 訂閱。"),
    ];

    public const string FreePlayText = "接下來也請以成為了不起的Vtuber為目標前進吧。";

    /// <summary>
    /// Where the run stands: "第 3 章　第 5 天 / 15" while a chapter has a target, "自由遊玩" after the ending. The
    /// day is the one being played (the days ended so far plus one), never past the chapter's last.
    /// </summary>
    public static string WhereText(int storySection, int days) =>
        storySection >= 9 ? "自由遊玩"
        : storySection < 1 ? ""
        : $"第 {storySection} 章　第 {Math.Clamp(days + 1, 1, ChapterDays)} 天 / {ChapterDays}";

    /// <summary>
    /// The day a tally closes, said on the tally itself: "第 3 章　第 5 天". The day counter has already moved
    /// on to the ended day when the tally runs.
    /// </summary>
    public static string ClosingDayText(int storySection, int days) =>
        storySection >= 9 ? "自由遊玩"
        : storySection < 1 ? ""
        : $"第 {storySection} 章　第 {Math.Clamp(days, 1, ChapterDays)} 天" + (days >= ChapterDays ? "（本章最後一天）" : "");

    /// <summary>The subscriber total a chapter asks for; null where none is set.</summary>
    public static int? TargetOf(int storySection) =>
        storySection >= 1 && storySection <= 8 ? Targets[storySection].Target : null;

    protected override void Start()
    {
        if (view == null) throw new InvalidOperationException("The day cycle was started without its widgets.");
        Record = World.Instance<PlayerRecord>();
        // The chart's file is read as the screen opens, so a damaged one is told about now, not mid-tally.
        RunDiary.Of(World);
        CheckStory();
        ShowDaysLeft();
        ClearTally();
        ResumeVerdict();
    }

    void CheckStory()
    {
        if (Record != null && Record.StorySection == 0) World.LoadScene(StoryScene.SceneNumber);
    }

    void ShowDaysLeft()
    {
        if (Record == null) return;
        int left = ChapterDays - Record.Days;
        bool free = Record.StorySection >= 9 || Record.StorySection < 0;
        view.DaysLeft.Content = free ? "-" : left + "日";
        view.Where.Content = WhereText(Record.StorySection, Record.Days);
        view.ChapterTarget.Content = Record.StorySection >= 9 ? FreePlayText
            : Record.StorySection >= 0 && Record.StorySection <= 8 ? Mode.TargetText(Record.StorySection, Targets[Record.StorySection].Text) : "";
        if (left <= 0) Log.Log("結局！");
    }

    /// <summary>結束今天: the tally opens and counts up the day's growth, and the day is counted.</summary>
    public void EndDay()
    {
        if (Record == null) return;
        // The confirm sends "back" twice; the second is still pending while the last tally fades out, and
        // would close this one the moment it opens.
        view.TallyDialog.ResetTrigger(TipsBackTrigger);
        view.TallyDialog.SetTrigger(TipsShowTrigger);
        StartCoroutine(CountDay());
        Record.OpenDayTally();
        view.TallyDay.Content = ClosingDayText(Record.StorySection, Record.Days);
    }

    /// <summary>The tally, line by line: each shows the total it starts from, then counts up to the new one.</summary>
    IEnumerator CountDay()
    {
        var p = Record!;
        // The version watcher, once it exists, checks the hosted version here without holding up the tally.
        FindObjectOfType<IVersionCheck>()?.CheckVersion();
        view.ConfirmTally.Interactable = false;
        yield return new WaitForSeconds(0.5f);

        float adBase = 0;
        yield return CountLine(TallyLine.訂閱數, NumberFormat.N0(p.總訂閱數), () => p.總訂閱數, () =>
        {
            float total = p.總訂閱數, best = p.最多訂閱數;
            return (int)Math.Min(Random.Range(0.005f * total, 0.03f * total) + Random.Range(0.005f * best, 0.03f * best), 40000f);
        });
        yield return CountLine(TallyLine.觀看數, NumberFormat.N0(p.總觀看數), () => p.總觀看數, () =>
        {
            float views = p.總觀看數;
            return (int)Random.Range(0.01f * views, 0.1f * views);
        });
        yield return CountLine(TallyLine.廣告收入, NumberFormat.N0(p.資金), () => p.資金, () =>
        {
            adBase = p.總觀看數 + p.訂閱;
            return (int)Random.Range(0.01f * adBase, 0.05f * adBase);
        });
        yield return CountLine(TallyLine.V點數, NumberFormat.N0(p.V點數), () => (int)p.V點數,
            () => (int)Math.Min(Random.Range(0.05f * adBase, 0.1f * adBase), 300f));
    }

    IEnumerator CountLine(TallyLine line, string before, Func<int> start, Func<int> growth)
    {
        var row = view.TallyRows[(int)line];
        row.Before.Content = before;
        yield return new WaitForSeconds(0.3f);
        int gain = growth();
        int total = tallyTotals[(int)line] = start() + gain;
        Sound(SoundEffect.Tick);
        if (line == TallyLines[^1])
        {
            // The last line may still be counting when the tally can be confirmed, as the line used to appear then.
            view.ConfirmTally.Interactable = true;
            TallyShown?.Invoke();
        }
        yield return CountUp(row.After, total, gain);
    }

    /// <summary>The tally's 確定: the new totals go into the record, or on the last day the verdict hands over to the story.</summary>
    public void ConfirmTally()
    {
        if (Record == null) return;
        var record = Record;
        Log.Log("15 - ps.days = " + (ChapterDays - record.Days));
        Log.Log("總訂閱數：" + record.總訂閱數);
        bool lastDay = ChapterDays - record.Days <= 0;
        // Every day's four lines are credited as shown, the last day's too; the verdict then reads the subscribers.
        // The equipped skills are saved with the day, as one unit.
        var before = new DayEntry(record.StorySection, record.Days - 1, record.總訂閱數, record.總觀看數, record.資金, (int)record.V點數);
        record.SaveAsOne(() =>
        {
            record.SaveSkillData();
            record.ConfirmDayTally(TallyTotal(TallyLine.訂閱數), TallyTotal(TallyLine.觀看數), TallyTotal(TallyLine.廣告收入),
                TallyTotal(TallyLine.V點數), lastDay);
            RunDiary.Of(World).Record(new DayEntry(record.StorySection, record.Days, record.總訂閱數, record.總觀看數, record.資金, (int)record.V點數), before);
        });
        if (!lastDay)
        {
            FindObjectOfType<IPlayerStatusPanel>()?.RefreshStatus();
            view.TallyDialog.SetTrigger(TipsBackTrigger);
            ShowDaysLeft();
        }
        else
        {
            // The verdict is kept: the last day and the total it is judged on are saved before the story, so
            // quitting during the story brings the same story back, never day 14 for another roll.
            bool passed = ChapterPassed(Record.StorySection, Record.總訂閱數, Mode.Easy);
            if (passed) World.GetService<IRumble>()?.Rumble(0.8f, 0.6f);
            Record.ChooseStory(passed ? Record.StorySection + 1 : 99);
            view.DayCard.SetActive(false);
            // The chapter's summary comes first, then its story.
            if (FindObjectOfType<ChapterSummary>() is { } summary) summary.Show(Record.StorySection, GoToStory);
            else GoToStory();
        }
        view.TallyDialog.SetTrigger(TipsBackTrigger);
        ClearTally();
    }

    /// <summary>
    /// Whether a chapter's last tally reaches its target (1,000,000 from chapter 8 on; never before chapter 1), in
    /// 輕鬆模式 the lowered one.
    /// </summary>
    public static bool ChapterPassed(int storySection, int subscribers, bool easy = false) =>
        JudgedTarget(storySection, easy) is { } target && subscribers >= target;

    /// <summary>The total a chapter's last tally is judged on (1,000,000 from chapter 8 on, in 輕鬆模式 the lowered one); null before chapter 1.</summary>
    public static int? JudgedTarget(int storySection, bool easy) =>
        storySection > 0 ? RunMode.Scaled(storySection >= 8 ? 1000000 : Targets[storySection].Target, easy) : null;

    /// <summary>This run's mode (its chapter targets).</summary>
    public RunMode Mode => RunMode.Of(World);

    void JumpScene() => World.LoadScene(StoryScene.SceneNumber);

    void GoToStory()
    {
        Invoke(nameof(JumpScene), 0.8f);
        FindObjectOfType<TransitionTriggers>()?.CallCutScene();
    }

    /// <summary>
    /// A chapter whose last day was judged but whose story was not finished (the game was closed during it):
    /// its story plays again with the verdict that was saved. True when it does.
    /// </summary>
    bool ResumeVerdict()
    {
        if (Record == null || Record.Days < ChapterDays || Record.StorySection is < 1 or > 8 || !World.HasScene(StoryScene.SceneNumber)) return false;
        Record.ChooseStory(ChapterPassed(Record.StorySection, Record.總訂閱數, Mode.Easy) ? Record.StorySection + 1 : 99);
        Log.Log("第15天已結算，回到結算後的劇情。");
        // Closed before the summary was passed: it shows again, then the story.
        view.DayCard.SetActive(false);
        if (FindObjectOfType<ChapterSummary>() is { } summary) summary.Show(Record.StorySection, () => World.LoadScene(StoryScene.SceneNumber));
        else World.LoadScene(StoryScene.SceneNumber);
        return true;
    }

    /// <summary>Opens the replay buttons of the chapters reached and closes the rest.</summary>
    public void UnlockReplays()
    {
        if (Record == null) return;
        for (int i = 0; i < view.ReplayButtons.Count; i++) view.ReplayButtons[i].Interactable = i < Record.StorySection;
    }

    public void ReplayChapter(int chapter)
    {
        if (Record == null) return;
        Record.ChooseStory(chapter);
        FindObjectOfType<TransitionTriggers>()?.CallOverScene();
        StartCoroutine(LoadStoryAfter(1.5f));
    }

    IEnumerator LoadStoryAfter(float seconds) => LoadAfter(seconds, StoryScene.SceneNumber);

    /// <summary>
    /// Starts a fresh run (the record's one list of what a new run clears; a confirmed reset also clears funds,
    /// V points and the stats). Skills stay. Saved before anything else, so quitting mid-way leaves the reset run.
    /// </summary>
    void ResetRun()
    {
        if (Record == null) return;
        var record = Record;
        record.SaveAsOne(() =>
        {
            record.StartNewRun(PlayerRecord.RunEnd.Reset);
            RunDiary.Of(World).Clear();
        });
        FindObjectOfType<IPlayerStatusPanel>()?.RefreshStatus();
        view.TallyDialog.SetTrigger(TipsBackTrigger);
        ShowDaysLeft();
        view.TallyDialog.SetTrigger(TipsBackTrigger);
        ClearTally();
    }

    /// <summary>
    /// The reset button: resets, then names the new streamer on the creation screen (whose exit leads to the
    /// prologue, as for any new run). Without that screen the prologue starts at once.
    /// </summary>
    public void ResetAndRename()
    {
        if (Record == null) return;
        ResetRun();
        if (!World.HasScene(CreationScene.SceneNumber))
        {
            CheckStory();
            return;
        }
        Record.EndRestyle();
        FindObjectOfType<TransitionTriggers>()?.CallOverScene();
        StartCoroutine(LoadAfter(1f, CreationScene.SceneNumber));
    }

    IEnumerator LoadAfter(float seconds, int scene)
    {
        yield return new WaitForSeconds(seconds);
        World.LoadScene(scene);
    }

    /// <summary>A tally line counts up to its new total over the pause the line had before (same timing, same tick).</summary>
    IEnumerator CountUp(Text t, int total, int gain)
    {
        const float seconds = 0.3f;
        for (float e = 0; e < seconds; e += Time.DeltaTime)
        {
            // Confirmed and cleared meanwhile: the line stays empty.
            if (e > 0 && t.Content.Length == 0) yield break;
            int shown = (int)(gain * Math.Min(1f, e / seconds));
            t.Content = After(total - gain + shown, shown);
            yield return null;
        }
        if (t.Content.Length == 0) yield break;
        t.Content = After(total, gain);
    }

    static string After(int total, int gain) =>
        NumberFormat.N0(total) + "\n(+<color=#5A4AD0>" + NumberFormat.N0(gain) + "</color>)";

    void Sound(SoundEffect effect) => FindObjectOfType<GameAudio>()?.Play(effect);

    void ClearTally()
    {
        foreach (var row in view.TallyRows) row.Before.Content = row.After.Content = "";
    }
}

/// <summary>The lines of the end-of-day tally; each is shown under its own name.</summary>
public enum TallyLine
{
    訂閱數,
    觀看數,
    廣告收入,
    V點數,
}

/// <summary>One line of the tally: the total it starts from, and the new total with the day's growth.</summary>
public sealed record TallyRow(Text Before, Text After);

/// <summary>The widgets of the day card, the tally dialog and the chapter replay the day cycle drives.</summary>
public sealed record DayCycleView
{
    /// <summary>The day card, hidden when the last day hands over to the story.</summary>
    public required Node DayCard { get; init; }
    public required Text DaysLeft { get; init; }
    public required Text ChapterTarget { get; init; }
    /// <summary>The chapter and the day being played, beside the days left.</summary>
    public required Text Where { get; init; }
    /// <summary>The tally's line of the day it closes.</summary>
    public required Text TallyDay { get; init; }
    /// <summary>The tally dialog's animator: triggers "show" and "back".</summary>
    public required Animator TallyDialog { get; init; }
    /// <summary>The tally's rows, one per <see cref="TallyLine"/> in its order.</summary>
    public required IReadOnlyList<TallyRow> TallyRows { get; init; }
    public required Button ConfirmTally { get; init; }
    /// <summary>The replay buttons, one per chapter from the prologue on.</summary>
    public required IReadOnlyList<Button> ReplayButtons { get; init; }
}

/// <summary>The version watcher's check, started at the top of each day's tally.</summary>
public interface IVersionCheck
{
    void CheckVersion();
}
