/*
 * Shows one of two form nodes and hides the other, and claims a place as the world's instance,
 * through which the account panel's buttons look it up when clicked.
 */
using Vtb.Engine;

namespace Vtb.Game.Account;

/// <summary>Switches the account panel between the login form and the registration form.</summary>
public sealed class AccountForms : Behaviour
{
    readonly Node loginUI, registerUI;

    public AccountForms(Node loginUI, Node registerUI)
    {
        this.loginUI = loginUI;
        this.registerUI = registerUI;
    }

    protected override void Awake()
    {
        // A failed claim makes this copy remove its own node.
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
        loginUI.SetActive(true);
        registerUI.SetActive(false);
    }

    public void RegisterScreen()
    {
        loginUI.SetActive(false);
        registerUI.SetActive(true);
    }
}
