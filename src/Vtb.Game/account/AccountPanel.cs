/*
 * Builds the account dialog's whole widget tree in one pass and wires it to the behaviours that
 * run it. Widgets are created first, then handed in view records to AuthManager, which makes the
 * service calls, and AccountStatus, which decides what is shown. Presses go to AuthManager, which
 * writes its messages into the labels and has AccountStatus refresh the summaries; the two find
 * each other through World. The class itself keeps no changing state, so the Panel that Build
 * returns is what the caller must keep and pass to Open.
 */
using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Account;

/// <summary>
/// The account panel of the title screen: the login and registration forms for a guest; for a signed-in
/// player the cloud save and the device save side by side, with upload, download and sign-out. Built
/// hidden under the title scene's root; <see cref="Open"/> shows it.
/// </summary>
public static class AccountPanel
{
    public const string PanelName = "account_panel";
    /// <summary>
    /// The top 100 units hold the title row, the sign-in line and the close button. Each section
    /// below starts at Y = 100 and is H - 100 = 500 high, and its children count y from there.
    /// </summary>
    const float W = 960, H = 600;
    const float FieldX = 330, FieldW = 380;

    /// <summary>
    /// The order matters: the view records have required members, so their widgets must exist
    /// before either controller is made, and the dialog joins the parent only after the handlers
    /// are wired.
    /// </summary>
    public static Panel Build(Node parent)
    {
        var dialog = Ui.Dialog(PanelName, "帳號", W, H);
        var card = Ui.CardOf(dialog);
        dialog.SetActive(false);

        var mode = card.Add(Ui.Label("登入模式_賬號", "", 24, 64, W - 48, 30, FontSizes.Small, Palette.TextMuted, TextAlign.Center));
        // AccountStatus.Update switches this on and off from AuthManager.IsBusy. It ends at 716 +
        // 120 = 836, 12 short of the close button at 848.
        var busy = card.Add(Ui.Label("account_busy", "處理中…", W - 244, 24, 120, 32, FontSizes.Small, Palette.Secondary, TextAlign.Right, bold: true));
        busy.SetActive(false);
        var close = card.Add(Ui.Button("account_close", "關閉", W - 112, 16, 96, 48, ButtonStyle.Quiet));
        close.Clicked += () => dialog.RequestClose();

        // ---- the login and registration forms ----
        var loginPanel = card.Add(new Node("LoginPanel") { Y = 100, Width = W, Height = H - 100 });
        var loginUI = loginPanel.Add(new Node("loginUI") { Width = W, Height = H - 100 });
        var emailLogin = Field(loginUI, "emailLoginField", "電子信箱", 10, "example@mail.com", 254);
        var passwordLogin = Field(loginUI, "passwordLoginField", "密碼", 80, "至少 6 個字元", 128, password: true);
        var warningLogin = loginUI.Add(Ui.Label("warningLoginText", "", FieldX, 140, FieldW, 28, FontSizes.Small, Palette.Danger));
        // AuthManager puts sign-in failures, the success line and the notice after a registration
        // all in this label; warningLoginText it only clears.
        var confirmLogin = loginUI.Add(Ui.Label("confirmLoginText", "", FieldX, 168, FieldW, 30, FontSizes.Small, Palette.Danger));
        var login = loginUI.Add(Ui.Button("LoginButton", "登入", FieldX, 206, FieldW, 60));
        // Enter needs no Submitted handler here: TextInput.PressEnter presses the button, so key
        // and click take the same path.
        emailLogin.EnterButton = passwordLogin.EnterButton = login;
        // This button and the next fill the field's width: 186 + 8 + 186 = 380.
        var toRegister = loginUI.Add(Ui.Button("RegisterScreenButton", "註冊新帳號", FieldX, 282, 186, 52, ButtonStyle.Secondary));
        var forgot = loginUI.Add(Ui.Button("ForgotPasswordButton", "忘記密碼", FieldX + 194, 282, 186, 52, ButtonStyle.Quiet));
        loginUI.Add(Ui.Label("account_guest_note", "不登入也可以遊玩，存檔只會留在這台裝置上。", 40, 360, W - 80, 30,
            FontSizes.Small, Palette.TextMuted, TextAlign.Center));

        // Lies over the same area as loginUI, so only one of the two may be active; it is hidden
        // below so that the login form comes first.
        var registerUI = loginPanel.Add(new Node("registerUI") { Width = W, Height = H - 100 });
        var username = Field(registerUI, "usernameRegisterField", "用戶名稱", 0, "顯示在帳號上的名字", 32);
        var usernameMarker = Marker(registerUI, "Username_w", 0, "請輸入用戶名稱");
        var emailRegister = Field(registerUI, "emailRegisterField", "電子信箱", 64, "example@mail.com", 254);
        var emailMarker = Marker(registerUI, "Email_w", 64, "需要有 @ 和網域，例如 .com、.tw");
        var passwordRegister = Field(registerUI, "passwordRegisterField", "密碼", 128, "至少 6 個字元", 128, password: true);
        var passwordMarker = Marker(registerUI, "Password_w", 128, "至少 6 個字元");
        var verifyRegister = Field(registerUI, "passwordRegisterVerifyField", "確認密碼", 192, "再輸入一次密碼", 128, password: true);
        var verifyMarker = Marker(registerUI, "VerifyPassword_w", 192, "兩次密碼不一樣");
        var warningRegister = registerUI.Add(Ui.Label("warningRegisterText", "", FieldX, 250, FieldW, 30, FontSizes.Small, Palette.Danger));
        var register = registerUI.Add(Ui.Button("RegisterButton", "註冊", FieldX, 284, FieldW, 60));
        foreach (var f in new[] { username, emailRegister, passwordRegister, verifyRegister }) f.EnterButton = register;
        var form = new RegistrationChecks(new RegistrationView
        {
            Username = username,
            Email = emailRegister,
            Password = passwordRegister,
            VerifyPassword = verifyRegister,
            UsernameMarker = usernameMarker,
            EmailMarker = emailMarker,
            PasswordMarker = passwordMarker,
            VerifyPasswordMarker = verifyMarker,
            RegisterButton = register,
        });
        var toLogin = registerUI.Add(Ui.Button("LoginScreenButton", "返回登入", FieldX, 356, FieldW, 48, ButtonStyle.Quiet));
        registerUI.AddBehaviour(form);
        registerUI.SetActive(false);

        // The behaviour gets its own node beside the two forms, so hiding either form does not
        // hide it.
        var registry = new AccountForms(loginUI, registerUI);
        loginPanel.Add(new Node("AccountForms")).AddBehaviour(registry);

        // ---- the password reset ----
        var reset = card.Add(Cover("emailReset_form"));
        reset.Add(Ui.Label("emailReset_title", "重設密碼", 0, 20, W, 40, FontSizes.Subheading, align: TextAlign.Center, bold: true));
        reset.Add(Ui.Label("emailReset_hint", "輸入註冊時的電子信箱，我們會寄一封重設密碼的信給你。", 40, 70, W - 80, 30,
            FontSizes.Small, Palette.TextMuted, TextAlign.Center));
        var emailReset = Field(reset, "emailResetField", "電子信箱", 120, "example@mail.com", 254);
        var send = reset.Add(Ui.Button("SendResetButton", "寄出重設信", FieldX, 190, 186, 56));
        emailReset.EnterButton = send;
        var cancelReset = reset.Add(Ui.Button("CancelResetButton", "取消", FieldX + 194, 190, 186, 56, ButtonStyle.Quiet));
        var sent = card.Add(Cover("emailReset_Panel"));
        // The wording is conditional, as ForgotPassword shows this page without waiting for the
        // service's answer.
        sent.Add(Ui.Label("emailReset_done", "如果這個信箱有註冊帳號，重設密碼的信已經寄出。\n請到信箱點開信裡的連結設定新密碼。", 60, 60, W - 120, 100,
            FontSizes.Body, align: TextAlign.Center));
        var sentOk = sent.Add(Ui.Button("emailReset_ok", "好的", (W - 200) / 2, 190, 200, 56));

        // ---- the signed-in view: cloud and device side by side ----
        var info = card.Add(new Node("login_information_panel") { Y = 100, Width = W, Height = H - 100 });
        // The cloud card must stay on the left: AuthManager's overwrite questions call the cloud
        // save the left one and the device save the right one. Across the width: 40 + 420 = 460, a
        // gap of 40, then 500 + 420 = 920, leaving 40 at the edge.
        var cloud = Summary(info, "cloud_summary", "雲端存檔", 40, Palette.CardAlt);
        var device = Summary(info, "device_summary", "本機存檔", 500, Palette.Card);
        var upload = info.Add(Ui.Button("UploadButton", "上傳到雲端", 40, 318, 280, 60));
        var download = info.Add(Ui.Button("DownloadButton", "下載到本機", 340, 318, 280, 60, ButtonStyle.Secondary));
        // Stays off until AuthManager.ShowRecord reads an existing record; an empty record turns
        // it off again, and a failed read leaves it as it was.
        download.Interactable = false;
        var signOut = info.Add(Ui.Button("登出賬號按鈕", "登出", 640, 318, 280, 60, ButtonStyle.Quiet));
        var cloudStatus = info.Add(Ui.Label("cloudStatusText", "", 40, 390, W - 80, 34, FontSizes.Small, Palette.Text, TextAlign.Center));
        info.SetActive(false);

        // The confirmation takes the place of the buttons, so both summaries stay in view above it.
        var confirm = info.Add(new Panel("CheckLoginInformation")
        {
            X = 30, Y = 304, Width = W - 60, Height = 186,
            Fill = Palette.Card, Border = Palette.Danger, BorderWidth = 2, CornerRadius = Ui.CardRadius, BlocksInput = true,
        });
        // The confirmation spans y 304 to 490, just under the cards, which end at 300, and over
        // the buttons and the status line. AccountStatus hides it in Awake and in SetPanel.
        // AuthManager.Ask sets this text together with the action that the yes button will run.
        var confirmQuestion = confirm.Add(Ui.Label("confirm_question", "", 20, 10, W - 100, 70, FontSizes.Body, align: TextAlign.Center, bold: true));
        var yes = confirm.Add(Ui.Button("confirm_yes", "確定覆蓋", 200, 100, 240, 60, ButtonStyle.Danger));
        var no = confirm.Add(Ui.Button("confirm_no", "取消", 460, 100, 240, 60, ButtonStyle.Quiet));

        // The controller sits beside the dialog, not in it: its routines go on when the panel is closed.
        var am = new AuthManager(new AuthManagerView
        {
            EmailLoginField = emailLogin,
            PasswordLoginField = passwordLogin,
            WarningLoginText = warningLogin,
            ConfirmLoginText = confirmLogin,
            UsernameRegisterField = username,
            EmailRegisterField = emailRegister,
            PasswordRegisterField = passwordRegister,
            PasswordRegisterVerifyField = verifyRegister,
            WarningRegisterText = warningRegister,
            EmailResetField = emailReset,
            EmailResetPanel = sent,
            DownloadButton = download,
            CloudStatusText = cloudStatus,
            ConfirmQuestionText = confirmQuestion,
        });
        // The two views share no widget. The confirmation is split between them: AuthManager
        // writes the question, AccountStatus shows and hides the panel around it.
        var pal = new AccountStatus(new AccountStatusView
        {
            LoginPanel = loginPanel,
            LoginInformationPanel = info,
            CheckLoginInformation = confirm,
            SignOutButton = signOut,
            BusyIndicator = busy,
            Cloud = cloud,
            Device = device,
        });

        // ---- controls ----
        login.Clicked += am.LoginButton;
        // RegisterButton returns at once while a call is under way, so a second press starts no
        // second registration.
        register.Clicked += am.RegisterButton;
        // The forms are looked up at the time of the press; with no world or no AccountForms
        // instance the press does nothing.
        toRegister.Clicked += () => toRegister.World?.Instance<AccountForms>()?.RegisterScreen();
        toLogin.Clicked += () => toLogin.World?.Instance<AccountForms>()?.LoginScreen();
        forgot.Clicked += () =>
        {
            // Replaces whatever the reset field held before. Both fields take 254 characters, so
            // nothing is cut off.
            emailReset.Content = emailLogin.Content;
            reset.SetActive(true);
        };
        send.Clicked += () =>
        {
            // Hiding the form leaves its text in place, so ForgotPassword can still read the
            // address before it shows the notice page.
            reset.SetActive(false);
            am.ForgotPassword();
        };
        cancelReset.Clicked += () => reset.SetActive(false);
        sentOk.Clicked += () => sent.SetActive(false);
        // Edited is raised for the player's changes only. Setting Content from code, as
        // AuthManager does when it empties the password fields after a registration, runs none of
        // these checks.
        emailRegister.Edited += _ => form.CheckEmail();
        passwordRegister.Edited += _ => form.CheckPassWord();
        verifyRegister.Edited += _ => form.CheckPassWordVerify();
        username.Edited += _ => form.CheckUsername();
        upload.Clicked += am.UploadButton;
        download.Clicked += am.DownloadPressed;
        signOut.Clicked += am.SignOut;
        // ConfirmYes clears the stored action before running it, so one question can start only
        // one transfer.
        yes.Clicked += am.ConfirmYes;
        no.Clicked += am.ConfirmNo;

        // Esc closes the topmost part first: the confirmation, the reset pages, then the panel.
        confirm.Closable = true;
        // Closing must go through ConfirmNo, which also drops the pending action; merely hiding
        // the panel would leave it stored. The reset pages hold no such state and need no handler.
        confirm.CloseRequested += am.ConfirmNo;
        reset.Closable = true;
        sent.Closable = true;

        // Added ahead of the dialog and of AccountStatus, whose Awake searches the world for the
        // AuthManager.
        parent.Add(new Node("AuthManager")).AddBehaviour(am);
        parent.Add(dialog);
        card.AddBehaviour(pal);
        // AccountStatus.SetPanel refreshes this label each time it runs, for guests and signed-in
        // players alike.
        var label = new SignedInLabel(mode);
        mode.AddBehaviour(label);
        return dialog;
    }

    /// <summary>
    /// Activation has to come first: the search for AccountStatus does not ask for hidden objects,
    /// so on a hidden panel SetPanel could be missed and old contents shown.
    /// </summary>
    public static void Open(Panel panel)
    {
        panel.SetActive(true);
        panel.SetAsLastSibling();
        panel.World?.FindObjectOfType<AccountStatus>()?.SetPanel();
    }

    /// <summary>
    /// The caption is right-aligned and ends at 110 + 204 = 314, 16 before the field. A maxLength
    /// of 0 would mean no limit.
    /// </summary>
    static TextInput Field(Node parent, string name, string caption, float y, string placeholder, int maxLength, bool password = false)
    {
        parent.Add(Ui.Label(name + "_caption", caption, 110, y, FieldX - 126, 52, FontSizes.Body, align: TextAlign.Right));
        return parent.Add(new TextInput(name)
        {
            X = FieldX, Y = y, Width = FieldW, Height = 52,
            Placeholder = placeholder,
            MaxLength = maxLength,
            Password = password,
            Fill = Palette.Card,
            Border = Palette.CardBorder,
            BorderWidth = 2,
            CornerRadius = 10,
            FontSize = FontSizes.Body,
            TextColour = Palette.Text,
        });
    }

    /// <summary>
    /// Takes the y of its field so that both share a row. It starts at 330 + 380 + 12 = 722 and
    /// ends at 952, inside the card's 960. It is returned hidden, for RegistrationChecks to use.
    /// </summary>
    static Node Marker(Node parent, string name, float y, string hint)
    {
        var marker = parent.Add(new Node(name) { X = FieldX + FieldW + 12, Y = y, Width = 230, Height = 52, IgnoreInput = true });
        marker.Add(Ui.Label(name + "_mark", "!", 0, 10, 32, 32, FontSizes.Body, Palette.TextOnColour, TextAlign.Center, bold: true));
        // The dot fills the same square as the "!" and is added after it, so it is moved to the
        // front of the sibling order to keep it from covering the mark.
        marker.Add(new Panel(name + "_dot") { X = 0, Y = 10, Width = 32, Height = 32, Fill = Palette.Danger, CornerRadius = 16, IgnoreInput = true })
            .SetAsFirstSibling();
        marker.Add(Ui.Label(name + "_hint", hint, 40, 0, 190, 52, FontSizes.Small, Palette.Danger, TextAlign.Left));
        marker.SetActive(false);
        return marker;
    }

    /// <summary>
    /// Starts below the header, so the close button stays in reach, and blocks input to the form
    /// beneath it.
    /// </summary>
    static Panel Cover(string name)
    {
        var p = new Panel(name) { Y = 100, Width = W, Height = H - 100, Fill = Palette.Card, CornerRadius = Ui.CardRadius, BlocksInput = true };
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// The order is tied to the indexes at the end of Summary: "V點數" is entry 2 and must match
    /// VPoints = values[2]. Reordering one without the other puts values under the wrong captions.
    /// </summary>
    static readonly string[] Captions = ["帳號ID", "VTuber名稱", "V點數", "資金", "訂閱數", "總觀看數"];

    /// <summary>A summary card: a title and six rows of caption and value; returns the six value labels.</summary>
    static SaveSummaryView Summary(Node parent, string name, string title, float x, Rgba fill)
    {
        var box = parent.Add(Ui.Card(name, x, 0, 420, 300, fill));
        box.Add(Ui.Label(name + "_title", title, 0, 10, 420, 40, FontSizes.Subheading, align: TextAlign.Center, bold: true));
        var values = new Text[Captions.Length];
        for (int i = 0; i < Captions.Length; i++)
        {
            // The last row, i = 5, starts at 60 + 190 = 250 and ends at 284, inside the card's
            // 300; a seventh would end at 322 and not fit.
            float y = 60 + i * 38;
            box.Add(Ui.Label(name + "_cap" + i, Captions[i], 24, y, 150, 34, FontSizes.Small, Palette.TextMuted));
            values[i] = box.Add(Ui.Label(name + "_val" + i, "", 176, y, 224, 34, FontSizes.Body, align: TextAlign.Right));
            // Without wrapping, a long name or number stays on its one 34-high row and shrinks to
            // fit the 224 width.
            values[i].Wrap = false;
            values[i].ShrinkToFit = true;
        }
        return new SaveSummaryView
        {
            Id = values[0], Name = values[1], VPoints = values[2], Funds = values[3], Subscribers = values[4], Views = values[5],
        };
    }
}
