/*
 * Builds the node tree of the live stream scene and wires it to one LiveStreamManager. Build calls
 * a helper per screen area; each helper adds its nodes under the root and returns the widgets that
 * the stream needs, which Build gathers into a LiveStreamView for the controller. Button clicks
 * are then routed to the controller's methods, while small behaviours such as the chat feed and
 * the title follower poll it. Order matters: the player record is added before the skill panel,
 * areas go in from back to front, and the controller is attached after everything that refers to
 * it.
 */
using System.Numerics;
using Vtb.Engine;
using Vtb.Game.Avatar;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Skills;

namespace Vtb.Game.Live;

/// <summary>
/// Scene 5, the live stream: the room with the streamer, the counters, the super chat queue, the skill panel,
/// the chat column, the bars and message line, the question panel, the close panel and the settlement screen.
/// </summary>
public static class LiveScene
{
    /// <summary>The build index of the stream scene, the number the world loads it by.</summary>
    public const int SceneNumber = 5;
    /// <summary>Triggers of the question panel and of the settlement panel.</summary>
    public const string QuestionShowTrigger = "show", QuestionBackTrigger = "back";
    public const string SettlementOpenTrigger = "start_count", SettlementCloseTrigger = "end_count";

    /// <summary>Stream stamina addends: 300 plus perseverance, about a minute of streaming for a fresh streamer.</summary>
    public const float MaxStamina = 250f, PlusStamina = 50f;
    public const float MaxProgressStamina = 100f;
    public const float SuperChatRate = 15f;

    /// <summary>
    /// The fourth number is alpha out of 255, so at 190 about a quarter of what lies behind still
    /// shows through.
    /// </summary>
    static readonly Rgba Dark = new(30, 18, 48, 190);
    static readonly Rgba LiveRed = Rgba.Hex("#C8203F");
    // The palette's colours made light for the dark bars: labels and bars there keep 4.5:1.
    static readonly Rgba PinkOnDark = Rgba.Hex("#FFB8D4"), GoldOnDark = Rgba.Hex("#FFD27A"), CyanOnDark = Rgba.Hex("#7FE0EC"),
        GreenOnDark = Rgba.Hex("#8BE6B8"), VioletOnDark = Rgba.Hex("#B9B0FF");
    /// <summary>The bottom panel is nearly opaque: the figure behind it must not show through its labels.</summary>
    static readonly Rgba DarkSolid = new(30, 18, 48, 250);
    /// <summary>
    /// The name of the hint's node, by which it can be found in the tree; the sentence the player
    /// reads is set in SkillPanel.
    /// </summary>
    public const string SkillPanelEmptyHint = "LiveSkillPanel_empty";
    /// <summary>
    /// SpeedLook swaps these at run time. The greyed text is built from
    /// LiveMath.SpeedButtonProgress, so it reads 20% now and follows that constant if it changes.
    /// </summary>
    public const string SpeedLabel = "×3 加速", SpeedOnLabel = "×3 加速中";
    /// <summary>The greyed button says when it opens.</summary>
    public static readonly string SpeedLockedLabel = $"×3 加速\n進度 {LiveMath.SpeedButtonProgress:0}% 後可用";

    /// <summary>
    /// Fills an empty scene from the root down and returns nothing: whatever must be reached later
    /// is held by the controller, by a behaviour or by a click handler.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        // Without PreserveAspect the room picture is stretched to the whole canvas, so no bare
        // edge is left at any canvas shape.
        root.Add(new Image("LiveRoom", "live/room") { Width = World.CanvasWidth, Height = World.CanvasHeight, PreserveAspect = false, IgnoreInput = true });

        // The record wakes before the equipment controller: its load fills the equipped slots (every behaviour of
        // the scene can be found before it wakes), so the controller's own wake-up shows them on the skill panel.
        PlayerRecord.CreateIn(root, new PlayerDefaults());
        var skills = SkillPanel(root);
        root.Add(new Node("GameAudio") { IgnoreInput = true }).AddBehaviour<GameAudio>();

        // Later siblings are drawn over earlier ones, so the order of these calls is the stacking
        // order: the figure stands behind the bars, and the question, close and settlement panels
        // cover them. Moving a call changes what hides what.
        var figure = Streamer(root);
        var top = TopBar(root);
        var queue = SuperChatQueue(root);
        var chat = ChatColumn(root);
        var bottom = BottomPanel(root);
        var offline = Offline(root);
        var question = QuestionPanel(root);
        var close = ClosePanel(root);
        var settlement = Settlement(root);
        Tickets.Adverts.AddTo(root);
        // Added after the panels so that it covers them all, and it starts covered, so the scene
        // is hidden until the transition opens.
        var transition = ScreenTransition.Build(root, startCovered: true);

        // The controller is created before it has a node, because the behaviours and handlers
        // below need a reference to it. LiveOnly and OfflineOnly name the nodes that belong to one
        // phase; the room and the figure are in neither list. A new area that should go away when
        // the stream ends has to be added to LiveOnly.
        var m = new LiveStreamManager(new LiveStreamView
        {
            Viewers = top.Viewers,
            Subscribers = top.Subscribers,
            SpeedButton = top.Speed,
            Progress = bottom.Progress,
            Stamina = bottom.Stamina,
            TallyNumbers = bottom.Numbers,
            TallyBars = bottom.Bars,
            Tips = bottom.Tips,
            Streamer = figure.Anim,
            QuestionPanel = question.Anim,
            Question = question.Question,
            Answers = question.Answers,
            AnswerButtons = question.Buttons,
            ClosePanel = close.Panel,
            CloseText = close.Text,
            Settlement = settlement.Anim,
            SettledName = settlement.Name,
            SettledTallies = settlement.Tallies,
            SettledPeak = settlement.Peak,
            SettledSubscribers = settlement.Subscribers,
            SettledSuperChat = settlement.SuperChat,
            SettledPoints = settlement.Points,
            CollectButton = settlement.Collect,
            AdvertButton = settlement.Advert,
            AdvertMessage = settlement.AdvertMessage,
            Transition = transition,
            SuperChats = queue,
            LiveOnly = [top.Bar, queue.Node, chat.Card, bottom.Panel, skills],
            OfflineOnly = [offline],
        })
        {
            // Set in the initializer, so the values are in place before the controller is attached
            // to its node.
            MaxStamina = MaxStamina,
            PlusStamina = PlusStamina,
            MaxProgressStamina = MaxProgressStamina,
            SuperChatRate = SuperChatRate,
        };

        // Talk may be null when the built avatar carries no AvatarTalk, so StreamerFigure has to
        // accept that.
        figure.Node.AddBehaviour(new StreamerFigure { Anim = figure.Anim, Stream = m, Talk = figure.Talk });
        top.Speed.Clicked += m.SpeedUp;
        top.Bar.AddBehaviour(new TitleFollower { Title = top.Title, Stream = m });
        // Sits on the card but fills the inner Rows node, whose width and height ChatFeed uses to
        // size and place the messages.
        chat.Card.AddBehaviour(new ChatFeed { Stream = m, Rows = chat.Rows });
        for (int i = 0; i < question.Buttons.Length; i++)
        {
            // Each handler needs its own copy. A for loop has one shared i, which is 4 by the time
            // a button is clicked, so capturing it would make all four buttons send 4 instead of 0
            // to 3.
            int n = i;
            question.Buttons[i].Clicked += () => m.Answer(n);
        }
        settlement.Collect.Clicked += m.CollectSettlement;
        settlement.Advert.Clicked += m.PlayTripleAdvert;

        // The controller sits on a node that stays shown, so its routines run to the end of the stream.
        var holder = root.Add(new Node("LiveStreamManager") { IgnoreInput = true });
        // Attached last, when the view is complete and every click handler and follower above
        // already holds the same instance.
        holder.AddBehaviour(m);
    }

    /// <summary>
    /// Makes one text line per equipment slot and gives the lines to a SkillEquipment on the card,
    /// which the empty hint then watches. Returns the card so that Build can list it among the
    /// live-only nodes.
    /// </summary>
    static Node SkillPanel(Node root)
    {
        var card = root.Add(new Panel("LiveSkillPanel") { X = 16, Y = 372, Width = 300, Height = 166, Fill = Dark, CornerRadius = 16 });
        card.Add(Ui.Label("LiveSkillPanel_title", "裝備技能", 14, 6, 272, 26, FontSizes.Small, GoldOnDark, bold: true));
        var descriptions = new List<Text>();
        // Lines are 21 units apart starting at 34, so line i ends at 55 + 21 × i. The sixth ends
        // at 160, inside the card's 166; a seventh would end at 181, so raising SlotCount past six
        // needs a taller card.
        for (int i = 0; i < SkillEquipment.SlotCount; i++)
        {
            var t = card.Add(Ui.Label("LivePanel_skillDescription_" + i, "", 14, 34 + i * 21, 272, 21, 14, Rgba.White));
            // Each description must stay on its own line: a wrapped one would run into the next,
            // so a long text is made smaller instead.
            t.Wrap = false;
            t.ShrinkToFit = true;
            descriptions.Add(t);
        }
        var mag = new SkillEquipment(descriptions);
        card.AddBehaviour(mag);
        // Shares the space of the first description lines, which works because it is shown only
        // while every slot is empty.
        var empty = card.Add(Ui.Label(SkillPanelEmptyHint, "沒有裝備技能，可在主畫面的「技能裝備」裝上", 14, 34, 272, 60, 16, new Rgba(255, 255, 255, 160)));
        empty.IgnoreInput = true;
        // The watcher sits on the card and not on the hint, so hiding the hint does not hide the
        // node that has to show it again. One filled slot is enough to make the condition false.
        card.AddBehaviour(new ShownWhile { Target = empty, When = () => mag.EquippedSkills.All(s => s == null) });
        return card;
    }

    static (Node Node, Animator Anim, AvatarTalk? Talk) Streamer(Node root)
    {
        var figure = root.Add(new Node("Player") { X = 400, Y = 80, Width = 480, Height = 600, IgnoreInput = true });
        // The builder is given a height of 600 and decides the width itself, so the avatar can be
        // centred only afterwards. A width of 400, for example, gives X = (480 - 400) / 2 = 40.
        var avatar = AvatarFigure.Build(figure, 0, 0, 600);
        avatar.Node.X = (figure.Width - avatar.Node.Width) / 2;
        var anim = figure.AddBehaviour<Animator>();
        // Both states are registered without steps and no trigger joins them, so whoever holds the
        // animator has to choose between them by name.
        anim.State("P_idle");
        anim.State("P_live");
        return (figure, anim, avatar.Node.GetBehaviour<AvatarTalk>());
    }

    static (Panel Bar, Text Title, Text Viewers, Text Subscribers, Button Speed) TopBar(Node root)
    {
        // Ends where the main screen's status bar does, clear of the settings gear in the corner.
        var bar = root.Add(new Panel("LiveTopBar") { X = 16, Y = 12, Width = 1190, Height = 60, Fill = Dark, CornerRadius = 18 });
        var badge = bar.Add(new Panel("LiveBadge") { X = 12, Y = 12, Width = 92, Height = 36, Fill = LiveRed, CornerRadius = 10 });
        badge.Add(new Text("LiveBadge_text", "● LIVE") { Width = 92, Height = 36, FontSize = FontSizes.Small, Bold = true, Colour = Rgba.White, Align = TextAlign.Center });
        var title = bar.Add(Ui.Label("LiveTitle", "", 120, 10, 520, 40, FontSizes.Body, Rgba.White, bold: true));
        title.Wrap = false;
        title.ShrinkToFit = true;
        bar.Add(Ui.Label("觀看_label", "觀看", 620, 10, 60, 40, FontSizes.Small, CyanOnDark, TextAlign.Right));
        var viewers = bar.Add(Ui.Label("觀看_T", "1", 686, 10, 140, 40, FontSizes.Subheading, Rgba.White, bold: true));
        bar.Add(Ui.Label("訂閱_label", "新訂閱", 830, 10, 80, 40, FontSizes.Small, PinkOnDark, TextAlign.Right));
        var subscribers = bar.Add(Ui.Label("訂閱_T", "0", 916, 10, 120, 40, FontSizes.Subheading, Rgba.White, bold: true));
        var speed = bar.Add(Ui.Button("speedUp_but", SpeedLabel, 1040, 8, 136, 44, ButtonStyle.Secondary));
        // Overwrites the label given above at its first update, so a button that is still greyed
        // soon shows the locked hint instead.
        bar.AddBehaviour(new SpeedLook { Button = speed });
        return (bar, title, viewers, subscribers, speed);
    }

    static SuperChatStack SuperChatQueue(Node root)
    {
        // Clipping is what makes the outer slots invisible: the node is 272 high, slot 5 starts at
        // 290 and slot 0 at -80. An entry taller than 80 would still peep in at the top when
        // resting in slot 0. The resting slots are 66 apart.
        var node = root.Add(new Node("SuperChatStack") { X = 16, Y = 88, Width = 300, Height = 272, ClipChildren = true, IgnoreInput = true });
        // Slot 0 above the top edge (the exit), 1 to 4 resting top to bottom, 5 below the bottom edge (the entry).
        return node.AddBehaviour(new SuperChatStack
        {
            SlotPoints = [new(25, -80), new(25, 4), new(25, 70), new(25, 136), new(25, 202), new(25, 290)],
        });
    }

    static (Panel Card, Node Rows) ChatColumn(Node root)
    {
        var card = root.Add(new Panel("ChatColumn") { X = 944, Y = 88, Width = 320, Height = 450, Fill = new Rgba(255, 255, 255, 215), CornerRadius = 18, Shadow = 6 });
        card.Add(Ui.Label("ChatColumn_title", "聊天室", 16, 8, 200, 32, FontSizes.Body, Palette.Secondary, bold: true));
        // ChatFeed puts the oldest of its 13 rows at 400 - 13 × 32 - 6 = -22, so that row is
        // partly above this node. Clipping cuts it there; without it the row would run into the
        // column's title.
        var rows = card.Add(new Node("ChatRows") { X = 0, Y = 44, Width = 320, Height = 400, ClipChildren = true, IgnoreInput = true });
        return (card, rows);
    }

    static (Panel Panel, Bar Progress, Bar Stamina, Text[] Numbers, Bar[] Bars, Text Tips) BottomPanel(Node root)
    {
        var p = root.Add(new Panel("LiveBottom") { X = 16, Y = 550, Width = 1248, Height = 158, Fill = DarkSolid, CornerRadius = 18 });
        p.Add(Ui.Label("Progress_label", "進度", 16, 10, 60, 28, FontSizes.Small, CyanOnDark, bold: true));
        var progress = p.Add(Ui.Bar("Progress_bar", 80, 16, 500, 16, 1f, CyanOnDark));
        p.Add(Ui.Label("Stamina_label", "體力", 620, 10, 60, 28, FontSizes.Small, GreenOnDark, bold: true));
        var stamina = p.Add(Ui.Bar("Stamina_bar", 684, 16, 540, 16, 1f, GreenOnDark));

        (string Name, Rgba Colour)[] attrs = [("內容", PinkOnDark), ("心情", GoldOnDark), ("知識", CyanOnDark), ("特質", VioletOnDark)];
        // The position in attrs is also the index into both arrays. Settlement lists its tallies
        // in the same order (內容, 心情, 知識, 特質), and the controller gets them all as plain arrays, so
        // a change of order has to be made in both places.
        var texts = new Text[4];
        var bars = new Bar[4];
        for (int i = 0; i < 4; i++)
        {
            // Four columns 308 apart start at 16, 324, 632 and 940. The last number ends at 940 +
            // 220 + 76 = 1236, inside the panel's 1248, so a fifth attribute would need narrower
            // columns.
            float x = 16 + i * 308;
            p.Add(Ui.Label(attrs[i].Name + "_label", attrs[i].Name, x, 50, 60, 30, FontSizes.Body, attrs[i].Colour, bold: true));
            bars[i] = p.Add(Ui.Bar(attrs[i].Name + "_Slider", x + 64, 60, 150, 14, 1f, attrs[i].Colour));
            texts[i] = p.Add(Ui.Label(attrs[i].Name + "_TMP", "0", x + 220, 50, 76, 30, FontSizes.Body, Rgba.White, TextAlign.Right, bold: true));
        }

        // Near black, so the messages' red names keep 4.5:1.
        var line = p.Add(new Panel("Tips_line") { X = 12, Y = 98, Width = 1224, Height = 48, Fill = new Rgba(12, 6, 20), CornerRadius = 12 });
        var tips = line.Add(Ui.Label("Tips_Text", "", 16, 0, 1192, 48, FontSizes.Body, Rgba.White, TextAlign.Left));
        // The line is only 48 high, so a long message shrinks to fit its width rather than
        // wrapping out of sight.
        tips.Wrap = false;
        tips.ShrinkToFit = true;
        return (p, progress, stamina, texts, bars, tips);
    }

    static Node Offline(Node root)
    {
        var board = root.Add(new Panel("OfflineBoard") { X = 340, Y = 250, Width = 600, Height = 160, Fill = Dark, CornerRadius = 24 });
        board.Add(new Text("OfflineBoard_text", "直播結束，謝謝收看！") { Width = 600, Height = 160, FontSize = FontSizes.Heading, Bold = true, Colour = Rgba.White, Align = TextAlign.Center });
        // Starts hidden, the opposite of the live-only nodes, and is handed to the controller as
        // the offline counterpart to them.
        board.SetActive(false);
        return board;
    }

    /// <summary>
    /// Builds two layers: a holder that stays active and carries the animator, and an overlay
    /// inside it that is shown and hidden. If the animator sat on the overlay, hiding the panel
    /// would hide the node meant to bring it back.
    /// </summary>
    static (Animator Anim, Text Question, Text Answers, Button[] Buttons) QuestionPanel(Node root)
    {
        var holder = root.Add(new Node("panel_eventAnimator") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true });
        // Blocks input over the whole canvas while shown, so the controls beneath cannot be
        // pressed during a question. The holder ignores input, so nothing is blocked once the
        // overlay is hidden.
        var overlay = holder.Add(new Panel("QuestionPanel") { Width = World.CanvasWidth, Height = World.CanvasHeight, Fill = new Rgba(30, 18, 48, 110), BlocksInput = true });
        const float w = 860, h = 470;
        var card = overlay.Add(Ui.Card("QuestionPanel_card", (World.CanvasWidth - w) / 2, 90, w, h));
        var head = card.Add(new Panel("QuestionPanel_head") { Width = w, Height = 56, Fill = Palette.Secondary, CornerRadius = Ui.CardRadius });
        head.Add(Ui.Label("QuestionPanel_title", "聊天室發生了狀況！", 24, 0, w - 48, 56, FontSizes.Body, Rgba.White, bold: true));
        var question = card.Add(Ui.Label("Question_Text", "", 32, 70, w - 64, 84, FontSizes.Body, Palette.Text, bold: true));
        var list = card.Add(new Panel("Anwser_box") { X = 24, Y = 160, Width = w - 48, Height = 200, Fill = Palette.CardAlt, CornerRadius = 14 });
        // All answers share this one text, while the buttons carry only the numbers 1 to 4, so the
        // lines in it must follow the order of the buttons.
        var answers = list.Add(Ui.Label("Anwser_Text", "", 20, 10, w - 88, 180, FontSizes.Body, Palette.Text));
        answers.LineSpacing = 1.6f;
        card.Add(Ui.Label("Anwser_hint", "選一個回應（也可以按鍵盤 1～4）", 32, 370, w - 64, 28, FontSizes.Small, Palette.TextMuted));
        // The index ties together the printed number, the position, the gamepad button and the
        // value that Build passes to Answer: index 2 is printed as 3, stands at x = 32 + 2 × 206 =
        // 444 and sends 2. The gamepad part relies on the four face buttons having consecutive
        // enum values starting at A.
        var buttons = new Button[4];
        for (int i = 0; i < 4; i++)
            buttons[i] = card.Add(Ui.Button("答案_" + (i + 1), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 32 + i * 206, 402, 190, 56));
        // On a gamepad the four face buttons answer, in the order of the answers.
        for (int i = 0; i < 4; i++) buttons[i].PadShortcut = (PadButton)((int)PadButton.A + i);
        overlay.SetActive(false);

        var anim = holder.AddBehaviour<Animator>();
        anim.State("Live_hide").Hide(overlay, 0);
        anim.State("Live_show", 0.3f).Show(overlay).Fade(0, 1, overlay).ScaleTo(0.92f, 1f, card, ease: Ease.OutBack);
        // The overlay is hidden only after the fade, and the state then moves on to Live_hide, so
        // the panel ends in the state it has before a question.
        anim.State("Live_back", 0.25f).Fade(1, 0, overlay).Hide(overlay).Then("Live_hide");
        anim.OnTrigger(QuestionShowTrigger, "Live_show");
        // Accepted only from Live_show: a back trigger that comes while the panel is hidden must
        // not start the closing fade.
        anim.OnTrigger(QuestionBackTrigger, "Live_back", from: "Live_show");
        return (anim, question, answers, buttons);
    }

    /// <summary>
    /// Has no animator, unlike the question and settlement panels: the caller gets the panel itself
    /// to switch on and off, and the text to fill. It covers only part of the canvas.
    /// </summary>
    static (Panel Panel, Text Text) ClosePanel(Node root)
    {
        var panel = root.Add(new Panel("ClosePanel") { X = 290, Y = 230, Width = 700, Height = 150, Fill = new Rgba(30, 18, 48, 225), CornerRadius = 24, Shadow = 10 });
        var text = panel.Add(new Text("CloseText", "") { X = 24, Width = 652, Height = 150, FontSize = FontSizes.Subheading, Bold = true, Colour = Rgba.White, Align = TextAlign.Center });
        panel.SetActive(false);
        return (panel, text);
    }

    /// <summary>
    /// Uses the same split as the question panel: the holder keeps the animator active while the
    /// overlay, which blocks the input, is shown and hidden.
    /// </summary>
    static SettlementWidgets Settlement(Node root)
    {
        var holder = root.Add(new Node("結算畫面") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true });
        var overlay = holder.Add(new Panel("SettlementPanel") { Width = World.CanvasWidth, Height = World.CanvasHeight, Fill = Palette.Overlay, BlocksInput = true });
        const float w = 900, h = 620;
        var card = overlay.Add(Ui.Card("Settlement_card", (World.CanvasWidth - w) / 2, (World.CanvasHeight - h) / 2, w, h));
        card.Add(Ui.Label("Settlement_title", "直播結算", 0, 18, w, 50, FontSizes.Heading, Palette.Primary, TextAlign.Center, bold: true));
        var name = card.Add(Ui.Label("直播名字_A", "", 40, 72, w - 80, 40, FontSizes.Subheading, Palette.Text, TextAlign.Center, bold: true));
        name.Wrap = false;
        name.ShrinkToFit = true;

        // Adds a titled box to the card and returns only the value text inside it, named by the
        // bare key; the box and the caption get the key with a suffix. The value shows 0 until it
        // is written.
        Text Cell(string key, string label, float x, float y, float width, Rgba colour)
        {
            var box = card.Add(new Panel(key + "_box") { X = x, Y = y, Width = width, Height = 76, Fill = Palette.CardAlt, CornerRadius = 14 });
            box.Add(Ui.Label(key + "_label", label, 16, 6, width - 32, 26, FontSizes.Small, Palette.TextMuted));
            return box.Add(Ui.Label(key, "0", 16, 32, width - 32, 40, FontSizes.Subheading, colour, TextAlign.Right, bold: true));
        }
        // Cells are 192 wide with gaps of 14; the last is 202 wide so that it ends at 860, the
        // same right edge as the two-column rows below (460 + 400).
        Text[] tallies =
        [
            Cell("內容_A", "內容", 40, 124, 192, Palette.Primary),
            Cell("心情_A", "心情", 246, 124, 192, Palette.Gold),
            Cell("知識_A", "知識", 452, 124, 192, Palette.Accent),
            Cell("特質_A", "特質", 658, 124, 202, Palette.Secondary),
        ];
        var peak = Cell("最大觀看_A", "最高觀看人數", 40, 214, 400, Palette.Text);
        var subscribers = Cell("訂閱增加_A", "訂閱增加", 460, 214, 400, Palette.Text);
        var superChat = Cell("累積SC_A", "Super Chat 收益（紅字：看廣告三倍）", 40, 304, 400, Palette.Text);
        var points = Cell("直播點數_A", "V點數（紅字：看廣告三倍）", 460, 304, 400, Palette.Text);

        var advertMessage = card.Add(Ui.Label("AdvertMessage", "", 40, 396, w - 80, 30, FontSizes.Small, Palette.Danger, TextAlign.Center));
        var collect = card.Add(Ui.Button("Collect_but", "領取", 90, 440, 320, 72, ButtonStyle.Secondary));
        var advert = card.Add(Ui.Button("TripleAdvert_but", "看廣告 領取三倍", 490, 440, 320, 72));
        advert.Icon = "ui/play";
        card.Add(Ui.Label("Settlement_note", "這場直播已加入紀錄，可以在主畫面剪輯上傳。", 40, 530, w - 80, 30, FontSizes.Small, Palette.TextMuted, TextAlign.Center));
        overlay.SetActive(false);

        var anim = holder.AddBehaviour<Animator>();
        anim.State("closed").Hide(overlay, 0);
        anim.State("count", 0.4f).Show(overlay).Fade(0, 1, overlay).ScaleTo(0.9f, 1f, card, ease: Ease.OutBack);
        // Fades out over 0.3 s before hiding, then returns to closed, from which the open trigger
        // can show the panel again.
        anim.State("end", 0.3f).Fade(1, 0, overlay).Hide(overlay).Then("closed");
        anim.OnTrigger(SettlementOpenTrigger, "count");
        anim.OnTrigger(SettlementCloseTrigger, "end");
        // The arguments are positional and many are of type Text, so swapping two of them, such as
        // peak and subscribers, still compiles and shows the figures in the wrong boxes.
        return new SettlementWidgets(anim, name, tallies, peak, subscribers, superChat, points, collect, advert, advertMessage);
    }

    record SettlementWidgets(Animator Anim, Text Name, Text[] Tallies, Text Peak, Text Subscribers, Text SuperChat, Text Points,
        Button Collect, Button Advert, Text AdvertMessage);

    /// <summary>Shows the stream's name in the top bar once the controller has read it.</summary>
    sealed class TitleFollower : Behaviour
    {
        public required Text Title { get; init; }
        public required LiveStreamManager Stream { get; init; }

        protected override void Update()
        {
            // Escaped because the name is typed by the player and the label reads markup: a name
            // containing a colour tag is shown as typed. The comparison uses the escaped form as
            // well, since comparing the raw name would rewrite such a title at every update.
            var shown = RichText.Escape(Stream.直播名字);
            if (Title.Content != shown) Title.Content = shown;
        }
    }

    /// <summary>
    /// The speed button shows when it is on: Primary with "×3 加速中" while game time runs fast; while it is
    /// still greyed it says from what progress it can be pressed.
    /// </summary>
    sealed class SpeedLook : Behaviour
    {
        public required Button Button { get; init; }
        (bool Fast, bool Open)? shown;

        protected override void Update()
        {
            // Reads the game clock itself, so the look follows the real speed whoever changed it;
            // a scale of exactly 3 already counts as fast.
            var now = (Time.TimeScale >= LiveMath.FastSpeed, Button.Interactable);
            // Nothing has been stored before the first update, and null never equals a pair, so
            // the first pass always styles the button. After that the work is done only when one
            // of the two values changes.
            if (shown == now) return;
            shown = now;
            // Comes before the label's text, size and colour are set, so that those settings stand
            // whatever the style puts on the button.
            Ui.Style(Button, now.Item1 ? ButtonStyle.Primary : ButtonStyle.Secondary);
            // Fast is tested first: a greyed button still says ×3 加速中 while time runs fast.
            // Otherwise it shows ×3 加速 when it can be pressed and the two-line hint when it
            // cannot.
            Button.Label.Content = now.Item1 ? SpeedOnLabel : now.Item2 ? SpeedLabel : SpeedLockedLabel;
            // Follows only whether the button can be pressed, because the two-line hint needs the
            // smaller size to fit a height of 44.
            Button.Label.FontSize = now.Item2 ? FontSizes.Body : 13;
            // Dark on the greyed button, so the hint can be read.
            Button.Label.Colour = now.Item1 || now.Item2 ? Palette.TextOnColour : Palette.Text;
            Button.Label.ShrinkToFit = true;
        }
    }
}
