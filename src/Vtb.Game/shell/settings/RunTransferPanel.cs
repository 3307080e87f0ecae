using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell.Ui;
using UiKit = Vtb.Game.Shell.Ui.Ui;

namespace Vtb.Game.Shell;

/// <summary>
/// 匯出存檔 and 匯入存檔 in the settings panel: the run's files go out as one export into `exports/` (whose folder
/// then opens in the file manager), and an export listed from there or dropped onto the window comes in. The
/// import shows the run it holds beside the current one and asks before replacing; the replaced run is kept as an
/// export of its own. Kept with the settings, so it is reachable from every screen.
/// </summary>
public sealed class RunTransferPanel : Behaviour
{
    public const string PanelName = "transfer_panel", ExportButton = "settings_export", ImportButton = "settings_import",
        ReplaceButton = "transfer_replace", CancelButton = "transfer_cancel", Message = "transfer_message",
        CurrentRun = "transfer_current", OfferedRun = "transfer_offered";

    /// <summary>How many of the newest exports the list shows.</summary>
    public const int Listed = 4;

    public static string FileButton(int i) => "transfer_file_" + i;

    /// <summary>The largest file taken as an export; a bigger one is no export of this game.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public required Text SettingsMessage { get; init; }

    Panel dialog = null!;
    Text message = null!, current = null!, offered = null!;
    Button replace = null!;
    readonly List<Button> fileButtons = [];
    List<string> listed = [];
    ExportRead? pending;

    /// <summary>The last message of the export or the import, for the player.</summary>
    public string Status => dialog.ActiveSelf ? message.Content : SettingsMessage.Content;

    protected override void Awake()
    {
        dialog = UiKit.Dialog(PanelName, "匯入存檔", 760, 600);
        Node.Add(dialog);
        var card = UiKit.CardOf(dialog);
        card.Add(UiKit.Label("transfer_hint", "選一份匯出的存檔，或把存檔檔案拖進視窗。", 30, 70, 700, 36, FontSizes.Body));
        for (int i = 0; i < Listed; i++)
        {
            int at = i;
            var b = card.Add(UiKit.Button(FileButton(i), "", 30, 112 + i * 52, 700, 44, ButtonStyle.Quiet));
            b.Clicked += () => OfferListed(at);
            fileButtons.Add(b);
        }
        card.Add(UiKit.Label("transfer_current_title", "目前的存檔", 30, 324, 340, 32, FontSizes.Small, Palette.TextMuted, bold: true));
        card.Add(UiKit.Label("transfer_offered_title", "匯入的存檔", 390, 324, 340, 32, FontSizes.Small, Palette.TextMuted, bold: true));
        current = card.Add(UiKit.Label(CurrentRun, "", 30, 356, 340, 72, FontSizes.Body));
        offered = card.Add(UiKit.Label(OfferedRun, "", 390, 356, 340, 72, FontSizes.Body));
        message = card.Add(UiKit.Label(Message, "", 30, 432, 700, 64, FontSizes.Small, Palette.Danger));
        var cancel = card.Add(UiKit.Button(CancelButton, "取消", 120, 512, 220, 60, ButtonStyle.Quiet));
        replace = card.Add(UiKit.Button(ReplaceButton, "取代目前的存檔", 420, 512, 220, 60));
        cancel.Clicked += Close;
        replace.Clicked += Replace;
        dialog.CloseRequested += Close;
        dialog.SetActive(false);
    }

    /// <summary>匯出存檔: writes the export, says where, and opens its folder.</summary>
    public void Export()
    {
        World.Instance<PlayerRecord>()?.SaveLastWhole();
        var path = RunExport.WriteExport(World, "run-", out var error);
        if (path == null)
        {
            SettingsMessage.Content = "匯出失敗：" + error;
            return;
        }
        SettingsMessage.Content = "已匯出：" + path;
        if (RunExport.ExportsFolder(World, out _) is { } folder) World.Browser.OpenFolder(folder);
    }

    /// <summary>匯入存檔: lists the newest exports of the folder.</summary>
    public void Open()
    {
        var folder = RunExport.ExportsFolder(World, out var error);
        listed = folder == null ? [] : [.. folder.FileNames().Where(n => n.EndsWith(RunExport.Extension, StringComparison.Ordinal)).OrderDescending(StringComparer.Ordinal).Take(Listed)];
        for (int i = 0; i < Listed; i++)
        {
            fileButtons[i].SetActive(i < listed.Count);
            if (i < listed.Count) fileButtons[i].Label.Content = listed[i];
        }
        ShowOffer(null, folder == null ? "無法列出匯出的存檔：" + error : listed.Count == 0 ? "exports 資料夾裡還沒有匯出的存檔。" : "");
        dialog.SetActive(true);
        dialog.SetAsLastSibling();
        Node.SetAsLastSibling();
    }

    public void Close()
    {
        pending = null;
        dialog.SetActive(false);
    }

    void OfferListed(int i)
    {
        var folder = RunExport.ExportsFolder(World, out _);
        if (folder == null || i >= listed.Count) return;
        byte[] bytes;
        try
        {
            bytes = folder.ReadBytes(listed[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowOffer(null, "無法讀取這個檔案：" + e.Message);
            return;
        }
        Offer(listed[i], bytes);
    }

    /// <summary>A file handed in (listed, or dropped onto the window): read whole, then shown or refused.</summary>
    public void Offer(string name, byte[] bytes)
    {
        if (!dialog.ActiveSelf) Open();
        var read = bytes.Length > MaxBytes ? new ExportRead { Problem = "檔案太大，不是本遊戲匯出的存檔" } : RunExport.Read(bytes);
        if (read.Refused)
        {
            Log.Warning("存檔沒有匯入（" + name + "）：" + read.Problem);
            ShowOffer(null, "無法匯入 " + name + "：" + read.Problem + "。目前的存檔沒有變更。");
            return;
        }
        ShowOffer(read, "確定要用右邊的存檔取代目前的存檔嗎？目前的存檔會另存一份到 exports 資料夾。");
    }

    void ShowOffer(ExportRead? read, string text)
    {
        pending = read;
        var record = World.Instance<PlayerRecord>();
        current.Content = record == null ? "（沒有存檔）" : new RunSummary(record.Vtuber名稱, record.StorySection, record.Days, record.總訂閱數).ToString();
        offered.Content = read?.Run?.ToString() ?? "—";
        message.Content = text;
        // A refusal reads as one; the question before a replace is plain text.
        message.Colour = read == null && text.StartsWith("無法", StringComparison.Ordinal) ? Palette.Danger : Palette.Text;
        replace.Interactable = read != null;
    }

    void Replace()
    {
        if (pending == null) return;
        if (!RunExport.Replace(World, pending, out var kept, out var error))
        {
            ShowOffer(null, "無法匯入：" + error);
            return;
        }
        pending = null;
        dialog.SetActive(false);
        SettingsMessage.Content = "已匯入存檔。" + (kept == null ? "" : "原本的存檔另存為：" + Path.GetFileName(kept));
        // Every screen reads the record as it opens: the title stays, any other screen opens the main one anew.
        if (World.Scene is { Index: not 0 }) World.LoadScene(MainScene.SceneNumber);
    }
}
