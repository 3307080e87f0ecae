using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Tickets;

/// <summary>
/// What a screen with advert buttons adds to its root: the screen's advert bridge with its not-ready and
/// version panels and, on the title screen (where every run begins), the advert manager itself.
/// </summary>
public static class Adverts
{
    public const string NotReadyPanel = "adnotready_panel";
    public const string VersionPanel = "versionBack_panel";

    /// <summary>The title screen: the advert manager (kept for the whole run) and the screen's bridge.</summary>
    public static AdvertBridge AddManagerTo(Node root)
    {
        root.Add(new Node("AdvertManager") { IgnoreInput = true }).AddBehaviour<AdvertManager>();
        return AddTo(root, withVersionPanel: false);
    }

    /// <summary>A screen that offers adverts; it uses the manager the run already has.</summary>
    public static AdvertBridge AddTo(Node root) => AddTo(root, withVersionPanel: true);

    static AdvertBridge AddTo(Node root, bool withVersionPanel)
    {
        var node = root.Add(new Node("AdvertBridge") { IgnoreInput = true });
        var receiver = new AdvertBridge
        {
            AdNotReadyPanel = BuildNotReady(root),
            VersionBackPanel = withVersionPanel ? BuildVersionPanel(root) : null,
        };
        node.AddBehaviour(receiver);
        return receiver;
    }

    static Panel BuildNotReady(Node root)
    {
        var dialog = Ui.Dialog(NotReadyPanel, "廣告還沒準備好", 560, 300);
        var card = Ui.CardOf(dialog);
        card.Add(Ui.Label("adnotready_text", "廣告正在載入中，請稍候幾秒再試一次。\n這次不會扣除任何東西。", 40, 84, 480, 110,
            FontSizes.Body, Palette.TextMuted, TextAlign.Center));
        var ok = card.Add(Ui.Button("adnotready_ok", "知道了", 180, 212, 200, 56));
        ok.Clicked += () => dialog.SetActive(false);
        dialog.SetActive(false);
        return root.Add(dialog);
    }

    static Panel BuildVersionPanel(Node root)
    {
        var dialog = Ui.Dialog(VersionPanel, "有新版本", 600, 320);
        var card = Ui.CardOf(dialog);
        card.Add(Ui.Label("versionBack_text", "目前的遊戲不是最新版本。\n請回到標題畫面更新遊戲。", 40, 84, 520, 110,
            FontSizes.Body, Palette.TextMuted, TextAlign.Center));
        var later = card.Add(Ui.Button("versionBack_later", "稍後再說", 60, 226, 220, 56, ButtonStyle.Quiet));
        later.Clicked += () => dialog.SetActive(false);
        var title = card.Add(Ui.Button("versionBack_title", "回到標題", 320, 226, 220, 56));
        title.Clicked += () =>
        {
            dialog.SetActive(false);
            title.World?.LoadScene(TitleScene.SceneNumber);
        };
        dialog.SetActive(false);
        return root.Add(dialog);
    }
}
