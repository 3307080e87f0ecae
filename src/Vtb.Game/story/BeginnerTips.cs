/*
 * Shows tutorial pages for four areas as dialogs over the screen, and remembers in the player
 * record which areas have been read. Build creates the dialogs and the help picker, all hidden,
 * and wires their buttons to one shared controller. A topic string passes through Match to Open,
 * which resets the page counter and lets NextStep show the first page; later clicks run NextStep
 * again until it hands over to Finish. TipsState and NowPage are shared by all four dialogs, so
 * paging and finishing act on the topic opened last.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Story;

/// <summary>
/// Member names also form node names and the strings that Pick sends through Match, so a renamed
/// member must be renamed in Match too or it falls back to 直播.
/// </summary>
public enum TipsState
{
    直播 = 0,
    剪輯 = 1,
    訓練 = 2,
    角色 = 3,
}

/// <summary>
/// Tip pages shown the first time each area is opened (and again from a help button). Paging past the last
/// page (its button says 完成) or Esc closes the panel, marks the topic as seen in the player record and saves it.
/// </summary>
public sealed class BeginnerTips : Behaviour
{
    public TipsState TipsState { get; set; }
    /// <summary>
    /// Index of the page the next NextStep will show, so it is one ahead of the visible page: 1
    /// while the first page is up.
    /// </summary>
    public int NowPage { get; set; }
    public Node? 直播Panel { get; set; }
    public List<Node> 直播Tips { get; } = [];
    public Node? 剪輯Panel { get; set; }
    public List<Node> 剪輯Tips { get; } = [];
    public Node? 訓練Panel { get; set; }
    public List<Node> 訓練Tips { get; } = [];
    public Node? 角色Panel { get; set; }
    public List<Node> 角色Tips { get; } = [];

    public void CheckBeginnerTips(string ts_s)
    {
        // Runs before the seen flag is tested, so the version check happens on every call, even
        // when no tips open.
        World.FindObjectOfType<IVersionCheck>()?.CheckVersion();
        var topic = Match(ts_s, logTraining: true);
        var record = World.Instance<PlayerRecord>();
        // Without a player record nothing can be marked as seen, so the tips open on every call.
        if (record != null && FlagOf(record, topic) != 0) return;
        Open(topic);
    }

    /// <summary>
    /// Ignores the seen flag, which is what lets the help picker reopen a topic already read.
    /// </summary>
    public void ShowTips(string ts_s) => Open(Match(ts_s, logTraining: false));

    /// <summary>The help button's choice of area; any area's tips can be read again at any time.</summary>
    public Node? PickerPanel { get; set; }

    public const string PickerName = "tips_picker";

    /// <summary>The areas the help button offers, in the order they are shown.</summary>
    public static readonly IReadOnlyList<TipsState> PickerTopics = [TipsState.角色, TipsState.直播, TipsState.剪輯, TipsState.訓練];

    public static string PickButton(TipsState topic) => "tips_pick_" + topic;

    public void OpenPicker()
    {
        if (PickerPanel == null) return;
        PickerPanel.SetActive(true);
        PickerPanel.SetAsLastSibling();
    }

    void Pick(TipsState topic)
    {
        PickerPanel?.SetActive(false);
        ShowTips(topic.ToString());
    }

    /// <summary>
    /// With three pages, Open shows page 0 and leaves NowPage at 1; two clicks show pages 1 and 2,
    /// the second setting NowPage to 3 and the caption to 完成. The next click matches no page, so
    /// all are hidden and Finish runs. A topic with no pages finishes as soon as it is opened.
    /// </summary>
    public void NextStep()
    {
        var pages = PagesOf(TipsState);
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == NowPage);
        if (NowPage < pages.Count)
        {
            NowPage += 1;
            // Looked up by the name Build gives the button, so both strings must stay the same.
            // The caption is set on each page, which also turns 完成 back into 下一步 when the topic is
            // reopened.
            if (PanelOf(TipsState)?.Find<Button>($"tips_{TipsState}_next") is { } next)
                next.Label.Content = NowPage >= pages.Count ? "完成" : "下一步";
            return;
        }
        Finish();
    }

    /// <summary>Closes the topic's tips as read (the last page's 完成, or Esc).</summary>
    public void Finish()
    {
        var pages = PagesOf(TipsState);
        NowPage = 0;
        foreach (var p in pages) p.SetActive(false);
        if (pages.Count > 0) pages[0].SetActive(false);
        PanelOf(TipsState)?.SetActive(false);
        var record = World.Instance<PlayerRecord>();
        // With no record the panel still closes, but nothing is marked or saved.
        if (record == null) return;
        SetFlag(record, TipsState);
        record.Save();
    }

    TipsState Match(string ts_s, bool logTraining)
    {
        switch (ts_s)
        {
            case "剪輯": return TipsState.剪輯;
            case "訓練":
                if (logTraining) Log.Log("訓練");
                return TipsState.訓練;
            case "角色": return TipsState.角色;
            default: return TipsState.直播;
        }
    }

    /// <summary>
    /// The topic and page must be set before NextStep, which reads both. A different topic's dialog
    /// that is still showing is not closed here.
    /// </summary>
    void Open(TipsState topic)
    {
        NowPage = 0;
        TipsState = topic;
        var panel = PanelOf(topic);
        panel?.SetActive(true);
        panel?.SetAsLastSibling();
        NextStep();
    }

    Node? PanelOf(TipsState t) => t switch
    {
        TipsState.剪輯 => 剪輯Panel,
        TipsState.訓練 => 訓練Panel,
        TipsState.角色 => 角色Panel,
        _ => 直播Panel,
    };

    /// <summary>
    /// Returns the live list, not a copy; Build fills the page lists through it.
    /// </summary>
    List<Node> PagesOf(TipsState t) => t switch
    {
        TipsState.剪輯 => 剪輯Tips,
        TipsState.訓練 => 訓練Tips,
        TipsState.角色 => 角色Tips,
        _ => 直播Tips,
    };

    static int FlagOf(PlayerRecord p, TipsState t) => t switch
    {
        TipsState.剪輯 => p.BeginnerTips剪輯,
        TipsState.訓練 => p.BeginnerTips訓練,
        TipsState.角色 => p.BeginnerTips角色,
        _ => p.BeginnerTips直播,
    };

    /// <summary>
    /// Changes the record in memory only; Finish saves it afterwards.
    /// </summary>
    static void SetFlag(PlayerRecord p, TipsState t)
    {
        switch (t)
        {
            case TipsState.剪輯: p.BeginnerTips剪輯 = 1; break;
            case TipsState.訓練: p.BeginnerTips訓練 = 1; break;
            case TipsState.角色: p.BeginnerTips角色 = 1; break;
            default: p.BeginnerTips直播 = 1; break;
        }
    }

    /// <summary>
    /// Builds the four tip panels (dialogs named "tips_直播" …, each page "tips_直播_page0" …, next button
    /// "tips_直播_next") under <paramref name="parent"/> and returns the controller.
    /// </summary>
    public static BeginnerTips Build(Node parent)
    {
        var holder = parent.Add(new Node("begginnerTips") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true });
        var tips = holder.AddBehaviour<BeginnerTips>();
        foreach (var (topic, pages) in TipPages.All)
        {
            var dialog = Ui.Dialog("tips_" + topic, "新手教學．" + TopicTitle(topic), 760, 460);
            var shown = topic;
            // Finish acts on the current topic, so a dialog that is no longer current only hides
            // itself; otherwise closing it would mark the other topic as read and shut that one.
            dialog.CloseRequested += () => { if (tips.TipsState == shown) tips.Finish(); else dialog.SetActive(false); };
            var card = Ui.CardOf(dialog);
            var list = tips.PagesOf(topic);
            for (int i = 0; i < pages.Length; i++)
            {
                var page = card.Add(new Node($"tips_{topic}_page{i}") { X = 40, Y = 80, Width = 680, Height = 290 });
                page.Add(Ui.Label($"tips_{topic}_page{i}_title", pages[i].Title, 0, 0, 680, 44, FontSizes.Subheading, Palette.Secondary, bold: true));
                page.Add(Ui.Label($"tips_{topic}_page{i}_body", pages[i].Body, 0, 56, 680, 230, FontSizes.Body, align: TextAlign.TopLeft));
                page.Add(Ui.Label($"tips_{topic}_page{i}_count", $"{i + 1} / {pages.Length}", 0, 290, 680, 30, FontSizes.Small, Palette.TextMuted, TextAlign.Right));
                page.SetActive(false);
                // Pages are shown by list index, so the order of adding is the reading order.
                list.Add(page);
            }
            var next = card.Add(Ui.Button($"tips_{topic}_next", "下一步", 280, 384, 200, 56));
            next.Clicked += tips.NextStep;
            dialog.SetActive(false);
            holder.Add(dialog);
            switch (topic)
            {
                case TipsState.剪輯: tips.剪輯Panel = dialog; break;
                case TipsState.訓練: tips.訓練Panel = dialog; break;
                case TipsState.角色: tips.角色Panel = dialog; break;
                default: tips.直播Panel = dialog; break;
            }
        }
        BuildPicker(holder, tips);
        return tips;
    }

    static void BuildPicker(Node holder, BeginnerTips tips)
    {
        var dialog = Ui.Dialog(PickerName, "新手說明", 640, 340);
        var card = Ui.CardOf(dialog);
        card.Add(Ui.Label(PickerName + "_hint", "想再看哪一部分的說明？", 40, 76, 560, 36, FontSizes.Body, Palette.TextMuted, TextAlign.Center));
        for (int i = 0; i < PickerTopics.Count; i++)
        {
            // Declared inside the loop so each click handler keeps its own topic; capturing i
            // instead would give every handler its final value, one past the end of the list.
            var topic = PickerTopics[i];
            // Two columns, filled row by row: the fourth button (i = 3) lands at x = 40 + 290 =
            // 330 and y = 128 + 72 = 200.
            var b = card.Add(Ui.Button(PickButton(topic), TopicTitle(topic), 40 + (i % 2) * 290, 128 + (i / 2) * 72, 270, 60, ButtonStyle.Secondary));
            b.Clicked += () => tips.Pick(topic);
        }
        var close = card.Add(Ui.Button(PickerName + "_close", "關閉", 220, 272, 200, 52, ButtonStyle.Quiet));
        close.Clicked += () => dialog.SetActive(false);
        // Closing the picker only hides it; no topic is marked as read.
        dialog.CloseRequested += () => dialog.SetActive(false);
        dialog.SetActive(false);
        holder.Add(dialog);
        tips.PickerPanel = dialog;
    }

    static string TopicTitle(TipsState t) => t switch
    {
        TipsState.剪輯 => "影片剪輯",
        TipsState.訓練 => "訓練",
        TipsState.角色 => "角色",
        _ => "直播",
    };
}
