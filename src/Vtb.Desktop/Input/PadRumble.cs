using Vtb.Engine;
using Vtb.Game.Shell;

namespace Vtb.Desktop.Input;

/// <summary>
/// The pad's motors for the game's <see cref="IRumble"/>: on only while the settings allow it, off again after
/// the asked seconds (the host calls <see cref="Update"/> each frame with real seconds).
/// </summary>
public sealed class PadRumble(GameSettings settings, Action<float> motors) : IRumble
{
    double left;
    bool on;

    public void Rumble(float strength, float seconds)
    {
        if (!settings.Vibration || seconds <= 0) return;
        left = seconds;
        on = true;
        motors(Math.Clamp(strength, 0f, 1f));
    }

    public void Update(double dt)
    {
        if (!on) return;
        left -= dt;
        // Switched off mid-shake: it stops now, not at the end.
        if (left > 0 && settings.Vibration) return;
        on = false;
        motors(0f);
    }
}
