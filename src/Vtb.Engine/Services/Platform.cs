namespace Vtb.Engine;

/// <summary>What a platform supplies to a world: the desktop host or the headless test host.</summary>
public sealed class Platform
{
    public required IRandom Random { get; init; }
    public required IClock Clock { get; init; }
    public required IDataFolder Data { get; init; }
    public required IDebugLog Log { get; init; }
    public required IAudioOutput Audio { get; init; }
    public required IUrlLauncher Launcher { get; init; }

    /// <summary>Extra services by type (for example the cloud client), set up by the host.</summary>
    public Dictionary<Type, object> Services { get; init; } = [];
}
