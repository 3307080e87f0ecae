using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>Opens a web page set on the button in the system browser (web addresses only).</summary>
public sealed class WebLink : Behaviour
{
    public void GoWeb(string ShopURL) => World.Browser.Open(ShopURL);
}
