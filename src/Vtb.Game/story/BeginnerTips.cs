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
    BeginnerTipsView view = null!;

    /// <summary>The topic shown last (or being shown).</summary>
    public TipsState Topic { get; private set; }
    /// <summary>How many pages of the topic have been shown so far.</summary>
    public int PagesShown { get; private set; }

    public const string PickerName = "tips_picker";

    /// <summary>The areas the help button offers, in the order they are shown.</summary>
    public static readonly IReadOnlyList<TipsState> PickerTopics = [TipsState.角色, TipsState.直播, TipsState.剪輯, TipsState.訓練];

    public static string PickButton(TipsState topic) => "tips_pick_" + topic;

    /// <summary>The widgets of every topic and the picker; the scene build hands them over once, before the scene starts.</summary>
    public void Attach(BeginnerTipsView widgets)
    {
        if (view != null) throw new InvalidOperationException("The tips already have their widgets.");
        var missing = Enum.GetValues<TipsState>().Where(t => !widgets.Topics.ContainsKey(t)).ToArray();
        if (missing.Length > 0) throw new ArgumentException("No tip pages for " + string.Join("、", missing) + ".", nameof(widgets));
        view = widgets;
    }

    protected override void Start()
    {
        if (view == null) throw new InvalidOperationException("The tips were started without their widgets.");
    }

    /// <summary>Opens an area's tips the first time it is visited; an area already read opens nothing.</summary>
    public void ShowOnFirstVisit(string area)
    {
        World.FindObjectOfType<IVersionCheck>()?.CheckVersion();
        var topic = Match(area, logTraining: true);
        var record = World.Instance<PlayerRecord>();
        if (record != null && FlagOf(record, topic) != 0) return;
        Open(topic);
    }

    public void ShowArea(string area) => Open(Match(area, logTraining: false));

    /// <summary>The help button's choice of area; any area's tips can be read again at any time.</summary>
    public void OpenPicker()
    {
        view.Picker.SetActive(true);
        view.Picker.SetAsLastSibling();
    }

    void Pick(TipsState topic)
    {
        view.Picker.SetActive(false);
        ShowArea(topic.ToString());
    }

    public void NextPage()
    {
        var shown = view.Topics[Topic];
        var pages = shown.Pages;
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == PagesShown);
        if (PagesShown < pages.Count)
        {
            PagesShown += 1;
            shown.Next.Label.Content = PagesShown >= pages.Count ? "完成" : "下一步";
            return;
        }
        Finish();
    }

    /// <summary>Closes the topic's tips as read: the step after the last page (完成).</summary>
    public void Finish()
    {
        Hide();
        World.Instance<PlayerRecord>()?.MarkTipsRead(Topic);
    }

    /// <summary>Esc: the tips close unread, so they show again the next time the area opens.</summary>
    public void CloseUnread() => Hide();

    void Hide()
    {
        var shown = view.Topics[Topic];
        PagesShown = 0;
        foreach (var p in shown.Pages) p.SetActive(false);
        shown.Panel.SetActive(false);
    }

    TipsState Match(string area, bool logTraining)
    {
        switch (area)
        {
            case "剪輯": return TipsState.剪輯;
            case "訓練":
                if (logTraining) Log.Log("訓練");
                return TipsState.訓練;
            case "角色": return TipsState.角色;
            default: return TipsState.直播;
        }
    }

    void Open(TipsState topic)
    {
        PagesShown = 0;
        Topic = topic;
        var panel = view.Topics[topic].Panel;
        panel.SetActive(true);
        panel.SetAsLastSibling();
        NextPage();
    }

    static int FlagOf(PlayerRecord p, TipsState t) => t switch
    {
        TipsState.剪輯 => p.BeginnerTips剪輯,
        TipsState.訓練 => p.BeginnerTips訓練,
        TipsState.角色 => p.BeginnerTips角色,
        _ => p.BeginnerTips直播,
    };

    /// <summary>
    /// Builds the four tip panels (dialogs named "tips_直播" …, each page "tips_直播_page0" …, next button
    /// "tips_直播_next") under <paramref name="parent"/> and returns the controller.
    /// </summary>
    public static BeginnerTips Build(Node parent)
    {
        var holder = parent.Add(new Node("begginnerTips") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true });
        var tips = holder.AddBehaviour<BeginnerTips>();
        var topics = new Dictionary<TipsState, TipTopicView>();
        foreach (var (topic, pages) in TipPages.All)
        {
            var dialog = Ui.Dialog("tips_" + topic, "新手教學．" + TopicTitle(topic), 760, 460);
            var shown = topic;
            dialog.CloseRequested += () => { if (tips.Topic == shown) tips.CloseUnread(); else dialog.SetActive(false); };
            var card = Ui.CardOf(dialog);
            var list = new List<Node>();
            for (int i = 0; i < pages.Length; i++)
            {
                var page = card.Add(new Node($"tips_{topic}_page{i}") { X = 40, Y = 80, Width = 680, Height = 290 });
                page.Add(Ui.Label($"tips_{topic}_page{i}_title", pages[i].Title, 0, 0, 680, 44, FontSizes.Subheading, Palette.Secondary, bold: true));
                page.Add(Ui.Label($"tips_{topic}_page{i}_body", pages[i].Body, 0, 56, 680, 230, FontSizes.Body, align: TextAlign.TopLeft));
                page.Add(Ui.Label($"tips_{topic}_page{i}_count", $"{i + 1} / {pages.Length}", 0, 290, 680, 30, FontSizes.Small, Palette.TextMuted, TextAlign.Right));
                page.SetActive(false);
                list.Add(page);
            }
            var next = card.Add(Ui.Button($"tips_{topic}_next", "下一步", 280, 384, 200, 56));
            next.Clicked += tips.NextPage;
            dialog.SetActive(false);
            holder.Add(dialog);
            topics[topic] = new TipTopicView(dialog, list, next);
        }
        tips.Attach(new BeginnerTipsView { Topics = topics, Picker = BuildPicker(holder, tips) });
        return tips;
    }

    static Panel BuildPicker(Node holder, BeginnerTips tips)
    {
        var dialog = Ui.Dialog(PickerName, "新手說明", 640, 340);
        var card = Ui.CardOf(dialog);
        card.Add(Ui.Label(PickerName + "_hint", "想再看哪一部分的說明？", 40, 76, 560, 36, FontSizes.Body, Palette.TextMuted, TextAlign.Center));
        for (int i = 0; i < PickerTopics.Count; i++)
        {
            var topic = PickerTopics[i];
            var b = card.Add(Ui.Button(PickButton(topic), TopicTitle(topic), 40 + (i % 2) * 290, 128 + (i / 2) * 72, 270, 60, ButtonStyle.Secondary));
            b.Clicked += () => tips.Pick(topic);
        }
        var close = card.Add(Ui.Button(PickerName + "_close", "關閉", 220, 272, 200, 52, ButtonStyle.Quiet));
        close.Clicked += () => dialog.SetActive(false);
        dialog.CloseRequested += () => dialog.SetActive(false);
        dialog.SetActive(false);
        holder.Add(dialog);
        return dialog;
    }

    static string TopicTitle(TipsState t) => t switch
    {
        TipsState.剪輯 => "影片剪輯",
        TipsState.訓練 => "訓練",
        TipsState.角色 => "角色",
        _ => "直播",
    };
}

/// <summary>One topic's tips: its dialog, its pages in order and the button that pages on (下一步, on the last page 完成).</summary>
public sealed record TipTopicView(Node Panel, IReadOnlyList<Node> Pages, Button Next);

/// <summary>The widgets the beginner tips drive.</summary>
public sealed record BeginnerTipsView
{
    /// <summary>Every topic's pages.</summary>
    public required IReadOnlyDictionary<TipsState, TipTopicView> Topics { get; init; }
    /// <summary>The help button's choice of area.</summary>
    public required Node Picker { get; init; }
}
