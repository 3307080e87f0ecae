using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Account;

/// <summary>
/// Puts the version gate on the title screen: the version check that offers start or update, the newest
/// version line, the announcement panel, the administrator inputs, and the version watcher kept for the run.
/// </summary>
public static class VersionGate
{
    public const string AnnouncementName = "ann";
    public const string AdminButton = "gm_controls", AdminPanelName = "gm_panel", EmptyAnnouncementName = "gm_empty_confirm";

    public static void Attach(Node titleRoot, Button startButton, Button updateButton)
    {
        // Neither until the first check has decided.
        startButton.SetActive(false);
        updateButton.SetActive(false);

        var cloudVersion = titleRoot.Add(Ui.Label("cloud_v", "", 20, 680, 420, 30, FontSizes.Small, Palette.TextMuted));

        var ann = Ui.Dialog(AnnouncementName, "公告", 720, 420);
        var annCard = Ui.CardOf(ann);
        var annText = annCard.Add(Ui.Label("ann_T", "", 40, 80, 640, 240, FontSizes.Body));
        var annOk = annCard.Add(Ui.Button("ann_ok", "知道了", 260, 336, 200, 56));
        annOk.Clicked += () => ann.RequestClose();
        ann.SetActive(false);

        // The administrator's controls open from a button of their own in the free top-left corner, in a dialog
        // over the screen, so they never sit on the title's other buttons.
        var opener = titleRoot.Add(Ui.Button(AdminButton, "管理員", 20, 14, 132, 48, ButtonStyle.Secondary));
        opener.SetActive(false);
        var admin = Ui.Dialog(AdminPanelName, "管理員", 600, 360);
        var card = Ui.CardOf(admin);
        var versionField = card.Add(Input("if_", "新的版本號", 40, 84, 320));
        var setVersion = card.Add(Ui.Button("GMchangeUpdateVersion", "更新版本號", 380, 84, 180, 48, ButtonStyle.Secondary));
        var annField = card.Add(Input("ann_", "公告內容（0 表示沒有）", 40, 148, 320));
        var setAnn = card.Add(Ui.Button("GMchangeAnnVersion", "更新公告", 380, 148, 180, 48, ButtonStyle.Secondary));
        var adminStatus = card.Add(Ui.Label("gm_status", "", 40, 208, 520, 40, FontSizes.Small, Palette.TextMuted));
        var closeAdmin = card.Add(Ui.Button("gm_close", "關閉", 200, 276, 200, 56, ButtonStyle.Quiet));
        closeAdmin.Clicked += () => admin.SetActive(false);
        admin.CloseRequested += () => admin.SetActive(false);
        admin.SetActive(false);
        opener.Clicked += () => { admin.SetActive(true); admin.SetAsLastSibling(); };

        // An empty announcement is a real change for every player (none is shown any more): asked first.
        var empty = Ui.Dialog(EmptyAnnouncementName, "送出空白公告？", 560, 300);
        var emptyCard = Ui.CardOf(empty);
        emptyCard.Add(Ui.Label("gm_empty_text", "公告內容是空的。送出後，玩家就不會再看到任何公告。", 40, 80, 480, 90,
            FontSizes.Body, align: TextAlign.Center));
        var emptyYes = emptyCard.Add(Ui.Button("gm_empty_yes", "送出空白公告", 40, 210, 220, 56, ButtonStyle.Danger));
        var emptyNo = emptyCard.Add(Ui.Button("gm_empty_no", "取消", 300, 210, 220, 56, ButtonStyle.Quiet));
        emptyNo.Clicked += () => empty.SetActive(false);
        empty.CloseRequested += () => empty.SetActive(false);
        empty.SetActive(false);

        var gate = new VersionCheck(new VersionCheckView
        {
            StartButton = startButton,
            UpdateButton = updateButton,
            CloudVersion = cloudVersion,
            AnnouncementPanel = ann,
            AnnouncementText = annText,
            AdminControls = opener,
            AdminPanel = admin,
            VersionField = versionField,
            AnnouncementField = annField,
            AdminStatus = adminStatus,
            EmptyAnnouncementConfirm = empty,
        });
        emptyYes.Clicked += gate.SendEmptyAnnouncement;
        versionField.Edited += _ => gate.VersionInputValue();
        annField.Edited += _ => gate.AnnouncementValue();
        setVersion.Clicked += gate.GMchangeUpdateVersion;
        setAnn.Clicked += gate.GMchangeAnnVersion;
        versionField.EnterButton = setVersion;
        annField.EnterButton = setAnn;
        updateButton.Clicked += gate.GoUpdateShop;

        titleRoot.Add(new Node("VersionCheck")).AddBehaviour(gate);
        titleRoot.Add(ann);
        titleRoot.Add(admin);
        titleRoot.Add(empty);
        VersionWatcher.CreateIn(titleRoot);
    }

    static TextInput Input(string name, string placeholder, float x, float y, float w) => new(name)
    {
        X = x, Y = y, Width = w, Height = 44,
        Placeholder = placeholder,
        MaxLength = 200,
        Fill = Palette.Card,
        Border = Palette.CardBorder,
        BorderWidth = 2,
        CornerRadius = 10,
        FontSize = FontSizes.Small,
        TextColour = Palette.Text,
    };
}
