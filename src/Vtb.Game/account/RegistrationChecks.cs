using Vtb.Engine;

namespace Vtb.Game.Account;

/// <summary>Live checks of the registration form: each field is checked when edited, and the register
/// button is enabled only when all four have passed.</summary>
public sealed class RegistrationChecks : Behaviour
{
    readonly RegistrationView view;

    public RegistrationChecks(RegistrationView view) => this.view = view;

    // Which of the four fields passed its check when last edited.
    public bool EmailB { get; private set; }
    public bool PasswordB { get; private set; }
    public bool VerifyB { get; private set; }
    public bool UsernameB { get; private set; }

    protected override void Awake() => ShowRegistrationChecks();

    // name@domain.tld: any domain and top-level domain (hinet.net, .tw), not only .com.
    static readonly System.Text.RegularExpressions.Regex AddressForm =
        new(@"^[^@\s]+@[^@\s]+\.[^@\s.]{2,}$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public void CheckEmail()
    {
        EmailB = AddressForm.IsMatch(view.Email.Content);
        Mark(view.EmailMarker, EmailB);
    }

    public void CheckPassWord()
    {
        PasswordB = view.Password.Content.Length >= 6;
        Mark(view.PasswordMarker, PasswordB);
    }

    public void CheckPassWordVerify()
    {
        VerifyB = view.VerifyPassword.Content == view.Password.Content;
        Mark(view.VerifyPasswordMarker, VerifyB);
    }

    public void CheckUsername()
    {
        UsernameB = view.Username.Content.Length > 0;
        Mark(view.UsernameMarker, UsernameB);
    }

    void Mark(Node marker, bool passed)
    {
        marker.SetActive(!passed);
        ShowRegistrationChecks();
    }

    public void ShowRegistrationChecks() =>
        view.RegisterButton.Interactable = EmailB && PasswordB && VerifyB && UsernameB;
}

/// <summary>The registration form's fields, their warning markers and its button; <see cref="AccountPanel"/> builds them.</summary>
public sealed record RegistrationView
{
    public required TextInput Username { get; init; }
    public required TextInput Email { get; init; }
    public required TextInput Password { get; init; }
    public required TextInput VerifyPassword { get; init; }
    /// <summary>Each field's "!" marker, shown while its content fails the check.</summary>
    public required Node UsernameMarker { get; init; }
    public required Node EmailMarker { get; init; }
    public required Node PasswordMarker { get; init; }
    public required Node VerifyPasswordMarker { get; init; }
    /// <summary>Enabled only when all four fields have passed.</summary>
    public required Button RegisterButton { get; init; }
}
