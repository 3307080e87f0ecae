/*
 * Gates the register button on four flags that start out false. Each Check method recomputes its
 * own flag from the field's text and passes it to Mark, which updates the warning node and then
 * the button. The fields, warning nodes and button must be assigned before they are used, the
 * button already by Awake.
 */
using Vtb.Engine;

namespace Vtb.Game.Account;

/// <summary>Live checks of the registration form: each field is checked when edited, and the register
/// button is enabled only when all four have passed.</summary>
public sealed class UserRegisterSystem : Behaviour
{
    public TextInput Email_ = null!;
    public TextInput Password_ = null!;
    public TextInput VerifyPassword_ = null!;
    public TextInput Username_ = null!;
    public Node Email_w = null!;
    public Node Password_w = null!;
    public Node VerifyPassword_w = null!;
    public Node Username_w = null!;
    public bool Email_b;
    public bool Password_b;
    public bool Verify_b;
    public bool Username_b;
    public Button RegisterButton = null!;

    protected override void Awake() => Register_Function();

    public void CheckEmail()
    {
        var e = Email_.text;
        Email_b = e.Contains(".com", StringComparison.Ordinal) && e.Contains('@');
        Mark(Email_w, Email_b);
    }

    public void CheckPassWord()
    {
        // Five characters fail and six pass.
        Password_b = Password_.text.Length >= 6;
        Mark(Password_w, Password_b);
    }

    public void CheckPassWordVerify()
    {
        // Two empty fields match, but the button stays disabled because Password_b needs six
        // characters.
        Verify_b = VerifyPassword_.text == Password_.text;
        Mark(VerifyPassword_w, Verify_b);
    }

    public void CheckUsername()
    {
        Username_b = Username_.text.Length > 0;
        Mark(Username_w, Username_b);
    }

    void Mark(Node marker, bool passed)
    {
        marker.SetActive(!passed);
        Register_Function();
    }

    public void Register_Function() =>
        RegisterButton.Interactable = Email_b && Password_b && Verify_b && Username_b;
}
