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

    public List<Text> PlayerTexts { get; } = [];
    public Bar? Staminaslider { get; set; }
    public Animator? NextDayButtonAnim { get; set; }
    public Text? 總觀看數T { get; set; }
    public Text? 最高觀看數T { get; set; }
    public Text? 總訂閱數T { get; set; }
    public Text? 最多訂閱數T { get; set; }
    public Text? 最多直播SC金額T { get; set; }
    public List<Text> HistoryTexts { get; } = [];
    public Text? 翻頁Text { get; set; }
    public Node? HistoryPanel { get; set; }
    public int ShowHistoryId { get; set; }
    public List<string> AllHistory { get; } = [];
    public Node? Content_RT { get; set; }
    public List<Node> ContentPanel { get; } = [];
    /// <summary>Makes one record card (name, peak viewers, subscribers, super chats) to go into the strip.</summary>
    public Func<string, int, int, int, Node>? Live_Panel { get; set; }
    public PlayerRecord? Record { get; set; }

    /// <summary>Raised after the history panel has loaded or paged, so a chart can follow.</summary>
    public event Action? HistoryChanged;

    protected override void Awake()
    {
        Record = World.Instance<PlayerRecord>();
        CollectCards();
        Invoke(nameof(SetRecordRectTransform), 0.5f);
        SetUI_Status();
    }

    public void SetUI_Status()
    {
        Record = World.Instance<PlayerRecord>() ?? Record;
        if (Record == null) return;
        Record.訂閱 = Record.總訂閱數;
        string[] values =
        [
            Record.Vtuber名稱,
            Record.毅力.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Record.魅力.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Record.技術.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Record.知性.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Record.情緒.ToString(System.Globalization.CultureInfo.InvariantCulture),
            NumberFormat.N0(Record.訂閱),
            NumberFormat.N0(Record.資金),
            NumberFormat.N0(Record.V點數),
            Record.Stamina + "/" + Record.MaxStamina,
        ];
        for (int i = 0; i < PlayerTexts.Count && i < values.Length; i++)
            PlayerTexts[i].Content = i == 0 ? RichText.Escape(values[i]) : values[i];
        if (Staminaslider != null)
        {
            Staminaslider.MaxValue = StaminaBarMax;
            Staminaslider.Value = Record.Stamina;
        }
        SetPlayerRecordText();
        NextDayButtonAnim?.SetBool(StaminaDownBool, Record.Stamina <= 0);
    }

    public void SetPlayerRecordText()
    {
        if (Record == null) return;
        Set(總觀看數T, NumberFormat.N0(Record.總觀看數));
        Set(最高觀看數T, NumberFormat.N0(Record.最高觀看數));
        Set(總訂閱數T, NumberFormat.N0(Record.總訂閱數));
        Set(最多訂閱數T, NumberFormat.N0(Record.最多訂閱數));
        Set(最多直播SC金額T, NumberFormat.N0(Record.最多直播SC金額));
    }

    public void ShowHistoryPanel()
    {
        if (HistoryPanel == null) return;
        bool shown = HistoryPanel.ActiveInHierarchy;
        Log.Log("active in hierarchy = " + (shown ? "True" : "False"));
        HistoryPanel.SetActive(!HistoryPanel.ActiveSelf);
    }

    public void Check_Live_History()
    {
        ShowHistoryId = 0;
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
                AllHistory.Clear();
                ShowDashes();
                Record!.HistoryLiveRecords = "";
                Record.Save();
                HistoryChanged?.Invoke();
                return;
            }
            AllHistory.Clear();
            AllHistory.AddRange(records);
            ShowRecord(0);
        }
        Set(翻頁Text, "#" + (ShowHistoryId + 1));
        HistoryChanged?.Invoke();
    }

    public void Live_History_Next(bool left)
    {
        if (AllHistory.Count == 0) return;
        ShowHistoryId += left ? -1 : 1;
        if (ShowHistoryId < 0) ShowHistoryId = AllHistory.Count - 1;
        else if (ShowHistoryId >= AllHistory.Count) ShowHistoryId = 0;
        ShowRecord(ShowHistoryId);
        Set(翻頁Text, "#" + (ShowHistoryId + 1));
        HistoryChanged?.Invoke();
    }

    void ShowRecord(int index)
    {
        var fields = AllHistory[index].Split('□');
        for (int i = 0; i < HistoryTexts.Count && i < 9; i++)
            HistoryTexts[i].Content = i < fields.Length ? (i == 0 ? RichText.Escape(fields[i]) : fields[i]) : "-";
    }

    void ShowDashes()
    {
        for (int i = 0; i < HistoryTexts.Count && i < 9; i++) HistoryTexts[i].Content = "-";
    }

    public void CreatePanel(string savestring)
    {
        if (Live_Panel == null || Content_RT == null) return;
        var parts = savestring.Split('s');
        int Part(int i) => i < parts.Length && int.TryParse(parts[i], out var v) ? v : 0;
        var card = Live_Panel(parts[0], Part(1), Part(2), Part(3));
        card.Tag = RecordTag;
        card.Name = "直播名稱" + ContentPanel.Count;
        Content_RT.Add(card);
        SetRecordRectTransform();
    }

    public void SetRecordRectTransform()
    {
        CollectCards();
        int n = ContentPanel.Count;
        if (n <= 10)
        {
            if (Content_RT != null) Content_RT.Width = n * 300;
        }
        else
        {
            Destroy(ContentPanel[0]);
            ContentPanel.RemoveAt(0);
            Log.Log("超過10個，開始替換");
        }
        SetUI_Status();
    }

    void CollectCards()
    {
        ContentPanel.Clear();
        foreach (var root in World.Roots())
            foreach (var n in root.Descendants())
                if (n.Tag == RecordTag && n.ActiveInHierarchy && !n.IsDestroyed) ContentPanel.Add(n);
    }

    static void Set(Text? t, string s)
    {
        if (t != null) t.Content = s;
    }
}
