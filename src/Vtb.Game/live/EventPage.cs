using System.Collections;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Live;

/// <summary>
/// The stream setup page of the main screen: a stream type, normal or hard mode and a stream name; the start
/// button spends the action stamina and moves to the stream scene behind the transition.
/// </summary>
public sealed class EventPage : Behaviour
{
    public const int StreamScene = 5;
    public const int NormalCost = 3, HardCost = 5;
    public const string ChipOn = "live/chip_on", ChipOff = "live/chip_off";
    public static readonly string[] TypeLabels = ["遊戲", "歌唱", "聊天", "聯動"];

    public Button startLive = null!;
    public bool Livestate, Livemode, Livename;
    public TextInput name_ = null!;
    public List<button_chose> b_c = [];
    public Node thisPanel = null!;
    public TextInput i_field = null!;
    public bool livePower_normal = true;
    public Node? main_page_buttons;
    public Playerstat? ps;
    public Button normalButton = null!, hardButton = null!;
    public Animator? 過場動畫;
    /// <summary>The page's message line (a refused name, too little stamina) and the stamina line.</summary>
    public Text Message = null!, StaminaText = null!;

    protected override void Awake()
    {
        過場動畫 ??= World.FindNode<Node>(ScreenTransition.NodeName)?.GetBehaviour<Animator>()
            ?? ScreenTransition.Build(thisPanel, startCovered: false);
    }

    protected override void OnEnable()
    {
        ResetPage();
        ps = Playerstat.instance is { } p && p.Node.World == World ? p : FindObjectOfType<Playerstat>();
        Check();
        int stamina = ps?.Stamina ?? 0;
        normalButton.Interactable = stamina >= NormalCost;
        hardButton.Interactable = stamina >= HardCost;
        StaminaText.text = "目前體力：" + stamina;
    }

    protected override void OnDisable()
    {
        ResetPage();
        Check();
    }

    void ResetPage()
    {
        foreach (var b in b_c) b.Resetme();
        name_.text = "";
        Livename = Livestate = Livemode = false;
        Message.text = "";
    }

    public void SetLiveState(string LS)
    {
        if (ps == null) return;
        switch (LS)
        {
            case "遊戲": ps.currentLiveState = LiveState.遊戲; break;
            case "聊天": ps.currentLiveState = LiveState.雜談; break;
            case "歌唱": ps.currentLiveState = LiveState.歌唱; break;
            case "聯動": ps.currentLiveState = LiveState.聯動; break;
        }
    }

    public void SetLivePower(bool normal)
    {
        if (ps != null) ps.normallive = normal;
        livePower_normal = normal;
    }

    public void SetLiveThings(int state0mode1)
    {
        if (state0mode1 == 1) Livemode = true;
        else if (state0mode1 == 0) Livestate = true;
        Check();
        if (ps != null) ps.直播名字 = i_field.text;
    }

    /// <summary>The start rule: a name, a type and a mode, and enough stamina for the mode.</summary>
    public void Check()
    {
        if (name_.text.Length >= 1)
        {
            Livename = true;
            if (Livestate && Livemode)
            {
                int stamina = ps?.Stamina ?? 0;
                if (livePower_normal && stamina >= NormalCost) startLive.Interactable = true;
                if (!livePower_normal && stamina >= HardCost) startLive.Interactable = true;
                if (stamina >= NormalCost) return;
            }
            startLive.Interactable = false;
        }
        else
        {
            Livename = false;
        }
    }

    /// <summary>Spends the mode's action stamina and fixes its rate (saved with the stream's end).</summary>
    public void ClickStream_descreaseStamina()
    {
        if (ps == null) return;
        if (livePower_normal)
        {
            ps.Stamina -= NormalCost;
            ps.player_live_hard_plus_rate = 1f;
        }
        else
        {
            ps.Stamina -= HardCost;
            ps.player_live_hard_plus_rate = 1.5f;
        }
    }

    public void PlayAnimationStartStream()
    {
        過場動畫?.SetTrigger("show");
        FindObjectOfType<Audio_manager>()?.PlaySfx(5);
        // Not tied to the page: the page may be hidden while the cover plays.
        World.StartRoutine(BEfore_start_stream_());
    }

    public IEnumerator BEfore_start_stream_()
    {
        yield return new WaitForSeconds(1f);
        Log.Log("過場！");
        World.LoadScene(StreamScene);
    }

    public void ReadyClosePanel_()
    {
        startLive.Interactable = false;
        thisPanel.SetActive(false);
        main_page_buttons?.SetActive(false);
    }

    public void showMainPagebuttons() => main_page_buttons?.SetActive(true);

    /// <summary>Opens the page over the main screen.</summary>
    public void Open()
    {
        thisPanel.SetActive(true);
        main_page_buttons?.SetActive(false);
    }

    /// <summary>Closes the page and brings the main button bar back.</summary>
    public void Close()
    {
        thisPanel.SetActive(false);
        showMainPagebuttons();
    }

    /// <summary>
    /// The start button: the name must pass the name rules and the mode's stamina must be there; then the
    /// stamina is spent and the stream scene loads behind the transition.
    /// </summary>
    public void PressStart()
    {
        if (!NameRules.Check(i_field.text, out var why))
        {
            Message.text = why;
            return;
        }
        int cost = livePower_normal ? NormalCost : HardCost;
        if (ps == null || ps.Stamina < cost)
        {
            Message.text = "體力不足，無法開台。";
            return;
        }
        ps.直播名字 = i_field.text;
        // One start per page: a second press would spend the stamina twice.
        startLive.Interactable = false;
        ClickStream_descreaseStamina();
        PlayAnimationStartStream();
    }

    void NameEdited(string text)
    {
        SetLiveThings(2);
        Message.text = text.Length > 0 && !NameRules.Check(text, out var why) ? why : "";
    }

    /// <summary>
    /// Builds the page (hidden) over <paramref name="parent"/>, normally the main screen's root, and returns its
    /// controller. Controls by name: "EventPage_遊戲", "EventPage_歌唱", "EventPage_聊天", "EventPage_聯動",
    /// "normalButton", "hardButton", "EventPage_name", "startLive", "EventPage_back", "EventPage_message".
    /// </summary>
    public static EventPage Build(Node parent, Node? mainPageButtons = null)
    {
        var page = new Panel("EventPage")
        {
            Width = World.CanvasWidth, Height = World.CanvasHeight,
            Fill = Palette.Overlay, BlocksInput = true, Closable = true,
        };
        var controller = new EventPage { thisPanel = page, main_page_buttons = mainPageButtons };
        page.CloseRequested += controller.Close;

        const float cw = 860, ch = 600;
        var card = page.Add(Ui.Card("EventPage_card", (World.CanvasWidth - cw) / 2, (World.CanvasHeight - ch) / 2, cw, ch));
        card.Add(Ui.Icon("EventPage_icon", "ui/microphone", 40, 26, 44, Palette.Primary));
        card.Add(Ui.Label("EventPage_title", "開台準備", 96, 22, 400, 52, FontSizes.Heading, bold: true));
        controller.StaminaText = card.Add(Ui.Label("EventPage_stamina", "", cw - 300, 30, 260, 40, FontSizes.Body, Palette.Secondary, TextAlign.Right, bold: true));

        card.Add(Ui.Label("EventPage_type_label", "直播類型", 40, 96, 300, 36, FontSizes.Body, Palette.TextMuted, bold: true));
        var typeButtons = new List<(Button Button, Image Image)>();
        for (int i = 0; i < TypeLabels.Length; i++)
        {
            var label = TypeLabels[i];
            var (b, img) = Chip(card, "EventPage_" + label, label, 40 + i * 196, 136, 180, 64);
            typeButtons.Add((b, img));
            b.Clicked += () =>
            {
                controller.SetLiveState(label);
                controller.SetLiveThings(0);
                b.GetBehaviour<button_chose>()!.ClickMe();
            };
        }

        card.Add(Ui.Label("EventPage_mode_label", "直播模式", 40, 222, 300, 36, FontSizes.Body, Palette.TextMuted, bold: true));
        var (normal, normalImg) = Chip(card, "normalButton", "一般模式　體力 -3", 40, 262, 380, 64);
        var (hard, hardImg) = Chip(card, "hardButton", "困難模式　體力 -5　收益 ×1.5", 440, 262, 380, 64);
        normal.Clicked += () => { controller.SetLivePower(true); controller.SetLiveThings(1); normal.GetBehaviour<button_chose>()!.ClickMe(); };
        hard.Clicked += () => { controller.SetLivePower(false); controller.SetLiveThings(1); hard.GetBehaviour<button_chose>()!.ClickMe(); };

        card.Add(Ui.Label("EventPage_name_label", "直播名稱", 40, 348, 300, 36, FontSizes.Body, Palette.TextMuted, bold: true));
        var field = card.Add(new TextInput("EventPage_name")
        {
            X = 40, Y = 388, Width = cw - 80, Height = 60,
            Fill = Palette.CardAlt, Border = Palette.CardBorder, BorderWidth = 2, CornerRadius = 12,
            FontSize = FontSizes.Body, TextColour = Palette.Text,
            Placeholder = "為這次直播取個名字", MaxLength = NameRules.MaxLength,
        });
        field.Edited += controller.NameEdited;
        controller.Message = card.Add(Ui.Label("EventPage_message", "", 40, 454, cw - 80, 36, FontSizes.Small, Palette.Danger));

        var back = card.Add(Ui.Button("EventPage_back", "返回", 40, ch - 96, 200, 64, ButtonStyle.Quiet));
        back.Clicked += controller.Close;
        var start = card.Add(Ui.Button("startLive", "開始直播", cw - 300, ch - 96, 260, 64));
        start.Interactable = false;
        start.Clicked += controller.PressStart;

        controller.startLive = start;
        controller.name_ = controller.i_field = field;
        controller.normalButton = normal;
        controller.hardButton = hard;
        // Each choice row is one radio group: its own picture first, then its siblings'.
        Group(typeButtons, controller.b_c);
        Group([(normal, normalImg), (hard, hardImg)], controller.b_c);

        page.AddBehaviour(controller);
        page.SetActive(false);
        parent.Add(page);
        return controller;
    }

    static (Button, Image) Chip(Node card, string name, string label, float x, float y, float w, float h)
    {
        var b = card.Add(Ui.Button(name, label, x, y, w, h, ButtonStyle.Quiet));
        var img = new Image(name + "_chip", ChipOff) { Width = w, Height = h, PreserveAspect = false, IgnoreInput = true };
        b.Add(img);
        img.SetAsFirstSibling();
        return (b, img);
    }

    static void Group(List<(Button Button, Image Image)> row, List<button_chose> all)
    {
        foreach (var (b, img) in row)
        {
            var chose = b.AddBehaviour<button_chose>();
            chose.grey_Sprite = ChipOff;
            chose.normal_Sprite = ChipOn;
            chose.group_.Add(img);
            foreach (var (_, other) in row)
                if (other != img) chose.group_.Add(other);
            all.Add(chose);
        }
    }
}
