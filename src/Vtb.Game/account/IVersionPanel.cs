namespace Vtb.Game.Account;

/// <summary>The screen's version panel, which the version watcher asks for after repeated mismatches
/// (the advert bridge of a screen shows its own).</summary>
public interface IVersionPanel
{
    void ShowVersionPanel();
}
