using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>Opens a web page set on the button in the system browser (web addresses only).</summary>
public sealed class go_web : Behaviour
{
    public void goWeb(string ShopURL) => World.Browser.Open(ShopURL);
}
