using Vtb.Engine;

namespace Vtb.Game.Shell;

/// <summary>
/// Whether the game runs for its developers (the desktop host's --dev). Shortcut keys that would surprise a
/// player, such as Space uploading or S spawning super chats, are bound only then.
/// </summary>
public sealed record DevMode(bool Enabled)
{
    /// <summary>True when the host registered a development mode that is on; a world without one plays normally.</summary>
    public static bool IsOn(World world) => world.GetService<DevMode>()?.Enabled == true;
}
