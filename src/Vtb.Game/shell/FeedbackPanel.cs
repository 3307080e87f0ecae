/*
 * Builds the feedback dialog and wires it to a FeedbackForm, which does the checking and posting.
 * Build creates the widgets, hides the dialog, hands the widgets over in a FeedbackView and
 * returns the controller; Open takes that controller to show the dialog again. Edits in either
 * field re-check the send button, and a successful post brings up the thank-you card. Closing only
 * deactivates nodes, so typed text and a running post survive it.
 */
using Vtb.Engine;
using Vtb.Game.Shell.Ui;
using UiKit = Vtb.Game.Shell.Ui.Ui;

namespace Vtb.Game.Shell;

/// <summary>The feedback dialog: name and message fields, send, and the thank-you card over them.</summary>
public static class FeedbackPanel
{
    public const string PanelName = "contentreply_panel";

    /// <summary>Builds the dialog hidden under the parent; the controller sits beside it so a post outlives the dialog.</summary>
    public static FeedbackForm Build(Node parent)
    {
        const float w = 720, h = 500;
        var dialog = UiKit.Dialog(PanelName, "意見回饋", w, h);
        var card = UiKit.CardOf(dialog);
        card.Add(UiKit.Label("contentreply_intro", "遇到問題或有想法嗎？留下你的話，我們都會認真看的！", 40, 70, w - 80, 36,
            FontSizes.Small, Palette.TextMuted, TextAlign.Center));

        card.Add(UiKit.Label("Name_label", "暱稱", 40, 116, 300, 32, FontSizes.Body, Palette.TextMuted, bold: true));
        var name = card.Add(Field("Name_", "怎麼稱呼你", 40, 150, w - 80, 30));
        card.Add(UiKit.Label("Content_label", "想對我們說的話", 40, 226, 300, 32, FontSizes.Body, Palette.TextMuted, bold: true));
        // The limit of 500 is repeated in the hint text below; change both together.
        var content = card.Add(Field("Content_", "寫下你的建議或遇到的問題", 40, 260, w - 80, 500));
        card.Add(UiKit.Label("Content_hint", "名字和訊息都要填寫，訊息最多 500 字。", 40, 328, w - 80, 30, FontSizes.Small, Palette.TextMuted));
        var status = card.Add(UiKit.Label("contentreply_status", "", 40, 362, w - 80, 30, FontSizes.Small, Palette.Danger));

        var close = card.Add(UiKit.Button("contentreply_close", "關閉", 40, h - 100, 220, 64, ButtonStyle.Quiet));
        close.Clicked += () => dialog.SetActive(false);
        var send = card.Add(UiKit.Button("sendbut", "送出", w - 260, h - 100, 220, 64));

        // A child of the dialog rather than of the card, hence centred on the canvas size. Open
        // also finds the dialog as this panel's parent, so moving it under another node would
        // break reopening.
        var tq = dialog.Add(new Panel("tq")
        {
            X = (World.CanvasWidth - 460) / 2, Y = (World.CanvasHeight - 260) / 2, Width = 460, Height = 260,
            Fill = Palette.Card, Border = Palette.Primary, BorderWidth = 3, CornerRadius = UiKit.CardRadius, Shadow = 18,
            BlocksInput = true,
        });
        tq.Add(UiKit.Icon("tq_heart", "ui/heart", 200, 26, 60, Palette.Primary));
        tq.Add(UiKit.Label("tq_title", "感謝你的回饋！", 20, 92, 420, 48, FontSizes.Heading, align: TextAlign.Center, bold: true));
        tq.Add(UiKit.Label("tq_text", "你的訊息已經送給製作團隊。", 20, 142, 420, 32, FontSizes.Small, Palette.TextMuted, TextAlign.Center));
        var ok = tq.Add(UiKit.Button("tq_ok", "好的", 130, 186, 200, 56));
        // Nothing is cleared here, because the form empties its fields when the post succeeds.
        ok.Clicked += () =>
        {
            tq.SetActive(false);
            dialog.SetActive(false);
        };
        tq.SetActive(false);
        dialog.CloseRequested += () =>
        {
            tq.SetActive(false);
            dialog.SetActive(false);
        };
        dialog.SetActive(false);

        var holder = parent.Add(new Node("FeedbackForm") { IgnoreInput = true });
        parent.Add(dialog);
        var controller = new FeedbackForm(new FeedbackView { Name = name, Content = content, SendButton = send, Status = status, ThanksPanel = tq });
        name.Edited += _ => controller.ChecksendButton();
        content.Edited += _ => controller.ChecksendButton();
        send.Clicked += controller.Send;
        // Enter in either field is tied to the same send button that ChecksendButton enables and
        // disables.
        name.EnterButton = content.EnterButton = send;
        // Attached last, once widgets and handlers are in place; the controller's Awake sets the
        // send button's first state from the empty fields.
        holder.AddBehaviour(controller);
        return controller;
    }

    /// <summary>Opens the dialog with the thank-you card put away and no old status line.</summary>
    public static void Open(FeedbackForm form)
    {
        var view = form.View;
        var dialog = view.ThanksPanel.Parent!;
        // A post that succeeds while the dialog is closed still activates this card, which would
        // otherwise cover the form on reopening.
        view.ThanksPanel.SetActive(false);
        // The sending line stays because a post may still be running; a failure notice from an
        // earlier try is wiped. The text itself serves as the flag, so it must be compared with
        // the form's own constant.
        if (view.Status.Content != FeedbackForm.Sending) view.Status.Content = "";
        dialog.SetActive(true);
        dialog.SetAsLastSibling();
    }

    static TextInput Field(string name, string placeholder, float x, float y, float w, int maxLength) => new(name)
    {
        X = x, Y = y, Width = w, Height = 60,
        Fill = Palette.CardAlt, Border = Palette.CardBorder, BorderWidth = 2, CornerRadius = 12,
        FontSize = FontSizes.Body, TextColour = Palette.Text,
        Placeholder = placeholder, MaxLength = maxLength,
    };
}
