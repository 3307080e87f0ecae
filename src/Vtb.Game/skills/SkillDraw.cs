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
public sealed class SkillDraw : Behaviour
{
    public const string VPointCurrency = "V點數";
    public const string FundsCurrency = "資金";

    readonly List<SkillInfo> rank1 = [], rank2 = [], rank3 = [], rank4 = [], rank5 = [];
    readonly SkillDrawView view;
    PlayerRecord? record;

    public SkillDraw(SkillDrawView view)
    {
        this.view = view;
        HistoryView = new DrawHistoryView(this, view.HistoryDialog, view.HistoryList, view.HistoryEmpty);
    }

    /// <summary>The draw screen's widgets (tests read them).</summary>
    public SkillDrawView View => view;

    /// <summary>The history dialog, filled from <see cref="History"/>.</summary>
    public DrawHistoryView HistoryView { get; }

    DrawMachine Machine => view.Machine;

    DrawHistory? history;
    public DrawHistory History => history ??= new DrawHistory(World);

    protected override void Awake()
    {
        record = FindObjectOfType<PlayerRecord>();
        var catalogue = SkillCatalogue.Of(World);
        var lists = RankLists;
        for (int rank = 1; rank <= 5; rank++)
            if (lists[rank - 1].Count == 0) lists[rank - 1].AddRange(catalogue.OfRank(rank));
    }

    protected override void Update()
    {
        // Enter or Space takes the result away, as the confirm button does.
        if (Machine.DrawResult.ActiveInHierarchy
            && (World.Keys.WentDown(Key.Enter) || World.Keys.WentDown(Key.Space)))
            CloseResult();
    }

    List<SkillInfo>[] RankLists => [rank1, rank2, rank3, rank4, rank5];

    PlayerRecord? FindRecord()
    {
        if (record == null || !record.IsActiveAndEnabled) record = FindObjectOfType<PlayerRecord>();
        return record;
    }

    // ---- the screen ----

    /// <summary>Shows the draw screen with fresh balances and buttons.</summary>
    public void Open()
    {
        view.DrawPanel.SetActive(true);
        view.Notice.Content = "";
        CheckButton();
    }

    /// <summary>Leaves the draw screen; a result still shown is taken away first.</summary>
    public void Close()
    {
        if (Machine.DrawResult.ActiveSelf) CloseResult();
        view.DrawPanel.SetActive(false);
    }

    /// <summary>The result panel's confirm: hides it, puts the machine back at rest and refreshes the buttons.</summary>
    public void CloseResult()
    {
        Machine.DrawResult.SetActive(false);
        view.MachineAnim.Play(Skills.DrawPanel.IdleState);
        CheckButton();
    }

    // ---- the draws ----

    // The four buttons, one offer each.
    public void SingleDraw() => Draw(DrawOffer.VPointSingle);
    public void TenDraw() => Draw(DrawOffer.VPointTen);
    public void GoldSingleDraw() => Draw(DrawOffer.FundsSingle);
    public void GoldTenDraw() => Draw(DrawOffer.FundsTen);

    /// <summary>
    /// One or ten draws of an offer: checks the price, pays it, rolls the skills, adds them to the holdings,
    /// shows them with the capsule of the best rank (the funds draws always show the plain capsule), saves
    /// and notes the draw in the history.
    /// </summary>
    public void Draw(DrawOffer offer)
    {
        var p = FindRecord();
        if (!CanPay(p, offer.Currency, offer.Price)) return;
        ButtonOf(offer).Interactable = false;
        DelayPlayDrawSound();
        view.MachineAnim.SetTrigger(Skills.DrawPanel.GoTrigger);
        StopVPointDraws();
        // What the record held before, so a skill file that cannot be written gives the price back.
        var heldBefore = p!.CopySkillCounts();
        var (pointsBefore, fundsBefore) = (p.V點數, p.資金);
        List<SkillInfo> won = [];
        // The price, the skills and the history are one operation, saved as one unit.
        bool saved = p.SaveAsOne(() =>
        {
            if (offer.Count == 1)
            {
                // A single draw rolls its rank before the price is taken; the order of the draws stays as it was.
                int roll = Random.Range(0, DrawTables.RollCount);
                Pay(p!, offer);
                var (skill, rank) = Pick(roll, offer.Funds);
                p!.AddDrawnCopy(skill);
                won = [skill];
                Machine.DrawSprite(offer.Funds ? 0 : DrawTables.BallOfSingle(rank));
                SetDrawText(DrawTables.ShownName(skill.SkillName, rank));
                Skills.DrawPanel.ShowResult(view.Result, skill, rank);
            }
            else
            {
                Pay(p!, offer);
                won = DrawMany(p!, offer, out var ranks, out var text);
                SetDrawText(text);
                Skills.DrawPanel.ShowResult(view.Result, null, 0);
                Machine.DrawSprite(offer.Funds ? 0 : DrawTables.BallOfTen(ranks));
            }
            p.Save();
            History.Add(offer.Currency, won);
            Story.RunDiary.Of(World).NoteDraw(p.StorySection, won.Select(s => s.SkillName));
        });
        if (!saved)
        {
            Story.RunDiary.Of(World).ForgetDraw(p.StorySection, won.Count);
            p.TakeBackDraw(pointsBefore, fundsBefore, heldBefore);
            History.DropNewest();
            SetDrawText("");
            view.Notice.Content = "<color=#C02238>技能存檔寫不進去，這次沒有抽卡，" + offer.Currency + "已經退回。</color>";
            CheckButton();
            return;
        }
        HistoryView.Refresh();
    }

    Button ButtonOf(DrawOffer offer) => (offer.Funds, offer.Count) switch
    {
        (false, 1) => view.SingleButton,
        (false, _) => view.TenButton,
        (true, 1) => view.FundsSingleButton,
        (true, _) => view.FundsTenButton,
    };

    static void Pay(PlayerRecord p, DrawOffer offer) => p.PayForDraw(offer.Funds, offer.Price);

    // A draw that cannot be paid does nothing but say so.
    bool CanPay(PlayerRecord? p, string currency, int price)
    {
        if (p == null)
        {
            Log.Warning("抽卡畫面找不到玩家資料。");
            return false;
        }
        if (!p.CanKeepSpend)
        {
            view.Notice.Content = "<color=#C02238>存檔目前無法寫入，這次沒有抽卡，以免花掉的" + currency + "沒有換到技能。</color>";
            return false;
        }
        bool enough = currency == VPointCurrency ? p.V點數 >= price : p.資金 >= price;
        if (!enough) view.Notice.Content = "<color=#C02238>" + currency + "不足，需要 " + NumberFormat.N0(price) + "，這次沒有抽卡。</color>";
        else view.Notice.Content = "";
        return enough;
    }

    (SkillInfo Skill, int Rank) Pick(int roll, bool funds)
    {
        int rank = DrawTables.RankOfRoll(roll, funds);
        var list = RankLists[rank - 1];
        return (list[Random.Range(0, list.Count)], rank);
    }

    List<SkillInfo> DrawMany(PlayerRecord p, DrawOffer offer, out List<int> ranks, out string text)
    {
        var won = new List<SkillInfo>(offer.Count);
        ranks = new List<int>(offer.Count);
        var sb = new StringBuilder();
        for (int i = 0; i < offer.Count; i++)
        {
            var (skill, rank) = Pick(Random.Range(0, DrawTables.RollCount), offer.Funds);
            won.Add(skill);
            ranks.Add(rank);
            sb.Append(DrawTables.ListedName(skill.SkillName, rank));
            if (i < offer.Count - 1) sb.Append('\n');
        }
        text = sb.ToString();
        // One write of the skill file for the whole set, not one per skill.
        p.AddDrawnCopies(won);
        return won;
    }

    // ---- buttons, texts and sound ----

    /// <summary>Shows the balances and enables each draw the player can pay for.</summary>
    public void CheckButton()
    {
        var p = FindRecord();
        if (p == null) return;
        view.Points.Content = NumberFormat.N0((long)p.V點數);
        view.Funds.Content = NumberFormat.N0(p.資金);
        FindObjectOfType<IPlayerStatusPanel>()?.RefreshStatus();
        view.TenButton.Interactable = p.V點數 >= DrawTables.VPointTenPrice;
        view.SingleButton.Interactable = p.V點數 >= DrawTables.VPointSinglePrice;
        view.FundsTenButton.Interactable = p.資金 >= DrawTables.FundsTenPrice;
        view.FundsSingleButton.Interactable = p.資金 >= DrawTables.FundsSinglePrice;
        FindObjectOfType<IVersionCheck>()?.CheckVersion();
    }

    /// <summary>Turns both V-point draws off until the next refresh.</summary>
    public void StopVPointDraws()
    {
        view.SingleButton.Interactable = false;
        view.TenButton.Interactable = false;
    }

    void SetDrawText(string s) => view.Result.Content = s;

    /// <summary>Four ticks while the machine turns, then the chime as the capsule opens.</summary>
    void DelayPlayDrawSound() => StartCoroutine(DrawSound());

    IEnumerator DrawSound()
    {
        yield return new WaitForSeconds(0.2f);
        float[] waits = [0.2f, 0.2f, 0.2f, 0.4f];
        foreach (var wait in waits)
        {
            FindObjectOfType<GameAudio>()?.Play(SoundEffect.Tick);
            yield return new WaitForSeconds(wait);
        }
        FindObjectOfType<GameAudio>()?.Play(SoundEffect.Counter);
    }
}

/// <summary>One of the four draws on the draw screen: what it costs, in which currency, and how many skills it gives.</summary>
public sealed record DrawOffer(string Currency, int Price, int Count)
{
    public static readonly DrawOffer VPointSingle = new(SkillDraw.VPointCurrency, DrawTables.VPointSinglePrice, 1);
    public static readonly DrawOffer VPointTen = new(SkillDraw.VPointCurrency, DrawTables.VPointTenPrice, 10);
    public static readonly DrawOffer FundsSingle = new(SkillDraw.FundsCurrency, DrawTables.FundsSinglePrice, 1);
    public static readonly DrawOffer FundsTen = new(SkillDraw.FundsCurrency, DrawTables.FundsTenPrice, 10);

    public bool Funds => Currency == SkillDraw.FundsCurrency;
}
