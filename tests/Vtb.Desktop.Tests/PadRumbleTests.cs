using Vtb.Desktop.Input;
using Vtb.Game.Shell;

namespace Vtb.Desktop.Tests;

/// <summary>The pad's motors follow the game's asks, for the asked time, and only with 震動 on.</summary>
public class PadRumbleTests
{
    [Fact]
    public void A_shake_runs_for_its_seconds_a_newer_one_replaces_it_and_the_switch_stops_it()
    {
        var settings = new GameSettings();
        var motors = new List<float>();
        var rumble = new PadRumble(settings, motors.Add);
        rumble.Rumble(0.5f, 0.3f);
        rumble.Update(0.2);
        Assert.Equal([0.5f], motors);
        rumble.Rumble(2f, 0.3f); // clamped; the time starts again
        rumble.Update(0.2);
        rumble.Update(0.2);
        Assert.Equal([0.5f, 1f, 0f], motors);

        rumble.Rumble(0.8f, 5f);
        settings.Vibration = false;
        rumble.Update(0.01);
        Assert.Equal([0.5f, 1f, 0f, 0.8f, 0f], motors); // switched off mid-shake: stops at once
        rumble.Rumble(0.8f, 1f);
        rumble.Update(2);
        Assert.Equal(5, motors.Count); // off: nothing at all
    }
}
