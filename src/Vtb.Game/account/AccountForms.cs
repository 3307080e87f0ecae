using Vtb.Engine;

namespace Vtb.Game.Account;

/// <summary>Switches the account panel between the login form and the registration form.</summary>
public sealed class AccountForms : Behaviour
{
    public Node LoginUI = null!;
    public Node RegisterUI = null!;

    protected override void Awake()
    {
        if (!World.ClaimInstance(this))
        {
            Log.Log("Instance already exists , destroying object");
            Destroy(Node);
        }
    }

    protected override void OnDestroy()
    {
        World.ReleaseInstance(this);
    }

    public void LoginScreen()
    {
        LoginUI.SetActive(true);
        RegisterUI.SetActive(false);
    }

    public void RegisterScreen()
    {
        LoginUI.SetActive(false);
        RegisterUI.SetActive(true);
    }
}
