/*
 * Plays the story scene inside a headless game and checks which block runs, what its end does to
 * the player record and which scene follows. A test sets the record through SavedRecord.Load,
 * calls OpenStory with a chapter and a request, and then clicks through the block or holds skip
 * until the scene changes. OpenStory loads the record once more but changes only the chapter, so
 * values set before it survive into the assertions. A block's end changes the record first, and
 * the scene follows after a short exit, which is why the tests wait on the scene index.
 */
using System.Text.Json;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Game.Story;

namespace Vtb.Game.Tests.Story;

public class StoryProgressTests
{
    [Fact]
    public void A_new_player_reads_the_prologue_by_clicking_and_arrives_on_the_main_screen_in_chapter_1()
    {
        using var story = new StoryWorld("小星");
        // Stamina 2 and day 4 differ from the 5 and 0 expected at the end, so those assertions can
        // only pass if finishing the prologue refills the one and clears the other.
        SavedRecord.Load(story.Record, s =>
        {
            s.Stamina = 2;
            s.Days = 4;
        });
        story.OpenStory(0, 0);

        Assert.Equal("序章", story.Reader.Runner.CurrentBlock);
        Assert.False(story.Game.Shown("story_nameplate")); // the opening line is narration
        story.Game.RunFor(5);
        Assert.Equal("深夜兩點，房間裡只剩下螢幕的光。", story.Game.Text("story_text"));

        int clicks = 0;
        // The runner stops before the scene changes, because the exit still has to play. The loop
        // therefore ends on either condition, and the wait after it covers the remaining time.
        while (story.SceneIndex == 3 && story.Reader.Runner.IsRunning)
        {
            Assert.True(story.Game.Click("story_advance"));
            story.Game.Step();
            if (story.Game.Shown("story_nameplate") && story.Reader.Runner.Current!.SpeakerKey == "{name}")
                Assert.Equal("小星", story.Game.Text("story_speaker"));
            // The cap turns a block that never finishes into a failed assertion instead of an
            // endless loop.
            Assert.True(++clicks < 200, "the prologue never ended");
        }
        story.Game.RunUntil(() => story.SceneIndex == 2, 3);

        Assert.True(story.Game.Shown("main_marker"));
        Assert.Equal(1, story.Record.StorySection);
        Assert.Equal(5, story.Record.Stamina);
        Assert.Equal(0, story.Record.Days);
        using var saved = JsonDocument.Parse(story.Game.Data.ReadText(PlayerRecord.PlayerFile));
        // The saved player data is one string split by △, and the chapter sits at index 16. Moving
        // a field in that format breaks this check even if the game still reads its own saves.
        Assert.Equal("1", saved.RootElement.GetProperty("playerData_S").GetString()!.Split('△')[16]); // the chapter is saved
    }

    /// <summary>
    /// The smaller number picks the block: chapter 6 with request 3 replays 第3章, and chapter 9 with
    /// request 2 plays 第2章. A smaller number of 8 gives 結尾. Request 99 is the exception, since it
    /// plays GameOver although the chapter, 4, is smaller.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "序章")]
    [InlineData(1, 2, "第1章")]
    [InlineData(3, 4, "第3章")]
    [InlineData(6, 3, "第3章")]
    [InlineData(7, 8, "第7章")]
    [InlineData(8, 9, "結尾")]
    [InlineData(9, 2, "第2章")]
    [InlineData(4, 99, "GameOver")]
    public void The_scene_plays_the_block_of_the_smaller_of_chapter_and_request(int storySection, int now_readstory, string block)
    {
        using var story = new StoryWorld();
        story.OpenStory(storySection, now_readstory);
        Assert.Equal(block, story.Reader.Runner.CurrentBlock);
    }

    [Fact]
    public void After_the_ending_no_block_plays_and_the_scene_stays()
    {
        using var story = new StoryWorld();
        // The smaller of 9 and 10 is 9, which has no block. Three seconds is twice the length of
        // the exit, so a hand-over started by mistake would show up as a changed scene.
        story.OpenStory(9, 10);
        Assert.False(story.Reader.Runner.IsRunning);
        story.Game.RunFor(3);
        Assert.Equal(3, story.SceneIndex);
    }

    [Fact]
    public void Replaying_chapter_3_from_chapter_6_changes_nothing()
    {
        using var story = new StoryWorld();
        var r = story.Record;
        // Request 3 lies below chapter 6, so this is a replay. Days, stamina and training tier
        // hold values that a normal chapter end would overwrite, which makes any unwanted progress
        // visible.
        SavedRecord.Load(r, s => (s.Days, s.Stamina, s.TrainSection, s.總訂閱數) = (7, 1, 2, 123_456));
        story.OpenStory(6, 3);
        Assert.Equal("第3章", story.Reader.Runner.CurrentBlock);
        story.SkipToNextScene();

        Assert.Equal(2, story.SceneIndex);
        Assert.Equal((6, 3, 7, 1, 2, 123_456), (r.StorySection, r.NowReadStory, r.Days, r.Stamina, r.TrainSection, r.總訂閱數));
        Assert.False(story.Game.Log.Contains("這是最新進度"));
    }

    [Fact]
    public void Passing_the_last_target_plays_the_ending_and_leaves_chapter_9()
    {
        using var story = new StoryWorld();
        SavedRecord.Load(story.Record, s =>
        {
            s.Days = 15;
            s.Stamina = 0;
        });
        story.OpenStory(8, 9);
        Assert.Equal("結尾", story.Reader.Runner.CurrentBlock);
        story.SkipToNextScene();

        Assert.Equal(2, story.SceneIndex);
        Assert.Equal((9, 0, 5), (story.Record.StorySection, story.Record.Days, story.Record.Stamina));
        Assert.True(story.Game.Log.Contains("這是最新進度，所以StorySec +1"));
    }

    /// <summary>
    /// Passing chapter 1 lifts the tier to at least 1 and passing chapter 4 to at least 2. A higher
    /// tier is never lowered, as 4 with tier 3 shows, and chapters 2 and 5 leave it alone.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(1, 2, 2)]
    [InlineData(4, 0, 2)]
    [InlineData(4, 1, 2)]
    [InlineData(4, 3, 3)]
    [InlineData(2, 0, 0)]
    [InlineData(5, 1, 1)]
    public void Passing_chapters_1_and_4_opens_the_next_training_tier(int chapter, int trainBefore, int trainAfter)
    {
        using var story = new StoryWorld();
        SavedRecord.Load(story.Record, s => s.TrainSection = trainBefore);
        story.OpenStory(chapter, chapter + 1);
        story.SkipToNextScene();
        Assert.Equal(trainAfter, story.Record.TrainSection);
        Assert.Equal(chapter + 1, story.Record.StorySection);
    }

    [Fact]
    public void A_game_over_resets_the_channel_keeps_what_was_earned_and_returns_to_the_title()
    {
        using var story = new StoryWorld();
        var r = story.Record;
        // A maximum of 9 differs from the 5 a new run starts with, so the later check proves that
        // the maximum itself is reset and not just refilled to.
        r.ApplyDefaults(new PlayerDefaults { MaxStamina = 9 });
        SavedRecord.Load(r, s =>
        {
            (s.資金, s.V點數, s.毅力, s.魅力, s.技術, s.情緒, s.知性) = (54_321, 777, 30, 40, 50, 60, 70);
            (s.Stamina, s.Days, s.TrainSection) = (0, 15, 2);
            (s.總觀看數, s.最高觀看數, s.總訂閱數, s.最多訂閱數, s.最多直播SC金額) = (9000, 800, 7000, 600, 5000);
            s.HistoryLiveRecords = Vtb.Game.Tests.Player.Fixtures.History(1);
            s.ReadyEditVideo = "直播□1□2□3□4□5□6";
        });
        r.SetSkillCount(1005, 3);
        r.SetEquipSkill(0, 1005);
        story.OpenStory(4, 99);
        Assert.Equal("GameOver", story.Reader.Runner.CurrentBlock);
        story.SkipToNextScene();

        Assert.Equal(0, story.SceneIndex);
        Assert.Equal("", r.Vtuber名稱);
        Assert.Equal((5, 5, 0, 0, 0), (r.MaxStamina, r.Stamina, r.StorySection, r.Days, r.NowReadStory));
        Assert.Equal((0, 0, 0, 0, 0), (r.總觀看數, r.最高觀看數, r.總訂閱數, r.最多訂閱數, r.最多直播SC金額));
        Assert.Equal("", r.HistoryLiveRecords);
        Assert.Equal(PendingStream.EmptyText, r.ReadyEditVideo);
        // Money, points, the five abilities, the training tier and the skills outlive a game over.
        // Only the channel's figures, its name, its history and the chapter progress start again.
        Assert.Equal((54_321, 777f, 30, 40, 50, 60, 70), (r.資金, r.V點數, r.毅力, r.魅力, r.技術, r.情緒, r.知性));
        Assert.Equal((2, 3, 1005), (r.TrainSection, r.GetSkillCount(1005), r.GetEquipSkill(0)));
        Assert.True(story.Game.Log.Contains("遊戲結束，ReadtEdit=□0□0□0□0□0□0"));
    }

    [Fact]
    public void A_game_over_that_completes_the_block_also_resets_the_run()
    {
        using var story = new StoryWorld();
        story.OpenStory(3, 99);
        // The completion callback is called directly, without reading the block to its end. The
        // request of 99 still decides the outcome, so the run resets instead of moving on to
        // chapter 4.
        story.Game.World.FindObjectOfType<StoryController>()!.StoryComplete();
        story.Game.RunUntil(() => story.SceneIndex == 0, 3);
        Assert.Equal((0, 5), (story.Record.StorySection, story.Record.MaxStamina));
    }

    [Fact]
    public void Leaving_plays_the_exit_for_one_and_a_half_seconds_before_the_next_scene()
    {
        using var story = new StoryWorld();
        story.OpenStory(2, 3);
        // SkipToNextScene would wait past the exit, so skip is held by hand and the clock is
        // stopped at the moment the runner ends.
        story.Reader.SetSkipHeld(true);
        story.Game.RunUntil(() => !story.Reader.Runner.IsRunning, 60);
        Assert.True(story.Game.Log.Contains("go scene is calling"));
        Assert.Equal("show", story.Game.AnimState(ScreenTransition.NodeName));
        // The two waits bracket the exit: after 1.4 seconds the story scene is still there, and
        // after 1.6 the main scene has loaded.
        story.Game.RunFor(1.4f);
        Assert.Equal(3, story.SceneIndex);
        story.Game.RunFor(0.2f);
        Assert.Equal(2, story.SceneIndex);
    }
}
