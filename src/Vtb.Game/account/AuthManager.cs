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

    public static AuthManager? instance;

    public DependencyStatus dependencyStatus = DependencyStatus.Unavailable;
    public IAuthService? auth;
    public AuthUser? User;
    public DatabaseReference? DBreference;

    public TextInput emailLoginField = null!, passwordLoginField = null!;
    public Text warningLoginText = null!, confirmLoginText = null!;
    public TextInput usernameRegisterField = null!, emailRegisterField = null!, passwordRegisterField = null!, passwordRegisterVerifyField = null!;
    public Text warningRegisterText = null!;
    public TextInput emailResetField = null!;
    public Node emailReset_Panel = null!;
    public Button DownloadButton = null!;
    public Login_PanelSettin? log_pal;

    public string T_username = "", T_state = "", T_playerdata = "", T_playerskill = "", T_history = "";

    /// <summary>One line for the player under the summaries: what the last upload or download did.</summary>
    public Text? cloudStatusText;
    /// <summary>The question of the confirmation shown in the panel's <c>CheckLoginInformation</c>.</summary>
    public Text? confirmQuestionText;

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
        if (instance == null || instance == this || instance.Node.IsDestroyed || instance.Node.World != World)
            instance = this;
        else
        {
            Log.Log("AuthManager已經存在，刪除重複的物件。");
            Destroy(Node);
        }
        if (!Node.IsDestroyed) CheckDependencies();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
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
        dependencyStatus = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.Unavailable;
        if (dependencyStatus != DependencyStatus.Available)
        {
            Log.Log("Could not resolve all dependencies: " + dependencyStatus);
            yield break;
        }
        InitializeCloud(service);
        // A sign-in kept from an earlier launch: show it with its cloud summary at once.
        if (auth!.CurrentUser != null)
        {
            log_pal = World.FindObjectOfType<Login_PanelSettin>(includeHidden: true);
            yield return ReadRecordSummary();
            StartCoroutine(Login_To_get_Data());
        }
        World.FindObjectOfType<Login_PanelSettin>(includeHidden: true)?.SetPanel_();
    }

    void InitializeCloud(IAuthService service)
    {
        Log.Log("Setting up Auth");
        auth = service;
        if (World.GetService<ICloudDatabase>() is { } db) DBreference = new DatabaseReference(db);
    }

    /// <summary>A guard for the buttons: without the services they say so and try to reach them again.</summary>
    bool Ready(Text messageLabel)
    {
        if (auth != null && DBreference != null) return true;
        messageLabel.text = AuthMessages.Starred(AuthMessages.ServiceUnavailable);
        if (!IsBusy) CheckDependencies();
        return false;
    }

    // ---- sign-in and registration ----

    public void LoginButton()
    {
        if (IsBusy || !Ready(confirmLoginText)) return;
        StartCoroutine(Login(emailLoginField.text, passwordLoginField.text));
    }

    public void RegisterButton()
    {
        if (IsBusy || !Ready(warningRegisterText)) return;
        StartCoroutine(Register(emailRegisterField.text, passwordRegisterField.text, usernameRegisterField.text));
    }

    public IEnumerator Login(string _email, string _password)
    {
        var signIn = Track(auth!.SignInAsync(_email, _password));
        yield return Done(signIn);
        log_pal = World.FindObjectOfType<Login_PanelSettin>(includeHidden: true);
        var result = signIn.Result;
        if (!result.Ok)
        {
            Log.Warning("Failed to register task with" + result.Failure);
            confirmLoginText.text = AuthMessages.Starred(AuthMessages.SignIn(result.Failure!.Kind));
            yield break;
        }
        User = result.User;
        passwordLoginField.text = "";
        warningLoginText.text = "";
        confirmLoginText.text = AuthMessages.SignedIn;
        Log.Log("UserID = " + User!.UserId);
        yield return ReadRecordSummary();
        StartCoroutine(Login_To_get_Data());
        log_pal?.SetPanel_();
    }

    /// <summary>Reads the account's record and shows its summary beside the device's.</summary>
    IEnumerator ReadRecordSummary()
    {
        if (SignedInRecord() is not { } record) yield break;
        var uid = auth!.CurrentUser!.UserId;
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
            DownloadButton.Interactable = true;
            var pdata = read.Snapshot.Child("pdata");
            if (logPdata) Log.Log("Auth pdata:" + pdata);
            log_pal?.雲端資訊解析(pdata, uid);
        }
        else
        {
            Log.Log("資料為空");
            DownloadButton.Interactable = false;
            log_pal?.Set雲端and當前_panel();
        }
    }

    public IEnumerator Register(string _email, string _password, string _username)
    {
        if (string.IsNullOrEmpty(_username))
        {
            warningRegisterText.text = AuthMessages.MissingUserName;
            yield break;
        }
        if (passwordRegisterField.text != passwordRegisterVerifyField.text)
        {
            warningRegisterText.text = AuthMessages.PasswordsDiffer;
            yield break;
        }
        var create = Track(auth!.CreateUserAsync(_email, _password));
        yield return Done(create);
        if (!create.Result.Ok)
        {
            Log.Warning("Failed to register task with" + create.Result.Failure);
            warningRegisterText.text = AuthMessages.Starred(AuthMessages.Register(create.Result.Failure!.Kind));
            yield break;
        }
        User = create.Result.User;
        if (User == null) yield break;
        var name = Track(auth.SetDisplayNameAsync(_username));
        yield return Done(name);
        if (!name.Result.Ok)
        {
            warningRegisterText.text = AuthMessages.DisplayNameFailed;
            yield break;
        }
        Registry_.instance?.LoginScreen();
        warningRegisterText.text = "";
        // The new account signs in from the login form; its address is already there.
        emailLoginField.text = _email;
        passwordRegisterField.text = "";
        passwordRegisterVerifyField.text = "";
    }

    public void SignOut()
    {
        if (auth == null || IsBusy) return;
        StartCoroutine(SignOutRoutine());
    }

    IEnumerator SignOutRoutine()
    {
        Log.Log((auth!.CurrentUser?.Email ?? "") + "已經登出。");
        var signOut = Track(auth.SignOutAsync());
        yield return Done(signOut);
        User = null;
        copiedFrom = null;
        T_username = T_state = T_playerdata = T_playerskill = T_history = "";
        if (cloudStatusText != null) cloudStatusText.text = "";
        log_pal ??= World.FindObjectOfType<Login_PanelSettin>(includeHidden: true);
        if (log_pal != null)
        {
            log_pal.P_UID = log_pal.P_name = log_pal.P_money = log_pal.P_subs = log_pal.P_Vpoint = log_pal.P_view = "";
            log_pal.Signout_setPanel();
            log_pal.SetPanel_();
        }
    }

    /// <summary>Asks for a reset mail and shows the notice at once; the answer is not awaited.</summary>
    public void ForgotPassword()
    {
        if (auth != null) Track(auth.SendPasswordResetEmailAsync(emailResetField.text));
        emailReset_Panel.SetActive(true);
    }

    // ---- cloud save ----

    DatabaseReference? SignedInRecord() =>
        auth?.CurrentUser is { } u && DBreference != null ? DBreference.Child("users").Child(u.UserId) : null;

    /// <summary>Uploads the device save; the player record's SaveDataToCloud calls this.</summary>
    public void SaveData_ToDatabase()
    {
        if (SignedInRecord() == null)
        {
            Log.Log("尚未登入，不上傳雲端存檔。");
            return;
        }
        var ps = Playerstat.instance ?? World.FindObjectOfType<Playerstat>();
        if (ps == null) return;
        StartCoroutine(UpdateUserDatabase(ps.Vtuber名稱, ps.avatarStyle, ps.playerData_S, ps.RecordSkill, ps.History_live_records));
        log_pal ??= World.FindObjectOfType<Login_PanelSettin>(includeHidden: true);
        if (log_pal != null)
        {
            log_pal.P_UID = auth!.CurrentUser!.UserId;
            log_pal.Set雲端and當前_panel();
        }
    }

    public IEnumerator UpdateUserDatabase(string _username, string state, string playerdata, string playerskill, string history)
    {
        if (SignedInRecord() is not { } record) yield break;
        var uid = auth!.CurrentUser!.UserId;
        // All five are sent together; their answers are taken one after another.
        var username = Track(record.Child("username").SetValueAsync(_username));
        var stateWrite = Track(record.Child("state").SetValueAsync(state));
        var pdata = Track(record.Child("pdata").SetValueAsync(playerdata));
        var pskill = Track(record.Child("pskill").SetValueAsync(playerskill));
        var historyWrite = Track(record.Child("history").SetValueAsync(history));

        bool allWritten = true;
        foreach (var (write, line, value) in new[]
                 {
                     (username, "DB username更新", _username),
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
            Status("雲端存檔沒有完成，請稍後再試一次。");
            yield break;
        }
        var read = Track(record.GetValueAsync());
        yield return Done(read);
        Log.Log("DB pdata更新" + playerdata);
        ShowRecord(read.Result, uid, logPdata: true);
        if (playerdata.Length > 0) Status(allWritten ? "已上傳到雲端。" : "上傳時有部分資料沒有寫入，請再上傳一次。");
        log_pal?.SetPanel_();
    }

    public IEnumerator Login_To_get_Data()
    {
        if (SignedInRecord() is not { } record) yield break;
        var uid = auth!.CurrentUser!.UserId;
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
        T_username = snapshot.Child("username");
        T_state = snapshot.Child("state");
        T_playerdata = snapshot.Child("pdata");
        T_playerskill = snapshot.Child("pskill");
        T_history = snapshot.Child("history");
        copiedFrom = uid;

        // Each child once more on its own; only the log uses them.
        var reads = new (string Key, string Line, string Value)[]
        {
            ("username", "DB username更新", T_username),
            ("state", "DB state更新", T_state),
            ("pskill", "DB skill更新", T_playerskill),
            ("history", "DB history更新", T_history),
            ("pdata", "DB pdata更新", T_playerdata),
        };
        var started = reads.Select(r => Track(record.Child(r.Key).GetValueAsync())).ToArray();
        for (int i = 0; i < reads.Length; i++)
        {
            yield return Done(started[i]);
            if (!started[i].Result.Ok) Log.Warning(string.Format(Faild, started[i].Result.Failure));
            else Log.Log(reads[i].Line + reads[i].Value);
        }
        (log_pal ?? World.FindObjectOfType<Login_PanelSettin>(includeHidden: true))?.SetPanel_();
    }

    /// <summary>Download by reading the record directly.</summary>
    public void LoadData_FromDatabase()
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
            Status("讀取雲端存檔失敗，本機存檔沒有變更。");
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
        (log_pal ?? World.FindObjectOfType<Login_PanelSettin>(includeHidden: true))?.SetPanel_();
    }

    /// <summary>Download through the cloud values read.</summary>
    public void ReplaceData_fromCloud()
    {
        if (SignedInRecord() == null) return;
        StartCoroutine(ReplaceData_fromCloud_());
    }

    public IEnumerator ReplaceData_fromCloud_()
    {
        // Waits for the read itself rather than a fixed time, and uses its values only if it succeeded.
        yield return Login_To_get_Data();
        if (copiedFrom == null || copiedFrom != auth?.CurrentUser?.UserId)
        {
            Log.Log("雲端存檔沒有讀取成功，本機存檔沒有變更。");
            Status("讀取雲端存檔失敗，本機存檔沒有變更。");
            yield break;
        }
        Log.Log("snapshotname=" + T_username + "snapshotstate=" + T_state + "snapshotpdata=" + T_playerdata + "snapshotppskill=" + T_playerskill + "snapshothistory=" + T_history);
        if (!Apply(T_username, T_state, T_playerdata, T_playerskill, T_history)) yield break;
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
        if (!Playerstat.IsReadablePlayerText(pdata) || !Playerstat.IsReadableSkillText(pskill))
        {
            Log.Warning("雲端存檔無法讀取，不覆蓋本機存檔。");
            Status("雲端存檔的資料不完整，本機存檔沒有變更。");
            return false;
        }
        var ps = Playerstat.instance ?? World.FindObjectOfType<Playerstat>();
        if (ps == null) return false;
        ps.Replace_FromCloud(name, state, pdata, pskill, history);
        Status("已下載雲端存檔，本機存檔已更新。");
        return true;
    }

    void Status(string line)
    {
        if (cloudStatusText != null) cloudStatusText.text = line;
    }

    // ---- the upload and download controls, each confirmed when it would overwrite a save ----

    public void UploadButton()
    {
        if (IsBusy || SignedInRecord() == null) return;
        log_pal ??= World.FindObjectOfType<Login_PanelSettin>(includeHidden: true);
        if (log_pal?.CloudHasSave == true)
            Ask("上傳會用本機存檔覆蓋雲端存檔（左邊），確定嗎？", Upload);
        else Upload();
    }

    void Upload() => (Playerstat.instance ?? World.FindObjectOfType<Playerstat>())?.SaveDataToCloud();

    public void DownloadPressed()
    {
        if (IsBusy || SignedInRecord() == null) return;
        log_pal ??= World.FindObjectOfType<Login_PanelSettin>(includeHidden: true);
        if (log_pal?.CloudHasSave != true)
        {
            Status("雲端沒有可以下載的存檔。");
            return;
        }
        Ask("下載會用雲端存檔（左邊）覆蓋本機存檔（右邊），雲端的那份會被取下。確定嗎？", LoadData_FromDatabase);
    }

    void Ask(string question, Action onYes)
    {
        confirmed = onYes;
        if (confirmQuestionText != null) confirmQuestionText.text = question;
        log_pal?.CheckLoginInformation.SetActive(true);
    }

    public void ConfirmYes()
    {
        var action = confirmed;
        confirmed = null;
        log_pal?.CheckLoginInformation.SetActive(false);
        action?.Invoke();
    }

    public void ConfirmNo()
    {
        confirmed = null;
        log_pal?.CheckLoginInformation.SetActive(false);
    }
}
