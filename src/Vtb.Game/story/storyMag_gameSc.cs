using System.Collections;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;

namespace Vtb.Game.Story;

/// <summary>
/// The day cycle of the main screen: days left and the chapter target, the end-of-day tally, the hand-over to
/// the story scene when a chapter ends, chapter replays and the reset of a run.
/// </summary>
public sealed class storyMag_gameSc : Behaviour
{
    public const int ChapterDays = 15;

    public Playerstat? ps { get; set; }
    public int 訂閱數成長 { get; set; }
    public int 觀看數成長 { get; set; }
    public int 廣告收入 { get; set; }
    public int V點數成長 { get; set; }
    public Text? 訂閱數成長_origin { get; set; }
    public Text? 觀看數成長_origin { get; set; }
    public Text? 廣告收入_origin { get; set; }
    public Text? V點數成長_origin { get; set; }
    public Text? 訂閱數成長_after { get; set; }
    public Text? 觀看數成長_after { get; set; }
    public Text? 廣告收入_after { get; set; }
    public Text? V點數成長_after { get; set; }
    public Button? nextStep_b { get; set; }
    public Animator? left_dayTips { get; set; }
    public Text? left_day { get; set; }
    public Text? left_target { get; set; }
    public Node? 當日Panel { get; set; }
    public List<Button> storybutton { get; } = [];

    /// <summary>Raised when the tally routine has shown its last line (the screen can show its confirm button).</summary>
    public event Action? TallyShown;

    float base_lv;

    static readonly (int Target, string Text)[] Targets =
    [
        (0, ""),
        (1000, "在剩餘天數必須達到 <color=blue>1000</color> 訂閱。"),
        (5000, "在剩餘天數必須達到 <color=blue>5,000</color> 訂閱。"),
        (10000, "在剩餘天數必須達到 <color=blue>10,000</color> 訂閱。"),
        (20000, "在剩餘天數必須達到 <color=blue>20,000</color> 訂閱。"),
        (50000, "在剩餘天數必須達到 <color=blue>50,000</color> 訂閱。"),
        (100000, "在剩餘天數必須達到 <color=blue>100,000</color> 訂閱。"),
        (500000, "在剩餘天數必須達到 <color=blue>500,000</color> 訂閱。"),
        (1000000, "在剩餘天數必須達到 <color=blue>1,000,000</color> 訂閱。"),
    ];

    public const string FreePlayText = "接下來也請以成為了不起的Vtuber為目標前進吧。";

    /// <summary>The subscriber total a chapter asks for; null where none is set.</summary>
    public static int? TargetOf(int storySection) =>
        storySection >= 1 && storySection <= 8 ? Targets[storySection].Target : null;

    protected override void Start()
    {
        ps = Playerstat.instance;
        CheckStory();
        CheckLeftDay();
        ClearTally();
    }

    public void CheckStory()
    {
        if (ps != null && ps.storySection == 0) World.LoadScene(3);
    }

    public void CheckLeftDay()
    {
        if (ps == null) return;
        int left = ChapterDays - ps.days;
        bool free = ps.storySection >= 9 || ps.storySection < 0;
        if (left_day != null) left_day.text = free ? "-" : left + "日";
        if (left_target != null)
            left_target.text = ps.storySection >= 9 ? FreePlayText
                : ps.storySection >= 0 && ps.storySection <= 8 ? Targets[ps.storySection].Text : "";
        if (left <= 0) Log.Log("結局！");
    }

    public void CallEndOfaDay()
    {
        if (ps == null) return;
        // The confirm sends "back" twice; the second is still pending while the last tally fades out, and
        // would close this one the moment it opens.
        left_dayTips?.ResetTrigger("back");
        left_dayTips?.SetTrigger("show");
        StartCoroutine(EndofaDay());
        if (ps.storySection <= 8) ps.days += 1;
    }

    public IEnumerator EndofaDay()
    {
        var p = ps!;
        // The version watcher, once it exists, checks the hosted version here without holding up the tally.
        FindObjectOfType<IVersionCheck>()?.checkVersion();
        if (nextStep_b != null) nextStep_b.Interactable = false;
        yield return new WaitForSeconds(0.5f);

        Show(訂閱數成長_origin, NumberFormat.N0(p.總訂閱數));
        yield return new WaitForSeconds(0.3f);
        float total = p.總訂閱數, best = p.最多訂閱數;
        int subGain = (int)Math.Min(Random.Range(0.005f * total, 0.03f * total) + Random.Range(0.005f * best, 0.03f * best), 40000f);
        訂閱數成長 = p.總訂閱數 + subGain;
        Show(訂閱數成長_after, After(訂閱數成長, subGain));
        Sound(8);
        yield return new WaitForSeconds(0.3f);

        Show(觀看數成長_origin, NumberFormat.N0(p.總觀看數));
        yield return new WaitForSeconds(0.3f);
        float views = p.總觀看數;
        int viewGain = (int)Random.Range(0.01f * views, 0.1f * views);
        觀看數成長 = p.總觀看數 + viewGain;
        Show(觀看數成長_after, After(觀看數成長, viewGain));
        Sound(8);
        yield return new WaitForSeconds(0.3f);

        Show(廣告收入_origin, NumberFormat.N0(p.資金));
        yield return new WaitForSeconds(0.3f);
        base_lv = p.總觀看數 + p.訂閱;
        int adGain = (int)Random.Range(0.01f * base_lv, 0.05f * base_lv);
        廣告收入 = p.資金 + adGain;
        Show(廣告收入_after, After(廣告收入, adGain));
        Sound(8);
        yield return new WaitForSeconds(0.3f);

        Show(V點數成長_origin, NumberFormat.N0(p.V點數));
        yield return new WaitForSeconds(0.3f);
        int vGain = (int)Math.Min(Random.Range(0.05f * base_lv, 0.1f * base_lv), 300f);
        V點數成長 = (int)p.V點數 + vGain;
        Show(V點數成長_after, After(V點數成長, vGain));
        Sound(8);
        if (nextStep_b != null) nextStep_b.Interactable = true;
        TallyShown?.Invoke();
    }

    public void EndofDay_nextStep()
    {
        if (ps == null) return;
        ps.Save_Skill_data();
        Log.Log("15 - ps.days = " + (ChapterDays - ps.days));
        Log.Log("總訂閱數：" + ps.總訂閱數);
        if (ChapterDays - ps.days > 0)
        {
            ps.總訂閱數 = 訂閱數成長;
            ps.資金 = 廣告收入;
            ps.總觀看數 = 觀看數成長;
            ps.V點數 = V點數成長;
            ps.Stamina = ps.MaxStamina;
            FindObjectOfType<IPlayerStatusPanel>()?.SetUI_Status();
            ps.Save();
            left_dayTips?.SetTrigger("back");
            CheckLeftDay();
        }
        else
        {
            bool passed = ChapterPassed(ps.storySection, 訂閱數成長);
            Invoke(nameof(JumpScene), 0.8f);
            ps.now_readstory = passed ? ps.storySection + 1 : 99;
            FindObjectOfType<overScene_animation>()?.CallCutScene();
            當日Panel?.SetActive(false);
        }
        left_dayTips?.SetTrigger("back");
        ClearTally();
    }

    /// <summary>Whether a chapter's last tally reaches its target (1,000,000 from chapter 8 on; never before chapter 1).</summary>
    public static bool ChapterPassed(int storySection, int subscribers) =>
        storySection > 0 && subscribers >= (storySection >= 8 ? 1000000 : Targets[storySection].Target);

    public void JumpScene() => World.LoadScene(3);

    public void CheckStoryButton()
    {
        if (ps == null) return;
        for (int i = 0; i < storybutton.Count; i++) storybutton[i].Interactable = i < ps.storySection;
    }

    public void GoStory(int readStory)
    {
        if (ps == null) return;
        ps.now_readstory = readStory;
        FindObjectOfType<overScene_animation>()?.CallOverScene();
        StartCoroutine(LoadStoryAfter(1.5f));
    }

    IEnumerator LoadStoryAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        World.LoadScene(3);
    }

    /// <summary>
    /// Starts a fresh run in place. V points are cleared with everything else: a reset the player confirmed
    /// means a clean start, and the result no longer depends on whether a tally ran on this screen visit.
    /// </summary>
    public void 重置所有資料重玩()
    {
        if (ps == null) return;
        ps.Vtuber名稱 = "";
        ps.訂閱 = 0;
        ps.毅力 = ps.魅力 = ps.技術 = ps.情緒 = ps.知性 = 12;
        ps.days = 0;
        ps.總訂閱數 = 0;
        ps.資金 = 0;
        ps.總觀看數 = 0;
        ps.Stamina = ps.MaxStamina;
        ps.storySection = 0;
        ps.V點數 = 0;
        FindObjectOfType<IPlayerStatusPanel>()?.SetUI_Status();
        ps.Save();
        left_dayTips?.SetTrigger("back");
        CheckLeftDay();
        left_dayTips?.SetTrigger("back");
        ClearTally();
    }

    static string After(int total, int gain) =>
        NumberFormat.N0(total) + "\n(+<color=purple>" + NumberFormat.N0(gain) + "</color>)";

    static void Show(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    void Sound(int id) => FindObjectOfType<Audio_manager>()?.PlaySfx(id);

    void ClearTally()
    {
        foreach (var t in new[] { 訂閱數成長_origin, 觀看數成長_origin, 廣告收入_origin, V點數成長_origin,
                     訂閱數成長_after, 觀看數成長_after, 廣告收入_after, V點數成長_after })
            Show(t, "");
    }
}

/// <summary>The version watcher's check, started at the top of each day's tally.</summary>
public interface IVersionCheck
{
    void checkVersion();
}
