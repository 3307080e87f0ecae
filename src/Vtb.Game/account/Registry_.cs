/*
 * Switches between two forms by activating one node and deactivating the other. Awake claims the
 * static instance and OnDestroy gives it up; both nodes must be assigned before either screen
 * method runs.
 */
using Vtb.Engine;

namespace Vtb.Game.Account;

/// <summary>Switches the account panel between the login form and the registration form.</summary>
public sealed class Registry_ : Behaviour
{
    public static Registry_? instance;

    public Node loginUI = null!;
    public Node registerUI = null!;

    protected override void Awake()
    {
        // A holder that is destroyed or belongs to another World doesn't count, so this copy takes
        // its place.
        if (instance != null && instance != this && !instance.Node.IsDestroyed && instance.Node.World == World)
        {
            Log.Log("Instance already exists , destroying object");
            Destroy(Node);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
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
