/*
 * Follows one stream's speed button through its locked, ready and pressed looks and checks the
 * time scale alongside. Label and fill are read after a short run of frames, the scale straight
 * after a press.
 */
using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Tests.Live;

namespace Vtb.Game.Tests.Live;

public sealed class SpeedButtonLookTests
{
    [Fact]
    public void The_speed_button_stays_on_from_its_press_until_the_stream_ends()
    {
        using var w = new LiveWorld(new PlayerDefaults { 魅力 = 10, 技術 = 10, 情緒 = 10, 知性 = 10, Stamina = 5 });
        var m = w.StartStream();
        var button = m.View.SpeedButton;
        w.Game.RunFor(0.1f);
        Assert.Equal("×3 加速\n進度 20% 後可用", button.Label.Content);
        Assert.Equal(Palette.Secondary, button.Fill);

        // Just past the 20% named on the locked label, so the button has opened by now.
        w.Game.RunUntil(() => m.ProgressStamina > 20.1f, 30);
        w.Game.RunFor(0.05f);
        Assert.Equal("×3 加速", button.Label.Content);
        Assert.True(w.Game.Click("speedUp_but"));
        w.Game.RunFor(0.1f);
        Assert.Equal("×3 加速中", button.Label.Content);
        Assert.Equal(Palette.Primary, button.Fill);

        // A second press changes nothing: ×3 stays through the questions until the stream ends.
        w.Game.Click("speedUp_but");
        Assert.Equal(3f, w.World.Time.TimeScale);
        w.Game.RunUntil(() => m.QuestionOpen, 60);
        w.Game.Click("答案_1");
        Assert.Equal(3f, w.World.Time.TimeScale);
        w.Game.RunFor(0.1f);
        Assert.Equal("×3 加速中", button.Label.Content);

        m.CutLive();
        // No frame runs after the cut, so CutLive itself has to put the speed back.
        Assert.Equal(1f, w.World.Time.TimeScale);
    }
}
