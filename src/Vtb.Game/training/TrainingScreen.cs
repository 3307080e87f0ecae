using System.Collections;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Training;

/// <summary>
/// The training screen: the activities of the training table in three tiers that turn stamina (and most of them funds) into
/// the streamer's five stats. A run fills its row's bar for six seconds and pays out at two or three
/// checkpoints; the jobs pay funds instead of costing them. The record is saved once, after the run.
/// </summary>
public sealed class TrainingScreen : Behaviour
{
    /// <summary>Which value one payout changes.</summary>
    public enum TrainingStat
    {
        毅力 = 0,
        知性 = 1,
        魅力 = 2,
        情緒 = 3,
        技術 = 4,
        金錢 = 5,
    }

    // Gains stop where the save would cut them, so the panel never shows a figure the save drops.
    public const int StatCap = PlayerRecord.StatLimit;
    public const int 毅力Cap = PlayerRecord.毅力Limit;
    public const int FundsCap = PlayerRecord.FundsLimit;
    /// <summary>Length of one run in game seconds; the bars run from 0 to this.</summary>
    public const float RunSeconds = 6f;
    /// <summary>The marker slot that stands for the funds and stamina "spent" icons.</summary>
    const int SpentMarkers = 6;

    readonly IReadOnlyList<TrainingRow> rows;
    readonly bool[] locked;
    readonly TrainingScreenView view;

    /// <summary>The screen for the activities of <paramref name="rows"/>; the view's row lists follow their ids.</summary>
    public TrainingScreen(TrainingScreenView view, IReadOnlyList<TrainingRow> rows)
    {
        if (view.RowButtons.Count != rows.Count) throw new ArgumentException("The view has a row for each activity.", nameof(view));
        this.view = view;
        this.rows = rows;
        locked = new bool[rows.Count];
    }

    /// <summary>The activities, indexed by id.</summary>
    public IReadOnlyList<TrainingRow> Rows => rows;

    /// <summary>True while the story has not reached the chapter that opens the row's tier.</summary>
    public bool IsLocked(int id) => locked[id];

    /// <summary>The screen's widgets (tests read them).</summary>
    public TrainingScreenView View => view;

    // The stat panel's figures: 毅力, 魅力, 技術, 情緒, 知性, 資金.
    readonly int[] shownStats = new int[6];

    int currentId;
    /// <summary>The tier of the activity under way (1 to 3); its gains grow with it.</summary>
    public int PlusLevel { get; private set; }
    int sectionIdLength;
    PlayerRecord? record;
    GameAudio? audio;

    bool panelWasShown;

    protected override void Awake()
    {
        record = FindObjectOfType<PlayerRecord>();
        audio = FindObjectOfType<GameAudio>();
    }

    protected override void Start() => CheckSection();

    protected override void Update()
    {
        // Funds and stamina change on other screens: show the current ones whenever the panel opens.
        bool shown = view.Panel.ActiveInHierarchy;
        if (shown && !panelWasShown && view.ReturnButton.Interactable) CheckSection();
        panelWasShown = shown;
    }

    PlayerRecord? FindRecord()
    {
        if (record == null || record.Node.IsDestroyed) record = FindObjectOfType<PlayerRecord>();
        return record;
    }

    // ---- the screen ----

    /// <summary>Shows the panel with fresh figures.</summary>
    public void Open()
    {
        view.Panel.SetActive(true);
        if (view.ReturnButton.Interactable) CheckSection();
    }

    /// <summary>Leaves the screen; refused while an activity runs.</summary>
    public void Close()
    {
        if (view.ReturnButton.Interactable) view.Panel.SetActive(false);
    }

    /// <summary>Refreshes labels, stat panel, stamina and which rows can be chosen.</summary>
    public void CheckSection()
    {
        var p = FindRecord();
        if (p == null)
        {
            Log.Warning("訓練畫面找不到玩家資料。");
            return;
        }
        sectionIdLength = p.StorySection >= 6 ? 2 : p.StorySection >= 3 ? 1 : 0;

        shownStats[0] = p.毅力;
        shownStats[1] = p.魅力;
        shownStats[2] = p.技術;
        shownStats[3] = p.情緒;
        shownStats[4] = p.知性;
        shownStats[5] = p.資金;
        ShowStats();

        ShowStamina(p);

        // Rows of tiers past the unlocked level show the locked labels; the spaces differ between levels 0 and 1.
        string lockedName = sectionIdLength == 0 ? "  (未解鎖)" : " (未解鎖)";
        foreach (var row in rows)
        {
            int i = row.Id;
            locked[i] = row.Tier > sectionIdLength + 1;
            view.RowNames[i].Content = locked[i] ? lockedName : row.Name;
            view.RowCosts[i].Content = locked[i] ? "???   " : row.CostLabel;
            view.RowPreviews[i].Content = locked[i] ? "" : Preview(row, p);
            // The jobs ignore funds.
            view.RowButtons[i].Interactable = !locked[i] && p.Stamina >= row.Stamina && (row.IsJob || p.資金 >= row.Cost);
            view.RowBars[i].Value = 0;
        }

        for (int i = 0; i < rows.Count; i++) ShowRowLook(i, running: false);
        view.ReturnButton.Interactable = true;
        RefreshStatus();
    }

    /// <summary>Writes each cached stat into its slot.</summary>
    void ShowStats()
    {
        for (int i = 0; i < shownStats.Length && i < view.StatTexts.Count; i++)
            view.StatTexts[i].Content = NumberFormat.N0(shownStats[i]);
    }

    void ShowStamina(PlayerRecord p) => view.Stamina.Content = p.Stamina + "/" + (p.MaxStamina + p.ExtraMaxStamina);

    void ShowRowLook(int i, bool running)
    {
        view.RowLocks[i].SetActive(locked[i]);
        view.RowIcons[i].Alpha = locked[i] ? 0.25f : view.RowButtons[i].Interactable || running ? 1f : 0.5f;
        view.RowBars[i].SetActive(running);
        // The running card keeps a light look while every row is unusable.
        view.RowButtons[i].DisabledFill = running ? Palette.CardAlt : Palette.Disabled;
    }

    // ---- a run ----

    /// <summary>Starts activity <paramref name="id"/>; bound to the rows.</summary>
    public void Training(int id)
    {
        if (id < 0 || id >= rows.Count)
        {
            Log.Warning("沒有編號 " + id + " 的訓練項目。");
            return;
        }
        currentId = id;
        StartCoroutine(RunActivity(id, rows[id].Tier));
    }

    IEnumerator RunActivity(int id, int tier)
    {
        var p = FindRecord();
        if (p == null) yield break;
        PlusLevel = tier;
        Log.Log("PlusLevel = " + tier);

        foreach (var b in view.RowButtons) b.Interactable = false;
        view.ReturnButton.Interactable = false;

        // The cost is saved before any gain plays out: quitting mid-run never hands the run back for free.
        p.StartTraining(rows[id].Stamina, rows[id].IsJob ? 0 : rows[id].Cost);
        if (!rows[id].IsJob)
        {
            view.FundsDownIcon.SetActive(true);
            StartCoroutine(HideIconLater(SpentMarkers));
            view.StatTexts[5].Content = NumberFormat.N0(p.資金);
            RefreshStatus();
        }
        view.StaminaDownIcon.SetActive(true);
        StartCoroutine(HideIconLater(SpentMarkers));
        ShowStamina(p);
        view.RowButtons[id].Interactable = false;
        ShowRowLook(id, running: true);

        var bar = view.RowBars[id];
        var checkpoints = CheckpointsOf(tier);
        var passed = new bool[checkpoints.Count];
        float elapsed = 0f;
        while (elapsed <= RunSeconds)
        {
            bar.Value = elapsed;
            elapsed += Time.DeltaTime;
            float at = bar.Value;
            // At most one payout a frame: the first checkpoint passed and not yet paid.
            for (int k = 0; k < checkpoints.Count; k++)
            {
                if (at > checkpoints[k] && !passed[k])
                {
                    passed[k] = true;
                    StateChange();
                    break;
                }
            }
            yield return null;
        }

        CheckSection();
        yield return new WaitForSeconds(Random.Range(0.1f, 0.6f));
        p.Save();
    }

    /// <summary>The values each payout of an activity changes, in order; the jobs also pay funds.</summary>
    public IReadOnlyList<TrainingStat> PayoutOf(int id) => id >= 0 && id < rows.Count ? rows[id].Raises : [];

    /// <summary>One payout of the current activity.</summary>
    void StateChange()
    {
        foreach (var t in PayoutOf(currentId))
            ApplyStateChange(t, t == TrainingStat.金錢, currentId);
        audio?.Play(SoundEffect.StatGain);
    }

    /// <summary>Applies one stat gain, or with <paramref name="money"/> one job payment.</summary>
    public void ApplyStateChange(TrainingStat gained, bool money, int id)
    {
        var p = FindRecord();
        if (p == null) return;
        if (money)
        {
            int pay = id >= 0 && id < rows.Count ? rows[id].Pay : 0;
            if (pay > 0)
            {
                shownStats[5] = p.RaiseStat(TrainingStat.金錢, pay, FundsCap);
                ShowPlus(5);
                view.StatTexts[5].Content = NumberFormat.N0(p.資金);
                StartCoroutine(HideIconLater(5));
            }
            RefreshStatus();
            return;
        }
        if (gained == TrainingStat.金錢)
        {
            RefreshStatus();
            return;
        }

        int gain = Random.Range(1, GainCeiling(PlusLevel));
        int slot = SlotOf(gained);
        int was = p.StatValue(gained);
        ShowPlus(slot);
        int kept = p.RaiseStat(gained, gain, CapOf(gained));
        view.StatTexts[slot].Content = NumberFormat.N0(was) + "(<color=red>+" + (kept - was) + "</color>)";
        shownStats[slot] = kept;
        StartCoroutine(SettleSlotLater(slot, NumberFormat.N0(kept)));
        StartCoroutine(HideIconLater(slot));
        RefreshStatus();
    }

    /// <summary>The bar positions (seconds) at which a run of the tier pays out, in order.</summary>
    public static IReadOnlyList<float> CheckpointsOf(int tier) => tier == 3 ? [1f, 3f, 5f] : [2f, 4f];

    /// <summary>The exclusive upper bound of one stat gain at a tier: gains run 1 to 3, 1 to 7, 1 to 9.</summary>
    public static int GainCeiling(int tier) => (tier == 1 ? 0 : 2 * tier) + 4;

    /// <summary>The cap a value's gains stop at.</summary>
    public static int CapOf(TrainingStat t) => t switch
    {
        TrainingStat.毅力 => 毅力Cap,
        TrainingStat.金錢 => FundsCap,
        _ => StatCap,
    };

    /// <summary>A value after a gain that stops at the cap; a value already past it is not cut back.</summary>
    public static int Kept(int value, int gain, int cap) => (int)Math.Max(value, Math.Min((long)value + gain, cap));

    /// <summary>
    /// What a run of <paramref name="row"/> will do for <paramref name="p"/>, said before it is pressed: each value's
    /// total gain over the run's payouts, from the same checkpoints, draws and caps the run uses ("+2–6 毅力",
    /// a job's "+$5,000"), and where a cap stops the gain. Empty for a locked row.
    /// </summary>
    public static string Preview(TrainingRow row, PlayerRecord p)
    {
        int payouts = CheckpointsOf(row.Tier).Count;
        var parts = new List<string>();
        foreach (var stat in row.Raises.Distinct())
        {
            int each = row.Raises.Count(r => r == stat) * payouts;
            int now = ValueOf(p, stat), cap = CapOf(stat), room = Math.Max(0, cap - now);
            string name = stat == TrainingStat.金錢 ? "資金" : stat.ToString();
            if (room == 0)
            {
                parts.Add(name + "已達上限");
                continue;
            }
            if (stat == TrainingStat.金錢)
            {
                int pay = Math.Max(0, Kept(now, each * row.Pay, cap) - now);
                parts.Add("+" + NumberFormat.Money(pay) + (pay < each * row.Pay ? "（達上限）" : ""));
                continue;
            }
            int low = Kept(now, each, cap) - now, high = Kept(now, each * (GainCeiling(row.Tier) - 1), cap) - now;
            string range = low == high ? "+" + low : "+" + low + "–" + high;
            parts.Add(range + " " + name + (high < each * (GainCeiling(row.Tier) - 1) ? "（達上限）" : ""));
        }
        return string.Join(" ", parts);
    }

    static int ValueOf(PlayerRecord p, TrainingStat t) => p.StatValue(t);

    /// <summary>The stat panel slot that shows a value.</summary>
    public static int SlotOf(TrainingStat t) => t switch
    {
        TrainingStat.毅力 => 0,
        TrainingStat.魅力 => 1,
        TrainingStat.技術 => 2,
        TrainingStat.情緒 => 3,
        TrainingStat.知性 => 4,
        _ => 5,
    };

    void ShowPlus(int slot)
    {
        var icon = view.PlusIcons[slot];
        icon.SetActive(true);
        icon.GetBehaviour<Animator>()?.SetTrigger(TrainingPanel.PopTrigger);
    }

    /// <summary>After 1 s, settles slot <paramref name="num"/> on its new value.</summary>
    IEnumerator SettleSlotLater(int num, string text)
    {
        yield return new WaitForSeconds(1f);
        view.StatTexts[num].Content = text;
    }

    /// <summary>After 1 s, hides a slot's "+" icon, or from 6 up both "spent" markers.</summary>
    IEnumerator HideIconLater(int num)
    {
        yield return new WaitForSeconds(1f);
        if (num < 6) view.PlusIcons[num].SetActive(false);
        else
        {
            view.FundsDownIcon.SetActive(false);
            view.StaminaDownIcon.SetActive(false);
        }
    }

    void RefreshStatus() => FindObjectOfType<IPlayerStatusPanel>()?.RefreshStatus();
}

/// <summary>
/// The widgets of the training screen its controller drives; <see cref="TrainingPanel"/> builds them and hands
/// them over. Row lists are indexed by activity id; the stat lists by slot (毅力, 魅力, 技術, 情緒, 知性, 資金).
/// </summary>
public sealed record TrainingScreenView
{
    /// <summary>The shown panel of the screen; it is refreshed each time it comes into view.</summary>
    public required Node Panel { get; init; }
    public required Button ReturnButton { get; init; }
    public required Text Stamina { get; init; }
    public required Node StaminaDownIcon { get; init; }
    public required Node FundsDownIcon { get; init; }
    public required IReadOnlyList<Text> StatTexts { get; init; }
    public required IReadOnlyList<Node> PlusIcons { get; init; }
    public required IReadOnlyList<Button> RowButtons { get; init; }
    public required IReadOnlyList<Text> RowNames { get; init; }
    public required IReadOnlyList<Text> RowCosts { get; init; }
    /// <summary>Per row: what a run will raise and by how much, at the row's tier and the player's current values.</summary>
    public required IReadOnlyList<Text> RowPreviews { get; init; }
    public required IReadOnlyList<Bar> RowBars { get; init; }
    /// <summary>Per row: the activity picture and the lock badge of a row not yet unlocked.</summary>
    public required IReadOnlyList<Image> RowIcons { get; init; }
    public required IReadOnlyList<Node> RowLocks { get; init; }
}
