/*
 * Builds the three dialogs of the video editor as one widget tree and wires their events to a
 * VideoEditor. Build calls one builder per panel; each returns a small record of the widgets that
 * change later, and Build copies these into the VideoEditorView it gives the controller. Texts
 * start empty, all three panels start hidden and the two edit buttons start disabled, so what the
 * player sees depends on what the controller fills in and shows afterwards. No state is kept here:
 * each call to Build makes a new, independent editor.
 */
using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Video;

/// <summary>
/// Builds the video editor: the edit panel (the pending stream and the two edits), the upload panel
/// (progress, the three counters, the comment bubbles) and the settlement panel (verdict and reward).
/// The controller sits on a holder node that stays shown, so an upload keeps running under its panels.
/// </summary>
public static class VideoPanel
{
    /// <summary>Triggers of the counters and comment bubbles: pop in, and (bubbles) fade out.</summary>
    public const string JumpTrigger = "jump", BackTrigger = "back";

    public const string NameText = "剪輯_直播名稱";
    public const string PeakText = "剪輯_最高觀看";
    public const string TypeText = "剪輯_直播類型";
    public const string TypeIcon = "剪輯_showIcon";
    public const string EmptyHint = "剪輯_沒有直播";
    public const string CloseButton = "剪輯_返回";
    public const string RewardButton = "領取獎勵_but";
    public const string AdvertButton = "廣告獎勵_but";
    public const string UploadTitle = "剪輯中_Panel_title";

    /// <summary>
    /// Takes 0 to 3 and throws for an index beyond that; AttributeText(2), for example, is "剪輯_知識".
    /// </summary>
    public static string AttributeText(int i) => "剪輯_" + AttributeNames[i];
    public static string Bubble(int i) => "Comment_animator_" + i;
    public static string BubbleText(int i) => "User_text_" + i;

    /// <summary>
    /// The position here is the index shared by the chip's caption, the name of its value text and
    /// the Attributes list of the view. Changing the order moves captions without moving the values
    /// that the controller writes by index.
    /// </summary>
    static ReadOnlySpan<string> AttributeNames => new[] { "內容", "心情", "知識", "特質" };

    /// <summary>
    /// Adds the editor under <paramref name="parent"/> and returns the edit panel "剪輯_Panel", hidden; show it
    /// (or call <see cref="VideoEditor.Open"/>) to open the editor. The controller is the panel's
    /// parent's behaviour.
    /// </summary>
    public static Panel Build(Node parent, CommentTables? comments = null)
    {
        // The holder spans the canvas and is not hidden like its panels, so it is marked to ignore
        // input rather than stand in the way of what lies beneath it.
        var host = new Node("VideoEditor") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true };

        var edit = BuildEditPanel();
        host.Add(edit.Panel);
        var upload = BuildUploadPanel();
        host.Add(upload.Panel);
        var settlement = BuildSettlementPanel();
        host.Add(settlement.Panel);

        // Every widget must exist before this point, since the view's properties are required and
        // init-only. When the caller passes no comment tables, the embedded ones are loaded for
        // this editor.
        var mag = new VideoEditor(new VideoEditorView
        {
            EditPanel = edit.Panel,
            TypeIcon = edit.Icon,
            Name = edit.Name,
            TypeName = edit.TypeName,
            Peak = edit.Peak,
            Attributes = edit.Attributes,
            EmptyHint = edit.EmptyHint,
            NormalEdit = edit.Normal,
            StrongEdit = edit.Strong,
            UploadPanel = upload.Panel,
            UploadTitle = upload.Title,
            Progress = upload.Progress,
            Counters = upload.Counters,
            CounterJumps = upload.Jumps,
            Bubbles = upload.Bubbles,
            BubbleTexts = upload.BubbleTexts,
            NextButton = upload.Next,
            SettlementPanel = settlement.Panel,
            Verdict = settlement.Verdict,
            Funds = settlement.Funds,
            Points = settlement.Points,
            AdvertHint = settlement.AdvertHint,
            RewardButton = settlement.Reward,
            AdvertButton = settlement.Advert,
        }, comments ?? CommentTables.LoadEmbedded());
        // The dialog's own close request and the 返回 button share one handler, so both ways out
        // behave the same.
        edit.Panel.CloseRequested += mag.Close;
        edit.Close.Clicked += mag.Close;
        // The flag picks the edit: false for 一般剪輯, true for 強力剪輯.
        edit.Normal.Clicked += () => mag.CallEditPanel(false);
        edit.Strong.Clicked += () => mag.CallEditPanel(true);
        upload.Next.Clicked += mag.NextStep;
        settlement.Reward.Clicked += mag.TakeNormalReward;
        settlement.Advert.Clicked += mag.RequestAdvert;

        // The controller is attached once its panels are children of the holder, and the holder
        // joins the parent last, so the parent receives a finished tree.
        host.AddBehaviour(mag);
        parent.Add(host);
        return edit.Panel;
    }

    /// <summary>
    /// Carries the widgets out of the builder; backgrounds, captions and other fixed decoration
    /// stay behind in the tree only.
    /// </summary>
    record EditWidgets(Panel Panel, Button Close, Image Icon, Text Name, Text TypeName, Text Peak, Text[] Attributes, Node EmptyHint,
        Button Normal, Button Strong);

    record UploadWidgets(Panel Panel, Text Title, Bar Progress, Text[] Counters, Animator[] Jumps, Animator[] Bubbles, Text[] BubbleTexts,
        Button Next);

    record SettlementWidgets(Panel Panel, Text Verdict, Text Funds, Text Points, Node AdvertHint, Button Reward, Button Advert);

    /// <summary>
    /// Lays out the stream card with the two edit choices below it. Values are built as empty
    /// labels, and the returned record is the only handle Build has on them.
    /// </summary>
    static EditWidgets BuildEditPanel()
    {
        var panel = Ui.Dialog("剪輯_Panel", "剪輯影片", 900, 600);
        panel.SetActive(false);
        var card = Ui.CardOf(panel);

        var close = card.Add(Ui.Button(CloseButton, "返回", 756, 20, 120, 50, ButtonStyle.Quiet));

        // The pending stream.
        var info = card.Add(new Panel("剪輯_info") { X = 32, Y = 84, Width = 836, Height = 232, Fill = Palette.CardAlt, CornerRadius = 18 });
        info.Add(new Panel("剪輯_icon_back") { X = 24, Y = 22, Width = 104, Height = 104, Fill = Palette.Card, CornerRadius = 52 });
        var icon = info.Add(Ui.Icon(TypeIcon, "", 36, 34, 80));
        // The icon has no picture yet, so it stays hidden until a stream's type gives it one.
        icon.SetActive(false);
        var name = info.Add(Ui.Label(NameText, "", 150, 22, 440, 44, FontSizes.Heading, bold: true));
        var typeName = info.Add(Ui.Label(TypeText, "", 152, 70, 200, 30, FontSizes.Body, Palette.Secondary, bold: true));

        var peak = info.Add(new Panel("剪輯_peak") { X = 610, Y = 22, Width = 202, Height = 104, Fill = Palette.Card, CornerRadius = 16 });
        peak.Add(Ui.Icon("剪輯_peak_icon", "video/views", 14, 14, 32));
        peak.Add(Ui.Label("剪輯_peak_label", "最高觀看", 54, 12, 140, 36, FontSizes.Small, Palette.TextMuted, TextAlign.Left));
        var peakText = peak.Add(Ui.Label(PeakText, "", 14, 52, 176, 40, FontSizes.Subheading, Palette.Text, TextAlign.Right, bold: true));

        var values = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            // Chips start at x = 24, 224, 424 and 624; the last ends at 624 + 188 = 812, which
            // leaves the same 24 margin on the right of the 836-wide card. A fifth chip would not
            // fit.
            var chip = info.Add(new Panel("剪輯_attr_" + i) { X = 24 + i * 200, Y = 142, Width = 188, Height = 72, Fill = Palette.Card, CornerRadius = 14 });
            chip.Add(Ui.Label("剪輯_attr_label_" + i, AttributeNames[i], 16, 6, 100, 26, FontSizes.Small, Palette.TextMuted));
            values[i] = chip.Add(Ui.Label(AttributeText(i), "", 16, 30, 156, 36, FontSizes.Subheading, Palette.Text, TextAlign.Right, bold: true));
        }

        // Has the size and fill of the info card and is added after its contents, so while active
        // it covers the blank name, peak and chips. It starts active, matching an editor with no
        // stream loaded.
        var empty = info.Add(new Panel(EmptyHint) { Width = 836, Height = 232, Fill = Palette.CardAlt, CornerRadius = 18 });
        empty.Add(Ui.Icon("剪輯_沒有直播_icon", "video/clapper", 388, 40, 60));
        empty.Add(Ui.Label("剪輯_沒有直播_text", "目前沒有可以剪輯的直播", 0, 112, 836, 40, FontSizes.Subheading, Palette.Text, TextAlign.Center, bold: true));
        empty.Add(Ui.Label("剪輯_沒有直播_hint", "開一次台，下播後就能把那場直播剪成影片上傳。", 0, 156, 836, 32, FontSizes.Small, Palette.TextMuted, TextAlign.Center));

        // The two edits.
        var normal = EditChoice(card, 32, "一般剪輯", "基本剪輯，影片成效 ×1.0", "$2,000 · 體力 1", "video/edit_normal", ButtonStyle.Primary);
        // The multipliers, prices and stamina in these two calls are display text only; nothing
        // here passes them to the controller, so a change of the real figures has to be repeated
        // in these strings. The cards span 32 to 440 and 460 to 868, inside the 900-wide dialog.
        var strong = EditChoice(card, 460, "強力剪輯", "精心剪輯，影片成效 ×1.8", "$10,000 · 體力 3", "video/edit_strong", ButtonStyle.Secondary);
        (normal.PadShortcut, strong.PadShortcut) = (PadButton.X, PadButton.Y);
        // Neither edit can be started until the controller enables its button.
        normal.Interactable = false;
        strong.Interactable = false;
        return new EditWidgets(panel, close, icon, name, typeName, peakText, values, empty, normal, strong);
    }

    /// <summary>
    /// The title is both the visible heading and the prefix of each node name: "一般剪輯" gives the
    /// button "一般剪輯_but" with the caption "開始一般剪輯". Rewording a title therefore renames its nodes
    /// too.
    /// </summary>
    static Button EditChoice(Panel card, float x, string title, string what, string costs, string icon, ButtonStyle style)
    {
        var choice = card.Add(new Panel(title + "_card") { X = x, Y = 336, Width = 408, Height = 236, Fill = Palette.Card, Border = Palette.CardBorder, BorderWidth = 2, CornerRadius = 18 });
        choice.Add(Ui.Icon(title + "_icon", icon, 20, 20, 56));
        choice.Add(Ui.Label(title + "_title", title, 92, 18, 290, 36, FontSizes.Subheading, Palette.Text, bold: true));
        choice.Add(Ui.Label(title + "_what", what, 92, 56, 300, 28, FontSizes.Small, Palette.TextMuted));
        choice.Add(Ui.Label(title + "_cost", costs, 20, 100, 368, 34, FontSizes.Body, Palette.Text, bold: true));
        var button = choice.Add(Ui.Button(title + "_but", "開始" + title, 20, 156, 368, 60, style));
        return button;
    }

    static UploadWidgets BuildUploadPanel()
    {
        var panel = Ui.Dialog("剪輯中_Panel", VideoEditor.UploadingTitle, 900, 640);
        panel.SetActive(false);
        panel.CloseRequested += () => { }; // the upload runs to its reward; Esc does nothing here
        var card = Ui.CardOf(panel);
        // The heading is reached as the card's first child because the controller changes its text
        // later. The cast fails at once if the dialog's card ever begins with something other than
        // a Text.
        var title = (Text)card.Children[0];

        card.Add(Ui.Label("剪輯_progress_label", "剪輯進度", 60, 72, 200, 28, FontSizes.Small, Palette.TextMuted));
        var progress = card.Add(Ui.Bar("剪輯Slider", 60, 104, 780, 16, 3, Palette.Primary));

        // These four arrays run in parallel: index 0 is views, 1 likes, 2 comments. The Counters
        // and CounterJumps lists of the view keep that order, so an entry has to move in all four
        // together.
        string[] labels = ["觀看", "喜歡", "留言"];
        string[] icons = ["video/views", "video/likes", "video/comments"];
        string[] names = ["Views_T", "Likes_T", "Comment_T"];
        string[] holders = ["View_a", "Like_a", "Comment_a"];
        var counters = new Text[3];
        var jumps = new Animator[3];
        for (int i = 0; i < 3; i++)
        {
            // Tiles start at x = 60, 325 and 590, and the last ends at 840, in line with the
            // progress bar above.
            var tile = card.Add(new Panel(holders[i]) { X = 60 + i * 265, Y = 140, Width = 250, Height = 128, Fill = Palette.CardAlt, CornerRadius = 18 });
            tile.Add(Ui.Icon(holders[i] + "_icon", icons[i], 18, 18, 40));
            tile.Add(Ui.Label(holders[i] + "_label", labels[i], 70, 18, 160, 40, FontSizes.Body, Palette.TextMuted, TextAlign.Left));
            counters[i] = tile.Add(Ui.Label(names[i], "", 18, 66, 214, 48, FontSizes.Heading, Palette.Text, TextAlign.Right, bold: true));
            // The figure's length is not known here, so it shrinks rather than overrun its
            // 214-wide label.
            counters[i].ShrinkToFit = true;
            var a = tile.AddBehaviour<Animator>();
            // The tile stays fully drawn while it waits: a faded label would be too pale to read.
            a.State("idle");
            // Shrinks from 1.25 times to normal size, which is also the idle look, so no second
            // state is needed to return from it.
            a.State("jump", 0.45f).ScaleTo(1.25f, 1f, ease: Ease.OutBack);
            a.OnTrigger(JumpTrigger, "jump");
            jumps[i] = a;
        }

        card.Add(Ui.Label("剪輯_comments_label", "觀眾留言", 60, 282, 200, 28, FontSizes.Small, Palette.TextMuted));
        var bubbles = new Animator[3];
        var bubbleTexts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // Bubbles start at y = 316, 390 and 464; the last ends at 528, just above the button
            // at 552.
            var bubble = card.Add(new Panel(Bubble(i)) { X = 60, Y = 316 + i * 74, Width = 780, Height = 64, Fill = Palette.Card, Border = Palette.CardBorder, BorderWidth = 2, CornerRadius = 22, Shadow = 4 });
            bubble.Add(Ui.Icon(Bubble(i) + "_viewer", "video/viewer", 12, 10, 44));
            bubbleTexts[i] = bubble.Add(Ui.Label(BubbleText(i), "", 70, 0, 696, 64, FontSizes.Body, Palette.Text, TextAlign.Left));
            bubbleTexts[i].ShrinkToFit = true;
            var a = bubble.AddBehaviour<Animator>();
            // A zero-length fade from 0 to 0 keeps the bubble transparent while its node stays
            // active.
            a.State("hidden").Fade(0f, 0f);
            a.State("jump", 0.35f).Fade(0f, 1f).Move(-40, 0, 0, 0, ease: Ease.OutQuad).ScaleTo(0.9f, 1f, ease: Ease.OutBack);
            // Ends as transparent as "hidden", ready for the next jump. It begins at full opacity,
            // so triggering it on a bubble that has not popped in would make that bubble flash.
            a.State("back", 0.3f).Fade(1f, 0f);
            a.OnTrigger(JumpTrigger, "jump");
            a.OnTrigger(BackTrigger, "back");
            bubbles[i] = a;
        }

        var next = card.Add(Ui.Button("下一步_button", "下一步", 340, 552, 220, 60, ButtonStyle.Primary));
        // Hidden so the player cannot move on before the controller offers the step.
        next.SetActive(false);
        return new UploadWidgets(panel, title, progress, counters, jumps, bubbles, bubbleTexts, next);
    }

    static SettlementWidgets BuildSettlementPanel()
    {
        var panel = Ui.Dialog("結算_Panel", "上傳結果", 640, 460);
        panel.SetActive(false);
        panel.CloseRequested += () => { }; // the reward is taken with one of the two buttons
        var card = Ui.CardOf(panel);

        var verdict = card.Add(Ui.Label("上傳結果_T", "", 40, 78, 560, 52, FontSizes.Heading, Palette.Text, TextAlign.Center, bold: true));

        // Both calls return the value text on the right of the row, still empty; the row and its
        // caption are not needed again.
        var funds = RewardRow(card, 150, "video/funds", "資金", "結算金額_T");
        var points = RewardRow(card, 226, "video/vpoints", "V點數", "結算V點數_T");
        // Returned with the widgets because the controller decides when the hint applies; the
        // figures it speaks of are built in the normal text colour, not in red.
        var hint = card.Add(Ui.Label("結算_hint", "紅字是看廣告可以拿到的雙倍獎勵", 40, 304, 560, 28, FontSizes.Small, Palette.TextMuted, TextAlign.Center));

        // As on the stream's settlement: taking the reward is Secondary, the advert's bigger reward Primary.
        var reward = card.Add(Ui.Button(RewardButton, "領取獎勵", 60, 356, 240, 64, ButtonStyle.Secondary));
        var advert = card.Add(Ui.Button(AdvertButton, "看廣告領雙倍", 340, 356, 240, 64, ButtonStyle.Primary));
        return new SettlementWidgets(panel, verdict, funds, points, hint, reward, advert);
    }

    /// <summary>
    /// The name goes to the value text itself, and its row, icon and caption take it with a suffix,
    /// so "結算金額_T" finds the amount and not its container.
    /// </summary>
    static Text RewardRow(Panel card, float y, string icon, string label, string name)
    {
        var row = card.Add(new Panel(name + "_row") { X = 60, Y = y, Width = 520, Height = 64, Fill = Palette.CardAlt, CornerRadius = 16 });
        row.Add(Ui.Icon(name + "_icon", icon, 14, 12, 40));
        row.Add(Ui.Label(name + "_label", label, 66, 0, 120, 64, FontSizes.Body, Palette.TextMuted, TextAlign.Left));
        return row.Add(Ui.Label(name, "", 180, 0, 324, 64, FontSizes.Subheading, Palette.Text, TextAlign.Right, bold: true));
    }
}
