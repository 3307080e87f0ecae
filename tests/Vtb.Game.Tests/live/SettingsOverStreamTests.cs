/*
 * Runs a stream with the settings dialog built over it and checks that the dialog blocks answers,
 * holds progress and stamina still and gives back the time scale on closing. Streaming builds the
 * world, adds the dialog, starts the stream and hands out all three. The tests open the dialog
 * with the gear or HandleEscape and close it with its button or a second escape.
 */
using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Shell;

namespace Vtb.Game.Tests.Live;

/// <summary>The settings dialog over a running stream: it takes the keys and presses, and the stream waits under it.</summary>
public class SettingsOverStreamTests
{
    static (LiveWorld World, LiveStreamManager Stream, SettingsPanel Settings) Streaming()
    {
        var w = new LiveWorld(new PlayerDefaults { 魅力 = 40, 技術 = 40, 情緒 = 40, 知性 = 40, 毅力 = 500, Stamina = 5 });
        var settings = SettingsPanel.Build(w.World, GameSettings.Load(w.World));
        var m = w.StartStream();
        return (w, m, settings);
    }

    /// <summary>
    /// The second step runs with the key up, so a later tap of the same key counts as a new press.
    /// </summary>
    static void Tap(LiveWorld w, Key key)
    {
        w.World.Keys.Set(key, true);
        w.Game.Step();
        w.World.Keys.Set(key, false);
        w.Game.Step();
    }

    [Fact]
    public void Under_the_settings_the_answer_keys_and_buttons_answer_nothing_and_after_closing_they_do()
    {
        var (w, m, settings) = Streaming();
        // Streaming returns a tuple, so the world is put under a using here to be disposed when
        // the test ends.
        using var _ = w;
        w.Game.RunUntil(() => m.QuestionOpen, 30);

        // Esc over a question opens the settings (the question panel is no dialog Esc can close).
        w.World.HandleEscape();
        Assert.True(settings.IsOpen);
        float total = m.內容Tally + m.心情Tally + m.知識Tally + m.特質Tally;
        Tap(w, Key.D3);
        Assert.False(w.Game.Click("答案_1"));
        Assert.True(m.QuestionOpen);
        Assert.Equal(total, m.內容Tally + m.心情Tally + m.知識Tally + m.特質Tally);
        Assert.True(w.Game.Click("settings_close"), "the dialog's own buttons still work");

        Tap(w, Key.D3);
        Assert.False(m.QuestionOpen);
        Assert.True(m.內容Tally + m.心情Tally + m.知識Tally + m.特質Tally > total);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_settings_dialog_pauses_the_stream_and_keeps_its_speed(bool fast, bool byEscape)
    {
        var (w, m, settings) = Streaming();
        using var _ = w;
        w.Game.RunUntil(() => m.ProgressStamina > LiveMath.SpeedButtonProgress + 1 && m.IsRunning, 60);
        if (fast) Assert.True(w.Game.Click(m.View.SpeedButton.Name));
        // Noted before the dialog opens, since closing has to bring back this value and not simply
        // 1.
        float speed = w.World.Time.TimeScale;

        Assert.True(w.Game.Click("settings_gear"));
        float progress = m.ProgressStamina, drained = m.CurStamina;
        // The exact comparisons below fail if even one of these 1800 frames drains stamina.
        w.Game.Step(30 * 60);
        Assert.Equal(progress, m.ProgressStamina);
        Assert.Equal(drained, m.CurStamina);
        Assert.True(m.IsRunning);

        if (byEscape) Assert.Equal(SettingsPanel.PanelName, w.World.HandleEscape()?.Name);
        else w.Game.Click("settings_close");
        Assert.False(settings.IsOpen);
        Assert.Equal(speed, w.World.Time.TimeScale);
        w.Game.RunFor(0.5f);
        Assert.True(m.ProgressStamina > progress);
        Assert.True(m.CurStamina > drained);
    }
}
