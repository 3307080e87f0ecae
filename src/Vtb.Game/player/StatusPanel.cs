using Vtb.Engine;

namespace Vtb.Game.Player;

/// <summary>
/// The main screen's status, record and history panels. It only reads the player record, except that it
/// mirrors the subscriber total into <c>訂閱</c> on each refresh and discards an over-long history.
/// </summary>
public sealed class StatusPanel : Behaviour, IPlayerStatusPanel
{
    /// <summary>The next-day button's animator boolean: it pulses while the stamina is spent.</summary>
    public const string StaminaDownBool = "Stamina_down";

    public const string RecordTag = "RecordPanel";
    public const int StaminaBarMax = 5;

    StatusPanelView? view;

    /// <summary>The widgets this panel drives; the scene builder hands them over once with <see cref="Attach"/>.</summary>
    public StatusPanelView View => view ?? throw new InvalidOperationException("The status panel has no widgets yet.");

    public int ShownHistoryIndex { get; private set; }
    readonly List<string> allHistory = [];
    public IReadOnlyList<string> AllHistory => allHistory;
    readonly List<Node> contentPanel = [];
    /// <summary>The record cards now in the strip, oldest first.</summary>
    public IReadOnlyList<Node> ContentPanel => contentPanel;
    public PlayerRecord? Record { get; private set; }

    /// <summary>Takes the scene's widgets; called once by the scene builder, before the scene wakes.</summary>
    public void Attach(StatusPanelView widgets)
    {
        if (view != null) throw new InvalidOperationException("The status panel already has its widgets.");
        view = widgets;
    }

    /// <summary>Raised after the history panel has loaded or paged, so a chart can follow.</summary>
    public event Action? HistoryChanged;

    protected override void Awake()
    {
        Record = World.Instance<PlayerRecord>();
        CollectCards();
        Invoke(nameof(SetRecordRectTransform), 0.5f);
        RefreshStatus();
    }

    public void RefreshStatus()
    {
        Record = World.Instance<PlayerRecord>() ?? Record;
        if (Record == null) return;
        string[] values =
        [
            Record.Vtuber名稱,
            Record.毅力.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Record.魅力.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Record.技術.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Record.知性.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Record.情緒.ToString(System.Globalization.CultureInfo.InvariantCulture),
            NumberFormat.N0(Record.總訂閱數),
            NumberFormat.N0(Record.資金),
            NumberFormat.N0(Record.V點數),
            Record.Stamina + "/" + Record.MaxStamina,
        ];
        var texts = View.PlayerTexts;
        for (int i = 0; i < texts.Count && i < values.Length; i++)
            texts[i].Content = i == 0 ? RichText.Escape(values[i]) : values[i];
        View.StaminaBar.MaxValue = StaminaBarMax;
        View.StaminaBar.Value = Record.Stamina;
        SetPlayerRecordText();
        View.NextDayPulse.SetBool(StaminaDownBool, Record.Stamina <= 0);
    }

    public void SetPlayerRecordText()
    {
        if (Record == null) return;
        View.總觀看數.Content = NumberFormat.N0(Record.總觀看數);
        View.最高觀看數.Content = NumberFormat.N0(Record.最高觀看數);
        View.總訂閱數.Content = NumberFormat.N0(Record.總訂閱數);
        View.最多訂閱數.Content = NumberFormat.N0(Record.最多訂閱數);
        View.最多直播SC金額.Content = NumberFormat.N0(Record.最多直播SC金額);
    }

    public void ShowHistoryPanel()
    {
        var panel = View.HistoryPanel;
        bool shown = panel.ActiveInHierarchy;
        Log.Log("active in hierarchy = " + (shown ? "True" : "False"));
        panel.SetActive(!panel.ActiveSelf);
    }

    public void LoadHistory()
    {
        ShownHistoryIndex = 0;
        var history = Record?.HistoryLiveRecords;
        Log.Log("psHistory=" + history);
        if (string.IsNullOrEmpty(history))
        {
            ShowDashes();
            HistoryChanged?.Invoke();
            return;
        }
        if (history.Contains('□'))
        {
            var records = history.Split('△');
            Log.Log("△有" + records.Length + "行");
            if (records.Length >= 21)
            {
                allHistory.Clear();
                ShowDashes();
                Record!.ClearHistory();
                HistoryChanged?.Invoke();
                return;
            }
            allHistory.Clear();
            allHistory.AddRange(records);
            ShowRecord(0);
        }
        View.PageNumber.Content = "#" + (ShownHistoryIndex + 1);
        HistoryChanged?.Invoke();
    }

    public void PageHistory(bool left)
    {
        if (AllHistory.Count == 0) return;
        ShownHistoryIndex += left ? -1 : 1;
        if (ShownHistoryIndex < 0) ShownHistoryIndex = AllHistory.Count - 1;
        else if (ShownHistoryIndex >= AllHistory.Count) ShownHistoryIndex = 0;
        ShowRecord(ShownHistoryIndex);
        View.PageNumber.Content = "#" + (ShownHistoryIndex + 1);
        HistoryChanged?.Invoke();
    }

    void ShowRecord(int index)
    {
        var fields = AllHistory[index].Split('□');
        var texts = View.HistoryTexts;
        for (int i = 0; i < texts.Count && i < 9; i++)
            texts[i].Content = i < fields.Length ? (i == 0 ? RichText.Escape(fields[i]) : fields[i]) : "-";
    }

    void ShowDashes()
    {
        var texts = View.HistoryTexts;
        for (int i = 0; i < texts.Count && i < 9; i++) texts[i].Content = "-";
    }

    public void CreatePanel(string cardText)
    {
        var parts = cardText.Split('s');
        int Part(int i) => i < parts.Length && int.TryParse(parts[i], out var v) ? v : 0;
        var card = View.MakeCard(parts[0], Part(1), Part(2), Part(3));
        card.Tag = RecordTag;
        card.Name = "直播名稱" + contentPanel.Count;
        View.CardStrip.Add(card);
        SetRecordRectTransform();
    }

    public void SetRecordRectTransform()
    {
        CollectCards();
        int n = contentPanel.Count;
        if (n <= 10) View.CardStrip.Width = n * 300;
        else
        {
            Destroy(contentPanel[0]);
            contentPanel.RemoveAt(0);
            Log.Log("超過10個，開始替換");
        }
        RefreshStatus();
    }

    void CollectCards()
    {
        contentPanel.Clear();
        foreach (var root in World.Roots())
            foreach (var n in root.Descendants())
                if (n.Tag == RecordTag && n.ActiveInHierarchy && !n.IsDestroyed) contentPanel.Add(n);
    }
}

/// <summary>The widgets of the main screen's status, record and history panels.</summary>
public sealed record StatusPanelView
{
    /// <summary>Name, 毅力, 魅力, 技術, 知性, 情緒, subscribers, funds, V點數 and stamina, in that order.</summary>
    public required IReadOnlyList<Text> PlayerTexts { get; init; }
    public required Bar StaminaBar { get; init; }
    /// <summary>The end-of-day button's pulse, on while no stamina is left.</summary>
    public required Animator NextDayPulse { get; init; }
    public required Text 總觀看數 { get; init; }
    public required Text 最高觀看數 { get; init; }
    public required Text 總訂閱數 { get; init; }
    public required Text 最多訂閱數 { get; init; }
    public required Text 最多直播SC金額 { get; init; }
    /// <summary>The history panel's nine values of one stream.</summary>
    public required IReadOnlyList<Text> HistoryTexts { get; init; }
    public required Text PageNumber { get; init; }
    public required Node HistoryPanel { get; init; }
    /// <summary>The strip the record cards go into, 300 px wide per card.</summary>
    public required Node CardStrip { get; init; }
    /// <summary>Makes one record card (name, peak viewers, subscribers, super chats) to go into the strip.</summary>
    public required Func<string, int, int, int, Node> MakeCard { get; init; }
}
