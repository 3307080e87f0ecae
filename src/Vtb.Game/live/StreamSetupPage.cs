using System.Collections;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Skills;

namespace Vtb.Game.Live;

/// <summary>
/// The stream setup page of the main screen: a stream type, normal or hard mode and a stream name; the start
/// button spends the action stamina and moves to the stream scene behind the transition.
/// </summary>
public sealed class StreamSetupPage : Behaviour
{
    public const int NormalCost = 3, HardCost = 5;
    public const string ChipOn = "live/chip_on", ChipOff = "live/chip_off";
    public static readonly string[] TypeLabels = ["遊戲", "歌唱", "聊天", "聯動"];
    /// <summary>The page's list of what the equipped skills do to this stream.</summary>
    public const string SkillEffectsName = "EventPage_skills";
    const float SkillEffectsHeight = 414;

    readonly StreamSetupView view;
    readonly List<RadioImageButton> choices = [];
    PlayerRecord? record;
    Animator? transition;

    StreamSetupPage(StreamSetupView view) => this.view = view;

    // What the page has been given so far: a stream type, a mode, a name.
    public bool TypeChosen { get; private set; }
    public bool ModeChosen { get; private set; }
    public bool NameEntered { get; private set; }
    bool livePowerNormal = true;
    // The choices made on the page; the record takes them all at once when the stream starts.
    StreamType chosenType;
    string chosenName = "";

    public Button StartLive => view.Start;
    public Button NormalButton => view.Normal;
    public Button HardButton => view.Hard;

    protected override void Awake()
    {
        transition = World.FindNode<Node>(ScreenTransition.NodeName)?.GetBehaviour<Animator>()
            ?? ScreenTransition.Build(view.Page, startCovered: false);
    }

    protected override void OnEnable()
    {
        ResetPage();
        record = World.Instance<PlayerRecord>() ?? FindObjectOfType<PlayerRecord>();
        chosenType = record?.CurrentStreamType ?? default;
        Check();
        int stamina = record?.Stamina ?? 0;
        view.Normal.Interactable = stamina >= NormalCost;
        view.Hard.Interactable = stamina >= HardCost;
        view.Stamina.Content = "目前體力：" + stamina;
        ShowSkillEffects(null);
    }

    /// <summary>Lists what the equipped skills will do to this stream, for the type chosen (or every type's bonus before one is).</summary>
    void ShowSkillEffects(StreamType? type)
    {
        if (record == null)
        {
            view.SkillEffects.Content = "";
            return;
        }
        var equipped = FindObjectOfType<SkillEquipment>()?.EquippedSkills;
        var lines = StreamSkillPreview.Lines(equipped, record, type);
        view.SkillEffects.Content = string.Join("\n", lines);
        // The list starts under its title: the box is as tall as its lines (a long list shrinks to the panel).
        view.SkillEffects.Height = Math.Min(SkillEffectsHeight, lines.Count * view.SkillEffects.FontSize * view.SkillEffects.LineSpacing + 8);
    }

    protected override void OnDisable()
    {
        ResetPage();
        Check();
    }

    void ResetPage()
    {
        foreach (var b in choices) b.Resetme();
        view.Name.Content = "";
        NameEntered = TypeChosen = ModeChosen = false;
        view.Message.Content = "";
    }

    public void SetLiveState(string typeLabel)
    {
        if (record == null) return;
        switch (typeLabel)
        {
            case "遊戲": chosenType = StreamType.遊戲; break;
            case "聊天": chosenType = StreamType.雜談; break;
            case "歌唱": chosenType = StreamType.歌唱; break;
            case "聯動": chosenType = StreamType.聯動; break;
            default: return;
        }
        ShowSkillEffects(chosenType);
    }

    public void SetLivePower(bool normal)
    {
        livePowerNormal = normal;
    }

    /// <summary>Notes a choice (0 a type, 1 a mode, anything else only the name) and checks the start rule.</summary>
    public void NoteChoice(int choice)
    {
        if (choice == 1) ModeChosen = true;
        else if (choice == 0) TypeChosen = true;
        Check();
        chosenName = view.Name.Content;
    }

    /// <summary>The start rule: a name, a type and a mode, and enough stamina for the mode.</summary>
    public void Check()
    {
        if (view.Name.Content.Length >= 1)
        {
            NameEntered = true;
            // A name the save cannot hold (△, □, a glyph the font lacks) keeps 開始 off; the field's message says why.
            if (TypeChosen && ModeChosen && NameRules.Check(view.Name.Content, out _, World?.GetService<IGlyphCoverage>()))
            {
                int stamina = record?.Stamina ?? 0;
                if (livePowerNormal && stamina >= NormalCost) view.Start.Interactable = true;
                if (!livePowerNormal && stamina >= HardCost) view.Start.Interactable = true;
                if (stamina >= NormalCost) return;
            }
            view.Start.Interactable = false;
        }
        else
        {
            NameEntered = false;
        }
    }

    /// <summary>Spends the mode's action stamina and fixes its rate, saved at once: quitting mid-stream refunds nothing.</summary>
    public void ClickStreamDecreaseStamina()
    {
        if (record == null) return;
        if (livePowerNormal) record.StartStream(chosenName, chosenType, normal: true, NormalCost, rate: 1f);
        else record.StartStream(chosenName, chosenType, normal: false, HardCost, rate: 1.5f);
    }

    public void PlayAnimationStartStream()
    {
        transition?.SetTrigger(ScreenTransition.ShowTrigger);
        FindObjectOfType<GameAudio>()?.Play(SoundEffect.Transition);
        // Not tied to the page: the page may be hidden while the cover plays.
        World.StartRoutine(BeforeStartStream());
    }

    public IEnumerator BeforeStartStream()
    {
        yield return new WaitForSeconds(1f);
        Log.Log("過場！");
        World.LoadScene(LiveScene.SceneNumber);
    }

    public void ShowMainPageButtons() => view.MainPageButtons?.SetActive(true);

    /// <summary>Opens the page over the main screen.</summary>
    public void Open()
    {
        view.Page.SetActive(true);
        view.MainPageButtons?.SetActive(false);
    }

    /// <summary>Closes the page and brings the main button bar back.</summary>
    public void Close()
    {
        view.Page.SetActive(false);
        ShowMainPageButtons();
    }

    /// <summary>
    /// The start button: the name must pass the name rules and the mode's stamina must be there; then the
    /// stamina is spent and the stream scene loads behind the transition.
    /// </summary>
    public void PressStart()
    {
        if (!NameRules.Check(view.Name.Content, out var why, World?.GetService<IGlyphCoverage>()))
        {
            view.Message.Content = why;
            return;
        }
        int cost = livePowerNormal ? NormalCost : HardCost;
        if (record == null || record.Stamina < cost)
        {
            view.Message.Content = "體力不足，無法開台。";
            return;
        }
        chosenName = view.Name.Content;
        // One start per page: a second press would spend the stamina twice.
        view.Start.Interactable = false;
        ClickStreamDecreaseStamina();
        PlayAnimationStartStream();
    }

    void NameEdited(string text)
    {
        NoteChoice(2);
        view.Message.Content = text.Length > 0 && !NameRules.Check(text, out var why, World?.GetService<IGlyphCoverage>()) ? why : "";
    }

    /// <summary>
    /// Builds the page (hidden) over <paramref name="parent"/>, normally the main screen's root, and returns its
    /// controller. Controls by name: "EventPage_遊戲", "EventPage_歌唱", "EventPage_聊天", "EventPage_聯動",
    /// "normalButton", "hardButton", "EventPage_name", "startLive", "EventPage_back", "EventPage_message".
    /// </summary>
    public static StreamSetupPage Build(Node parent, Node? mainPageButtons = null)
    {
        var page = new Panel("StreamSetupPage")
        {
            Width = World.CanvasWidth, Height = World.CanvasHeight,
            Fill = Palette.Overlay, BlocksInput = true, Closable = true,
        };

        // The form on the left, what the equipped skills will do on the right.
        const float cw = 1200, fw = 860, ch = 600;
        var card = page.Add(Ui.Card("EventPage_card", (World.CanvasWidth - cw) / 2, (World.CanvasHeight - ch) / 2, cw, ch));
        card.Add(Ui.Icon("EventPage_icon", "ui/microphone", 40, 26, 44, Palette.Primary));
        card.Add(Ui.Label("EventPage_title", "開台準備", 96, 22, 400, 52, FontSizes.Heading, bold: true));
        var stamina = card.Add(Ui.Label("EventPage_stamina", "", fw - 300, 30, 260, 40, FontSizes.Body, Palette.Secondary, TextAlign.Right, bold: true));

        card.Add(Ui.Label("EventPage_type_label", "直播類型", 40, 96, 300, 36, FontSizes.Body, Palette.TextMuted, bold: true));
        var typeButtons = new List<(Button Button, Image Image)>();
        for (int i = 0; i < TypeLabels.Length; i++)
        {
            var label = TypeLabels[i];
            var (b, img) = Chip(card, "EventPage_" + label, label, 40 + i * 196, 136, 180, 64);
            typeButtons.Add((b, img));
        }

        card.Add(Ui.Label("EventPage_mode_label", "直播模式", 40, 222, 300, 36, FontSizes.Body, Palette.TextMuted, bold: true));
        var (normal, normalImg) = Chip(card, "normalButton", "一般模式　體力 -3", 40, 262, 380, 64);
        var (hard, hardImg) = Chip(card, "hardButton", "困難模式　體力 -5　收益 ×1.5", 440, 262, 380, 64);

        card.Add(Ui.Label("EventPage_name_label", "直播名稱", 40, 348, 300, 36, FontSizes.Body, Palette.TextMuted, bold: true));
        var field = card.Add(new TextInput("EventPage_name")
        {
            X = 40, Y = 388, Width = fw - 80, Height = 60,
            Fill = Palette.CardAlt, Border = Palette.CardBorder, BorderWidth = 2, CornerRadius = 12,
            FontSize = FontSizes.Body, TextColour = Palette.Text,
            Placeholder = "為這次直播取個名字", MaxLength = NameRules.MaxLength,
        });
        var message = card.Add(Ui.Label("EventPage_message", "", 40, 454, fw - 80, 36, FontSizes.Small, Palette.Danger));

        var effectsBox = card.Add(new Panel("EventPage_skills_box") { X = fw, Y = 96, Width = cw - fw - 32, Height = ch - 120, Fill = Palette.CardAlt, CornerRadius = 16 });
        effectsBox.Add(Ui.Label("EventPage_skills_title", "裝備技能的效果", 16, 10, cw - fw - 64, 34, FontSizes.Body, Palette.TextMuted, bold: true));
        var effects = effectsBox.Add(Ui.Label(SkillEffectsName, "", 16, 50, cw - fw - 64, SkillEffectsHeight, FontSizes.Small, Palette.Text));
        effects.ShrinkToFit = true;

        var back = card.Add(Ui.Button("EventPage_back", "返回", 40, ch - 96, 200, 64, ButtonStyle.Quiet));
        var start = card.Add(Ui.Button("startLive", "開始直播", fw - 300, ch - 96, 260, 64));
        start.Interactable = false;
        field.EnterButton = start;

        var controller = new StreamSetupPage(new StreamSetupView
        {
            Page = page, MainPageButtons = mainPageButtons, Stamina = stamina, Name = field, Message = message,
            Normal = normal, Hard = hard, Start = start, SkillEffects = effects,
        });
        page.CloseRequested += controller.Close;
        for (int i = 0; i < typeButtons.Count; i++)
        {
            var (b, _) = typeButtons[i];
            var label = TypeLabels[i];
            b.Clicked += () =>
            {
                controller.SetLiveState(label);
                controller.NoteChoice(0);
                b.GetBehaviour<RadioImageButton>()!.ClickMe();
            };
        }
        normal.Clicked += () => { controller.SetLivePower(true); controller.NoteChoice(1); normal.GetBehaviour<RadioImageButton>()!.ClickMe(); };
        hard.Clicked += () => { controller.SetLivePower(false); controller.NoteChoice(1); hard.GetBehaviour<RadioImageButton>()!.ClickMe(); };
        field.Edited += controller.NameEdited;
        back.Clicked += controller.Close;
        start.Clicked += controller.PressStart;
        // Each choice row is one radio group: its own picture first, then its siblings'.
        Group(typeButtons, controller.choices);
        Group([(normal, normalImg), (hard, hardImg)], controller.choices);

        page.AddBehaviour(controller);
        page.SetActive(false);
        parent.Add(page);
        return controller;
    }

    static (Button, Image) Chip(Node card, string name, string label, float x, float y, float w, float h)
    {
        var b = card.Add(Ui.Button(name, label, x, y, w, h, ButtonStyle.Quiet));
        // The chip picture draws the outline (and the chosen look); the button's own ring would double it.
        b.BorderWidth = 0;
        var img = new Image(name + "_chip", ChipOff) { Width = w, Height = h, PreserveAspect = false, IgnoreInput = true };
        b.Add(img);
        img.SetAsFirstSibling();
        return (b, img);
    }

    static void Group(List<(Button Button, Image Image)> row, List<RadioImageButton> all)
    {
        foreach (var (b, img) in row)
        {
            var chose = b.AddBehaviour<RadioImageButton>();
            chose.GreySprite = ChipOff;
            chose.NormalSprite = ChipOn;
            chose.Group.Add(img);
            foreach (var (_, other) in row)
                if (other != img) chose.Group.Add(other);
            all.Add(chose);
        }
    }
}

/// <summary>The widgets of the stream setup page its controller drives.</summary>
public sealed record StreamSetupView
{
    public required Panel Page { get; init; }
    /// <summary>The main screen's button bar, hidden while the page is open (none in some tests).</summary>
    public Node? MainPageButtons { get; init; }
    public required Text Stamina { get; init; }
    public required TextInput Name { get; init; }
    /// <summary>The page's message line: a refused name, too little stamina.</summary>
    public required Text Message { get; init; }
    public required Button Normal { get; init; }
    public required Button Hard { get; init; }
    public required Button Start { get; init; }
    /// <summary>What the equipped skills will do to this stream, one effect a line.</summary>
    public required Text SkillEffects { get; init; }
}
