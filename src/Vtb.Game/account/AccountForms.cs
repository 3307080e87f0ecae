using Vtb.Engine;

namespace Vtb.Game.Account;

/// <summary>Switches the account panel between the login form and the registration form.</summary>
public sealed class AccountForms : Behaviour
{
    public static AccountForms? Instance;

    public Node LoginUI = null!;
    public Node RegisterUI = null!;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.Node.IsDestroyed && Instance.Node.World == World)
        {
            Log.Log("Instance already exists , destroying object");
            Destroy(Node);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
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
