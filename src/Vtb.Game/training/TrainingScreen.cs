using System.Collections;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Training;

/// <summary>
/// The training screen: eighteen activities in three tiers that turn stamina (and most of them funds) into
/// the streamer's five stats. A run fills its row's bar for six seconds and pays out at two or three
/// checkpoints; the three jobs pay funds instead of costing them. The record is saved once, after the run.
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

    public const int RowCount = TrainingTable.RowCount;
    // Gains stop where the save would cut them, so the panel never shows a figure the save drops.
    public const int StatCap = PlayerRecord.StatLimit;
    public const int 毅力Cap = PlayerRecord.毅力Limit;
    public const int FundsCap = PlayerRecord.FundsLimit;
    /// <summary>Length of one run in game seconds; the bars run from 0 to this.</summary>
    public const float RunSeconds = 6f;
    /// <summary>The marker slot that stands for the funds and stamina "spent" icons.</summary>
    const int SpentMarkers = 6;

    string[] names;
    string[] costLabels;
    int[] stamina;
    int[] cost;

    public TrainingScreen()
    {
        var rows = TrainingTable.LoadEmbedded();
        names = rows.Select(r => r.Name).ToArray();
        costLabels = rows.Select(r => r.CostLabel).ToArray();
        stamina = rows.Select(r => r.Stamina).ToArray();
        cost = rows.Select(r => r.Cost).ToArray();
    }

    // The four columns are settings of the screen: a screen may store its own eighteen values for each.
    public string[] TrainingSectionString { get => names; set => names = Eighteen(value); }
    public string[] TrainingSectionDecreasestring { get => costLabels; set => costLabels = Eighteen(value); }
    public int[] Trainstamina { get => stamina; set => stamina = Eighteen(value); }
    public int[] Traincost { get => cost; set => cost = Eighteen(value); }

    static T[] Eighteen<T>(T[] value) =>
        value is { Length: RowCount } ? value : throw new ArgumentException($"A training column holds {RowCount} entries.");

    // The rows of the screen, indexed by activity id.
    public Button[] TrainingSectionBut = new Button[RowCount];
    public Text[] TrainingSectionText = new Text[RowCount];
    public Text[] TrainingSectionDecreasetext = new Text[RowCount];
    public Bar[] TrainingSectionSlider = new Bar[RowCount];

    // The stat panel: 毅力, 魅力, 技術, 情緒, 知性, 資金.
    public Text[] PlusStateText = new Text[6];
    public Node[] PlusIcon = new Node[6];
    public int[] PlusState = new int[6];

    public int CurrentId;
    public int PlusLevel;
    public float PlusStateAmount;
    public int SectionIdLength;
    public Text StaminaText = null!;
    public Node DownIcon = null!;
    public Node StaminaDownIcon = null!;
    public Button ReturnButton = null!;
    public PlayerRecord? Record;
    public GameAudio? Audio;

    /// <summary>The shown panel of the screen; it is refreshed each time it comes into view.</summary>
    public Node TrainingPanel = null!;
    /// <summary>Per row: the activity picture and the lock badge of a row not yet unlocked.</summary>
    public Image[] RowIcons = new Image[RowCount];
    public Node[] RowLocks = new Node[RowCount];

    bool checkpoint1, checkpoint2, checkpoint3;
    bool panelWasShown;

    protected override void Awake()
    {
        Record = FindObjectOfType<PlayerRecord>();
        Audio = FindObjectOfType<GameAudio>();
    }

    protected override void Start() => CheckSection();

    protected override void Update()
    {
        // Funds and stamina change on other screens: show the current ones whenever the panel opens.
        bool shown = TrainingPanel.ActiveInHierarchy;
        if (shown && !panelWasShown && ReturnButton.Interactable) CheckSection();
        panelWasShown = shown;
    }

    PlayerRecord? FindRecord()
    {
        if (Record == null || Record.Node.IsDestroyed) Record = FindObjectOfType<PlayerRecord>();
        return Record;
    }

    // ---- the screen ----

    /// <summary>Shows the panel with fresh figures.</summary>
    public void Open()
    {
        TrainingPanel.SetActive(true);
        if (ReturnButton.Interactable) CheckSection();
    }

    /// <summary>Leaves the screen; refused while an activity runs.</summary>
    public void Close()
    {
        if (ReturnButton.Interactable) TrainingPanel.SetActive(false);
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
        SectionIdLength = p.StorySection >= 6 ? 2 : p.StorySection >= 3 ? 1 : 0;

        PlusState[0] = p.毅力;
        PlusState[1] = p.魅力;
        PlusState[2] = p.技術;
        PlusState[3] = p.情緒;
        PlusState[4] = p.知性;
        PlusState[5] = p.資金;
        StartSetState();

        ShowStamina(p);

        // Rows past the unlocked level show the locked labels; the spaces differ between levels 0 and 1.
        int unlockedRows = SectionIdLength switch { 0 => 6, 1 => 12, _ => RowCount };
        string lockedName = SectionIdLength == 0 ? "  (未解鎖)" : " (未解鎖)";
        for (int i = 0; i < RowCount; i++)
        {
            bool open = i < unlockedRows;
            TrainingSectionText[i].Content = open ? names[i] : lockedName;
            TrainingSectionDecreasetext[i].Content = open ? costLabels[i] : "???   ";
        }

        for (int i = 0; i < RowCount; i++)
        {
            TrainingSectionBut[i].Interactable = p.資金 >= cost[i] && p.Stamina >= stamina[i]
                && !TrainingSectionText[i].Content.Contains("解鎖");
            TrainingSectionSlider[i].Value = 0;
        }

        // The jobs ignore funds.
        TrainingSectionBut[5].Interactable = p.Stamina >= 2;
        if (SectionIdLength >= 1) TrainingSectionBut[11].Interactable = p.Stamina >= 3;
        if (SectionIdLength >= 2) TrainingSectionBut[17].Interactable = p.Stamina >= 4;

        for (int i = 0; i < RowCount; i++) ShowRowLook(i, running: false);
        ReturnButton.Interactable = true;
        RefreshStatus();
    }

    /// <summary>Writes each cached stat into its slot.</summary>
    public void StartSetState()
    {
        for (int i = 0; i < PlusState.Length && i < PlusStateText.Length; i++)
            PlusStateText[i].Content = NumberFormat.N0(PlusState[i]);
    }

    void ShowStamina(PlayerRecord p) => StaminaText.Content = p.Stamina + "/" + (p.MaxStamina + p.ExtraMaxStamina);

    void ShowRowLook(int i, bool running)
    {
        bool locked = TrainingSectionText[i].Content.Contains("解鎖");
        RowLocks[i].SetActive(locked);
        RowIcons[i].Alpha = locked ? 0.25f : TrainingSectionBut[i].Interactable || running ? 1f : 0.5f;
        TrainingSectionSlider[i].SetActive(running);
        // The running card keeps a light look while every row is unusable.
        TrainingSectionBut[i].DisabledFill = running ? Palette.CardAlt : Palette.Disabled;
    }

    // ---- a run ----

    /// <summary>Starts activity <paramref name="id"/>; bound to the eighteen rows.</summary>
    public void Training(int id)
    {
        if (id is < 0 or >= RowCount)
        {
            Log.Warning("沒有編號 " + id + " 的訓練項目。");
            return;
        }
        CurrentId = id;
        int tier = TrainingTable.TierOf(id);
        StartCoroutine(RunActivity(id, tier));
    }

    public IEnumerator RunActivity(int id, int tier)
    {
        var p = FindRecord();
        if (p == null) yield break;
        PlusLevel = tier;
        Log.Log("PlusLevel = " + tier);

        foreach (var b in TrainingSectionBut) b.Interactable = false;
        ReturnButton.Interactable = false;
        checkpoint1 = checkpoint2 = checkpoint3 = false;

        p.Stamina -= stamina[id];
        if (!TrainingTable.IsJob(id))
        {
            p.資金 -= cost[id];
            DownIcon.SetActive(true);
            StartCoroutine(CloseIconInvoke(SpentMarkers));
            PlusStateText[5].Content = NumberFormat.N0(p.資金);
            RefreshStatus();
        }
        StaminaDownIcon.SetActive(true);
        StartCoroutine(CloseIconInvoke(SpentMarkers));
        ShowStamina(p);
        TrainingSectionBut[id].Interactable = false;
        ShowRowLook(id, running: true);

        var bar = TrainingSectionSlider[id];
        float elapsed = 0f;
        while (elapsed <= RunSeconds)
        {
            bar.Value = elapsed;
            elapsed += Time.DeltaTime;
            float at = bar.Value;
            if (tier == 3)
            {
                if (at > 1 && !checkpoint1) { checkpoint1 = true; StateChange(); }
                else if (at > 3 && !checkpoint2) { checkpoint2 = true; StateChange(); }
                else if (at > 5 && !checkpoint3) { checkpoint3 = true; StateChange(); }
            }
            else
            {
                if (at > 2 && !checkpoint1) { checkpoint1 = true; StateChange(); }
                else if (at > 4 && !checkpoint2) { checkpoint2 = true; StateChange(); }
            }
            yield return null;
        }

        CheckSection();
        yield return new WaitForSeconds(Random.Range(0.1f, 0.6f));
        p.Save();
    }

    /// <summary>The values each payout of an activity changes, in order; the jobs also pay funds.</summary>
    public static TrainingStat[] PayoutOf(int id) => id switch
    {
        0 or 6 or 12 => [TrainingStat.毅力],
        1 => [TrainingStat.知性],
        2 => [TrainingStat.魅力],
        3 or 9 => [TrainingStat.情緒],
        4 or 10 => [TrainingStat.技術],
        5 or 11 or 17 => [TrainingStat.毅力, TrainingStat.金錢],
        7 or 13 => [TrainingStat.知性, TrainingStat.魅力],
        8 or 14 => [TrainingStat.技術, TrainingStat.情緒],
        15 => [TrainingStat.魅力, TrainingStat.情緒],
        16 => [TrainingStat.知性, TrainingStat.技術],
        _ => [],
    };

    /// <summary>One payout of the current activity.</summary>
    public void StateChange()
    {
        foreach (var t in PayoutOf(CurrentId))
            ApplyStateChange(t, t == TrainingStat.金錢, CurrentId);
        Audio?.PlaySfx(4);
    }

    /// <summary>Applies one stat gain, or with <paramref name="money"/> one job payment.</summary>
    public void ApplyStateChange(TrainingStat t_s, bool money, int id)
    {
        var p = FindRecord();
        if (p == null) return;
        if (money)
        {
            int pay = id switch { 5 => 2500, 11 => 5000, 17 => 7000, _ => 0 };
            if (pay > 0)
            {
                p.資金 = (int)Math.Min((long)p.資金 + pay, FundsCap);
                PlusState[5] = p.資金;
                ShowPlus(5);
                PlusStateText[5].Content = NumberFormat.N0(p.資金);
                StartCoroutine(CloseIconInvoke(5));
            }
            RefreshStatus();
            return;
        }
        if (t_s == TrainingStat.金錢)
        {
            RefreshStatus();
            return;
        }

        PlusStateAmount = PlusLevel == 1 ? 0 : 2 * PlusLevel;
        int gain = Random.Range(1, (int)PlusStateAmount + 4);
        int slot = SlotOf(t_s);
        ref int stat = ref StatOf(p, t_s);
        ShowPlus(slot);
        int cap = t_s == TrainingStat.毅力 ? 毅力Cap : StatCap;
        int kept = Math.Max(stat, Math.Min(stat + gain, cap));
        PlusStateText[slot].Content = NumberFormat.N0(stat) + "(<color=red>+" + (kept - stat) + "</color>)";
        stat = kept;
        PlusState[slot] = stat;
        StartCoroutine(WordChangeInvoke(slot, NumberFormat.N0(stat)));
        StartCoroutine(CloseIconInvoke(slot));
        RefreshStatus();
    }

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

    static ref int StatOf(PlayerRecord p, TrainingStat t)
    {
        switch (t)
        {
            case TrainingStat.毅力: return ref p.毅力;
            case TrainingStat.知性: return ref p.知性;
            case TrainingStat.魅力: return ref p.魅力;
            case TrainingStat.情緒: return ref p.情緒;
            case TrainingStat.技術: return ref p.技術;
            default: return ref p.資金;
        }
    }

    void ShowPlus(int slot)
    {
        var icon = PlusIcon[slot];
        icon.SetActive(true);
        icon.GetBehaviour<Animator>()?.SetTrigger("pop");
    }

    /// <summary>After 1 s, settles slot <paramref name="num"/> on its new value.</summary>
    public IEnumerator WordChangeInvoke(int num, string text_)
    {
        yield return new WaitForSeconds(1f);
        PlusStateText[num].Content = text_;
    }

    /// <summary>After 1 s, hides a slot's "+" icon, or from 6 up both "spent" markers.</summary>
    public IEnumerator CloseIconInvoke(int num)
    {
        yield return new WaitForSeconds(1f);
        if (num < 6) PlusIcon[num].SetActive(false);
        else
        {
            DownIcon.SetActive(false);
            StaminaDownIcon.SetActive(false);
        }
    }

    void RefreshStatus() => FindObjectOfType<IPlayerStatusPanel>()?.SetUI_Status();
}
