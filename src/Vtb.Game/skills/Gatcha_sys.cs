using System.Collections;
using System.Text;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Game.Story;

namespace Vtb.Game.Skills;

/// <summary>
/// The skill draw: one or ten draws for V points or funds. Each draw rolls a rank, picks a skill of that
/// rank, adds a copy to the player's holdings and shows the names won in rank colours while the capsule
/// machine plays. The buttons are enabled only while the player can pay, and every draw checks its own
/// price as well, so no mix of presses can take a balance below zero.
/// </summary>
public sealed class Gatcha_sys : Behaviour
{
    public const string VPointCurrency = "V點數";
    public const string FundsCurrency = "資金";

    public List<Skill_Cr> RK1_S = [], RK2_S = [], RK3_S = [], RK4_S = [], RK5_S = [];

    public Gatcha_anim? g_anim;
    public Playerstat? ps;
    public Text get_Skill_T = null!;
    public Button single_but = null!, ten_but = null!, gold_single_but = null!, gold_ten_but = null!;
    public Animator anim_T = null!;
    public Text left_point = null!, left_gold = null!;

    /// <summary>The screen itself, its refusal note and its history list (set by the builder).</summary>
    public Node gatchaPanel = null!;
    public Text notice_T = null!;
    public GatchaHistoryView? historyView;

    GatchaHistory? history;
    public GatchaHistory History => history ??= new GatchaHistory(World);

    protected override void Awake()
    {
        g_anim ??= FindObjectOfType<Gatcha_anim>();
        ps = FindObjectOfType<Playerstat>();
        // The rank lists come from the catalogue unless the scene set its own.
        var catalogue = SkillCatalogue.Of(World);
        var lists = RankLists;
        for (int rank = 1; rank <= 5; rank++)
            if (lists[rank - 1].Count == 0) lists[rank - 1].AddRange(catalogue.OfRank(rank));
    }

    protected override void Update()
    {
        // Enter or Space takes the result away, as the confirm button does.
        if (g_anim != null && g_anim.gatchaResult.ActiveInHierarchy
            && (World.Keys.WentDown(Key.Enter) || World.Keys.WentDown(Key.Space)))
            CloseResult();
    }

    List<Skill_Cr>[] RankLists => [RK1_S, RK2_S, RK3_S, RK4_S, RK5_S];

    Playerstat? Record()
    {
        if (ps == null || !ps.IsActiveAndEnabled) ps = FindObjectOfType<Playerstat>();
        return ps;
    }

    // ---- the screen ----

    /// <summary>Shows the draw screen with fresh balances and buttons.</summary>
    public void Open()
    {
        gatchaPanel.SetActive(true);
        notice_T.text = "";
        checkButton();
    }

    /// <summary>Leaves the draw screen; a result still shown is taken away first.</summary>
    public void Close()
    {
        if (g_anim != null && g_anim.gatchaResult.ActiveSelf) CloseResult();
        gatchaPanel.SetActive(false);
    }

    /// <summary>The result panel's confirm: hides it, puts the machine back at rest and refreshes the buttons.</summary>
    public void CloseResult()
    {
        g_anim?.gatchaResult.SetActive(false);
        anim_T.Play(GatchaPanel.IdleState);
        checkButton();
    }

    // ---- the draws ----

    public void SingleGatcha()
    {
        var p = Record();
        if (!CanPay(p, VPointCurrency, GatchaTables.VPointSinglePrice)) return;
        single_but.Interactable = false;
        delay_playGatchaSound();
        anim_T.SetTrigger(GatchaPanel.GoTrigger);
        StopBut();
        int roll = Random.Range(0, GatchaTables.RollCount);
        p!.V點數 -= GatchaTables.VPointSinglePrice;
        var (skill, rank) = Pick(roll, funds: false);
        p.GetSkill(skill);
        g_anim?.Gatcha_sprite(GatchaTables.BallOfSingle(rank));
        SetGatcha_Text(GatchaTables.ShownName(skill.SkillName, rank));
        p.Save();
        History.Add(VPointCurrency, [skill]);
        historyView?.Refresh();
    }

    public void TenGatcha()
    {
        var p = Record();
        if (!CanPay(p, VPointCurrency, GatchaTables.VPointTenPrice)) return;
        ten_but.Interactable = false;
        delay_playGatchaSound();
        anim_T.SetTrigger(GatchaPanel.GoTrigger);
        StopBut();
        p!.V點數 -= GatchaTables.VPointTenPrice;
        var won = DrawTen(p, funds: false, out var ranks, out var text);
        SetGatcha_Text(text);
        g_anim?.Gatcha_sprite(GatchaTables.BallOfTen(ranks));
        p.Save();
        History.Add(VPointCurrency, won);
        historyView?.Refresh();
    }

    public void GoldSingleGatcha()
    {
        var p = Record();
        if (!CanPay(p, FundsCurrency, GatchaTables.FundsSinglePrice)) return;
        gold_single_but.Interactable = false;
        delay_playGatchaSound();
        anim_T.SetTrigger(GatchaPanel.GoTrigger);
        StopBut();
        int roll = Random.Range(0, GatchaTables.RollCount);
        p!.資金 -= GatchaTables.FundsSinglePrice;
        var (skill, rank) = Pick(roll, funds: true);
        p.GetSkill(skill);
        g_anim?.Gatcha_sprite(0);
        SetGatcha_Text(GatchaTables.ShownName(skill.SkillName, rank));
        p.Save();
        History.Add(FundsCurrency, [skill]);
        historyView?.Refresh();
    }

    public void Gold_TenGatcha()
    {
        var p = Record();
        if (!CanPay(p, FundsCurrency, GatchaTables.FundsTenPrice)) return;
        gold_ten_but.Interactable = false;
        delay_playGatchaSound();
        anim_T.SetTrigger(GatchaPanel.GoTrigger);
        StopBut();
        p!.資金 -= GatchaTables.FundsTenPrice;
        var won = DrawTen(p, funds: true, out _, out var text);
        SetGatcha_Text(text);
        g_anim?.Gatcha_sprite(0);
        p.Save();
        History.Add(FundsCurrency, won);
        historyView?.Refresh();
    }

    // A draw that cannot be paid does nothing but say so.
    bool CanPay(Playerstat? p, string currency, int price)
    {
        if (p == null)
        {
            Log.Warning("抽卡畫面找不到玩家資料。");
            return false;
        }
        bool enough = currency == VPointCurrency ? p.V點數 >= price : p.資金 >= price;
        if (!enough) notice_T.text = "<color=#FF5A6A>" + currency + "不足，需要 " + NumberFormat.N0(price) + "，這次沒有抽卡。</color>";
        else notice_T.text = "";
        return enough;
    }

    (Skill_Cr Skill, int Rank) Pick(int roll, bool funds)
    {
        int rank = GatchaTables.RankOfRoll(roll, funds);
        var list = RankLists[rank - 1];
        return (list[Random.Range(0, list.Count)], rank);
    }

    List<Skill_Cr> DrawTen(Playerstat p, bool funds, out List<int> ranks, out string text)
    {
        var won = new List<Skill_Cr>(10);
        ranks = new List<int>(10);
        var sb = new StringBuilder();
        for (int i = 0; i < 10; i++)
        {
            var (skill, rank) = Pick(Random.Range(0, GatchaTables.RollCount), funds);
            p.GetSkill(skill);
            won.Add(skill);
            ranks.Add(rank);
            sb.Append(GatchaTables.ShownName(skill.SkillName, rank));
            if (i < 9) sb.Append('\n');
        }
        text = sb.ToString();
        return won;
    }

    // ---- buttons, texts and sound ----

    /// <summary>Shows the balances and enables each draw the player can pay for.</summary>
    public void checkButton()
    {
        var p = Record();
        if (p == null) return;
        left_point.text = NumberFormat.N0((long)p.V點數);
        left_gold.text = NumberFormat.N0(p.資金);
        FindObjectOfType<IPlayerStatusPanel>()?.SetUI_Status();
        ten_but.Interactable = p.V點數 >= GatchaTables.VPointTenPrice;
        single_but.Interactable = p.V點數 >= GatchaTables.VPointSinglePrice;
        gold_ten_but.Interactable = p.資金 >= GatchaTables.FundsTenPrice;
        gold_single_but.Interactable = p.資金 >= GatchaTables.FundsSinglePrice;
        FindObjectOfType<IVersionCheck>()?.checkVersion();
    }

    /// <summary>Turns both V-point draws off until the next refresh.</summary>
    public void StopBut()
    {
        single_but.Interactable = false;
        ten_but.Interactable = false;
    }

    public void SetGatcha_Text(string s) => get_Skill_T.text = s;

    /// <summary>Four ticks while the machine turns, then the chime as the capsule opens.</summary>
    public void delay_playGatchaSound() => StartCoroutine(GatchaSound());

    IEnumerator GatchaSound()
    {
        yield return new WaitForSeconds(0.2f);
        float[] waits = [0.2f, 0.2f, 0.2f, 0.4f];
        foreach (var wait in waits)
        {
            FindObjectOfType<Audio_manager>()?.PlaySfx(8);
            yield return new WaitForSeconds(wait);
        }
        FindObjectOfType<Audio_manager>()?.PlaySfx(2);
    }
}
