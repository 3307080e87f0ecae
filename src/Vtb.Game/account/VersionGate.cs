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

    public static void Attach(Node titleRoot, Button startButton, Button updateButton)
    {
        // Neither until the first check has decided.
        startButton.SetActive(false);
        updateButton.SetActive(false);

        var gate = new VersionCheck { 開始遊戲按鈕 = startButton, 更新按鈕 = updateButton };
        gate.CloudVersion = titleRoot.Add(Ui.Label("cloud_v", "", 20, 680, 420, 30, FontSizes.Small, Palette.TextMuted));

        var ann = Ui.Dialog(AnnouncementName, "公告", 720, 420);
        var annCard = Ui.CardOf(ann);
        gate.AnnouncementText = annCard.Add(Ui.Label("ann_T", "", 40, 80, 640, 240, FontSizes.Body));
        var annOk = annCard.Add(Ui.Button("ann_ok", "知道了", 260, 336, 200, 56));
        annOk.Clicked += () => ann.RequestClose();
        ann.SetActive(false);
        gate.AnnouncementPanel = ann;

        var admin = titleRoot.Add(Ui.Card("gm_controls", 20, 470, 420, 200, Palette.CardAlt));
        admin.Add(Ui.Label("gm_title", "管理員", 16, 8, 200, 30, FontSizes.Small, Palette.Secondary, bold: true));
        gate.VersionField = admin.Add(Input("if_", "新的版本號", 16, 44, 240));
        var setVersion = admin.Add(Ui.Button("GMchangeUpdateVersion", "更新版本號", 266, 44, 138, 44, ButtonStyle.Secondary));
        gate.AnnouncementField = admin.Add(Input("ann_", "公告內容（0 表示沒有）", 16, 98, 240));
        var setAnn = admin.Add(Ui.Button("GMchangeAnnVersion", "更新公告", 266, 98, 138, 44, ButtonStyle.Secondary));
        gate.AdminStatus = admin.Add(Ui.Label("gm_status", "", 16, 150, 388, 36, FontSizes.Small, Palette.TextMuted));
        admin.SetActive(false);
        gate.AdminControls = admin;

        gate.VersionField.Edited += _ => gate.VersionInputValue();
        gate.AnnouncementField.Edited += _ => gate.AnnouncementValue();
        setVersion.Clicked += gate.GMchangeUpdateVersion;
        setAnn.Clicked += gate.GMchangeAnnVersion;
        updateButton.Clicked += gate.GoUpdateShop;

        titleRoot.Add(new Node("VersionCheck")).AddBehaviour(gate);
        titleRoot.Add(ann);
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
