/*
 * Drives the sign-in, register, sign-out and password-reset forms through their named controls,
 * then checks the texts and panels a player would see. AccountWorld supplies a game with a
 * scripted Auth and Db: a test puts accounts, records or a service status in first, calls Open,
 * and then clicks. Registration and sign-out are followed by a few game steps before their results
 * are asserted. The last two tests skip the forms, call the summary parser 雲端資訊解析 directly and
 * read the Cloud values it leaves behind.
 */
using Vtb.Game.Account;

namespace Vtb.Game.Tests.Account;

public class SignInTests
{
    /// <summary>
    /// EmailAlreadyInUse and Other share one fallback per form, so their two texts differ: 登入錯誤
    /// when signing in, 已存在此信箱 when registering. The other kinds expect the same wording on both
    /// forms.
    /// </summary>
    [Theory]
    [InlineData(AuthError.InvalidEmail, "不存在的信箱", "不存在的信箱")]
    [InlineData(AuthError.WrongPassword, "密碼錯誤", "密碼錯誤")]
    [InlineData(AuthError.UserNotFound, "此賬號不存在", "此賬號不存在")]
    [InlineData(AuthError.MissingEmail, "缺少信箱", "缺少信箱")]
    [InlineData(AuthError.MissingPassword, "沒輸入密碼", "沒輸入密碼")]
    [InlineData(AuthError.EmailAlreadyInUse, "登入錯誤", "已存在此信箱")]
    [InlineData(AuthError.Other, "登入錯誤", "已存在此信箱")]
    [InlineData(AuthError.NetworkRequestFailed, "無法連線到伺服器", "無法連線到伺服器")]
    [InlineData(AuthError.ServerFull, "伺服器空間已滿，請稍後再試", "伺服器空間已滿，請稍後再試")]
    public void Each_failure_kind_shows_its_message_between_asterisks_on_both_forms(AuthError kind, string signIn, string register)
    {
        using var w = new AccountWorld().Open();
        w.Auth.NextFailure = kind;
        // The marker proves that a failed sign-in writes to confirmLoginText and leaves this
        // second label untouched.
        w.Game.Find<Vtb.Engine.Text>("warningLoginText").Content = "keep";
        w.SignIn();
        Assert.Equal("*" + signIn + "*", w.Game.Text("confirmLoginText"));
        Assert.Equal("keep", w.Game.Text("warningLoginText"));
        Assert.True(w.Game.Log.Contains("Failed to register task with"));

        // NextFailure is not set again, so the one setting has to make the registration fail too.
        // The fields are filled in and the two passwords match, so the text asserted is the one
        // for the failure kind.
        w.Game.Click("RegisterScreenButton");
        w.Game.Type("usernameRegisterField", "小花", false);
        w.Game.Type("emailRegisterField", "n@b.com", false);
        w.Game.Type("passwordRegisterField", "secret1", false);
        w.Game.Type("passwordRegisterVerifyField", "secret1", false);
        w.Game.Click("RegisterButton");
        w.Game.Step(3);
        Assert.Equal("*" + register + "*", w.Game.Text("warningRegisterText"));
    }

    [Fact]
    public void A_good_sign_in_says_so_clears_the_password_and_shows_both_summaries()
    {
        using var w = new AccountWorld();
        w.Auth.Add("a@b.com", "secret1", "abcdefghijklmnop");
        // Counting the △ fields from 0, money is 1 (500), subscribers 2 (20), V points 3 (30) and
        // views 11 (4000). Fields 4 to 10 hold 1, so reading views from a neighbouring field would
        // show.
        w.Db.Record("abcdefghijklmnop", "雲花", "s", "雲花△500△20△30△1△1△1△1△1△1△1△4000△1△20△1△1△1△□0□0□0□0□0□0△0", "x", "");
        w.Open();
        w.SignIn();
        Assert.Equal("登入成功", w.Game.Text("confirmLoginText"));
        Assert.Equal("", w.Game.Text("passwordLoginField"));
        Assert.False(w.Shown("LoginPanel"));
        Assert.True(w.Shown("login_information_panel"));
        // Both summaries shorten the sixteen-character id to its first eight characters plus two
        // dots.
        Assert.Equal("abcdefgh..", w.Pal.View.Cloud.Id.Content);
        Assert.Equal("abcdefgh..", w.Pal.View.Device.Id.Content);
        Assert.Equal(["雲花", "30", "500", "20", "4000"], new[] { w.Pal.CloudName, w.Pal.CloudVPoints, w.Pal.CloudMoney, w.Pal.CloudSubscribers, w.Pal.CloudViews });
        Assert.True(w.Am.View.DownloadButton.Interactable);
        Assert.Equal("a@b.com", w.Game.Text("登入模式_賬號"));
    }

    [Fact]
    public void Signing_out_hides_the_signed_in_view_and_shows_the_login_form()
    {
        using var w = new AccountWorld();
        w.Auth.Add("a@b.com", "secret1");
        w.Open();
        w.SignIn();
        w.Game.Click("登出賬號按鈕");
        w.Game.Step(3);
        Assert.Null(w.Auth.CurrentUser);
        Assert.False(w.Shown("login_information_panel"));
        Assert.True(w.Shown("LoginPanel"));
        Assert.Equal("遊客登入。", w.Game.Text("登入模式_賬號"));
        Assert.True(w.Game.Log.Contains("a@b.com已經登出。"));
    }

    [Fact]
    public void Forgot_password_sends_to_the_typed_address_and_shows_the_notice()
    {
        using var w = new AccountWorld().Open();
        w.Game.Click("ForgotPasswordButton");
        w.Game.Type("emailResetField", "who@b.com", false);
        w.Game.Click("SendResetButton");
        Assert.Equal(["who@b.com"], w.Auth.ResetMails);
        Assert.True(w.Shown("emailReset_Panel"));
    }

    [Fact]
    public void Without_the_services_the_buttons_say_so_and_change_nothing()
    {
        using var w = new AccountWorld();
        w.Auth.Status = DependencyStatus.Unavailable;
        w.Open();
        w.SignIn();
        Assert.Equal("*無法連線到雲端服務，請稍後再試*", w.Game.Text("confirmLoginText"));
        // Zero calls shows that the button stopped before reaching Auth, and did not merely report
        // a failed request.
        Assert.Equal(0, w.Auth.Calls);
        Assert.True(w.Game.Log.Contains("Could not resolve all dependencies: Unavailable"));
    }

    /// <summary>
    /// The separator may be △ or the letter s. A text holding △ is split there even if it also
    /// contains s: "short△1" gives "short" and "1", where splitting at s would cut the name. Fields
    /// the text does not reach become empty strings.
    /// </summary>
    [Theory]
    [InlineData("a△b△c△d△e△f△g△h△i△j△k△l", "a", "b", "c", "d", "l")]
    [InlineData("asbscsdsesfsgshsisjsksl", "a", "b", "c", "d", "l")]
    [InlineData("short△1", "short", "1", "", "", "")]
    public void The_cloud_summary_reads_either_layout(string pdata, string name, string money, string subs, string vpoint, string view)
    {
        using var w = new AccountWorld().Open();
        w.Pal.雲端資訊解析(pdata, "0123456789");
        Assert.Equal([name, money, subs, vpoint, view], new[] { w.Pal.CloudName, w.Pal.CloudMoney, w.Pal.CloudSubscribers, w.Pal.CloudVPoints, w.Pal.CloudViews });
        Assert.Equal("01234567..", w.Pal.View.Cloud.Id.Content);
    }

    [Fact]
    public void An_empty_cloud_summary_empties_all_six_values_and_the_id()
    {
        using var w = new AccountWorld().Open();
        // Filling the values first makes the emptiness below the work of the second call. The id
        // is cleared too, although the same user id is passed again.
        w.Pal.雲端資訊解析("a△b△c△d△e△f△g△h△i△j△k△l", "0123456789");
        w.Pal.雲端資訊解析("", "0123456789");
        Assert.All(new[] { w.Pal.CloudUid, w.Pal.CloudName, w.Pal.CloudMoney, w.Pal.CloudSubscribers, w.Pal.CloudVPoints, w.Pal.CloudViews }, Assert.Empty);
        Assert.Equal("", w.Pal.View.Cloud.Id.Content);
    }
}
