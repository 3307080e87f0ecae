using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Story;
using Vtb.Game.Tests.Scenes;
using Vtb.Game.Tickets;
using Vtb.Game.Training;

namespace Vtb.Game.Tests.Story;

/// <summary>What the chapter stories say about the training tiers, against what the training screen then opens.</summary>
public sealed class TrainingPromiseTests
{
    /// <summary>Reads the block the record asks for in the real story scene; returns every line shown.</summary>
    static List<string> Read(MainWorld w)
    {
        w.Game.Load(StoryScene.SceneNumber);
        w.Game.Step();
        var runner = w.Game.World.FindObjectOfType<StoryFlowchart>()!.Runner;
        var lines = new List<string>();
        for (int i = 0; i < 3000 && w.SceneIndex == StoryScene.SceneNumber && runner.IsRunning; i++)
        {
            if (runner.Current is { } line && (lines.Count == 0 || lines[^1] != line.Text)) lines.Add(line.Text);
            w.Game.Click("story_advance");
            w.Game.Step();
        }
        w.Game.RunUntil(() => w.SceneIndex != StoryScene.SceneNumber, 10, "the story scene to hand over");
        w.Game.Step();
        return lines;
    }

    /// <summary>Rows the real training screen lets the player choose on the main screen now.</summary>
    static int OpenRows(MainWorld w)
    {
        Assert.Equal(MainScene.SceneNumber, w.SceneIndex);
        w.DismissTips();
        Assert.True(w.Game.Click("main_training"));
        w.DismissTips();
        return Enumerable.Range(0, TrainingTable.LoadEmbedded().Count).Count(i => !w.Game.Text(TrainingPanel.RowName(i)).Contains("未解鎖"));
    }

    // Each chapter story plays as its chapter closes; the tier it announces must be open right after it,
    // and one it promises for later must not be open yet.
    [Theory]
    [InlineData(1, "這一章也過關的話，公司就會幫你開更進階的訓練課程", 6)]
    [InlineData(2, "進階訓練課程開了，從今天起就可以上", 12)]
    [InlineData(4, "這一章也過關的話，就開放高級訓練課程給你", 12)]
    [InlineData(5, "高級訓練課程也從今天起開放給你了", 18)]
    public void A_chapter_story_opens_the_training_tier_it_announces_and_no_other(int chapter, string line, int rowsAfter)
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = chapter, Vtuber名稱 = "小星", 資金 = 1_000_000, Stamina = 5 }, enter: false);
        w.Record.ChooseStory(chapter + 1);
        var lines = Read(w);
        Assert.Contains(lines, l => l.Contains(line));
        Assert.Equal(chapter + 1, w.Record.StorySection);
        Assert.Equal(rowsAfter, OpenRows(w));
    }

    [Fact]
    public void The_game_over_story_says_the_training_tiers_lock_again_and_the_next_run_starts_on_the_basic_ones()
    {
        using var w = new MainWorld(new PlayerDefaults { StorySection = 6, Vtuber名稱 = "小星", 資金 = 1_000_000, Stamina = 5 }, enter: false);
        w.Record.ChooseStory(StoryController.GameOverStory);
        var lines = Read(w);
        Assert.Contains(lines, l => l.Contains("訓練課程會回到基礎課，隨著章節推進再一次開放"));
        Assert.DoesNotContain(lines, l => l.Contains("也照樣可以上"));
        Assert.Equal(TitleScene.SceneNumber, w.SceneIndex);

        // The next run's prologue, then the main screen: only the first tier is open.
        Assert.Equal(0, w.Record.StorySection);
        Read(w);
        Assert.Equal(6, OpenRows(w));
    }
}
