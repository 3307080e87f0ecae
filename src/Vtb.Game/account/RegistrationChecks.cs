using Vtb.Engine;

namespace Vtb.Game.Account;

/// <summary>Live checks of the registration form: each field is checked when edited, and the register
/// button is enabled only when all four have passed.</summary>
public sealed class RegistrationChecks : Behaviour
{
    public TextInput Email = null!;
    public TextInput Password = null!;
    public TextInput VerifyPassword = null!;
    public TextInput Username = null!;
    public Node EmailW = null!;
    public Node PasswordW = null!;
    public Node VerifyPasswordW = null!;
    public Node UsernameW = null!;
    public bool EmailB;
    public bool PasswordB;
    public bool VerifyB;
    public bool UsernameB;
    public Button RegisterButton = null!;

    protected override void Awake() => Register_Function();

    public void CheckEmail()
    {
        var e = Email.Content;
        EmailB = e.Contains(".com", StringComparison.Ordinal) && e.Contains('@');
        Mark(EmailW, EmailB);
    }

    public void CheckPassWord()
    {
        PasswordB = Password.Content.Length >= 6;
        Mark(PasswordW, PasswordB);
    }

    public void CheckPassWordVerify()
    {
        VerifyB = VerifyPassword.Content == Password.Content;
        Mark(VerifyPasswordW, VerifyB);
    }

    public void CheckUsername()
    {
        UsernameB = Username.Content.Length > 0;
        Mark(UsernameW, UsernameB);
    }

    void Mark(Node marker, bool passed)
    {
        marker.SetActive(!passed);
        Register_Function();
    }

    public void Register_Function() =>
        RegisterButton.Interactable = EmailB && PasswordB && VerifyB && UsernameB;
}
