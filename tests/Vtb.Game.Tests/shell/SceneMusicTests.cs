/*
 * Runs the real scenes and checks which theme plays and how loud, as the music switch in the
 * settings panel is pressed. Open prepares the record, loads the scene and lets two frames pass
 * before a test reads the audio output. The switch is checked in three places: the volume, the
 * label on the button and the value stored on the record.
 */
using Vtb.Game.Avatar;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Story;
using Vtb.Game.Tests.Scenes;
using Vtb.Game.Tickets;

namespace Vtb.Game.Tests.Shell;

/// <summary>The music switch and the themes in every real scene.</summary>
public sealed class SceneMusicTests
{
    static MainWorld Open(int scene, int storySection = 1, int nowReadStory = 1)
    {
        // The game is built without entering a scene, because the story must be chosen on the
        // record before the story scene loads and picks its theme from it.
        var w = new MainWorld(new PlayerDefaults { StorySection = storySection, Vtuber名稱 = "小星", Stamina = 5 }, enter: false);
        w.Record.ChooseStory(nowReadStory);
        w.Game.Load(scene);
        w.Game.Step(2);
        return w;
    }

    [Theory]
    [InlineData(TitleScene.SceneNumber)]
    [InlineData(CreationScene.SceneNumber)]
    [InlineData(MainScene.SceneNumber)]
    [InlineData(StoryScene.SceneNumber)]
    [InlineData(LiveScene.SceneNumber)]
    public void The_settings_music_switch_silences_and_restores_the_music_in_every_scene(int scene)
    {
        using var w = Open(scene);
        Assert.Equal(GameAudio.MusicOnVolume, w.Game.Audio.MusicVolume);
        // The gear steps aside while a dialog (the main screen's first tips) is shown: Esc closes them.
        for (int i = 0; i < 4 && !w.Game.Shown("settings_gear"); i++)
        {
            // A press of Esc may close one dialog and leave another, so it is repeated until the
            // gear shows. The limit of four keeps a gear that never comes back from hanging the
            // test; the click below then fails.
            w.Game.World.HandleEscape();
            w.Game.Step();
        }
        Assert.True(w.Game.Click("settings_gear"));
        Assert.True(w.Game.Click("settings_bgm"));
        Assert.Equal(0f, w.Game.Audio.MusicVolume);
        Assert.Equal("關", w.Game.Text("settings_bgm"));
        Assert.Equal(1, w.Record.MusicOff);
        Assert.True(w.Game.Click("settings_bgm"));
        Assert.Equal(GameAudio.MusicOnVolume, w.Game.Audio.MusicVolume);
        Assert.Equal(0, w.Record.MusicOff);
    }

    /// <summary>
    /// The chosen story decides in the last case: chapter 3 with story 99, the game over story,
    /// plays the sad theme.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "bgm/normal_bgm")]
    [InlineData(8, 8, "bgm/ending_bgm")]
    [InlineData(3, 99, "bgm/sad_bgm")]
    public void The_story_scene_plays_the_theme_of_its_story(int storySection, int nowReadStory, string theme)
    {
        using var w = Open(StoryScene.SceneNumber, storySection, nowReadStory);
        Assert.Equal(theme, w.Game.Audio.CurrentMusic);
        Assert.True(w.Game.Audio.MusicLoops);
        // Reading on is a click on the picture, not a button sound.
        w.Game.Click("story_advance");
        Assert.DoesNotContain(w.Game.Audio.OneShots, s => s.Clip == "sfx/click");
    }

    [Fact]
    public void The_theme_after_the_game_over_story_is_the_normal_one_again_and_the_switch_carries_over()
    {
        using var w = Open(StoryScene.SceneNumber, 3, 99);
        Assert.True(w.Game.Click("settings_gear"));
        Assert.True(w.Game.Click("settings_bgm"));
        w.Game.Click("settings_close");
        Assert.Equal(("bgm/sad_bgm", 0f), (w.Game.Audio.CurrentMusic, w.Game.Audio.MusicVolume));
        w.Game.Load(TitleScene.SceneNumber);
        w.Game.Step(2);
        // The track must change while the volume stays at 0, so a scene that starts its theme at
        // full volume despite the switch fails here.
        Assert.Equal(("bgm/normal_bgm", 0f), (w.Game.Audio.CurrentMusic, w.Game.Audio.MusicVolume));
    }
}
