/*
 * Fills the main screen's labels and pages through past streams, with all values taken from the
 * shared Playerstat. Awake fetches that instance, and SetUI_Status fetches it again on each
 * refresh, then updates the record labels too. The history half turns one saved string into
 * all_history, which the paging methods index through ShowHistory_id, so Check_Live_History has to
 * run before Live_History_Next has anything to show. The card half finds its nodes by tag, sizes
 * the strip to them and ends in another status refresh.
 */
using Vtb.Engine;

namespace Vtb.Game.Player;

/// <summary>
/// The main screen's status, record and history panels. It only reads the player record, except that it
/// mirrors the subscriber total into <c>訂閱</c> on each refresh and discards an over-long history.
/// </summary>
public sealed class PlayerData_ma : Behaviour, IPlayerStatusPanel
{
    public const string RecordTag = "RecordPanel";
    /// <summary>
    /// The bar is full at 5 whatever ps.MaxStamina says; the label beside it prints the real
    /// maximum.
    /// </summary>
    public const int StaminaBarMax = 5;

    /// <summary>
    /// Filled by position: entry i receives values[i] in SetUI_Status, so the order of the labels
    /// must match that array.
    /// </summary>
    public List<Text> P_data { get; } = [];
    public Bar? staminaslider { get; set; }
    public Animator? nextDay_button_anim { get; set; }
    public Text? 總觀看數T { get; set; }
    public Text? 最高觀看數T { get; set; }
    public Text? 總訂閱數T { get; set; }
    public Text? 最多訂閱數T { get; set; }
    public Text? 最多直播SC金額T { get; set; }
    public List<Text> H_data { get; } = [];
    public Text? 翻頁Text { get; set; }
    public Node? showHistory_panel { get; set; }
    public int ShowHistory_id { get; set; }
    public List<string> all_history { get; } = [];
    public Node? Content_RT { get; set; }
    public List<Node> Content_Panel_ { get; } = [];
    /// <summary>Makes one record card (name, peak viewers, subscribers, super chats) to go into the strip.</summary>
    public Func<string, int, int, int, Node>? Live_Panel { get; set; }
    public Playerstat? ps { get; set; }

    /// <summary>Raised after the history panel has loaded or paged, so a chart can follow.</summary>
    public event Action? HistoryChanged;

    protected override void Awake()
    {
        ps = Playerstat.instance;
        CollectCards();
        // Runs by method name after a delay of 0.5, counting the cards again once the scene has
        // had time to settle.
        Invoke(nameof(SetRecordRectTransform), 0.5f);
        SetUI_Status();
    }

    public void SetUI_Status()
    {
        ps = Playerstat.instance ?? ps;
        if (ps == null) return;
        // Must come before the array is built, because the subscriber label reads 訂閱 and not the
        // total.
        ps.訂閱 = ps.總訂閱數;
        string[] values =
        [
            ps.Vtuber名稱,
            ps.毅力.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ps.魅力.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ps.技術.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ps.知性.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ps.情緒.ToString(System.Globalization.CultureInfo.InvariantCulture),
            NumberFormat.N0(ps.訂閱),
            NumberFormat.N0(ps.資金),
            NumberFormat.N0(ps.V點數),
            ps.Stamina + "/" + ps.MaxStamina,
        ];
        // Stops at the shorter of the two lists. Only entry 0, the name, is free text, so it alone
        // is escaped to keep markup in it from being interpreted.
        for (int i = 0; i < P_data.Count && i < values.Length; i++)
            P_data[i].text = i == 0 ? RichText.Escape(values[i]) : values[i];
        if (staminaslider != null)
        {
            staminaslider.MaxValue = StaminaBarMax;
            staminaslider.Value = ps.Stamina;
        }
        SetPlayer_recordText();
        nextDay_button_anim?.SetBool("Stamina_down", ps.Stamina <= 0);
    }

    public void SetPlayer_recordText()
    {
        if (ps == null) return;
        Set(總觀看數T, NumberFormat.N0(ps.總觀看數));
        Set(最高觀看數T, NumberFormat.N0(ps.最高觀看數));
        Set(總訂閱數T, NumberFormat.N0(ps.總訂閱數));
        Set(最多訂閱數T, NumberFormat.N0(ps.最多訂閱數));
        Set(最多直播SC金額T, NumberFormat.N0(ps.最多直播SC金額));
    }

    public void ShowHistoryPanel()
    {
        if (showHistory_panel == null) return;
        bool shown = showHistory_panel.ActiveInHierarchy;
        Log.Log("active in hierarchy = " + (shown ? "True" : "False"));
        // Flips the panel's own flag, not its effective visibility, so the toggle also works while
        // a parent is hidden.
        showHistory_panel.SetActive(!showHistory_panel.ActiveSelf);
    }

    public void Check_Live_History()
    {
        ShowHistory_id = 0;
        var history = ps?.History_live_records;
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
            // Up to 20 records are kept. A text with 20 "△" splits into 21 pieces and is dropped
            // whole, and Save stores the emptied history so that it does not stay in memory alone.
            if (records.Length >= 21)
            {
                all_history.Clear();
                ShowDashes();
                ps!.History_live_records = "";
                ps.Save();
                HistoryChanged?.Invoke();
                return;
            }
            all_history.Clear();
            all_history.AddRange(records);
            ShowRecord(0);
        }
        Set(翻頁Text, "#" + (ShowHistory_id + 1));
        HistoryChanged?.Invoke();
    }

    public void Live_History_Next(bool left)
    {
        if (all_history.Count == 0) return;
        ShowHistory_id += left ? -1 : 1;
        // Paging wraps at both ends: with 3 records, left from 0 gives -1 and lands on 2, and
        // right from 2 gives 3 and lands on 0.
        if (ShowHistory_id < 0) ShowHistory_id = all_history.Count - 1;
        else if (ShowHistory_id >= all_history.Count) ShowHistory_id = 0;
        ShowRecord(ShowHistory_id);
        Set(翻頁Text, "#" + (ShowHistory_id + 1));
        HistoryChanged?.Invoke();
    }

    /// <summary>
    /// Shows at most nine fields; a record with fewer leaves "-" in the remaining labels. The index
    /// must lie within all_history.
    /// </summary>
    void ShowRecord(int index)
    {
        var fields = all_history[index].Split('□');
        for (int i = 0; i < H_data.Count && i < 9; i++)
            H_data[i].text = i < fields.Length ? (i == 0 ? RichText.Escape(fields[i]) : fields[i]) : "-";
    }

    void ShowDashes()
    {
        for (int i = 0; i < H_data.Count && i < 9; i++) H_data[i].text = "-";
    }

    /// <summary>
    /// Splits on the letter "s": "Demos120s8s500" gives Demo, 120, 8 and 500. A number that is
    /// missing or does not parse becomes 0.
    /// </summary>
    public void CreatePanel(string savestring)
    {
        if (Live_Panel == null || Content_RT == null) return;
        var parts = savestring.Split('s');
        int Part(int i) => i < parts.Length && int.TryParse(parts[i], out var v) ? v : 0;
        var card = Live_Panel(parts[0], Part(1), Part(2), Part(3));
        // The tag has to be set before the recount below, since CollectCards recognises cards by
        // nothing else.
        card.Tag = RecordTag;
        card.Name = "直播名稱" + Content_Panel_.Count;
        Content_RT.Add(card);
        SetRecordRectTransform();
    }

    public void SetRecordRectTransform()
    {
        CollectCards();
        int n = Content_Panel_.Count;
        // Each card takes 300 of width, so 4 cards give 1200 and 10 give 3000. With more than 10,
        // the first card found is destroyed and the width stays as it was; one call removes one
        // card.
        if (n <= 10)
        {
            if (Content_RT != null) Content_RT.Width = n * 300;
        }
        else
        {
            Destroy(Content_Panel_[0]);
            Content_Panel_.RemoveAt(0);
            Log.Log("超過10個，開始替換");
        }
        SetUI_Status();
    }

    /// <summary>
    /// Rebuilds the list from every root in tree order, which decides which card counts as first.
    /// Cards that are hidden or already destroyed are left out.
    /// </summary>
    void CollectCards()
    {
        Content_Panel_.Clear();
        foreach (var root in World.Roots())
        foreach (var n in root.Descendants())
            if (n.Tag == RecordTag && n.ActiveInHierarchy && !n.IsDestroyed) Content_Panel_.Add(n);
    }

    static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}
