/*
 * Assembles the capsule draw screen as one node tree and connects it to the objects that run it.
 * Build makes a host node, puts the draw, result and history dialogs under it as siblings, and
 * leaves the contents of each area to a helper. The nodes that change later go to SkillDraw in one
 * view object, and the buttons are then bound to that controller. Once the go trigger fires, the
 * animator set up here runs from the shaking to the opened capsule and has DrawMachine show the
 * result dialog. ShowResult works on the finished tree, switching it between the one-skill and the
 * list layout.
 */
using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Skills;

/// <summary>
/// Builds the draw screen: the capsule machine with its animation, the four draws with their prices, the
/// chance of every rank for both currencies, the result panel and the history of the last draws. The
/// controllers sit on a holder node that stays shown, so the sound and the animation finish even when
/// the screen is left during a draw.
/// </summary>
public static class DrawPanel
{
    public const string PanelName = "抽卡_Panel";
    public const string ReturnName = "抽卡_返回";
    public const string MachineName = "扭蛋機";
    public const string BallName = "ball_sprite";
    public const string BallOpenName = "ballopen_sprite";
    public const string ResultName = "gatchaResult";
    public const string ResultTextName = "get_Skill_T";
    public const string ResultConfirmName = "抽卡結果_確定";
    public const string SingleName = "single_but", TenName = "ten_but", GoldSingleName = "gold_single_but", GoldTenName = "gold_ten_but";
    public const string PointsName = "left_point", GoldName = "left_gold";
    public const string NoticeName = "抽卡_notice";
    public const string HistoryButtonName = "抽卡紀錄_but";
    public const string HistoryName = "抽卡紀錄_Panel";
    public const string HistoryCloseName = "抽卡紀錄_關閉";
    public const string HistoryEmptyName = "抽卡紀錄_空";

    /// <summary>
    /// Names one cell of the odds table by rank and currency: ChanceName(3, true) gives 機率_資金_3 and
    /// ChanceName(3, false) gives 機率_V點數_3.
    /// </summary>
    public static string ChanceName(int rank, bool funds) => (funds ? "機率_資金_" : "機率_V點數_") + rank;

    public const string GoTrigger = "go";
    public const string IdleState = "idle";
    public const string DoneState = "done";
    /// <summary>
    /// The drop state has to start in the pose the last shake ends in. Its position is worked out
    /// from this count, but its starting scale of 1.08 is written out for 8 steps (1 + 0.01 × 8),
    /// so the two must change together.
    /// </summary>
    const int ShakeSteps = 8;
    /// <summary>
    /// Lengths of animator states. With the 0.25 of the bounce, a run takes 8 × 0.11 + 0.35 + 0.25
    /// + 0.45 = 1.93 from the trigger to done.
    /// </summary>
    const float ShakeStep = 0.11f, DropTime = 0.35f, OpenTime = 0.45f;

    /// <summary>
    /// Adds the draw screen under <paramref name="parent"/>, hidden, and returns its controller; call
    /// <see cref="SkillDraw.Open"/> to show it and <see cref="SkillDraw.Close"/> to leave it.
    /// </summary>
    public static SkillDraw Build(Node parent)
    {
        var host = new Node("SkillDraw") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true };

        // The 1200 pixels of width are shared by three columns placed in the helpers: 24 + 400
        // (machine) + 20 + 360 (draws) + 20 + 352 (odds) + 24. Widening one means moving its
        // neighbours.
        var panel = Ui.Dialog(PanelName, "", 1200, 672);
        panel.SetActive(false);
        var card = Ui.CardOf(panel);
        // Relies on Ui.Dialog adding the title label to the card before anything else; if that
        // order changed, this would hide another node.
        card.Children[0].SetActive(false); // the dialog's centred title; this screen has its own header
        host.Add(panel);

        card.Add(Ui.Icon("抽卡_title_icon", "skills/ball_2", 28, 20, 48));
        card.Add(Ui.Label("抽卡_title", "技能扭蛋", 86, 14, 260, 44, FontSizes.Heading, bold: true));
        card.Add(Ui.Label("抽卡_hint", "抽到的技能可在「技能裝備」使用。", 88, 58, 440, 28, FontSizes.Small, Palette.TextMuted));
        var points = Chip(card, "抽卡_point_chip", "video/vpoints", "V點數", PointsName, 520);
        var funds = Chip(card, "抽卡_gold_chip", "video/funds", "資金", GoldName, 752);
        var back = card.Add(Ui.Button(ReturnName, "返回", 990, 22, 170, 56, ButtonStyle.Quiet));

        // Built before the machine because DrawMachine takes the result dialog in its constructor,
        // but added to the host further down, after the draw dialog.
        var (result, resultText, ok) = BuildResult();
        var (anim, look) = BuildMachine(card, result);
        var draws = BuildDraws(card);
        BuildOdds(card);
        // A sibling of the draw dialog and not its child, so hiding that dialog does not by itself
        // hide the result. Coming later among the children places it above.
        host.Add(result);
        var history = BuildHistory();
        host.Add(history.Dialog);

        // The controller gets its nodes through this view and not by searching the tree, so a
        // widget it needs must be returned by its helper and set here.
        var sys = new SkillDraw(new SkillDrawView
        {
            DrawPanel = panel,
            Machine = look,
            MachineAnim = anim,
            Points = points,
            Funds = funds,
            SingleButton = draws.Single,
            TenButton = draws.Ten,
            FundsSingleButton = draws.FundsSingle,
            FundsTenButton = draws.FundsTen,
            Notice = draws.Notice,
            Result = resultText,
            HistoryDialog = history.Dialog,
            HistoryList = history.List,
            HistoryEmpty = history.Empty,
        });
        // Esc on the dialog and the return button share one handler, so both ways out do the same;
        // the result dialog and its confirm button are paired likewise below.
        panel.CloseRequested += sys.Close;
        back.Clicked += sys.Close;
        draws.Single.Clicked += sys.SingleDraw;
        draws.Ten.Clicked += sys.TenDraw;
        draws.FundsSingle.Clicked += sys.GoldSingleDraw;
        draws.FundsTen.Clicked += sys.GoldTenDraw;
        result.CloseRequested += sys.CloseResult;
        ok.Clicked += sys.CloseResult;
        // The history overlay's own CloseRequested is not bound here, since DrawHistoryView
        // subscribes to it in its constructor. HistoryView must already exist once SkillDraw is
        // constructed, as its methods are bound right away.
        history.Close.Clicked += sys.HistoryView.Close;
        // BuildDraws does not return this button, so it is looked up by the name it was created
        // with.
        card.Get<Button>(HistoryButtonName).Clicked += sys.HistoryView.Open;

        host.AddBehaviour(look);
        host.AddBehaviour(sys);
        parent.Add(host);
        return sys;
    }

    /// <summary>
    /// Makes one balance chip and returns just the number's label, the part that changes
    /// afterwards; valueName is that label's node name, while the other nodes are named after the
    /// chip.
    /// </summary>
    static Text Chip(Panel card, string name, string icon, string caption, string valueName, float x)
    {
        var chip = card.Add(new Panel(name) { X = x, Y = 22, Width = 222, Height = 56, Fill = Palette.CardAlt, CornerRadius = 28 });
        chip.Add(Ui.Icon(name + "_icon", icon, 12, 10, 36));
        chip.Add(Ui.Label(name + "_caption", caption, 54, 0, 64, 56, FontSizes.Small, Palette.TextMuted));
        var value = chip.Add(Ui.Label(valueName, "0", 108, 0, 104, 56, FontSizes.Body, Palette.Text, TextAlign.Right, bold: true));
        // Shrinking with wrapping off keeps a long balance on one line inside the 104 pixels.
        value.ShrinkToFit = true;
        value.Wrap = false;
        return value;
    }

    /// <summary>
    /// Builds the pictures and the whole animation. The result node is only passed on to
    /// DrawMachine, which activates it when the open state raises its event.
    /// </summary>
    static (Animator Anim, DrawMachine Look) BuildMachine(Panel card, Node result)
    {
        var stage = card.Add(new Panel("扭蛋_stage") { X = 24, Y = 100, Width = 400, Height = 548, Fill = Palette.BackgroundDeep, CornerRadius = 18, ClipChildren = true });
        var machine = stage.Add(new Image(MachineName, "skills/machine") { X = 60, Y = 24, Width = 280, Height = 380, IgnoreInput = true });
        // Added after the machine so that the capsule is drawn in front of it when it drops out.
        var ball = stage.Add(new Image(BallName, "skills/ball_0") { X = 140, Y = 400, Width = 120, Height = 120, IgnoreInput = true });
        var open = stage.Add(new Image(BallOpenName, "skills/ballopen_0") { X = 100, Y = 330, Width = 200, Height = 200, IgnoreInput = true });
        ball.SetActive(false);
        open.SetActive(false);
        stage.Add(Ui.Label("扭蛋_caption", "按下抽卡，扭蛋機就會轉起來！", 0, 512, 400, 30, FontSizes.Small, Palette.TextMuted, TextAlign.Center));
        var look = new DrawMachine(ball, open, result);

        // The animator sits on the machine picture, so moves and scales without a target act on
        // the machine; the capsules are named as targets.
        var anim = machine.AddBehaviour(new Animator());
        // The resting pose: both capsules hidden, the machine at its own place and at normal size.
        anim.State(IdleState).Hide(ball, 0).Hide(open, 0).Move(0, 0, 0, 0).ScaleTo(1, 1);
        // The machine rocks harder and harder, a capsule drops out, bounces and pops open.
        for (int i = 0; i < ShakeSteps; i++)
        {
            // Each swing starts where the previous one ended, so the motion has no jumps. Step 0
            // goes from 0 to -4; step 1 has amp 6.5 and goes from -(6.5 - 2.5) = -4 to 6.5; step 2
            // goes from 6.5 to -9. The height follows at 0.3 of the swing, upwards.
            float amp = 4 + 2.5f * i;
            float from = i == 0 ? 0 : (i % 2 == 1 ? -(amp - 2.5f) : amp - 2.5f);
            float to = i % 2 == 0 ? -amp : amp;
            float fromY = i == 0 ? 0 : -(amp - 2.5f) * 0.3f;
            var step = anim.State("shake_" + i, ShakeStep).Move(from, fromY, to, -amp * 0.3f, ease: Ease.Linear)
                .ScaleTo(1 + 0.01f * i, 1 + 0.01f * (i + 1));
            // A run may begin while the opened capsule of the last draw is still shown, because
            // neither open nor done hides it.
            if (i == 0) step.Hide(ball, 0).Hide(open, 0);
            step.Then(i + 1 < ShakeSteps ? "shake_" + (i + 1) : "drop");
        }
        // Repeats the loop's formulas for its last step, so the drop picks the machine up where it
        // stopped: with 8 steps, lastAmp is 4 + 2.5 × 7 = 21.5 and, 7 being odd, lastX is +21.5.
        float lastAmp = 4 + 2.5f * (ShakeSteps - 1);
        float lastX = (ShakeSteps - 1) % 2 == 0 ? -lastAmp : lastAmp;
        // The machine settles back in the first 0.12 while the capsule falls from 150 pixels above
        // its own place, growing from half size to full.
        anim.State("drop", DropTime)
            .Move(lastX, -lastAmp * 0.3f, 0, 0, duration: 0.12f)
            .ScaleTo(1.08f, 1f, duration: 0.2f, ease: Ease.OutBack)
            .Show(ball)
            .Move(0, -150, 0, 0, target: ball, ease: Ease.InQuad)
            .ScaleTo(0.5f, 1f, target: ball, ease: Ease.OutQuad)
            .Then("bounce");
        // Leaves the capsule 26 pixels up, its centre at 460 - 26 = 434. The opened picture is
        // centred at 430, so the swap in the next state hardly shifts it.
        anim.State("bounce", 0.25f)
            .Move(0, 0, 0, -26, target: ball, duration: 0.12f, ease: Ease.OutQuad)
            .ScaleTo(1.1f, 1f, target: ball, ease: Ease.OutBack)
            .Then("open");
        // The event is set at the state's full length, so the result appears after the opened
        // capsule has finished growing and fading in.
        anim.State("open", OpenTime)
            .Hide(ball, 0)
            .Show(open)
            .ScaleTo(0.3f, 1f, target: open, ease: Ease.OutBack)
            .Fade(0, 1, target: open, duration: 0.2f)
            .Event(OpenTime, look.DrawPanelShow)
            .Then(DoneState);
        // Has no length and no successor: the opened capsule stays in view until another state is
        // entered.
        anim.State(DoneState);
        anim.OnTrigger(GoTrigger, "shake_0");
        anim.Play(IdleState);
        return (anim, look);
    }

    /// <summary>
    /// The prices and the rank ranges in these captions are plain text. They do not follow the draw
    /// rules, so a change to a price or to the ranks on offer has to be made here too.
    /// </summary>
    static (Button Single, Button Ten, Button FundsSingle, Button FundsTen, Text Notice) BuildDraws(Panel card)
    {
        var column = card.Add(new Panel("抽卡_draws") { X = 444, Y = 100, Width = 360, Height = 548, Fill = Palette.CardAlt, CornerRadius = 18 });
        column.Add(Ui.Label("抽卡_v_title", "V點數扭蛋", 20, 12, 320, 32, FontSizes.Body, Palette.Secondary, bold: true));
        column.Add(Ui.Label("抽卡_v_sub", "五種等級都抽得到", 20, 42, 320, 24, FontSizes.Small, Palette.TextMuted));
        var single = column.Add(Ui.Button(SingleName, "單抽　1,300 V點數", 20, 74, 320, 64, ButtonStyle.Primary));
        var ten = column.Add(Ui.Button(TenName, "十連抽　10,000 V點數", 20, 148, 320, 64, ButtonStyle.Secondary));
        (single.PadShortcut, ten.PadShortcut) = (PadButton.X, PadButton.Y);
        column.Add(Ui.Label("抽卡_g_title", "資金扭蛋", 20, 232, 320, 32, FontSizes.Body, Palette.Secondary, bold: true));
        column.Add(Ui.Label("抽卡_g_sub", "只抽得到等級 1、2", 20, 262, 320, 24, FontSizes.Small, Palette.TextMuted));
        var fundsSingle = column.Add(Ui.Button(GoldSingleName, "單抽　13,000 資金", 20, 294, 320, 64, ButtonStyle.Primary));
        var fundsTen = column.Add(Ui.Button(GoldTenName, "十連抽　99,999 資金", 20, 368, 320, 64, ButtonStyle.Secondary));
        // Starts empty and keeps its 44 pixels between the last draw button and the history
        // button, so a message moves nothing.
        var notice = column.Add(Ui.Label(NoticeName, "", 20, 438, 320, 44, FontSizes.Small, Palette.Danger, TextAlign.Center));
        column.Add(Ui.Button(HistoryButtonName, "抽卡紀錄", 20, 484, 320, 48, ButtonStyle.Quiet));
        return (single, ten, fundsSingle, fundsTen, notice);
    }

    /// <summary>
    /// The chances are read from DrawTables once, while the screen is built; nothing here refreshes
    /// them later.
    /// </summary>
    static void BuildOdds(Panel card)
    {
        var odds = card.Add(new Panel("抽卡_odds") { X = 824, Y = 100, Width = 352, Height = 548, Fill = Palette.Card, Border = Palette.CardBorder, BorderWidth = 2, CornerRadius = 18 });
        odds.Add(Ui.Label("抽卡_odds_title", "機率一覽", 20, 12, 312, 32, FontSizes.Body, Palette.Secondary, bold: true));
        odds.Add(Ui.Label("抽卡_odds_head_rank", "等級", 20, 54, 110, 28, FontSizes.Small, Palette.TextMuted));
        odds.Add(Ui.Label("抽卡_odds_head_v", "V點數", 130, 54, 100, 28, FontSizes.Small, Palette.TextMuted, TextAlign.Right));
        odds.Add(Ui.Label("抽卡_odds_head_g", "資金", 232, 54, 100, 28, FontSizes.Small, Palette.TextMuted, TextAlign.Right));
        for (int rank = 1; rank <= 5; rank++)
        {
            // Rows are 56 high with a gap of 6: rank 1 sits at 88 and rank 5 at 88 + 4 × 62 = 336,
            // ending at 392, just above the note at 404.
            float y = 88 + (rank - 1) * 62;
            var row = odds.Add(new Panel("抽卡_odds_row_" + rank) { X = 10, Y = y, Width = 332, Height = 56, Fill = rank % 2 == 1 ? Palette.CardAlt : Palette.Card, CornerRadius = 12 });
            row.Add(Ui.Icon("抽卡_odds_badge_" + rank, "skills/rank_" + rank, 8, 8, 40));
            var name = row.Add(Ui.Label("抽卡_odds_name_" + rank, "等級 " + rank, 54, 0, 80, 56, FontSizes.Small, RankTextColour(rank), bold: true));
            name.Wrap = false;
            row.Add(Ui.Label(ChanceName(rank, funds: false), DrawTables.ChanceText(rank, funds: false), 120, 0, 100, 56, FontSizes.Body, Palette.Text, TextAlign.Right, bold: true));
            row.Add(Ui.Label(ChanceName(rank, funds: true), DrawTables.ChanceText(rank, funds: true), 222, 0, 100, 56, FontSizes.Body, Palette.Text, TextAlign.Right, bold: true));
        }
        odds.Add(Ui.Label("抽卡_odds_note",
            "每一抽先決定等級，再從該等級的技能中平均抽出一個。結果名稱的顏色：等級 2 綠、3 藍、4 紅、5 紫。同一技能最多持有 99 個，超過時不再增加。",
            20, 404, 312, 130, FontSizes.Small, Palette.TextMuted, TextAlign.TopLeft));
    }

    /// <summary>
    /// Also the prefix of the badge, rank and description nodes, which BuildResult creates and
    /// ShowResult finds again by name.
    /// </summary>
    public const string SingleResultName = "抽卡結果_single";

    /// <summary>Lays the result out for one skill (badge, rank, name, effect) or for a list of names.</summary>
    public static void ShowResult(Text result, SkillInfo? single, int rank)
    {
        // Needs the text made by BuildResult: its parent must be the sheet that also holds the
        // single-skill box, or the lookups below fail. The text's content is not set here, only
        // its place and size.
        var sheet = result.Parent!;
        var box = sheet.Find<Node>(SingleResultName)!;
        box.SetActive(single != null);
        if (single == null)
        {
            // The same bounds as in BuildResult, needed because an earlier single draw may have
            // moved the text. The hidden box keeps its old contents.
            result.SetBounds(20, 16, 460, 408);
            result.FontSize = FontSizes.Body;
            return;
        }
        // Puts the skill's name in the gap between the rank line, which ends at 208, and the
        // description, which starts at 290.
        result.SetBounds(20, 214, 460, 64);
        result.FontSize = FontSizes.Heading;
        // Clamped so that the picture name stays within rank_1 to rank_5: a rank of 7 shows the
        // badge of 5, though the line below still reads 7.
        box.Find<Image>(SingleResultName + "_badge")!.Texture = "skills/rank_" + Math.Clamp(rank, 1, 5);
        var rankText = box.Find<Text>(SingleResultName + "_rank")!;
        rankText.Content = "等級 " + rank;
        rankText.Colour = RankTextColour(rank);
        box.Find<Text>(SingleResultName + "_desc")!.Content = single.SkillDescription;
    }

    /// <summary>The rank colours of the result text, for labels outside it.</summary>
    public static Rgba RankTextColour(int rank) =>
        DrawTables.RankColour(rank) is { } c && Rgba.TryParse(c, out var colour) ? colour : Palette.Text;

    static (Panel Result, Text Text, Button Ok) BuildResult()
    {
        var result = Ui.Dialog(ResultName, "抽卡結果", 560, 620);
        result.SetActive(false);
        var card = Ui.CardOf(result);
        var sheet = card.Add(new Panel("抽卡結果_sheet") { X = 30, Y = 76, Width = 500, Height = 440, Fill = Palette.CardAlt, CornerRadius = 16 });
        var text = sheet.Add(Ui.Label(ResultTextName, "", 20, 16, 460, 408, FontSizes.Body, Palette.Text, TextAlign.Center, bold: true));
        text.LineSpacing = 1.55f;
        // A list of names too long for the sheet is drawn smaller instead of running over its
        // edge.
        text.ShrinkToFit = true;
        // A single draw shows its one skill whole: the rank's badge and colour, the name, what it does.
        var single = sheet.Add(new Node(SingleResultName) { Width = 500, Height = 440, IgnoreInput = true });
        single.Add(Ui.Icon(SingleResultName + "_badge", "skills/rank_1", 190, 40, 120));
        single.Add(Ui.Label(SingleResultName + "_rank", "", 20, 172, 460, 36, FontSizes.Body, Palette.Text, TextAlign.Center, bold: true));
        single.Add(Ui.Label(SingleResultName + "_desc", "", 40, 290, 420, 120, FontSizes.Body, Palette.TextMuted, TextAlign.Top));
        // Hidden at first to match the list bounds the text starts with; ShowResult changes both
        // together.
        single.SetActive(false);
        var ok = card.Add(Ui.Button(ResultConfirmName, "確定", 180, 538, 200, 60, ButtonStyle.Primary));
        return (result, text, ok);
    }

    /// <summary>
    /// Makes only the frame of the history. Its rows are added by DrawHistoryView, which takes
    /// their width from this list: 860 - 2 × 10 = 840.
    /// </summary>
    static (Panel Dialog, ScrollArea List, Text Empty, Button Close) BuildHistory()
    {
        var dialog = Ui.Dialog(HistoryName, "抽卡紀錄", 900, 620);
        dialog.SetActive(false);
        var card = Ui.CardOf(dialog);
        card.Add(Ui.Label("抽卡紀錄_hint", "最近 " + DrawHistory.Limit + " 次抽卡，最新的在最上面。", 24, 62, 852, 26, FontSizes.Small, Palette.TextMuted, TextAlign.Center));
        var scroll = card.Add(new ScrollArea("抽卡紀錄_list") { X = 20, Y = 96, Width = 860, Height = 430, Fill = Palette.CardAlt, CornerRadius = 14, Spacing = 8, Padding = 10 });
        // Covers the same rectangle as the list; DrawHistoryView.Refresh shows it when there are
        // no records.
        var empty = card.Add(Ui.Label(HistoryEmptyName, "還沒有抽卡紀錄。", 20, 96, 860, 430, FontSizes.Body, Palette.TextMuted, TextAlign.Center));
        var close = card.Add(Ui.Button(HistoryCloseName, "關閉", 350, 544, 200, 56, ButtonStyle.Quiet));
        return (dialog, scroll, empty, close);
    }
}
