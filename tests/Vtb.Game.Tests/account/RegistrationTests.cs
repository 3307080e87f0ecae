/*
 * Covers the registration form from single field checks to a finished account. The first tests
 * type into one field and read the flag and the warning beside it; later ones look at how the
 * flags enable the button, what AuthManager refuses by itself, and where a new account leaves the
 * player. Each test opens its own AccountWorld and switches to the register screen before it
 * touches the fields.
 */
using Vtb.Game.Account;

namespace Vtb.Game.Tests.Account;

public class RegistrationTests
{
    [Theory]
    [InlineData("a@b.com", true)]
    [InlineData("a@b.com.tw", true)]
    [InlineData("player@hinet.net", true)]
    [InlineData("小花@學校.edu.tw", true)]
    [InlineData("a@b.org", true)]
    [InlineData(".com@", false)]
    [InlineData("ab.com", false)]
    [InlineData("a@com", false)]
    [InlineData("a@b.c", false)]
    [InlineData("a b@c.com", false)]
    [InlineData("a@b@c.com", false)]
    [InlineData("", false)]
    public void The_email_check_wants_a_name_at_a_domain_with_a_top_level_part(string email, bool passes)
    {
        using var w = new AccountWorld().Open();
        w.Game.Click("RegisterScreenButton");
        // Something else is typed first so that the empty row is a change of content as well and
        // its check has a reason to run.
        w.Game.Type("emailRegisterField", "x", false);
        w.Game.Type("emailRegisterField", email, false);
        var form = w.Game.World.FindObjectOfType<RegistrationChecks>()!;
        Assert.Equal(passes, form.EmailB);
        Assert.Equal(!passes, w.Shown("Email_w"));
        // The hint asks for a domain, not for .com alone, now that every top-level domain passes.
        Assert.Equal("需要有 @ 和網域，例如 .com、.tw", w.Game.Text("Email_w_hint"));
    }

    /// <summary>
    /// Five and six characters are the two sides of the limit.
    /// </summary>
    [Theory]
    [InlineData("12345", false)]
    [InlineData("123456", true)]
    public void The_password_needs_six_characters(string password, bool passes)
    {
        using var w = new AccountWorld().Open();
        w.Game.Click("RegisterScreenButton");
        w.Game.Type("passwordRegisterField", password, false);
        Assert.Equal(passes, w.Game.World.FindObjectOfType<RegistrationChecks>()!.PasswordB);
        Assert.Equal(!passes, w.Shown("Password_w"));
    }

    [Fact]
    public void The_register_button_waits_for_all_four_checks_and_a_flag_moves_only_with_its_own_field()
    {
        using var w = new AccountWorld().Open();
        w.Game.Click("RegisterScreenButton");
        var button = w.Game.Find<Vtb.Engine.Button>("RegisterButton");
        Assert.False(button.Interactable);
        w.Game.Type("usernameRegisterField", "小花", false);
        w.Game.Type("emailRegisterField", "a@b.com", false);
        w.Game.Type("passwordRegisterField", "secret1", false);
        Assert.False(button.Interactable);
        w.Game.Type("passwordRegisterVerifyField", "secret1", false);
        Assert.True(button.Interactable);
        // Changing the password leaves the repeat's flag as it was until the repeat is edited again.
        w.Game.Type("passwordRegisterField", "secret2", false);
        Assert.True(button.Interactable);
        // The repeat is compared with the password as it is now: "secret" against "secret2" does
        // not match, so its flag falls and the button goes with it.
        w.Game.Type("passwordRegisterVerifyField", "secret", false);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void An_empty_user_name_contacts_no_service_and_mismatched_passwords_are_refused()
    {
        using var w = new AccountWorld().Open();
        w.Game.Click("RegisterScreenButton");
        var am = w.Am;
        // Content is set and RegisterButton called directly, which gets past the disabled button
        // and puts AuthManager's own checks to the test. The passwords match here, so only the
        // missing name can cause the refusal.
        am.View.EmailRegisterField.Content = "a@b.com";
        am.View.PasswordRegisterField.Content = "secret1";
        am.View.PasswordRegisterVerifyField.Content = "secret1";
        am.RegisterButton();
        w.Game.Step(2);
        Assert.Equal("缺少用戶名", w.Game.Text("warningRegisterText"));
        Assert.Equal(0, w.Auth.Calls);

        // With the name filled in and the repeat changed, the mismatch is the one reason left to
        // refuse.
        am.View.UsernameRegisterField.Content = "小花";
        am.View.PasswordRegisterVerifyField.Content = "secret2";
        am.RegisterButton();
        w.Game.Step(2);
        Assert.Equal("密碼不合", w.Game.Text("warningRegisterText"));
        // Still 0: both refusals happen before the service is asked.
        Assert.Equal(0, w.Auth.Calls);
    }

    [Fact]
    public void A_new_account_says_it_worked_and_shows_the_login_form_with_its_address()
    {
        using var w = new AccountWorld().Open();
        w.Game.Click("RegisterScreenButton");
        w.Game.Type("usernameRegisterField", "小花", false);
        w.Game.Type("emailRegisterField", "new@hinet.net", false);
        w.Game.Type("passwordRegisterField", "secret1", false);
        w.Game.Type("passwordRegisterVerifyField", "secret1", false);
        // Click must return true, which shows that the four typed fields have enabled the button.
        Assert.True(w.Game.Click("RegisterButton"));
        w.Game.Step(5);
        Assert.Equal("", w.Game.Text("warningRegisterText"));
        Assert.False(w.Shown("registerUI"));
        Assert.True(w.Shown("loginUI"));
        // FakeAuth makes the new user the current one, yet the game must show the login form and
        // not the signed-in panel.
        Assert.False(w.Shown("login_information_panel"));
        Assert.Equal("", w.Game.Text("passwordRegisterField"));
        // The address is carried over and the password is not, so below only the password is typed
        // before logging in.
        Assert.Equal("new@hinet.net", w.Game.Text("emailLoginField"));
        Assert.Equal("註冊成功，請登入。", w.Game.Text("confirmLoginText"));

        // The player then signs in with the new account.
        w.Game.Type("passwordLoginField", "secret1", false);
        Assert.True(w.Game.Click("LoginButton"));
        w.Game.Step(5);
        Assert.True(w.Shown("login_information_panel"));
        Assert.Equal("new@hinet.net", w.Game.Text("登入模式_賬號"));
    }
}
