using System.Collections;
using Vtb.Engine;

namespace Vtb.Game.Account;

/// <summary>
/// The title screen's version gate: start when this build is the newest, otherwise an update button to the
/// store page, rechecked every 1.5 s until the numbers agree; the announcement; and for an administrator
/// the two inputs that change the version number and the announcement for every player. The game is played
/// on this machine, so when the newest version cannot be read the player may start all the same.
/// </summary>
public sealed class VersionCheck : Behaviour
{
    public const string VersionFailed = "無法取得最新版本";
    public const string VersionShown = "最新版本為：";
    public const string Unreachable = "無法連線到伺服器，仍可開始遊戲";
    public const string NoShopPage = "無法連線到伺服器，暫時打不開更新頁面";
    /// <summary>Checks without any answer before the player is let in anyway (about six seconds).</summary>
    public const int UnansweredChecks = 4;

    readonly VersionCheckView view;
    int NewestVersion;
    readonly int CurrentVersion = GameVersion.Current;
    string ShopUrl = "";
    DataSnapshot? AnnVersion;

    public VersionCheck(VersionCheckView view) => this.view = view;

    /// <summary>The gate's widgets (tests read them).</summary>
    public VersionCheckView View => view;

    /// <summary>What the administrator typed as the new version number and announcement.</summary>
    public string VersionValue { get; private set; } = "";
    public string AnnouncementInputValue { get; private set; } = "";

    bool versionReadFailed;
    bool versionAnswered;
    bool serverUnreachable;
    int unanswered;

    protected override void Start() => StartCoroutine(CheckVersion());

    protected override void Update()
    {
        bool admin = World.GetService<IAuthService>()?.IsAdministrator == true;
        view.AdminControls.SetActive(admin);
        if (!admin)
        {
            view.AdminPanel.SetActive(false);
            view.EmptyAnnouncementConfirm.SetActive(false);
        }
    }

    public IEnumerator CheckVersion()
    {
        ReadVersion();
        ReadAnn();
        ReadShop();
        yield return new WaitForSeconds(0.5f);
        Decide();
    }

    /// <summary>The longest wait between two checks of a server that does not answer.</summary>
    public const float LongestRecheck = 60f;

    // Offline, each failed check waits twice as long as the one before (up to a minute), and the log says so once.
    float recheckWait = 1f;
    string lastDecision = "";

    void LogDecision(string line)
    {
        if (line == lastDecision) return;
        lastDecision = line;
        Log.Log(line);
    }

    IEnumerator recheckVersionData(float wait = 1f)
    {
        yield return new WaitForSeconds(wait);
        ReadVersion();
        ReadAnn();
        yield return new WaitForSeconds(0.5f);
        Decide();
    }

    void ReadVersion() => StartCoroutine(ReadAwaiter.WhenDone(ReadAwaiter.ReadRoot(World, "VersionID"), r =>
    {
        versionAnswered = true;
        if (!r.Ok)
        {
            versionReadFailed = true;
            serverUnreachable = true;
            view.CloudVersion.Content = FailedLine();
            return;
        }
        serverUnreachable = false;
        Log.Log("snapshot_Version = " + r.Snapshot!.Text);
        if (ReadAwaiter.TryVersion(r.Snapshot.Text, out var v))
        {
            versionReadFailed = false;
            NewestVersion = v;
        }
        else
        {
            versionReadFailed = true;
            Log.Warning("VersionID 不是整數：'" + r.Snapshot.Text + "'");
        }
        Log.Log("newestVersion = " + NewestVersion);
    }));

    void ReadAnn() => StartCoroutine(ReadAwaiter.WhenDone(ReadAwaiter.ReadRoot(World, "Ann"), r =>
    {
        if (!r.Ok) return;
        AnnVersion = r.Snapshot;
        Log.Log("ann_version" + r.Snapshot!.Text);
    }));

    void ReadShop() => StartCoroutine(ReadAwaiter.WhenDone(ReadAwaiter.ReadRoot(World, "ShopURL"), r =>
    {
        if (!r.Ok) return;
        ShopUrl = r.Snapshot!.Text;
        Log.Log("Shop的URL為：" + ShopUrl);
    }));

    void Decide()
    {
        // Before the store has answered at all (the built-in server is still starting) there is nothing to
        // compare: offering "update" then would send an up-to-date player to the store. Ask again instead.
        if (!versionAnswered && ++unanswered < UnansweredChecks)
        {
            view.StartButton.SetActive(false);
            view.UpdateButton.SetActive(false);
            view.CloudVersion.Content = "正在確認版本…";
            StartCoroutine(recheckVersionData());
            return;
        }
        if (!versionAnswered) serverUnreachable = versionReadFailed = true;
        if (!versionReadFailed) recheckWait = 1f;
        // A failed read keeps its message on screen instead of an old number.
        view.CloudVersion.Content = versionReadFailed ? FailedLine() : VersionShown + NewestVersion;
        if (versionReadFailed)
        {
            // Without the newest number there is nothing to update to: play, and keep asking in the background.
            view.StartButton.SetActive(true);
            view.UpdateButton.SetActive(false);
            LogDecision("無法取得最新版本，遊戲開始按鈕TRUE");
            StartCoroutine(recheckVersionData(recheckWait));
            recheckWait = Math.Min(recheckWait * 2, LongestRecheck);
        }
        else if (NewestVersion == CurrentVersion)
        {
            view.StartButton.SetActive(true);
            view.UpdateButton.SetActive(false);
            LogDecision("版本一樣，遊戲開始按鈕TRUE");
        }
        else
        {
            view.StartButton.SetActive(false);
            view.UpdateButton.SetActive(true);
            LogDecision("版本不一樣，遊戲開始按鈕FALSE");
            StartCoroutine(recheckVersionData());
        }
        // Every decision shows the announcement again (a recheck too); an unread or blank one waits for the next.
        // The administrator writes it with the text widget's own tags (colour, size, bold), so they are kept.
        var text = AnnVersion?.Text ?? "0";
        if (text == "0" || string.IsNullOrWhiteSpace(text)) return;
        view.AnnouncementText.Content = text;
        view.AnnouncementPanel.SetActive(true);
        view.AnnouncementPanel.SetAsLastSibling();
    }

    string FailedLine() => serverUnreachable ? VersionFailed + "（" + Unreachable + "）" : VersionFailed + "，仍可開始遊戲";

    public void GoUpdateShop()
    {
        if (string.IsNullOrWhiteSpace(ShopUrl))
        {
            view.CloudVersion.Content = NoShopPage;
            return;
        }
        World.Browser.Open(ShopUrl);
    }

    public void VersionInputValue() => VersionValue = view.VersionField.Content;

    public void AnnouncementValue() => AnnouncementInputValue = view.AnnouncementField.Content;

    public void GMchangeUpdateVersion()
    {
        if (!ReadAwaiter.TryVersion(VersionValue, out var v) || v < 1)
        {
            ShowAdminStatus("版本號要是正整數。");
            return;
        }
        StartCoroutine(AdminWrite("VersionID", v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void GMchangeAnnVersion()
    {
        if (string.IsNullOrWhiteSpace(AnnouncementInputValue))
        {
            view.EmptyAnnouncementConfirm.SetActive(true);
            view.EmptyAnnouncementConfirm.SetAsLastSibling();
            return;
        }
        StartCoroutine(AdminWrite("Ann", AnnouncementInputValue));
    }

    /// <summary>The confirmation's yes: the empty announcement goes out after all.</summary>
    public void SendEmptyAnnouncement()
    {
        view.EmptyAnnouncementConfirm.SetActive(false);
        StartCoroutine(AdminWrite("Ann", AnnouncementInputValue));
    }

    IEnumerator AdminWrite(string key, string text)
    {
        if (World.GetService<IAuthService>()?.IsAdministrator != true || World.GetService<ICloudDatabase>() is not { } db)
        {
            ShowAdminStatus("只有管理員可以修改。");
            yield break;
        }
        var at = new DatabaseReference(db).Child(key);
        var write = at.SetValueAsync(text);
        yield return new WaitUntil(() => write.IsCompleted);
        if (write.Result is { } failure)
        {
            Log.Warning("Faild to register task with " + failure);
            ShowAdminStatus("修改失敗（" + failure.Kind + "）。");
            yield break;
        }
        var read = at.GetValueAsync();
        yield return new WaitUntil(() => read.IsCompleted);
        if (read.Result.Ok)
        {
            Log.Log("now new value is " + read.Result.Snapshot!.Text);
            ShowAdminStatus(key + " 已改為：" + read.Result.Snapshot.Text);
        }
    }

    void ShowAdminStatus(string line)
    {
        view.AdminStatus.Content = RichText.Escape(line);
    }
}

/// <summary>The title's version gate widgets that <see cref="VersionCheck"/> drives; <see cref="VersionGate"/> builds them.</summary>
public sealed record VersionCheckView
{
    /// <summary>開始遊戲 and the update button; the check shows one of them once it has decided.</summary>
    public required Node StartButton { get; init; }
    public required Node UpdateButton { get; init; }
    /// <summary>The newest version line, or why it is not known.</summary>
    public required Text CloudVersion { get; init; }
    public required Node AnnouncementPanel { get; init; }
    public required Text AnnouncementText { get; init; }
    /// <summary>The button to the administrator inputs; shown only while an administrator is signed in.</summary>
    public required Node AdminControls { get; init; }
    public required Node AdminPanel { get; init; }
    public required TextInput VersionField { get; init; }
    public required TextInput AnnouncementField { get; init; }
    public required Text AdminStatus { get; init; }
    /// <summary>The question before an empty announcement goes out.</summary>
    public required Node EmptyAnnouncementConfirm { get; init; }
}
