/*
 * Builds the title screen's node tree in one pass and wires its buttons; the class keeps no state
 * of its own. Build goes from back to front: player record, sound and key art, then the content
 * node with logo, buttons and ticket card, then the dialogs and the screen transition. The private
 * helpers each build one group and return the widgets that Build has to wire up or animate. Those
 * widgets go into a StartTicketsView, through which StartTickets runs the count, the countdown,
 * buying and the start itself. It comes last because it needs the finished widgets and the player
 * record.
 */
using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Tickets;

/// <summary>
/// Scene 0, the title screen: the key art and the game's name, start or continue with the start tickets and
/// their countdown, the no-ticket panel (buy with V points or watch an advert), the account panel, feedback
/// and quit. The settings gear of the kept objects sits in the top-right corner.
/// </summary>
public static class TitleScene
{
    /// <summary>The build index of the title scene, the number the world loads it by.</summary>
    public const int SceneNumber = 0;

    /// <summary>The title animation's trigger that fades it out and covers the screen.</summary>
    public const string GoTrigger = "go";
    public const string StartButton = "開始遊戲按鈕";
    public const string UpdateButton = "更新按鈕";
    /// <summary>
    /// StartTickets finds the dialog's heading as this name plus "_title" to switch it between
    /// shortage and top-up, so the heading's node name has to keep following this constant.
    /// </summary>
    public const string NoTicketPanel = "noStaminapanel";
    public const string AdvertTicketButton = "ad_stamina_but";

    static readonly Rgba Ink = Rgba.Hex("#4A2A6E");

    public static void Build(Scene scene)
    {
        var root = scene.Root;
        // Comes before StartTickets is added, whose Awake looks the record up in the world; its
        // name and V-point balance decide the start label and the buy button.
        PlayerRecord.CreateIn(root, new PlayerDefaults());
        SceneSound.AddTo(root, SceneSound.Track.Normal);
        root.Add(new Image("title_keyart", "title/keyart") { Width = World.CanvasWidth, Height = World.CanvasHeight, PreserveAspect = false, IgnoreInput = true });
        Sparkles(root);

        // Holds what the title animator fades as one. The key art, sparkles and dialogs hang on
        // the root instead, so the "go" fade leaves them alone.
        var content = root.Add(new Node("title_content") { Width = World.CanvasWidth, Height = World.CanvasHeight });
        var logo = Logo(content);
        var start = content.Add(Ui.Button(StartButton, "開始遊戲", 150, 318, 420, 84));
        start.Label.FontSize = 36;
        start.CornerRadius = 42;
        start.Shadow = 14;
        start.Icon = "ui/play";
        // Lies on exactly the same rectangle as the start button and begins hidden, so only one of
        // the two should show at a time; VersionGate receives both.
        var update = content.Add(Ui.Button(UpdateButton, "更新遊戲", 150, 318, 420, 84, ButtonStyle.Secondary));
        update.Label.FontSize = 36;
        update.CornerRadius = 42;
        update.SetActive(false);

        var (ticketCount, leftCountText, more) = TicketCard(content);

        var account = content.Add(Ui.Button("title_account", "帳號", 150, 566, 128, 58, ButtonStyle.Quiet));
        var feedback = content.Add(Ui.Button("title_feedback", "意見回饋", 296, 566, 128, 58, ButtonStyle.Quiet));
        var quit = content.Add(Ui.Button("title_quit", "離開遊戲", 442, 566, 128, 58, ButtonStyle.Quiet));

        var adverts = Adverts.AddManagerTo(root);
        var (noTicket, buy) = NoTicketDialog(root, adverts);
        var accountPanel = AccountPanel.Build(root);
        var form = FeedbackPanel.Build(root);

        var holder = root.Add(new Node("StartTickets") { IgnoreInput = true });
        account.Clicked += () => AccountPanel.Open(accountPanel);
        feedback.Clicked += () => FeedbackPanel.Open(form);
        // The service is looked up at the click, and without a registered IQuitGame the button
        // does nothing.
        quit.Clicked += () => quit.World?.GetService<IQuitGame>()?.Quit();
        VersionGate.Attach(root, start, update);

        var transition = ScreenTransition.Build(root);

        // The screen fades in; "go" sends the title away and covers the screen before the scene changes.
        var anim = content.AddBehaviour<Animator>();
        anim.State("enter", 0.7f).Fade(0, 1, ease: Ease.OutQuad).Move(0, 16, 0, 0, logo, ease: Ease.OutQuad).Then("idle");
        anim.State("idle");
        // Lasts as long as the wait in StartTickets.CheckAnim, 2 s: the content is gone after 1.2
        // s, the cover starts at 1.3 s and has 0.7 s before the scene loads. Changing SceneDelay
        // means checking these times too.
        anim.State("go", StartTickets.SceneDelay)
            .Fade(1, 0, duration: 1.2f, ease: Ease.InQuad)
            .Move(0, 0, -40, 0, logo, duration: 1.2f, ease: Ease.InQuad)
            .Event(1.3f, () => transition.SetTrigger(ScreenTransition.ShowTrigger));
        anim.OnTrigger(GoTrigger, "go");

        var tickets = new StartTickets(new StartTicketsView
        {
            StartButton = start,
            TitleAnimator = anim,
            TicketCount = ticketCount,
            LeftCountText = leftCountText,
            TopUpButton = more,
            NoTicketsPanel = noTicket,
            V點數BuyButton = buy,
        });
        start.Clicked += tickets.ClickgameStartButton;
        more.Clicked += tickets.OpenTicketPanel;
        buy.Clicked += tickets.BuyStamina;
        // Awake reads the timer file and sets the count, the countdown and the button states
        // through the view, so everything in the view must be built by now.
        holder.AddBehaviour(tickets);
    }

    /// <summary>
    /// Returns the logo so the title animator can slide it separately from the content's fade. Its
    /// own animator bobs it without end: 6 units up in 2.6 s and back in 2.6 s, each state starting
    /// at the offset where the other stops.
    /// </summary>
    static Node Logo(Node content)
    {
        var logo = content.Add(new Node("title_logo") { X = 40, Y = 70, Width = 660, Height = 230 });
        logo.Add(new Image("title_logo_badge", "title/logo") { X = 250, Y = 0, Width = 160, Height = 64, IgnoreInput = true });
        logo.Add(new Text("title_name", "虛擬主播養成計畫")
        {
            X = 0, Y = 64, Width = 660, Height = 110, FontSize = 86, Bold = true, Colour = Ink, Outline = Rgba.White,
            Align = TextAlign.Center, Wrap = false, ShrinkToFit = true,
        });
        logo.Add(new Text("title_subtitle", "從第一場直播開始，打造屬於你的虛擬主播")
        {
            X = 0, Y = 178, Width = 660, Height = 40, FontSize = 26, Colour = Rgba.Hex("#7A5AA6"), Outline = Rgba.White.WithAlpha(0.8f),
            Align = TextAlign.Center, Wrap = false, ShrinkToFit = true,
        });
        var bob = logo.AddBehaviour<Animator>();
        bob.State("up", 2.6f).Move(0, 0, 0, -6, logo).Then("down");
        bob.State("down", 2.6f).Move(0, -6, 0, 0, logo).Then("up");
        return logo;
    }

    /// <summary>
    /// Both texts start empty because StartTickets writes them, for example "1/2" and a two-line
    /// countdown; it also disables the ＋ at two tickets.
    /// </summary>
    static (Text Count, Text LeftCount, Button More) TicketCard(Node content)
    {
        var card = content.Add(Ui.Card("title_tickets", 150, 420, 420, 124, Palette.Card.WithAlpha(0.92f)));
        card.Add(Ui.Icon("title_ticket_icon", "tickets/ticket", 18, 24, 76));
        card.Add(Ui.Label("title_ticket_caption", "開始次數", 108, 14, 150, 32, FontSizes.Small, Palette.TextMuted, bold: true));
        var count = card.Add(Ui.Label("stamina_count", "", 108, 44, 150, 64, 50, Palette.Primary, bold: true));
        var left = card.Add(Ui.Label("left_count_T", "", 236, 18, 118, 88, FontSizes.Small, Palette.TextMuted, TextAlign.Center));
        var more = card.Add(Ui.Button("buy_stamina", "＋", 356, 34, 52, 56));
        more.Label.FontSize = 34;
        return (count, left, more);
    }

    /// <summary>
    /// The buy button is returned unwired, since StartTickets does not exist yet; the advert button
    /// can be wired here because its bridge is passed in.
    /// </summary>
    static (Panel Dialog, Button Buy) NoTicketDialog(Node root, AdvertBridge adverts)
    {
        const float w = 680, h = 440;
        var dialog = Ui.Dialog(NoTicketPanel, "開始次數不足", w, h);
        var card = Ui.CardOf(dialog);
        // The texts in this dialog repeat rules held elsewhere: one ticket per hour, at most two,
        // 1000 points (StartTickets) and about 15 seconds (the AdvertSettings default). Change
        // them together.
        card.Add(Ui.Label("noStamina_text", "開始新的遊戲需要 1 次開始次數。\n次數每小時自然恢復 1 次，最多保有 2 次。", 40, 74, w - 80, 80,
            FontSizes.Body, Palette.TextMuted, TextAlign.Center));

        var buyCard = card.Add(Ui.Card("noStamina_buy_card", 40, 166, 284, 170, Palette.CardAlt));
        buyCard.Add(Ui.Icon("noStamina_buy_icon", "video/vpoints", 20, 16, 44));
        buyCard.Add(Ui.Label("noStamina_buy_price", "花費 1000 V點數\n換 1 次開始次數", 74, 10, 200, 60, FontSizes.Small, Palette.Text, bold: true));
        var buy = buyCard.Add(Ui.Button("V點數購買", "", 16, 82, 252, 72));
        buy.Label.FontSize = FontSizes.Small;
        // Leaves 8 units free on either side (8 + 236 + 8 = 252) around the label, which
        // CheckBuyStaminaBut fills with the balance or a notice that it is too low.
        buy.Label.SetBounds(8, 0, 236, 72);

        var adCard = card.Add(Ui.Card("noStamina_ad_card", 356, 166, 284, 170, Palette.CardAlt));
        adCard.Add(Ui.Icon("noStamina_ad_icon", "ui/play", 20, 16, 44, Palette.Secondary));
        adCard.Add(Ui.Label("noStamina_ad_about", "看完一段約 15 秒的廣告\n獲得 1 次開始次數", 74, 10, 200, 60, FontSizes.Small, Palette.Text, bold: true));
        var ad = adCard.Add(Ui.Button(AdvertTicketButton, "看廣告 +1 次", 16, 82, 252, 72, ButtonStyle.Secondary));
        // The handler itself leaves the dialog open; StartTickets.AdAddTickets hides it when the
        // ticket is granted.
        ad.Clicked += () => adverts.SetAdAndPlay(AdvertManager.開始次數);

        var close = card.Add(Ui.Button("noStamina_close", "關閉", (w - 200) / 2, h - 84, 200, 56, ButtonStyle.Quiet));
        close.Clicked += () => dialog.SetActive(false);

        // Stays hidden until StartTickets opens it, from the ＋ or from a start without tickets.
        dialog.SetActive(false);
        return (root.Add(dialog), buy);
    }

    static void Sparkles(Node root)
    {
        (float X, float Y, float Size, float Period)[] spots =
            [(86, 60, 34, 2.2f), (640, 48, 26, 2.8f), (720, 300, 22, 1.9f), (1180, 250, 30, 2.5f), (760, 560, 24, 3.1f), (60, 460, 28, 2.4f)];
        for (int i = 0; i < spots.Length; i++)
        {
            // The period is one half of the twinkle, so 2.2 gives a cycle of 4.4 s. Differing
            // periods, and odd-numbered stars starting on the fade-out, keep the six from pulsing
            // together.
            var (x, y, size, period) = spots[i];
            var star = root.Add(new Image("title_sparkle" + i, "title/sparkle") { X = x, Y = y, Width = size, Height = size, IgnoreInput = true });
            var a = star.AddBehaviour<Animator>();
            a.State("in", period).Fade(0.25f, 1f).ScaleTo(0.7f, 1.1f).Then("out");
            a.State("out", period).Fade(1f, 0.25f).ScaleTo(1.1f, 0.7f).Then("in");
            a.Play(i % 2 == 0 ? "in" : "out");
        }
    }
}
