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
public sealed class TrainningMag : Behaviour
{
    /// <summary>Which value one payout changes.</summary>
    public enum T_State
    {
        毅力 = 0,
        知性 = 1,
        魅力 = 2,
        情緒 = 3,
        技術 = 4,
        金錢 = 5,
    }

    public const int RowCount = TrainingTable.RowCount;
    public const int StatCap = 9999;
    public const int FundsCap = 99_999_999;
    /// <summary>Length of one run in game seconds; the bars run from 0 to this.</summary>
    public const float RunSeconds = 6f;
    /// <summary>The marker slot that stands for the funds and stamina "spent" icons.</summary>
    const int SpentMarkers = 6;

    string[] names;
    string[] costLabels;
    int[] stamina;
    int[] cost;

    public TrainningMag()
    {
        var rows = TrainingTable.LoadEmbedded();
        names = rows.Select(r => r.Name).ToArray();
        costLabels = rows.Select(r => r.CostLabel).ToArray();
        stamina = rows.Select(r => r.Stamina).ToArray();
        cost = rows.Select(r => r.Cost).ToArray();
    }

    // The four columns are settings of the screen: a screen may store its own eighteen values for each.
    public string[] trainningSection_string { get => names; set => names = Eighteen(value); }
    public string[] trainningSection_Decreasestring { get => costLabels; set => costLabels = Eighteen(value); }
    public int[] Trainstamina { get => stamina; set => stamina = Eighteen(value); }
    public int[] Traincost { get => cost; set => cost = Eighteen(value); }

    static T[] Eighteen<T>(T[] value) =>
        value is { Length: RowCount } ? value : throw new ArgumentException($"A training column holds {RowCount} entries.");

    // The rows of the screen, indexed by activity id.
    public Button[] trainningSection_but = new Button[RowCount];
    public Text[] trainningSection_text = new Text[RowCount];
    public Text[] trainningSection_Decreasetext = new Text[RowCount];
    public Bar[] trainingSection_slider = new Bar[RowCount];

    // The stat panel: 毅力, 魅力, 技術, 情緒, 知性, 資金.
    public Text[] plus_state_T = new Text[6];
    public Node[] plus_Icon = new Node[6];
    public int[] plus_state = new int[6];

    public int current_id;
    public int plus_level;
    public float plus_state_f;
    public int SectionID_length;
    public Text stamina_Text = null!;
    public Node down_Icon = null!;
    public Node stamina_DownIcon = null!;
    public Button ReturnButton = null!;
    public Playerstat? ps;
    public Audio_manager? aum;

    /// <summary>The shown panel of the screen; it is refreshed each time it comes into view.</summary>
    public Node trainingPanel = null!;
    /// <summary>Per row: the activity picture and the lock badge of a row not yet unlocked.</summary>
    public Image[] rowIcons = new Image[RowCount];
    public Node[] rowLocks = new Node[RowCount];

    bool checkpoint1, checkpoint2, checkpoint3;
    bool panelWasShown;

    protected override void Awake()
    {
        ps = FindObjectOfType<Playerstat>();
        aum = FindObjectOfType<Audio_manager>();
    }

    protected override void Start() => CheckSection_();

    protected override void Update()
    {
        // Funds and stamina change on other screens: show the current ones whenever the panel opens.
        bool shown = trainingPanel.ActiveInHierarchy;
        if (shown && !panelWasShown && ReturnButton.Interactable) CheckSection_();
        panelWasShown = shown;
    }

    Playerstat? Record()
    {
        if (ps == null || ps.Node.IsDestroyed) ps = FindObjectOfType<Playerstat>();
        return ps;
    }

    // ---- the screen ----

    /// <summary>Shows the panel with fresh figures.</summary>
    public void Open()
    {
        trainingPanel.SetActive(true);
        if (ReturnButton.Interactable) CheckSection_();
    }

    /// <summary>Leaves the screen; refused while an activity runs.</summary>
    public void Close()
    {
        if (ReturnButton.Interactable) trainingPanel.SetActive(false);
    }

    /// <summary>Refreshes labels, stat panel, stamina and which rows can be chosen.</summary>
    public void CheckSection_()
    {
        var p = Record();
        if (p == null)
        {
            Log.Warning("訓練畫面找不到玩家資料。");
            return;
        }
        SectionID_length = p.storySection >= 6 ? 2 : p.storySection >= 3 ? 1 : 0;

        plus_state[0] = p.毅力;
        plus_state[1] = p.魅力;
        plus_state[2] = p.技術;
        plus_state[3] = p.情緒;
        plus_state[4] = p.知性;
        plus_state[5] = p.資金;
        StartSetState();

        ShowStamina(p);

        // Rows past the unlocked level show the locked labels; the spaces differ between levels 0 and 1.
        int unlockedRows = SectionID_length switch { 0 => 6, 1 => 12, _ => RowCount };
        string lockedName = SectionID_length == 0 ? "  (未解鎖)" : " (未解鎖)";
        for (int i = 0; i < RowCount; i++)
        {
            bool open = i < unlockedRows;
            trainningSection_text[i].text = open ? names[i] : lockedName;
            trainningSection_Decreasetext[i].text = open ? costLabels[i] : "???   ";
        }

        for (int i = 0; i < RowCount; i++)
        {
            trainningSection_but[i].Interactable = p.資金 >= cost[i] && p.Stamina >= stamina[i]
                && !trainningSection_text[i].text.Contains("解鎖");
            trainingSection_slider[i].Value = 0;
        }

        // The jobs ignore funds.
        trainningSection_but[5].Interactable = p.Stamina >= 2;
        if (SectionID_length >= 1) trainningSection_but[11].Interactable = p.Stamina >= 3;
        if (SectionID_length >= 2) trainningSection_but[17].Interactable = p.Stamina >= 4;

        for (int i = 0; i < RowCount; i++) ShowRowLook(i, running: false);
        ReturnButton.Interactable = true;
        RefreshStatus();
    }

    /// <summary>Writes each cached stat into its slot.</summary>
    public void StartSetState()
    {
        for (int i = 0; i < plus_state.Length && i < plus_state_T.Length; i++)
            plus_state_T[i].text = NumberFormat.N0(plus_state[i]);
    }

    void ShowStamina(Playerstat p) => stamina_Text.text = p.Stamina + "/" + (p.MaxStamina + p.extraMaxStamina);

    void ShowRowLook(int i, bool running)
    {
        bool locked = trainningSection_text[i].text.Contains("解鎖");
        rowLocks[i].SetActive(locked);
        rowIcons[i].Alpha = locked ? 0.25f : trainningSection_but[i].Interactable || running ? 1f : 0.5f;
        trainingSection_slider[i].SetActive(running);
        // The running card keeps a light look while every row is unusable.
        trainningSection_but[i].DisabledFill = running ? Palette.CardAlt : Palette.Disabled;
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
        current_id = id;
        int tier = TrainingTable.TierOf(id);
        StartCoroutine(Trainning_(id, tier));
    }

    public IEnumerator Trainning_(int id, int tier)
    {
        var p = Record();
        if (p == null) yield break;
        plus_level = tier;
        Log.Log("PlusLevel = " + tier);

        foreach (var b in trainningSection_but) b.Interactable = false;
        ReturnButton.Interactable = false;
        checkpoint1 = checkpoint2 = checkpoint3 = false;

        p.Stamina -= stamina[id];
        if (!TrainingTable.IsJob(id))
        {
            p.資金 -= cost[id];
            down_Icon.SetActive(true);
            StartCoroutine(CloseIcon_invoke(SpentMarkers));
            plus_state_T[5].text = NumberFormat.N0(p.資金);
            RefreshStatus();
        }
        stamina_DownIcon.SetActive(true);
        StartCoroutine(CloseIcon_invoke(SpentMarkers));
        ShowStamina(p);
        trainningSection_but[id].Interactable = false;
        ShowRowLook(id, running: true);

        var bar = trainingSection_slider[id];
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

        CheckSection_();
        yield return new WaitForSeconds(Random.Range(0.1f, 0.6f));
        p.Save();
    }

    /// <summary>The values each payout of an activity changes, in order; the jobs also pay funds.</summary>
    public static T_State[] PayoutOf(int id) => id switch
    {
        0 or 6 or 12 => [T_State.毅力],
        1 => [T_State.知性],
        2 => [T_State.魅力],
        3 or 9 => [T_State.情緒],
        4 or 10 => [T_State.技術],
        5 or 11 or 17 => [T_State.毅力, T_State.金錢],
        7 or 13 => [T_State.知性, T_State.魅力],
        8 or 14 => [T_State.技術, T_State.情緒],
        15 => [T_State.魅力, T_State.情緒],
        16 => [T_State.知性, T_State.技術],
        _ => [],
    };

    /// <summary>One payout of the current activity.</summary>
    public void StateChange()
    {
        foreach (var t in PayoutOf(current_id))
            StateChange_(t, t == T_State.金錢, current_id);
        aum?.PlaySfx(4);
    }

    /// <summary>Applies one stat gain, or with <paramref name="money"/> one job payment.</summary>
    public void StateChange_(T_State t_s, bool money, int id)
    {
        var p = Record();
        if (p == null) return;
        if (money)
        {
            int pay = id switch { 5 => 2500, 11 => 5000, 17 => 7000, _ => 0 };
            if (pay > 0)
            {
                p.資金 = (int)Math.Min((long)p.資金 + pay, FundsCap);
                plus_state[5] = p.資金;
                ShowPlus(5);
                plus_state_T[5].text = NumberFormat.N0(p.資金);
                StartCoroutine(CloseIcon_invoke(5));
            }
            RefreshStatus();
            return;
        }
        if (t_s == T_State.金錢)
        {
            RefreshStatus();
            return;
        }

        plus_state_f = plus_level == 1 ? 0 : 2 * plus_level;
        int gain = Random.Range(1, (int)plus_state_f + 4);
        int slot = SlotOf(t_s);
        ref int stat = ref StatOf(p, t_s);
        ShowPlus(slot);
        plus_state_T[slot].text = NumberFormat.N0(stat) + "(<color=red>+" + gain + "</color>)";
        stat += gain;
        if (stat >= 10_000) stat = StatCap;
        plus_state[slot] = stat;
        StartCoroutine(WordChange_invoke(slot, NumberFormat.N0(stat)));
        StartCoroutine(CloseIcon_invoke(slot));
        RefreshStatus();
    }

    /// <summary>The stat panel slot that shows a value.</summary>
    public static int SlotOf(T_State t) => t switch
    {
        T_State.毅力 => 0,
        T_State.魅力 => 1,
        T_State.技術 => 2,
        T_State.情緒 => 3,
        T_State.知性 => 4,
        _ => 5,
    };

    static ref int StatOf(Playerstat p, T_State t)
    {
        switch (t)
        {
            case T_State.毅力: return ref p.毅力;
            case T_State.知性: return ref p.知性;
            case T_State.魅力: return ref p.魅力;
            case T_State.情緒: return ref p.情緒;
            case T_State.技術: return ref p.技術;
            default: return ref p.資金;
        }
    }

    void ShowPlus(int slot)
    {
        var icon = plus_Icon[slot];
        icon.SetActive(true);
        icon.GetBehaviour<Animator>()?.SetTrigger("pop");
    }

    /// <summary>After 1 s, settles slot <paramref name="num"/> on its new value.</summary>
    public IEnumerator WordChange_invoke(int num, string text_)
    {
        yield return new WaitForSeconds(1f);
        plus_state_T[num].text = text_;
    }

    /// <summary>After 1 s, hides a slot's "+" icon, or from 6 up both "spent" markers.</summary>
    public IEnumerator CloseIcon_invoke(int num)
    {
        yield return new WaitForSeconds(1f);
        if (num < 6) plus_Icon[num].SetActive(false);
        else
        {
            down_Icon.SetActive(false);
            stamina_DownIcon.SetActive(false);
        }
    }

    void RefreshStatus() => FindObjectOfType<IPlayerStatusPanel>()?.SetUI_Status();
}
