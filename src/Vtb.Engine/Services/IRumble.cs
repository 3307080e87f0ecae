namespace Vtb.Engine;

/// <summary>The gamepad's vibration, where the host has one (the player can switch it off in the settings).</summary>
public interface IRumble
{
    /// <summary>Shakes the pad at a strength (0…1) for some real seconds; a newer call replaces a running one.</summary>
    void Rumble(float strength, float seconds);
}
