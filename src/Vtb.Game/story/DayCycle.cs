using System.Collections;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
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

    public PlayerRecord? Record { get; set; }
    public int 訂閱數成長 { get; set; }
    public int 觀看數成長 { get; set; }
    public int 廣告收入 { get; set; }
    public int V點數成長 { get; set; }
    public Text? 訂閱數成長Origin { get; set; }
    public Text? 觀看數成長Origin { get; set; }
    public Text? 廣告收入Origin { get; set; }
    public Text? V點數成長Origin { get; set; }
    public Text? 訂閱數成長After { get; set; }
    public Text? 觀看數成長After { get; set; }
    public Text? 廣告收入After { get; set; }
    public Text? V點數成長After { get; set; }
    public Button? NextStepB { get; set; }
    public Animator? LeftDayTips { get; set; }
    public Text? LeftDay { get; set; }
    public Text? LeftTarget { get; set; }
    public Node? 當日Panel { get; set; }
    public List<Button> Storybutton { get; } = [];

    /// <summary>Raised when the tally routine has shown its last line (the screen can show its confirm button).</summary>
    public event Action? TallyShown;

    float base_lv;

    static readonly (int Target, string Text)[] Targets =
    [
        (0, ""),
        (1000, "在剩餘天數必須達到 <color=#7C6CF2>1000</color> 訂閱。"),
        (5000, "在剩餘天數必須達到 <color=#7C6CF2>5,000</color> 訂閱。"),
        (10000, "在剩餘天數必須達到 <color=#7C6CF2>10,000</color> 訂閱。"),
        (20000, "在剩餘天數必須達到 <color=#7C6CF2>20,000</color> 訂閱。"),
        (50000, "在剩餘天數必須達到 <color=#7C6CF2>50,000</color> 訂閱。"),
        (100000, "在剩餘天數必須達到 <color=#7C6CF2>100,000</color> 訂閱。"),
        (500000, "在剩餘天數必須達到 <color=#7C6CF2>500,000</color> 訂閱。"),
        (1000000, "在剩餘天數必須達到 <color=#7C6CF2>1,000,000</color> 訂閱。"),
    ];

    public const string FreePlayText = "接下來也請以成為了不起的Vtuber為目標前進吧。";

    /// <summary>The subscriber total a chapter asks for; null where none is set.</summary>
    public static int? TargetOf(int storySection) =>
        storySection >= 1 && storySection <= 8 ? Targets[storySection].Target : null;

    protected override void Start()
    {
        Record = World.Instance<PlayerRecord>();
        CheckStory();
        CheckLeftDay();
        ClearTally();
        ResumeVerdict();
    }

    public void CheckStory()
    {
        if (Record != null && Record.StorySection == 0) World.LoadScene(GameScenes.StoryScene);
    }

    public void CheckLeftDay()
    {
        if (Record == null) return;
        int left = ChapterDays - Record.Days;
        bool free = Record.StorySection >= 9 || Record.StorySection < 0;
        if (LeftDay != null) LeftDay.Content = free ? "-" : left + "日";
        if (LeftTarget != null)
            LeftTarget.Content = Record.StorySection >= 9 ? FreePlayText
                : Record.StorySection >= 0 && Record.StorySection <= 8 ? Targets[Record.StorySection].Text : "";
        if (left <= 0) Log.Log("結局！");
    }

    public void CallEndOfaDay()
    {
        if (Record == null) return;
        // The confirm sends "back" twice; the second is still pending while the last tally fades out, and
        // would close this one the moment it opens.
        LeftDayTips?.ResetTrigger("back");
        LeftDayTips?.SetTrigger(TipsShowTrigger);
        StartCoroutine(EndofaDay());
        if (Record.StorySection <= 8) Record.Days += 1;
    }

    public IEnumerator EndofaDay()
    {
        var p = Record!;
        // The version watcher, once it exists, checks the hosted version here without holding up the tally.
        FindObjectOfType<IVersionCheck>()?.CheckVersion();
        if (NextStepB != null) NextStepB.Interactable = false;
        yield return new WaitForSeconds(0.5f);

        Show(訂閱數成長Origin, NumberFormat.N0(p.總訂閱數));
        yield return new WaitForSeconds(0.3f);
        float total = p.總訂閱數, best = p.最多訂閱數;
        int subGain = (int)Math.Min(Random.Range(0.005f * total, 0.03f * total) + Random.Range(0.005f * best, 0.03f * best), 40000f);
        訂閱數成長 = p.總訂閱數 + subGain;
        Sound(SoundEffect.Tick);
        yield return CountUp(訂閱數成長After, 訂閱數成長, subGain);

        Show(觀看數成長Origin, NumberFormat.N0(p.總觀看數));
        yield return new WaitForSeconds(0.3f);
        float views = p.總觀看數;
        int viewGain = (int)Random.Range(0.01f * views, 0.1f * views);
        觀看數成長 = p.總觀看數 + viewGain;
        Sound(SoundEffect.Tick);
        yield return CountUp(觀看數成長After, 觀看數成長, viewGain);

        Show(廣告收入Origin, NumberFormat.N0(p.資金));
        yield return new WaitForSeconds(0.3f);
        base_lv = p.總觀看數 + p.訂閱;
        int adGain = (int)Random.Range(0.01f * base_lv, 0.05f * base_lv);
        廣告收入 = p.資金 + adGain;
        Sound(SoundEffect.Tick);
        yield return CountUp(廣告收入After, 廣告收入, adGain);

        Show(V點數成長Origin, NumberFormat.N0(p.V點數));
        yield return new WaitForSeconds(0.3f);
        int vGain = (int)Math.Min(Random.Range(0.05f * base_lv, 0.1f * base_lv), 300f);
        V點數成長 = (int)p.V點數 + vGain;
        Sound(SoundEffect.Tick);
        // The last line may still be counting when the tally can be confirmed, as the line used to appear then.
        if (NextStepB != null) NextStepB.Interactable = true;
        TallyShown?.Invoke();
        yield return CountUp(V點數成長After, V點數成長, vGain);
    }

    public void EndOfDayNextStep()
    {
        if (Record == null) return;
        Record.SaveSkillData();
        Log.Log("15 - ps.days = " + (ChapterDays - Record.Days));
        Log.Log("總訂閱數：" + Record.總訂閱數);
        if (ChapterDays - Record.Days > 0)
        {
            Record.總訂閱數 = 訂閱數成長;
            Record.資金 = 廣告收入;
            Record.總觀看數 = 觀看數成長;
            Record.V點數 = V點數成長;
            Record.Stamina = Record.MaxStamina;
            FindObjectOfType<IPlayerStatusPanel>()?.SetUI_Status();
            Record.Save();
            LeftDayTips?.SetTrigger(TipsBackTrigger);
            CheckLeftDay();
        }
        else
        {
            // The verdict is kept: the last day and the total it is judged on are saved before the story, so
            // quitting during the story brings the same story back, never day 14 for another roll.
            Record.總訂閱數 = 訂閱數成長;
            Record.Save();
            bool passed = ChapterPassed(Record.StorySection, 訂閱數成長);
            if (passed) World.GetService<IRumble>()?.Rumble(0.8f, 0.6f);
            Invoke(nameof(JumpScene), 0.8f);
            Record.NowReadStory = passed ? Record.StorySection + 1 : 99;
            FindObjectOfType<TransitionTriggers>()?.CallCutScene();
            當日Panel?.SetActive(false);
        }
        LeftDayTips?.SetTrigger(TipsBackTrigger);
        ClearTally();
    }

    /// <summary>Whether a chapter's last tally reaches its target (1,000,000 from chapter 8 on; never before chapter 1).</summary>
    public static bool ChapterPassed(int storySection, int subscribers) =>
        storySection > 0 && subscribers >= (storySection >= 8 ? 1000000 : Targets[storySection].Target);

    public void JumpScene() => World.LoadScene(GameScenes.StoryScene);

    /// <summary>
    /// A chapter whose last day was judged but whose story was not finished (the game was closed during it):
    /// its story plays again with the verdict that was saved. True when it does.
    /// </summary>
    bool ResumeVerdict()
    {
        if (Record == null || Record.Days < ChapterDays || Record.StorySection is < 1 or > 8 || !World.HasScene(3)) return false;
        Record.NowReadStory = ChapterPassed(Record.StorySection, Record.總訂閱數) ? Record.StorySection + 1 : 99;
        Log.Log("第15天已結算，回到結算後的劇情。");
        World.LoadScene(3);
        return true;
    }

    public void CheckStoryButton()
    {
        if (Record == null) return;
        for (int i = 0; i < Storybutton.Count; i++) Storybutton[i].Interactable = i < Record.StorySection;
    }

    public void GoStory(int readStory)
    {
        if (Record == null) return;
        Record.NowReadStory = readStory;
        FindObjectOfType<TransitionTriggers>()?.CallOverScene();
        StartCoroutine(LoadStoryAfter(1.5f));
    }

    IEnumerator LoadStoryAfter(float seconds) => LoadAfter(seconds, 3);

    /// <summary>
    /// Starts a fresh run: the name, totals, best records, old streams and their pending edit go, the five
    /// stats return to 12, and V points are cleared too (a confirmed reset is a clean start). Skills stay.
    /// The record is saved before anything else, so quitting mid-way leaves the reset run.
    /// </summary>
    public void 重置所有資料重玩()
    {
        if (Record == null) return;
        Record.Vtuber名稱 = "";
        Record.訂閱 = 0;
        Record.毅力 = Record.魅力 = Record.技術 = Record.情緒 = Record.知性 = 12;
        Record.Days = 0;
        Record.總訂閱數 = 0;
        Record.資金 = 0;
        Record.總觀看數 = 0;
        Record.Stamina = Record.MaxStamina;
        Record.StorySection = 0;
        Record.V點數 = 0;
        // The best single-stream figure feeds each day's growth; kept, the new run would grow without streaming.
        Record.最多訂閱數 = 0;
        Record.最高觀看數 = 0;
        Record.最多直播SC金額 = 0;
        Record.HistoryLiveRecords = "";
        Record.ReadyEditVideo = PlayerRecord.EmptyPendingRecord;
        Record.NowReadStory = 0;
        FindObjectOfType<IPlayerStatusPanel>()?.SetUI_Status();
        Record.Save();
        LeftDayTips?.SetTrigger(TipsBackTrigger);
        CheckLeftDay();
        LeftDayTips?.SetTrigger(TipsBackTrigger);
        ClearTally();
    }

    /// <summary>
    /// The reset button: resets, then names the new streamer on the creation screen (whose exit leads to the
    /// prologue, as for any new run). Without that screen the prologue starts at once.
    /// </summary>
    public void ResetAndRename()
    {
        if (Record == null) return;
        重置所有資料重玩();
        if (!World.HasScene(GameScenes.Creation))
        {
            CheckStory();
            return;
        }
        Record.ChangeStyle = false;
        FindObjectOfType<TransitionTriggers>()?.CallOverScene();
        StartCoroutine(LoadAfter(1f, GameScenes.Creation));
    }

    IEnumerator LoadAfter(float seconds, int scene)
    {
        yield return new WaitForSeconds(seconds);
        World.LoadScene(scene);
    }

    /// <summary>A tally line counts up to its new total over the pause the line had before (same timing, same tick).</summary>
    IEnumerator CountUp(Text? t, int total, int gain)
    {
        const float seconds = 0.3f;
        for (float e = 0; e < seconds; e += Time.DeltaTime)
        {
            // Confirmed and cleared meanwhile: the line stays empty.
            if (e > 0 && t is { Content.Length: 0 }) yield break;
            int shown = (int)(gain * Math.Min(1f, e / seconds));
            Show(t, After(total - gain + shown, shown));
            yield return null;
        }
        if (t is { Content.Length: 0 }) yield break;
        Show(t, After(total, gain));
    }

    static string After(int total, int gain) =>
        NumberFormat.N0(total) + "\n(+<color=#7C6CF2>" + NumberFormat.N0(gain) + "</color>)";

    static void Show(Text? t, string s)
    {
        if (t != null) t.Content = s;
    }

    void Sound(SoundEffect effect) => FindObjectOfType<GameAudio>()?.Play(effect);

    void ClearTally()
    {
        foreach (var t in new[] { 訂閱數成長Origin, 觀看數成長Origin, 廣告收入Origin, V點數成長Origin,
                     訂閱數成長After, 觀看數成長After, 廣告收入After, V點數成長After })
            Show(t, "");
    }
}

/// <summary>The version watcher's check, started at the top of each day's tally.</summary>
public interface IVersionCheck
{
    void CheckVersion();
}
