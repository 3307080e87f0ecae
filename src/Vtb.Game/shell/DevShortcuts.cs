using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Shell;

/// <summary>
/// The developers' Space key (kept across scenes): uploads the save to the signed-in account. Space is an
/// everyday key on a desktop, so it is bound only when the game runs with --dev.
/// </summary>
public sealed class DevShortcuts : Behaviour
{
    public const string NodeName = "DevShortcuts";

    /// <summary>On when the host's development mode was on as this woke; tests may set it.</summary>
    public bool KeysOn { get; set; }

    /// <summary>What Space does; by default the player record's cloud upload (which says so when no one is signed in).</summary>
    public Action? Upload { get; set; }

    /// <summary>Puts the shortcuts among the kept objects of a world.</summary>
    public static DevShortcuts AddTo(World world)
    {
        var node = new Node(NodeName) { IgnoreInput = true };
        var shortcuts = node.AddBehaviour<DevShortcuts>();
        world.DontDestroyOnLoad(node);
        return shortcuts;
    }

    protected override void Awake() => KeysOn |= DevMode.IsOn(World);

    protected override void Update()
    {
        if (!KeysOn || !World.Keys.WentDown(Key.Space)) return;
        if (Upload != null) Upload();
        else World.Instance<PlayerRecord>()?.SaveDataToCloud();
    }
}
