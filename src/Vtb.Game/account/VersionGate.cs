using Vtb.Engine;

namespace Vtb.Game.Account;

/// <summary>
/// Compares this build's version with the hosted one and decides whether the title screen offers start or
/// update. Until the hosted check is wired, the start button is offered and the update button hidden.
/// </summary>
public static class VersionGate
{
    public static void Attach(Node titleRoot, Button startButton, Button updateButton)
    {
        startButton.SetActive(true);
        updateButton.SetActive(false);
    }
}
