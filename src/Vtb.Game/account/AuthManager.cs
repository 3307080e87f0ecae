using System.Collections;
using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Account;

/// <summary>
/// The title screen's account controller: the sign-in and registration routines, and the cloud save
/// (upload, the cloud values read and the two ways of bringing a save back down).
/// </summary>
public sealed class AuthManager : Behaviour, ICloudSaver
{
    const string Faild = "Faild to register task with {0}";


    public DependencyStatus DependencyStatus { get; private set; } = DependencyStatus.Unavailable;
    /// <summary>The sign-in service once it reported itself available; the panel reads who is signed in from it.</summary>
    public IAuthService? AuthService { get; private set; }
    AuthUser? User;
    DatabaseReference? DBreference;
    AccountStatus? LogPal;

    readonly AuthManagerView view;

    // The cloud values last read, taken by the download through them.
    string TUsername = "", TState = "", TPlayerdata = "", TPlayerskill = "", THistory = "";

    public AuthManager(AuthManagerView view) => this.view = view;

    /// <summary>The panel's widgets this controller drives (tests read and fill them).</summary>
    public AuthManagerView View => view;

    readonly List<Task> pending = [];
    Action? confirmed;
    // The user whose record the copied values T_… were read from, by a read that completed without failure.
    string? copiedFrom;

    /// <summary>True while a call to the service is under way (the panel shows a busy mark).</summary>
    public bool IsBusy
    {
        get
        {
            pending.RemoveAll(t => t.IsCompleted);
            return pending.Count > 0;
        }
    }

    T Track<T>(T task) where T : Task
    {
        pending.Add(task);
        return task;
    }

    static WaitUntil Done(Task task) => new(() => task.IsCompleted);

    protected override void Awake()
    {
        if (!World.ClaimInstance(this))
        {
            Log.Log("AuthManager已經存在，刪除重複的物件。");
            Destroy(Node);
        }
        if (!Node.IsDestroyed) CheckDependencies();
    }

    protected override void OnDestroy()
    {
        World.ReleaseInstance(this);
    }

    /// <summary>Runs the availability check; the account calls work once it reports the services available.</summary>
    public void CheckDependencies() => StartCoroutine(CheckDependenciesRoutine());

    IEnumerator CheckDependenciesRoutine()
    {
        var service = World.GetService<IAuthService>();
        if (service == null)
        {
            Log.Log("Could not resolve all dependencies: " + DependencyStatus.Unavailable);
            yield break;
        }
        var check = Track(service.CheckDependenciesAsync());
        yield return Done(check);
        DependencyStatus = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.Unavailable;
        if (DependencyStatus != DependencyStatus.Available)
        {
            Log.Log("Could not resolve all dependencies: " + DependencyStatus);
            yield break;
        }
        InitializeCloud(service);
        // Signed in on too many other devices since the last launch: the login form says why this one is a guest.
        if (service.KeptSignInEnded == AuthError.SessionReplaced)
            view.ConfirmLoginText.Content = AuthMessages.Starred(AuthMessages.SessionReplaced);
        // A sign-in kept from an earlier launch: show it with its cloud summary at once.
        if (AuthService!.CurrentUser != null)
        {
            LogPal = World.FindObjectOfType<AccountStatus>(includeHidden: true);
            yield return ReadRecordSummary();
            StartCoroutine(LoginToGetData());
        }
        World.FindObjectOfType<AccountStatus>(includeHidden: true)?.SetPanel();
    }

    void InitializeCloud(IAuthService service)
    {
        Log.Log("Setting up Auth");
        AuthService = service;
        if (World.GetService<ICloudDatabase>() is { } db) DBreference = new DatabaseReference(db);
    }

    /// <summary>A guard for the buttons: without the services they say so and try to reach them again.</summary>
    bool Ready(Text messageLabel)
    {
        if (AuthService != null && DBreference != null) return true;
        messageLabel.Content = AuthMessages.Starred(AuthMessages.ServiceUnavailable);
        if (!IsBusy) CheckDependencies();
        return false;
    }

    // ---- sign-in and registration ----

    public void LoginButton()
    {
        if (IsBusy || !Ready(view.ConfirmLoginText)) return;
        StartCoroutine(Login(view.EmailLoginField.Content, view.PasswordLoginField.Content));
    }

    public void RegisterButton()
    {
        if (IsBusy || !Ready(view.WarningRegisterText)) return;
        StartCoroutine(Register(view.EmailRegisterField.Content, view.PasswordRegisterField.Content, view.UsernameRegisterField.Content));
    }

    public IEnumerator Login(string email, string password)
    {
        var signIn = Track(AuthService!.SignInAsync(email, password));
        yield return Done(signIn);
        LogPal = World.FindObjectOfType<AccountStatus>(includeHidden: true);
        var result = signIn.Result;
        if (!result.Ok)
        {
            Log.Warning("Failed to register task with" + result.Failure);
            view.ConfirmLoginText.Content = AuthMessages.Starred(AuthMessages.SignIn(result.Failure!.Kind));
            yield break;
        }
        User = result.User;
        view.PasswordLoginField.Content = "";
        view.WarningLoginText.Content = "";
        view.ConfirmLoginText.Content = AuthMessages.SignedIn;
        Log.Log("UserID = " + User!.UserId);
        yield return ReadRecordSummary();
        StartCoroutine(LoginToGetData());
        LogPal?.SetPanel();
    }

    /// <summary>Reads the account's record and shows its summary beside the device's.</summary>
    IEnumerator ReadRecordSummary()
    {
        if (SignedInRecord() is not { } record) yield break;
        var uid = AuthService!.CurrentUser!.UserId;
        var read = Track(record.GetValueAsync());
        yield return Done(read);
        ShowRecord(read.Result, uid, logPdata: false);
    }

    void ShowRecord(DataReadResult read, string uid, bool logPdata)
    {
        if (!read.Ok)
        {
            Log.Warning(string.Format(Faild, read.Failure));
            return;
        }
        if (read.Snapshot!.Exists)
        {
            Log.Log("有USERID資料");
            view.DownloadButton.Interactable = true;
            var pdata = read.Snapshot.Child("pdata");
            if (logPdata) Log.Log("Auth pdata:" + pdata);
            LogPal?.雲端資訊解析(pdata, uid);
        }
        else
        {
            Log.Log("資料為空");
            view.DownloadButton.Interactable = false;
            LogPal?.Set雲端And當前Panel();
        }
    }

    public IEnumerator Register(string email, string password, string username)
    {
        if (string.IsNullOrEmpty(username))
        {
            view.WarningRegisterText.Content = AuthMessages.MissingUserName;
            yield break;
        }
        if (view.PasswordRegisterField.Content != view.PasswordRegisterVerifyField.Content)
        {
            view.WarningRegisterText.Content = AuthMessages.PasswordsDiffer;
            yield break;
        }
        var create = Track(AuthService!.CreateUserAsync(email, password));
        yield return Done(create);
        if (!create.Result.Ok)
        {
            Log.Warning("Failed to register task with" + create.Result.Failure);
            view.WarningRegisterText.Content = AuthMessages.Starred(AuthMessages.Register(create.Result.Failure!.Kind));
            yield break;
        }
        User = create.Result.User;
        if (User == null) yield break;
        var name = Track(AuthService.SetDisplayNameAsync(username));
        yield return Done(name);
        if (!name.Result.Ok)
        {
            view.WarningRegisterText.Content = AuthMessages.DisplayNameFailed;
            yield break;
        }
        // The new account signs in through the login form, its address filled in: the session the service
        // opened while creating it is closed, so the panel and the form agree that nobody is signed in yet.
        if (AuthService.CurrentUser != null) yield return Done(Track(AuthService.SignOutAsync()));
        User = null;
        World.Instance<AccountForms>()?.LoginScreen();
        view.WarningRegisterText.Content = "";
        view.EmailLoginField.Content = email;
        view.PasswordRegisterField.Content = "";
        view.PasswordRegisterVerifyField.Content = "";
        view.ConfirmLoginText.Content = AuthMessages.Registered;
        LogPal ??= World.FindObjectOfType<AccountStatus>(includeHidden: true);
        LogPal?.SetPanel();
    }

    public void SignOut()
    {
        if (AuthService == null || IsBusy) return;
        StartCoroutine(SignOutRoutine());
    }

    IEnumerator SignOutRoutine()
    {
        Log.Log((AuthService!.CurrentUser?.Email ?? "") + "已經登出。");
        var signOut = Track(AuthService.SignOutAsync());
        yield return Done(signOut);
        User = null;
        copiedFrom = null;
        TUsername = TState = TPlayerdata = TPlayerskill = THistory = "";
        view.CloudStatusText.Content = "";
        LogPal ??= World.FindObjectOfType<AccountStatus>(includeHidden: true);
        if (LogPal != null)
        {
            LogPal.ClearCloudSummary();
            LogPal.SignoutSetPanel();
            LogPal.SetPanel();
        }
    }

    /// <summary>Asks for a reset mail and shows the notice at once; the answer is not awaited.</summary>
    public void ForgotPassword()
    {
        if (AuthService != null) Track(AuthService.SendPasswordResetEmailAsync(view.EmailResetField.Content));
        view.EmailResetPanel.SetActive(true);
    }

    // ---- cloud save ----

    DatabaseReference? SignedInRecord() =>
        AuthService?.CurrentUser is { } u && DBreference != null ? DBreference.Child("users").Child(u.UserId) : null;

    /// <summary>Uploads the device save; the player record's SaveDataToCloud calls this.</summary>
    public void SaveToCloud()
    {
        if (SignedInRecord() == null)
        {
            Log.Log("尚未登入，不上傳雲端存檔。");
            return;
        }
        var ps = World.Instance<PlayerRecord>() ?? World.FindObjectOfType<PlayerRecord>();
        if (ps == null) return;
        StartCoroutine(UpdateUserDatabase(ps.Vtuber名稱, ps.AvatarStyle, ps.PlayerDataText, ps.RecordSkill, ps.HistoryLiveRecords));
        LogPal ??= World.FindObjectOfType<AccountStatus>(includeHidden: true);
        if (LogPal != null)
        {
            LogPal.SetCloudId(AuthService!.CurrentUser!.UserId);
            LogPal.Set雲端And當前Panel();
        }
    }

    public IEnumerator UpdateUserDatabase(string newName, string state, string playerdata, string playerskill, string history)
    {
        if (SignedInRecord() is not { } record) yield break;
        var uid = AuthService!.CurrentUser!.UserId;
        // All five are sent together; their answers are taken one after another.
        var username = Track(record.Child("username").SetValueAsync(newName));
        var stateWrite = Track(record.Child("state").SetValueAsync(state));
        var pdata = Track(record.Child("pdata").SetValueAsync(playerdata));
        var pskill = Track(record.Child("pskill").SetValueAsync(playerskill));
        var historyWrite = Track(record.Child("history").SetValueAsync(history));

        bool allWritten = true;
        foreach (var (write, line, value) in new[]
                 {
                     (username, "DB username更新", newName),
                     (stateWrite, "DB state更新", state),
                     (pskill, "DB skill更新", playerskill),
                     (historyWrite, "DB history更新", history),
                 })
        {
            yield return Done(write);
            if (write.Result is { } failure)
            {
                Log.Warning(string.Format(Faild, failure));
                allWritten = false;
            }
            else Log.Log(line + value);
        }
        yield return Done(pdata);
        if (pdata.Result is { } pdataFailure)
        {
            Log.Warning(string.Format(Faild, pdataFailure));
            Status(AuthMessages.CloudSave(pdataFailure, "雲端存檔沒有完成，請稍後再試一次。"));
            yield break;
        }
        var read = Track(record.GetValueAsync());
        yield return Done(read);
        Log.Log("DB pdata更新" + playerdata);
        ShowRecord(read.Result, uid, logPdata: true);
        if (playerdata.Length > 0) Status(allWritten ? "已上傳到雲端。" : "上傳時有部分資料沒有寫入，請再上傳一次。");
        LogPal?.SetPanel();
    }

    public IEnumerator LoginToGetData()
    {
        if (SignedInRecord() is not { } record) yield break;
        var uid = AuthService!.CurrentUser!.UserId;
        copiedFrom = null;
        var read = Track(record.GetValueAsync());
        yield return Done(read);
        if (!read.Result.Ok)
        {
            Log.Warning(string.Format(Faild, read.Result.Failure));
            yield break;
        }
        var snapshot = read.Result.Snapshot!;
        if (!snapshot.Exists)
        {
            Log.Log("資料為空");
            yield break;
        }
        Log.Log("尋找資料。");
        TUsername = snapshot.Child("username");
        TState = snapshot.Child("state");
        TPlayerdata = snapshot.Child("pdata");
        TPlayerskill = snapshot.Child("pskill");
        THistory = snapshot.Child("history");
        copiedFrom = uid;

        // Each child once more on its own; only the log uses them.
        var reads = new (string Key, string Line, string Value)[]
        {
            ("username", "DB username更新", TUsername),
            ("state", "DB state更新", TState),
            ("pskill", "DB skill更新", TPlayerskill),
            ("history", "DB history更新", THistory),
            ("pdata", "DB pdata更新", TPlayerdata),
        };
        var started = reads.Select(r => Track(record.Child(r.Key).GetValueAsync())).ToArray();
        for (int i = 0; i < reads.Length; i++)
        {
            yield return Done(started[i]);
            if (!started[i].Result.Ok) Log.Warning(string.Format(Faild, started[i].Result.Failure));
            else Log.Log(reads[i].Line + reads[i].Value);
        }
        (LogPal ?? World.FindObjectOfType<AccountStatus>(includeHidden: true))?.SetPanel();
    }

    /// <summary>Download by reading the record directly.</summary>
    public void LoadFromDatabase()
    {
        if (SignedInRecord() == null) return;
        StartCoroutine(LoadUserData());
    }

    public IEnumerator LoadUserData()
    {
        if (SignedInRecord() is not { } record) yield break;
        var read = Track(record.GetValueAsync());
        yield return Done(read);
        if (!read.Result.Ok)
        {
            Log.Warning(string.Format(Faild, read.Result.Failure));
            Status(AuthMessages.CloudSave(read.Result.Failure, "讀取雲端存檔失敗，本機存檔沒有變更。"));
            yield break;
        }
        var snapshot = read.Result.Snapshot!;
        if (!snapshot.Exists)
        {
            Log.Log("資料為空");
            Status("雲端沒有可以下載的存檔。");
            yield break;
        }
        string name = snapshot.Child("username"), state = snapshot.Child("state"), pdata = snapshot.Child("pdata"),
            pskill = snapshot.Child("pskill"), history = snapshot.Child("history");
        Log.Log("snapshotname=" + name + "snapshotstate=" + state + "snapshotpdata=" + pdata + "snapshotppskill=" + pskill + "snapshothistory=" + history);
        Log.Log("snapshot=" + string.Join(", ", snapshot.Children.Select(c => c.Key + ":" + c.Value)));

        if (history.Contains('□')) Log.Log("雲端的直播紀錄是目前的格式，不用轉換。");
        else
        {
            Log.Log("這是舊版，要馬上更新。");
            Log.Log("從" + history + "，");
            if (history.Length > 0)
            {
                Log.Log("變成" + "" + "。");
                history = "";
            }
        }
        if (!Apply(name, state, pdata, pskill, history)) yield break;
        StartCoroutine(UpdateUserDatabase("", "", "", "", ""));
        (LogPal ?? World.FindObjectOfType<AccountStatus>(includeHidden: true))?.SetPanel();
    }

    /// <summary>Download through the cloud values read.</summary>
    public void ReplaceDataFromCloud()
    {
        if (SignedInRecord() == null) return;
        StartCoroutine(ReplaceDataFromCloudRoutine());
    }

    public IEnumerator ReplaceDataFromCloudRoutine()
    {
        // Waits for the read itself rather than a fixed time, and uses its values only if it succeeded.
        yield return LoginToGetData();
        if (copiedFrom == null || copiedFrom != AuthService?.CurrentUser?.UserId)
        {
            Log.Log("雲端存檔沒有讀取成功，本機存檔沒有變更。");
            Status("讀取雲端存檔失敗，本機存檔沒有變更。");
            yield break;
        }
        Log.Log("snapshotname=" + TUsername + "snapshotstate=" + TState + "snapshotpdata=" + TPlayerdata + "snapshotppskill=" + TPlayerskill + "snapshothistory=" + THistory);
        if (!Apply(TUsername, TState, TPlayerdata, TPlayerskill, THistory)) yield break;
        yield return new WaitForSeconds(0.1f);
        StartCoroutine(UpdateUserDatabase("", "", "", "", ""));
    }

    /// <summary>Applies a downloaded save to the device, unless it is empty or cannot be read (then nothing changes).</summary>
    bool Apply(string name, string state, string pdata, string pskill, string history)
    {
        if (name.Length == 0 && state.Length == 0 && pdata.Length == 0 && pskill.Length == 0 && history.Length == 0)
        {
            Log.Log("雲端存檔是空的，不覆蓋本機存檔。");
            Status("雲端沒有可以下載的存檔。");
            return false;
        }
        if (!PlayerRecord.IsReadablePlayerText(pdata) || !PlayerRecord.IsReadableSkillText(pskill))
        {
            Log.Warning("雲端存檔無法讀取，不覆蓋本機存檔。");
            Status("雲端存檔的資料不完整，本機存檔沒有變更。");
            return false;
        }
        var ps = World.Instance<PlayerRecord>() ?? World.FindObjectOfType<PlayerRecord>();
        if (ps == null) return false;
        ps.ReplaceFromCloud(name, state, pdata, pskill, history);
        Status("已下載雲端存檔，本機存檔已更新。");
        return true;
    }

    void Status(string line)
    {
        view.CloudStatusText.Content = line;
    }

    // ---- the upload and download controls, each confirmed when it would overwrite a save ----

    /// <summary>
    /// Real seconds after an upload or download began in which another press of either is the rest of a double-click:
    /// a quick upload is over by then, and the second press would at once ask to overwrite what it just wrote.
    /// </summary>
    public const float DoublePressSeconds = 0.5f;
    double transferStarted = double.NegativeInfinity;

    bool JustTransferred() => Time.UnscaledTime - transferStarted < DoublePressSeconds;

    public void UploadButton()
    {
        if (IsBusy || SignedInRecord() == null || JustTransferred()) return;
        LogPal ??= World.FindObjectOfType<AccountStatus>(includeHidden: true);
        if (LogPal?.CloudHasSave == true)
            Ask("上傳會用本機存檔覆蓋雲端存檔（左邊），確定嗎？", Upload);
        else Upload();
    }

    void Upload()
    {
        transferStarted = Time.UnscaledTime;
        (World.Instance<PlayerRecord>() ?? World.FindObjectOfType<PlayerRecord>())?.SaveDataToCloud();
    }

    public void DownloadPressed()
    {
        if (IsBusy || SignedInRecord() == null || JustTransferred()) return;
        LogPal ??= World.FindObjectOfType<AccountStatus>(includeHidden: true);
        if (LogPal?.CloudHasSave != true)
        {
            Status("雲端沒有可以下載的存檔。");
            return;
        }
        Ask("下載會用雲端存檔（左邊）覆蓋本機存檔（右邊），雲端的那份會被取下。確定嗎？", () =>
        {
            transferStarted = Time.UnscaledTime;
            LoadFromDatabase();
        });
    }

    void Ask(string question, Action onYes)
    {
        confirmed = onYes;
        view.ConfirmQuestionText.Content = question;
        LogPal?.ShowConfirmation(true);
    }

    public void ConfirmYes()
    {
        var action = confirmed;
        confirmed = null;
        LogPal?.ShowConfirmation(false);
        action?.Invoke();
    }

    public void ConfirmNo()
    {
        confirmed = null;
        LogPal?.ShowConfirmation(false);
    }
}

/// <summary>The account panel's widgets that <see cref="AuthManager"/> reads and fills; <see cref="AccountPanel"/> builds them.</summary>
public sealed record AuthManagerView
{
    public required TextInput EmailLoginField { get; init; }
    public required TextInput PasswordLoginField { get; init; }
    public required Text WarningLoginText { get; init; }
    public required Text ConfirmLoginText { get; init; }
    public required TextInput UsernameRegisterField { get; init; }
    public required TextInput EmailRegisterField { get; init; }
    public required TextInput PasswordRegisterField { get; init; }
    public required TextInput PasswordRegisterVerifyField { get; init; }
    public required Text WarningRegisterText { get; init; }
    public required TextInput EmailResetField { get; init; }
    /// <summary>The notice that a reset mail was asked for.</summary>
    public required Node EmailResetPanel { get; init; }
    /// <summary>Enabled while the signed-in account has a record in the cloud.</summary>
    public required Button DownloadButton { get; init; }
    /// <summary>One line for the player under the summaries: what the last upload or download did.</summary>
    public required Text CloudStatusText { get; init; }
    /// <summary>The question of the overwrite confirmation.</summary>
    public required Text ConfirmQuestionText { get; init; }
}
