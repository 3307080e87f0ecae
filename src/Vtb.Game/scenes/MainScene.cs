/*
 * Assembles the main screen as one node tree under the scene root and wires its buttons to the
 * behaviours that do the work. Build runs top to bottom: it creates the player record, then the
 * status bar, day card, strip and history, then the panels over them. The helper methods make the
 * widgets and hand them back, and Build passes them to the two controllers, StatusPanel and
 * DayCycle, through their Attach calls. Those two objects are shared by the helpers, whose click
 * handlers call into them. Two small behaviours at the end run an action at scene start and page a
 * panel with the arrow keys.
 */
using Vtb.Engine;
using Vtb.Game.Avatar;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Skills;
using Vtb.Game.Story;
using Vtb.Game.Training;
using Vtb.Game.Video;

namespace Vtb.Game.Scenes;

/// <summary>
/// Scene 2, the main screen the player returns to after every action: the streamer in her room, the status
/// bar, the day card, the action buttons and the recent-stream strip, with every area's panel over it.
/// </summary>
public static class MainScene
{
    /// <summary>The build index of the main scene, the number the world loads it by.</summary>
    public const int SceneNumber = 2;

    /// <summary>
    /// Node name of the day card's button. The confirm dialog has a button with the same caption,
    /// so the two are told apart by node name only.
    /// </summary>
    public const string EndDayButton = "結束今天_but";
    /// <summary>The question 結束今天 asks while stamina is left.</summary>
    public const string EndDayConfirm = "endday_confirm";
    /// <summary>The tally's line of the chapter's progress toward its target.</summary>
    public const string TallyGoal = "tally_goal";
    /// <summary>The day card's line of the chapter and day being played.</summary>
    public const string DayWhere = "day_where";
    /// <summary>The tally's line of the day it closes.</summary>
    public const string TallyDay = "tally_day";
    /// <summary>What the reset really does, said before the player confirms it.</summary>
    public const string ResetText = "名字、訂閱、資金、V點數與直播紀錄都會清空，\n觀看數與最佳紀錄歸零，五項能力回到 12。\n接著重新取名（造型可保留或修改），從序章開始。\n技能會保留。這個動作不能復原。";
    /// <summary>The 最佳紀錄 rows, top to bottom (main_record_0 …).</summary>
    public static readonly string[] RecordLabels = ["總觀看數", "最高同時觀看", "總訂閱數", "單場最多訂閱", "單場最多SC"];
    /// <summary>
    /// Five rows starting at y 296 end at 296 + 5 * 23 = 411, inside the status card's height of
    /// 420; a sixth would end at 434 and stick out.
    /// </summary>
    const float RecordRowHeight = 23;
    /// <summary>
    /// The position in this array is the chapter number given to DayCycle.ReplayChapter: 序章 is 0,
    /// 第1章 is 1, 結尾 is 8. Reordering the labels would make the buttons start other chapters.
    /// </summary>
    public static readonly string[] ReplayLabels = ["序章", "第1章", "第2章", "第3章", "第4章", "第5章", "第6章", "第7章", "結尾"];

    /// <summary>
    /// Builds the scene in dependency order: a helper that takes the status panel or the day cycle
    /// can run only after the helper that creates it, and each Attach comes after the widgets it
    /// hands over exist.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        // Added before everything else so that it lies behind it, stretched to the whole canvas
        // and deaf to input so that it takes no clicks.
        root.Add(new Image("main_room", "main/room") { Width = World.CanvasWidth, Height = World.CanvasHeight, PreserveAspect = false, IgnoreInput = true });

        // The record first: its load fills the equipment controller's slots (every behaviour of the scene can be
        // found before it wakes), wherever that screen sits in the tree.
        PlayerRecord.CreateIn(root, new PlayerDefaults());
        var sound = SceneSound.AddTo(root, SceneSound.Track.Normal);
        Account.VersionWatcher.CreateIn(root);

        // Down to the bottom edge: the hoodie is cut off by the screen, not by a line across it.
        AvatarFigure.Build(root, 414, 120, 600);

        // The status panel comes first because the strip and the history dialog both take it as an
        // argument.
        var (status, playerTexts, records, stamina) = BuildStatus(root);
        // The day cycle made here is passed on to the replay, reset and tally helpers. The pulse
        // animator sits on the end-day button but goes to the status view, not to the day view.
        var (days, dayCard, nextDayPulse) = BuildDayCard(root);
        var buttons = root.Add(new Node("main_buttons") { X = 896, Y = 296, Width = 368, Height = 400 });
        // Two nodes come back: the outer card, and the inner area that receives the stream cards.
        // Only the inner one goes to the status panel.
        var (strip, cardStrip) = BuildStrip(root, status);
        var history = BuildHistory(root, status);
        // The record texts are matched by index, so records[0] to records[4] must stay in the
        // order of RecordLabels, or a value would appear beside the wrong label.
        status.Attach(new StatusPanelView
        {
            PlayerTexts = playerTexts,
            StaminaBar = stamina,
            NextDayPulse = nextDayPulse,
            總觀看數 = records[0],
            最高觀看數 = records[1],
            總訂閱數 = records[2],
            最多訂閱數 = records[3],
            最多直播SC金額 = records[4],
            CardStrip = cardStrip,
            MakeCard = (name, peak, subs, sc) =>
            {
                // The position is 0, 0 because the strip is a horizontal stack, which places its
                // children itself.
                var p = StreamRecordCard.Build("record", 0, 0);
                p.SetData(name, peak, subs, sc);
                return p.Node;
            },
            HistoryTexts = history.Texts,
            PageNumber = history.PageNumber,
            HistoryPanel = history.Panel,
        });

        var eventPage = StreamSetupPage.Build(root, buttons);
        // Build returns the panel, while the behaviour that opens it sits on the panel's parent,
        // hence the step up. The video panel on the next line is arranged the same way.
        var training = TrainingPanel.Build(root).Parent!.GetBehaviour<TrainingScreen>()!;
        var video = VideoPanel.Build(root).Parent!.GetBehaviour<VideoEditor>()!;
        // The holder covers the whole canvas, so it must ignore input; otherwise it would lie over
        // the main screen and catch the clicks meant for the buttons below.
        var skillHost = root.Add(new Node("Skill_mag_holder") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true });
        var skills = SkillScreens.BuildEquipment(skillHost);
        var gatcha = SkillScreens.BuildDraw(root);
        var tips = BeginnerTips.Build(root);
        // The dialog is opened by the main_replay action; the chapter buttons go to the day cycle
        // through its view further down.
        var (replay, replayButtons) = BuildReplay(root, days);
        var reset = BuildResetConfirm(root, days);
        // Building the tally also subscribes to the day cycle's TallyShown event, which fills in
        // the chapter goal. The returned pieces are driven by the day cycle once attached.
        var (tally, tallyRows, confirmTally, tallyDay) = BuildTally(root, days);
        var chart = RunChart.Build(root);
        ChapterSummary.Build(root);
        // This button belongs to the day card but is added here, because the chart it opens does
        // not exist yet when the card is built.
        dayCard.Card.Add(Ui.Button(RunChart.OpenButton, "走勢圖", 190, 146, 154, 38, ButtonStyle.Quiet)).Clicked += chart.Open;
        // The tally rows keep the order of DayCycle.TallyLines and the replay buttons the order of
        // ReplayLabels, so an index means the same thing on both sides.
        days.Attach(new DayCycleView
        {
            DayCard = dayCard.Card,
            DaysLeft = dayCard.DaysLeft,
            ChapterTarget = dayCard.ChapterTarget,
            Where = dayCard.Where,
            TallyDay = tallyDay,
            TallyDialog = tally,
            TallyRows = tallyRows,
            ConfirmTally = confirmTally,
            ReplayButtons = replayButtons,
        });

        Tickets.Adverts.AddTo(root);
        // Built after the panels, so it comes later among the root's children than they do, and
        // before the actions table, whose style button needs the scene changer that uses this
        // transition.
        var transition = ScreenTransition.Build(root);
        transition.Node.AddBehaviour<TransitionTriggers>();
        var go = transition.Node.AddBehaviour(new SceneChanger { 過場動畫 = transition });

        // The action buttons, two columns.
        (string Name, string Label, ButtonStyle Style, Action Click)[] actions =
        [
            ("main_live", "開台直播", ButtonStyle.Primary, () => { eventPage.Open(); tips.ShowOnFirstVisit("直播"); }),
            ("main_training", "訓練", ButtonStyle.Secondary, () => { training.Open(); tips.ShowOnFirstVisit("訓練"); }),
            ("main_video", "影片剪輯", ButtonStyle.Secondary, () => { video.Open(); tips.ShowOnFirstVisit("剪輯"); }),
            ("main_skills", "技能裝備", ButtonStyle.Secondary, () => SkillScreens.OpenEquipment(skills)),
            ("main_gatcha", "技能扭蛋", ButtonStyle.Secondary, () => SkillScreens.OpenDraw(gatcha)),
            ("main_history", "直播紀錄", ButtonStyle.Quiet, () => { status.LoadHistory(); status.ShowHistoryPanel(); }),
            ("main_style", "換造型", ButtonStyle.Quiet, go.GoChangeStyle),
            ("main_replay", "故事回顧", ButtonStyle.Quiet, () => { days.UnlockReplays(); replay.SetActive(true); }),
            ("main_help", "新手說明", ButtonStyle.Quiet, tips.OpenPicker),
            ("main_reset", "重新開始", ButtonStyle.Quiet, () => reset.SetActive(true)),
        ];
        // A button's place follows from its position in the table, left to right and then down.
        // The tenth entry ends at y 4 * 80 + 68 = 388, within the 400 of the buttons node; another
        // row would run past it.
        for (int i = 0; i < actions.Length; i++)
        {
            var (name, label, style, click) = actions[i];
            // For example i = 5, main_history, gives column 5 % 2 = 1 and row 5 / 2 = 2, so x =
            // 188 and y = 160.
            var b = buttons.Add(Ui.Button(name, label, (i % 2) * 188, (i / 2) * 80, 180, 68, style));
            b.Clicked += click;
        }

        // First visit: the character tips explain the screen.
        root.Add(new Node("main_first_visit")).AddBehaviour(new OnStart(() => tips.ShowOnFirstVisit("角色")));
        // Neither value is used again here; the strip's card is already attached to the root, so
        // dropping the variable does not remove it.
        _ = sound;
        _ = strip;
    }

    /// <summary>
    /// Creates the status bar and the ability card and returns their changing texts. The text list
    /// is filled in a fixed order, so that entry n is the label P_data_n: 0 the name, 1 to 5 the
    /// abilities, 6 to 8 the chips, 9 the stamina number. A new text in between would shift the
    /// later ones.
    /// </summary>
    static (StatusPanel Panel, List<Text> PlayerTexts, Text[] Records, Bar Stamina) BuildStatus(Node root)
    {
        var m = new StatusPanel();
        var playerTexts = new List<Text>();
        var bar = root.Add(Ui.Card("main_statusbar", 16, 12, 1190, 64));
        // A name of up to 20 characters shrinks to its one line instead of wrapping against the bar's edge.
        var nameLabel = bar.Add(Ui.Label("P_data_0", "", 24, 10, 300, 44, FontSizes.Subheading, Palette.Secondary, bold: true));
        nameLabel.Wrap = false;
        nameLabel.ShrinkToFit = true;
        playerTexts.Add(nameLabel);

        var card = root.Add(Ui.Card("main_status", 16, 92, 300, 420));
        card.Add(Ui.Label("main_status_title", "能力", 24, 14, 200, 40, FontSizes.Subheading, bold: true));
        string[] stats = ["毅力", "魅力", "技術", "知性", "情緒"];
        Rgba[] colours = [Palette.Danger, Palette.Primary, Palette.Accent, Palette.Secondary, Palette.Gold];
        for (int i = 0; i < stats.Length; i++)
        {
            // Rows are 40 apart; the last starts at 58 + 4 * 40 = 218 and its label ends at 256,
            // just above the rule at 262.
            float y = 58 + i * 40;
            card.Add(new Panel($"main_stat_dot_{i}") { X = 24, Y = y + 12, Width = 14, Height = 14, CornerRadius = 7, Fill = colours[i] });
            card.Add(Ui.Label($"main_stat_label_{i}", stats[i], 48, y, 120, 38, FontSizes.Body));
            // The suffix is one more than the row, because P_data_0 is already the name.
            playerTexts.Add(card.Add(Ui.Label($"P_data_{i + 1}", "", 160, y, 116, 38, FontSizes.Body, align: TextAlign.Right, bold: true)));
        }
        card.Add(new Panel("main_status_rule") { X = 24, Y = 262, Width = 252, Height = 2, Fill = Palette.CardBorder });
        card.Add(Ui.Label("main_records_title", "最佳紀錄", 24, 268, 200, 28, FontSizes.Small, Palette.TextMuted, bold: true));
        // The five record values: totals and bests of views, subscribers and super chats.
        Text Record(string label, int row)
        {
            float y = 296 + row * RecordRowHeight;
            card.Add(Ui.Label($"main_record_label_{row}", label, 24, y, 150, RecordRowHeight, FontSizes.Small, Palette.TextMuted));
            return card.Add(Ui.Label($"main_record_{row}", "", 150, y, 126, RecordRowHeight, FontSizes.Small, align: TextAlign.Right));
        }
        var records = new Text[RecordLabels.Length];
        for (int i = 0; i < RecordLabels.Length; i++) records[i] = Record(RecordLabels[i], i);
        string[] chips = ["訂閱", "資金", "V點數"];
        // V點數 has one picture everywhere: the diamond of the draw and upload screens.
        string[] icons = ["ui/heart", "ui/coin", "video/vpoints"];
        for (int i = 0; i < chips.Length; i++)
        {
            // The chips start at x 340, 550 and 760. The last value ends at 760 + 38 + 160 = 958,
            // leaving a gap before the stamina block at 980.
            float x = 340 + i * 210;
            bar.Add(Ui.Icon($"main_chip_icon_{i}", icons[i], x, 16, 32, i == 0 ? Palette.Primary : i == 1 ? Palette.Gold : Palette.Secondary));
            bar.Add(Ui.Label($"main_chip_label_{i}", chips[i], x + 38, 4, 120, 26, FontSizes.Small, Palette.TextMuted));
            playerTexts.Add(bar.Add(Ui.Label($"P_data_{6 + i}", "", x + 38, 26, 160, 32, FontSizes.Body, bold: true)));
        }
        bar.Add(Ui.Label("main_stamina_label", "體力", 980, 4, 80, 26, FontSizes.Small, Palette.TextMuted));
        var stamina = bar.Add(Ui.Bar("staminaslider", 980, 34, 120, 16, StatusPanel.StaminaBarMax, Palette.Success));
        // Must stay the last text added, as its suffix 9 is also its index in the list.
        playerTexts.Add(bar.Add(Ui.Label("P_data_9", "", 1106, 16, 76, 32, FontSizes.Body, align: TextAlign.Left, bold: true)));
        // The controller joins the tree here but has no widgets until Build calls Attach, which
        // waits for the strip and the history.
        card.Add(new Node("main_status_controller")).AddBehaviour(m);
        return (m, playerTexts, records, stamina);
    }

    /// <summary>
    /// Builds the day card with its end-day button, the question asked while stamina is left, and
    /// the pulse that draws attention to the button. The day ends through DayCycle.EndDay by either
    /// route.
    /// </summary>
    static (DayCycle Days, (Node Card, Text DaysLeft, Text ChapterTarget, Text Where) Widgets, Animator NextDayPulse) BuildDayCard(Node root)
    {
        var d = new DayCycle();
        var card = root.Add(Ui.Card("當日Panel", 896, 92, 368, 192));
        card.Add(Ui.Label("day_title", "本章剩餘", 24, 14, 160, 32, FontSizes.Small, Palette.TextMuted, bold: true));
        var daysLeft = card.Add(Ui.Label("left_day", "", 24, 40, 160, 56, FontSizes.Heading, Palette.Primary, bold: true));
        var target = card.Add(Ui.Label("left_target", "", 24, 96, 320, 48, FontSizes.Small));
        // Where the run stands, under the days left: the chapter and the day being played.
        var where = card.Add(Ui.Label(DayWhere, "", 24, 146, 320, 34, FontSizes.Body, Palette.Text, bold: true));
        var end = card.Add(Ui.Button(EndDayButton, "結束今天", 190, 24, 154, 60));
        // Stamina left over is easy to waste by a slip: ask first, and only then.
        var confirm = root.Add(Ui.Dialog(EndDayConfirm, "結束今天", 540, 290));
        var confirmCard = Ui.CardOf(confirm);
        confirmCard.Add(Ui.Label(EndDayConfirm + "_text", "今天還有體力，確定要結束嗎？", 30, 84, 480, 64, FontSizes.Body, align: TextAlign.Center));
        var stay = confirmCard.Add(Ui.Button(EndDayConfirm + "_no", "再想想", 40, 196, 210, 64, ButtonStyle.Quiet));
        var yes = confirmCard.Add(Ui.Button(EndDayConfirm + "_yes", "結束今天", 290, 196, 210, 64));
        confirm.SetActive(false);
        stay.Clicked += () => confirm.SetActive(false);
        confirm.CloseRequested += () => confirm.SetActive(false);
        yes.Clicked += () =>
        {
            // The question is put away before the day ends, so it is not left standing over the
            // tally.
            confirm.SetActive(false);
            d.EndDay();
        };
        end.Clicked += () =>
        {
            // The day cycle's own record is preferred and the world's is the fallback. With
            // neither, the comparison with null is false and the day ends without a question, just
            // as it does at stamina 0; at stamina 1 or more the question appears.
            if ((d.Record ?? root.World?.Instance<PlayerRecord>())?.Stamina > 0)
            {
                confirm.SetActive(true);
                // The dialog was added to the root before most panels were built, so it is moved
                // to the end of the siblings to come out on top.
                confirm.SetAsLastSibling();
            }
            else d.EndDay();
        };
        var pulse = end.AddBehaviour<Animator>();
        pulse.State("idle").ScaleTo(1, 1);
        // The button grows for 0.6 s and then shrinks for 0.6 s, together the 1.2 s length of the
        // state. The three times must change together, or the loop would cut the motion short or
        // pause.
        pulse.State("pulse", 1.2f).ScaleTo(1, 1.08f, duration: 0.6f).ScaleTo(1.08f, 1, delay: 0.6f, duration: 0.6f).Looping();
        // One bool drives both directions: true starts the loop, false returns to idle, which sets
        // the scale back to 1 wherever the pulse had got to.
        pulse.OnBool(StatusPanel.StaminaDownBool, true, "pulse");
        pulse.OnBool(StatusPanel.StaminaDownBool, false, "idle");
        card.Add(new Node("DayCycle")).AddBehaviour(d);
        return (d, (card, daysLeft, target, where), pulse);
    }

    /// <summary>
    /// Nests three levels: the card with its title, a view that clips and scrolls, and inside it
    /// the area that the stream cards are added to. The cards arrive at scene start, not here.
    /// </summary>
    static (Node Card, Node Strip) BuildStrip(Node root, StatusPanel status)
    {
        var card = root.Add(Ui.Card("main_strip", 16, 524, 400, 188));
        card.Add(Ui.Label("main_strip_title", "最近的直播", 20, 6, 300, 28, FontSizes.Small, Palette.TextMuted, bold: true));
        // The strip grows 300 px per card, newest card first; the view clips it and the mouse wheel scrolls it
        // sideways (the strip itself takes no input, so the wheel reaches the view).
        var view = card.Add(new ScrollArea("main_strip_view") { X = 8, Y = 32, Width = 384, Height = 152, Stack = StackDirection.Horizontal, Spacing = 0, Padding = 0 });
        var area = view.Add(new ScrollArea("Content_RT") { Height = 152, Stack = StackDirection.Horizontal, Spacing = 12, Padding = 4, ClipChildren = false, IgnoreInput = true });
        // The strip shows the last streams from the history, newest first.
        area.AddBehaviour(new OnStart(() => RecentCards.Fill(status)));
        var empty = card.Add(Ui.Label(RecentCards.EmptyHint, "還沒有直播紀錄", 20, 32, 360, 152, FontSizes.Body, Palette.TextMuted, TextAlign.Center));
        empty.IgnoreInput = true;
        // The watcher sits on the card and not on the hint, because a hidden node's behaviours do
        // not run and the hint could then never bring itself back.
        card.AddBehaviour(new ShownWhile { Target = empty, When = () => area.Children.Count == 0 });
        return (card, area);
    }

    /// <summary>
    /// Builds the hidden dialog that shows one stored stream per page beside a chart of the recent
    /// ones. Text i holds the value for label i, so the labels must keep the order in which the
    /// status panel fills the texts.
    /// </summary>
    static (List<Text> Texts, Text PageNumber, Node Panel) BuildHistory(Node root, StatusPanel status)
    {
        var texts = new List<Text>();
        var dialog = Ui.Dialog("showHistory_panel", "直播紀錄", 1040, 600);
        var card = Ui.CardOf(dialog);
        string[] labels = ["直播名稱", "內容", "心情", "知識", "特質", "最高觀看", "新增訂閱", "SC收益", "V點數"];
        for (int i = 0; i < labels.Length; i++)
        {
            // The ninth row starts at 84 + 8 * 48 = 468 and ends at 508, clear of the paging
            // buttons at 520.
            float y = 84 + i * 48;
            card.Add(Ui.Label($"H_label_{i}", labels[i], 40, y, 140, 40, FontSizes.Body, Palette.TextMuted));
            texts.Add(card.Add(Ui.Label($"H_data_{i}", "-", 180, y, 220, 40, FontSizes.Body, align: TextAlign.Right, bold: true)));
        }
        var left = card.Add(Ui.Button("history_left", "◀", 40, 520, 64, 52, ButtonStyle.Quiet));
        var pageNumber = card.Add(Ui.Label("翻頁Text", "#1", 112, 520, 180, 52, FontSizes.Subheading, align: TextAlign.Center, bold: true));
        var right = card.Add(Ui.Button("history_right", "▶", 300, 520, 64, 52, ButtonStyle.Quiet));
        (left.PadShortcut, right.PadShortcut) = (PadButton.LeftShoulder, PadButton.RightShoulder);
        // The argument is true for the left button and false for the right; the arrow keys below
        // use the same convention.
        left.Clicked += () => status.PageHistory(true);
        right.Clicked += () => status.PageHistory(false);
        // The arrow keys page too (the panel's behaviours run only while it is shown).
        dialog.AddBehaviour(new ArrowPager { Page = left => status.PageHistory(left) });
        var close = card.Add(Ui.Button("history_close", "關閉", 840, 520, 160, 52));
        // The same method opens the dialog from the main_history button, so it serves to show and
        // to hide. The dialog's own close request goes through it too, which keeps the status
        // panel in charge of the state.
        close.Clicked += status.ShowHistoryPanel;
        dialog.CloseRequested += status.ShowHistoryPanel;
        // The chart subscribes itself to the status panel's HistoryChanged event, so its result
        // need not be kept. It starts at x 440, right of the values, which end at 400.
        HistoryChart.Build(card, status, 440, 84, 560, 420);
        dialog.SetActive(false);
        root.Add(dialog);
        return (texts, pageNumber, dialog);
    }

    /// <summary>
    /// Builds the end-of-day tally and the animator that shows and hides it. The day cycle fires
    /// the triggers and fills the rows; this method itself fills only the chapter goal, when
    /// TallyShown is raised.
    /// </summary>
    static (Animator Dialog, TallyRow[] Rows, Button Confirm, Text Day) BuildTally(Node root, DayCycle d)
    {
        var dialog = Ui.Dialog("left_dayTips", "今日結算", 760, 530);
        dialog.Closable = false; // the tally is confirmed with its button
        var card = Ui.CardOf(dialog);
        // The day this tally closes, at the title's right.
        var day = card.Add(Ui.Label(TallyDay, "", 460, 24, 276, 36, FontSizes.Small, Palette.TextMuted, TextAlign.Right, bold: true));
        // One row per tally line, under the line's own name: before → after.
        var rows = new TallyRow[DayCycle.TallyLines.Count];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 76 apart. A fourth would start at 312 and its value end at 384, exactly
            // where the goal line begins, so a fifth tally line would need a new layout.
            float y = 84 + i * 76;
            card.Add(Ui.Label($"tally_label_{i}", DayCycle.TallyLines[i].ToString(), 40, y, 160, 64, FontSizes.Subheading, bold: true));
            var before = card.Add(Ui.Label($"tally_origin_{i}", "", 200, y, 200, 64, FontSizes.Subheading, Palette.TextMuted, TextAlign.Right));
            card.Add(Ui.Label($"tally_arrow_{i}", "→", 410, y, 40, 64, FontSizes.Subheading, Palette.TextMuted, TextAlign.Center));
            var after = card.Add(Ui.Label($"tally_after_{i}", "", 460, y, 260, 72, FontSizes.Body, Palette.Text, TextAlign.Left, bold: true));
            rows[i] = new TallyRow(before, after);
        }
        // Beside the day's figures, how far the chapter has come toward its subscriber target.
        var goal = card.Add(Ui.Label(TallyGoal, "", 40, 384, 680, 30, FontSizes.Small, Palette.TextMuted));
        // The maximum of 1 only holds until the first tally with a target, which sets the real
        // one.
        var goalBar = card.Add(Ui.Bar(TallyGoal + "_bar", 40, 418, 680, 14, 1, Palette.Primary));
        goal.SetActive(false);
        goalBar.SetActive(false);
        // Runs at each tally, since the chapter and so its target may have changed since the last
        // one. Without a record, section 0 is asked for.
        d.TallyShown += () =>
        {
            var target = d.Mode.TargetOf(d.Record?.StorySection ?? 0);
            goal.SetActive(target != null);
            goalBar.SetActive(target != null);
            // A chapter with no target ends here, with the line and the bar both hidden by the two
            // calls above.
            if (target is not { } t) return;
            int now = d.TallyTotal(TallyLine.訂閱數);
            // The product is taken as a long, because an int would overflow above about 21 million
            // subscribers. The divisor is at least 1, so a target of 0 does not divide by zero.
            // The division drops the fraction: 1,500 of 4,000 gives 37%. Past the target the
            // figure stays at 100%.
            goal.Content = $"本章目標 {NumberFormat.N0(t)} 訂閱：目前 {NumberFormat.N0(now)}（{Math.Min(100, now * 100L / Math.Max(1, t))}%）";
            goalBar.MaxValue = t;
            // Capped at the target, so the bar is just full when the goal is passed while the text
            // still gives the real count.
            goalBar.Value = Math.Min(now, t);
        };
        var next = card.Add(Ui.Button("nextStep_b", "確定", 280, 456, 200, 56));
        next.Clicked += d.ConfirmTally;
        dialog.SetActive(false);
        // The animator lives on this holder and not on the dialog, because it has to keep running
        // while the dialog is hidden in order to show it again. The holder ignores input so that
        // it does not block the screen in the meantime.
        var holder = root.Add(new Node("left_dayTips_holder") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true });
        holder.Add(dialog);
        var anim = holder.AddBehaviour<Animator>();
        anim.State("hidden").Hide(dialog, 0);
        // Fades in and scales up over 0.3 s, then moves by itself to the resting state shown.
        anim.State("show", 0.3f).Show(dialog).Fade(0, 1, dialog).ScaleTo(0.96f, 1, Ui.CardOf(dialog), ease: Ease.OutBack).Then("shown");
        anim.State("shown").Show(dialog);
        anim.State("back", 0.2f).Fade(1, 0, dialog).Hide(dialog).Then("hidden");
        anim.OnTrigger(DayCycle.TipsShowTrigger, "show");
        // Closing is accepted while the dialog is still opening as well as when it is fully shown.
        // A back trigger while it is hidden leads to hidden again, so the fade-out does not play
        // on a dialog that is not there.
        anim.OnTrigger(DayCycle.TipsBackTrigger, "back", from: "show");
        anim.OnTrigger(DayCycle.TipsBackTrigger, "back", from: "shown");
        anim.OnTrigger(DayCycle.TipsBackTrigger, "hidden", from: "hidden");
        return (anim, rows, next, day);
    }

    /// <summary>
    /// Builds the hidden chapter picker and returns its buttons, which the day cycle receives
    /// through its view; the main_replay action calls UnlockReplays before showing the dialog.
    /// </summary>
    static (Panel Dialog, Button[] Buttons) BuildReplay(Node root, DayCycle d)
    {
        var dialog = Ui.Dialog("story_replay", "故事回顧", 700, 420);
        var card = Ui.CardOf(dialog);
        card.Add(Ui.Label("story_replay_hint", "重看已經走過的章節，進度不會改變。", 40, 70, 620, 32, FontSizes.Small, Palette.TextMuted, TextAlign.Center));
        var buttons = new Button[ReplayLabels.Length];
        for (int i = 0; i < ReplayLabels.Length; i++)
        {
            // Each handler needs its own copy: the loop variable is shared by the lambdas, and
            // after the loop every button would ask for chapter 9.
            int chapter = i;
            // Three buttons to a row: i = 5 gives column 2 and row 1, so x = 40 + 424 = 464 and y
            // = 116 + 76 = 192.
            var b = card.Add(Ui.Button($"storybutton_{i}", ReplayLabels[i], 40 + (i % 3) * 212, 116 + (i / 3) * 76, 196, 60, ButtonStyle.Secondary));
            b.Clicked += () => { dialog.SetActive(false); d.ReplayChapter(chapter); };
            buttons[i] = b;
        }
        var close = card.Add(Ui.Button("story_replay_close", "關閉", 250, 344, 200, 52, ButtonStyle.Quiet));
        close.Clicked += () => dialog.SetActive(false);
        dialog.SetActive(false);
        root.Add(dialog);
        return (dialog, buttons);
    }

    /// <summary>
    /// Builds the hidden warning in front of the reset. Only the danger button reaches
    /// DayCycle.ResetAndRename; the other just hides the dialog.
    /// </summary>
    static Panel BuildResetConfirm(Node root, DayCycle d)
    {
        var dialog = Ui.Dialog("reset_confirm", "重新開始？", 640, 340);
        var card = Ui.CardOf(dialog);
        card.Add(Ui.Label("reset_text", ResetText, 40, 76, 560, 150, FontSizes.Body, align: TextAlign.Center));
        var yes = card.Add(Ui.Button("reset_yes", "確定重來", 60, 240, 240, 60, ButtonStyle.Danger));
        var no = card.Add(Ui.Button("reset_no", "取消", 340, 240, 240, 60, ButtonStyle.Quiet));
        yes.Clicked += () => { dialog.SetActive(false); d.ResetAndRename(); };
        no.Clicked += () => dialog.SetActive(false);
        dialog.SetActive(false);
        root.Add(dialog);
        return dialog;
    }
}

/// <summary>Runs an action once, before the first frame of its scene (after every controller has woken).</summary>
public sealed class OnStart(Action action) : Behaviour
{
    /// <summary>
    /// Work that needs the loaded player record, such as filling the strip, goes through here
    /// because the record is not yet awake while Build runs.
    /// </summary>
    protected override void Start() => action();
}

/// <summary>Left and Right page a panel while it is shown.</summary>
sealed class ArrowPager : Behaviour
{
    /// <summary>
    /// Receives true for Left and false for Right. The empty default lets Update call it without a
    /// null check.
    /// </summary>
    public Action<bool> Page = _ => { };

    protected override void Update()
    {
        // If both keys go down in the same frame only Left counts, so the page does not move forth
        // and back at once.
        if (World.Keys.WentDown(Key.Left)) Page(true);
        else if (World.Keys.WentDown(Key.Right)) Page(false);
    }
}
