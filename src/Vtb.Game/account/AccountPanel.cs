using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Account;

/// <summary>
/// The account panel of the title screen (sign-in, registration, cloud save). Built hidden under the title
/// scene's root; <see cref="Open"/> shows it.
/// </summary>
public static class AccountPanel
{
    public const string PanelName = "account_panel";

    public static Panel Build(Node parent)
    {
        var dialog = Ui.Dialog(PanelName, "帳號", 640, 360);
        var card = Ui.CardOf(dialog);
        card.Add(Ui.Label("account_soon", "帳號與雲端存檔即將推出。", 40, 120, 560, 60, FontSizes.Body, align: TextAlign.Center));
        var close = card.Add(Ui.Button("account_close", "關閉", 220, 270, 200, 56, ButtonStyle.Quiet));
        close.Clicked += () => dialog.SetActive(false);
        dialog.SetActive(false);
        parent.Add(dialog);
        return dialog;
    }

    public static void Open(Panel panel)
    {
        panel.SetActive(true);
        panel.SetAsLastSibling();
    }
}
